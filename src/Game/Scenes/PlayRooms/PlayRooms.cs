using System.Numerics;
using Engine;
using Color = Engine.Color;

/// <summary>
/// The three play rooms, built in code: the table room (build index 1, also the tutorial's room,
/// where packages ride back into the pipe before they are judged), the pedestal room (2) and the
/// walking room (3, where packages hang in the air at the end of their ride).
/// </summary>
public static class PlayRooms
{
    public const int TableRoomIndex = 1;
    public const int PedestalRoomIndex = 2;
    public const int WalkingRoomIndex = 3;

    public const string TableRoomName = PlayRoomNames.NoPedestals;
    public const string PedestalRoomName = "GamePedestals";
    public const string WalkingRoomName = PlayRoomNames.Walking;

    /// <summary>The table room: the learner stands at a table, the tubes come out of the far wall.</summary>
    public static readonly RoomLayout TableRoom = new()
    {
        Name = TableRoomName,
        HalfWidth = 7.5f,
        Height = 5.5f,
        Front = 11f,
        Back = -3.5f,
        TubeDistance = 8f,
        TubeHeight = 1.5f,
        TubeAngles = [-40f, -20f, 0f, 20f, 40f],
        Table = true,
        RideEnd = new Vector3(0.3f, 1.05f, 0.8f),
        RespawnPoint = new Vector3(-0.3f, 1.1f, 0.8f),
        FloorColor = new Color(0.42f, 0.36f, 0.3f),
        WallColor = new Color(0.78f, 0.8f, 0.82f),
    };

    /// <summary>The pedestal room: each tube stands on a pedestal in a half circle round the learner.</summary>
    public static readonly RoomLayout PedestalRoom = new()
    {
        Name = PedestalRoomName,
        HalfWidth = 9f,
        Height = 5.5f,
        Front = 10f,
        Back = -4f,
        TubeDistance = 7f,
        TubeHeight = 1.3f,
        TubeAngles = [-64f, -32f, 0f, 32f, 64f],
        Pedestals = true,
        RideEnd = new Vector3(0f, 1.15f, 1f),
        RespawnPoint = new Vector3(0f, 1.15f, 0.9f),
        FloorColor = new Color(0.3f, 0.34f, 0.42f),
        WallColor = new Color(0.7f, 0.74f, 0.8f),
    };

    /// <summary>The walking room: a large hall with the tubes round the learner; packages hang where their ride ends.</summary>
    public static readonly RoomLayout WalkingRoom = new()
    {
        Name = WalkingRoomName,
        HalfWidth = 11f,
        Height = 5.5f,
        Front = 11f,
        Back = -6f,
        TubeDistance = 8f,
        TubeHeight = 1.5f,
        TubeAngles = [-80f, -40f, 0f, 40f, 80f],
        Pedestals = true,
        RideEnd = new Vector3(0f, 1.3f, 1.5f),
        RespawnPoint = new Vector3(0f, 1.3f, 1.2f),
        FloorColor = new Color(0.33f, 0.4f, 0.33f),
        WallColor = new Color(0.82f, 0.8f, 0.74f),
    };

    /// <summary>Registers the three rooms with their build indices.</summary>
    public static void Register()
    {
        SceneManager.Register(TableRoomIndex, TableRoomName, scene => PlayRoomBuilder.Build(scene, TableRoom));
        SceneManager.Register(PedestalRoomIndex, PedestalRoomName, scene => PlayRoomBuilder.Build(scene, PedestalRoom));
        SceneManager.Register(WalkingRoomIndex, WalkingRoomName, scene => PlayRoomBuilder.Build(scene, WalkingRoom));
    }
}

/// <summary>What makes one play room different from the others.</summary>
public sealed class RoomLayout
{
    public required string Name { get; init; }

    /// <summary>The walls stand at x = ±HalfWidth.</summary>
    public float HalfWidth { get; init; }

    public float Height { get; init; }

    /// <summary>z of the far wall (the learner looks along +z).</summary>
    public float Front { get; init; }

    /// <summary>z of the wall behind the learner.</summary>
    public float Back { get; init; }

    /// <summary>Distance of the tube mouths from the learner's start.</summary>
    public float TubeDistance { get; init; }

    public float TubeHeight { get; init; }

    /// <summary>Directions of the tubes seen from the start, degrees from straight ahead; the WAN tube last.</summary>
    public required float[] TubeAngles { get; init; }

    public bool Table { get; init; }

    public bool Pedestals { get; init; }

    /// <summary>Where a package waits after its ride.</summary>
    public Vector3 RideEnd { get; init; }

    public Vector3 RespawnPoint { get; init; }

    /// <summary>
    /// How far above the package's centre its label hangs (below it when negative): below, so that
    /// a package waiting at eye level or held up while aiming keeps its label clear of the tubes'
    /// labels and the boards.
    /// </summary>
    public float PackageLabelHeight { get; init; } = -0.3f;

    /// <summary>The learner's eyes at the start.</summary>
    public Vector3 Start { get; init; } = new(0f, 1.6f, 0f);

    public Color FloorColor { get; init; }

    public Color WallColor { get; init; }

    /// <summary>Where the mouth of tube i is.</summary>
    public Vector3 TubeMouth(int i)
    {
        float a = TubeAngles[i] * MathEx.Deg2Rad;
        return new Vector3(MathF.Sin(a) * TubeDistance, TubeHeight, MathF.Cos(a) * TubeDistance);
    }

    /// <summary>The direction from the mouth into the pipe (away from the learner).</summary>
    public Vector3 IntoPipe(int i)
    {
        float a = TubeAngles[i] * MathEx.Deg2Rad;
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
    }
}
