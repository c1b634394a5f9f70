using System.Runtime.CompilerServices;
using Engine;
using Quorvel.InstructionalDesign;
using Xapi;
using xAPI.Registry;

namespace Quorvel.xAPI.Tracking;

/// <summary>
/// Turns the course of the learning scenario, of the tracking session, of the scene and of the
/// application into statements, and keeps the transfer's statement defaults up to date: the
/// progress of the current learning unit as default score and the names of the current scenario,
/// unit, assignment and task as default context extensions. It has no controllers of its own.
/// </summary>
public class LearningScenarioTrackingSystem : TrackingSystemBase
{
    private static LearningScenarioTrackingSystem? s_instance;

    private LearningScenario? _learningScenario;
    private MainTrackingSystem? _boundOwner;
    private ILearningStep[] _boundSteps = [];
    private bool _scenarioBound;

    /// <summary>The system of the loaded scenes, found on first use and cached while it exists.</summary>
    public static LearningScenarioTrackingSystem? Instance
    {
        get
        {
            if (!s_instance.Exists())
            {
                s_instance = SceneObject.FindFirstOfType<LearningScenarioTrackingSystem>();
            }
            return s_instance;
        }
    }

    public override SingletonBehaviour? GetInstance() => Instance;

    /// <summary>The scenario's scene name when it has one, else the active scene's name.</summary>
    public string LearningScenarioName =>
        _learningScenario.Exists() && !string.IsNullOrEmpty(_learningScenario!.Scene)
            ? _learningScenario.Scene
            : SceneManager.ActiveScene?.Name ?? "";

    // The quit statement belongs to the run, not to a system: it is made for every scene with a
    // learning scenario and a transfer. It is made in the transfer's quit step, before the transfer
    // stops; the application's quitting event comes after it, when every statement is dropped.
#pragma warning disable CA2255 // the handler has to be in place before any transfer exists
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void SubscribeQuitHandler()
    {
        LrsController.Quitting -= OnApplicationQuit;
        LrsController.Quitting += OnApplicationQuit;
    }

