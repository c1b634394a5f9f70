using System.Numerics;
using Engine;
using Engine.Testing;
using Quorvel.xAPI;
using Quorvel.xAPI.Tracking;

namespace Tracking.Tests.Tracking;

public sealed class SampleTrackingSystem : TrackingSystemBase
{
    private static SampleTrackingSystem? s_instance;

    public static List<string> Steps { get; } = new();

    public static SampleTrackingSystem? Instance => s_instance.Exists() ? s_instance : s_instance = SceneObject.FindFirstOfType<SampleTrackingSystem>();

    public override Quorvel.SingletonBehaviour? GetInstance() => Instance;

    public override void StartTracking(MainTrackingSystem ownerSystem, TrackingContext context)
    {
        AddTrackingController<FirstController>();
        AddTrackingController<SecondController>();
        base.StartTracking(ownerSystem, context);
    }

    public override TrackingMeta GetMeta(string metaContext) => TrackingMeta.Empty;
}

public abstract class RecordingController : TrackingControllerBase
{
    public override void StartTracking(MainTrackingSystem ownerSystem, ITrackingSystem trackingSystem, TrackingContext context) =>
        SampleTrackingSystem.Steps.Add("start " + GetType().Name + " by " + trackingSystem.GetIdentifier());

    public override void StopTracking(MainTrackingSystem ownerSystem, ITrackingSystem trackingSystem, TrackingContext context) =>
        SampleTrackingSystem.Steps.Add("stop " + GetType().Name);
}

public sealed class FirstController : RecordingController;

public sealed class SecondController : RecordingController;

public sealed class TrackingBasesTests : IDisposable
{
    private readonly TestHost _host = new();

    public TrackingBasesTests() => SampleTrackingSystem.Steps.Clear();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_system_registers_at_its_first_frame_and_starts_and_stops_the_controllers_it_makes()
    {
        MainTrackingSystem owner = null!;
        SampleTrackingSystem system = null!;
        _host.Load(_ =>
        {
            owner = new SceneObject("Tracking").AddComponent<MainTrackingSystem>();
            system = new SceneObject("Sample").AddComponent<SampleTrackingSystem>();
        });
        _host.Frames(1);
        var trackable = new SceneObject("Tube").AddComponent<Trackable>();

        Assert.Same(system, Assert.Single(owner.SubSystems));
        Assert.Equal("sample", system.GetIdentifier());
        Assert.False(system.IsTracking());
        system.StartTracking(owner, TrackingContext.Empty);
        var controllers = system.TrackingControllers.ToArray();
        owner.Consider(trackable);
        Assert.True(owner.IsConsidering(trackable));
        Assert.True(owner.IsConsidering(trackable.SceneObject));
        system.StopTracking(owner, TrackingContext.Empty);
        _host.Frames(1);

        Assert.Equal(["start FirstController by sample", "start SecondController by sample", "stop FirstController", "stop SecondController"], SampleTrackingSystem.Steps);
        Assert.Empty(system.TrackingControllers);
        Assert.All(controllers, c => Assert.False(c.IsAlive));
        Assert.Contains("[Quorvel.xAPI]: Registered SampleTrackingSystem.", _host.InfoLines);
    }

    [Fact]
    public void Consider_lists_keep_exact_kinds_once()
    {
        _host.Load(_ => { });
        var plain = new SceneObject("Plain").AddComponent<Trackable>();
        var derived = new SceneObject("Derived").AddComponent<GeneratedTrackable>();
        var list = new ConsiderList<Trackable>();

        list.Consider(plain);
        list.Consider((Trackable)plain);
        list.Consider(derived);
        list.ConsiderNot(new SceneObject("Other").AddComponent<Trackable>());

        Assert.Equal([plain], list);
        Assert.True(list.IsConsidering(plain.SceneObject));
        Assert.False(list.IsConsidering(derived.SceneObject));
        var generated = new ConsiderList<GeneratedTrackable>();
        Assert.Throws<InvalidCastException>(() => generated.IsConsidering(plain));
        list.ConsiderNot(plain.SceneObject);
        Assert.Empty(list);
    }

