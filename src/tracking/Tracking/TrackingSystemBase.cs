using Engine;
using Xapi;
using xAPI.Registry;

namespace Quorvel.xAPI.Tracking;

/// <summary>
/// Base of every tracking system: a scene singleton that registers with the session owner at its
/// first frame; at session start it starts its controllers and offers them to the session owner as
/// consider providers, at stop it stops and destroys them. Statements go to the transfer.
/// </summary>
public abstract class TrackingSystemBase<T> : SingletonBehaviour, ITrackingSystem, IStatementManager where T : Trackable
{
    /// <summary>The controllers, in the order they were added; listed in the scene or made in a derived system's start.</summary>
    public List<TrackingControllerBase> TrackingControllers = new();

    /// <summary>The transfer's static instance.</summary>
    public LrsController? LrsController => Tracking.LrsController.Instance;

    /// <summary>The session owner's static instance.</summary>
    public MainTrackingSystem? MainTrackingSystem => Tracking.MainTrackingSystem.Instance;

    /// <summary>Whether the session owner's session runs; false without a session owner.</summary>
    public virtual bool IsTracking() => Tracking.MainTrackingSystem.Instance?.IsTracking() ?? false;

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

    protected override void OnFirstFrame() => Tracking.MainTrackingSystem.Instance?.RegisterTrackingSystem(this);

    /// <summary>The type name without "TrackingSystem", in lower case.</summary>
    public virtual string GetIdentifier() => GetType().Name.Replace("TrackingSystem", "", StringComparison.Ordinal).ToLowerInvariant();

    public virtual void StartTracking(MainTrackingSystem ownerSystem, TrackingContext context)
    {
        foreach (var controller in TrackingControllers.ToArray())
        {
            if (!controller.Exists())
            {
                continue;
            }
            controller.StartTracking(ownerSystem, this, context);
            ownerSystem.AddConsiderProvider(controller);
        }
    }

    public virtual void StopTracking(MainTrackingSystem ownerSystem, TrackingContext context)
    {
        foreach (var controller in TrackingControllers.ToArray())
        {
            if (!controller.Exists())
            {
                continue;
            }
            controller.StopTracking(ownerSystem, this, context);
            Destroy(controller);
        }
        TrackingControllers.Clear();
    }

    public abstract TrackingMeta GetMeta(string metaContext);

    /// <summary>Adds a new controller to the system's own scene object and lists it.</summary>
    public C AddTrackingController<C>() where C : TrackingControllerBase
    {
        var controller = SceneObject.AddComponent<C>();
        TrackingControllers.Add(controller);
        return controller;
    }

    public override string ToString() => SceneObject.Name + " (" + GetType().Name + ")";
}

/// <summary>The closed form over <see cref="Trackable"/>: all tracking systems derive from it.</summary>
public abstract class TrackingSystemBase : TrackingSystemBase<Trackable>
{
}
