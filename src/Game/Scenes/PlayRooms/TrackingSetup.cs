using Engine;
using Quorvel.xAPI.Tracking;
using Quorvel.xAPI.Tracking.GestureTracking;
using Quorvel.xAPI.Tracking.Interaction;
using Quorvel.xAPI.Tracking.Scene;
using Quorvel.xAPI.Tracking.UI;

/// <summary>
/// The tracking session of a play room: the session owner beside the transfer and the local store,
/// one object per tracking system, the learning environment the statements take their language
/// from, and the session script, which starts the session once the systems have registered and
/// stops it before the room is left.
/// </summary>
public static class TrackingSetup
{
    public static void AddTo(SceneObject tracking)
    {
        // The owner expects the transfer and the local store on its own object; the session script
        // starts the session, so the owner does not start one by itself.
        var owner = tracking.AddComponent<MainTrackingSystem>();
        owner.autoStartTracking = false;

        // The statements take their language from the room's learning environment.
        new SceneObject("Learning Environment").AddComponent<Quorvel.LearningEnvironment>();

        new SceneObject("Learning Scenario Tracking").AddComponent<LearningScenarioTrackingSystem>();
        new SceneObject("Interaction Tracking").AddComponent<InteractionTrackingSystem>();
        new SceneObject("Scene Tracking").AddComponent<SceneTrackingSystem>();
        new SceneObject("Gesture Tracking").AddComponent<GestureTrackingSystem>();
        new SceneObject("UI Tracking").AddComponent<QuorvelUiTrackingSystem>();

        // First root of the room: it is the first to go when the room is left.
        var session = new SceneObject("Tracking Session");
        session.AddComponent<TrackingSessionScript>();
        session.Transform.SetAsFirstSibling();
    }
}
