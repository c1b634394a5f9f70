using System.Numerics;

namespace Engine;

/// <summary>A push button: a click (or a submit) runs <see cref="OnClick"/> while it is active and interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public EventList OnClick { get; set; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Press();
    }

    /// <summary>Runs the click as a keyboard submit does, flashing the pressed state.</summary>
    public virtual void OnSubmit(BaseEventData? eventData)
    {
        Press();
        if (IsActiveAndEnabled && IsInteractable()) FlashPressed();
    }

    private void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>An on/off switch; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public EventList<bool> OnValueChanged { get; set; } = new();

    /// <summary>Shown while the toggle is on (the check mark).</summary>
    public Graphic? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => _group.Exists() ? _group : null;
        set
        {
            _group?.Unregister(this);
            _group = value;
            value?.Register(this);
            if (_isOn && value is not null) value.NotifyOn(this);
        }
    }

    /// <summary>Setting it raises <see cref="OnValueChanged"/> when it changes.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        if (!value && Group is { AllowSwitchOff: false } g && g.IsOnlyOneOn(this) && IsActiveAndEnabled) return;
        _isOn = value;
        if (value) Group?.NotifyOn(this);
        UpdateGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void UpdateGraphic()
    {
        if (Graphic.Exists()) Graphic!.Color = Graphic.Color with { A = _isOn ? 1f : 0f };
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData? eventData) => InternalToggle();

    private void InternalToggle()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        if (_group is not null) _group.Register(this);
        UpdateGraphic();
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>All toggles may be off.</summary>
    public bool AllowSwitchOff { get; set; }

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on && t.IsAlive && t.IsOn) t.IsOn = false;
    }

    internal bool IsOnlyOneOn(Toggle t) => _toggles.Count(x => x.IsAlive && x.IsOn) == 1 && t.IsOn;

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsAlive && t.IsOn);
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (rounded to whole numbers when
/// asked), set by code or by the pointer pressing and dragging along it. Every change raises
/// <see cref="OnValueChanged"/>, also one made by code; <see cref="SetValueWithoutNotify"/> does not.
/// </summary>
public class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float _min, _max = 1f, _value;
    private bool _wholeNumbers;
    private SliderDirection _direction;

    public EventList<float> OnValueChanged { get; set; } = new();

    /// <summary>The filled part, stretched from the start to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>The knob, placed at the value.</summary>
    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction
    {
        get => _direction;
        set { _direction = value; UpdateVisuals(); }
    }

    public float MinValue
    {
        get => _min;
        set { if (_min == value) return; _min = value; Set(_value, true); UpdateVisuals(); }
    }

    public float MaxValue
    {
        get => _max;
        set { if (_max == value) return; _max = value; Set(_value, true); UpdateVisuals(); }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set { if (_wholeNumbers == value) return; _wholeNumbers = value; Set(_value, true); UpdateVisuals(); }
    }

    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    /// <summary>The value's place in the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => MathEx.Approximately(_min, _max) ? 0f : MathEx.InverseLerp(_min, _max, Value);
        set => Value = _min + (_max - _min) * MathEx.Clamp01(value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    /// <summary>The value clamped into the range (and rounded, halves to even, for whole numbers).</summary>
    protected float ClampValue(float input)
    {
        float v = input < _min ? _min : input > _max ? _max : input;
        if (_wholeNumbers) v = MathF.Round(v);
        return v;
    }

    protected virtual void Set(float input, bool notify)
    {
        float v = ClampValue(input);
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private bool Horizontal => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Stretches the fill and moves the knob to the value, in the slider's rectangle.</summary>
    protected void UpdateVisuals()
    {
        if (_owner is null || Transform is not RectTransform own) return;
        var r = own.Rect;
        float t = NormalizedValue;
        if (Reversed) t = 1f - t;
        if (FillRect.Exists())
        {
            var f = FillRect!;
            float length = (Horizontal ? r.Width : r.Height) * (Reversed ? 1f - t : t);
            if (Horizontal)
            {
                f.Pivot = new Vector2(Reversed ? 1f : 0f, f.Pivot.Y);
                f.SizeDelta = new Vector2(length, f.SizeDelta.Y);
                f.Position = own.TransformPoint(new Vector3(Reversed ? r.XMax : r.XMin, PlaneY(f, own), 0));
            }
            else
            {
                f.Pivot = new Vector2(f.Pivot.X, Reversed ? 1f : 0f);
                f.SizeDelta = new Vector2(f.SizeDelta.X, length);
                f.Position = own.TransformPoint(new Vector3(PlaneX(f, own), Reversed ? r.YMax : r.YMin, 0));
            }
        }
        if (HandleRect.Exists())
        {
            var h = HandleRect!;
            var local = Horizontal
                ? new Vector3(r.XMin + r.Width * t, PlaneY(h, own), 0)
                : new Vector3(PlaneX(h, own), r.YMin + r.Height * t, 0);
            h.Position = own.TransformPoint(local);
        }
    }

    private static float PlaneY(Transform child, Transform own) => own.InverseTransformPoint(child.Position).Y;
    private static float PlaneX(Transform child, Transform own) => own.InverseTransformPoint(child.Position).X;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerButton.Left && IsInteractable()) UpdateDrag(eventData);
    }

    public virtual void OnBeginDrag(PointerEventData eventData) { }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsActiveAndEnabled && IsInteractable()) UpdateDrag(eventData);
    }

    private void UpdateDrag(PointerEventData e)
    {
        if (Transform is not RectTransform own || !e.TryGetLocalPoint(own, out var p)) return;
        var r = own.Rect;
        float t = Horizontal ? (r.Width > 0 ? (p.X - r.XMin) / r.Width : 0) : (r.Height > 0 ? (p.Y - r.YMin) / r.Height : 0);
        t = MathEx.Clamp01(t);
        if (Reversed) t = 1f - t;
        NormalizedValue = t;
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }
}

