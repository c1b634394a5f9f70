using Engine;
using Quorvel.xAPI.Extensions;
using xAPI.Registry;

namespace Quorvel.xAPI.Tracking.Interaction;

/// <summary>
/// Reports the use of buttons, sliders and dropdowns that carry a <see cref="Trackable"/>, on the
/// headset and on the desktop alike. Every tracked widget of the loaded scenes is tracked, active
/// or not, whatever the session tracks.
/// </summary>
[Requires(typeof(LrsController))]
public class UiInteractionController : TrackingControllerBase
{
    /// <summary>The kinds of widget; the value names are the element types sent.</summary>
    public enum UiInteractionTypes
    {
        slider = 0,
        button = 1,
        dropdown = 2,
    }

    // What was registered on which widget, so that it can be taken off again.
    private readonly List<Action> _unregister = new();

    /// <summary>The first controller of this kind in the loaded scenes, searched anew on every read.</summary>
    public static UiInteractionController? Instance => SceneObject.FindFirstOfType<UiInteractionController>();

    public override Component GetInstance() => Instance!;

    public override void StartTracking(MainTrackingSystem ownerSystem, ITrackingSystem trackingSystem, TrackingContext context)
    {
    }

    public override void StopTracking(MainTrackingSystem ownerSystem, ITrackingSystem trackingSystem, TrackingContext context)
    {
    }

    public override void Consider(SceneObject sceneObject)
    {
    }

    protected override void OnFirstFrame()
    {
        Consider(Selectable.FindAll<Button>(includeInactive: true));
        Consider(Selectable.FindAll<Slider>(includeInactive: true));
        Consider(Selectable.FindAll<Dropdown>(includeInactive: true));
    }

    /// <summary>Listens to the clicks of every button that carries a trackable.</summary>
    public void Consider(IEnumerable<Button> buttons)
    {
        foreach (var button in buttons)
        {
            if (TrackableOn(button) is not { } trackable)
            {
                continue;
            }
            Action listener = () => OnClickButton(trackable);
            button.OnClick.AddListener(listener);
            _unregister.Add(() => button.OnClick.RemoveListener(listener));
            Consider(trackable);
        }
    }

    /// <summary>Listens to the value changes of every slider that carries a trackable.</summary>
    public void Consider(IEnumerable<Slider> sliders)
    {
        foreach (var slider in sliders)
        {
            if (TrackableOn(slider) is not { } trackable)
            {
                continue;
            }
            Action<float> listener = value => OnChangeSliderValue(trackable, value);
            slider.OnValueChanged.AddListener(listener);
            _unregister.Add(() => slider.OnValueChanged.RemoveListener(listener));
            Consider(trackable);
        }
    }

    /// <summary>Listens to the selections of every dropdown that carries a trackable.</summary>
    public void Consider(IEnumerable<Dropdown> dropdowns)
    {
        foreach (var dropdown in dropdowns)
        {
            if (TrackableOn(dropdown) is not { } trackable)
            {
                continue;
            }
            Action<int> listener = index => OnChangeDowndownValue(trackable, index);
            dropdown.OnValueChanged.AddListener(listener);
            _unregister.Add(() => dropdown.OnValueChanged.RemoveListener(listener));
            Consider(trackable);
        }
    }

    public void OnClickButton(Trackable trackable)
    {
        string label = trackable.GetComponent<Button>() is { } button ? button.GetTextOrDefault("") : "";
        var extensions = xAPI_Definitions.systemControl.extensions.activity.name(label)
            .Combine(xAPI_Definitions.virtualReality.extensions.activity
                .vrObjectName(trackable.GetTrackingName())
                .uiElementValue(label)
                .uiElementType(UiInteractionTypes.button));
        Send(xAPI_Definitions.generic.verbs.clicked, extensions);
    }

    public void OnChangeSliderValue(Trackable trackable, float value)
    {
        var slider = trackable.GetComponent<Slider>();
        string label = slider is not null ? slider.GetTextOrDefault("") : "";
        var extensions = xAPI_Definitions.systemControl.extensions.activity.name(label)
            .Combine(xAPI_Definitions.virtualReality.extensions.activity
                .vrObjectName(trackable.GetTrackingName())
                .uiElementValue(value)
                .uiElementType(UiInteractionTypes.slider)
                .uiElementMinValue(slider?.MinValue)
                .uiElementMaxValue(slider?.MaxValue));
        Send(xAPI_Definitions.generic.verbs.changed, extensions);
    }

    public void OnChangeDowndownValue(Trackable trackable, int index)
    {
        var options = trackable.GetComponent<Dropdown>()?.Options ?? [];
        // An index outside the options names no option: its text is empty.
        string text = index >= 0 && index < options.Count ? options[index].Text : "";
        var extensions = xAPI_Definitions.systemControl.extensions.activity.name(text)
            .Combine(xAPI_Definitions.virtualReality.extensions.activity
                .vrObjectName(trackable.GetTrackingName())
                .uiElementValue(index)
                .uiElementType(UiInteractionTypes.dropdown)
                .uiElementMinValue(0)
                .uiElementMaxValue(options.Count));
        Send(xAPI_Definitions.generic.verbs.selected, extensions);
    }

    private static Trackable? TrackableOn(Selectable? widget) =>
        widget.Exists() && widget!.SceneObject.Exists() ? widget.SceneObject.GetComponent<Trackable>() : null;

    private static void Send(xAPI_Verb verb, xAPI_Extensions extensions) =>
        Tracking.LrsController.Instance?.SendStatement(verb, xAPI_Definitions.virtualReality.activities.uiElement, extensions, null, true, true);

    protected override void OnDestruction()
    {
        foreach (var unregister in _unregister)
        {
            unregister();
        }
        _unregister.Clear();
        base.OnDestruction();
    }
}
