namespace Engine;

/// <summary>A part of a scene object. Created and destroyed only through its scene object.</summary>
public abstract class Component : EngineObject
{
    internal SceneObject? _owner;
    internal bool _created;

    /// <summary>The scene object this component sits on.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException(
        $"{GetType().Name} is not attached to a scene object; add components with SceneObject.AddComponent.");

    public Transform Transform => SceneObject.Transform;

    public override string Name { get => _owner?.Name ?? ""; set { if (_owner != null) _owner.Name = value; } }

    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    /// <summary>Creation step: runs once, when the object is first active in a scene.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Destruction step: runs once when the component or its object is destroyed, if it was created.</summary>
    protected internal virtual void OnDestruction() { }

    /// <summary>Scene-editor reset hook: the scene builder calls it through <see cref="ResetInEditor"/>.</summary>
    protected internal virtual void OnEditorReset() { }

    /// <summary>Runs the editor reset hook, as the scene editor does when it adds a component.</summary>
    public void ResetInEditor() => OnEditorReset();

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInParent<T>(includeInactive);

    internal override void DestroyNow() => SceneObject.DestroyComponentNow(this);
}
