using Engine;

namespace Quorvel.Interaction.DragAndDrop;

/// <summary>
/// A place that accepts dragged objects (only the listed ones when <see cref="onlyAllowedDraggables"/>
/// is not empty) and keeps the objects dropped on it until they are picked up again or sent back.
/// </summary>
[SingleInstance]
public class DropTarget : Behaviour
{
    /// <summary>Whose clicks drop here; the own pointable when none is set.</summary>
    public Pointable? reactsOnPointable;

    /// <summary>A held object was picked up from here.</summary>
    public EventList<Draggable> onDraggedFromHere = new();

    /// <summary>An object was dropped here.</summary>
    public EventList<Draggable> onDroppedHere = new();

    /// <summary>The held objects were sent back.</summary>
    public EventList onReleasedObjects = new();

    /// <summary>The objects dropped here and not picked up again.</summary>
    public List<Draggable> HoldingObjects { get; private set; } = new();

    /// <summary>When not empty, only these may be dropped here.</summary>
    public List<Draggable> onlyAllowedDraggables = new();

    [NotCopied] private Pointable? _bound;
    [NotCopied] private Action<LaserPointerEventArgs>? _onHover, _onUnhover, _onClick;

    /// <summary>The object being dragged, nothing while none is or without a manager.</summary>
    public static Draggable? DraggingObject => DragAndDropManager.Instance?.DraggingObject;

    /// <summary>Every allowed draggable is held here, each once, and nothing else.</summary>
    public bool IsFull =>
        HoldingObjects.Count > 0
        && HoldingObjects.Count == onlyAllowedDraggables.Count
        && HoldingObjects.Intersect(onlyAllowedDraggables).Count() == HoldingObjects.Count;

    protected override void OnFirstFrame()
    {
        if (!reactsOnPointable.Exists()) reactsOnPointable = GetComponent<Pointable>();
        var pointable = reactsOnPointable;
        if (pointable is not null)
        {
            _onHover = _ => HandleOutline();
            _onUnhover = _ => pointable.KeepOutline(false);
            _onClick = _ => DropHere();
            pointable.onHover.AddListener(_onHover);
            pointable.onUnhover.AddListener(_onUnhover);
            pointable.onClick.AddListener(_onClick);
            _bound = pointable;
        }

        // also without a pointable of its own: a reference may drop objects here
        onDraggedFromHere.AddListener(DragFromHere);
    }

    protected override void OnDestruction()
    {
        if (_bound is not null)
        {
            if (_onHover is not null) _bound.onHover.RemoveListener(_onHover);
            if (_onUnhover is not null) _bound.onUnhover.RemoveListener(_onUnhover);
            if (_onClick is not null) _bound.onClick.RemoveListener(_onClick);
        }
        _bound = null;
    }

    /// <summary>Keeps the hover outline on while an allowed object is dragged.</summary>
    public void HandleOutline()
    {
        if (!reactsOnPointable.Exists()) return;
        var dragging = DraggingObject;
        reactsOnPointable!.KeepOutline(dragging is not null && onlyAllowedDraggables.Contains(dragging));
    }

    /// <summary>
    /// Whether <paramref name="draggable"/> may be dropped here: any object when the allow-list is
    /// empty, else the listed ones. An object is never dropped into itself.
    /// </summary>
    public bool IsAllowedToDropHere(Draggable draggable)
    {
        if (ReferenceEquals(draggable.DropTarget, this)) return false;
        return onlyAllowedDraggables.Count == 0 || onlyAllowedDraggables.Contains(draggable);
    }

    /// <summary>Drops the dragged object here when there is one and it is allowed.</summary>
    public virtual void DropHere()
    {
        var d = DraggingObject;
        if (d is null || !IsAllowedToDropHere(d)) return;
        DropHere(d);
    }

    /// <summary>A held object was picked up: it is no longer held here.</summary>
    public virtual void DragFromHere(Draggable draggable) => HoldingObjects.Remove(draggable);

    /// <summary>Drops <paramref name="draggable"/> here and holds it.</summary>
    public virtual void DropHere(Draggable draggable)
    {
        DragAndDropManager.Instance?.Drop(draggable);
        draggable.onEndedDrag.Invoke(draggable, this);
        onDroppedHere.Invoke(draggable);
        if (!HoldingObjects.Contains(draggable)) HoldingObjects.Add(draggable);
    }

    /// <summary>Sends every held object back to its initial place and forgets them.</summary>
    public void ReleaseObjects()
    {
        foreach (var held in HoldingObjects.ToArray())
            if (held.Exists()) held.ResetDrag();
        HoldingObjects.Clear();
        onReleasedObjects.Invoke();
    }
}
