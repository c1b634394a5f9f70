using xAPI.Registry;
using Engine;

namespace Quorvel.xAPI.Tracking.Scene;

/// <summary>
/// Sends a statement whenever a timeline director of the scene is played, paused or stopped,
/// carrying the instruction text the learning environment showed last.
/// </summary>
[Requires(typeof(PlayableDirector))]
public class TimelineDirectorTrackingController : TrackingControllerBase
{
    private static TimelineDirectorTrackingController? s_instance;

    // Shared by all controllers and kept across sessions.
    private static string _lastInstructionText = "";

    private readonly List<PlayableDirector> _directors = new();
    private LearningEnvironment? _environment;

    /// <summary>The first controller of this kind in the loaded scenes, cached while it exists.</summary>
    public static TimelineDirectorTrackingController? Instance
    {
        get
        {
            if (!s_instance.Exists())
            {
                s_instance = SceneObject.FindFirstOfType<TimelineDirectorTrackingController>();
            }
            return s_instance;
        }
    }

    /// <summary>The instruction text shown last, "" before the first one.</summary>
    public static string LastInstructionText => _lastInstructionText;

    /// <summary>The directors found at the start.</summary>
    public IReadOnlyList<PlayableDirector> Directors => _directors;

    public override Component GetInstance() => Instance ?? this;

    public override void StartTracking(MainTrackingSystem ownerSystem, ITrackingSystem trackingSystem, TrackingContext context)
    {
        Unsubscribe();
        foreach (var director in PlayableDirector.FindAll(includeInactive: true))
        {
            director.Played += OnPlayed;
            director.Stopped += OnStopped;
            director.Paused += OnPaused;
            _directors.Add(director);
        }
        if (_directors.Count > 0 && FindEnvironment() is { } environment)
        {
            _environment = environment;
            environment.OnReceiveNewInstruction += OnReceiveNewInstruction;
        }
    }

    public override void StopTracking(MainTrackingSystem ownerSystem, ITrackingSystem trackingSystem, TrackingContext context) => Unsubscribe();

    public override void Consider(SceneObject sceneObject)
    {
    }

    protected override void OnDestruction() => Unsubscribe();

    // The environment subscribed to is remembered, so the handler comes off it even when another
    // environment has taken its place since.
    private void Unsubscribe()
    {
        foreach (var director in _directors)
        {
            director.Played -= OnPlayed;
            director.Stopped -= OnStopped;
            director.Paused -= OnPaused;
        }
        _directors.Clear();
        if (_environment is not null)
        {
            _environment.OnReceiveNewInstruction -= OnReceiveNewInstruction;
            _environment = null;
        }
    }

    // Looks without the error line of the environment's own accessor: a scene without one is fine here.
    private static LearningEnvironment? FindEnvironment() =>
        LearningEnvironment.HasInstance ? LearningEnvironment.Instance : SceneObject.FindFirstOfType<LearningEnvironment>(includeInactive: true);

    private static void OnReceiveNewInstruction(string text) => _lastInstructionText = text ?? "";

    private void OnPlayed(PlayableDirector director) =>
        Send(director.Duration > 0 ? xAPI_Definitions.systemControl.verbs.resumed : xAPI_Definitions.systemControl.verbs.started, director);

    private void OnStopped(PlayableDirector director) => Send(xAPI_Definitions.systemControl.verbs.ended, director);

    private void OnPaused(PlayableDirector director) => Send(xAPI_Definitions.systemControl.verbs.paused, director);

    private void Send(xAPI_Verb verb, PlayableDirector director) =>
        SendStatement(
            verb,
            xAPI_Definitions.systemControl.activities.instruction,
            xAPI_Definitions.systemControl.extensions.activity
                .name(director.SceneObject.Name)
                .instructionContent(_lastInstructionText)
                .instructionType("text"),
            null,
            true,
            true);
}
