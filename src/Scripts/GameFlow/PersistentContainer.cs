using Engine;

/// <summary>
/// Keeps the first enabled instance, with its records (<see cref="Settings"/>, <see cref="StartArguments"/>),
/// for the whole application run. Every later container (each load of the menu scene brings one)
/// removes its own scene object.
/// </summary>
public class PersistentContainer : Behaviour
{
    private static PersistentContainer? s_instance;

    /// <summary>The container that survives scene loads, or null before the first one is enabled.</summary>
    public static PersistentContainer? Instance => s_instance.Exists() ? s_instance : null;

    public static void ClearStaticState() => s_instance = null;

    protected override void OnEnabled()
    {
        if (Instance is { } existing)
        {
            if (existing != this)
            {
                Destroy(SceneObject);
            }

            return;
        }

        s_instance = this;
        SceneObject.KeepAcrossLoads();
        foreach (PersistantBehaviour record in SceneObject.GetComponentsInChildren<PersistantBehaviour>())
        {
            record.SetUp();
        }
    }

    protected override void OnDisabled()
    {
        if (s_instance == this)
        {
            s_instance = null;
        }
    }
}
