using System.Numerics;
using Engine;
using Quorvel.Extensions;

namespace Quorvel.Interaction;

/// <summary>Something that can be pointed at a world position.</summary>
public interface IPointable
{
    void PointAtWorldPosition(Vector3 position);
}

/// <summary>
/// Marks a scene object as a target of pointing. Laser pointers (through
/// <see cref="LaserPointerHandler"/>) and, on the desktop, the mouse picking of the object's
/// <see cref="MouseInteractionEvents"/> call the <c>Fire…</c> operations; the pointable counts the
/// pointers hovering and selecting it, swaps the material of its mesh renderer, can show an outline
/// while hovered, and raises its pointer events. Events that come from the mouse carry
/// <see cref="LaserPointerEventArgs.Empty"/>.
/// </summary>
[StartOrder(10000)]
public class Pointable : Behaviour
{
    /// <summary>Colour of the outline shown on hover.</summary>
    public static readonly Color HoverOutlineColor = new(1f, 235f / 255f, 4f / 255f, 1f);

    /// <summary>Width of the outline shown on hover.</summary>
    public const float HoverOutlineWidth = 2f;

    private Material? _defaultMaterial;
    private MeshRenderer? _meshRenderer;

    /// <summary>Shown while hovered.</summary>
    public Material? hoverMaterial;

    /// <summary>Shown while selected.</summary>
    public Material? selectMaterial;

    /// <summary>The left laser pointer may drive it.</summary>
    public bool reactsOnLeftPointer = true;

    /// <summary>The right laser pointer may drive it.</summary>
    public bool reactsOnRightPointer = true;

    /// <summary>Gates <see cref="FireSelect(LaserPointerEventArgs)"/>.</summary>
    public bool allowSelection = true;

    /// <summary>Gates <see cref="FireClick(LaserPointerEventArgs)"/>.</summary>
    public bool allowClick = true;

    /// <summary>Gates <see cref="FireHover"/> and <see cref="FireUnhover(LaserPointerEventArgs)"/>.</summary>
    public bool allowHover = true;

    /// <summary>Bind to the mouse at the first frame when the player is not a headset player.</summary>
    public bool enableDefaultMouseInteractions = true;

    /// <summary>Show an outline while hovered.</summary>
    public bool outlineOnHover;

    public LaserPointerEvent onClick = new();
    public LaserPointerEvent onHover = new();
    public LaserPointerEvent onUnhover = new();
    public LaserPointerEvent onSelect = new();
    public LaserPointerEvent onUnselect = new();
    public LaserPointerEvent onPressed = new();
    public LaserPointerEvent onReleased = new();
    public LaserPointerEvent onIsHolding = new();
    public LaserPointerEvent onBeginHolding = new();
    public LaserPointerEvent onEndHolding = new();

    private int _hoverCount;
    private int _selectedCount;
    private bool _keepOutline;
    private Outline? _outline;

    // the mouse binding of this instance, so that a destroyed pointable stops listening
    [NotCopied] private MouseInteractionEvents? _boundMouse;
    [NotCopied] private int _mouseBindings;
    [NotCopied] private Action<MouseInteractionEvents>? _mouseClick, _mouseEnter, _mouseLeave, _mouseDown, _mouseUp;

    /// <summary>The outline effect in use: found on the object or added on first need.</summary>
    public Outline? Outline
    {
        get => _outline;
        set => _outline = value;
    }

    /// <summary>The pointable of the transform's scene object; nothing for a missing transform or object.</summary>
    public static Pointable? From(Transform? transform)
    {
        if (!transform.Exists()) return null;
        var so = transform!.SceneObject;
        return so.Exists() ? so.GetComponent<Pointable>() : null;
    }

    /// <summary>At least one pointer hovers it.</summary>
    public bool IsHover => _hoverCount > 0;

    /// <summary>At least one pointer selects it.</summary>
    public bool IsSelected => _selectedCount > 0;

    /// <summary>Pointers hovering it.</summary>
    public int HoverCount => _hoverCount;

    /// <summary>Pointers selecting it.</summary>
    public int SelectedCount => _selectedCount;

    /// <summary>A mesh renderer is known and a hover or select material is set.</summary>
    public bool HasMaterialUpdates => _meshRenderer.Exists() && (hoverMaterial is not null || selectMaterial is not null);

    public void SetAllowSelection(bool flag) => allowSelection = flag;

    public void SetAllowClick(bool flag) => allowClick = flag;

    public void SetAllowHover(bool flag) => allowHover = flag;

    /// <summary>Keep the outline on when the hover ends.</summary>
    public void KeepOutline(bool flag) => _keepOutline = flag;

    /// <summary>Forgets every hovering and selecting pointer (material and outline follow at the next update).</summary>
    public void Init()
    {
        _hoverCount = 0;
        _selectedCount = 0;
    }

    protected override void OnFirstFrame()
    {
        _meshRenderer = GetComponent<MeshRenderer>() ?? GetComponentInChildren<MeshRenderer>();
        if (HasMaterialUpdates) _defaultMaterial = _meshRenderer!.Material;

        if (!IsHeadsetPlayer() && enableDefaultMouseInteractions) EnableMouseInteractions();

        Init();
        HandleOutline();
    }

    protected override void OnDisabled() => Init();

    protected override void OnDestruction()
    {
        Init();
        UnbindMouse();
    }

