/*
 * Checks how the engine picks its main camera and how a camera converts between screen points,
 * rays and world points. Make builds a tagged scene object with a given pose and attaches a Camera
 * to it; the tests call it inside a scene load on the TestHost and then query the camera. xUnit
 * creates a new class instance for each test case, so every case gets its own host, which Dispose
 * releases.
 */
namespace Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    private Camera Make(string tag, Vector3 position, Vector3 euler)
    {
        var so = new SceneObject("Cam") { Tag = tag };
        so.Transform.Position = position;
        so.Transform.EulerAngles = euler;
        return so.AddComponent<Camera>();
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_tagged_main_camera_and_follows_changes()
    {
        // Both are assigned inside the load callback, which has run by the time Load returns;
        // null! only quiets the compiler until then.
        Camera other = null!, main = null!;
        _t.Load(_ =>
        {
            other = Make("Untagged", Vector3.Zero, Vector3.Zero);
            main = Make(Camera.MainCameraTag, Vector3.Zero, Vector3.Zero);
        });
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        Assert.Null(Camera.Main);
        other.Tag = Camera.MainCameraTag;
        Assert.Same(other, Camera.Main);
        // Two enabled cameras carry the tag for a moment here. Destroying the other before asking
        // again keeps the result independent of which of the two would win.
        main.Enabled = true;
        EngineObject.DestroyImmediate(other.SceneObject);
        Assert.Same(main, Camera.Main);
    }

    [Theory]
    [InlineData(640f, 360f, 0f, 0f, 1f)]      // centre: straight ahead
    [InlineData(1280f, 360f, 1f, 0f, 0f)]     // right edge: to the right (sign only)
    [InlineData(640f, 720f, 0f, 1f, 0f)]      // top edge: up (sign only)
    public void Screen_points_give_rays_in_the_engine_frame(float sx, float sy, float rightSign, float upSign, float forwardOnly)
    {
        Camera cam = null!;
        _t.Load(_ => cam = Make(Camera.MainCameraTag, new Vector3(1, 2, 3), Vector3.Zero));
        var ray = cam.ScreenPointToRay(new Vector2(sx, sy), 1280, 720);
        // Rounding to four decimals turns float noise around zero into 0, whose sign is 0, so the
        // centre case can expect exactly 0.
        Assert.Equal(MathF.Sign(rightSign), MathF.Sign(MathF.Round(ray.Direction.X, 4)));
        Assert.Equal(MathF.Sign(upSign), MathF.Sign(MathF.Round(ray.Direction.Y, 4)));
        Assert.True(ray.Direction.Z > 0);
        if (forwardOnly == 1f) Assert.Equal(Vector3.UnitZ, ray.Direction);
        // The camera stands at z = 3 and looks along +Z, so a ray that starts on the near plane
        // has its origin at 3 plus the near distance.
        Assert.Equal(3f + cam.NearClipPlane, ray.Origin.Z, 4);
    }

    [Fact]
    public void Screen_point_of_a_world_point_lies_on_the_ray_through_it_for_a_turned_camera()
    {
        Camera cam = null!;
        _t.Load(_ => cam = Make(Camera.MainCameraTag, new Vector3(0, 1, -5), new Vector3(10, 30, 0)));
        cam.FieldOfView = 50;
        var world = new Vector3(1.5f, 0.3f, 2f);
        var sp = cam.WorldToScreenPoint(world, 800, 600);
        var ray = cam.ScreenPointToRay(new Vector2(sp.X, sp.Y), 800, 600);
        // Measured from the ray's own origin, since the ray does not start at the camera's
        // position.
        var toPoint = Vector3.Normalize(world - ray.Origin);
        Assert.True(Vector3.Dot(toPoint, ray.Direction) > 0.99999f);
        // yaw to the right: a point straight ahead of the turned camera is right of the world's +Z axis
        var ahead = cam.Transform.Position + cam.Transform.Forward * 10;
        Assert.True(ahead.X > 0);
        // A point on the view axis lands in the middle of the screen, and half of 800 is 400.
        Assert.Equal(400f, cam.WorldToScreenPoint(ahead, 800, 600).X, 2);
    }
}
