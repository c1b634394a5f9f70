using Engine;

/// <summary>Switches the hands between ray interactors (while the settings panel is open) and direct interactors.</summary>
public class ToggleInteractorMode : Behaviour
{
    /// <summary>The switch's own on/off, independent of the component's enabled state.</summary>
    public bool enabled = true;

    public List<SceneObject> RayInteractors = new();
    public List<DirectInteractor> DirectInteractors = new();

    public void Toggle(bool rayActivated)
    {
        if (!enabled) return;
        foreach (var ray in RayInteractors)
        {
            if (ray.Exists()) ray.SetActive(rayActivated);
        }

        foreach (var direct in DirectInteractors)
        {
            if (direct.Exists()) direct.Enabled = !rayActivated;
        }
    }
}