    /// <summary>Whether the learner's player is a headset player; no learner or no player counts as the desktop.</summary>
    protected static bool IsHeadsetPlayer()
    {
        var learner = Learner.Instance;
        return learner is not null && learner.IsVR;
    }

    /// <summary>
    /// Turns the mouse picking of the own object into pointer events (adding the mouse-event
    /// component when it is missing). Every call adds the listeners once more.
    /// </summary>
    public void EnableMouseInteractions()
    {
        var mouse = SceneObject.AddOrGetComponent<MouseInteractionEvents>();
        if (_boundMouse is not null && !ReferenceEquals(_boundMouse, mouse)) UnbindMouse();

        _mouseClick ??= _ => FireClick(LaserPointerEventArgs.Empty);
        _mouseEnter ??= _ => FireHover(LaserPointerEventArgs.Empty);
        _mouseLeave ??= _ => FireUnhover(LaserPointerEventArgs.Empty);
        _mouseDown ??= _ => FireSelect(LaserPointerEventArgs.Empty);
        _mouseUp ??= _ => FireRelease(LaserPointerEventArgs.Empty);

        mouse.onMouseClick.AddListener(_mouseClick);
        mouse.onMouseEnter.AddListener(_mouseEnter);
        mouse.onMouseLeave.AddListener(_mouseLeave);
        mouse.onMouseDown.AddListener(_mouseDown);
        mouse.onMouseUp.AddListener(_mouseUp);
        _boundMouse = mouse;
        _mouseBindings++;

        HandleOutline();
    }

    private void UnbindMouse()
    {
        var mouse = _boundMouse;
        if (mouse is not null)
        {
            for (int i = 0; i < _mouseBindings; i++)
            {
                mouse.onMouseClick.RemoveListener(_mouseClick!);
                mouse.onMouseEnter.RemoveListener(_mouseEnter!);
                mouse.onMouseLeave.RemoveListener(_mouseLeave!);
                mouse.onMouseDown.RemoveListener(_mouseDown!);
                mouse.onMouseUp.RemoveListener(_mouseUp!);
            }
        }
        _boundMouse = null;
        _mouseBindings = 0;
    }

    /// <summary>Shows the select material while selected, else the hover material while hovered, else the default one.</summary>
    public void UpdateMaterial()
    {
        if (!HasMaterialUpdates) return;
        Material? material =
            _selectedCount > 0 && selectMaterial is not null ? selectMaterial :
            _hoverCount > 0 && hoverMaterial is not null ? hoverMaterial :
            _defaultMaterial;
        if (material is null) return;
        _meshRenderer!.SharedMaterial = material;
    }

    /// <summary>With <see cref="outlineOnHover"/> on: the outline is shown while hovered and hidden after (unless kept).</summary>
    public void HandleOutline()
    {
        if (!outlineOnHover) return;
        var outline = CurrentOutline();
        if (_hoverCount > 0)
        {
            if (outline is not null) outline.Enabled = true;
            else outline = AddHoverOutline();
        }
        else if (outline is not null && !_keepOutline)
        {
            outline.Enabled = false;
        }
        _outline = outline;
    }

    /// <summary>Switches the outline on or off, adding one when it is switched on and missing.</summary>
    public void SetOutline(bool flag)
    {
        var outline = CurrentOutline();
        if (outline is not null) outline.Enabled = flag;
        else if (flag) outline = AddHoverOutline();
        _outline = outline;
    }

    private Outline? CurrentOutline() => _outline.Exists() ? _outline : GetComponent<Outline>();

    private Outline AddHoverOutline() => SceneObject.AddOutline(HoverOutlineColor, true, HoverOutlineWidth);

    public void FireHover(LaserPointerEventArgs e)
    {
        if (!allowHover) return;
        _hoverCount++;
        onHover.Invoke(e);
        UpdateMaterial();
        HandleOutline();
    }

    public void FireUnhover() => FireUnhover(LaserPointerEventArgs.Empty);

    public void FireUnhover(LaserPointerEventArgs e)
    {
        if (!allowHover) return;
        if (_hoverCount > 0) _hoverCount--;
        onUnhover.Invoke(e);
        UpdateMaterial();
        HandleOutline();
    }

    public void FireSelect() => FireSelect(LaserPointerEventArgs.Empty);

    public void FireSelect(LaserPointerEventArgs e)
    {
        if (!allowSelection) return;
        _selectedCount++;
        onSelect.Invoke(e);
        UpdateMaterial();
    }

    public void FireRelease() => FireRelease(LaserPointerEventArgs.Empty);

    public void FireRelease(LaserPointerEventArgs e)
    {
        if (_selectedCount > 0) _selectedCount--;
        onReleased.Invoke(e);
        UpdateMaterial();
    }

    public void FireClick() => FireClick(LaserPointerEventArgs.Empty);

    public void FireClick(LaserPointerEventArgs e)
    {
        if (!allowClick) return;
        onClick.Invoke(e);
    }

    public void FireOnIsHolding(LaserPointerEventArgs e) => onIsHolding.Invoke(e);

    public void FireOnBeginHolding(LaserPointerEventArgs e) => onBeginHolding.Invoke(e);

    public void FireOnEndHolding(LaserPointerEventArgs e) => onEndHolding.Invoke(e);
}
