using System.Numerics;

namespace Engine;

public enum RenderMode
{
    /// <summary>Drawn over the 3D scene in screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>A flat panel in the 3D scene, readable from −Z.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a user interface: everything below it with a <see cref="Graphic"/> is drawn on it
/// in hierarchy order (later children on top). A world-space canvas is a rectangle of its rect
/// transform's size in canvas pixels, scaled into the world by its transform. An overlay canvas
/// covers the screen: its rect follows the screen size and its local units are screen pixels
/// divided by <see cref="ScaleFactor"/>, origin at the screen's centre.
/// </summary>
[Requires(typeof(RectTransform))]
public sealed class Canvas : Behaviour
{
    private RenderMode _mode = RenderMode.ScreenSpaceOverlay;

    public RenderMode RenderMode
    {
        get => _mode;
        set => _mode = value;
    }

    /// <summary>Overlay canvases with a higher order draw on top.</summary>
    public int SortingOrder { get; set; }

    /// <summary>World space: drawn after everything else of the scene and over it (a menu that nothing in the room may hide).</summary>
    public bool DrawOnTop { get; set; }

    /// <summary>The camera that pointer rays of a world-space canvas come from (the main camera when unset).</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Alias of <see cref="WorldCamera"/>.</summary>
    public Camera? EventCamera { get => WorldCamera; set => WorldCamera = value; }

    /// <summary>Screen pixels per canvas unit of an overlay canvas.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>Texture pixels per canvas pixel when a world-space canvas is drawn (sharper text above 1).</summary>
    public float ResolutionScale { get; set; } = 1f;

    public RectTransform RectTransform => (RectTransform)Transform;

    public bool IsWorldSpace => _mode == RenderMode.WorldSpace;

    /// <summary>
    /// Makes an overlay canvas cover the screen. The backend and the event system call it every
    /// frame, so a canvas switched to world space after it was added keeps its own rectangle.
    /// </summary>
    public void FitToScreen()
    {
        if (_mode != RenderMode.ScreenSpaceOverlay || _owner is null || Transform is not RectTransform rt) return;
        float s = ScaleFactor <= 0 ? 1f : ScaleFactor;
        var size = new Vector2(Screen.Width / s, Screen.Height / s);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        var pos = new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0);
        if (rt.Parent is null)
        {
            if (rt.LocalPosition != pos) rt.LocalPosition = pos;
            if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
            var scale = new Vector3(s, s, 1);
            if (rt.LocalScale != scale) rt.LocalScale = scale;
        }
    }

    /// <summary>A canvas below another one is drawn as part of the outer canvas.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c && c.IsActiveAndEnabled) return false;
            return true;
        }
    }

    /// <summary>The graphics to draw, in drawing order: active and enabled ones below this canvas, nested canvases included.</summary>
    public void CollectGraphics(List<Graphic> into)
    {
        into.Clear();
        Collect(SceneObject, into);
    }

    private static void Collect(SceneObject so, List<Graphic> into)
    {
        if (!so.ActiveInHierarchy) return;
        var comps = so.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.Enabled && g.IsAlive) into.Add(g);
        var children = so.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject, into);
    }

    protected internal override void OnEnabled() => RenderRegistry.Canvases.Add(this);

    protected internal override void OnDisabled() => RenderRegistry.Canvases.Remove(this);
    protected internal override void OnDestruction() => RenderRegistry.Canvases.Remove(this);
}

/// <summary>Fades and switches a part of a user interface: the alpha multiplies into everything below it.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = MathEx.Clamp01(value);
    }

    /// <summary>Widgets below it take pointer input.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The pointer can hit graphics below it.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Groups further up do not count for what is below this one.</summary>
    public bool IgnoreParentGroups { get; set; }
}
