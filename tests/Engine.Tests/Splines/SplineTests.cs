/*
 * Tests spline paths and the walker that moves an object along them. MakeSpline builds a path from
 * control points, and positions on it run from 0 to 1 by arc length. A SplineWalker turns speed
 * and frame time into such a position, moves its object there and raises EndReached at an end. The
 * walker tests load a scene, step frames of 0.1 s and then compare positions, using Near for
 * vectors, and count the events through listeners or PathEnd.
 */
namespace Engine.Tests.Splines;

public class SplineTests : IDisposable
{
    private readonly TestHost _t = new(frameDelta: 0.1f);
    public void Dispose() => _t.Dispose();

    /// <summary>Counts the end-of-path calls it receives from a scene-bound event.</summary>
    public sealed class PathEnd : Behaviour
    {
        /// <summary>
        /// Kept per instance, which lets the template test tell the copy's calls from the
        /// template's.
        /// </summary>
        public int Calls;
        /// <summary>
        /// When set, the handler switches off the walker on its own object from within the event,
        /// so that object must carry one.
        /// </summary>
        public bool DisableWalker;
        /// <summary>
        /// Public and without parameters; the tests bind it by name through AddSceneListener
        /// instead of passing a delegate.
        /// </summary>
        public void PathFinished()
        {
            Calls++;
            if (DisableWalker) GetComponent<SplineWalker>()!.Enabled = false;
        }
    }

    /// <summary>
    /// Builds a spline on a new object of its own. Points are given in the object's local space, so
    /// moving or scaling that object later changes the path in the world.
    /// </summary>
    private static Spline MakeSpline(string name, SplineShape shape, params Vector3[] points)
    {
        var spline = new SceneObject(name).AddComponent<Spline>();
        spline.Shape = shape;
        spline.SetPoints(points);
        return spline;
    }

    /// <summary>
    /// Compares by distance because positions come from float arithmetic; the message shows both
    /// vectors when the check fails.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Positions_are_normalised_by_arc_length_and_follow_the_objects_transform()
    {
        _t.Load(_ => { });
        var spline = MakeSpline("path", SplineShape.Linear, new(0, 0, 0), new(1, 0, 0), new(1, 0, 3));
        // Segments of 1 and 3 units make 4.
        Assert.Equal(4f, spline.Length, 3);
        Near(new(0, 0, 0), spline.Evaluate(0f));
        Near(new(1, 0, 0), spline.Evaluate(0.25f));   // first corner after 1 of 4 units
        // Half of 4 units is 2: one along X to the corner, then one along Z. If positions were
        // spread by point count, 0.5 would give the corner instead.
        Near(new(1, 0, 1), spline.Evaluate(0.5f));
        Near(new(1, 0, 3), spline.Evaluate(1f));
        Near(new(1, 0, 3), spline.Evaluate(7f));     // clamped
        // Three units along the path lies on the second segment, which runs straight along +Z.
        Near(Vector3.UnitZ, spline.EvaluateTangent(0.75f));

        spline.Transform.Position = new(10, 0, 0);
        spline.Transform.LocalScale = new(2, 2, 2);
        // Length is measured in world space, so doubling the scale doubles it.
        Assert.Equal(8f, spline.Length, 3);
        // The local point (1, 0, 1) is scaled to (2, 0, 2) and then moved by 10 on X.
        Near(new(12, 0, 2), spline.Evaluate(0.5f));
        // The local form ignores the transform and returns the control point as it was given.
        Near(new(1, 0, 3), spline.EvaluateLocal(1f));
    }

    [Fact]
    public void A_smooth_spline_runs_through_every_control_point_and_a_closed_one_returns_to_its_start()
    {
        _t.Load(_ => { });
        Vector3[] points = [new(0, 0, 0), new(2, 1, 0), new(4, 0, 2), new(6, 2, 2)];
        var spline = MakeSpline("smooth", SplineShape.Smooth, points);
        Near(points[0], spline.Evaluate(0f));
        Near(points[^1], spline.Evaluate(1f));
        // Inner points have no known position on the path, so the nearest one is looked up and
        // evaluated. The looser tolerance allows for an approximate search.
        foreach (var p in points[1..^1])
            Near(p, spline.Evaluate(spline.NearestPosition(p)), 0.05f);
        // the smooth path is longer than the straight segments between its points
        float chord = 0;
        for (int i = 1; i < points.Length; i++) chord += Vector3.Distance(points[i - 1], points[i]);
        Assert.True(spline.Length > chord);

        spline.Closed = true;
        // Closing adds the stretch back to the first point, so position 1 now means the start and
        // no longer the last point.
        Near(points[0], spline.Evaluate(1f));
    }

