using Engine;

namespace Quorvel.Interaction;

/// <summary>A menu panel was entered or left.</summary>
public delegate void PanelEventHandler(SceneObject panel);

/// <summary>
/// Binds the left and the right laser pointer of a player and forwards their events to the
/// <see cref="Pointable"/> under the pointer when it accepts the pointer's side, and to its own
/// events for panels and other listeners. Nothing binds pointers until <see cref="Init"/> is called
/// with a player that provides them.
/// </summary>
public class LaserPointerHandler : Behaviour
{
    private ILaserPointer? _leftLaserPointer;
    private ILaserPointer? _rightLaserPointer;

    /// <summary>A pointer entered something.</summary>
    public EventList onEnterSomething = new();

    /// <summary>A pointer left what it pointed at.</summary>
    public EventList onLeaveSomething = new();

    /// <summary>A pointer entered something (for panels).</summary>
    public event LaserPointerHitHandler? OnPoint;

    /// <summary>A pointer left what it pointed at (for panels).</summary>
    public event LaserPointerLeaveHandler? OnNotPoint;

    /// <summary>A pointer's ray hit report.</summary>
    public event LaserPointerHitHandler? OnHit;

    public event PanelEventHandler? OnEnterAnyPanel;
    public event PanelEventHandler? OnLeaveAnyPanel;

    /// <summary>A pointer entered a pointable that accepts it.</summary>
    public event LaserPointerEventHandler? OnPointerAnyIn;

    /// <summary>A pointer left a pointable that accepts it.</summary>
    public event LaserPointerEventHandler? OnPointerAnyOut;

    private static LaserPointerHandler? _instance;

    /// <summary>The handler of the loaded scenes, or nothing when there is none.</summary>
    public static LaserPointerHandler? Instance
    {
        get
        {
            if (_instance.Exists()) return _instance;
            _instance = SceneObject.FindFirstOfType<LaserPointerHandler>();
            return _instance;
        }
    }

    /// <summary>The bound left pointer, if any.</summary>
    public ILaserPointer? LeftLaserPointer => _leftLaserPointer;

    /// <summary>The bound right pointer, if any.</summary>
    public ILaserPointer? RightLaserPointer => _rightLaserPointer;

    /// <summary>
    /// Binds the player's pointers (a side without one is skipped). Pointers of an earlier call stay
    /// subscribed, but their pointer events no longer reach any pointable. A player whose pointer
    /// getters fail passes the failure on, and nothing is bound.
    /// </summary>
    public void Init(IPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var left = player.GetLeftPointer();
        var right = player.GetRightPointer();
        _leftLaserPointer = left;
        _rightLaserPointer = right;
        if (left is not null) BindEvents(left);
        if (right is not null) BindEvents(right);
    }

    public void EnterAnyPanel(SceneObject panel) => OnEnterAnyPanel?.Invoke(panel);

    public void LeaveAnyPanel(SceneObject panel) => OnLeaveAnyPanel?.Invoke(panel);

    /// <summary>Subscribes the handler to the pointer, never twice.</summary>
    public void BindEvents(ILaserPointer laserPointer)
    {
        ArgumentNullException.ThrowIfNull(laserPointer);
        UnbindEvents(laserPointer);
        laserPointer.PointerClick += PointerClick;
        laserPointer.PointerIn += PointerIn;
        laserPointer.PointerOut += PointerOut;
        laserPointer.PointerBeginHold += PointerBeginHold;
        laserPointer.PointerEndHold += PointerEndHold;
        laserPointer.PointerHolding += PointerHolding;
        laserPointer.OnHit += PointerHit;
        laserPointer.OnEnterSomething += OnEnter;
        laserPointer.OnLeaveSomething += OnLeave;
    }

