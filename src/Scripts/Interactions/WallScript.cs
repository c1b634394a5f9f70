using Engine;

/// <summary>Which room bounds a wall defines.</summary>
public class BoundaryConfig
{
    public bool XHigh;
    public bool XLow;
    public bool YHigh;
    public bool YLow;
    public bool ZHigh;
    public bool ZLow;
}

/// <summary>
/// A wall of a play room: sends every package that enters its trigger back to the respawn point,
/// and sets the room bounds its <see cref="BoundaryConfig"/> names to its own position. A package
/// beyond a bound is respawned as well.
/// </summary>
public class WallScript : Behaviour
{
    // The bounds belong to the room whose walls set them: the first wall of a newly loaded scene
    // clears those of the room before, so a bound no wall of this room defines is no bound at all.
    private static Scene? s_boundsScene;

    public static float XHigh = float.PositiveInfinity;
    public static float XLow = float.NegativeInfinity;
    public static float YHigh = float.PositiveInfinity;
    public static float YLow = float.NegativeInfinity;
    public static float ZHigh = float.PositiveInfinity;
    public static float ZLow = float.NegativeInfinity;

    public BoundaryConfig BoundaryConfig = new();

    /// <summary>No bounds: nothing is out of the room.</summary>
    public static void ClearBounds()
    {
        XHigh = YHigh = ZHigh = float.PositiveInfinity;
        XLow = YLow = ZLow = float.NegativeInfinity;
        s_boundsScene = null;
    }

    /// <summary>Whether a position is beyond one of the room bounds (strictly).</summary>
    public static bool IsOutOfBounds(System.Numerics.Vector3 p) =>
        p.X > XHigh || p.X < XLow || p.Y > YHigh || p.Y < YLow || p.Z > ZHigh || p.Z < ZLow;

    protected override void OnCreate()
    {
        Scene? scene = SceneObject.Scene;
        if (!ReferenceEquals(scene, s_boundsScene))
        {
            ClearBounds();
            s_boundsScene = scene;
        }

        if (BoundaryConfig is null)
        {
            return;
        }

        System.Numerics.Vector3 p = Transform.Position;
        if (BoundaryConfig.XHigh) XHigh = p.X;
        if (BoundaryConfig.XLow) XLow = p.X;
        if (BoundaryConfig.YHigh) YHigh = p.Y;
        if (BoundaryConfig.YLow) YLow = p.Y;
        if (BoundaryConfig.ZHigh) ZHigh = p.Z;
        if (BoundaryConfig.ZLow) ZLow = p.Z;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Exists() && other.SceneObject.IsAlive)
        {
            other.SceneObject.GetComponent<PackageScript>()?.Respawn();
        }
    }
}
