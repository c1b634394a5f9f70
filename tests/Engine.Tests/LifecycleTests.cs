/*
 * Pins down the order in which the engine runs the steps of a component: creation, enabling, first
 * frame, each frame, disabling and destruction. Recorded writes a line such as "create A" for
 * every step into a static recorder, and the tests compare the whole list after loading a scene,
 * stepping frames or changing objects. The recorder is shared by all Recorded components, so the
 * constructor of LifecycleTests replaces it before each test. Many tests clear the lines after the
 * set-up, so that only the steps under test remain.
 */
using System.Collections;

namespace Engine.Tests;

public class Recorded : Behaviour
{
    public static StepRecorder Rec = new();
    public static string NextLabel = "";
    /// <summary>
    /// Read when the component is constructed, so NextLabel must be set before AddComponent.
    /// Setting Label afterwards works as well, as long as creation steps are still held back while
    /// a scene is being built.
    /// </summary>
    public string Label = NextLabel;
    protected internal override void OnCreate() => Rec.Add($"create {Label}");
    protected internal override void OnEnabled() => Rec.Add($"enable {Label}");
    protected internal override void OnFirstFrame() => Rec.Add($"first {Label}");
    protected internal override void OnFrame() => Rec.Add($"frame {Label}");
    protected internal override void OnDisabled() => Rec.Add($"disable {Label}");
    protected internal override void OnDestruction() => Rec.Add($"destroy {Label}");
}

/// <summary>
/// Lower values go first: this type runs before plain Recorded components, and the one with 100
/// runs after them.
/// </summary>
[StartOrder(-5)]
public class EarlyRecorded : Recorded;

[StartOrder(100)]
public class LateRecorded : Recorded;

public class LifecycleTests : IDisposable
{
    private readonly TestHost _t = new();
    /// <summary>
    /// Looks the recorder up at each use, so it follows the one the constructor has put in place.
    /// </summary>
    private List<string> Lines => Recorded.Rec.Lines;

    public LifecycleTests() => Recorded.Rec = new StepRecorder();
    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The label has to be set before the component exists: outside a scene load the creation step
    /// runs inside AddComponent and would otherwise record the previous label.
    /// </summary>
    private static T Add<T>(string obj, string label) where T : Recorded
    {
        Recorded.NextLabel = label;
        return new SceneObject(obj).AddComponent<T>();
    }

    [Fact]
    public void Scene_creation_steps_all_run_before_any_first_frame_step_sorted_by_order_value()
    {
        _t.Load(_ =>
        {
            Add<Recorded>("a", "A");
            Add<LateRecorded>("b", "B");
            Add<EarlyRecorded>("c", "C");
            Add<Recorded>("d", "D");
        });
        // Creation and enabling go in pairs, component by component. A and D share an order value
        // and keep the order in which they were added.
        Assert.Equal(new[] { "create C", "enable C", "create A", "enable A", "create D", "enable D", "create B", "enable B" }, Lines);
        Lines.Clear();
        _t.Frames(1);
        // All first-frame steps come before any frame step, even for the late B.
        Assert.Equal(new[] { "first C", "first A", "first D", "first B", "frame C", "frame A", "frame D", "frame B" }, Lines);
    }

