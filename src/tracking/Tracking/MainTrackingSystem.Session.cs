using Engine;
using Quorvel.xAPI.Core;

namespace Quorvel.xAPI.Tracking;

/// <summary>
/// The session part of the session owner: the scenario and the configuration of a session, start,
/// pause, resume and stop together with the transfer, the set-up of the learner's identity (with a
/// pseudonym when no name is known) and the status of all tracking systems.
/// </summary>
public partial class MainTrackingSystem
{
    /// <summary>The anonymous mailbox of a learner whose configuration brings no e-mail address.</summary>
    public const string AnonymousEmail = "anonymous@learner.natgame.invalid";

    /// <summary>The anonymous mailbox of a learner known only by a pseudonym.</summary>
    public const string PseudonymEmail = "pseudonym@learner.natgame.invalid";


    /// <summary>The logger of the session owner.</summary>
    public static readonly DebugLog Logger = new("MainTrackingSystem");

    /// <summary>The transfer; taken from the own scene object at the first frame and at set-up when not set.</summary>
    public LrsController? lrsController;

    /// <summary>Scenario name; empty means the active scene's name at the first frame.</summary>
    public string scenarioName = "";

    /// <summary>Start a session at the first frame.</summary>
    public bool autoStartTracking;

    /// <summary>Learner name used when a configuration brings none.</summary>
    public string defaultName = "";

    /// <summary>Learner e-mail address used when a configuration brings none.</summary>
    public string defaultEmail = AnonymousEmail;

    /// <summary>Learner e-mail address used together with a pseudonym.</summary>
    public string pseudonymEmail = PseudonymEmail;

    /// <summary>Kept for the editor; nothing reads it.</summary>
    public List<Trackable> registeredTrackables = new();

    private TrackingContext _trackingContext;
    protected bool _isTrackingPaused;
    private TrackingScenario? _currentScenario;
    private TrackingConfig? _currentTrackingConfig;
    private float _elapsedTrackingSeconds;
    private DateTime _trackingStartTime;
    private DateTime _trackingEndTime;

    public event StartTrackingHandler? OnStartingTracking;

    public event StopTrackingHandler? OnStoppingTracking;

    public event Action? OnPausingTracking;

    public event Action? OnResumingTracking;

    public event SetupEvent? OnSetup;

    public event TrackingEvent? OnStartedTracking;

    public event TrackingEvent? OnStoppedTracking;

    public virtual DebugLog DebugLog => Logger;

    /// <summary>Seconds of the running (or last) session, paused time included.</summary>
    public float ElapsedTrackingSeconds => _elapsedTrackingSeconds;

    /// <summary>The context of the running session (or of the last one).</summary>
    public TrackingContext TrackingContext => _trackingContext;

    public virtual string GetIdentifier() => "main";

    public bool IsTrackingPaused() => _isTrackingPaused;

    public DateTime GetTrackingStartTime() => _trackingStartTime;

    public DateTime GetTrackingEndTime() => _trackingEndTime;

    public bool IsTracking(Gesture[] gestures) => true;

    public void MakeDirty() => _isDirty = true;

    public void MakeScenarioDirty() => _isDirty = true;

    public void TidyUp() => _isDirty = false;

    // ---- lifecycle ----

    protected override void OnFirstFrame()
    {
        TakeTransfer();
        if (string.IsNullOrEmpty(scenarioName))
        {
            scenarioName = SceneManager.ActiveScene?.Name ?? "";
        }
        Logger.Print("ScenarioName " + scenarioName);
        if (autoStartTracking)
        {
            StartTracking();
        }
    }

    protected override void OnFrame()
    {
        if (_isTracking)
        {
            _elapsedTrackingSeconds += Time.Delta;
        }
    }

    protected override void OnDestruction() => SceneManager.SceneUnloaded -= OnSceneUnloaded;

    private void OnSceneUnloaded(Engine.Scene scene)
    {
        if (_isTracking)
        {
            Logger.Error("Changing scene while tracking is currently not supported. Stop the tracking session before going to next scene.");
        }
    }

    // ---- scenario and configuration ----

    /// <summary>The cached scenario; built when absent or when <paramref name="reload"/> is set.</summary>
    public TrackingScenario GetScenario(bool reload = false)
    {
        if (_currentScenario is { } cached && !reload)
        {
            return cached;
        }
        var sceneObjects = _trackableRegister.ToArray();
        Array.Sort(sceneObjects);
        var actions = Learner.Instance?.Player?.GetControllerActions()?.ToArray() ?? [];
        Array.Sort(actions);
        var gestures = Gestures.GetAvailableGestures().Select(g => g.Name).ToArray();
        Array.Sort(gestures);
        var scenario = new TrackingScenario
        {
            sceneObjects = sceneObjects,
            actions = actions,
            gestures = gestures,
            name = scenarioName,
        };
        _currentScenario = scenario;
        return scenario;
    }

