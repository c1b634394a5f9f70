using Engine;

/// <summary>A menu tube: a selector package thrown into it makes the choice the tube stands for.</summary>
public class MenuSelectTubeScript : Behaviour
{
    public const string SelectorPackageName = "SelectorPackage";

    /// <summary>What the tube chooses; bound in the scene.</summary>
    public EventList Activated = new();

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.SceneObject.Name.Contains(SelectorPackageName, StringComparison.Ordinal)) return;
        Activated.Invoke();
        // the package stays where it is, but it cannot choose anything again
        Destroy(other);
    }
}
