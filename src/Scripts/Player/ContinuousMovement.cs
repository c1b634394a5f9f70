using System.Numerics;
using Engine;

/// <summary>
/// Stick locomotion of the headset rig: the body capsule follows the head, the stick of the chosen
/// controller walks along the head's heading, and gravity pulls while the capsule is airborne.
/// </summary>
public class ContinuousMovement : Behaviour
{
    /// <summary>Walking speed at full stick deflection, units per second.</summary>
    public float speed = 1f;

    /// <summary>The device whose primary stick steers.</summary>
    public XRNode inputSource = XRNode.LeftHand;

    public float gravity = -9.81f;

    /// <summary>What counts as ground.</summary>
    public int groundLayer = Physics.DefaultRaycastLayers;

    /// <summary>Capsule height above the head's height.</summary>
    public float additionalHeight = 0.2f;

    public float fallingSpeed;

    public XRRig? rig;

    public Vector2 inputAxis;

    public CharacterController? character;

    protected override void OnFirstFrame()
    {
        character = GetComponent<CharacterController>();
        rig = GetComponent<XRRig>();
    }

    protected override void OnFrame()
    {
        var device = XRRuntime.GetDeviceAtNode(inputSource);
        inputAxis = device is not null && device.TryGetFeatureValue(XRFeatures.Primary2DAxis, out var axis) ? axis : Vector2.Zero;
    }

    protected override void OnPhysicsStep()
    {
        if (!character.Exists() || !rig.Exists() || !rig!.Camera.Exists()) return;
        float dt = Time.FixedDelta;
        var head = rig.Camera!.Transform;

        CapsuleFollowHeadset(head);

        float yaw = MathEx.ToEuler(head.Rotation).Y;
        var direction = Vector3.Transform(new Vector3(inputAxis.X, 0, inputAxis.Y), MathEx.Euler(0, yaw, 0));
        character!.Move(direction * dt * speed);

        fallingSpeed = IsGrounded() ? 0f : fallingSpeed + gravity * dt;
        character.Move(Vector3.UnitY * fallingSpeed * dt);
    }

    private void CapsuleFollowHeadset(Transform head)
    {
        character!.Height = rig!.CameraInRigSpaceHeight + additionalHeight;
        var local = Transform.InverseTransformPoint(head.Position);
        character.Center = new Vector3(local.X, character.Height / 2f + character.SkinWidth, local.Z);
    }

    private bool IsGrounded()
    {
        var start = Transform.TransformPoint(character!.Center);
        float length = character.Center.Y + 0.01f;
        return Physics.SphereCast(start, character.Radius, -Vector3.UnitY, out _, length, groundLayer);
    }
}
