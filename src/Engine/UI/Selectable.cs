using System.Collections;

namespace Engine;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

public enum SelectableTransition { None, ColorTint }

/// <summary>The tint colours of a selectable's states.</summary>
[Serializable]
public sealed class ColorBlock
{
    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor = new(0.78f, 0.78f, 0.78f);
    public Color SelectedColor = new(0.96f, 0.96f, 0.96f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    public float ColorMultiplier = 1f;

    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Selected => SelectedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    } * ColorMultiplier;
}

/// <summary>
/// Base of the widgets the pointer operates. It is normal, highlighted (pointer over it), pressed
/// (pointer down on it), selected (the event system's selected object) or disabled (not
/// interactable, itself or through a canvas group); the state tints <see cref="TargetGraphic"/>.
/// </summary>
public class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;
    [NotCopied] private bool _pointerInside, _pointerDown, _hasSelection;

    public ColorBlock Colors { get; set; } = new();

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;

    /// <summary>The graphic the state colours tint (the graphic on the same object when unset).</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic.Exists() ? _targetGraphic : null;
        set { _targetGraphic = value; ApplyState(); }
    }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value)
            {
                _pointerDown = false;
                if (EventSystem.Current is { } es && es.SelectedObject == SceneObject) es.SetSelectedGameObject(null);
            }
            ApplyState();
        }
    }

    public bool IsPointerInside => _pointerInside;
    public bool IsPointerDown => _pointerDown;
    public bool HasSelection => _hasSelection;

    /// <summary>Interactable itself and not switched off by a canvas group above it.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g is null) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled :
        _pointerDown ? SelectionState.Pressed :
        _hasSelection ? SelectionState.Selected :
        _pointerInside ? SelectionState.Highlighted : SelectionState.Normal;

    /// <summary>Every selectable of type T in the loaded scenes, active or not.</summary>
    public static T[] FindAll<T>(bool includeInactive = true) where T : Selectable => SceneObject.FindAllOfType<T>(includeInactive);

    /// <summary>Makes this the event system's selected object (or just selected when there is no event system).</summary>
    public virtual void Select()
    {
        if (EventSystem.Current is { } es)
        {
            if (!es.AlreadySelecting) es.SetSelectedGameObject(SceneObject);
        }
        else OnSelect(null);
    }

    /// <summary>Takes this out of the selected state (and out of the event system's selection when it is there).</summary>
    public virtual void Deselect()
    {
        if (EventSystem.Current is { } es && es.SelectedObject == SceneObject && !es.AlreadySelecting) es.SetSelectedGameObject(null);
        else if (_hasSelection) OnDeselect(null);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        ApplyState();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (IsInteractable()) Select();
        _pointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        _pointerDown = false;
        ApplyState();
    }

    public virtual void OnSelect(BaseEventData? eventData)
    {
        _hasSelection = true;
        ApplyState();
    }

    public virtual void OnDeselect(BaseEventData? eventData)
    {
        _hasSelection = false;
        ApplyState();
    }

    /// <summary>Tints the target graphic for the current state.</summary>
    protected void ApplyState()
    {
        if (_owner is null) return;
        var g = TargetGraphic ?? GetComponent<Graphic>();
        if (g is null) return;
        g.TintColor = Transition == SelectableTransition.ColorTint && IsActiveAndEnabled ? Colors.For(CurrentSelectionState) : Color.White;
    }

    /// <summary>Shows the pressed state for a moment (after a submit).</summary>
    protected void FlashPressed()
    {
        if (!IsActiveAndEnabled || Transition != SelectableTransition.ColorTint) return;
        var g = TargetGraphic ?? GetComponent<Graphic>();
        if (g is null) return;
        g.TintColor = Colors.For(SelectionState.Pressed);
        StartRoutine(EndFlash());
    }

    private IEnumerator EndFlash()
    {
        yield return Wait.RealSeconds(0.1f);
        ApplyState();
    }

    protected internal override void OnEnabled()
    {
        if (EventSystem.Current is { } es && es.SelectedObject == SceneObject) _hasSelection = true;
        ApplyState();
    }

    protected internal override void OnDisabled()
    {
        _pointerInside = false;
        _pointerDown = false;
        _hasSelection = false;
        var g = TargetGraphic ?? (_owner is null ? null : GetComponent<Graphic>());
        if (g is not null) g.TintColor = Color.White;
    }
}
