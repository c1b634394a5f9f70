using Engine;
using Quorvel.InstructionalDesign;
using Xapi;
using xAPI.Registry;

namespace Quorvel.xAPI.Tracking;

/// <summary>
/// Every statement of the system passes through here: the pipeline adds the statement defaults,
/// builds the statement (with its own id), hands it to the local store for the journal and queues
/// it for the background sender, an immediate one at the head of the queue. It owns the transfer:
/// starting and stopping the sender, pausing, what is left at stop and at application quit, and the
/// LRS and learner settings. Endpoint, key, secret, base identifier and learner default to the
/// user's <see cref="TrackingSettings"/>; no endpoint or credentials are built in. Each transfer
/// has one sender, started at its start. The main thread never waits for the network: a stop
/// (leaving a room) writes what the LRS has not confirmed to the unsent file at once and lets the
/// sender go without waiting (a save in flight ends on its own); only the application's quit
/// first gives the sender at most <see cref="stopWaitMilliseconds"/> to deliver. The next
/// transfer's start sends what is on disk on its own sender. No statement made while the transfer
/// is not paused is lost, and none is stored twice: each one is stored by the LRS, waits in the
/// queue, or is kept by the local store, which sends what the LRS has not confirmed at the next
/// start; a statement delivered late and sent again is known to the LRS by its id.
/// </summary>
public class LrsController : Behaviour, IStatementManager
{
    private const string Prefix = "[LrsController] ";

    private static LrsController? s_instance;

    /// <summary>Log every statement sent by the background sender.</summary>
    public bool enableLogs;

    /// <summary>Base identifier of verbs, activity types and extensions.</summary>
    public string statementIdUri = TrackingSettings.Current.BaseIdentifier;

    /// <summary>Endpoint of the LRS; empty means no LRS.</summary>
    public string xapiEndpoint = TrackingSettings.Current.Endpoint;

    /// <summary>LRS key, sent as HTTP Basic user.</summary>
    public string clientKey = TrackingSettings.Current.Key;

    /// <summary>LRS secret, sent as HTTP Basic password; never logged or shown.</summary>
    public string clientSecret = TrackingSettings.Current.Secret;

    /// <summary>Learner name, the actor's "name".</summary>
    public string userName = TrackingSettings.Current.LearnerName;

    /// <summary>Learner e-mail address; the actor's mbox is "mailto:" + it (once).</summary>
    public string eMail = TrackingSettings.Current.LearnerEmail;

    /// <summary>Kept, never sent.</summary>
    public string instructorName = "";

    /// <summary>Kept, never sent.</summary>
    public string instructorEmail = "";

    /// <summary>Time allowed for one request to the LRS.</summary>
    public int requestTimeoutMilliseconds = 10_000;

    /// <summary>First pause of the sender after a failed attempt; it doubles with every further failure.</summary>
    public int retryDelayMilliseconds = 500;

    /// <summary>Longest pause of the sender between failed attempts.</summary>
    public int maxRetryDelayMilliseconds = 30_000;

    /// <summary>
    /// Longest wait of the application's quit for the sender to deliver the queue (0: no wait);
    /// what is left then is kept on disk and sent at the next start. Leaving a room does not wait.
    /// </summary>
    public int stopWaitMilliseconds = TrackingSettings.Current.StopWaitMilliseconds;

    // Most statements the sender puts into one request.
    private const int SendBatchSize = 50;

    /// <summary>Sent as game mode when not empty.</summary>
    public static string GameVariant = "";

    private readonly StatementSender _sender;
    private bool _quitting;
    private LocalStorageController? _localStorageController;
    private MainTrackingSystem? _trackingSystem;
    private bool _isTracking;
    private bool _isTrackingPaused;
    private string _gameName = "";
    private string _version = "";
    private xAPI_Extensions? _fixedContext;
    private string? _fixedContextVariant;
    private ResolvedBase? _resolvedBase;

    public LrsController()
    {
        _sender = new StatementSender(SaveFromSender, SendBatchSize);
        _sender.Sent += OnSent;
        _sender.Stored += OnStored;
        _sender.Failed += OnFailed;
    }

    /// <summary>The transfer of the loaded scenes, found on first use; nothing (silently) when there is none.</summary>
    public static LrsController? Instance
    {
        get
        {
            if (s_instance.Exists())
            {
                return s_instance;
            }
            s_instance = SceneObject.FindFirstOfType<LrsController>();
            return s_instance;
        }
    }

    /// <summary>Context extensions added to every statement.</summary>
    public xAPI_Extensions_Context? DefaultContextExtensions { get; set; }

    /// <summary>Score used when a statement has none.</summary>
    public Score? DefaultScore { get; set; }

    /// <summary>The one statement builder.</summary>
    public xAPI XAPIAdapter { get; } = new();

