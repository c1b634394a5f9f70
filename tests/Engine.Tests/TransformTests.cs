/*
 * Checks the transform maths against poses worked out by hand: axis directions, Euler angles,
 * parent and child space, reparenting, rotation about a point and ray hits on a rectangle. Two
 * further tests cover rounding and the seeded random generator. Each test builds its own small
 * objects and compares results through Near, which allows for float error. The TestHost field is
 * created for each test instance and disposed after it.
 */
namespace Engine.Tests;

public class TransformTests : IDisposable
{
    private readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Compares by the distance between the two points, so errors on X, Y and Z add up together
    /// against one tolerance.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Axes_and_euler_convention()
    {
        var t = new SceneObject("x").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        Near(new Vector3(1, 0, 0), t.Forward);   // a positive yaw turns right
        t.EulerAngles = new Vector3(30, 0, 0);
        Assert.True(t.Forward.Y < 0);            // a positive pitch looks down
        t.EulerAngles = new Vector3(10, 200, 30);
        Near(new Vector3(10, 200, 30), t.EulerAngles, 1e-2f);
        // Angles read back in the 0 to 360 range, so -10 returns as 350 and -90 as 270.
        t.EulerAngles = new Vector3(-10, -90, 0);
        Near(new Vector3(350, 270, 0), t.EulerAngles, 1e-2f);
        // an unturned transform reads as plain zeros, never a negative zero
        Assert.Equal("(0.00, 0.00, 0.00)", MathEx.Format(new SceneObject("unturned").Transform.EulerAngles));
    }

    [Fact]
    public void World_and_local_pose_through_a_scaled_rotated_parent()
    {
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        // Scale applies first, then rotation, then position: (0,0,1) doubles to (0,0,2), the 90
        // degree yaw turns it to (2,0,0), and adding (1,2,3) gives (3,2,3).
        Near(new Vector3(3, 2, 3), child.Position);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));
        Near(child.Position, parent.TransformPoint(child.LocalPosition));
        child.Position = new Vector3(1, 2, 5);
        // The inverse path: the world offset from the parent is (0,0,2), undoing the yaw gives
        // (-2,0,0), and dividing by the scale 2 gives (-1,0,0).
        Near(new Vector3(-1, 0, 0), child.LocalPosition);
    }

    [Fact]
    public void Set_parent_keeps_or_drops_the_world_pose()
    {
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var a = new SceneObject("a").Transform;
        a.Position = new Vector3(1, 1, 1);
        a.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(1, 1, 1), a.Position);
        // To keep its world size under a parent scaled by 2, the child's local scale has to halve.
        Near(new Vector3(0.5f, 0.5f, 0.5f), a.LocalScale);
        var b = new SceneObject("b").Transform;
        b.Position = new Vector3(1, 1, 1);
        b.SetParent(parent, worldPositionStays: false);
        // Here the local position (1,1,1) is what survives, so the world position becomes 10 + 2 *
        // 1 on X and 2 * 1 on Y and Z.
        Near(new Vector3(12, 2, 2), b.Position);
    }

    [Fact]
    public void Look_at_and_rotate_around()
    {
        var t = new SceneObject("x").Transform;
        t.LookAt(new Vector3(0, 0, -5));
        Near(new Vector3(0, 0, -1), t.Forward);
        t.Position = new Vector3(1, 0, 0);
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        // A quarter turn about Y takes +X to -Z, the same sense in which a positive yaw takes +Z
        // to +X.
        Near(new Vector3(0, 0, -1), t.Position);
    }

    [Fact]
    public void Rect_transform_maps_a_ray_into_its_rectangle()
    {
        var so = new SceneObject("panel");
        var rect = so.AddComponent<RectTransform>();
        // Adding the RectTransform makes it the object's Transform, so a reference has to be read
        // after this step.
        Assert.Same(rect, so.Transform);
        rect.SizeDelta = new Vector2(2, 1);
        rect.Position = new Vector3(0, 0, 5);
        // The rectangle is local and centred on the position: a size of 2 by 1 starts at -1, -0.5,
        // wherever the object stands.
        Assert.Equal(new LayoutRect(-1, -0.5f, 2, 1), rect.Rect);
        Assert.True(rect.RayToLocalPoint(new Ray(new Vector3(0.5f, 0.25f, 0), Vector3.UnitZ), out var local));
        Near(new Vector3(0.5f, 0.25f, 0), new Vector3(local, 0));
        Assert.False(rect.RayHitsRect(new Ray(new Vector3(3, 0, 0), Vector3.UnitZ)));
    }

    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-0.5f, 0)]
    public void Rounding_goes_half_to_even(float v, int expected) => Assert.Equal(expected, MathEx.RoundToInt(v));

    [Fact]
    public void Random_ranges_have_an_exclusive_upper_bound_and_are_repeatable()
    {
        GameRandom.InitState(42);
        var a = Enumerable.Range(0, 200).Select(_ => GameRandom.Range(0, 3)).ToArray();
        GameRandom.InitState(42);
        var b = Enumerable.Range(0, 200).Select(_ => GameRandom.Range(0, 3)).ToArray();
        Assert.Equal(a, b);
        Assert.All(a, v => Assert.InRange(v, 0, 2));
        // With an upper bound of 3 the largest result is 2; finding it shows that the range is not
        // cut one short.
        Assert.Contains(2, a);
        Assert.InRange(GameRandom.Value, 0f, 1f);
    }
}
