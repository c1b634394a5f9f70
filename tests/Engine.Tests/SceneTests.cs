/*
 * Tests scenes and the objects in them: loading, survival across loads, searching, component rules
 * and hierarchy. Small private behaviours act as probes, recording frame times, marking objects or
 * asking to be kept. Scene builders are registered under a number, and an asynchronous load then
 * advances by one stage at the end of a frame, so those tests count steps exactly. Objects can
 * also be created directly, without a load.
 */
namespace Engine.Tests;

public class SceneTests : IDisposable
{
    private readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    /// <summary>
    /// A lazily searched singleton. The static field can outlive both the object and the scene it
    /// came from, so the getter has to test it at each access.
    /// </summary>
    private sealed class Cache : Behaviour
    {
        private static Cache? s_instance;
        public static Cache? Instance
        {
            get
            {
                // Exists is false for a destroyed object whose reference is not null, and it can
                // be called on null, the field's first value. A null test alone would keep
                // returning the dead instance.
                if (!s_instance.Exists()) s_instance = SceneObject.FindFirstOfType<Cache>();
                return s_instance;
            }
        }
    }

    [Fact]
    public void A_destroyed_cached_instance_counts_as_missing_and_is_searched_again()
    {
        _t.Load(_ => new SceneObject("one").AddComponent<Cache>());
        var first = Cache.Instance;
        Assert.NotNull(first);
        // The immediate form is used so that the object is gone by the next line, without stepping
        // a frame.
        EngineObject.DestroyImmediate(first!.SceneObject);
        Assert.False(first.Exists());
        // The getter searches again and finds nothing; once a second object exists, the next
        // access picks that one up.
        Assert.Null(Cache.Instance);
        new SceneObject("two").AddComponent<Cache>();
        Assert.Equal("two", Cache.Instance!.Name);
    }

    private sealed class Keeper : Behaviour
    {
        /// <summary>
        /// Runs on the object's first frame, so a frame has to pass after loading before the object
        /// is protected from the next load.
        /// </summary>
        protected internal override void OnFirstFrame() => SceneObject.KeepAcrossLoads();
    }

    /// <summary>Records the game and real time of every frame its scene sees.</summary>
    private sealed class FrameClock : Behaviour
    {
        /// <summary>
        /// Static, because the scene builder creates the component and the test holds no reference
        /// to it. The test clears it first, as the list persists between theory cases.
        /// </summary>
        public static readonly List<(float Game, float Real)> Frames = new();
        protected internal override void OnFrame() => Frames.Add((Time.Delta, Time.UnscaledDelta));
    }

    /// <summary>
    /// The rows cover load frames longer and shorter than the usual frame: 1/60 against 0.25
    /// expects 1/60 of game time, 0.1 against 0.05 expects 0.05.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 0.25f)]
    [InlineData(1f / 60f, 2f)]
    [InlineData(0.1f, 2f)]
    [InlineData(0.1f, 0.05f)]
    public void The_frame_after_a_scene_load_does_not_count_the_load_as_game_time(float frame, float afterLoad)
    {
        SceneManager.Register(1, "Room", _ => new SceneObject("clock").AddComponent<FrameClock>());
        FrameClock.Frames.Clear();
        _t.Load(_ => new SceneObject("menu"));
        // A few regular frames come first, so that a usual frame length is known before the load
        // begins.
        for (int i = 0; i < 3; i++) _t.Host.Step(frame);
        SceneManager.LoadSceneAsync(1);
        _t.Host.Step(frame);                       // the menu is left at the end of this frame,
        _t.Host.Step(afterLoad);                   // the room built out of sight at the end of this one
        _t.Host.Step(afterLoad);                   // and made active at the end of this one
        Assert.Empty(FrameClock.Frames);
        // Taken after the load has finished and before the room's first frame, so the difference
        // covers exactly the two frames that follow.
        double before = _t.World.Time.GameTimeAsDouble;
        _t.Host.Step(afterLoad);                   // this frame's time is the load's
        _t.Host.Step(frame);
        // The first frame counts as no more than a usual one, but a shorter frame keeps its own
        // length. The unscaled time is reported in full.
        var expected = Math.Min(frame, afterLoad);
        Assert.Equal(new[] { (expected, afterLoad), (frame, frame) }, FrameClock.Frames);
        // With 0.1 and 2 the game clock moves by 0.2, not by 2.1.
        Assert.Equal(before + expected + frame, _t.World.Time.GameTimeAsDouble, 5);
    }

