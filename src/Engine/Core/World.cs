namespace Engine;

/// <summary>
/// Everything that runs: the loaded scenes, the component lifecycle, routines, the clocks and the
/// engine's systems. One world is current at a time; a host owns it and steps it frame by frame.
/// </summary>
public sealed class World
{
    private static World? s_current;

    /// <summary>The world that static accessors (finding, time, input, physics) work on.</summary>
    public static World Current => s_current ??= new World();

    internal static void MakeCurrent(World world) => s_current = world;

    private readonly List<Scene> _scenes = new();
    private Scene? _persistent;
    private Scene? _building;
    private readonly List<Component> _pendingCreate = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _startBatch = new();
    private readonly BehaviourList _frame = new(), _late = new(), _physics = new();
    private readonly List<(EngineObject Target, double Due)> _destroyQueue = new();
    private readonly List<EngineObject> _destroyBatch = new();
    private readonly List<QueuedLoad> _loads = new();
    private bool _firstSceneLoaded;
    private bool _loadedSinceLastFrame;
    private float _lastPlainDelta;
    private bool _destroyedSinceCompact;

    public World()
    {
        Routines = new RoutineScheduler(this);
        Physics = new PhysicsWorld(this);
        Input = new InputSystem();
    }

    public TimeState Time { get; } = new();
    internal RoutineScheduler Routines { get; }
    public PhysicsWorld Physics { get; }
    public InputSystem Input { get; }

    public Scene? ActiveScene { get; private set; }

    /// <summary>The loaded scenes: the scene of objects kept across loads first (when there is one), then the active one.</summary>
    public IReadOnlyList<Scene> LoadedScenes => _scenes;

    // Also set from a signal handler's thread.
    private volatile bool _quitRequested;

    public bool QuitRequested { get => _quitRequested; internal set => _quitRequested = value; }

    /// <summary>Number of routines running (for tools and tests).</summary>
    public int RoutineCount => Routines.Count;

    // ---------------------------------------------------------------- frame

    /// <summary>Runs one frame of <paramref name="dt"/> seconds; drawing is the host's business.</summary>
    internal void RunFrame(float dt, Action? draw)
    {
        var t = Time;
        float raw = Math.Max(0f, dt);
        float game = raw;
        if (_loadedSinceLastFrame)
        {
            // The frame after a load took as long as the load did; that was no game time. It counts
            // as long as the last frame before the load (a load before the first frame has none).
            _loadedSinceLastFrame = false;
            if (_lastPlainDelta > 0f) game = Math.Min(raw, _lastPlainDelta);
        }
        else _lastPlainDelta = raw;
        float clamped = Math.Min(game, t.MaximumDelta);
        t.FrameCount++;
        t.UnscaledDelta = raw;
        t.UnscaledTimeAsDouble += raw;
        t.Delta = clamped * t.TimeScale;
        t.GameTimeAsDouble += t.Delta;

        // fixed steps
        t.Accumulator += t.Delta;
        while (t.Accumulator >= t.FixedDelta - 1e-9 && t.FixedDelta > 0)
        {
            t.Accumulator -= t.FixedDelta;
            t.FixedTimeAsDouble += t.FixedDelta;
            t.InFixedStep = true;
            try
            {
                _physics.Run(static b => b.OnPhysicsStep());
                Guard(() => Physics.Step(t.FixedDelta));
                Guard(Physics.DispatchCallbacks);
            }
            finally { t.InFixedStep = false; }
        }
        t.FixedTimeAsDouble = Math.Max(t.FixedTimeAsDouble, t.GameTimeAsDouble - t.Accumulator);

        Guard(Input.BeginFrame);
        RunStarts();
        _frame.Run(static b => b.OnFrame());
        Routines.ResumeDue();
        _late.Run(static b => b.OnLateFrame());
        RunDueLoads();
        if (draw != null) Guard(draw);
        Routines.ResumeEndOfFrame();
        RunDestroyQueue();
    }