    /// <summary>The session owner; taken from the own scene object when not set. The transfer works without one.</summary>
    public MainTrackingSystem? TrackingSystem
    {
        get => _trackingSystem;
        set => _trackingSystem = value;
    }

    /// <summary>The local store; taken from the own scene object when not set.</summary>
    public LocalStorageController? LocalStorage
    {
        get => _localStorageController;
        set => _localStorageController = value;
    }

    public xAPI_Actor Actor => new(userName, eMail);

    public xAPI_Actor Instructor => new(instructorName, instructorEmail);

    /// <summary>Endpoint, learner name and e-mail address are all set.</summary>
    public bool IsValidLrs => !string.IsNullOrEmpty(xapiEndpoint) && !string.IsNullOrEmpty(userName) && !string.IsNullOrEmpty(eMail);

    public bool IsTracking => _isTracking;

    /// <summary>
    /// The base identifier the statements are built with: <see cref="statementIdUri"/> when it is an
    /// absolute IRI, else the default one (identifiers under a relative base are not valid).
    /// </summary>
    public string BaseIdentifier
    {
        get
        {
            string given = statementIdUri;
            var resolved = _resolvedBase;
            if (resolved is null || !ReferenceEquals(resolved.Given, given))
            {
                resolved = _resolvedBase = new ResolvedBase(given, TrackingSettings.BaseIdentifierOrDefault(given));
            }
            return resolved.Base;
        }
    }

    public bool IsTrackingPaused => _isTrackingPaused;

    /// <summary>The temporary folder joined with "Quorvel.xAPI".</summary>
    public string tempFolder => System.IO.Path.Combine(Application.TemporaryCachePath, "Quorvel.xAPI");

    /// <summary>
    /// Raised when the application quits, before this transfer stops: what the listeners send is
    /// still part of the final batch.
    /// </summary>
    public static event Action<LrsController>? Quitting;

    public event Action? StartedTracking;

    public event Action? StoppedTracking;

    public event Action? ResumedTracking;

    public event Action? PausedTracking;

    /// <summary>Raised on the sender's thread; listeners must not touch engine objects.</summary>
    public event Action<Statement>? SentStatement;

    /// <summary>Raised on the sender's thread; listeners must not touch engine objects.</summary>
    public event Action<Statement>? FailedStatement;

    /// <summary>An LRS client made from the current settings; none when the endpoint is empty.</summary>
    public RemoteLrs? CreateClient() =>
        string.IsNullOrEmpty(xapiEndpoint)
            ? null
            : new RemoteLrs(xapiEndpoint, clientKey, clientSecret) { Timeout = TimeSpan.FromMilliseconds(Math.Max(1, requestTimeoutMilliseconds)) };

    // ---- IStatementManager ----

    public TransferCode SendStatements(IEnumerable<Statement> statements) => LRS.SendStatements(CreateClient(), statements);

    public TransferCode SendStatement(Statement statement) => LRS.SendStatement(CreateClient(), statement);

    public void SendStatement(xAPI_Verb verb, xAPI_Activity activity, xAPI_Extensions? extensions, Score? score = null, bool completion = false, bool success = false)
    {
        var (activityExtensions, contextExtensions, resultExtensions) = XAPIAdapter.SplitExtensions(extensions);
        SendStatement(verb, activity, activityExtensions, contextExtensions, resultExtensions, score, completion, success, false);
    }

    public void SendStatement(
        xAPI_Verb verb,
        xAPI_Activity activity,
        xAPI_Extensions? activityExtensions,
        xAPI_Extensions? contextExtensions,
        xAPI_Extensions? resultExtensions,
        Score? score = null,
        bool? completion = null,
        bool success = false,
        bool sendImmediate = false)
    {
        if (_isTrackingPaused)
        {
            return;
        }

        // Game, version and game mode, then the defaults, then the caller's: one context list in that order.
        xAPI_Extensions?[] context = [FixedContextExtensions(), DefaultContextExtensions, contextExtensions];

        score ??= DefaultScore;
        if (score is not null && completion is null)
        {
            completion = score.Min is { } min && score.Max is { } max && min >= max;
        }

        var statement = XAPIAdapter.CreateStatement(
            BaseIdentifier, Actor, verb, activity, activityExtensions, context, resultExtensions, score, completion, success);

        if (_localStorageController is null)
        {
            TakeCompanions();
        }
        _localStorageController?.StoreStatement(statement);

        // The network is the sender's: an immediate statement goes to the head of its queue.
        if (sendImmediate && IsValidLrs)
        {
            _sender.EnqueueFirst([statement]);
        }
        else
        {
            _sender.Enqueue(statement);
        }
    }

    // ---- the transfer ----

