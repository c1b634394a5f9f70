using System.Collections;
using Engine;
using Quorvel.UI;
using xAPI.Registry;

namespace Quorvel.xAPI.Tracking.UI;

/// <summary>
/// Meant to turn changes of a laser-dragged <see cref="SliderInteraction"/> into statements. It is
/// not finished: nothing finds or subscribes a slider, nothing starts <see cref="TriggerTracking"/>,
/// and stopping and considering objects are not supported. Both say so in the log instead of
/// failing, so that the other controllers stop and the session's consider calls reach everyone.
/// </summary>
public class SliderInteractionController : TrackingControllerBase
{
    private static SliderInteractionController? _instance;

    /// <summary>The tracked slider's trackable (a setting; no code assigns it).</summary>
    public Trackable? _trackable;

    [NotCopied] private Routine? _timeout;

    /// <summary>The controller of the loaded scenes, found on first use and cached while it exists.</summary>
    public static SliderInteractionController? Instance
    {
        get
        {
            if (!_instance.Exists()) _instance = SceneObject.FindFirstOfType<SliderInteractionController>();
            return _instance;
        }
    }

    public override Component GetInstance() => (Component?)Instance ?? this;

    /// <summary>Stops a running statement routine of a configured slider; nothing else.</summary>
    public override void StartTracking(MainTrackingSystem ownerSystem, ITrackingSystem trackingSystem, TrackingContext context)
    {
        if (_trackable.Exists() && SceneObject.ActiveInHierarchy && _timeout is not null)
        {
            StopRoutine(_timeout);
            _timeout = null;
        }
    }

    public override void StopTracking(MainTrackingSystem ownerSystem, ITrackingSystem trackingSystem, TrackingContext context) =>
        DebugLog.xAPI.Error("SliderInteractionController: stopping is not supported yet.");

    public override void Consider(SceneObject sceneObject) =>
        DebugLog.xAPI.Error("SliderInteractionController: considering scene objects is not supported yet.");

    public void Consider(IEnumerable<SliderInteraction> sliders)
    {
    }

    /// <summary>Waits, then sends one statement with the slider's value and range.</summary>
    public IEnumerator TriggerTracking(float waitTime, SliderInteraction slider)
    {
        yield return Wait.Seconds(waitTime);
        var extensions = new xAPI_Extensions()
            .Add(xAPI_Definitions.systemControl.extensions.activity.name("text"))
            .Add(xAPI_Definitions.virtualReality.extensions.activity.vrObjectName(_trackable.Exists() ? _trackable!.GetTrackingName() : ""))
            .Add(xAPI_Definitions.virtualReality.extensions.activity.uiElementValue(slider.rawValue))
            .Add(xAPI_Definitions.virtualReality.extensions.activity.uiElementType("slider"))
            .Add(xAPI_Definitions.virtualReality.extensions.activity.uiElementMinValue(slider.minValue))
            .Add(xAPI_Definitions.virtualReality.extensions.activity.uiElementMaxValue(slider.maxValue));
        Tracking.LrsController.Instance?.SendStatement(
            xAPI_Definitions.generic.verbs.changed,
            xAPI_Definitions.virtualReality.activities.uiElement,
            extensions,
            null,
            true,
            true);
    }
}
