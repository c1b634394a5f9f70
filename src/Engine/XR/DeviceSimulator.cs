using System.Numerics;

namespace Engine;

/// <summary>
/// The device simulator: a stand-in for a headset with two controllers, driven by keyboard and
/// mouse. It runs when it is switched on, by the setting <see cref="SwitchedOn"/>, by the command-line
/// switch <c>--xr-simulator</c> (<see cref="ApplyCommandLine"/>) or by a scene's simulator with
/// <see cref="StartSimulation"/> set; the XR runtime then reports an active loader, so the game takes
/// its headset paths. Once running, the simulation belongs to the runtime: deactivating this
/// component's object (as the desktop rig does in headset mode) does not stop it.
/// </summary>
/// <remarks>
/// Controls: moving the mouse while the right button is held (or while the cursor is locked) turns
/// the head; the arrow keys turn it too. W, A, S, D push both controllers' sticks. The left button
/// presses the right controller's grip and trigger, G and T the left controller's grip and trigger,
/// M its menu button and B the right controller's primary button. The wheel moves both hands nearer
/// or farther; Q and E lower and raise the head. F throws: it flicks the right hand toward where the
/// view points, fast enough for a throw, and lets go of what it holds at the end of the flick (the
/// grip stays open until the left button is let go).
/// </remarks>
[StartOrder(-2000)]
public sealed class DeviceSimulator : Behaviour
{
    public const string CommandLineSwitch = "--xr-simulator";

    private static bool s_switchedOn;

    /// <summary>The setting: when on, every world starts with the simulator running.</summary>
    public static bool SwitchedOn
    {
        get => s_switchedOn;
        set
        {
            s_switchedOn = value;
            if (value) XRRuntime.StartSimulation();
        }
    }

    /// <summary>Switches the simulator on when the arguments hold <c>--xr-simulator</c>; returns whether they do.</summary>
    public static bool ApplyCommandLine(IEnumerable<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        bool on = args.Any(a => string.Equals(a, CommandLineSwitch, StringComparison.OrdinalIgnoreCase));
        if (on) SwitchedOn = true;
        return on;
    }

    /// <summary>Scene switch: start the simulation when this component is created.</summary>
    public bool StartSimulation { get; set; }

    /// <summary>Degrees of head turn per unit of the "Mouse X" and "Mouse Y" axes.</summary>
    public float LookSpeed { get; set; } = 2f;

    /// <summary>Degrees per second the arrow keys turn the head.</summary>
    public float KeyTurnSpeed { get; set; } = 90f;

    /// <summary>Height of the head above the rig's floor.</summary>
    public float HeadHeight { get; set; } = 1.6f;

    /// <summary>
    /// How far the hands are held out along the view, from a little below and beside the head: an
    /// arm stretched out, so that what lies on a table in front of the learner is reached by
    /// turning the head down (the wheel holds them nearer or farther from there).
    /// </summary>
    public float HandReach { get; set; } = DefaultHandReach;

    internal const float DefaultHandReach = 0.85f;

    /// <summary>Metres per second the right hand moves during a flick (F).</summary>
    public float FlickSpeed { get; set; } = 4f;

    /// <summary>Seconds a flick lasts; the hand lets go at its end.</summary>
    public float FlickSeconds { get; set; } = 0.25f;

    protected internal override void OnCreate()
    {
        var state = XRRuntime.State;
        state.SimulatorSettings = this;
        if (StartSimulation || SwitchedOn) state.StartSimulation();
    }

    protected internal override void OnDestruction()
    {
        var state = XRRuntime.State;
        if (state.SimulatorSettings == this) state.SimulatorSettings = null;
    }
}

/// <summary>The simulated headset and controllers, updated from keyboard and mouse at every input step.</summary>
internal sealed class SimulatedHeadset
{
    internal static readonly XRLoader Loader = new("Device Simulator");

    private readonly XRState _state;
    private readonly XRDevice _head, _left, _right;
    private float _yaw, _pitch, _heightOffset, _reachOffset;

    // seconds into the flick of the right hand, or below 0 when none runs
    private float _flick = -1f;

    // the right grip stays open after a flick until the left button is let go
    private bool _gripHeldOpen;

    public SimulatedHeadset(XRState state)
    {
        _state = state;
        _head = state.Connect("Simulated Headset", XRDeviceCharacteristics.HeadMounted | XRDeviceCharacteristics.TrackedDevice | XRDeviceCharacteristics.Simulated, XRNode.Head);
        var hand = XRDeviceCharacteristics.HeldInHand | XRDeviceCharacteristics.TrackedDevice | XRDeviceCharacteristics.Controller | XRDeviceCharacteristics.Simulated;
        _left = state.Connect("Simulated Left Controller", hand | XRDeviceCharacteristics.Left, XRNode.LeftHand);
        _right = state.Connect("Simulated Right Controller", hand | XRDeviceCharacteristics.Right, XRNode.RightHand);
        foreach (var d in new[] { _head, _left, _right }) d.SetFeatureValue(XRFeatures.IsTracked, true);
        Write(new InputSystemView());
    }

    public void Disconnect()
    {
        _state.Disconnect(_head);
        _state.Disconnect(_left);
        _state.Disconnect(_right);
    }

    public void Update(InputSystem input) => Write(new InputSystemView(input));

