using Engine;
using Quorvel.UI;
using xAPI.Registry;

namespace Quorvel.xAPI.Tracking.UI;

/// <summary>
/// Turns every settled colour choice of a tracked 2D colour picker (one whose object carries a
/// <see cref="Trackable"/> when the session starts) into a <c>generic.selected</c> statement with
/// the colour and the trackable's tracking name.
/// </summary>
public class Color2DPickerController : TrackingControllerBase
{
    private static Color2DPickerController? _instance;

    // the pickers this controller listens to, so that a destroyed controller stops sending
    [NotCopied] private readonly List<ColorPicker2D> _subscribed = new();

    /// <summary>The controller of the loaded scenes, found on first use and cached while it exists.</summary>
    public static Color2DPickerController? Instance
    {
        get
        {
            if (!_instance.Exists()) _instance = SceneObject.FindFirstOfType<Color2DPickerController>();
            return _instance;
        }
    }

    public override Component GetInstance() => (Component?)Instance ?? this;

    /// <summary>Considers every colour picker loaded now, on active and inactive objects alike.</summary>
    public override void StartTracking(MainTrackingSystem ownerSystem, ITrackingSystem trackingSystem, TrackingContext context) =>
        Consider(SceneObject.FindAllOfType<ColorPicker2D>(includeInactive: true));

    /// <summary>Nothing to do: the subscriptions stay while the controller exists.</summary>
    public override void StopTracking(MainTrackingSystem ownerSystem, ITrackingSystem trackingSystem, TrackingContext context)
    {
    }

    /// <summary>Subscribes to the pickers whose objects carry a trackable and considers those trackables.</summary>
    public void Consider(IEnumerable<ColorPicker2D> pickers)
    {
        foreach (var picker in pickers)
        {
            if (!picker.Exists() || picker.GetComponent<Trackable>() is not { } trackable) continue;
            picker.OnChanged += OnColorChanged;
            _subscribed.Add(picker);
            base.Consider(trackable);
        }
    }

    /// <summary>Considers the object's trackable; no subscription is made.</summary>
    public override void Consider(SceneObject sceneObject)
    {
        if (sceneObject.Exists() && sceneObject.GetComponent<Trackable>() is { } trackable) base.Consider(trackable);
    }

    private void OnColorChanged(Component sender, Color colour)
    {
        // a picker that lost its trackable has nothing to name
        if (!sender.Exists() || sender.GetComponent<Trackable>() is not { } trackable) return;
        SendColorPickerStatement(trackable, colour);
    }

    public void SendColorPickerStatement(Trackable trackable, Color colour)
    {
        ArgumentNullException.ThrowIfNull(trackable);
        var extensions = new xAPI_Extensions_Activity()
            .Add(xAPI_Definitions.generic.extensions.activity.color(colour))
            .Add(xAPI_Definitions.systemControl.extensions.activity.name(trackable.GetTrackingName()));
        Tracking.LrsController.Instance?.SendStatement(
            xAPI_Definitions.generic.verbs.selected,
            xAPI_Definitions.generic.activities.colorPicker,
            extensions,
            null,
            null,
            null,
            null,
            true,
            false);
    }

    protected override void OnDestruction()
    {
        foreach (var picker in _subscribed)
            if (picker is not null) picker.OnChanged -= OnColorChanged;
        _subscribed.Clear();
    }
}
