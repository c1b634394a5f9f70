/*
 * Tests routines, which are iterators that a behaviour starts and the engine resumes frame by
 * frame according to what they yield. MakeHost loads a scene with an empty behaviour as the owner,
 * the tests start iterators on it, and the TestHost then steps a chosen number of frames. Most
 * results are read from a log that the iterator writes, so both the order and the timing of
 * resumption show. An owner that is deactivated or destroyed takes its routines with it.
 */
using System.Collections;

namespace Engine.Tests;

public class RoutineTests : IDisposable
{
    /// <summary>
    /// A fixed 0.1 s per frame lets the tests turn seconds into frame counts.
    /// </summary>
    private readonly TestHost _t = new(frameDelta: 0.1f);
    public void Dispose() => _t.Dispose();

    private sealed class Host : Behaviour;

    private Host MakeHost()
    {
        Host? h = null;
        _t.Load(_ => h = new SceneObject("h").AddComponent<Host>());
        return h!;
    }

    /// <summary>
    /// Yields the given waits one after another and logs the frame number at the start and after
    /// each wait. As an iterator it runs nothing until it is first advanced, so the start entry
    /// marks the first pass.
    /// </summary>
    private static IEnumerator Steps(List<string> log, params object?[] waits)
    {
        log.Add($"start@{Time.FrameCount}");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add($"after{i}@{Time.FrameCount}");
        }
    }

    [Fact]
    public void First_pass_runs_at_once_and_next_frame_waits_resume_one_frame_later()
    {
        var h = MakeHost();
        var log = new List<string>();
        h.StartRoutine(Steps(log, null, null));
        // Nothing has been stepped yet, so the first pass must have run inside StartRoutine, at
        // frame 0.
        Assert.Equal(new[] { "start@0" }, log);
        _t.Frames(3);
        Assert.Equal(new[] { "start@0", "after0@1", "after1@2" }, log);
    }

    [Fact]
    public void Seconds_of_game_time_respect_the_time_scale_and_real_seconds_do_not()
    {
        var h = MakeHost();
        var game = new List<string>();
        var real = new List<string>();
        Time.TimeScale = 0.5f;
        h.StartRoutine(Steps(game, new WaitSeconds(1f)));
        h.StartRoutine(Steps(real, new WaitRealSeconds(1f)));
        // The real wait has run out and logged its second entry; the game wait is only about half
        // way.
        _t.Frames(11);   // 1.1 s real, 0.55 s game
        Assert.Single(game);
        Assert.Equal(2, real.Count);
        // 21 frames make 2.1 s real and 1.05 s game time, just past the scaled wait of one second.
        _t.Frames(10);
        Assert.Equal(2, game.Count);
    }

    [Fact]
    public void Until_while_end_of_frame_nested_routines_and_async_operations()
    {
        var h = MakeHost();
        bool flag = false;
        var log = new List<string>();
        var tcs = new TaskCompletionSource();
        IEnumerator Inner() { yield return null; log.Add("inner done"); }
        IEnumerator Outer()
        {
            yield return new WaitUntil(() => flag);
            log.Add("until");
            yield return new WaitWhile(() => flag);
            log.Add("while");
            yield return Wait.EndOfFrame;
            log.Add("end of frame");
            yield return Inner();
            log.Add("after inner");
            // A plain Task can be yielded as well; the routine resumes on a frame after it
            // completes.
            yield return tcs.Task;
            log.Add("task");
        }
        h.StartRoutine(Outer());
        _t.Frames(3);
        Assert.Empty(log);
        flag = true;
        // One frame passes the first wait. The flag is still true, so the WaitWhile that follows
        // holds.
        _t.Frames(1);
        Assert.Equal(new[] { "until" }, log);
        flag = false;
        // The end-of-frame wait finishes within the same frame as the WaitWhile, so one step logs
        // two entries.
        _t.Frames(1);
        Assert.Equal(new[] { "until", "while", "end of frame" }, log);
        // The nested iterator finishes before the outer one goes on. Five frames are more than it
        // needs, and the log then stands still because the task is pending.
        _t.Frames(5);
        Assert.Equal(new[] { "until", "while", "end of frame", "inner done", "after inner" }, log);
        tcs.SetResult();
        _t.Frames(1);
        Assert.Equal(new[] { "until", "while", "end of frame", "inner done", "after inner", "task" }, log);
    }

    [Fact]
    public void Routines_stop_when_their_behaviour_is_destroyed_or_deactivated_and_by_handle()
    {
        var h = MakeHost();
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        var byHandle = h.StartRoutine(Forever());
        _t.Frames(2);
        h.StopRoutine(byHandle);
        int after = ticks;
        _t.Frames(2);
        Assert.Equal(after, ticks);
        Assert.False(byHandle.IsRunning);

        h.StartRoutine(Forever());
        h.SceneObject.SetActive(false);
        // Deactivating ends the routine for good: activating the object again two frames later
        // does not bring the count back to life.
        after = ticks;
        _t.Frames(2);
        h.SceneObject.SetActive(true);
        _t.Frames(2);
        Assert.Equal(after, ticks);

        h.StartRoutine(Forever());
        EngineObject.Destroy(h.SceneObject);
        // Destroy is given one frame to take effect before the count is sampled.
        _t.Frames(1);
        after = ticks;
        _t.Frames(2);
        Assert.Equal(after, ticks);
        // The world must also have let go of the routines, not merely stopped advancing them.
        Assert.Equal(0, _t.World.RoutineCount);
    }

    [Fact]
    public void Scene_load_is_an_asynchronous_operation_with_a_done_flag()
    {
        SceneManager.Register(7, "Seven", s => new SceneObject("in seven"));
        var h = MakeHost();
        var log = new List<string>();
        IEnumerator Load()
        {
            var op = SceneManager.LoadSceneAsync(7);
            // Logged during StartRoutine, since the load has been requested but no frame has been
            // stepped yet.
            log.Add($"done={op.IsDone}");
            yield return op;
            log.Add("loaded");
        }
        h.StartRoutine(Load());
        Assert.Equal(new[] { "done=False" }, log);
        _t.Frames(3);
        Assert.NotNull(SceneObject.Find("in seven"));
        Assert.Equal("Seven", SceneManager.ActiveScene!.Name);
        // the routine's owner went with its scene, so it never resumed
        Assert.Equal(new[] { "done=False" }, log);
    }
}