    public void StartTracking()
    {
        if (_isTracking)
        {
            return;
        }
        TakeCompanions();
        WarnAboutMissingSettings();
        var actor = XAPIAdapter.CreateAgent(Actor);
        // Only a statement of another learner is made anew: a long queue made for this learner
        // stays as it is (a copy of every queued statement would be garbage the moment it is made).
        _sender.ReplaceAll(statement => statement.Actor == actor ? statement : statement with { Actor = actor });
        _sender.RetryDelay = TimeSpan.FromMilliseconds(Math.Max(1, retryDelayMilliseconds));
        _sender.MaxRetryDelay = TimeSpan.FromMilliseconds(Math.Max(retryDelayMilliseconds, maxRetryDelayMilliseconds));
        _sender.Start();
        _isTracking = true;
        _isTrackingPaused = false;
        StartedTracking?.Invoke();
    }

    public void StopTracking()
    {
        if (!_isTracking)
        {
            return;
        }
        // Only the application's quit waits, within the bound, for the local store to hand over
        // what it resends and for the sender to deliver (it gives up at once while the LRS is not
        // taking statements). What the store has not handed over stays on disk; what the sender
        // has left, in flight or queued, is kept on disk at once and the sender is let go: a save
        // still in flight ends on its own; when the LRS takes it, it is noted as confirmed, and
        // when it is sent again anyway the LRS knows its id.
        if (_quitting && stopWaitMilliseconds > 0)
        {
            long deadline = Environment.TickCount64 + stopWaitMilliseconds;
            _localStorageController?.WaitForResend(TimeSpan.FromMilliseconds(stopWaitMilliseconds));
            _sender.Drain(TimeSpan.FromMilliseconds(Math.Max(0, deadline - Environment.TickCount64)));
        }
        _localStorageController?.EndSending();
        var rest = _sender.StopAndTakeRest();
        KeepRejected(_sender.TakeRejected(), _sender.LastRejection);
        if (rest.Length > 0)
        {
            KeepUnsent(rest);
        }
        _isTracking = false;
        _isTrackingPaused = true;
        StoppedTracking?.Invoke();
    }

    public void PauseTracking()
    {
        if (!_isTracking || _isTrackingPaused)
        {
            return;
        }
        _isTrackingPaused = true;
        PausedTracking?.Invoke();
    }

    public void ResumeTracking()
    {
        if (!_isTracking || !_isTrackingPaused)
        {
            return;
        }
        _isTrackingPaused = false;
        ResumedTracking?.Invoke();
    }

    public void SetInstructor(string name, string email)
    {
        instructorName = name;
        instructorEmail = email;
    }

    /// <summary>The queued statements, in order.</summary>
    public Statement[] GetQueuedStatements() => _sender.Snapshot();

    public (xAPI_Extensions_Activity? Activity, xAPI_Extensions_Context? Context, xAPI_Extensions_Result? Result) SplitExtensions(xAPI_Extensions? list) =>
        XAPIAdapter.SplitExtensions(list);

    public void Register(string trackingName) => _trackingSystem?.Register(trackingName);

    public void Register(Trackable trackable) => _trackingSystem?.Register(trackable);

    public void Register(Trackable[] trackables) => _trackingSystem?.Register(trackables);

    public void Register(List<Trackable> trackables) => _trackingSystem?.Register(trackables);

    // ---- lifecycle ----

    protected override void OnFirstFrame()
    {
        TakeCompanions();
        _gameName = LearningScenario.GetGameName() ?? "";
        _version = LearningScenario.GetVersion() ?? "";
        _fixedContext = null;
        DefaultContextExtensions ??= new xAPI_Extensions_Context();
    }

    protected override void OnFrame()
    {
        // Statements the LRS rejected go to the local store here, on the main thread.
        var rejected = _sender.TakeRejected();
        if (rejected.Length > 0)
        {
            KeepRejected(rejected, _sender.LastRejection);
        }
    }

