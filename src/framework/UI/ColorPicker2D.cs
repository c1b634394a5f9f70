using System.Numerics;
using Engine;
using Quorvel.Extensions;

namespace Quorvel.UI;

/// <summary>
/// A circular colour field. While a pointer button is held on the field, the colour of the image's
/// texture under the pointer is picked every frame and the marker follows the pointer; half a second
/// after the picking stopped, <see cref="OnChanged"/> reports the colour once, when it differs from
/// the one reported last. The field is the circle inscribed in the rect, its lower left corner at the
/// rect's local origin.
/// </summary>
[Requires(typeof(RectTransform), typeof(Image))]
public class ColorPicker2D : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerEnterHandler, IQuorvelUiElement<Color>
{
    /// <summary>Seconds without a pick after which the picked colour counts as settled.</summary>
    public const float SettleSeconds = 0.5f;

    /// <summary>Marker moved to the picked spot.</summary>
    public SceneObject? picker;

    private RectTransform? _pickerRect;
    private RectTransform? _rectTransform;
    private Image? _image;
    private bool _isDown;
    private bool _isInsideTexture;
    private Color _activeColor = new(0, 0, 0, 0);
    private Color _savedColor = new(0, 0, 0, 0);
    private float _timeElapsedAfterLastChange;

    // the pointer that entered or pressed the field last, so that ray pointers pick where their ray meets it
    [NotCopied] private PointerEventData? _pointer;

    /// <summary>A pointer went down on the picker.</summary>
    public event Action? OnStartInteraction;

    /// <summary>The interaction ended: neither a button is down nor the pointer over the field.</summary>
    public event Action? OnEndInteraction;

    /// <summary>The picked colour settled.</summary>
    public event QuorvelUiElementChangeHandler<Color>? OnChanged;

    public bool isPointerInteractingWith => _isDown || _isInsideTexture;

    public bool hoveredOver => _isInsideTexture;

    /// <summary>The texture of the own image's sprite, the colour source.</summary>
    public Texture2D? Texture => (_image.Exists() ? _image : GetComponent<Image>())?.Sprite?.Texture;

    /// <summary>The colour under the pointer at the last pick.</summary>
    public Color ActiveColor => _activeColor;

    /// <summary>The colour <see cref="OnChanged"/> carried last.</summary>
    public Color SavedColor => _savedColor;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        _pointer = eventData;
        _isDown = true;
        OnStartInteraction?.Invoke();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _isDown = false;
        if (!_isInsideTexture) OnEndInteraction?.Invoke();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _isInsideTexture = false;
        if (!_isDown) OnEndInteraction?.Invoke();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointer = eventData;
        _isInsideTexture = true;
    }

    /// <summary>The colour of <see cref="Texture"/> at (x, y), each in −1 … 1; clear without a texture.</summary>
    public Color PickColor(Vector2 v) => PickColor(v.X, v.Y);

    public Color PickColor(float x, float y) => Texture is { } texture ? texture.PickColor(x, y) : new Color(0, 0, 0, 0);

    public void UpdatePickerPosition(Vector3 p)
    {
        if (_pickerRect.Exists()) _pickerRect!.LocalPosition = p;
    }

    protected override void OnFirstFrame()
    {
        _rectTransform = Transform as RectTransform;
        _image = GetComponent<Image>();
        if (picker.Exists()) _pickerRect = picker!.Transform as RectTransform;
    }

    protected override void OnFrame()
    {
        if (_isDown && _isInsideTexture)
        {
            Pick();
            return;
        }
        _timeElapsedAfterLastChange += Time.Delta;
        if (_timeElapsedAfterLastChange >= SettleSeconds && Differs(_activeColor, _savedColor))
        {
            OnChanged?.Invoke(this, _activeColor);
            _savedColor = _activeColor;
        }
    }

    private void Pick()
    {
        var rect = _rectTransform.Exists() ? _rectTransform! : Transform as RectTransform;
        if (rect is null || Texture is not { } texture) return;
        float w = rect.Rect.Width;
        float r = w / 2f;
        if (!(w > 0f)) return; // a field without width has nothing to pick from
        var p = PointerLocalPoint(rect);
        if (Vector3.Distance(p, new Vector3(r, r, 0)) > r) return;
        float u = Math.Clamp(p.X / w * 2f - 1f, -1f, 1f);
        float v = Math.Clamp(p.Y / w * 2f - 1f, -1f, 1f);
        _activeColor = texture.PickColor(u, v);
        UpdatePickerPosition(p);
        _timeElapsedAfterLastChange = 0f;
    }

    /// <summary>
    /// Where the pointer is in the field's local space: where a ray pointer's ray meets the field, on a
    /// world-space canvas where the camera's ray through the mouse meets it, else the mouse position in
    /// screen pixels taken as a world point.
    /// </summary>
    protected virtual Vector3 PointerLocalPoint(RectTransform rect)
    {
        if (_pointer?.Ray is { } ray && rect.RayToLocalPoint(ray, out var hit)) return new Vector3(hit, 0);
        var mouse = World.Current.Input.MousePosition;
        var canvas = GetComponentInParent<Canvas>();
        if (canvas is not null && canvas.IsWorldSpace)
        {
            var cam = canvas.WorldCamera.Exists() ? canvas.WorldCamera! : Camera.Main;
            if (cam is not null && rect.RayToLocalPoint(cam.ScreenPointToRay(mouse), out var local)) return new Vector3(local, 0);
        }
        return rect.InverseTransformPoint(new Vector3(mouse, 0));
    }

    private static bool Differs(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da >= 9.9999994e-11f;
    }
}
