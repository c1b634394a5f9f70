using System.Numerics;
using Engine;
using Quorvel.Interaction;

namespace Quorvel.UI;

/// <summary>
/// A slider with its own range and value: set by value or by percentage, or dragged by its knob
/// along the menu panel above it while the knob is pressed. The filled part of the bar and the knob
/// follow every new value.
/// </summary>
public class SliderInteraction : Behaviour
{
    /// <summary>Scale of <see cref="SetPercentage"/>.</summary>
    public const float ClampX = -44.2f;

    /// <summary>Depth at which the knob sits in front of the bar.</summary>
    public const float KnobDepth = -40.49697f;

    private MenuPanel? _menuPanel;
    private bool _isDragging;

    /// <summary>Position of the value in the range, 0 to 1.</summary>
    public float Percentage { get; set; }

    public EventList<float> OnValueChanged = new();

    public float minValue;
    public float maxValue = 100f;
    public float rawValue;
    private float _startValue;

    /// <summary>The filled part of the bar, scaled along x.</summary>
    public RectTransform? over;

    /// <summary>The knob.</summary>
    public Pointable? point;

    /// <summary>The bar's start reference.</summary>
    public RectTransform? start;

    /// <summary>The knob is being dragged.</summary>
    public bool IsDragging => _isDragging;

    /// <summary>The panel above the slider (known from the first frame on).</summary>
    public MenuPanel? MenuPanel => _menuPanel;

    protected override void OnFirstFrame()
    {
        _startValue = rawValue;
        if (point.Exists())
        {
            point!.onPressed.AddListener(_ => _isDragging = true);
            point.onReleased.AddListener(_ => _isDragging = false);
        }
        _menuPanel = GetComponentInParent<MenuPanel>();

        var knobCollider = GetComponentInChildren<SphereCollider>();
        if (knobCollider is not null && knobCollider.SceneObject.GetComponent<Pointable>() is { } knob)
        {
            knob.onSelect.AddListener(_ => { if (knobCollider.Exists()) knobCollider.Enabled = false; });
            knob.onUnselect.AddListener(_ => { if (knobCollider.Exists()) knobCollider.Enabled = true; });
        }
    }

    protected override void OnFrame()
    {
        if (!_isDragging || !_menuPanel.Exists() || !start.Exists()) return;
        SetValue(start!.InverseTransformPoint(_menuPanel!.HitPoint).X);
    }

    public void SetValue(float v)
    {
        float range = maxValue - minValue;
        if (range < 1e-6f)
        {
            maxValue += 1f;
            range = maxValue - minValue;
        }
        v = Math.Clamp(v, minValue, maxValue);
        rawValue = v;
        Percentage = (v - minValue) / range;
        OnValueChanged.Invoke(v);
        if (over.Exists()) over!.LocalScale = new Vector3(Percentage, 1f, 1f);
        if (point.Exists() && start.Exists()) point!.Transform.Position = start!.Position + new Vector3(Percentage, 0f, KnobDepth);
        Log.Info("SliderInteraction " + SceneObject.Name + " " + v);
    }

    public void SetPercentage(float percentage) => SetValue(percentage * ClampX);

    /// <summary>Puts back the value of the first frame; raises nothing and moves nothing.</summary>
    public void ResetValue() => rawValue = _startValue;
}
