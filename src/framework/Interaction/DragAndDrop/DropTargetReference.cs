using Engine;

namespace Quorvel.Interaction.DragAndDrop;

/// <summary>Forwards clicks on its own object to a drop target elsewhere.</summary>
[StartOrder(100)]
public class DropTargetReference : Behaviour
{
    public DropTarget? referenceToDropTarget;

    /// <summary>Whose clicks are forwarded; the own pointable when none is set.</summary>
    public Pointable? reactsOnPointable;

    [NotCopied] private Pointable? _bound;
    [NotCopied] private Action<LaserPointerEventArgs>? _onClick;

    protected override void OnFirstFrame()
    {
        if (!reactsOnPointable.Exists()) reactsOnPointable = GetComponent<Pointable>();
        if (reactsOnPointable is null) return;
        _onClick = HandleClick;
        reactsOnPointable.onClick.AddListener(_onClick);
        _bound = reactsOnPointable;
    }

    protected override void OnDestruction()
    {
        if (_bound is not null && _onClick is not null) _bound.onClick.RemoveListener(_onClick);
        _bound = null;
    }

    public void HandleClick(LaserPointerEventArgs args)
    {
        if (referenceToDropTarget.Exists()) referenceToDropTarget!.DropHere();
    }
}
