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
/// user's <see cref="TrackingSettings"/>; no endpoint or credentials are built in. The main thread never waits for the
/// network: a stop waits at most <see cref="stopWaitMilliseconds"/> for the sender and keeps the
/// rest on disk, and a stop that leaves a room (<see cref="handOverAtStop"/>) does not wait at all:
/// the rest is kept on disk and stays with the sender, which the next transfer takes over. No
/// statement made while the transfer is not paused is lost, and none is stored twice: each one is
/// stored by the LRS, waits in the queue, or is kept by the local store, which sends what the LRS
/// has not confirmed at the next start.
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
    /// Longest wait of a stop (leaving a room, quitting) for the sender to deliver the queue; what
    /// is left then is kept on disk and sent at the next start.
    /// </summary>
    public int stopWaitMilliseconds = TrackingSettings.Current.StopWaitMilliseconds;

    // Most statements the sender puts into one request.
    private const int SendBatchSize = 50;

    /// <summary>
    /// When set, a stop that is not the application's quit (leaving a room for another scene) does
    /// not wait for the sender: what it has not delivered yet is written to the unsent file at once
    /// and stays with the sender, which goes on sending across the scene load. The next transfer
    /// on the same LRS and folder takes that sender over; the application's quit gives it the
    /// bounded wait of <see cref="stopWaitMilliseconds"/>.
    /// </summary>
    public bool handOverAtStop;

    /// <summary>Sent as game mode when not empty.</summary>
    public static string GameVariant = "";

    // The sender a hand-over left running, and the transfer it came from; guarded by its lock.
    private static readonly object s_handedOverGate = new();
    private static HandedOver? s_handedOver;

    private volatile StatementSender _sender;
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
        Wire(_sender);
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
        _sender.ReplaceAll(statement => statement with { Actor = actor });
        TakeOverHandedOverSender();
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
        // What the local store hands to the sender at the start is part of what the stop settles.
        _localStorageController?.WaitForResend(TimeSpan.FromMilliseconds(Math.Max(1000, stopWaitMilliseconds)));
        if (handOverAtStop && !_quitting && HandOver())
        {
            _isTracking = false;
            _isTrackingPaused = true;
            StoppedTracking?.Invoke();
            return;
        }
        // The sender delivers what it can within the bound (it gives up at once while the LRS is
        // not taking statements); what is left, in flight or queued, is kept on disk. A save still
        // in flight ends on its own: when the LRS takes it, the next start finds it confirmed, and
        // when it is sent again anyway the LRS knows its id.
        _sender.Drain(TimeSpan.FromMilliseconds(Math.Max(0, stopWaitMilliseconds)));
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
        var sender = _sender;
        var rejected = sender.TakeRejected();
        if (rejected.Length > 0)
        {
            KeepRejected(rejected, sender.LastRejection);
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
        var deadline = DateTime.UtcNow + TimeSpan.FromMilliseconds(Math.Max(0, stopWaitMilliseconds));
        StopTracking();
        // A sender an earlier room left running gets what is left of the same wait.
        FinishHandedOver(deadline);
    }

    protected override void OnDestruction()
    {
        StopTracking();
        _sender.Stop(TimeSpan.FromSeconds(1));
    }

    // ---- the hand-over across scene loads ----

    // What the sender has not delivered goes to the unsent file now, and the sender goes on with it
    // in the background. False when there is no local store to keep it: the stop then waits as usual.
    private bool HandOver()
    {
        if (_localStorageController is not { } store || store.UnsentFilePath.Length == 0)
        {
            return false;
        }
        var sender = _sender;
        KeepRejected(sender.TakeRejected(), sender.LastRejection);
        var pending = sender.Pending();
        if (pending.Length > 0)
        {
            store.StoreUnsentStatements(pending, keptBySender: true);
        }
        var fresh = new StatementSender(SaveFromSender, SendBatchSize);
        Wire(fresh);
        _sender = fresh;

        HandedOver? former;
        lock (s_handedOverGate)
        {
            former = s_handedOver;
            s_handedOver = new HandedOver(sender, this);
        }
        // Once: a host clears the application's events when it starts.
        Application.Quitting -= OnApplicationQuitting;
        Application.Quitting += OnApplicationQuitting;
        // Everything a handed-over sender holds is on disk: one that nobody took over may end.
        former?.Finish(TimeSpan.Zero);
        return true;
    }

    // The sender of the last hand-over becomes this transfer's own when it sends to the same LRS
    // and keeps its statements in the same folder; what this transfer queued before its start goes
    // behind what the sender still holds.
    private void TakeOverHandedOverSender()
    {
        HandedOver? taken;
        lock (s_handedOverGate)
        {
            taken = s_handedOver;
            if (taken is null || !SendsLike(taken.From))
            {
                return;
            }
            s_handedOver = null;
        }
        var own = _sender;
        var sender = taken.Sender;
        // Wired here before it is let go there: a reply in between is noted twice rather than not at all.
        Wire(sender);
        taken.From.Unwire(sender);
        sender.SetSave(SaveFromSender);
        sender.EnqueueRange(own.TakeAll());
        Unwire(own);
        _sender = sender;
    }

    private bool SendsLike(LrsController other) =>
        other != this &&
        string.Equals(other.xapiEndpoint, xapiEndpoint, StringComparison.Ordinal) &&
        string.Equals(other.clientKey, clientKey, StringComparison.Ordinal) &&
        string.Equals(other.clientSecret, clientSecret, StringComparison.Ordinal) &&
        other._localStorageController is { } theirs && _localStorageController is { } ours &&
        string.Equals(theirs.localStoragePath, ours.localStoragePath, StringComparison.Ordinal);

    // At the application's quit: the handed-over sender gets the wait left before the deadline.
    private static void FinishHandedOver(DateTime deadline) => TakeHandedOver()?.Finish(deadline - DateTime.UtcNow);

    private static void OnApplicationQuitting()
    {
        Application.Quitting -= OnApplicationQuitting;
        if (TakeHandedOver() is { } taken)
        {
            taken.Finish(TimeSpan.FromMilliseconds(Math.Max(0, taken.From.stopWaitMilliseconds)));
        }
    }

    private static HandedOver? TakeHandedOver()
    {
        lock (s_handedOverGate)
        {
            var taken = s_handedOver;
            s_handedOver = null;
            return taken;
        }
    }

    private void Wire(StatementSender sender)
    {
        sender.Sent += OnSent;
        sender.Stored += OnStored;
        sender.Failed += OnFailed;
    }

    private void Unwire(StatementSender sender)
    {
        sender.Sent -= OnSent;
        sender.Stored -= OnStored;
        sender.Failed -= OnFailed;
    }

    private sealed record HandedOver(StatementSender Sender, LrsController From)
    {
        // Delivers within the wait, then ends the sender: what is left is in the unsent file
        // already, and a save still in flight ends on its own.
        public void Finish(TimeSpan wait)
        {
            Sender.Drain(wait > TimeSpan.Zero ? wait : TimeSpan.Zero);
            Sender.StopAndTakeRest();
            From.KeepRejected(Sender.TakeRejected(), Sender.LastRejection);
        }
    }

    // ---- helpers for the local store ----

    /// <summary>Hands statements kept on disk to the sender, ahead of the queue; returns how many were not queued already.</summary>
    internal int Resend(IReadOnlyList<Statement> statements) => _sender.EnqueueFirst(statements);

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

    private void OnFailed(Statement statement, LrsResult? result) => FailedStatement?.Invoke(statement);

    // What a stop could not deliver: on disk for the next start.
    private void KeepUnsent(Statement[] unsent)
    {
        // A store whose component is gone still writes its files: nothing is dropped at a late stop.
        if (_localStorageController is { } store && store.UnsentFilePath.Length > 0)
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
