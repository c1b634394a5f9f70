using System.Numerics;
using Engine;
using Quorvel.Interaction;

namespace Quorvel.UI;

/// <summary>
/// A panel that knows whether a laser pointer is on one of the elements of its pointing group (the
/// elements whose <see cref="PointableUI.pointableGroup"/> equals the panel's own). It raises its
/// events only when that changes, and tells the pointer handler which panel was entered or left.
/// </summary>
[Requires(typeof(PointableUI))]
public class MenuPanel : Behaviour
{
    public EventList onEnterGroup = new();
    public EventList onLeaveGroup = new();

    /// <summary>Where a pointer ray last hit the panel itself (see <see cref="OnHit"/>).</summary>
    public Vector3 HitPoint { get; set; }

    /// <summary>The own pointable element.</summary>
    [NotCopied] public PointableUI? Pointable;

    public bool isEntered;

    protected override void OnFirstFrame()
    {
        Pointable = GetComponent<PointableUI>();
        if (LaserPointerHandler.Instance is not { } handler) return;
        handler.OnPoint += OnPoint;
        handler.OnNotPoint += OnNotPoint;
    }

    public void OnPoint(RaycastHit hit)
    {
        var own = Pointable.Exists() ? Pointable : GetComponent<PointableUI>();
        if (hit.Collider.Exists() && own is not null &&
            hit.Collider.SceneObject.GetComponent<PointableUI>() is { } element &&
            string.Equals(element.pointableGroup, own.pointableGroup, StringComparison.Ordinal))
        {
            Enter();
        }
        else
        {
            Leave();
        }
    }

    public void OnNotPoint() => Leave();

    public void Enter()
    {
        if (isEntered) return;
        isEntered = true;
        onEnterGroup.Invoke();
        LaserPointerHandler.Instance?.EnterAnyPanel(SceneObject);
    }

    public void Leave()
    {
        if (!isEntered) return;
        isEntered = false;
        onLeaveGroup.Invoke();
        LaserPointerHandler.Instance?.LeaveAnyPanel(SceneObject);
    }

    /// <summary>A ray-hit listener: keeps the hit point when the ray hit the panel itself.</summary>
    public void OnHit(RaycastHit hit)
    {
        if (hit.Collider.Exists() && hit.Collider.Transform == Transform) HitPoint = hit.Point;
    }
}
