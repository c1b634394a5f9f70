using System.Numerics;

namespace Engine;

/// <summary>
/// Base of everything a canvas draws (images, labels). A graphic on a canvas fills its rect
/// transform's rectangle; the event system's pointer hits it there when <see cref="RaycastTarget"/> is on.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.White;
    [NotCopied] private Color _tint = Color.White;

    public virtual Color Color
    {
        get => _color;
        set { if (_color != value) { _color = value; Touch(); } }
    }

    /// <summary>The pointer can hit it (and so the widgets above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour a selectable's state multiplies in (white when none tints it).</summary>
    public Color TintColor
    {
        get => _tint;
        internal set { if (_tint != value) { _tint = value; Touch(); } }
    }

    /// <summary>Goes up with every visible change, so the backend can keep drawn results.</summary>
    public int Version { get; private set; }

    protected void Touch() => Version++;

    /// <summary>The rect transform, or null on an object with a plain transform.</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The rectangle in local space (100 × 100 round the origin without a rect transform).</summary>
    public LayoutRect Rect => RectTransform?.Rect ?? new LayoutRect(-50, -50, 100, 100);

    /// <summary>The nearest canvas above it (itself included); null for graphics drawn in the 3D scene.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>The product of the alphas of the canvas groups above it.</summary>
    public float GroupAlpha
    {
        get
        {
            float a = 1f;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var g = t.SceneObject.GetComponent<CanvasGroup>();
                if (g != null)
                {
                    a *= g.Alpha;
                    if (g.IgnoreParentGroups) break;
                }
            }
            return a;
        }
    }

    /// <summary>True when a point in the graphic's local plane lies on it.</summary>
    public virtual bool HitTest(Vector2 localPoint) => Rect.Contains(localPoint);
}

public enum ImageType { Simple, Sliced, Tiled, Filled }

public enum FillMethod { Horizontal, Vertical }

/// <summary>A picture on a canvas: a sprite (or plain colour without one) tinted with <see cref="Graphic.Color"/>.</summary>
public class Image : Graphic
{
    private Sprite? _sprite;
    private float _fillAmount = 1f;

    public Sprite? Sprite
    {
        get => _sprite;
        set { if (_sprite != value) { _sprite = value; Touch(); } }
    }

    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Share of a filled image that is shown, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set { var v = MathEx.Clamp01(value); if (v != _fillAmount) { _fillAmount = v; Touch(); } }
    }

    /// <summary>Keep the sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}
