using System.Reflection;

namespace Engine;

/// <summary>
/// A named object in a scene with a transform and components. Created in the scene being built, or
/// else the active scene; <see cref="CreateTemplate"/> makes a template that lives in no scene and
/// only serves as the source of copies.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> _components = new(4);
    private Transform _transform;
    private string _tag = Untagged;
    private int _layer;
    private bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal Scene? _scene;
    internal bool _destroyQueued;

    /// <summary>Creates a root object in the scene being built, or else in the active scene.</summary>
    public SceneObject(string name = "SceneObject") : this(name, null, World.Current.TargetScene(), false) { }

    /// <summary>Creates an object under <paramref name="parent"/> (a root object when it is null).</summary>
    public SceneObject(string name, Transform? parent)
        : this(name, parent, parent is null ? World.Current.TargetScene() : parent.SceneObject._scene, parent is not null && parent.SceneObject.IsTemplate) { }

    /// <summary>Creates a root object with the given components.</summary>
    public SceneObject(string name, params Type[] components) : this(name)
    {
        foreach (var t in components) AddComponent(t);
    }

    private SceneObject(string name, Transform? parent, Scene? scene, bool template)
    {
        Name = name;
        IsTemplate = template || scene is null;
        _scene = IsTemplate ? null : scene;
        _transform = new Transform();
        AttachCore(_transform);
        if (parent is null)
        {
            _scene?.AddRoot(this);
            _activeInHierarchy = !IsTemplate && _activeSelf;
        }
        else
        {
            _transform.AttachToParentRaw(parent);
            _activeInHierarchy = !IsTemplate && parent.SceneObject._activeInHierarchy;
        }
    }

    /// <summary>Makes a template object: it lives in no scene, gets no lifecycle steps, and is copied with Instantiate.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null, null, true);

    /// <summary>True for templates and their children: no scene, no lifecycle.</summary>
    public bool IsTemplate { get; private set; }

    public Transform Transform => _transform;

    public Scene? Scene => _scene;

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>Layer 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer must be between 0 and 31.");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its ancestors active; templates are never active in the hierarchy.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActiveState();
    }

    /// <summary>Recomputes the effective active flag of this subtree and runs the enable and disable steps.</summary>
    internal void RefreshActiveState()
    {
        var parent = _transform.Parent;
        bool should = !IsTemplate && !IsDestroyed && _activeSelf && (parent is null || parent.SceneObject._activeInHierarchy);
        if (should == _activeInHierarchy) return;
        World.Current.SetHierarchyActive(this, should);
    }

    internal void SetActiveInHierarchyRaw(bool value) => _activeInHierarchy = value;

    /// <summary>Keeps this object's whole hierarchy when other scenes load.</summary>
    public void KeepAcrossLoads()
    {
        var root = _transform.Root.SceneObject;
        if (root.IsTemplate) return;
        World.Current.MoveToPersistentScene(root);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        _scene = scene;
        foreach (var child in _transform.ChildList) child.SceneObject.SetSceneRecursive(scene);
    }

    // ---------------------------------------------------------------- components

    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T))!;

    /// <summary>Adds a component; returns null (with a warning) when the type allows one instance and one is present.</summary>
    public Component? AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {type.Name} to destroyed scene object '{Name}'.");
        if (type == typeof(Transform)) return null;
        if (type == typeof(RectTransform))
        {
            if (_transform is RectTransform) return null;
            return ReplaceTransformWithRect();
        }
        var info = BehaviourTypeInfo.Get(type);
        if (info.SingleInstance && _components.Any(c => c.IsAlive && type.IsInstanceOfType(c)))
        {
            Log.Warning($"Cannot add a second {type.Name} to '{Name}': only one is allowed.", this);
            return null;
        }
        foreach (var req in info.Requires)
        {
            if (GetComponent(req) is null)
            {
                var reqType = req.IsAbstract || req.IsInterface ? null : req;
                if (reqType is null) throw new InvalidOperationException($"{type.Name} requires a {req.Name}, which cannot be added automatically.");
                AddComponent(reqType);
            }
        }
        Component c;
        try
        {
            c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (TargetInvocationException e)
        {
            Log.Exception(e.InnerException ?? e, this);
            return null;
        }
        AttachCore(c);
        World.Current.OnComponentAdded(c);
        return c;
    }

    /// <summary>Adds a component without companions or lifecycle (copying fills it first).</summary>
    internal void AttachRaw(Component c) => AttachCore(c);

    internal void MakeLive(Scene scene)
    {
        IsTemplate = false;
        _scene = scene;
        foreach (var child in _transform.ChildList) child.SceneObject.MakeLive(scene);
    }

    private void AttachCore(Component c)
    {
        c._owner = this;
        _components.Add(c);
    }

    private RectTransform ReplaceTransformWithRect()
    {
        var old = _transform;
        var rect = new RectTransform();
        rect._owner = this;
        rect.CopyFrom(old);
        _components[_components.IndexOf(old)] = rect;
        _transform = rect;
        old.IsDestroyed = true;
        return rect;
    }

    internal void AdoptTransform(Transform t)
    {
        // used by copying: the copy's transform type follows the template's
        if (t.GetType() == _transform.GetType()) return;
        if (t is RectTransform) ReplaceTransformWithRect();
    }

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) result.Add(t);
        return result.ToArray();
    }

    /// <summary>First component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>All components of type T in this subtree, depth-first pre-order.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result.ToArray();
    }

    internal void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (IsDestroyed) return;
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) return;
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) result.Add(t);
        foreach (var child in _transform.ChildList) child.SceneObject.CollectInChildren(result, includeInactive);
    }

    /// <summary>First component of type T on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = _transform; t != null; t = t.Parent)
        {
            var so = t.SceneObject;
            if (!includeInactive && !so._activeInHierarchy && !so.IsTemplate) continue;
            var c = so.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        for (var t = _transform; t != null; t = t.Parent)
        {
            var so = t.SceneObject;
            if (!includeInactive && !so._activeInHierarchy && !so.IsTemplate) continue;
            foreach (var c in so._components)
                if (!c.IsDestroyed && c is T x) result.Add(x);
        }
        return result.ToArray();
    }

    /// <summary>Calls the public or non-public instance method of that name on every component that has one.</summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        foreach (var c in _components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var methods = c.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Where(m => m.Name == methodName).ToArray();
            var m0 = methods.FirstOrDefault(m => argument != null && m.GetParameters().Length == 1 && m.GetParameters()[0].ParameterType.IsInstanceOfType(argument))
                     ?? methods.FirstOrDefault(m => m.GetParameters().Length == 0);
            if (m0 is null) continue;
            try
            {
                m0.Invoke(c, m0.GetParameters().Length == 0 ? null : [argument]);
            }
            catch (TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e, c);
            }
        }
    }

    // ---------------------------------------------------------------- destruction

    internal void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Transform) throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its scene object instead.");
        World.Current.DestroyComponent(c);
        _components.Remove(c);
    }

    internal override void DestroyNow() => World.Current.DestroySceneObject(this);

    // ---------------------------------------------------------------- finding

    /// <summary>
    /// The first active object with this name in the loaded scenes; a path "a/b/c" names a root
    /// object and then children below it (a leading "/" is allowed).
    /// </summary>
    public static SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        var world = World.Current;
        if (nameOrPath.Contains('/'))
        {
            var path = nameOrPath.TrimStart('/');
            int slash = path.IndexOf('/');
            string rootName = slash < 0 ? path : path[..slash];
            foreach (var root in world.AllRoots())
            {
                if (root.Name != rootName || !root._activeInHierarchy) continue;
                if (slash < 0) return root;
                var t = root.Transform.Find(path[(slash + 1)..]);
                if (t != null && t.SceneObject._activeInHierarchy) return t.SceneObject;
            }
            return null;
        }
        foreach (var so in world.AllObjects(false))
            if (so.Name == nameOrPath) return so;
        return null;
    }

    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var so in World.Current.AllObjects(false))
            if (so.CompareTag(tag)) return so;
        return null;
    }

    public static SceneObject[] FindAllWithTag(string tag) =>
        World.Current.AllObjects(false).Where(so => so.CompareTag(tag)).ToArray();

    /// <summary>The first component of type T in the loaded scenes, in scene and hierarchy order.</summary>
    public static T? FindFirstOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var so in World.Current.AllObjects(includeInactive))
        {
            foreach (var c in so._components)
            {
                if (c.IsDestroyed || c is not T t) continue;
                return t;
            }
        }
        return null;
    }

    /// <summary>All components of type T in the loaded scenes, in scene and hierarchy order.</summary>
    public static T[] FindAllOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var so in World.Current.AllObjects(includeInactive))
        {
            foreach (var c in so._components)
            {
                if (c.IsDestroyed || c is not T t) continue;
                result.Add(t);
            }
        }
        return result.ToArray();
    }
}
