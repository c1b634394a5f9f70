using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Places a tracked device can be at.</summary>
public enum XRNode { Head, LeftHand, RightHand, CenterEye, LeftEye, RightEye, GameController, TrackingReference }

/// <summary>What kind of device it is; a lookup asks for devices that have all the given flags.</summary>
[Flags]
public enum XRDeviceCharacteristics : uint
{
    None = 0,
    HeadMounted = 1 << 0,
    Camera = 1 << 1,
    HeldInHand = 1 << 2,
    HandTracking = 1 << 3,
    EyeTracking = 1 << 4,
    TrackedDevice = 1 << 5,
    Controller = 1 << 6,
    TrackingReference = 1 << 7,
    Left = 1 << 8,
    Right = 1 << 9,
    Simulated = 1 << 10,
}

/// <summary>A named, typed feature of a device (a trigger value, a stick position, a pose).</summary>
public readonly record struct XRFeature<T>(string Name);

/// <summary>The features devices commonly have.</summary>
public static class XRFeatures
{
    public static readonly XRFeature<float> Trigger = new("Trigger");
    public static readonly XRFeature<float> Grip = new("Grip");
    public static readonly XRFeature<Vector2> Primary2DAxis = new("Primary2DAxis");
    public static readonly XRFeature<Vector2> Secondary2DAxis = new("Secondary2DAxis");
    public static readonly XRFeature<bool> TriggerButton = new("TriggerButton");
    public static readonly XRFeature<bool> GripButton = new("GripButton");
    public static readonly XRFeature<bool> PrimaryButton = new("PrimaryButton");
    public static readonly XRFeature<bool> SecondaryButton = new("SecondaryButton");
    public static readonly XRFeature<bool> MenuButton = new("MenuButton");
    public static readonly XRFeature<bool> Primary2DAxisClick = new("Primary2DAxisClick");
    public static readonly XRFeature<bool> IsTracked = new("IsTracked");
    public static readonly XRFeature<Vector3> DevicePosition = new("DevicePosition");
    public static readonly XRFeature<Quaternion> DeviceRotation = new("DeviceRotation");
}

/// <summary>
/// A tracked device of the XR runtime (a headset, a controller). It stays a valid reference after
/// it is disconnected, but <see cref="IsValid"/> is then false and it reports no features.
/// </summary>
public sealed class XRDevice
{
    private readonly Dictionary<string, object> _features = new(StringComparer.Ordinal);

    internal XRDevice(string name, XRDeviceCharacteristics characteristics, XRNode? node)
    {
        Name = name;
        Characteristics = characteristics;
        Node = node;
        IsValid = true;
    }

    public string Name { get; }
    public XRDeviceCharacteristics Characteristics { get; }

    /// <summary>The place the device tracks, when it stands for one.</summary>
    public XRNode? Node { get; }

    public bool IsValid { get; internal set; }

    public IReadOnlyCollection<string> FeatureNames => _features.Keys;

