namespace Quorvel.xAPI.Tracking;

/// <summary>
/// A kind of learner behaviour that a session can track. Each kind exists once, as a shared
/// singleton held by <see cref="Gestures"/>; kinds are told apart by their exact runtime type.
/// </summary>
public abstract class Gesture
{
    private static readonly List<Gesture> s_vrGestures = new();
    private static readonly List<Gesture> s_desktopGestures = new();
    private static Gesture[]? s_allGestures;

    protected Gesture(string name, bool isForVR, bool isForDesktop)
    {
        Name = name;
        IsForVR = isForVR;
        IsForDesktop = isForDesktop;
        var kind = GetType();
        if (s_vrGestures.Exists(g => g.GetType() == kind) || s_desktopGestures.Exists(g => g.GetType() == kind))
        {
            return;
        }
        if (isForDesktop)
        {
            s_desktopGestures.Add(this);
        }
        if (isForVR)
        {
            s_vrGestures.Add(this);
        }
        s_allGestures = null;
    }

    public string Name { get; }

    /// <summary>Available with a headset player.</summary>
    public bool IsForVR { get; }

    /// <summary>Available with the desktop player.</summary>
    public bool IsForDesktop { get; }

    /// <summary>The gestures of a headset player, in the order they were made.</summary>
    public static List<Gesture> VRGestures
    {
        get
        {
            Gestures.EnsureMade();
            return s_vrGestures;
        }
    }

    /// <summary>The gestures of the desktop player, in the order they were made.</summary>
    public static List<Gesture> DesktopGestures
    {
        get
        {
            Gestures.EnsureMade();
            return s_desktopGestures;
        }
    }

    /// <summary>The headset gestures in order, then the desktop gestures not already among them.</summary>
    public static Gesture[] AllGestures
    {
        get
        {
            Gestures.EnsureMade();
            return s_allGestures ??= s_vrGestures.Concat(s_desktopGestures.Where(g => !s_vrGestures.Contains(g))).ToArray();
        }
    }

    /// <summary>The headset gestures when the learner's player is a headset player, else the desktop gestures.</summary>
    public static List<Gesture> GetAvailableGestures() => PlayerInfo.IsVR() ? VRGestures : DesktopGestures;

    public static bool Contains(Type kind) => Get<Gesture>(kind) is not null;

    public static bool Contains<T>() where T : Gesture => Get<T>() is not null;

    public static T? Get<T>() where T : Gesture => Get<T>(typeof(T));

    /// <summary>The gesture of exactly the given kind, as T; none when there is none.</summary>
    public static T? Get<T>(Type kind) where T : Gesture
    {
        foreach (var gesture in AllGestures)
        {
            if (gesture.GetType() == kind)
            {
                return gesture as T;
            }
        }
        return null;
    }

    /// <summary>The first gesture whose name equals the text (ordinal, case-sensitive).</summary>
    public static Gesture? FromString(string name)
    {
        foreach (var gesture in AllGestures)
        {
            if (string.Equals(gesture.Name, name, StringComparison.Ordinal))
            {
                return gesture;
            }
        }
        return null;
    }

    /// <summary>Every gesture whose name is among the texts, in the order of <see cref="AllGestures"/>; unknown names are skipped.</summary>
    public static Gesture[] FromString(string[]? names)
    {
        if (names is null)
        {
            return [];
        }
        return AllGestures.Where(g => names.Contains(g.Name, StringComparer.Ordinal)).ToArray();
    }

    public override string ToString() => Name;
}

public sealed class EyeFixatingGesture() : Gesture("Fixating", true, false);

public sealed class HeadNoddingGesture() : Gesture("HeadNodding", true, false);

public sealed class HeadShakingGesture() : Gesture("HeadShaking", true, false);

public sealed class InteractingGesture() : Gesture("Interacting", true, true);

public sealed class PointingGesture() : Gesture("Pointing", true, true);

public sealed class KeyboardGesture() : Gesture("Keyboard", false, true);

public sealed class MouseGesture() : Gesture("Mouse", false, true);

public sealed class PlayerMoveGesture() : Gesture("PlayerMove", true, true);

public sealed class PlayerRotationGesture() : Gesture("PlayerRotation", true, true);

public sealed class TeleportGesture() : Gesture("Teleport", true, false);

/// <summary>The ten gesture singletons, made together in this order before either gesture list is first read.</summary>
public static class Gestures
{
    public static readonly EyeFixatingGesture EyeFixating;
    public static readonly HeadNoddingGesture HeadNodding;
    public static readonly HeadShakingGesture HeadShaking;
    public static readonly InteractingGesture Interacting;
    public static readonly PointingGesture Pointing;
    public static readonly KeyboardGesture Keyboard;
    public static readonly MouseGesture Mouse;
    public static readonly PlayerMoveGesture PlayerMove;
    public static readonly PlayerRotationGesture PlayerRotation;
    public static readonly TeleportGesture Teleport;

    static Gestures()
    {
        EyeFixating = new EyeFixatingGesture();
        HeadNodding = new HeadNoddingGesture();
        HeadShaking = new HeadShakingGesture();
        Interacting = new InteractingGesture();
        Pointing = new PointingGesture();
        Keyboard = new KeyboardGesture();
        Mouse = new MouseGesture();
        PlayerMove = new PlayerMoveGesture();
        PlayerRotation = new PlayerRotationGesture();
        Teleport = new TeleportGesture();
    }

    public static List<Gesture> GetOnlyVRGestures() => Gesture.VRGestures;

    public static List<Gesture> GetDesktopGestures() => Gesture.DesktopGestures;

    public static Gesture[] GetAllGestures() => Gesture.AllGestures;

    public static Gesture[] GetAvailableGestures() => Gesture.GetAvailableGestures().ToArray();

    // Reading a static field runs the static constructor once; a second read costs nothing.
    internal static void EnsureMade() => _ = EyeFixating;
}
