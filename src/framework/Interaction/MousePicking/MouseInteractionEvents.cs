using Engine;

namespace Quorvel.Interaction;

/// <summary>
/// Turns mouse picking and the left button into enter, leave, down, up and click events of its own
/// object. Raises nothing on an object without an <see cref="IInteractable"/>. Switches itself off
/// while a headset player is the learner's player.
/// </summary>
[SingleInstance]
public class MouseInteractionEvents : Behaviour
{
    private IInteractable? _interactable;

    /// <summary>The button was released over the object.</summary>
    public EventList<MouseInteractionEvents> onMouseClick = new();

    /// <summary>The mouse started hovering the object.</summary>
    public EventList<MouseInteractionEvents> onMouseEnter = new();

    /// <summary>The mouse stopped hovering the object.</summary>
    public EventList<MouseInteractionEvents> onMouseLeave = new();

    /// <summary>The button was pressed over the object.</summary>
    public EventList<MouseInteractionEvents> onMouseDown = new();

    /// <summary>The button was released, wherever the mouse is.</summary>
    public EventList<MouseInteractionEvents> onMouseUp = new();

    private bool _wasDown;
    private bool _wasHovering;

    [NotCopied]
    private Learner? _subscribedLearner;

    protected override void OnCreate() => _interactable = GetComponent<IInteractable>();

    protected override void OnFirstFrame()
    {
        var learner = Learner.Instance;
        if (learner is null) return;
        learner.OnLoadPlayer += OnLoadPlayer;
        _subscribedLearner = learner;
    }

    protected override void OnEnabled()
    {
        _wasDown = false;
        _wasHovering = false;
    }

    protected override void OnDestruction()
    {
        // The learner outlives scenes; a destroyed component must not be called again.
        if (_subscribedLearner is not null) _subscribedLearner.OnLoadPlayer -= OnLoadPlayer;
        _subscribedLearner = null;
    }

    private void OnLoadPlayer(IPlayer player) => Enabled = !player.IsVR;

    protected override void OnFrame()
    {
        if (_interactable is null) return;

        bool down = Input.GetMouseButton(0);
        var handler = MouseInteractionHandler.Instance;
        bool hovering = handler is not null && handler.IsHovering(SceneObject);

        if (hovering && !_wasHovering) onMouseEnter.Invoke(this);
        else if (!hovering && _wasHovering) onMouseLeave.Invoke(this);
        _wasHovering = hovering;

        if (!down && _wasDown) onMouseUp.Invoke(this);
        if (hovering)
        {
            if (down && !_wasDown) onMouseDown.Invoke(this);
            if (!down && _wasDown) onMouseClick.Invoke(this);
        }

        _wasDown = down;
    }
}
