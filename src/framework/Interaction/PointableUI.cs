using System.Collections;
using System.Numerics;
using Engine;
using Quorvel.xAPI.Extensions;

namespace Quorvel.Interaction;

/// <summary>
/// Makes a world-space user-interface control a pointer target: it gives the element a thin box
/// collider so that rays can hit it and, for a headset player, turns the pointer events into the
/// control's own reactions (highlight on hover, select and submit on click, flip on press for
/// toggles, a value from where the pointer meets the control's plane while it holds for sliders
/// and scrollbars). On the desktop the event system operates the controls; the element only
/// follows whether that pointer is over it.
/// </summary>
[Requires(typeof(RectTransform))]
public class PointableUI : Pointable, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>Depth of the collider added to an element.</summary>
    public const float ColliderDepth = 0.05f;

    private Selectable? _selectable;

    /// <summary>Raised by <see cref="SetDisabled"/> with false.</summary>
    public EventList onEnabled = new();

    /// <summary>Raised by <see cref="SetDisabled"/> with true.</summary>
    public EventList onDisabled = new();

    /// <summary>Deselect the control after a click.</summary>
    public bool releaseSelectionAfterClick = true;

    /// <summary>Name of the element's group.</summary>
    public string pointableGroup = "";

    /// <summary>Parent whose direct children are the group's elements.</summary>
    public SceneObject? groupHolder;

    public bool isDisabled;

    [NotCopied] private bool _isAlreadyInside;

    /// <summary>Select on click instead of on press.</summary>
    public bool selectOnClick;

    /// <summary>Decimal places of slider values set by pointing.</summary>
    public int sliderPrecision = 1;

    /// <summary>The control on the own object (known from the first frame on).</summary>
    public Selectable? Selectable => _selectable.Exists() ? _selectable : null;

    /// <summary>A pointer is over the element.</summary>
    public bool IsAlreadyInside => _isAlreadyInside;

    /// <summary>A control exists and is interactable.</summary>
    public bool IsValidUIElement => _selectable.Exists() && _selectable!.Interactable;

    protected override void OnFirstFrame()
    {
        if (GetComponent<BoxCollider>() is null) StartRoutine(AddColliderWhenMissing());
        _selectable = GetComponent<Selectable>();
        if (isDisabled && _selectable is not null) Selectable_Ext.SetDisabled(_selectable, true);

        if (IsHeadsetPlayer())
        {
            onHover.AddListener(PointerInside);
            onUnhover.AddListener(PointerOutside);
            onPressed.AddListener(PointerPressed);
            onClick.AddListener(PointerClick);
            onIsHolding.AddListener(PointerHolding);
        }

        if (IsSelected && _selectable is not null && EventSystem.Current is { } es)
            es.SetSelectedGameObject(_selectable.SceneObject);

        base.OnFirstFrame();
    }

    protected override void OnEnabled()
    {
        if (GetComponent<BoxCollider>() is null) StartRoutine(AddColliderWhenMissing());
    }

    /// <summary>One frame later, a collider the size of the element's rect unless one is there by then.</summary>
    private IEnumerator AddColliderWhenMissing()
    {
        yield return Wait.NextFrame;
        if (GetComponent<BoxCollider>() is not null || Transform is not RectTransform rt) yield break;
        var r = rt.Rect;
        float width = MathF.Max(0f, r.Width), height = MathF.Max(0f, r.Height);
        var box = SceneObject.AddComponent<BoxCollider>();
        box.Center = new Vector3(r.X + width / 2f, r.Y + height / 2f, 0f);
        box.Size = new Vector3(width, height, ColliderDepth);
    }

    /// <summary>Raises <see cref="onDisabled"/> or <see cref="onEnabled"/>, stores the flag and applies it to the control.</summary>
    public void SetDisabled(bool flag)
    {
        if (flag) onDisabled.Invoke();
        else onEnabled.Invoke();
        isDisabled = flag;
        if (_selectable.Exists()) Selectable_Ext.SetDisabled(_selectable!, flag);
    }

    public void PointerInside(LaserPointerEventArgs e)
    {
        if (!IsValidUIElement || _isAlreadyInside) return;
        _isAlreadyInside = true;
        _selectable!.OnPointerEnter(new PointerEventData(EventSystem.Current));
    }

    public void PointerOutside(LaserPointerEventArgs e)
    {
        if (!IsValidUIElement || !_isAlreadyInside) return;
        _isAlreadyInside = false;
        _selectable!.OnPointerExit(new PointerEventData(EventSystem.Current));
    }

    public void PointerPressed(LaserPointerEventArgs e)
    {
        if (!IsValidUIElement) return;
        if (!selectOnClick) _selectable!.Select();
        if (_selectable!.GetType() == typeof(Toggle))
        {
            var toggle = (Toggle)_selectable;
            toggle.IsOn = !toggle.IsOn;
        }
    }

    public void PointerClick(LaserPointerEventArgs e) => HandleClick();

    /// <summary>Selects (on click), submits a button, deselects the rest of the group and releases the selection.</summary>
    public void HandleClick()
    {
        if (!IsValidUIElement) return;
        var control = _selectable!;
        if (selectOnClick) control.Select();
        if (control.GetType() == typeof(Button)) ((Button)control).OnSubmit(new BaseEventData(EventSystem.Current));
        if (!string.IsNullOrEmpty(pointableGroup)) UnselectAllOtherButtonsInGroup();
        if (releaseSelectionAfterClick) control.Deselect();
    }

    /// <summary>Sets a slider's or a scrollbar's value from where the holding pointer meets its plane.</summary>
    public void PointerHolding(LaserPointerEventArgs e)
    {
        if (!IsValidUIElement) return;
        var control = _selectable!;
        if (control.GetType() == typeof(Slider)) HoldSlider((Slider)control, e.Sender);
        else if (control.GetType() == typeof(Scrollbar)) HoldScrollbar((Scrollbar)control, e.Sender);
    }

    private void HoldSlider(Slider slider, ILaserPointer? laser)
    {
        if (!GetPlaneTouchPoint(laser, slider.Transform, out var p)) return;
        float lx = slider.Transform.InverseTransformPoint(p).X;
        float w = slider.Transform is RectTransform rt ? rt.Rect.Width : 0f;
        if (!(w > 0f)) return; // a slider without width has no place to point at
        double t = (lx + w / 2.0) / w;
        double value = slider.MinValue + ((double)slider.MaxValue - slider.MinValue) * t;
        slider.Value = (float)Math.Round(value, Math.Clamp(sliderPrecision, 0, 15), MidpointRounding.AwayFromZero);
    }

    private static void HoldScrollbar(Scrollbar scrollbar, ILaserPointer? laser)
    {
        if (!GetPlaneTouchPoint(laser, scrollbar.Transform, out var p)) return;
        var l = scrollbar.Transform.InverseTransformPoint(p);
        var rect = scrollbar.Transform is RectTransform rt ? rt.Rect : default;
        (float size, float c) = scrollbar.Direction switch
        {
            ScrollbarDirection.LeftToRight => (rect.Width, l.X),
            ScrollbarDirection.RightToLeft => (rect.Width, -l.X),
            ScrollbarDirection.BottomToTop => (rect.Height, l.Y),
            _ => (rect.Height, -l.Y),
        };
        if (!(size > 0f)) return; // no length to point along
        scrollbar.Value = Math.Clamp((size / 2f + c) / size, 0f, 1f);
    }

    /// <summary>Deselects the controls of the other elements of the same group under <see cref="groupHolder"/>.</summary>
    public void UnselectAllOtherButtonsInGroup()
    {
        if (!groupHolder.Exists()) return;
        var holder = groupHolder!.Transform;
        for (int i = 0; i < holder.ChildCount; i++)
        {
            var child = holder.GetChild(i).SceneObject;
            if (child == SceneObject) continue;
            var element = child.GetComponent<PointableUI>();
            if (element is null || !string.Equals(element.pointableGroup, pointableGroup, StringComparison.Ordinal)) continue;
            child.GetComponent<Selectable>()?.Deselect();
        }
    }

    /// <summary>Where the laser's ray meets the plane of <paramref name="t"/> (its right and up axes through its position).</summary>
    public static bool GetPlaneTouchPoint(ILaserPointer? laser, Transform t, out Vector3 touchPoint)
    {
        touchPoint = Vector3.Zero;
        if (laser is null) return false;
        return ProjectOnPlane(t.Right, t.Up, t.Position, out touchPoint, laser.GetRay());
    }

    /// <summary>The plane spanned by <paramref name="u"/> and <paramref name="v"/> through <paramref name="planePosition"/>.</summary>
    public static bool ProjectOnPlane(Vector3 u, Vector3 v, Vector3 planePosition, out Vector3 touchPoint, Ray ray) =>
        ProjectOnPlane(NormalizeOrZero(Vector3.Cross(u, v)), planePosition, out touchPoint, ray);

    /// <summary>The plane with that normal through <paramref name="planePosition"/>.</summary>
    public static bool ProjectOnPlane(Vector3 planeNormal, Vector3 planePosition, out Vector3 touchPoint, Ray ray)
    {
        var n = NormalizeOrZero(planeNormal);
        return ProjectOnPlane(new Plane(n, -Vector3.Dot(n, planePosition)), out touchPoint, ray);
    }

    /// <summary>Where the ray meets the plane; false when it runs parallel or the plane lies behind the ray's origin or on it.</summary>
    public static bool ProjectOnPlane(Plane plane, out Vector3 touchPoint, Ray ray)
    {
        touchPoint = Vector3.Zero;
        float d = Vector3.Dot(plane.Normal, ray.Direction);
        if (MathF.Abs(d) < 8f * float.Epsilon) return false;
        float s = (-Vector3.Dot(plane.Normal, ray.Origin) - plane.D) / d;
        if (!(s > 0f)) return false;
        touchPoint = ray.Origin + ray.Direction * s;
        return true;
    }

    private static Vector3 NormalizeOrZero(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => _isAlreadyInside = true;

    public virtual void OnPointerExit(PointerEventData eventData) => _isAlreadyInside = false;
}
