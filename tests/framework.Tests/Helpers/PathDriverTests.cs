/*
 * Checks how a path driver moves a scene object along a list of keys, by stepping frames and
 * comparing the values the driver reports. A builder method loads a scene with one driver in it,
 * and a sampling method advances the frames and reads the value after each. The tests count frames
 * instead of time: a pass of 1.5 s is 12 frames, shared equally among the keys, and the start
 * position counts as a key unless prepending is switched off. Settings are made in the build step,
 * so that the driver has them before its first frame.
 */
using System.Numerics;
using Engine;
using Quorvel.Path;

namespace Framework.Tests.Helpers;

/// <summary>Frames of 1/8 s and a pass of 1.5 s, so that every slice boundary falls on a frame exactly.</summary>
public class PathDriverTests : HelperSceneTest
{
    /// <summary>
    /// From a start at the origin, the loop origin, A, B, origin has three legs in different
    /// directions, so a sample shows which leg it came from.
    /// </summary>
    private static readonly Vector3 A = new(1, 0, 0), B = new(1, 1, 0);

    /// <summary>
    /// xUnit constructs the class anew for every test case, so the frame length is set before a
    /// scene is built. 1/8 is exact in binary, so twelve frames add up to 1.5 without rounding.
    /// </summary>
    public PathDriverTests() => Test.Host.FrameDelta = 0.125f;

    /// <summary>
    /// The setup callback runs after the defaults and can override them. Without keys the path is
    /// an empty list, not null.
    /// </summary>
    private T Driver<T>(Action<T>? setup = null, params Vector3[] keys) where T : PathDriver
    {
        return Build(() =>
        {
            var d = new SceneObject("Driven").AddComponent<T>();
            d.durationInSeconds = 1.5f;
            d.path = keys.ToList();
            setup?.Invoke(d);
            return d;
        });
    }

    /// <summary>
    /// Entry i holds the value after frame i + 1; the value before the first frame is not sampled.
    /// </summary>
    private List<Vector3> Run(PathDriver driver, int frames)
    {
        var seen = new List<Vector3>();
        for (int i = 0; i < frames; i++)
        {
            Test.Frames(1);
            seen.Add(driver.GetValue());
        }
        return seen;
    }