public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value from 0 to 1 with a handle of <see cref="Size"/> (a share of the length), optionally in steps.</summary>
public class Scrollbar : Selectable, IDragHandler, IBeginDragHandler
{
    private float _value, _size = 0.2f;
    private int _steps;

    public EventList<float> OnValueChanged { get; set; } = new();

    public RectTransform? HandleRect { get; set; }

    public ScrollbarDirection Direction { get; set; }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public float Size
    {
        get => _size;
        set { _size = MathEx.Clamp01(value); UpdateVisuals(); }
    }

    /// <summary>0 or 1 for a smooth value; above 1 the value snaps to that many positions.</summary>
    public int NumberOfSteps
    {
        get => _steps;
        set { _steps = Math.Max(0, value); Set(_value, true); }
    }

    private void Set(float input, bool notify)
    {
        float v = MathEx.Clamp01(input);
        if (_steps > 1) v = MathF.Round(v * (_steps - 1)) / (_steps - 1);
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private bool Horizontal => Direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft;
    private bool Reversed => Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    private void UpdateVisuals()
    {
        if (_owner is null || Transform is not RectTransform own || !HandleRect.Exists()) return;
        var r = own.Rect;
        float length = Horizontal ? r.Width : r.Height;
        float handle = length * _size;
        float t = Reversed ? 1f - _value : _value;
        float centre = (Horizontal ? r.XMin : r.YMin) + handle / 2 + (length - handle) * t;
        var h = HandleRect!;
        var c = own.InverseTransformPoint(h.Position);
        h.SizeDelta = Horizontal ? new Vector2(handle, h.SizeDelta.Y) : new Vector2(h.SizeDelta.X, handle);
        h.Pivot = new Vector2(0.5f, 0.5f);
        h.Position = own.TransformPoint(Horizontal ? new Vector3(centre, c.Y, 0) : new Vector3(c.X, centre, 0));
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerButton.Left && IsInteractable()) UpdateDrag(eventData);
    }

    public virtual void OnBeginDrag(PointerEventData eventData) { }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsActiveAndEnabled && IsInteractable()) UpdateDrag(eventData);
    }

    private void UpdateDrag(PointerEventData e)
    {
        if (Transform is not RectTransform own || !e.TryGetLocalPoint(own, out var p)) return;
        var r = own.Rect;
        float length = Horizontal ? r.Width : r.Height;
        float free = length * (1f - _size);
        float pos = (Horizontal ? p.X - r.XMin : p.Y - r.YMin) - length * _size / 2;
        float t = free > 0 ? pos / free : 0;
        Value = Reversed ? 1f - t : t;
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }
}

