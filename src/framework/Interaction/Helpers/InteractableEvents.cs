using Engine;

namespace Quorvel.Interaction;

/// <summary>A collision of the object that raised it.</summary>
public delegate void InteractableCollisionHandler(SceneObject sender, Collision collision);

/// <summary>A trigger contact of the object that raised it, with the other collider.</summary>
public delegate void InteractableTriggerHandler(SceneObject sender, Collider other);

/// <summary>Forwards the trigger and collision contacts of its object as events that name the object.</summary>
[SingleInstance]
public class InteractableEvents : Behaviour
{
    public event InteractableCollisionHandler? CollisionEnter;
    public event InteractableCollisionHandler? CollisionExit;
    public event InteractableTriggerHandler? TriggerEnter;
    public event InteractableTriggerHandler? TriggerExit;

    protected override void OnTriggerEntered(Collider other) => TriggerEnter?.Invoke(SceneObject, other);

    protected override void OnTriggerExited(Collider other) => TriggerExit?.Invoke(SceneObject, other);

    protected override void OnCollisionEntered(Collision collision) => CollisionEnter?.Invoke(SceneObject, collision);

    protected override void OnCollisionExited(Collision collision) => CollisionExit?.Invoke(SceneObject, collision);
}
