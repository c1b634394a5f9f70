using System.Numerics;
using Engine;
using Quorvel;
using Quorvel.Interaction;

/// <summary>
/// The game's headset rig as the learner's player. It assigns itself in its first frame, after the
/// framework's adapter, so where both are present the rig stands as the player.
/// </summary>
public class PicoPlayerAdapter : Behaviour, IPlayer
{
    public const string LeftHandName = "LeftHandController";
    public const string RightHandName = "RightHandController";

    /// <summary>Scene object of the XR rig.</summary>
    public SceneObject? XR_Rig;

#pragma warning disable CS0067 // the rig reports no actions of its own
    public event ActionChangedHandler? OnActionChanged;
#pragma warning restore CS0067

    protected override void OnFirstFrame()
    {
        // a missing learner is reported by the accessor itself
        Learner.Instance?.AssignPlayer(this);
    }

    private Transform? Rig => XR_Rig.Exists() ? XR_Rig!.Transform : null;

    public Vector3 WorldPosition => Rig?.Position ?? Vector3.Zero;

    /// <summary>Euler angles of the rig's world rotation in degrees, each in 0..360.</summary>
    public Vector3 WorldRotation => Rig is { } rig ? MathEx.ToEuler(rig.Rotation) : Vector3.Zero;

    public Transform? GetTransform() => Camera.Main?.Transform;

    public Transform? GetHead() => Camera.Main?.Transform;

    public Transform? GetBody() => Rig;

    public ILaserPointer? GetLeftPointer() => throw new NotImplementedException("The headset rig has no laser pointers.");

    public ILaserPointer? GetRightPointer() => throw new NotImplementedException("The headset rig has no laser pointers.");

    public SceneObject? GetLeftHand() => DirectChild(LeftHandName);

    public SceneObject? GetRightHand() => DirectChild(RightHandName);

    private SceneObject? DirectChild(string name)
    {
        if (Rig is not { } rig) return null;
        foreach (var child in rig.Children)
        {
            if (child.Name == name) return child.SceneObject;
        }

        return null;
    }

    public Camera? GetCamera() => Camera.Main;

    public bool IsVR => true;

    public List<string> GetControllerActions() => ["Grab", "Throw", "UI Press"];
}
