using Engine;

/// <summary>What the menu asks the next play scene to do.</summary>
public class StartArguments : PersistantBehaviour
{
    private static StartArguments? s_instance;

    public enum StartMode
    {
        RANDOM = 0,
        TUTORIAL = 1,
        STUDY = 2,
    }

    public enum Version
    {
        THROWING = 0,
        WALKING = 1,
    }

    public enum LenghtMode
    {
        TIME = 0,
        PACKAGE_COUNT = 1,
        UNLIMITED = 2,
        OVERFLOW = 3,
    }

    /// <summary>The records of the surviving container; null before it is set up.</summary>
    public static StartArguments? Instance => s_instance.Exists() ? s_instance : null;

    public StartMode mode;
    public Version version;
    public LenghtMode lenghtMode;
    public float TimeInMinutes;
    public int PackageCount;
    public int MaxPackages;

    /// <summary>Language index a settings panel applies when it is created: the one the learner chose last.</summary>
    public int Language;

    public static void ClearStaticState() => s_instance = null;

    public override void SetUp() => s_instance = this;
}
