namespace Engine;

/// <summary>A coloured outline around the meshes of its object and its children, drawn while enabled.</summary>
public sealed class Outline : Behaviour
{
    public Color OutlineColor { get; set; } = Color.Yellow;

    /// <summary>Width in screen pixels.</summary>
    public float OutlineWidth { get; set; } = 2f;

    protected internal override void OnEnabled() => RenderRegistry.Outlines.Add(this);
    protected internal override void OnDisabled() => RenderRegistry.Outlines.Remove(this);
    protected internal override void OnDestruction() => RenderRegistry.Outlines.Remove(this);
}
