using Engine;
using Xapi;
using xAPI.Registry;

namespace Quorvel.xAPI.Tracking;

/// <summary>
/// Base of every tracking controller: watches one kind of learner behaviour during a session, keeps
/// the trackables it considers and sends statements through the transfer.
/// </summary>
public abstract class TrackingControllerBase<T> : Behaviour, IConsiderProvider, ITrackingController, IStatementManager where T : Trackable
{
    /// <summary>The trackables this controller considers; empty with every new controller.</summary>
    public ConsiderList<T> ConsiderList = new();

    /// <summary>The system this controller belongs to; set only by <see cref="Register{S}"/>.</summary>
    public ITrackingSystem? ParentSystem;

    /// <summary>The transfer's static instance.</summary>
    public LrsController? LrsController => Tracking.LrsController.Instance;

    public virtual void Consider(Trackable trackable) => ConsiderList.Consider(trackable);

    public virtual bool IsConsidering(SceneObject sceneObject) => ConsiderList.IsConsidering(sceneObject);

    public virtual bool IsConsidering(Trackable trackable) => ConsiderList.IsConsidering(trackable);

    public virtual void ConsiderNot(SceneObject sceneObject) => ConsiderList.ConsiderNot(sceneObject);

    public virtual void ConsiderNot(Trackable trackable) => ConsiderList.ConsiderNot(trackable);

    public virtual TransferCode SendStatements(IEnumerable<Statement> statements) =>
        Tracking.LrsController.Instance?.SendStatements(statements) ?? TransferCode.UnknownLrs;

    public virtual TransferCode SendStatement(Statement statement) =>
        Tracking.LrsController.Instance?.SendStatement(statement) ?? TransferCode.UnknownLrs;

    public virtual void SendStatement(xAPI_Verb verb, xAPI_Activity activity, xAPI_Extensions? extensions, Score? score = null, bool completion = false, bool success = false) =>
        Tracking.LrsController.Instance?.SendStatement(verb, activity, extensions, score, completion, success);

    public virtual void SendStatement(
        xAPI_Verb verb,
        xAPI_Activity activity,
        xAPI_Extensions? activityExtensions,
        xAPI_Extensions? contextExtensions,
        xAPI_Extensions? resultExtensions,
        Score? score = null,
        bool? completion = null,
        bool success = false,
        bool sendImmediate = false) =>
        Tracking.LrsController.Instance?.SendStatement(verb, activity, activityExtensions, contextExtensions, resultExtensions, score, completion, success, sendImmediate);

    public abstract void StartTracking(MainTrackingSystem ownerSystem, ITrackingSystem trackingSystem, TrackingContext context);

    public abstract void StopTracking(MainTrackingSystem ownerSystem, ITrackingSystem trackingSystem, TrackingContext context);

    public virtual Component GetInstance() => this;

    public virtual void Consider(SceneObject sceneObject) => ConsiderList.Consider(sceneObject);

    /// <summary>Asks <see cref="ParentSystem"/>; false when it is not set.</summary>
    public bool IsTracking() => ParentSystem?.IsTracking() ?? false;

    /// <summary>
    /// Finds the tracking system S under the transfer's scene object, records it as the parent and
    /// adds a controller of this kind to that system's scene object.
    /// </summary>
    public void Register<S>() where S : Component, ITrackingSystem
    {
        var system = Tracking.LrsController.Instance?.GetComponentInChildren<S>(includeInactive: true);
        if (system is null)
        {
            return;
        }
        ParentSystem = system;
        system.SceneObject.AddComponent(GetType());
    }
}

/// <summary>The closed form over <see cref="Trackable"/>: all controllers derive from it.</summary>
public abstract class TrackingControllerBase : TrackingControllerBase<Trackable>
{
}
