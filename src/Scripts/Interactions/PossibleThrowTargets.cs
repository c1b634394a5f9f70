using Engine;

/// <summary>The throw targets of the loaded play room, in registration order.</summary>
public class ThrowTargets
{
    public List<Transform> list = new();
}

/// <summary>
/// Registers the scene's throw targets: at creation the shared list starts empty, at the first
/// frame this component appends its targets, so the list holds the targets of every such
/// component of the scene.
/// </summary>
public class PossibleThrowTargets : Behaviour
{
    /// <summary>Shared by all packages.</summary>
    public static ThrowTargets targets = new();

    public Transform[] possibleTargets = [];

    protected override void OnCreate() => targets = new ThrowTargets();

    protected override void OnFirstFrame()
    {
        foreach (Transform t in possibleTargets)
        {
            if (t is not null)
            {
                targets.list.Add(t);
            }
        }
    }
}
