using Engine;

/// <summary>Bound in the scene: destroys the scene object of the given interactable.</summary>
public class DestroyObject : Behaviour
{
    public void DestroyObj(Component interactable)
    {
        if (interactable.Exists() && interactable.SceneObject.IsAlive)
        {
            Destroy(interactable.SceneObject);
        }
    }
}