/// <summary>An entry of a dropdown.</summary>
[Serializable]
public sealed class OptionData
{
    public OptionData() { }
    public OptionData(string text) => Text = text;
    public OptionData(string text, Sprite? image) { Text = text; Image = image; }

    public string Text = "";
    public Sprite? Image;
}

/// <summary>
/// A choice of one option out of a list: a click opens the list below the widget, a click on an
/// entry chooses it and closes the list. <see cref="Value"/> is the chosen index, always within the
/// options (0 without options); changing it raises <see cref="OnValueChanged"/>.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler
{
    private int _value;
    [NotCopied] private bool _expanded;
    [NotCopied] private int _highlighted = -1;

    public List<OptionData> Options { get; set; } = new();

    public EventList<int> OnValueChanged { get; set; } = new();

    /// <summary>The label that shows the chosen option's text.</summary>
    public LabelBase? CaptionText { get; set; }

    /// <summary>The image that shows the chosen option's picture.</summary>
    public Image? CaptionImage { get; set; }

    public Color ListTextColor { get; set; } = Color.Black;

    /// <summary>Font size of the list's entries in canvas units.</summary>
    public float ListFontSize { get; set; } = 14f;

    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    private void Set(int value, bool notify)
    {
        if (value == _value || Options.Count == 0) return;
        _value = Math.Clamp(value, 0, Options.Count - 1);
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(_value);
    }

    public bool IsExpanded => _expanded;

    private static readonly List<Dropdown> s_expanded = new();

    /// <summary>The dropdowns whose list is open.</summary>
    internal static IReadOnlyList<Dropdown> Expanded
    {
        get
        {
            s_expanded.RemoveAll(d => !d.IsAlive || !d._expanded);
            return s_expanded;
        }
    }

    /// <summary>The entry under the pointer while the list is open (−1 for none).</summary>
    public int HighlightedOption => _expanded ? _highlighted : -1;

    internal void SetHighlightedOption(int index) => _highlighted = index;

    public void AddOptions(IEnumerable<string> texts)
    {
        Options.AddRange(texts.Select(t => new OptionData(t)));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option on the caption label and image.</summary>
    public void RefreshShownValue()
    {
        var option = Options.Count > 0 && _value >= 0 && _value < Options.Count ? Options[_value] : null;
        if (CaptionText.Exists()) CaptionText!.Text = option?.Text ?? "";
        if (CaptionImage.Exists())
        {
            CaptionImage!.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image is not null;
        }
    }

    /// <summary>The rectangle of entry <paramref name="index"/> of the open list, in the dropdown's local space (rows below it).</summary>
    public LayoutRect OptionRect(int index)
    {
        var r = (Transform as RectTransform)?.Rect ?? new LayoutRect(-80, -15, 160, 30);
        float h = r.Height;
        return new LayoutRect(r.XMin, r.YMin - h * (index + 1), r.Width, h);
    }

    /// <summary>The entry at a local point of the open list, or −1.</summary>
    public int OptionAt(Vector2 local)
    {
        if (!_expanded) return -1;
        for (int i = 0; i < Options.Count; i++)
            if (OptionRect(i).Contains(local)) return i;
        return -1;
    }

    public void Show()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || Options.Count == 0) return;
        _expanded = true;
        _highlighted = -1;
        if (!s_expanded.Contains(this)) s_expanded.Add(this);
    }

    public void Hide()
    {
        if (!_expanded) return;
        _expanded = false;
        _highlighted = -1;
        s_expanded.Remove(this);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (_expanded)
        {
            int option = eventData.PointerCurrentRaycast is { OptionIndex: >= 0 } hit && hit.Graphic.SceneObject == SceneObject ? hit.OptionIndex : -1;
            if (option >= 0) Value = option;
            Hide();
            return;
        }
        Show();
    }

    public virtual void OnSubmit(BaseEventData? eventData)
    {
        if (_expanded) Hide(); else Show();
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        RefreshShownValue();
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        Hide();
    }
}
