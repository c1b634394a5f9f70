using System.Numerics;
using Engine;

/// <summary>The lighting every room of the game shares: a slanted sun and a lamp under the ceiling.</summary>
public static class SceneLights
{
    public static void Add(Vector3 lampPosition, float lampRange)
    {
        var sun = new SceneObject("Directional Light");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 0.8f;
        sun.Transform.Rotation = MathEx.Euler(55f, 20f, 0f);

        var lamp = new SceneObject("Ceiling Lamp");
        var point = lamp.AddComponent<Light>();
        point.Type = LightType.Point;
        point.Range = lampRange;
        point.Intensity = 0.6f;
        lamp.Transform.Position = lampPosition;
    }
}
