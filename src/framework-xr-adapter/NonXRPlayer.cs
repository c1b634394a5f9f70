/*
 * Answers the framework's player queries from the desktop rig, looking up the rig's camera and
 * interaction point at each call instead of caching them. Transform, head and body are all the one
 * camera transform, and both hands are the one interaction point, so moving one moves its
 * counterparts.
 */
using System.Numerics;
using Engine;
using Quorvel.Interaction;

namespace Quorvel.Adapters.EngineXR;

/// <summary>The learner's player on the desktop: a view over the <see cref="NonXRController"/> rig.</summary>
public class NonXRPlayer : IPlayer
{
    private readonly NonXRController _nonXRController;

    public NonXRPlayer(NonXRController nonXRController)
    {
        _nonXRController = nonXRController ?? throw new ArgumentNullException(nameof(nonXRController));
    }

#pragma warning disable CS0067 // the rig reports no actions of its own
    public event ActionChangedHandler? OnActionChanged;
#pragma warning restore CS0067

    /// <summary>
    /// Tests the rig before its camera, since the rig can be destroyed while this player is still
    /// referenced; the members built on it then yield null or zero.
    /// </summary>
    private Camera? RigCamera => _nonXRController.Exists() && _nonXRController.playerCamera.Exists() ? _nonXRController.playerCamera : null;

    /// <summary>
    /// Zero can therefore also mean that there is no camera.
    /// </summary>
    public Vector3 WorldPosition => RigCamera?.Transform.Position ?? Vector3.Zero;

    public Vector3 WorldRotation => RigCamera?.Transform.EulerAngles ?? Vector3.Zero;

    public Transform? GetTransform() => RigCamera?.Transform;

    public Transform? GetHead() => RigCamera?.Transform;

    public Transform? GetBody() => RigCamera?.Transform;

    public ILaserPointer? GetLeftPointer() => throw new NotImplementedException("Coming Soon");

    public ILaserPointer? GetRightPointer() => throw new NotImplementedException("Coming Soon");

    public SceneObject? GetLeftHand() => InteractionPoint;

    public SceneObject? GetRightHand() => InteractionPoint;

    public Camera? GetCamera() => _nonXRController.Exists() ? _nonXRController.playerCamera : null;

    public bool IsVR => false;

    public List<string> GetControllerActions() => ["Keyboard", "Mouse", "GamePad"];

    private SceneObject? InteractionPoint =>
        _nonXRController.Exists() && _nonXRController.interactionPoint.Exists() ? _nonXRController.interactionPoint : null;

}
