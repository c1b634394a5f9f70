using System.Numerics;

namespace Engine;

/// <summary>The drawing surface's size in pixels; the window backend keeps it up to date (1280 × 720 without a window).</summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
}

/// <summary>
/// A view into the scene from the object's position along its forward axis. Screen points are in
/// pixels with the origin at the bottom left corner and y going up.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private static Camera? s_main;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.1f;
    public float FarClipPlane { get; set; } = 1000f;

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.22f, 0.28f);

    /// <summary>
    /// The first enabled camera on an object tagged "MainCamera" (kept until it is gone, disabled or
    /// re-tagged); null when there is none.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            if (s_main is { } c && c.IsAlive && c.IsActiveAndEnabled && c.CompareTag(MainCameraTag)) return c;
            s_main = null;
            var cams = RenderRegistry.Cameras.Items;
            Camera? best = null;
            for (int i = 0; i < cams.Count; i++)
            {
                var cam = cams[i];
                if (!cam.IsAlive || !cam.CompareTag(MainCameraTag)) continue;
                if (best is null || cam.InstanceId < best.InstanceId) best = cam;
            }
            return s_main = best;
        }
    }

    /// <summary>Every enabled camera.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderRegistry.Cameras.Items;

    /// <summary>Width over height of the screen.</summary>
    public float Aspect => Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f;

    /// <summary>The ray from the camera through a screen point of a <see cref="Screen"/>-sized view.</summary>
    public Ray ScreenPointToRay(Vector3 screenPoint) => ScreenPointToRay(new Vector2(screenPoint.X, screenPoint.Y), Screen.Width, Screen.Height);

    public Ray ScreenPointToRay(Vector2 screenPoint) => ScreenPointToRay(screenPoint, Screen.Width, Screen.Height);

    /// <summary>The ray from the camera through a pixel of a view of the given size (origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint, int width, int height)
    {
        float w = Math.Max(1, width), h = Math.Max(1, height);
        float nx = screenPoint.X / w * 2f - 1f, ny = screenPoint.Y / h * 2f - 1f;
        var t = Transform;
        var rot = t.Rotation;
        if (Orthographic)
        {
            var local = new Vector3(nx * OrthographicSize * w / h, ny * OrthographicSize, NearClipPlane);
            return new Ray(t.Position + Vector3.Transform(local, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        float tan = MathF.Tan(FieldOfView * 0.5f * MathEx.Deg2Rad);
        var dir = new Vector3(nx * tan * w / h, ny * tan, 1f);
        var worldDir = Vector3.Transform(dir, rot);
        return new Ray(t.Position + worldDir * NearClipPlane, worldDir);
    }

    /// <summary>A world point in screen pixels of a <see cref="Screen"/>-sized view; z is the distance along the view axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, Screen.Width, Screen.Height);

    public Vector3 WorldToScreenPoint(Vector3 world, int width, int height)
    {
        var local = Transform.InverseTransformDirection(world - Transform.Position);
        float w = Math.Max(1, width), h = Math.Max(1, height);
        float nx, ny;
        if (Orthographic)
        {
            nx = local.X / (OrthographicSize * w / h);
            ny = local.Y / OrthographicSize;
        }
        else
        {
            float tan = MathF.Tan(FieldOfView * 0.5f * MathEx.Deg2Rad);
            float z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
            nx = local.X / (z * tan * w / h);
            ny = local.Y / (z * tan);
        }
        return new Vector3((nx + 1f) * 0.5f * w, (ny + 1f) * 0.5f * h, local.Z);
    }

    protected internal override void OnEnabled() => RenderRegistry.Cameras.Add(this);

    protected internal override void OnDisabled()
    {
        RenderRegistry.Cameras.Remove(this);
        if (s_main == this) s_main = null;
    }

    protected internal override void OnDestruction() => OnDisabled();
}
