using Engine;

namespace Quorvel.xAPI.Tracking;

/// <summary>
/// The tracking session owner. This part holds what trackables, tracking systems and controllers
/// register with it: the tracking names of all trackables, the registered tracking systems and the
/// consider providers of the running session. Its first instance is the static instance and lives
/// across scene loads; a later one removes its own component. Starting, pausing, resuming and
/// stopping a session, the set-up of the learner's identity and the status live in the other part.
/// </summary>
public partial class MainTrackingSystem : Behaviour, IConsiderProvider, ITrackingSystem, IDebugSender
{
    private static MainTrackingSystem? s_instance;

    private readonly List<string> _trackableRegister = new();
    private readonly List<SceneObject> _trackingSceneObjects = new();
    private readonly List<IConsiderProvider> _considerProviders = new();
    protected bool _isTracking;
    private bool _isDirty;

    /// <summary>The first instance, set at its creation; a destroyed one counts as missing.</summary>
    public static MainTrackingSystem? Instance => s_instance.Exists() ? s_instance : null;

    /// <summary>The registered tracking systems, in registration order.</summary>
    public TrackingSubSystems SubSystems { get; } = new();

    /// <summary>The registered tracking names, without duplicates, in registration order.</summary>
    public IReadOnlyList<string> TrackableNames => _trackableRegister;

    /// <summary>Raised for a trackable that registers while a session runs.</summary>
    public event Action<Trackable>? OnNewTrackable;

    protected override void OnCreate()
    {
        foreach (var trackable in SceneObject.FindAllOfType<Trackable>(includeInactive: true))
        {
            Register(trackable.GetTrackingName());
        }
        if (!s_instance.Exists())
        {
            s_instance = this;
            Transform.SetParent(null);
            SceneObject.KeepAcrossLoads();
            SceneManager.SceneUnloaded += OnSceneUnloaded;
        }
        else
        {
            Destroy(this);
        }
    }

    public virtual bool IsTracking() => _isTracking;

    public bool IsDirty() => _isDirty;

    public void RegisterTrackingSystem(ITrackingSystem system)
    {
        SubSystems.Add(system);
        DebugLog.xAPI.Print("Registered " + system.GetType().Name + ".");
    }

    public void AddConsiderProvider(IConsiderProvider provider) => _considerProviders.Add(provider);

    /// <summary>Appends the tracking name when it is not registered yet (ordinal comparison).</summary>
    public void Register(string trackingName)
    {
        foreach (string registered in _trackableRegister)
        {
            if (string.Equals(registered, trackingName, StringComparison.Ordinal))
            {
                return;
            }
        }
        _trackableRegister.Add(trackingName);
        _isDirty = true;
    }

    public void Register(Trackable trackable)
    {
        if (_isTracking)
        {
            _trackingSceneObjects.Add(trackable.SceneObject);
            OnNewTrackable?.Invoke(trackable);
            foreach (var provider in _considerProviders.ToArray())
            {
                provider.Consider(trackable);
            }
        }
        trackable.onRegistered.Invoke(SceneObject);
        Register(trackable.GetTrackingName());
    }

    public void Register(Trackable[] trackables)
    {
        foreach (var trackable in trackables)
        {
            Register(trackable);
        }
    }

    public void Register(List<Trackable> trackables)
    {
        foreach (var trackable in trackables.ToArray())
        {
            Register(trackable);
        }
    }

    public virtual void Consider(SceneObject sceneObject)
    {
        foreach (var provider in _considerProviders.ToArray())
        {
            provider.Consider(sceneObject);
        }
    }

    public virtual void Consider(Trackable trackable)
    {
        foreach (var provider in _considerProviders.ToArray())
        {
            provider.Consider(trackable);
        }
    }

    public virtual bool IsConsidering(SceneObject sceneObject) => _considerProviders.Any(p => p.IsConsidering(sceneObject));

    public virtual bool IsConsidering(Trackable trackable) => _considerProviders.Any(p => p.IsConsidering(trackable));

    public virtual void ConsiderNot(SceneObject sceneObject)
    {
        foreach (var provider in _considerProviders.ToArray())
        {
            provider.ConsiderNot(sceneObject);
        }
    }

    public virtual void ConsiderNot(Trackable trackable)
    {
        foreach (var provider in _considerProviders.ToArray())
        {
            provider.ConsiderNot(trackable);
        }
    }
}
