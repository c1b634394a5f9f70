using System.Numerics;
using Engine;
using Quorvel.Interaction;

namespace Quorvel;

/// <summary>The player rig as the framework sees it (headset or desktop).</summary>
public interface IPlayer
{
    /// <summary>World position of the player.</summary>
    Vector3 WorldPosition { get; }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    Vector3 WorldRotation { get; }

    Transform? GetTransform();
    Transform? GetHead();
    Transform? GetBody();
    ILaserPointer? GetLeftPointer();
    ILaserPointer? GetRightPointer();
    SceneObject? GetLeftHand();
    SceneObject? GetRightHand();

    /// <summary>The camera of the player's view.</summary>
    Camera? GetCamera();

    /// <summary>True for a headset player.</summary>
    bool IsVR { get; }

    /// <summary>The names of the controller actions the player reports.</summary>
    List<string> GetControllerActions();

    event ActionChangedHandler OnActionChanged;
}
