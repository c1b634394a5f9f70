using Engine;
using Quorvel.xAPI.Tracking;

/// <summary>
/// Runs the room's tracking session. The session starts in the first frame step after the room's
/// first frame, when every tracking system of the room has registered with the session owner. It
/// stops when the room is left, whichever way (end of the run, exit action, back to the menu): this
/// object is the room's first root, so its destruction comes before that of the tracking systems,
/// the learning scenario and the tracked objects, and the stop's statements are still journalled and
/// kept. Leaving does not wait for the LRS: what the transfer has not delivered yet is written to the
/// unsent file at once and the room's sender is let go; the next room's transfer sends it on its
/// own sender (only the application's quit waits, within a bound, for the LRS). The session
/// owner keeps its scene object (with the transfer and the local store) across scene loads; as the
/// session belongs to the room, that object goes with the room, and the next room's owner runs the
/// next session.
/// </summary>
public class TrackingSessionScript : Behaviour
{
    private MainTrackingSystem? _owner;
    private bool _started;

    /// <summary>The session owner of this room's session; nothing before the start.</summary>
    public MainTrackingSystem? Owner => _owner;

    /// <summary>Statements carry the language the learner plays in (the game keeps its resource name).</summary>
    protected override void OnCreate()
    {
        var environment = SceneObject.FindFirstOfType<Quorvel.LearningEnvironment>();
        if (environment is not null)
        {
            bool german = Localization.Get.LanguageToInt(Preferences.GetString("language", Localization.DefaultLanguage)) == 1;
            environment.language = german
                ? Quorvel.Timeline.MultiLanguage.MultiLanguageLanguages.German
                : Quorvel.Timeline.MultiLanguage.MultiLanguageLanguages.English;
        }
    }

    protected override void OnFrame()
    {
        if (_started)
        {
            return;
        }
        _started = true;
        _owner = MainTrackingSystem.Instance;
        if (_owner is null)
        {
            Log.Warning("The room has no tracking session owner; no statements are made.", this);
            return;
        }
        _owner.StartTracking();
    }

    protected override void OnDestruction()
    {
        if (!_owner.Exists())
        {
            return;
        }
        // Leaving the room does not wait for the LRS: what the transfer has not delivered yet is
        // kept on disk at once, and the next transfer's start sends it.
        _owner!.StopTracking();
        DestroyImmediate(_owner.SceneObject);
        _owner = null;
    }
}