    public bool TryGetFeatureValue<T>(XRFeature<T> feature, out T value)
    {
        if (IsValid && _features.TryGetValue(feature.Name, out var v) && v is T t)
        {
            value = t;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>Sets a feature (the runtime's side: a backend or the simulator reports the device state).</summary>
    public void SetFeatureValue<T>(XRFeature<T> feature, T value) where T : notnull => _features[feature.Name] = value;

    public bool HasCharacteristics(XRDeviceCharacteristics c) => (Characteristics & c) == c;

    public override string ToString() => $"{Name} ({Characteristics})";
}

/// <summary>A plug-in that runs a headset (a real one, or the device simulator's stand-in).</summary>
public sealed class XRLoader(string name)
{
    public string Name { get; } = name;
    public override string ToString() => Name;
}

/// <summary>Picks and runs the loader: <see cref="ActiveLoader"/> is null while no headset runs.</summary>
public sealed class XRLoaderManager
{
    private readonly List<XRLoader> _loaders = new();

    public IReadOnlyList<XRLoader> Loaders => _loaders;

    public XRLoader? ActiveLoader { get; private set; }

    internal void Start(XRLoader loader)
    {
        if (!_loaders.Contains(loader)) _loaders.Add(loader);
        ActiveLoader = loader;
    }

    internal void Stop() => ActiveLoader = null;
}

/// <summary>
/// The XR runtime of the current world: whether a headset runs (an active loader), its devices and
/// their poses. There is no headset here, so the loader is absent unless the device simulator runs
/// (<see cref="DeviceSimulator"/>). Devices and tracked poses are updated at the input step of
/// every frame.
/// </summary>
public static class XRRuntime
{
    private static readonly ConditionalWeakTable<World, XRState> s_states = new();

    internal static XRState State => StateOf(World.Current);

    internal static XRState StateOf(World world) => s_states.GetValue(world, w => new XRState(w));

    /// <summary>The loader manager; null when the project has no XR settings (see <see cref="RemoveSettings"/>).</summary>
    public static XRLoaderManager? LoaderManager => State.Manager;

    /// <summary>Whether a loader is active (a headset, or the simulated one, runs).</summary>
    public static bool HasActiveLoader => State.Manager?.ActiveLoader is not null;

    /// <summary>Whether the engine reports XR as enabled (a display runs).</summary>
    public static bool IsEnabled => State.Enabled;

    public static bool IsSimulating => State.Simulation is not null;

    public static IReadOnlyList<XRDevice> Devices => State.Devices;

    public static event Action<XRDevice>? DeviceConnected
    {
        add => State.Connected += value;
        remove => State.Connected -= value;
    }

    public static event Action<XRDevice>? DeviceDisconnected
    {
        add => State.Disconnected += value;
        remove => State.Disconnected -= value;
    }

    /// <summary>Fills <paramref name="devices"/> (cleared first) with the connected devices that have all the flags.</summary>
    public static void GetDevicesWithCharacteristics(XRDeviceCharacteristics characteristics, List<XRDevice> devices)
    {
        ArgumentNullException.ThrowIfNull(devices);
        devices.Clear();
        foreach (var d in State.Devices)
            if (d.IsValid && d.HasCharacteristics(characteristics)) devices.Add(d);
    }

    /// <summary>The connected device at a node, or null.</summary>
    public static XRDevice? GetDeviceAtNode(XRNode node)
    {
        foreach (var d in State.Devices)
            if (d.IsValid && d.Node == node) return d;
        return null;
    }

    /// <summary>Position and rotation of a node in tracking space (the rig's space).</summary>
    public static bool TryGetNodePose(XRNode node, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        var d = GetDeviceAtNode(node);
        return d is not null && d.TryGetFeatureValue(XRFeatures.DevicePosition, out position) & d.TryGetFeatureValue(XRFeatures.DeviceRotation, out rotation);
    }

    /// <summary>Connects a device (a headset backend does this; tests may too).</summary>
    public static XRDevice ConnectDevice(string name, XRDeviceCharacteristics characteristics, XRNode? node = null) =>
        State.Connect(name, characteristics, node);

    public static void DisconnectDevice(XRDevice device) => State.Disconnect(device);

    /// <summary>Starts a loader: from now on a headset runs and XR is enabled.</summary>
    public static void StartLoader(XRLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        var s = State;
        s.Manager ??= new XRLoaderManager();
        s.Manager.Start(loader);
        s.Enabled = true;
    }

    /// <summary>Stops the active loader (and the simulation, when it was the simulator's).</summary>
    public static void StopLoader()
    {
        var s = State;
        if (s.Simulation is not null) { s.StopSimulation(); return; }
        s.Manager?.Stop();
        s.Enabled = false;
    }

    /// <summary>Makes the world behave as a project without XR settings (the loader manager is null).</summary>
    public static void RemoveSettings()
    {
        var s = State;
        s.StopSimulation();
        s.Manager = null;
        s.Enabled = false;
    }

    /// <summary>Starts the simulated headset: an active loader, a head and two controllers driven by keyboard and mouse.</summary>
    public static void StartSimulation() => State.StartSimulation();

    public static void StopSimulation() => State.StopSimulation();
}

/// <summary>XR state of one world.</summary>
internal sealed class XRState
{
    private readonly World _world;
    private readonly List<TrackedPose> _poses = new();

    public XRState(World world)
    {
        _world = world;
        world.Input.Updated += Update;
        if (DeviceSimulator.SwitchedOn) StartSimulation();
    }

    public XRLoaderManager? Manager = new();
    public bool Enabled;
    public readonly List<XRDevice> Devices = new();
    public SimulatedHeadset? Simulation;
    public DeviceSimulator? SimulatorSettings;
    public event Action<XRDevice>? Connected, Disconnected;

    public XRDevice Connect(string name, XRDeviceCharacteristics c, XRNode? node)
    {
        var d = new XRDevice(name, c, node);
        Devices.Add(d);
        Raise(Connected, d);
        return d;
    }

    public void Disconnect(XRDevice d)
    {
        if (!Devices.Remove(d)) return;
        d.IsValid = false;
        Raise(Disconnected, d);
    }

    private static void Raise(Action<XRDevice>? handler, XRDevice d)
    {
        if (handler is null) return;
        foreach (var h in handler.GetInvocationList())
        {
            try { ((Action<XRDevice>)h)(d); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public void StartSimulation()
    {
        if (Simulation is not null) return;
        Manager ??= new XRLoaderManager();
        Simulation = new SimulatedHeadset(this);
        Manager.Start(SimulatedHeadset.Loader);
        Enabled = true;
        Log.Info("XR device simulator running: the headset and both controllers follow keyboard and mouse.");
    }

    public void StopSimulation()
    {
        if (Simulation is null) return;
        Simulation.Disconnect();
        Simulation = null;
        if (Manager?.ActiveLoader == SimulatedHeadset.Loader) Manager.Stop();
        Enabled = false;
    }

    public void Register(TrackedPose p)
    {
        if (!_poses.Contains(p)) _poses.Add(p);
    }

    public void Unregister(TrackedPose p) => _poses.Remove(p);

    private void Update()
    {
        Simulation?.Update(_world.Input);
        if (_poses.Count == 0) return;
        foreach (var p in _poses.ToArray())
        {
            if (!p.IsActiveAndEnabled) continue;
            try { p.Apply(); }
            catch (Exception e) { Log.Exception(e, p); }
        }
    }
}
