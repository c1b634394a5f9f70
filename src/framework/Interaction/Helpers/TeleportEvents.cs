using Engine;

namespace Quorvel.Interaction;

/// <summary>
/// A teleport destination that knows whether the learner is there: a teleport source calls
/// <see cref="OnTeleport"/> of every destination with the object teleported to; the one named is
/// visited (and raises <see cref="OnVisit"/>), a visited one that is not named raises
/// <see cref="OnLeave"/>. Enabling it again clears the visit without a leave.
/// </summary>
public abstract class TeleportEvents : Behaviour
{
    public EventList OnVisit = new();
    public EventList OnLeave = new();

    public bool IsCurrentlyVisited { get; set; }

    /// <summary>Teleports the learner to this destination.</summary>
    public abstract void FireTeleport();

    public virtual void OnTeleport(SceneObject? teleportTarget)
    {
        if (!teleportTarget.Exists()) return;
        if (teleportTarget == SceneObject)
        {
            IsCurrentlyVisited = true;
            OnVisit.Invoke();
            return;
        }
        if (IsCurrentlyVisited) OnLeave.Invoke();
        IsCurrentlyVisited = false;
    }

    protected override void OnFirstFrame() => IsCurrentlyVisited = false;

    protected override void OnEnabled() => IsCurrentlyVisited = false;
}