    [Fact]
    public void Component_added_at_run_time_is_created_at_once_and_starts_at_the_next_frame()
    {
        _t.Load(_ => Add<Recorded>("a", "A"));
        _t.Frames(1);
        Lines.Clear();
        var b = Add<Recorded>("b", "B");
        Assert.Equal(new[] { "create B", "enable B" }, Lines);
        _t.Frames(1);
        // "first B" comes before "frame A": first-frame steps that are still due run ahead of
        // everybody's frame steps.
        Assert.Equal(new[] { "create B", "enable B", "first B", "frame A", "frame B" }, Lines);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_immediate_destroy_is_at_once()
    {
        _t.Load(_ => { Add<Recorded>("a", "A"); Add<Recorded>("b", "B"); });
        _t.Frames(1);
        var a = SceneObject.Find("a")!;
        var b = SceneObject.Find("b")!;
        Lines.Clear();
        EngineObject.Destroy(a);
        Assert.True(a.IsAlive);
        EngineObject.DestroyImmediate(b);
        Assert.False(b.IsAlive);
        Assert.Equal(new[] { "disable B", "destroy B" }, Lines);
        _t.Frames(1);
        Assert.False(a.IsAlive);
        Assert.Null(SceneObject.Find("a"));
        // A still gets its frame step after Destroy and goes only at the end of that frame. B is
        // gone at once and records no further frame.
        Assert.Equal(new[] { "disable B", "destroy B", "frame A", "disable A", "destroy A" }, Lines);
    }

    [Fact]
    public void Deactivating_runs_disable_steps_and_reactivating_enables_without_a_second_creation()
    {
        _t.Load(_ =>
        {
            var parent = new SceneObject("p");
            var child = new SceneObject("c", parent.Transform);
            child.AddComponent<Recorded>().Label = "C";
        });
        _t.Frames(1);
        var p = SceneObject.Find("p")!;
        Lines.Clear();
        p.SetActive(false);
        Assert.False(p.Transform.GetChild(0).SceneObject.ActiveInHierarchy);
        _t.Frames(1);
        p.SetActive(true);
        _t.Frames(1);
        // No "frame C" is recorded for the inactive frame, and neither creation nor the
        // first-frame step is repeated.
        Assert.Equal(new[] { "disable C", "enable C", "frame C" }, Lines);
    }

    [Fact]
    public void Components_on_an_inactive_object_are_created_when_it_first_becomes_active()
    {
        SceneObject? holder = null;
        _t.Load(_ =>
        {
            holder = new SceneObject("h");
            holder.AddComponent<Recorded>().Label = "H";
            // Switched off before the load has run any creation step, so nothing at all is
            // recorded until the object is activated.
            holder.SetActive(false);
        });
        _t.Frames(2);
        Assert.Empty(Lines);
        holder!.SetActive(true);
        _t.Frames(1);
        Assert.Equal(new[] { "create H", "enable H", "first H", "frame H" }, Lines);
    }

    private sealed class SelfDestroying : Behaviour
    {
        protected internal override void OnCreate() => DestroyImmediate(SceneObject);
    }

    [Fact]
    public void A_component_that_destroys_its_object_in_its_creation_step_stops_the_later_components_of_that_object()
    {
        _t.Load(_ =>
        {
            var so = new SceneObject("x");
            so.AddComponent<SelfDestroying>();
            so.AddComponent<Recorded>().Label = "X";
        });
        _t.Frames(1);
        // Not even "disable X" or "destroy X" is recorded: a component that was never created gets
        // no closing steps.
        Assert.Empty(Lines);
        Assert.Null(SceneObject.Find("x"));
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_step_that_throws_is_logged_and_the_frame_goes_on()
    {
        _t.Load(_ =>
        {
            // Added first, so it throws before A's turn in each frame.
            new SceneObject("t").AddComponent<Thrower>();
            Add<Recorded>("a", "A");
        });
        _t.Frames(2);
        Assert.Equal(2, Lines.Count(l => l == "frame A"));
        Assert.Contains(_t.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void Disabled_behaviour_waits_with_its_first_frame_until_enabled()
    {
        Recorded? r = null;
        _t.Load(_ => { r = Add<Recorded>("a", "A"); r.Enabled = false; });
        _t.Frames(2);
        // A disabled component on an active object is created all the same; only enabling and the
        // frame steps wait. On an inactive object creation would wait too.
        Assert.Equal(new[] { "create A" }, Lines);
        r!.Enabled = true;
        _t.Frames(1);
        Assert.Equal(new[] { "create A", "enable A", "first A", "frame A" }, Lines);
    }
}