    // ---- lifecycle ----

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        _learningScenario = LearningScenario.Instance;
        if (_learningScenario is null)
        {
            DebugLog.Quorvel.Warning("Cannot find LearningScenario instance. Make sure you have added a 'LearningScenario' component to enable some automatic tracking of Score and Context information.");
        }
        else
        {
            _learningScenario.Loaded += UpdateDefaultContextExtensions;
            _learningScenario.Began += UpdateDefaultContextExtensions;
            _scenarioBound = true;
        }
        BindEvents();
        SendGameStarted();
    }

    protected override void OnDestruction()
    {
        UnbindEvents();
        if (_scenarioBound && _learningScenario is not null)
        {
            _learningScenario.Loaded -= UpdateDefaultContextExtensions;
            _learningScenario.Began -= UpdateDefaultContextExtensions;
            _scenarioBound = false;
        }
        base.OnDestruction();
    }

    /// <summary>Binds the events and sends the game-start statement again.</summary>
    public void OnStarted()
    {
        BindEvents();
        SendGameStarted();
    }

    public override TrackingMeta GetMeta(string metaContext) => TrackingMeta.Empty;

    // ---- scores ----

    /// <summary>The step's progress: raw = steps done, max = the larger of steps total, steps done and 1.</summary>
    public static Score GetScore(ILearningStep step)
    {
        ArgumentNullException.ThrowIfNull(step);
        int done = step.StepsDone;
        int divisor = Math.Max(Math.Max(step.StepsTotal, done), 1);
        return new Score
        {
            Scaled = Math.Round((double)done / divisor, 6, MidpointRounding.ToEven),
            Min = 0,
            Max = divisor,
            Raw = done,
        };
    }

    /// <summary>The score of a leaf, else the score of its active step.</summary>
    public static Score GetDeepScore(ILearningStep step)
    {
        ArgumentNullException.ThrowIfNull(step);
        if (step.IsLeaf)
        {
            return GetScore(step);
        }
        return step.GetActiveStep() is { } active ? GetScore(active) : GetScore(step);
    }

    // ---- the statement defaults ----

    /// <summary>Recomputes the transfer's default score and context extensions from the active steps.</summary>
    public void UpdateDefaultContextExtensions(ILearningStep? sender)
    {
        var transfer = LrsController;
        if (transfer is null || !_learningScenario.Exists())
        {
            return;
        }
        var unit = _learningScenario!.GetActiveLearningUnit();
        var assignment = unit?.GetActiveStep() as Assignment;
        var task = assignment?.GetActiveStep() as LearningTask;
        var unitName = unit?.GetContextName();
        var assignmentName = assignment?.GetContextName();
        var taskName = task?.GetContextName();
        Log.Info("Changed xAPI context to LearningUnit: " + unitName + ", Assignment: " + assignmentName + ", Task: " + taskName);
        transfer.DefaultScore = GetScore((ILearningStep?)unit ?? _learningScenario);
        transfer.DefaultContextExtensions = xAPI_Definitions.generic.extensions.context
            .learningScenario(LearningScenarioName)
            .learningUnit(unitName)
            .assignment(assignmentName)
            .task(taskName);
    }

    private void UpdateDefaultContextExtensions(ILearningStep sender, ILearningStep step) => UpdateDefaultContextExtensions(sender);

    // ---- events ----

    private void BindEvents()
    {
        UnbindEvents();
        SceneManager.ActiveSceneChanged += OnActiveSceneChanged;
        _boundOwner = MainTrackingSystem;
        if (_boundOwner is not null)
        {
            _boundOwner.OnStartingTracking += OnStartingTracking;
            _boundOwner.OnStoppingTracking += OnStoppingTracking;
            _boundOwner.OnPausingTracking += OnPausingTracking;
            _boundOwner.OnResumingTracking += OnResumingTracking;
        }
        if (_learningScenario.Exists())
        {
            _boundSteps = _learningScenario!.GetComponentsInChildren<ILearningStep>(includeInactive: true);
            foreach (var step in _boundSteps)
            {
                step.Began += OnStepBegan;
                step.Completed += OnStepCompleted;
                step.Ended += OnStepEnded;
            }
        }
    }

    private void UnbindEvents()
    {
        SceneManager.ActiveSceneChanged -= OnActiveSceneChanged;
        if (_boundOwner is not null)
        {
            _boundOwner.OnStartingTracking -= OnStartingTracking;
            _boundOwner.OnStoppingTracking -= OnStoppingTracking;
            _boundOwner.OnPausingTracking -= OnPausingTracking;
            _boundOwner.OnResumingTracking -= OnResumingTracking;
            _boundOwner = null;
        }
        foreach (var step in _boundSteps)
        {
            step.Began -= OnStepBegan;
            step.Completed -= OnStepCompleted;
            step.Ended -= OnStepEnded;
        }
        _boundSteps = [];
    }

    private void OnStartingTracking(MainTrackingSystem trackingSystem, TrackingConfig config) =>
        SendSessionStatement(xAPI_Definitions.seriousGames.verbs.started, xAPI_Definitions.seriousGames.activities.session);

    private void OnStoppingTracking(float trackingSeconds) =>
        SendSessionStatement(xAPI_Definitions.systemControl.verbs.ended, xAPI_Definitions.systemControl.activities.session);

    private void OnPausingTracking() =>
        SendSessionStatement(xAPI_Definitions.systemControl.verbs.paused, xAPI_Definitions.systemControl.activities.session);

    private void OnResumingTracking() =>
        SendSessionStatement(xAPI_Definitions.systemControl.verbs.resumed, xAPI_Definitions.systemControl.activities.session);

    private void OnActiveSceneChanged(Engine.Scene? previous, Engine.Scene next) =>
        Send(xAPI_Definitions.generic.verbs.changed, xAPI_Definitions.seriousGames.activities.level, next.Name, ScenarioScore(), ScenarioCompletion());

    private void OnStepBegan(ILearningStep sender, ILearningStep step) =>
        Send(xAPI_Definitions.systemControl.verbs.started, xAPI_Definitions.systemControl.activities.stage, sender.GetIdentifier(), null, null);

    private void OnStepCompleted(ILearningStep sender, ILearningStep step) =>
        Send(xAPI_Definitions.systemControl.verbs.finished, xAPI_Definitions.systemControl.activities.stage, sender.GetIdentifier(), null, null);

    private void OnStepEnded(ILearningStep sender, ILearningStep step) =>
        Send(xAPI_Definitions.systemControl.verbs.ended, xAPI_Definitions.systemControl.activities.stage, sender.GetIdentifier(), null, null);

    private static void OnApplicationQuit(LrsController transfer)
    {
        // One statement per quit, by the transfer the system reaches.
        if (!ReferenceEquals(transfer, Tracking.LrsController.Instance) || LearningScenario.Instance is not { } scenario)
        {
            return;
        }
        transfer.SendStatement(
            xAPI_Definitions.seriousGames.verbs.ended,
            xAPI_Definitions.seriousGames.activities.game,
            null,
            null,
            null,
            GetScore(scenario),
            scenario.IsCompleted,
            true,
            true);
    }

    // ---- statements ----

    private void SendGameStarted() =>
        Send(xAPI_Definitions.seriousGames.verbs.started, xAPI_Definitions.seriousGames.activities.game, Application.ProductName, null, null);

    private void SendSessionStatement(xAPI_Verb verb, xAPI_Activity activity) =>
        Send(verb, activity, "tracking", ScenarioScore(), ScenarioCompletion());

    private Score? ScenarioScore() => _learningScenario.Exists() ? GetScore(_learningScenario!) : null;

    private bool ScenarioCompletion() => _learningScenario.Exists() && _learningScenario!.IsCompleted;

    private void Send(xAPI_Verb verb, xAPI_Activity activity, string name, Score? score, bool? completion) =>
        LrsController?.SendStatement(
            verb,
            activity,
            xAPI_Definitions.systemControl.extensions.activity.name(name),
            null,
            null,
            score,
            completion,
            true,
            false);
}