    [Fact]
    public void Trackables_name_themselves_register_at_their_first_frame_and_raise_their_events()
    {
        MainTrackingSystem owner = null!;
        Trackable named = null!;
        Trackable plain = null!;
        _host.Load(_ =>
        {
            owner = new SceneObject("Owner").AddComponent<MainTrackingSystem>();
            named = new SceneObject("Cube").AddComponent<Trackable>();
            named.customTrackingName = "Router";
            plain = new SceneObject("Tube 2").AddComponent<Trackable>();
        });
        var registeredWith = new List<SceneObject>();
        named.onRegistered.AddListener(registeredWith.Add);
        _host.Frames(1);
        int interactions = 0;
        named.OnInteraction += (controller, trackable) => interactions++;
        named.FireInteraction(this);
        named.FirePointing(this, default);

        Assert.Equal("Router", named.GetTrackingName());
        Assert.Equal("Tube 2", plain.GetTrackingName());
        plain.SceneObject.Name = "Tube 3";
        Assert.Equal("Tube 3", plain.GetObjectName());
        Assert.Equal(["Router", "Tube 2"], owner.TrackableNames);
        Assert.Equal([owner.SceneObject], registeredWith);
        Assert.Equal(1, interactions);
        Assert.True(named.IsDefaultActivity());
    }

    [Fact]
    public void Track_and_has_go_by_exact_gesture_kinds()
    {
        _host.Load(_ => { });
        var trackable = new SceneObject("Cube").AddComponent<Trackable>();

        trackable.Track([Gestures.Keyboard]);
        Assert.False(trackable.enableEyeTracking || trackable.trackHandsInteration || trackable.trackPointing);
        trackable.Track(eyeFixation: false, interaction: true, pointing: false);
        Assert.False(trackable.Has([Gestures.Pointing]));
        Assert.True(trackable.Has([Gestures.Pointing, Gestures.Interacting]));
        trackable.Track([Gestures.Pointing, Gestures.EyeFixating]);
        Assert.True(trackable.trackPointing && trackable.enableEyeTracking && !trackable.trackHandsInteration);
    }

    [Fact]
    public void The_transform_watcher_reports_changes_beyond_its_threshold()
    {
        TransformWatcher watcher = null!;
        _host.Load(_ =>
        {
            var cube = new SceneObject("Cube");
            cube.AddComponent<Trackable>();
            watcher = cube.AddComponent<TransformWatcher>();
            cube.Transform.Position = new Vector3(1, 0, 0);
        });
        _host.Frames(1);
        var changes = new List<string>();
        watcher.OnChangedPosition += (w, from, to) => changes.Add($"position {from} -> {to}");
        watcher.OnChangedRotation += (w, from, to) => changes.Add($"rotation {to.Y:0}");
        watcher.OnChangedScale += (w, from, to) => changes.Add("scale");

        watcher.UpdateTransform();
        Assert.Equal(["position <0, 0, 0> -> <1, 0, 0>", "scale"], changes);
        Assert.NotNull(watcher.trackable);
        changes.Clear();
        watcher.Transform.Position = new Vector3(1.000005f, 0, 0);
        watcher.UpdateTransform();
        Assert.Empty(changes);
        watcher.Transform.Position = new Vector3(1.00003f, 0, 0);
        watcher.Transform.EulerAngles = new Vector3(0, -90, 0);
        watcher.UpdateTransform();
        Assert.Equal(2, changes.Count);
        Assert.Equal("rotation 270", changes[1]);
    }

    [Fact]
    public void Widget_listeners_pass_the_trackable_and_the_new_value()
    {
        _host.Load(_ => { });
        var calls = new List<string>();
        var button = new SceneObject("Start").AddComponent<Button>().SceneObject.AddComponent<Trackable>();
        var slider = new SceneObject("Volume").AddComponent<Slider>().SceneObject.AddComponent<Trackable>();
        var dropdown = new SceneObject("Language").AddComponent<Dropdown>().SceneObject.AddComponent<Trackable>();

        button.ListenOnClick(t => calls.Add("click " + t.GetTrackingName()));
        slider.ListenOnSlide((t, value) => calls.Add("slide " + t.GetTrackingName() + " " + value.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        dropdown.ListenOnDropdownSelect((t, index) => calls.Add($"select {t.GetTrackingName()} {index}"));
        button.GetComponent<Button>()!.OnClick.Invoke();
        slider.GetComponent<Slider>()!.OnValueChanged.Invoke(0.5f);
        dropdown.GetComponent<Dropdown>()!.OnValueChanged.Invoke(1);

        Assert.Equal(["click Start", "slide Volume 0.5", "select Language 1"], calls);
        Assert.Throws<InvalidOperationException>(() => slider.ListenOnClick(_ => { }));
    }

    [Fact]
    public void The_register_keeps_trackables_by_name()
    {
        TrackableRegister register = null!;
        _host.Load(_ => register = new SceneObject("Register").AddComponent<TrackableRegister>());
        var b = new SceneObject("B").AddComponent<Trackable>();
        var a = new SceneObject("A").AddComponent<Trackable>();

        b.RegisterAtSystem();
        a.RegisterAtSystem();
        a.RegisterAtSystem();

        Assert.Same(register, TrackableRegister.Instance);
        Assert.Equal([a, b], register.registeredObjects);
    }
}