    [Fact]
    public void Walker_rides_to_the_end_raises_its_bound_event_once_and_stays_there()
    {
        SplineWalker walker = null!;
        PathEnd end = null!;
        _t.Load(_ =>
        {
            var spline = MakeSpline("Spline", SplineShape.Linear, new(0, 0, 0), new(0, 0, 2));
            var package = new SceneObject("package");
            walker = package.AddComponent<SplineWalker>();
            end = package.AddComponent<PathEnd>();
            walker.Spline = spline;
            walker.Speed = 1f;                   // 2 s for the 2 m path
            walker.EndReached.AddSceneListener(end, nameof(PathEnd.PathFinished));
        });

        _t.Seconds(1f);
        // One second at speed 1 covers 1 of 2 units, which is position 0.5.
        Assert.Equal(0.5f, walker.NormalizedPosition, 3);
        Near(new(0, 0, 1), walker.Transform.Position);
        Assert.Equal(0, end.Calls);

        _t.Until(() => end.Calls > 0, "the walker reaches the end of its path", 40);
        Near(new(0, 0, 2), walker.Transform.Position);
        Assert.True(walker.IsAtEnd);
        // Further frames at the end must not raise the event again, even though the walker remains
        // enabled.
        _t.Frames(10);
        Assert.Equal(1, end.Calls);
        Assert.True(walker.Enabled);
        Near(new(0, 0, 2), walker.Transform.Position);
    }

    [Fact]
    public void A_new_ride_on_another_spline_from_position_0_raises_the_event_again()
    {
        // ride out along one spline, then back along the reverse one, as a package does at a tube
        SplineWalker walker = null!;
        PathEnd end = null!;
        Spline back = null!;
        _t.Load(_ =>
        {
            var tube = new SceneObject("tube");
            var outward = MakeSpline("Spline", SplineShape.Linear, new(0, 0, 0), new(0, 0, 1));
            outward.Transform.SetParent(tube.Transform);
            // The same two points in reverse order, so a forward ride on this spline leads back to
            // the origin.
            back = MakeSpline("SplineReverse", SplineShape.Linear, new(0, 0, 1), new(0, 0, 0));
            back.Transform.SetParent(tube.Transform);
            var package = new SceneObject("package");
            walker = package.AddComponent<SplineWalker>();
            end = package.AddComponent<PathEnd>();
            // The handler stops the walker at the end of the ride, so the test has to enable it
            // again for the way back.
            end.DisableWalker = true;
            walker.Speed = 2f;
            walker.Spline = outward;
            walker.EndReached.AddSceneListener(end, nameof(PathEnd.PathFinished));
        });
        _t.Until(() => end.Calls == 1, "the ride out ends", 20);
        Assert.False(walker.Enabled);
        float position = walker.NormalizedPosition;
        _t.Frames(3);
        // Compared exactly: a disabled walker must not move at all.
        Assert.Equal(position, walker.NormalizedPosition);

        // Position, spline and enabling are set between two frames, so the next step begins at the
        // start of the new path. Going back from the end is also what lets the event be raised a
        // second time.
        walker.NormalizedPosition = 0f;
        walker.Spline = back;
        walker.Enabled = true;
        _t.Until(() => end.Calls == 2, "the ride back ends", 20);
        Near(Vector3.Zero, walker.Transform.Position);
    }

    /// <summary>
    /// Direction and the sign of speed combine like two signs: either one negative leads to 0, both
    /// negative cancel out and lead to 1.
    /// </summary>
    [Theory]
    [InlineData(WalkDirection.Backward, 1f, 0f)]
    [InlineData(WalkDirection.Forward, -1f, 0f)]
    [InlineData(WalkDirection.Backward, -1f, 1f)]
    public void Direction_and_the_sign_of_speed_decide_which_end_is_reached(WalkDirection direction, float speed, float end)
    {
        SplineWalker walker = null!;
        int calls = 0;
        _t.Load(_ =>
        {
            var spline = MakeSpline("Spline", SplineShape.Linear, new(0, 0, 0), new(1, 0, 0));
            walker = new SceneObject("w").AddComponent<SplineWalker>();
            walker.Spline = spline;
            // Starting in the middle leaves both ends equally far away, so the end that is reached
            // depends on the direction alone.
            walker.NormalizedPosition = 0.5f;
            walker.Direction = direction;
            walker.Speed = speed;
            walker.EndReached.AddListener(() => calls++);
        });
        _t.Until(() => calls == 1, "the walker reaches an end", 20);
        // An exact comparison, since the walker must stop on the end itself and not overshoot it
        // by part of a step.
        Assert.Equal(end, walker.NormalizedPosition);
        Near(new(end, 0, 0), walker.Transform.Position);
    }

