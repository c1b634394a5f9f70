using System.Numerics;

namespace Engine;

/// <summary>
/// Base of everything drawn with materials. A renderer has material slots: the shared ones may be
/// used by many renderers; reading <see cref="Material"/> or <see cref="Materials"/> gives this
/// renderer its own copies first (made once, on that first read), so changing them changes only
/// this renderer.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material?[] _materials = [null];

    /// <summary>Drawn after renderers with a lower value within the same render queue.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The material in slot 0, shared with whoever else uses it.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = [value];
            else _materials[0] = value;
        }
    }

    /// <summary>The material slots, shared (a copy of the array).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set => _materials = value is null ? [] : (Material?[])value.Clone();
    }

    /// <summary>This renderer's own material in slot 0 (copied from the shared one on first read).</summary>
    public Material? Material
    {
        get
        {
            if (_materials.Length == 0 || _materials[0] is null) return null;
            return _materials[0] = Own(_materials[0]!);
        }
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own materials, one per slot (copied from the shared ones on first read).</summary>
    public Material?[] Materials
    {
        get
        {
            for (int i = 0; i < _materials.Length; i++)
                if (_materials[i] is { } m) _materials[i] = Own(m);
            return (Material?[])_materials.Clone();
        }
        set => SharedMaterials = value;
    }

    public int MaterialCount => _materials.Length;

    /// <summary>The slots without copying (for the backend).</summary>
    internal Material?[] RawMaterials => _materials;

    /// <summary>The world-space box around what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The box in the renderer's own space.</summary>
    public abstract Bounds LocalBounds { get; }

    private Material Own(Material m)
    {
        if (ReferenceEquals(m.OwnerRenderer, this)) return m;
        var copy = new Material(m) { Name = m.Name.EndsWith(" (Instance)", StringComparison.Ordinal) ? m.Name : m.Name + " (Instance)" };
        copy.OwnerRenderer = this;
        return copy;
    }

    protected internal override void OnEnabled() => RenderRegistry.Renderers.Add(this);
    protected internal override void OnDisabled() => RenderRegistry.Renderers.Remove(this);
    protected internal override void OnDestruction() => RenderRegistry.Renderers.Remove(this);
}

/// <summary>Draws the mesh of the object's mesh filter; slot i draws sub-mesh i (the last sub-mesh again for extra slots).</summary>
public sealed class MeshRenderer : Renderer
{
    [NotCopied] private MeshFilter? _filter;

    /// <summary>The mesh filter on the same object (null when there is none).</summary>
    public MeshFilter? Filter
    {
        get
        {
            if (_filter is null || !_filter.IsAlive) _filter = GetComponent<MeshFilter>();
            return _filter;
        }
    }

    public override Bounds LocalBounds => Filter?.SharedMesh?.Bounds ?? default;

    public override Bounds Bounds => LocalBounds.Transformed(Transform.LocalToWorldMatrix);
}

/// <summary>Draws a sprite as a flat picture in the object's XY plane, readable from −Z.</summary>
public sealed class SpriteRenderer : Renderer
{
    private static Material? s_spriteMaterial;

    public SpriteRenderer() => SharedMaterial = s_spriteMaterial ??= new Material(Shader.Find("Sprites/Default")!) { Name = "Sprites-Default" };

    public Sprite? Sprite { get; set; }

    /// <summary>Tint multiplied with the sprite's pixels.</summary>
    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    public override Bounds LocalBounds => Sprite?.Bounds ?? default;

    public override Bounds Bounds => LocalBounds.Transformed(Transform.LocalToWorldMatrix);
}