    private static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }

    private void RunStarts()
    {
        if (_destroyedSinceCompact)
        {
            _destroyedSinceCompact = false;
            _frame.Compact(); _late.Compact(); _physics.Compact();
        }
        if (_pendingStart.Count == 0) return;
        _startBatch.Clear();
        _startBatch.AddRange(_pendingStart);
        _pendingStart.Clear();
        _startBatch.Sort(CompareOrder);
        foreach (var b in _startBatch)
        {
            b._startQueued = false;
            if (b.IsDestroyed || b._started) continue;
            if (!b._callable) continue; // the enable step queues it again
            b._started = true;
            if (b._info.HasFirstFrame)
            {
                try { b.OnFirstFrame(); }
                catch (Exception e) { Log.Exception(e, b); }
            }
            if (b.IsDestroyed) continue;
            if (b._info.HasFrame) _frame.Insert(b);
            if (b._info.HasLateFrame) _late.Insert(b);
            if (b._info.HasPhysicsStep) _physics.Insert(b);
        }
        _startBatch.Clear();
    }

    internal static int CompareOrder(Component a, Component b)
    {
        int oa = BehaviourTypeInfo.Get(a.GetType()).Order, ob = BehaviourTypeInfo.Get(b.GetType()).Order;
        return oa != ob ? oa.CompareTo(ob) : a.InstanceId.CompareTo(b.InstanceId);
    }

    // ---------------------------------------------------------------- lifecycle

    internal Scene TargetScene()
    {
        if (_building != null) return _building;
        if (ActiveScene != null) return ActiveScene;
        var s = new Scene("Untitled", -1);
        _scenes.Add(s);
        ActiveScene = s;
        return s;
    }

    internal void OnComponentAdded(Component c)
    {
        var so = c._owner!;
        if (so.IsTemplate) return;
        if (_building != null) { _pendingCreate.Add(c); return; }
        if (so.ActiveInHierarchy) Create(c);
    }

    private void Create(Component c)
    {
        if (c._created || c.IsDestroyed) return;
        c._created = true;
        try { c.OnCreate(); }
        catch (Exception e) { Log.Exception(e, c); }
        if (c is Behaviour b && !b.IsDestroyed && b._owner!.ActiveInHierarchy && !b.IsDestroyed)
        {
            if (b.Enabled) Enable(b);
            else b.UpdateCallable();
        }
    }

    private void Enable(Behaviour b)
    {
        b._enabledCalled = true;
        b.UpdateCallable();
        if (!b._started && !b._startQueued)
        {
            b._startQueued = true;
            _pendingStart.Add(b);
        }
        var outer = EnablingBehaviour;
        EnablingBehaviour = b;
        try { b.OnEnabled(); }
        catch (Exception e) { Log.Exception(e, b); }
        finally { EnablingBehaviour = outer; }
    }

    /// <summary>The behaviour whose enable step is running (input actions it enables are held by it).</summary>
    internal Behaviour? EnablingBehaviour { get; private set; }

    private void Disable(Behaviour b)
    {
        b._enabledCalled = false;
        b.UpdateCallable();
        try { b.OnDisabled(); }
        catch (Exception e) { Log.Exception(e, b); }
        ReleaseHeldActions(b);
    }

    private static void ReleaseHeldActions(Behaviour b)
    {
        if (b._heldActions is not { Count: > 0 } held) return;
        foreach (var action in held.ToArray())
        {
            try { action.Release(b); }
            catch (Exception e) { Log.Exception(e, b); }
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        b.UpdateCallable();
        if (!b._created || b.IsDestroyed || !b._owner!.ActiveInHierarchy) return;
        if (b.Enabled && !b._enabledCalled) Enable(b);
        else if (!b.Enabled && b._enabledCalled) Disable(b);
    }

    private readonly List<SceneObject> _walk = new();

    internal void SetHierarchyActive(SceneObject root, bool active)
    {
        _walk.Clear();
        CollectChanging(root, active, _walk);
        var changed = _walk.ToArray();
        foreach (var so in changed) so.SetActiveInHierarchyRaw(active);
        if (active)
        {
            foreach (var so in changed)
            {
                foreach (var c in so._components.ToArray())
                {
                    if (c.IsDestroyed || !so.ActiveInHierarchy) continue;
                    if (!c._created)
                    {
                        if (_building == null || !_pendingCreate.Contains(c)) Create(c);
                    }
                    else if (c is Behaviour b)
                    {
                        if (b.Enabled && !b._enabledCalled) Enable(b);
                        else b.UpdateCallable();
                    }
                }
            }
        }
        else
        {
            foreach (var so in changed)
            {
                foreach (var c in so._components.ToArray())
                {
                    if (c is not Behaviour b || b.IsDestroyed) continue;
                    b.StopAllRoutines();
                    if (b._enabledCalled) Disable(b);
                    else b.UpdateCallable();
                }
            }
        }
    }

    private static void CollectChanging(SceneObject so, bool active, List<SceneObject> into)
    {
        if (so.ActiveInHierarchy == active || so.IsDestroyed) return;
        if (active && !so.ActiveSelf) return;
        into.Add(so);
        foreach (var child in so.Transform.ChildList)
            CollectChanging(child.SceneObject, active, into);
    }

    /// <summary>Turns a filled-in copy (built as a template) into live scene objects and runs their creation steps.</summary>
    internal void Materialize(SceneObject copy, Transform? parent, Transform? keepWorldPoseOf,
        System.Numerics.Vector3? position, System.Numerics.Quaternion? rotation)
    {
        if (parent != null && parent.SceneObject.IsTemplate)
        {
            copy.Transform.AttachToParentRaw(parent);
            return;
        }
        var scene = parent?.SceneObject.Scene ?? TargetScene();
        copy.MakeLive(scene);
        if (parent != null) copy.Transform.AttachToParentRaw(parent);
        else scene.AddRoot(copy);
        if (keepWorldPoseOf != null)
        {
            copy.Transform.Rotation = keepWorldPoseOf.Rotation;
            copy.Transform.Position = keepWorldPoseOf.Position;
        }
        if (rotation.HasValue) copy.Transform.Rotation = rotation.Value;
        if (position.HasValue) copy.Transform.Position = position.Value;

        var created = new List<Component>();
        SetActiveFlags(copy, parent?.SceneObject.ActiveInHierarchy ?? true, created);
        if (_building != null) { _pendingCreate.AddRange(created); return; }
        created.Sort(CompareOrder);
        foreach (var c in created)
            if (!c.IsDestroyed && c._owner!.ActiveInHierarchy) Create(c);
    }

    private static void SetActiveFlags(SceneObject so, bool parentActive, List<Component> toCreate)
    {
        bool active = parentActive && so.ActiveSelf;
        so.SetActiveInHierarchyRaw(active);
        if (active) toCreate.AddRange(so._components);
        foreach (var child in so.Transform.ChildList) SetActiveFlags(child.SceneObject, active, toCreate);
    }

    // ---------------------------------------------------------------- destruction

    internal void QueueDestroy(EngineObject obj, float seconds)
    {
        if (obj is SceneObject so)
        {
            if (so._destroyQueued && seconds <= 0) return;
            so._destroyQueued = true;
        }
        _destroyQueue.Add((obj, Time.GameTimeAsDouble + Math.Max(0f, seconds)));
    }

    private void RunDestroyQueue()
    {
        if (_destroyQueue.Count == 0) return;
        double now = Time.GameTimeAsDouble;
        // The due ones leave the queue before any goes (a destruction step may queue more); plain
        // loops, since the framework's generic code over this tuple is made at run time.
        int kept = 0;
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var entry = _destroyQueue[i];
            if (entry.Due <= now) _destroyBatch.Add(entry.Target);
            else _destroyQueue[kept++] = entry;
        }
        _destroyQueue.RemoveRange(kept, _destroyQueue.Count - kept);
        try
        {
            foreach (var target in _destroyBatch)
            {
                if (target.IsDestroyed) continue;
                try { target.DestroyNow(); }
                catch (Exception e) { Log.Exception(e, target); }
            }
        }
        finally { _destroyBatch.Clear(); }
    }

    internal void DestroySceneObject(SceneObject root)
    {
        if (root.IsDestroyed) return;
        var all = new List<SceneObject>();
        Collect(root, all);
        // disable steps first, then destruction steps, both in hierarchy order
        foreach (var so in all)
        {
            foreach (var c in so._components.ToArray())
            {
                if (c is Behaviour b && !b.IsDestroyed)
                {
                    b.StopAllRoutines();
                    if (b._enabledCalled) Disable(b);
                }
            }
        }
        foreach (var so in all)
        {
            foreach (var c in so._components.ToArray())
            {
                if (c.IsDestroyed) continue;
                bool created = c._created;
                c.IsDestroyed = true;
                if (c is Behaviour b) b.UpdateCallable();
                if (created)
                {
                    try { c.OnDestruction(); }
                    catch (Exception e) { Log.Exception(e, c); }
                }
            }
            so.IsDestroyed = true;
            so.SetActiveInHierarchyRaw(false);
            _destroyedSinceCompact = true;
        }
        var t = root.Transform;
        if (t.Parent != null) t.DetachRaw();
        else root.Scene?.RemoveRoot(root);
    }

    private static void Collect(SceneObject so, List<SceneObject> into)
    {
        into.Add(so);
        foreach (var child in so.Transform.ChildList.ToArray()) Collect(child.SceneObject, into);
    }

    internal void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            b.StopAllRoutines();
            if (b._enabledCalled) Disable(b);
        }
        bool created = c._created;
        c.IsDestroyed = true;
        _destroyedSinceCompact = true;
        if (c is Behaviour b2) b2.UpdateCallable();
        if (created)
        {
            try { c.OnDestruction(); }
            catch (Exception e) { Log.Exception(e, c); }
        }
    }

    // ---------------------------------------------------------------- scenes

    internal void MoveToPersistentScene(SceneObject root)
    {
        if (_persistent == null)
        {
            _persistent = new Scene("KeptAcrossLoads", -1);
            _scenes.Insert(0, _persistent);
        }
        if (root.Scene == _persistent) return;
        root.Scene?.RemoveRoot(root);
        _persistent.AddRoot(root);
        root.SetSceneRecursive(_persistent);
    }

    internal AsyncOperation QueueSceneLoad(int index, string name, Action<Scene> build)
    {
        var op = new AsyncOperation();
        _loads.Add(new QueuedLoad(index, name, build, op, Time.FrameCount + 1));
        return op;
    }

    /// <summary>
    /// A queued load takes the load steps of three frames, so that no frame carries the whole change.
    /// The first leaves the old scene: its objects go and it is unloaded, and nothing is active until
    /// the new scene is ready. The second builds the new scene out of sight: its objects are made,
    /// but no creation step runs and nothing finds, draws or moves them. The third makes it the
    /// active scene and runs its creation steps; its components have their first frame in the
    /// frame after that. Queued loads run one after the other.
    /// </summary>
    private void RunDueLoads()
    {
        if (_loads.Count == 0) return;
        var load = _loads[0];
        if (load.DueFrame > Time.FrameCount) return;
        _loadedSinceLastFrame = true;
        if (!load.Left)
        {
            load.Left = true;
            load.Previous = ActiveScene;
            if (ActiveScene != null) LeaveScene(ActiveScene);
            return;
        }
        if (load.Built == null)
        {
            load.Built = new Scene(load.Name, load.Index);
            load.Created = BuildApart(load.Built, load.Build);
            return;
        }
        _loads.RemoveAt(0);
        // Something made while nothing was active went into a scene of its own; it goes too.
        if (ActiveScene != null) LeaveScene(ActiveScene);
        Activate(load.Built, load.Previous);
        CreateBuilt(load.Built, load.Created!);
        load.Op.Complete();
    }

    private sealed class QueuedLoad(int index, string name, Action<Scene> build, AsyncOperation op, long dueFrame)
    {
        public int Index { get; } = index;
        public string Name { get; } = name;
        public Action<Scene> Build { get; } = build;
        public AsyncOperation Op { get; } = op;
        public long DueFrame { get; } = dueFrame;
        public bool Left { get; set; }
        public Scene? Previous { get; set; }
        public Scene? Built { get; set; }
        public Component[]? Created { get; set; }
    }

    internal Scene LoadSceneNow(int index, string name, Action<Scene> build)
    {
        if (_building != null) throw new InvalidOperationException("A scene cannot be loaded while another one is being built.");
        var previous = ActiveScene;
        if (previous != null) LeaveScene(previous);
        _loadedSinceLastFrame = true;
        var scene = new Scene(name, index);
        Activate(scene, previous);
        CreateBuilt(scene, BuildApart(scene, build));
        return scene;
    }

    private void LeaveScene(Scene previous)
    {
        foreach (var root in previous.Roots.ToArray()) DestroySceneObject(root);
        previous.IsLoaded = false;
        _scenes.Remove(previous);
        _destroyQueue.RemoveAll(static d => d.Target.IsDestroyed);
        SceneManager.RaiseUnloaded(previous);
        if (ActiveScene == previous) ActiveScene = null;
    }

    /// <summary>Runs a scene's builder; returns the components made, whose creation steps wait.</summary>
    private Component[] BuildApart(Scene scene, Action<Scene> build)
    {
        if (_building != null) throw new InvalidOperationException("A scene cannot be loaded while another one is being built.");
        // The builder sees its scene loaded and active (it finds what it made), as it will be when
        // anything in it runs; a scene built ahead is out of sight again until it is activated.
        var active = ActiveScene;
        bool listed = _scenes.Contains(scene);
        if (!listed) _scenes.Add(scene);
        ActiveScene = scene;
        _building = scene;
        try { build(scene); }
        catch (Exception e) { Log.Exception(e); }
        finally
        {
            _building = null;
            if (!listed) _scenes.Remove(scene);
            if (ActiveScene == scene) ActiveScene = active;
        }
        var made = _pendingCreate.ToArray();
        _pendingCreate.Clear();
        return made;
    }

    private void Activate(Scene scene, Scene? previous)
    {
        _scenes.Add(scene);
        ActiveScene = scene;
        SceneManager.RaiseActiveChanged(previous, scene);
    }

    private void CreateBuilt(Scene scene, Component[] made)
    {
        Array.Sort(made, CompareOrder);
        foreach (var c in made)
        {
            if (c.IsDestroyed || c._owner!.IsDestroyed || !c._owner.ActiveInHierarchy) continue;
            Create(c);
        }
        SceneManager.RaiseLoaded(scene);
        if (!_firstSceneLoaded)
        {
            _firstSceneLoaded = true;
            SceneManager.RaiseFirstLoaded(scene);
        }
    }

    // ---------------------------------------------------------------- enumeration

    /// <summary>Root objects of the loaded scenes, in scene order.</summary>
    internal IEnumerable<SceneObject> AllRoots()
    {
        foreach (var s in _scenes.ToArray())
            foreach (var r in s.Roots.ToArray())
                if (r.IsAlive) yield return r;
    }

    /// <summary>Every object of the loaded scenes, depth-first pre-order per root, in scene order.</summary>
    internal IEnumerable<SceneObject> AllObjects(bool includeInactive)
    {
        var stack = new Stack<SceneObject>();
        foreach (var root in AllRoots())
        {
            stack.Push(root);
            while (stack.Count > 0)
            {
                var so = stack.Pop();
                if (so.IsDestroyed) continue;
                if (!includeInactive && !so.ActiveInHierarchy) continue;
                yield return so;
                var children = so.Transform.ChildList;
                for (int i = children.Count - 1; i >= 0; i--) stack.Push(children[i].SceneObject);
            }
        }
    }

    /// <summary>Runs the quit step of every live behaviour, in start order.</summary>
    internal void RunQuit()
    {
        var all = new List<Behaviour>();
        foreach (var so in AllObjects(true))
            foreach (var c in so._components)
                if (c is Behaviour b && b._created && !b.IsDestroyed && b._info.HasQuit) all.Add(b);
        all.Sort(CompareOrder);
        foreach (var b in all)
        {
            try { b.OnQuit(); }
            catch (Exception e) { Log.Exception(e, b); }
        }
    }

    /// <summary>Destroys every object of every loaded scene (the host's shutdown).</summary>
    internal void UnloadAll()
    {
        foreach (var s in _scenes.ToArray())
        {
            foreach (var root in s.Roots.ToArray()) DestroySceneObject(root);
            s.IsLoaded = false;
        }
        _scenes.Clear();
        _persistent = null;
        ActiveScene = null;
        Routines.StopAll();
        _destroyQueue.Clear();
        _loads.Clear();
        _pendingStart.Clear();
    }
}

/// <summary>Behaviours that take one kind of per-frame step, kept in start order.</summary>
internal sealed class BehaviourList
{
    private Behaviour[] _items = new Behaviour[64];
    private int _count;

    public int Count => _count;

    public void Insert(Behaviour b)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        int i = _count;
        // usually appended: later created, same or higher order
        while (i > 0 && World.CompareOrder(_items[i - 1], b) > 0) i--;
        if (i < _count) Array.Copy(_items, i, _items, i + 1, _count - i);
        _items[i] = b;
        _count++;
    }

    public void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (!b.IsDestroyed) _items[w++] = b;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
    }

    public void Run(Action<Behaviour> step)
    {
        var items = _items;
        int n = _count, i = 0;
        while (i < n)
        {
            try
            {
                for (; i < n; i++)
                {
                    var b = items[i];
                    if (b._callable) step(b);
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, items[i]);
                i++;
            }
        }
    }
}
