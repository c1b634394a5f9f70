/*
 * Presents an XR rig as the learner's player. The constructor looks up the head camera, its offset
 * parent and both hands once, and most queries return those stored references; WorldRotation and
 * GetCamera instead ask for the main camera at each call. The rig and its tracked-pose objects
 * must therefore be in the scene before the player is built.
 */
using System.Numerics;
using Engine;
using Quorvel.Interaction;

namespace Quorvel.Adapters.EngineXR;

/// <summary>The learner's player on a headset: a view over the XR rig, its head camera and its hands.</summary>
public class XRPlayer : IPlayer
{
    private static readonly DebugLog _debug = new("EngineXR Adapter > XRPlayer");
    private static readonly List<string> _actions = ["Position", "Rotation", "Select", "Activate", "UI Press", "Grab"];

    public XRRig? rigOrigin;
    public CharacterControllerDriver? characterDriver;

    private readonly Transform? _cameraOffset;
    private readonly Transform _cameraTransform;
    private readonly SceneObject? _leftHand;
    private readonly SceneObject? _rightHand;

    public static DebugLog DebugLog => _debug;

    /// <summary>Takes the head camera under <paramref name="origin"/> and the hands from the tracked-pose components.</summary>
    public XRPlayer(XRRig origin)
    {
        ArgumentNullException.ThrowIfNull(origin);
        // A rig without a camera fails here, so _cameraTransform is set in every constructed
        // player.
        var camera = origin.GetComponentInChildren<Camera>()
            ?? throw new InvalidOperationException("The XR rig '" + origin.Name + "' has no camera; add the head camera below it.");
        var parent = camera.Transform.Parent;
        // Only a parent between rig and camera counts as the offset. For rig > offset > camera
        // GetBody returns the offset; with the camera directly below the rig it returns null.
        if (parent is not null && parent != origin.Transform) _cameraOffset = parent;
        _leftHand = FindHand("left");
        _rightHand = FindHand("right");
        _cameraTransform = camera.Transform;
    }

#pragma warning disable CS0067 // the rig reports no actions of its own
    public event ActionChangedHandler? OnActionChanged;
#pragma warning restore CS0067

    /// <summary>The scene object of the first tracked-pose component whose object name contains the identifier.</summary>
    public static SceneObject? FindHand(string identifier)
    {
        // Both sides are lowercased, so "left" matches an object named "LeftHand". The first match
        // wins, which makes object names part of the set-up.
        string wanted = identifier.ToLowerInvariant();
        foreach (var pose in SceneObject.FindAllOfType<TrackedPose>())
        {
            if (pose.SceneObject.Name.ToLowerInvariant().Contains(wanted, StringComparison.Ordinal)) return pose.SceneObject;
        }

        // Reached when no name matches, even if tracked-pose components exist; that hand then
        // stays null for this player's lifetime.
        _debug.Error("Cannot find a tracked-pose component, which is important to identify hands.");
        return null;
    }

    /// <summary>
    /// The camera can be destroyed after construction, and zero is returned from then on.
    /// </summary>
    public Vector3 WorldPosition => _cameraTransform.Exists() ? _cameraTransform.Position : Vector3.Zero;

    public Vector3 WorldRotation => Camera.Main?.Transform.EulerAngles ?? Vector3.Zero;

    public Transform? GetTransform() => _cameraTransform;

    public Transform? GetHead() => _cameraTransform;

    public Transform? GetBody() => _cameraOffset;

    public ILaserPointer? GetLeftPointer() => throw new NotImplementedException("Coming soon");

    public ILaserPointer? GetRightPointer() => throw new NotImplementedException("Coming soon");

    public SceneObject? GetLeftHand() => _leftHand;

    public SceneObject? GetRightHand() => _rightHand;

    public Camera? GetCamera() => Camera.Main;

    public bool IsVR => true;

    /// <summary>
    /// Hands out the shared static list itself, so a change made by one caller would show in every
    /// XRPlayer.
    /// </summary>
    public List<string> GetControllerActions() => _actions;

}