    /// <summary>The cached configuration; built from the transfer and the scenario when absent.</summary>
    public TrackingConfig GetTrackingConfig(TrackingScenario scenario)
    {
        if (_currentTrackingConfig is { } cached)
        {
            return cached;
        }
        var transfer = LrsController.Instance;
        // An empty address stays empty: a bare "mailto:" would pass for an address and keep set-up
        // from the default one. Otherwise "mailto:" in lower case, once.
        var email = xAPI.BareAddress(transfer?.eMail);
        if (email.Length > 0)
        {
            email = xAPI.MailboxScheme + email;
        }
        var config = new TrackingConfig
        {
            lrs = transfer?.xapiEndpoint ?? "",
            uri = transfer?.statementIdUri ?? "",
            auth = new ClientAuth(transfer?.clientKey ?? "", transfer?.clientSecret ?? ""),
            identity = new TrackingIdentity(transfer?.userName ?? "", email),
            sceneObjects = scenario.sceneObjects,
            actions = scenario.actions,
            gestures = scenario.gestures,
        };
        _currentTrackingConfig = config;
        return config;
    }

    public TrackingConfig GetScenarioTrackingConfig() => GetTrackingConfig(GetScenario(false));

    // ---- the session ----

    /// <summary>Starts a session with the cached configuration of the cached scenario.</summary>
    public void StartTracking() => StartTracking(this, GetScenarioTrackingConfig());

    /// <summary>When no session runs: applies the configuration (without callback), then starts.</summary>
    public void StartTracking(TrackingConfig config)
    {
        if (_isTracking)
        {
            return;
        }
        Setup(config, null);
        StartTracking();
    }

    /// <summary>Starts a session with the given configuration; the first argument is not used.</summary>
    public void StartTracking(MainTrackingSystem trackingSystem, TrackingConfig config)
    {
        if (_isTracking)
        {
            return;
        }
        // The transfer runs before anyone hears of the start: what the listeners of the start and the
        // tracking systems send while they start is kept, also in a session after a stop (a stopped
        // transfer drops every statement).
        TakeTransfer();
        var transfer = lrsController ?? LrsController.Instance;
        transfer?.StartTracking();

        OnStartingTracking?.Invoke(this, config);
        _elapsedTrackingSeconds = 0;
        var context = new TrackingContext(
            config,
            Gesture.FromString(config.gestures),
            GetSceneObjectsByNames(config.sceneObjects),
            config.actions ?? []);
        StartTracking(this, context);
    }

    public virtual void StartTracking(MainTrackingSystem ownerSystem, TrackingContext context)
    {
        _trackingContext = context;
        _trackingStartTime = Time.LocalNow.DateTime;
        _trackingEndTime = DateTime.MinValue;
        foreach (var sceneObject in context.SceneObjects ?? [])
        {
            if (sceneObject.Exists() && sceneObject.GetComponent<Trackable>() is { } trackable)
            {
                trackable.FireStartTracking(this, context.Config);
            }
        }
        if (SubSystems.Count == 0)
        {
            Logger.Error("You don't have any registered tracking system. It may happen that you will not receive any xAPI statements. Register an existing tracking system or create your own.");
        }
        _isTracking = true;
        _isTrackingPaused = false;
        OnStartedTracking?.Invoke(true, context);
        var systems = SubSystems.ToArray();
        foreach (var system in systems)
        {
            system.StartTracking(this, context);
        }
        Logger.Print("Started " + string.Join(", ", systems.Select(s => s.ToString())) + ".");
        // Started at the beginning of the start (see above); a second start of a running transfer does nothing.
        (lrsController ?? LrsController.Instance)?.StartTracking();
        Log.Info("Started tracking!");
    }

    /// <summary>Stops the session with its context; nothing when no session runs.</summary>
    public void StopTracking() => StopTracking(this, _trackingContext);

    public void StopTracking(MainTrackingSystem trackingSystem, TrackingConfig config) => StopTracking(this, _trackingContext);

    public virtual void StopTracking(MainTrackingSystem ownerSystem, TrackingContext context)
    {
        if (!_isTracking)
        {
            return;
        }
        _considerProviders.Clear();
        _isTracking = false;
        _isTrackingPaused = false;
        OnStoppedTracking?.Invoke(false, context);
        OnStoppingTracking?.Invoke(_elapsedTrackingSeconds);
        foreach (var sceneObject in _trackingSceneObjects.ToArray())
        {
            if (sceneObject.Exists() && sceneObject.GetComponent<Trackable>() is { } trackable)
            {
                trackable.FireStopTracking(_elapsedTrackingSeconds);
            }
        }
        foreach (var system in SubSystems.ToArray())
        {
            system.StopTracking(this, context);
            Logger.Print("Stopped {0}.", system);
        }
        (lrsController ?? LrsController.Instance)?.StopTracking();
        _trackingEndTime = Time.LocalNow.DateTime;
        Logger.Print("Stopped tracking!");
    }