    [Fact]
    public void Looping_starts_over_and_ping_pong_turns_round_raising_the_event_at_each_end()
    {
        SplineWalker loop = null!, pingPong = null!;
        var ends = new List<string>();
        _t.Load(_ =>
        {
            var spline = MakeSpline("Spline", SplineShape.Linear, new(0, 0, 0), new(1, 0, 0));
            loop = new SceneObject("loop").AddComponent<SplineWalker>();
            pingPong = new SceneObject("pingpong").AddComponent<SplineWalker>();
            foreach (var w in new[] { loop, pingPong }) { w.Spline = spline; w.Speed = 2.5f; }
            loop.EndMode = WalkEndMode.Loop;
            pingPong.EndMode = WalkEndMode.PingPong;
            // The listener records the position at the moment of the event. It reads 1, so the
            // event comes before the loop jumps back to the start.
            loop.EndReached.AddListener(() => ends.Add($"loop {loop.Transform.Position.X}"));
            pingPong.EndReached.AddListener(() => ends.Add($"pingpong {pingPong.Transform.Position.X}"));
        });
        _t.Frames(4); // 0.25 per frame: ends reached in frame 4
        Assert.Equal(["loop 1", "pingpong 1"], ends);
        // By the end of that frame the loop is back at 0, and the other walker has turned round
        // without leaving the end.
        Assert.Equal(0f, loop.NormalizedPosition);
        Assert.Equal(WalkDirection.Backward, pingPong.Direction);
        // Four more frames cover the path once again: the loop reaches 1 a second time, while the
        // other arrives at 0.
        _t.Frames(4);
        Assert.Equal(["loop 1", "pingpong 1", "loop 1", "pingpong 0"], ends);
    }

    [Fact]
    public void A_path_without_length_is_walked_at_once_and_a_walker_without_spline_stays_put()
    {
        SplineWalker single = null!, none = null!;
        int calls = 0;
        _t.Load(_ =>
        {
            // A single control point gives a path of zero length, where a share of the distance
            // cannot be worked out by division.
            var spline = MakeSpline("dot", SplineShape.Smooth, new Vector3(3, 4, 5));
            single = new SceneObject("single").AddComponent<SplineWalker>();
            single.Spline = spline;
            single.EndReached.AddListener(() => calls++);
            none = new SceneObject("none").AddComponent<SplineWalker>();
            none.Transform.Position = new(7, 7, 7);
        });
        _t.Frames(2);
        // Two frames have passed, yet the event came once: the end is reached at once and not
        // reported anew.
        Assert.Equal(1, calls);
        Near(new(3, 4, 5), single.Transform.Position);
        Near(new(7, 7, 7), none.Transform.Position);
        Assert.Equal(0f, none.NormalizedPosition);
    }

    [Fact]
    public void A_copied_package_rides_the_spline_given_to_it_and_calls_its_own_end_handler()
    {
        Spline spline = null!;
        var template = SceneObject.CreateTemplate("package");
        var walker = template.AddComponent<SplineWalker>();
        var end = template.AddComponent<PathEnd>();
        // Binds the template's walker to the template's own handler. Instantiating must redirect
        // this link to the copy's PathEnd.
        walker.EndReached.AddSceneListener(end, nameof(PathEnd.PathFinished));
        walker.Speed = 5f;
        _t.Load(_ => spline = MakeSpline("Spline", SplineShape.Linear, new(0, 0, 0), new(0, 1, 0)));

        var copy = EngineObject.Instantiate(template);
        var copyWalker = copy.GetComponent<SplineWalker>()!;
        // The template has no spline, so the copy is given one from the scene before its first
        // frame.
        copyWalker.Spline = spline;
        // Speed 5 covers 0.5 per frame, so the unit path takes two; the third shows that the count
        // stays at one.
        _t.Frames(3);
        Assert.Equal(1, copy.GetComponent<PathEnd>()!.Calls);
        // A count here would mean that the copy still called the handler of the object it was made
        // from.
        Assert.Equal(0, end.Calls);
        Near(new(0, 1, 0), copy.Transform.Position);
    }

    [Fact]
    public void Orienting_along_the_path_faces_the_direction_of_travel()
    {
        SplineWalker walker = null!;
        _t.Load(_ =>
        {
            var spline = MakeSpline("Spline", SplineShape.Linear, new(0, 0, 0), new(5, 0, 0));
            walker = new SceneObject("w").AddComponent<SplineWalker>();
            walker.Spline = spline;
            walker.OrientAlongPath = true;
        });
        _t.Frames(2);
        Near(Vector3.UnitX, walker.Transform.Forward);
        walker.Direction = WalkDirection.Backward;
        // One frame is enough to turn round: the heading follows the direction of travel, not the
        // order of the points.
        _t.Frames(1);
        Near(-Vector3.UnitX, walker.Transform.Forward);
    }
}