    /// <summary>
    /// Compares the lengths first, so that a missing sample fails there and not as an index error
    /// in the loop.
    /// </summary>
    private static void AssertNear(IReadOnlyList<Vector3> expected, IReadOnlyList<Vector3> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++)
            Assert.True(Vector3.Distance(expected[i], actual[i]) < 1e-4f, $"frame {i + 1}: expected {expected[i]}, got {actual[i]}");
    }

    [Fact]
    public void Two_keys_and_the_start_make_three_slices_around_the_loop()
    {
        // Start, A and B share 1.5 s, so a slice lasts 0.5 s or four frames and a frame adds a
        // quarter. Frame 12 ends the pass and also takes the first quarter step of the next one,
        // which gives 0.25 and 0.5 for frames 12 and 13.
        var driver = Driver<PositionPathDriver>(null, A, B);
        int finished = 0;
        driver.onFinishAnimation.AddListener(() => finished++);

        var seen = Run(driver, 13);

        var s = Vector3.Zero;
        AssertNear([
            0.25f * A, 0.5f * A, 0.75f * A, 0.75f * A,            // S to A; the fourth frame only moves on to the next key
            A + 0.25f * (B - A), A + 0.5f * (B - A), A + 0.75f * (B - A), A + 0.75f * (B - A),
            B + 0.25f * (s - B), B + 0.5f * (s - B), B + 0.75f * (s - B),
            0.25f * A, 0.5f * A,                                 // the pass ended at 1.5 s: back to the start and on
        ], seen);
        Assert.Equal(3, driver.path.Count);
        Assert.Equal(1, finished);
        Assert.True(driver.IsRunning);
    }

    [Fact]
    public void Without_loop_the_driver_stops_where_the_last_frame_put_it()
    {
        var driver = Driver<PositionPathDriver>(d => d.isLoop = false, A, B);
        // Frames 13 and 14 lie past the end of the pass, so the samples of frames 12 and 14 must
        // be equal. The object rests at three quarters of the last slice, because the frame that
        // ends the pass does not move it.
        var seen = Run(driver, 14);
        Assert.False(driver.IsRunning);
        AssertNear([B + 0.75f * (Vector3.Zero - B)], [seen[^1]]);
        Assert.Equal(seen[^3], seen[^1]);
    }

    [Fact]
    public void A_single_key_is_held_and_an_empty_path_moves_nothing()
    {
        var key = new Vector3(4, 5, 6);
        // A lone key gets the whole 1.5 s. Twenty frames run past the end of the pass at frame 12,
        // so the restart must hold the key as well.
        var single = Driver<PositionPathDriver>(d => d.prependStartPosition = false, key);
        Assert.Equal(1.5f, single.SecondsPerStep);
        Assert.All(Run(single, 20), v => Assert.Equal(key, v));

        // No keys means nothing to interpolate: the driver stays in its running state, but a
        // position set from outside must survive the end of a pass.
        var empty = Driver<PositionPathDriver>(d => d.prependStartPosition = false);
        empty.Transform.Position = new Vector3(7, 0, 0);
        Test.Frames(20);
        Assert.True(empty.IsRunning);
        Assert.Equal(new Vector3(7, 0, 0), empty.Transform.Position);
        Assert.Empty(Test.Errors);
    }

    /// <summary>
    /// The array holds the running total after each of four passes. A positive budget is a cap, 0
    /// means no limit and a negative one silences the event.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 1, 2, 2, 2 })]
    [InlineData(-1, new[] { 0, 0, 0, 0 })]
    [InlineData(0, new[] { 1, 2, 3, 4 })]
    public void The_finish_event_keeps_to_its_budget(int maxEventCalls, int[] raisedAfterPass)
    {
        var driver = Driver<PositionPathDriver>(d => d.maxEventCalls = maxEventCalls, A, B);
        int raised = 0;
        driver.onFinishAnimation.AddListener(() => raised++);
        var counts = new List<int>();
        for (int pass = 0; pass < 4; pass++)
        {
            Test.Frames(12);
            counts.Add(raised);
        }
        Assert.Equal(raisedAfterPass, counts);

        // Clearing the count opens the budget again. 36 frames are three more passes, so a budget
        // of 2 raises two more events, 4 in all, and the third pass is silent.
        driver.SetCalledEventCalls(0);
        Test.Frames(36);
        int expectedMore = maxEventCalls switch { 0 => 3, < 0 => 0, _ => maxEventCalls };
        Assert.Equal(raisedAfterPass[^1] + expectedMore, raised);
    }

    [Fact]
    public void Euler_angles_are_interpolated_component_by_component()
    {
        var driver = Build(() =>
        {
            var d = new SceneObject("Turned").AddComponent<EulerAnglesPathDriver>();
            // Set while the scene is built, so that this angle becomes the prepended first key.
            // Two keys give slices of six frames: frame 1 takes 340/6 off 350, about 293.33, and
            // frame 3 is at 180, the long way round instead of across 360.
            d.Transform.EulerAngles = new Vector3(0, 350, 0);
            d.durationInSeconds = 1.5f;
            d.path = [new Vector3(0, 10, 0)];
            return d;
        });
        var seen = Run(driver, 3);
        Assert.Equal(180f, seen[2].Y, 2);
        Assert.Equal(350f - 340f / 6f, seen[0].Y, 2);
    }

    [Fact]
    public void Stop_goes_back_to_the_start_and_pause_keeps_the_place()
    {
        var driver = Driver<PositionPathDriver>(null, A, B);
        driver.Transform.Position = Vector3.Zero;
        Test.Frames(2);
        driver.Pause();
        Test.Frames(5);
        Assert.Equal(0.5f * A, driver.GetValue());
        driver.Resume();
        Test.Frames(1);
        Assert.Equal(0.75f * A, driver.GetValue());

        driver.Stop();
        Assert.False(driver.IsRunning);
        Assert.Equal(Vector3.Zero, driver.GetValue());
        // Slice index, slice time and pass time must all be back at zero, or the frame after Play
        // would not land on the first quarter, 0.25 * A.
        Assert.Equal((0, 0f, 0f), (driver._currentPathIndex, driver._animationElapsedSeconds, driver._wholeAnimationElapsedSeconds));
        Test.Frames(3);
        Assert.Equal(Vector3.Zero, driver.GetValue());

        // Restart does not set a stopped driver running; that takes Play.
        driver.Restart();
        Assert.False(driver.IsRunning);
        driver.Play();
        Test.Frames(1);
        Assert.Equal(0.25f * A, driver.GetValue());
        driver.SetLoop(false);
        Assert.False(driver.isLoop);
    }

    [Fact]
    public void Without_autostart_the_driver_waits_for_play()
    {
        // The start position joins the path even while the driver waits. Two keys make slices of
        // six frames, so two frames after Play it is 2/6 of the way.
        var driver = Driver<PositionPathDriver>(d => d.autostart = false, A);
        Test.Frames(3);
        Assert.False(driver.IsRunning);
        Assert.Equal(Vector3.Zero, driver.GetValue());
        Assert.Equal([Vector3.Zero, A], driver.path);
        driver.Play();
        Test.Frames(2);
        Assert.Equal(A * (2f / 6f), driver.GetValue());
    }

    [Theory]
    [InlineData(typeof(PositionPathDriver))]
    [InlineData(typeof(LocalPositionPathDriver))]
    [InlineData(typeof(EulerAnglesPathDriver))]
    [InlineData(typeof(LocalEulerAnglesPathDriver))]
    [InlineData(typeof(LocalScalePathDriver))]
    public void Each_variant_drives_its_own_property(Type kind)
    {
        var driver = Build(() =>
        {
            var parent = new SceneObject("Parent");
            // The parent is moved and turned so that world and local values differ: a local
            // position of 30 would read as 40 in the world.
            parent.Transform.Position = new Vector3(0, 10, 0);
            parent.Transform.EulerAngles = new Vector3(0, 90, 0);
            var d = (PathDriver)new SceneObject("Driven", parent.Transform).AddComponent(kind)!;
            d.durationInSeconds = 1.5f;
            d.prependStartPosition = false;
            d.path = [new Vector3(0, 20, 0), new Vector3(0, 40, 0)];
            return d;
        });
        Test.Frames(3);   // 3/6 of the first slice
        var t = driver.Transform;
        var expected = new Vector3(0, 30, 0);
        var actual = kind.Name switch
        {
            nameof(PositionPathDriver) => t.Position,
            nameof(LocalPositionPathDriver) => t.LocalPosition,
            nameof(EulerAnglesPathDriver) => t.EulerAngles,
            nameof(LocalEulerAnglesPathDriver) => t.LocalEulerAngles,
            _ => t.LocalScale,
        };
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{kind.Name}: {actual}");
        Assert.True(Vector3.Distance(expected, driver.GetValue()) < 1e-3f);
    }
}