    public void PauseTracking()
    {
        if (!_isTracking || _isTrackingPaused)
        {
            return;
        }
        _isTrackingPaused = true;
        OnPausingTracking?.Invoke();
        (lrsController ?? LrsController.Instance)?.PauseTracking();
    }

    public void ResumeTracking()
    {
        if (!_isTracking || !_isTrackingPaused)
        {
            return;
        }
        _isTrackingPaused = false;
        (lrsController ?? LrsController.Instance)?.ResumeTracking();
        OnResumingTracking?.Invoke();
    }

    // ---- set-up ----

    /// <summary>
    /// Applies a configuration to the transfer and resolves the learner's identity: the configured
    /// name and address, else the defaults, else a pseudonym from the <see cref="PseudonymProvider"/>
    /// on the own scene object (answered in a later frame). The callback gets the configuration once
    /// the identity is known; without a name and without a provider it is not called.
    /// </summary>
    public void Setup(TrackingConfig config, Action<TrackingConfig>? callback)
    {
        TakeTransfer();
        OnSetup?.Invoke(config);
        if (lrsController is { } transfer)
        {
            transfer.statementIdUri = config.uri;
            transfer.xapiEndpoint = config.lrs;
            transfer.clientKey = config.auth.key;
            transfer.clientSecret = config.auth.secret;
        }
        else
        {
            Logger.Warning("There is no LrsController on '" + SceneObject.Name + "'; the configuration reaches no transfer.");
        }

        var name = string.IsNullOrEmpty(config.identity.name) ? defaultName : config.identity.name;
        var email = string.IsNullOrEmpty(config.identity.email) ? defaultEmail : config.identity.email;
        if (!string.IsNullOrEmpty(name))
        {
            ApplyIdentity(config, name, email, callback);
            return;
        }
        var provider = GetComponent<PseudonymProvider>();
        if (provider is null || !string.IsNullOrEmpty(defaultName))
        {
            return;
        }
        provider.GeneratePseudonym(pseudonym =>
        {
            defaultName = pseudonym;
            defaultEmail = pseudonymEmail;
            ApplyIdentity(config, defaultName, defaultEmail, callback);
        });
    }

    private void ApplyIdentity(TrackingConfig config, string name, string email, Action<TrackingConfig>? callback)
    {
        TakeTransfer();
        if (lrsController is { } transfer)
        {
            transfer.userName = name;
            transfer.eMail = email;
        }
        config.identity = new TrackingIdentity(name, email);
        _currentTrackingConfig = config;
        Log.Info("Updated tracking information!");
        callback?.Invoke(config);
    }

    private void TakeTransfer()
    {
        if (!lrsController.Exists())
        {
            lrsController = GetComponent<LrsController>();
        }
    }

    // ---- status ----

    public virtual TrackingMeta GetMeta(string metaContext)
    {
        var transfer = lrsController ?? LrsController.Instance;
        var systems = new TrackingMeta();
        foreach (var system in SubSystems.ToArray())
        {
            systems[system.GetIdentifier()] = system.GetMeta(metaContext);
        }
        return new TrackingMeta
        {
            ["isTracking"] = _isTracking,
            ["isTrackingPaused"] = _isTrackingPaused,
            ["computerName"] = Application.MachineName,
            ["actorName"] = transfer?.userName,
            ["actorEmail"] = transfer?.eMail,
            ["metaContext"] = metaContext,
            ["systems"] = systems,
        };
    }

    // ---- look-ups ----

    /// <summary>The first component of type T on the own scene object or its children.</summary>
    public T? GetSubSystem<T>() where T : class => GetComponentInChildren<T>(includeInactive: true);

    /// <summary>For each distinct name in order, the scene objects of every trackable in memory with that tracking name.</summary>
    public static SceneObject[] GetSceneObjectsByNames(string[]? names)
    {
        if (names is null || names.Length == 0)
        {
            return [];
        }
        var trackables = GetAllTrackable();
        var result = new List<SceneObject>();
        foreach (var name in names.Distinct(StringComparer.Ordinal))
        {
            foreach (var trackable in trackables)
            {
                if (string.Equals(trackable.GetTrackingName(), name, StringComparison.Ordinal))
                {
                    result.Add(trackable.SceneObject);
                }
            }
        }
        return result.ToArray();
    }

    /// <summary>Every trackable in memory, active or not.</summary>
    public static Trackable[] GetAllTrackable() => SceneObject.FindAllOfType<Trackable>(includeInactive: true);

    public override string ToString() => SceneObject.Name + " (" + GetType().Name + ")";
}
