using Engine;

namespace Quorvel.Interaction;

/// <summary>A pointer event: the payload of every laser-pointer and pointable event.</summary>
public delegate void LaserPointerEventHandler(LaserPointerEventArgs e);

/// <summary>A pointer ray hit something.</summary>
public delegate void LaserPointerHitHandler(RaycastHit hit);

/// <summary>The pointer ray stopped hitting anything.</summary>
public delegate void LaserPointerLeaveHandler();

/// <summary>What travels with every pointer event: the hit (when known), the target, the distance and the sender.</summary>
public readonly struct LaserPointerEventArgs
{
    /// <summary>No hit, no target, distance 0, no sender. Mouse events carry it.</summary>
    public static readonly LaserPointerEventArgs Empty = default;

    public LaserPointerEventArgs(ILaserPointer? sender, Transform? target, float distance, RaycastHit? hit)
    {
        Hit = hit;
        Target = target;
        Distance = distance;
        Sender = sender;
    }

    /// <summary>What the pointer ray hit, when known.</summary>
    public RaycastHit? Hit { get; }

    /// <summary>The object pointed at.</summary>
    public Transform? Target { get; }

    /// <summary>Distance along the pointer.</summary>
    public float Distance { get; }

    /// <summary>The pointer that raised the event.</summary>
    public ILaserPointer? Sender { get; }
}

/// <summary>
/// Event list with one <see cref="LaserPointerEventArgs"/> argument: scene-bound listeners (target and
/// operation name) and run-time listeners, called in the order they were added.
/// </summary>
[Serializable]
public sealed class LaserPointerEvent
{
    private EventList<LaserPointerEventArgs> _list = new();

    public void AddListener(Action<LaserPointerEventArgs> listener) => _list.AddListener(listener);
    public void RemoveListener(Action<LaserPointerEventArgs> listener) => _list.RemoveListener(listener);
    public void AddSceneListener(EngineObject target, string method) => _list.AddSceneListener(target, method);
    public void AddSceneListener(EngineObject target, string method, object? argument) => _list.AddSceneListener(target, method, argument);
    public void RemoveSceneListener(EngineObject target, string method) => _list.RemoveSceneListener(target, method);

    /// <summary>Removes the run-time listeners; listeners bound in the scene stay.</summary>
    public void RemoveAllListeners() => _list.RemoveAllListeners();

    public int SceneListenerCount => _list.SceneListenerCount;
    public int RunTimeListenerCount => _list.RunTimeListenerCount;

    public void Invoke(LaserPointerEventArgs e) => _list.Invoke(e);
}

/// <summary>A laser pointer of a player's hand.</summary>
public interface ILaserPointer
{
    SceneObject GetSceneObject();

    event LaserPointerEventHandler PointerClick;
    event LaserPointerEventHandler PointerIn;
    event LaserPointerEventHandler PointerOut;
    event LaserPointerEventHandler PointerBeginHold;
    event LaserPointerEventHandler PointerEndHold;
    event LaserPointerEventHandler PointerHolding;
    event LaserPointerEventHandler PointerHit;
    event LaserPointerEventHandler OnEnter;
    event LaserPointerEventHandler OnLeave;
    event LaserPointerHitHandler OnHit;
    event LaserPointerHitHandler OnEnterSomething;
    event LaserPointerLeaveHandler OnLeaveSomething;

    /// <summary>The pointer's ray (origin and direction).</summary>
    Ray GetRay();
}
