using System.Numerics;

namespace Engine;

/// <summary>
/// Moves its object to a tracked device's pose (the head, a controller) at every input step, in the
/// space of its parent (the rig). Nothing moves while no device is at the node.
/// </summary>
public sealed class TrackedPose : Behaviour
{
    public XRNode Node { get; set; } = XRNode.Head;
    public bool TrackPosition { get; set; } = true;
    public bool TrackRotation { get; set; } = true;

    /// <summary>Whether the last update found the device.</summary>
    public bool IsTracking { get; private set; }

    protected internal override void OnEnabled() => XRRuntime.State.Register(this);

    protected internal override void OnDisabled()
    {
        XRRuntime.State.Unregister(this);
        IsTracking = false;
    }

    /// <summary>Applies the device pose now (the runtime does this at every input step).</summary>
    public void Apply()
    {
        var d = XRRuntime.GetDeviceAtNode(Node);
        IsTracking = false;
        if (d is null) return;
        var t = Transform;
        if (TrackPosition && d.TryGetFeatureValue(XRFeatures.DevicePosition, out var p)) { t.LocalPosition = p; IsTracking = true; }
        if (TrackRotation && d.TryGetFeatureValue(XRFeatures.DeviceRotation, out var r)) { t.LocalRotation = r; IsTracking = true; }
    }
}

/// <summary>
/// The XR origin rig: its object is the tracking origin on the floor, with the head camera below it,
/// usually under a camera offset object. Tracked poses below it are in its space.
/// </summary>
public sealed class XRRig : Behaviour
{
    /// <summary>The head camera; the first camera below the rig when not set.</summary>
    public Camera? Camera { get; set; }

    /// <summary>The object between the origin and the camera; the camera's parent when not set and that is not the origin.</summary>
    public Transform? CameraOffset { get; set; }

    /// <summary>Height the camera offset is raised by (for devices that do not track from the floor).</summary>
    public float CameraYOffset { get; set; }

    public Transform Origin => Transform;

    /// <summary>The camera's position in the rig's space (0 when there is no camera).</summary>
    public Vector3 CameraInRigSpacePos
    {
        get
        {
            var cam = FindCamera();
            return cam is null ? Vector3.Zero : Transform.InverseTransformPoint(cam.Transform.Position);
        }
    }

    /// <summary>The camera's height above the rig's floor.</summary>
    public float CameraInRigSpaceHeight => CameraInRigSpacePos.Y;

    /// <summary>Moves the rig (not the camera within it) so the camera ends at a world position.</summary>
    public void MoveCameraToWorldLocation(Vector3 desiredWorldLocation)
    {
        var cam = FindCamera();
        if (cam is null) { Transform.Position = desiredWorldLocation; return; }
        Transform.Position += desiredWorldLocation - cam.Transform.Position;
    }

    /// <summary>Turns the rig about the camera's vertical axis by <paramref name="degrees"/>.</summary>
    public void RotateAroundCamera(float degrees)
    {
        var cam = FindCamera();
        var pivot = cam?.Transform.Position ?? Transform.Position;
        Transform.RotateAround(pivot, Transform.Up, degrees);
    }

    /// <summary>Turns the rig so the camera looks along <paramref name="forward"/> (in the horizontal plane).</summary>
    public void MatchCameraForward(Vector3 forward)
    {
        var cam = FindCamera();
        if (cam is null) return;
        var up = Transform.Up;
        var a = Vector3.Normalize(cam.Transform.Forward - up * Vector3.Dot(cam.Transform.Forward, up));
        var b = forward - up * Vector3.Dot(forward, up);
        if (b.LengthSquared() < 1e-8f || float.IsNaN(a.X)) return;
        b = Vector3.Normalize(b);
        float angle = MathF.Atan2(Vector3.Dot(Vector3.Cross(a, b), up), Vector3.Dot(a, b)) * MathEx.Rad2Deg;
        RotateAroundCamera(angle);
    }

    internal Camera? FindCamera()
    {
        if (Camera is { } c && c.IsAlive) return c;
        return Camera = SceneObject.GetComponentInChildren<Camera>();
    }

    protected internal override void OnCreate()
    {
        var cam = FindCamera();
        if (CameraOffset is null && cam is not null && cam.Transform.Parent is { } p && p != Transform) CameraOffset = p;
        if (CameraOffset is not null && CameraYOffset != 0f) CameraOffset.LocalPosition = new Vector3(0f, CameraYOffset, 0f);
    }
}

/// <summary>
/// Keeps the rig's character controller the height of the learner: every frame its height follows
/// the camera's height in rig space (within the limits) and its centre stands under the camera.
/// </summary>
public sealed class CharacterControllerDriver : Behaviour
{
    public XRRig? Rig { get; set; }
    public LocomotionSystem? Locomotion { get; set; }
    public float MinHeight { get; set; }
    public float MaxHeight { get; set; } = float.PositiveInfinity;

    public CharacterController? CharacterController { get; private set; }

    protected internal override void OnFirstFrame() => Resolve();

    protected internal override void OnFrame()
    {
        if (CharacterController is not { IsAlive: true } || Rig is not { IsAlive: true }) Resolve();
        var cc = CharacterController;
        var rig = Rig;
        if (cc is null || rig is null) return;
        var cam = rig.CameraInRigSpacePos;
        float h = Math.Clamp(cam.Y, MinHeight, MathF.Max(MinHeight, MaxHeight));
        cc.Height = h;
        cc.Center = new Vector3(cam.X, h / 2f + cc.SkinWidth, cam.Z);
    }

    private void Resolve()
    {
        Rig ??= Locomotion?.Rig ?? GetComponentInParent<XRRig>() ?? SceneObject.FindFirstOfType<XRRig>();
        CharacterController = Rig?.GetComponent<CharacterController>() ?? GetComponent<CharacterController>();
    }
}

/// <summary>Enables its action sets while it is enabled and disables them again with it.</summary>
public sealed class InputActionManager : Behaviour
{
    public List<InputActionAsset> ActionAssets { get; set; } = new();

    protected internal override void OnEnabled()
    {
        foreach (var a in ActionAssets) a?.Enable();
    }

    protected internal override void OnDisabled()
    {
        foreach (var a in ActionAssets) a?.Disable();
    }
}
