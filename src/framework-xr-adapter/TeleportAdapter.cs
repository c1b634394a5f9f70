using Engine;

namespace Quorvel.Adapters.EngineXR;

/// <summary>Watches the scene's teleport targets and writes what happens at them to the log.</summary>
[SingleInstance]
public class TeleportAdapter : Behaviour
{
    /// <summary>The toolkit's locomotion system; searched when empty.</summary>
    public LocomotionSystem? locomotion;

    public List<TeleportArea> teleportAreas = new();
    public List<TeleportAnchor> teleportAnchors = new();

    protected override void OnFirstFrame()
    {
        if (!locomotion.Exists()) locomotion = SceneObject.FindFirstOfType<LocomotionSystem>();
        teleportAreas = SceneObject.FindAllOfType<TeleportArea>().ToList();
        teleportAnchors = SceneObject.FindAllOfType<TeleportAnchor>().ToList();
        foreach (var area in teleportAreas) Bind(area);
        foreach (var anchor in teleportAnchors) Bind(anchor);
    }

    private static void Bind(TeleportTarget target)
    {
        target.Teleporting.AddListener(_ => Log.Info("teleporting"));
        target.HoverEntered.AddListener(_ => Log.Info("entered"));
        target.HoverExited.AddListener(_ => Log.Info("exited"));
    }
}