    [Fact]
    public void Objects_marked_to_survive_stay_across_loads_and_scene_events_are_raised()
    {
        SceneManager.Register(1, "First", _ => { new SceneObject("keeper").AddComponent<Keeper>(); new SceneObject("local"); });
        SceneManager.Register(2, "Second", _ => new SceneObject("second local"));
        var events = new List<string>();
        SceneManager.SceneUnloaded += s => events.Add($"unloaded {s.Name}");
        SceneManager.ActiveSceneChanged += (a, b) => events.Add($"active {a?.Name} -> {b.Name}");
        _t.Host.LoadScene(1);
        // Gives Keeper its first frame, in which it marks itself; without this step it would be
        // lost with the first scene.
        _t.Frames(1);
        var op = SceneManager.LoadSceneAsync(2);
        Assert.False(op.IsDone);
        // Requesting the load changes nothing yet: the old scene stays until the end of the next
        // frame.
        Assert.NotNull(SceneObject.Find("local"));
        _t.Frames(1);
        // the first frame's load step leaves the old scene; nothing is active until the next one
        Assert.False(op.IsDone);
        Assert.Null(SceneObject.Find("local"));
        Assert.NotNull(SceneObject.Find("keeper"));
        Assert.Null(SceneManager.ActiveScene);
        // The doubled space is an empty previous name. The unload is reported as soon as the old
        // scene is left, before a new one is active.
        Assert.Equal(new[] { "active  -> First", "unloaded First" }, events);
        _t.Frames(1);
        // the second builds the new one out of sight
        Assert.False(op.IsDone);
        // The new objects stay hidden from Find until their scene becomes active.
        Assert.Null(SceneObject.Find("second local"));
        Assert.Null(SceneManager.ActiveScene);
        _t.Frames(1);
        Assert.True(op.IsDone);
        Assert.NotNull(SceneObject.Find("keeper"));
        Assert.Null(SceneObject.Find("local"));
        Assert.NotNull(SceneObject.Find("second local"));
        Assert.Equal(2, SceneManager.ActiveScene!.BuildIndex);
        // The change event still names First as the previous scene, although no scene was active
        // in between.
        Assert.Equal(new[] { "active  -> First", "unloaded First", "active First -> Second" }, events);
    }

    [Fact]
    public void Finding_by_name_path_tag_and_type_in_hierarchy_order()
    {
        _t.Load(_ =>
        {
            var canvas = new SceneObject("Canvas");
            var needle = new SceneObject("Needle", canvas.Transform) { Tag = "FeedbackManager" };
            // A second Needle, at the root. It lets the search by plain name show that the child
            // of the earlier root wins.
            new SceneObject("Needle");
            var off = new SceneObject("Off");
            new SceneObject("Inner", off.Transform).AddComponent<Marker>();
            // Switching off the parent also hides Inner from Find and from the default type
            // search, though Inner itself was not switched off.
            off.SetActive(false);
            canvas.AddComponent<Marker>();
            needle.AddComponent<Marker>();
        });
        Assert.Equal("Canvas", SceneObject.Find("Canvas/Needle")!.Transform.Parent!.Name);
        Assert.Equal("Canvas", SceneObject.Find("Needle")!.Transform.Parent!.Name); // depth first, first root first
        Assert.Equal("Needle", SceneObject.FindWithTag("FeedbackManager")!.Name);
        Assert.Null(SceneObject.Find("Inner"));
        Assert.Equal(new[] { "Canvas", "Needle" }, SceneObject.FindAllOfType<Marker>().Select(m => m.Name));
        // Order follows the hierarchy and not creation: Inner received its Marker first but comes
        // last, because its root comes after Canvas.
        Assert.Equal(new[] { "Canvas", "Needle", "Inner" }, SceneObject.FindAllOfType<Marker>(includeInactive: true).Select(m => m.Name));
        var canvasObj = SceneObject.Find("Canvas")!;
        // The search includes the object it starts from: Canvas and its child Needle make two.
        Assert.Equal(2, canvasObj.GetComponentsInChildren<Marker>().Length);
        Assert.NotNull(SceneObject.Find("Canvas/Needle")!.GetComponentInParent<Marker>());
    }

    private sealed class Marker : Behaviour;

    /// <summary>
    /// The first attribute makes AddComponent add a Marker along with this type; the second limits
    /// an object to one copy.
    /// </summary>
    [Requires(typeof(Marker))]
    [SingleInstance]
    private sealed class NeedsMarker : Behaviour;

    [Fact]
    public void Required_companions_are_added_and_single_instance_types_refuse_a_second_copy()
    {
        var so = new SceneObject("x");
        var first = so.AddComponent<NeedsMarker>();
        Assert.NotNull(so.GetComponent<Marker>());
        // A refused copy gives null and no exception, so callers must check the result.
        Assert.Null(so.AddComponent(typeof(NeedsMarker)));
        Assert.Single(so.GetComponents<NeedsMarker>());
        Assert.Same(first, so.GetComponent<NeedsMarker>());
    }

    [Fact]
    public void Layers_must_lie_between_0_and_31()
    {
        // 31 is the highest layer accepted; one step past either end of the range throws.
        var so = new SceneObject("x") { Layer = 31 };
        Assert.Throws<ArgumentOutOfRangeException>(() => so.Layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => so.Layer = -1);
    }

    [Fact]
    public void Sibling_order_and_reparenting()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.Transform);
        var b = new SceneObject("b", root.Transform);
        // The children start as a, b in creation order; moving a to the end gives b, a.
        a.Transform.SetAsLastSibling();
        Assert.Equal(new[] { "b", "a" }, root.Transform.Children.Select(c => c.Name));
        b.Transform.SetParent(null);
        // A null parent turns the object into a root of the active scene.
        Assert.Contains(b, SceneManager.ActiveScene!.GetRootObjects());
        // a is still a child of root, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(a.Transform));
    }
}
