using Engine;

namespace Quorvel.xAPI.Tracking;

/// <summary>A tracking system: started and stopped with the session, with status and an identifier.</summary>
public interface ITrackingSystem
{
    void StartTracking(MainTrackingSystem ownerSystem, TrackingContext context);

    void StopTracking(MainTrackingSystem ownerSystem, TrackingContext context);

    TrackingMeta GetMeta(string metaContext);

    bool IsTracking();

    string GetIdentifier();
}

/// <summary>A tracking controller, started and stopped by its tracking system.</summary>
public interface ITrackingController
{
    void StartTracking(MainTrackingSystem ownerSystem, ITrackingSystem trackingSystem, TrackingContext context);

    void StopTracking(MainTrackingSystem ownerSystem, ITrackingSystem trackingSystem, TrackingContext context);

    Component GetInstance();
}

/// <summary>Keeps the trackables it considers.</summary>
public interface IConsiderProvider
{
    void Consider(SceneObject sceneObject);

    void Consider(Trackable trackable);

    bool IsConsidering(SceneObject sceneObject);

    bool IsConsidering(Trackable trackable);

    void ConsiderNot(SceneObject sceneObject);

    void ConsiderNot(Trackable trackable);
}