    private void Write(InputSystemView input)
    {
        var settings = _state.SimulatorSettings is { IsAlive: true } s ? s : null;
        float look = settings?.LookSpeed ?? 2f;
        float keyTurn = settings?.KeyTurnSpeed ?? 90f;
        float height = settings?.HeadHeight ?? 1.6f;
        float reach = settings?.HandReach ?? DeviceSimulator.DefaultHandReach;
        float flickSpeed = settings?.FlickSpeed ?? 4f;
        float flickSeconds = settings?.FlickSeconds ?? 0.25f;
        float dt = Time.UnscaledDelta;

        if (input.Looking)
        {
            _yaw += input.MouseX * look;
            _pitch -= input.MouseY * look;
        }
        if (input.Key(Key.LeftArrow)) _yaw -= keyTurn * dt;
        if (input.Key(Key.RightArrow)) _yaw += keyTurn * dt;
        if (input.Key(Key.UpArrow)) _pitch -= keyTurn * dt;
        if (input.Key(Key.DownArrow)) _pitch += keyTurn * dt;
        _yaw = MathEx.Normalize360(_yaw);
        _pitch = Math.Clamp(_pitch, -80f, 85f);
        if (input.Key(Key.Q)) _heightOffset -= dt;
        if (input.Key(Key.E)) _heightOffset += dt;
        _heightOffset = Math.Clamp(_heightOffset, -1.2f, 0.6f);
        _reachOffset = Math.Clamp(_reachOffset + input.Scroll * 0.05f, -0.3f, 0.5f);

        var headRot = MathEx.Euler(_pitch, _yaw, 0f);
        var headPos = new Vector3(0f, height + _heightOffset, 0f);
        _head.SetFeatureValue(XRFeatures.DevicePosition, headPos);
        _head.SetFeatureValue(XRFeatures.DeviceRotation, headRot);

        // the hands are held in front of the face, turned with the head
        float r = reach + _reachOffset;
        var yawOnly = MathEx.Euler(0f, _yaw, 0f);

        // the flick: the right hand moves along the view at flick speed, then lets go
        bool flickEnds = false;
        if (_flick >= 0f) _flick += dt;
        else if (input.KeyDown(Key.F)) _flick = 0f;
        float stroke = _flick >= 0f ? MathF.Min(_flick, flickSeconds) * flickSpeed : 0f;
        if (_flick >= flickSeconds)
        {
            flickEnds = true;
            _flick = -1f;
        }

        _left.SetFeatureValue(XRFeatures.DevicePosition, headPos + Vector3.Transform(new Vector3(-0.2f, -0.3f, 0f), yawOnly) + Vector3.Transform(Vector3.UnitZ * r, headRot));
        _right.SetFeatureValue(XRFeatures.DevicePosition, headPos + Vector3.Transform(new Vector3(0.2f, -0.3f, 0f), yawOnly) + Vector3.Transform(Vector3.UnitZ * (r + stroke), headRot));
        _left.SetFeatureValue(XRFeatures.DeviceRotation, headRot);
        _right.SetFeatureValue(XRFeatures.DeviceRotation, headRot);

        var stick = new Vector2((input.Key(Key.D) ? 1f : 0f) - (input.Key(Key.A) ? 1f : 0f), (input.Key(Key.W) ? 1f : 0f) - (input.Key(Key.S) ? 1f : 0f));
        if (stick.LengthSquared() > 1f) stick = Vector2.Normalize(stick);
        foreach (var hand in new[] { _left, _right }) hand.SetFeatureValue(XRFeatures.Primary2DAxis, stick);

        bool leftButton = input.Button(MouseButton.Left);
        if (flickEnds) _gripHeldOpen = true;
        if (!leftButton) _gripHeldOpen = false;
        bool rightGrab = leftButton && !_gripHeldOpen;
        Buttons(_right, rightGrab, rightGrab, input.Key(Key.B), false);
        Buttons(_left, input.Key(Key.G), input.Key(Key.T), false, input.Key(Key.M));
    }

    private static void Buttons(XRDevice d, bool grip, bool trigger, bool primary, bool menu)
    {
        d.SetFeatureValue(XRFeatures.Grip, grip ? 1f : 0f);
        d.SetFeatureValue(XRFeatures.GripButton, grip);
        d.SetFeatureValue(XRFeatures.Trigger, trigger ? 1f : 0f);
        d.SetFeatureValue(XRFeatures.TriggerButton, trigger);
        d.SetFeatureValue(XRFeatures.PrimaryButton, primary);
        d.SetFeatureValue(XRFeatures.MenuButton, menu);
    }

    // what the simulation reads; empty before the first input step
    private readonly struct InputSystemView(InputSystem? input)
    {
        public InputSystemView() : this(null) { }
        public bool Looking => input is not null && (input.GetMouseButton(MouseButton.Right) || input.CursorLockState == CursorLockMode.Locked);
        public float MouseX => input?.GetAxis("Mouse X") ?? 0f;
        public float MouseY => input?.GetAxis("Mouse Y") ?? 0f;
        public float Scroll => input?.MouseScrollDelta.Y ?? 0f;
        public bool Key(Key k) => input?.GetKey(k) ?? false;
        public bool KeyDown(Key k) => input?.GetKeyDown(k) ?? false;
        public bool Button(MouseButton b) => input?.GetMouseButton(b) ?? false;
    }
}
