using System.Numerics;

namespace Engine;

/// <summary>Marker of components that take user-interface events.</summary>
public interface IEventSystemHandler;

public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData? eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData? eventData); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData? eventData); }

/// <summary>What every user-interface event carries.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    public EventSystem? EventSystem { get; }

    /// <summary>The selected object when the event was made.</summary>
    public SceneObject? SelectedObject => EventSystem?.SelectedObject;

    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}

public enum PointerButton { Left, Right, Middle }

/// <summary>What the pointer hit: the graphic, its object and canvas, where and how far away.</summary>
public readonly record struct RaycastResult(
    Graphic Graphic, Canvas Canvas, float Distance, Vector3 WorldPosition, Vector2 LocalPosition, int Depth, int OptionIndex = -1)
{
    public SceneObject SceneObject => Graphic.SceneObject;
}

/// <summary>A pointer event: the pointer's screen position or ray, what it is over and what it pressed.</summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    /// <summary>−1 for the mouse; other numbers for ray pointers.</summary>
    public int PointerId { get; set; } = -1;

    public PointerButton Button { get; set; } = PointerButton.Left;

    /// <summary>Screen position in pixels (origin bottom left), for the mouse.</summary>
    public Vector2? Position { get; set; }

    /// <summary>The world ray of a ray pointer (null for the mouse, whose ray comes from the canvas's camera).</summary>
    public Ray? Ray { get; set; }

    public Vector2 Delta { get; set; }

    /// <summary>The object the pointer is over.</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the press (a down or click handler).</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object first hit when the press began.</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    public SceneObject? PointerDrag { get; internal set; }

    public RaycastResult? PointerCurrentRaycast { get; internal set; }

    public RaycastResult? PointerPressRaycast { get; internal set; }

    public bool EligibleForClick { get; internal set; }

    public bool IsDragging { get; internal set; }

    public int ClickCount { get; internal set; }

    /// <summary>
    /// Where the pointer meets a rectangle's plane, in its local space: from the ray of a ray pointer,
    /// from the screen position on an overlay canvas, or from the canvas's camera through the screen
    /// position on a world-space canvas.
    /// </summary>
    public bool TryGetLocalPoint(RectTransform rect, out Vector2 local)
    {
        local = default;
        if (Ray is { } ray) return rect.RayToLocalPoint(ray, out local);
        if (Position is not { } pos) return false;
        var canvas = rect.SceneObject.GetComponentInParent<Canvas>();
        if (canvas is null || !canvas.IsWorldSpace)
        {
            local = rect.WorldToLocalPoint(new Vector3(pos, 0));
            return true;
        }
        var cam = canvas.WorldCamera.Exists() ? canvas.WorldCamera! : Camera.Main;
        return cam is not null && rect.RayToLocalPoint(cam.ScreenPointToRay(pos), out local);
    }

    public override string ToString() =>
        $"Pointer {PointerId}: over {PointerEnter?.Name ?? "nothing"}, press {PointerPress?.Name ?? "none"}";
}

/// <summary>One pointer's state for a frame, handed to <see cref="EventSystem.ProcessPointer"/>.</summary>
public readonly record struct PointerInput(int PointerId, Vector2? ScreenPosition, Ray? Ray, bool Held);
