using Engine;
using Quorvel.Interaction;
using xAPI.Registry;

namespace Quorvel.xAPI.Tracking.Interaction;

/// <summary>Reports the controller actions of the learner's player, pressed and released.</summary>
[Requires(typeof(LrsController))]
public class ActionController : TrackingControllerBase
{
    private static ActionController? s_instance;

    private readonly ActionChangedHandler _handler;

    // The player the handler was added to: it is taken off that one, even when the learner has
    // changed players in the meantime.
    private IPlayer? _subscribedPlayer;

    public ActionController() => _handler = OnActionChanged;

    /// <summary>The first controller of this kind in the loaded scenes, found on first use and cached while it exists.</summary>
    public static ActionController? Instance
    {
        get
        {
            if (!s_instance.Exists())
            {
                s_instance = SceneObject.FindFirstOfType<ActionController>();
            }
            return s_instance;
        }
    }

    public override Component GetInstance() => Instance!;

    public override void StartTracking(MainTrackingSystem ownerSystem, ITrackingSystem trackingSystem, TrackingContext context)
    {
        Unsubscribe();
        var player = Learner.Instance?.Player;
        if (player is null)
        {
            return;
        }
        player.OnActionChanged += _handler;
        _subscribedPlayer = player;
    }

    public override void StopTracking(MainTrackingSystem ownerSystem, ITrackingSystem trackingSystem, TrackingContext context) => Unsubscribe();

    public override void Consider(SceneObject sceneObject)
    {
    }

    private void OnActionChanged(object sender, Learner.Body.Hand hand, string actionName, ActionState state)
    {
        var verb = state == ActionState.Pressed
            ? xAPI_Definitions.virtualReality.verbs.pressed
            : xAPI_Definitions.virtualReality.verbs.released;
        var extensions = xAPI_Definitions.virtualReality.extensions.activity.actionName(actionName)
            .Combine(xAPI_Definitions.gestures.extensions.activity.hand(hand.Side));
        SendStatement(verb, xAPI_Definitions.virtualReality.activities.action, extensions, null, true, true);
    }

    private void Unsubscribe()
    {
        if (_subscribedPlayer is not null)
        {
            _subscribedPlayer.OnActionChanged -= _handler;
            _subscribedPlayer = null;
        }
    }

    protected override void OnDestruction()
    {
        Unsubscribe();
        base.OnDestruction();
    }
}
