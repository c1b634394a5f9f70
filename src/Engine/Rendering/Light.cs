namespace Engine;

public enum LightType { Spot, Directional, Point }

/// <summary>A light that shades lit materials: directional (along its forward axis), point or spot (a cone along forward).</summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;

    /// <summary>Brightness multiplier; 0 turns the light off without disabling it.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Distance at which point and spot lights fade to nothing.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Full opening angle of a spot light's cone in degrees.</summary>
    public float SpotAngle { get; set; } = 30f;

    protected internal override void OnEnabled() => RenderRegistry.Lights.Add(this);
    protected internal override void OnDisabled() => RenderRegistry.Lights.Remove(this);
    protected internal override void OnDestruction() => RenderRegistry.Lights.Remove(this);
}

/// <summary>Scene-wide drawing settings.</summary>
public static class RenderSettings
{
    /// <summary>Light that reaches every lit surface from all sides.</summary>
    public static Color AmbientLight { get; set; } = new(0.38f, 0.40f, 0.45f);

    /// <summary>When the scene has no directional light, a soft one from above lights it so that shapes read.</summary>
    public static bool DefaultKeyLight { get; set; } = true;
}