    protected override void OnQuit()
    {
        // The application's quitting event comes after this step, when the transfer has stopped and
        // drops everything: listeners that still have something to say at quit say it here.
        try
        {
            Quitting?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        _quitting = true;
        StopTracking();
    }

    protected override void OnDestruction()
    {
        StopTracking();
        _sender.StopAndTakeRest();
    }

    // ---- helpers for the local store ----

    /// <summary>Hands statements kept on disk to the sender (any thread); returns how many were not queued already.</summary>
    internal int Resend(IReadOnlyList<Statement> statements) => _sender.EnqueueRange(statements);

    /// <summary>Statements waiting in the sender's queue (any thread).</summary>
    internal int QueuedCount => _sender.Count;

    // Settings that are not built in and may be missing or unsafe: a clear line at start beats a
    // stream of refusals.
    private void WarnAboutMissingSettings()
    {
        // An empty base means "not set": the default is used without a word.
        if (!string.IsNullOrEmpty(statementIdUri) && !TrackingSettings.IsValidBaseIdentifier(statementIdUri))
        {
            Log.Error(Prefix + $"The base identifier '{statementIdUri}' is not an absolute IRI (" + TrackingSettings.BaseIdentifierVariable + " or " + TrackingSettings.FileName + $"); the statements use '{TrackingSettings.DefaultBaseIdentifier}'.");
        }
        if (string.IsNullOrEmpty(xapiEndpoint))
        {
            Log.Warning(Prefix + "No LRS endpoint is set (" + TrackingSettings.EndpointVariable + " or " + TrackingSettings.FileName + "); statements are kept locally.");
            return;
        }
        if (PlainHttpHost(xapiEndpoint) is { } host)
        {
            Log.Warning(Prefix + $"The LRS endpoint is plain http to '{host}', which is not this machine: the LRS key and secret and every statement go over the network in the clear. Use an https endpoint.");
        }
    }

    /// <summary>The host of an endpoint that is plain http to another machine than this one; null for https, the loopback or no address.</summary>
    public static string? PlainHttpHost(string? endpoint)
    {
        if (!Uri.TryCreate(endpoint, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp || uri.IsLoopback)
        {
            return null;
        }
        // Only the host: the endpoint's text may carry credentials.
        return uri.IsDefaultPort ? uri.Host : uri.Host + ":" + uri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // Game name, version and game mode change seldom: their pairs are made once per value.
    private xAPI_Extensions FixedContextExtensions()
    {
        string variant = GameVariant ?? "";
        if (_fixedContext is null || !ReferenceEquals(_fixedContextVariant, variant))
        {
            var fixedContext = new xAPI_Extensions_Context();
            if (_gameName.Length > 0)
            {
                fixedContext.Add(xAPI_Definitions.seriousGames.extensions.context.game(_gameName));
            }
            if (_version.Length > 0)
            {
                fixedContext.Add(xAPI_Definitions.generic.extensions.context.version(_version));
            }
            if (variant.Length > 0)
            {
                fixedContext.Add(xAPI_Definitions.seriousGames.extensions.context.gamemode(variant));
            }
            _fixedContext = fixedContext;
            _fixedContextVariant = variant;
        }
        return _fixedContext;
    }

    private void TakeCompanions()
    {
        if (!_trackingSystem.Exists())
        {
            _trackingSystem = GetComponent<MainTrackingSystem>();
        }
        if (!_localStorageController.Exists())
        {
            _localStorageController = GetComponent<LocalStorageController>();
        }
    }

    private LrsResult? SaveFromSender(IReadOnlyList<Statement> statements) =>
        statements.Count == 1 ? LRS.Save(CreateClient(), statements[0]) : LRS.SaveBatch(CreateClient(), statements);

    // On the sender's thread: the local store notes what the LRS confirmed.
    private void OnStored(IReadOnlyList<Statement> statements) => _localStorageController?.MarkSettled(statements);

    private void OnSent(Statement statement)
    {
        SentStatement?.Invoke(statement);
        if (enableLogs)
        {
            Log.Info(Prefix + "Sent statement " + nameof(Statement));
        }
    }

    private void OnFailed(Statement statement, LrsResult? result)
    {
        FailedStatement?.Invoke(statement);
        _localStorageController?.NoteSendFailed(statement);
    }

    // What a stop could not deliver: on disk for the next start.
    private void KeepUnsent(Statement[] unsent)
    {
        // A store whose component is gone still writes its files: nothing is dropped at a late stop.
        if (_localStorageController is { } store)
        {
            store.StoreUnsentStatements(unsent);
        }
        else
        {
            // Without a local store they wait in the queue for the next transfer.
            Log.Warning(Prefix + $"{unsent.Length} statements could not be sent and there is no local storage; they stay queued for the next transfer.");
            _sender.EnqueueRange(unsent);
        }
    }

    // Statements the LRS refused for their content can never be sent as they are; they are kept in
    // the local store's "failed" folder (they are in the journal as well) and not sent again.
    private void KeepRejected(IReadOnlyCollection<Statement> rejected, string? reason)
    {
        if (rejected.Count == 0)
        {
            return;
        }
        Log.Error(Prefix + $"The LRS refused {rejected.Count} statements ({reason}); they are kept in the failed folder and not sent again.");
        if (_localStorageController is { } store && store.UnsentFilePath.Length > 0)
        {
            store.StoreNotAllowedStatements(rejected, System.IO.Path.GetFileName(store.UnsentFilePath));
            store.MarkSettled(rejected);
        }
    }

    private sealed record ResolvedBase(string Given, string Base);
}