    /// <summary>Removes the subscriptions of <see cref="BindEvents"/>.</summary>
    public void UnbindEvents(ILaserPointer laserPointer)
    {
        ArgumentNullException.ThrowIfNull(laserPointer);
        laserPointer.PointerClick -= PointerClick;
        laserPointer.PointerIn -= PointerIn;
        laserPointer.PointerOut -= PointerOut;
        laserPointer.PointerBeginHold -= PointerBeginHold;
        laserPointer.PointerEndHold -= PointerEndHold;
        laserPointer.PointerHolding -= PointerHolding;
        laserPointer.OnHit -= PointerHit;
        laserPointer.OnEnterSomething -= OnEnter;
        laserPointer.OnLeaveSomething -= OnLeave;
    }

    /// <summary>Whether the pointable takes events from that pointer: the right one by its right flag, the left one by its left flag.</summary>
    public bool IsValidReaction(ILaserPointer? sender, Pointable? pointable)
    {
        if (!pointable.Exists() || sender is null) return false;
        if (IsLive(_rightLaserPointer) && ReferenceEquals(_rightLaserPointer, sender) && pointable!.reactsOnRightPointer) return true;
        if (IsLive(_leftLaserPointer) && ReferenceEquals(_leftLaserPointer, sender)) return pointable!.reactsOnLeftPointer;
        return false;
    }

    private static bool IsLive(ILaserPointer? pointer) => pointer is not null && (pointer is not EngineObject o || o.IsAlive);

    /// <summary>The pointable under the event's target when it accepts the event's pointer.</summary>
    private Pointable? Accepting(LaserPointerEventArgs e)
    {
        var pointable = Pointable.From(e.Target);
        return IsValidReaction(e.Sender, pointable) ? pointable : null;
    }

    public void PointerIn(LaserPointerEventArgs e)
    {
        if (Accepting(e) is not { } pointable) return;
        pointable.FireHover(e);
        OnPointerAnyIn?.Invoke(e);
    }

    public void PointerOut(LaserPointerEventArgs e)
    {
        if (Accepting(e) is not { } pointable) return;
        pointable.FireUnhover(e);
        OnPointerAnyOut?.Invoke(e);
    }

    public void PointerClick(LaserPointerEventArgs e) => Accepting(e)?.FireClick(e);

    public void PointerBeginHold(LaserPointerEventArgs e) => Accepting(e)?.FireOnBeginHolding(e);

    public void PointerEndHold(LaserPointerEventArgs e) => Accepting(e)?.FireOnEndHolding(e);

    public void PointerHolding(LaserPointerEventArgs e) => Accepting(e)?.FireOnIsHolding(e);

    public void PointerHit(RaycastHit hit) => OnHit?.Invoke(hit);

    public void OnEnter(RaycastHit hit)
    {
        OnPoint?.Invoke(hit);
        onEnterSomething.Invoke();
    }

    public void OnLeave()
    {
        OnNotPoint?.Invoke();
        onLeaveSomething.Invoke();
    }
}

/// <summary>A laser pointer for players without one: it takes subscriptions and never raises anything.</summary>
public class NonVRPointer : Behaviour, ILaserPointer
{
#pragma warning disable CS0067 // this pointer never raises its events
    public event LaserPointerEventHandler? PointerClick;
    public event LaserPointerEventHandler? PointerIn;
    public event LaserPointerEventHandler? PointerOut;
    public event LaserPointerEventHandler? PointerBeginHold;
    public event LaserPointerEventHandler? PointerEndHold;
    public event LaserPointerEventHandler? PointerHolding;
    public event LaserPointerEventHandler? PointerHit;
    public event LaserPointerEventHandler? OnEnter;
    public event LaserPointerEventHandler? OnLeave;
    public event LaserPointerHitHandler? OnHit;
    public event LaserPointerHitHandler? OnEnterSomething;
    public event LaserPointerLeaveHandler? OnLeaveSomething;
#pragma warning restore CS0067

    public SceneObject GetSceneObject() => SceneObject;

    /// <summary>Zero origin and zero direction: it points nowhere.</summary>
    public Ray GetRay() => default;
}
