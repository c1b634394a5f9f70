/*
 * Listens to the hover, select and activate events of an interactable on the same object, writes
 * each to the debug log, and answers hover and selection queries from that interactable's current
 * state. OnCreate has to fetch the components before OnEnabled can attach the listeners. Disabling
 * and destruction both detach them through Unsubscribe, and _subscribed carries the state between
 * these calls.
 */
using Engine;
using Quorvel.Interaction;
using Quorvel.xAPI.Tracking;

namespace Quorvel.Adapters.EngineXR;

/// <summary>Shows a toolkit interactable to the framework's mouse picking and logs its events.</summary>
[SingleInstance]
[Requires(typeof(Trackable))]
public class InteractableAdapter : Behaviour, IInteractable
{
    private static readonly DebugLog _debug = new("EngineXR Adapter > Interactable Adapter");

    public static DebugLog DebugLog => _debug;

    private Interactable? _interactable;
    private Trackable? _trackable;

    /// <summary>
    /// Non-null exactly while the listeners are attached. It holds the interactable they were added
    /// to, so Unsubscribe removes them from that same object.
    /// </summary>
    [NotCopied]
    private Interactable? _subscribed;

    /// <summary>The tracked object this adapter sits on.</summary>
    public Trackable? Trackable => _trackable;

    protected override void OnCreate()
    {
        _interactable = GetComponent<Interactable>();
        _trackable = GetComponent<Trackable>();
    }

    /// <summary>
    /// Without an interactable the answer is false, because the existence test stops the expression
    /// before IsHovered is read.
    /// </summary>
    public bool IsHovering() => _interactable.Exists() && _interactable!.IsHovered;

    public bool IsSelected() => _interactable.Exists() && _interactable!.IsSelected;

    public void SetHighlightOnHover(bool highlightValue) => throw new NotImplementedException("Coming Soon");

    protected override void OnEnabled()
    {
        // A second enabling without a detach in between would otherwise add each handler twice and
        // log each event twice. With no interactable nothing is attached, and _subscribed stays
        // null.
        if (_subscribed is not null || !_interactable.Exists()) return;
        var i = _interactable!;
        i.FirstHoverEntered.AddListener(OnFirstHoverEntered);
        i.HoverEntered.AddListener(OnHoverEntered);
        i.HoverExited.AddListener(OnHoverExited);
        i.LastHoverExited.AddListener(OnLastHoverExited);
        i.FirstSelectEntered.AddListener(OnFirstSelectEntered);
        i.SelectEntered.AddListener(OnSelectEntered);
        i.SelectExited.AddListener(OnSelectExited);
        i.LastSelectExited.AddListener(OnLastSelectExited);
        i.Activated.AddListener(OnActivated);
        i.Deactivated.AddListener(OnDeactivated);
        _subscribed = i;
    }

    protected override void OnDisabled() => Unsubscribe();

    protected override void OnDestruction() => Unsubscribe();

    private void Unsubscribe()
    {
        // Makes repeated calls harmless: when destruction follows disabling, the field is already
        // null and nothing is removed again. A listener added in OnEnabled needs its matching
        // removal below.
        if (_subscribed is not { } i) return;
        i.FirstHoverEntered.RemoveListener(OnFirstHoverEntered);
        i.HoverEntered.RemoveListener(OnHoverEntered);
        i.HoverExited.RemoveListener(OnHoverExited);
        i.LastHoverExited.RemoveListener(OnLastHoverExited);
        i.FirstSelectEntered.RemoveListener(OnFirstSelectEntered);
        i.SelectEntered.RemoveListener(OnSelectEntered);
        i.SelectExited.RemoveListener(OnSelectExited);
        i.LastSelectExited.RemoveListener(OnLastSelectExited);
        i.Activated.RemoveListener(OnActivated);
        i.Deactivated.RemoveListener(OnDeactivated);
        _subscribed = null;
    }

    /// <summary>
    /// Appends this object's name to the handler's prefix; on an object named "Cube" the first
    /// hover logs "OnFirstHoverEntered: Cube".
    /// </summary>
    private void Write(string text) => _debug.Print(text + Name);

    private void OnFirstHoverEntered(HoverEnterEventArgs args) => Write("OnFirstHoverEntered: ");
    private void OnHoverEntered(HoverEnterEventArgs args) => Write("OnHoverEntered: ");
    private void OnHoverExited(HoverExitEventArgs args) => Write("OnHoverExited: ");
    private void OnLastHoverExited(HoverExitEventArgs args) => Write("OnLastHoverExited: ");
    private void OnFirstSelectEntered(SelectEnterEventArgs args) => Write("OnFirstSelectEntered: ");
    private void OnSelectEntered(SelectEnterEventArgs args) => Write("OnSelectEntered: ");
    private void OnSelectExited(SelectExitEventArgs args) => Write("OnSelectExited: ");
    private void OnLastSelectExited(SelectExitEventArgs args) => Write("OnLastSelectExited: ");
    private void OnActivated(ActivateEventArgs args) => Write("OnActivated: ");
    private void OnDeactivated(DeactivateEventArgs args) => Write("OnDeactivated: ");
}
