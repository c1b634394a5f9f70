using xAPI.Registry;
using System.Numerics;
using Engine;
using Quorvel.Adapters;

namespace Quorvel.xAPI.Tracking.Teleport;

/// <summary>
/// Turns the teleports a teleport source reports into statements: leaving a teleport point,
/// teleporting into an area, visiting a teleport point and teleporting into another scene. Takes
/// part in a session only when the session tracks the teleport gesture; silent until a source is applied.
/// </summary>
public class TeleportTrackingSystem : TrackingSystemBase, IAdapterSystem<ITeleportAdapter>
{
    private static TeleportTrackingSystem? _instance;

    private ITeleportAdapter? _adapter;

    /// <summary>Set at every start from the session's gestures; true before the first start.</summary>
    public bool isTrackingTeleport = true;

    private readonly List<TrackableTeleport> _trackables = new();

    // The previous teleport; kept across sessions.
    private TeleportEventArgs? _lastTeleportState;

    /// <summary>The system of the loaded scenes, found on first use and cached while it exists.</summary>
    public static TeleportTrackingSystem? Instance
    {
        get
        {
            if (!_instance.Exists())
            {
                _instance = SceneObject.FindFirstOfType<TeleportTrackingSystem>();
            }
            return _instance;
        }
    }

    /// <summary>The applied teleport source; none until one is applied.</summary>
    public ITeleportAdapter? Adapter => _adapter;

    /// <summary>The teleport trackables of the session's objects, found at the start.</summary>
    public IReadOnlyList<TrackableTeleport> Trackables => _trackables;

    /// <summary>The teleport reported last; none before the first.</summary>
    public TeleportEventArgs? LastTeleportState => _lastTeleportState;

    public override SingletonBehaviour? GetInstance() => Instance;

    public override void StartTracking(MainTrackingSystem ownerSystem, TrackingContext context)
    {
        _trackables.Clear();
        isTrackingTeleport = context.HasGesture<TeleportGesture>();
        if (!isTrackingTeleport)
        {
            return;
        }
        foreach (var sceneObject in context.SceneObjects ?? [])
        {
            Consider(sceneObject);
        }
        base.StartTracking(ownerSystem, context);
    }

    public override TrackingMeta GetMeta(string metaContext) => TrackingMeta.Empty;

    /// <summary>Takes the teleport source and listens to its teleports.</summary>
    public virtual void ApplyAdapter(ITeleportAdapter adapter)
    {
        ArgumentNullException.ThrowIfNull(adapter);
        // One source at a time, heard once: applying again does not double the statements, and a
        // source replaced does not go on calling this system.
        if (_adapter is not null)
        {
            _adapter.OnTeleport -= OnTeleport;
        }
        _adapter = adapter;
        _adapter.OnTeleport += OnTeleport;
    }

    public void Consider(SceneObject sceneObject)
    {
        if (isTrackingTeleport && sceneObject.Exists() && sceneObject.GetComponent<TrackableTeleport>() is { } trackable)
        {
            _trackables.Add(trackable);
        }
    }

    /// <summary>Handler of the source's teleports.</summary>
    public void OnTeleport(TeleportEventArgs args)
    {
        // An unknown kind is refused before anything is sent, so it leaves no half-told teleport behind.
        if (args.TeleportType is not (TeleportType.InArea or TeleportType.ToPoint or TeleportType.ChangeScene))
        {
            throw new ArgumentOutOfRangeException(nameof(args), args.TeleportType, "A teleport is InArea, ToPoint or ChangeScene.");
        }
        bool movedOn = false;
        if (_lastTeleportState is { } previous && !ReferenceEquals(previous.SceneObject, args.SceneObject))
        {
            if (previous.TeleportType == TeleportType.ToPoint)
            {
                SendOnLeaveStatement(NameOf(previous.SceneObject));
            }
            movedOn = true;
        }
        switch (args.TeleportType)
        {
            case TeleportType.InArea:
                SendTeleportAreaStatement(NameOf(args.SceneObject));
                break;
            case TeleportType.ToPoint:
                if (movedOn)
                {
                    SendOnVisitStatement(NameOf(args.SceneObject));
                }
                break;
            case TeleportType.ChangeScene:
                SendChangeSceneStatement(args.FadeTime);
                break;
        }
        _lastTeleportState = args;
    }

    public void SendOnLeaveStatement(string teleportPointTitle)
    {
        if (!isTrackingTeleport)
        {
            return;
        }
        SendStatement(
            xAPI_Definitions.generic.verbs.left,
            xAPI_Definitions.virtualReality.activities.teleportPoint,
            xAPI_Definitions.virtualReality.extensions.activity.vrObjectName(teleportPointTitle),
            null,
            true,
            true);
    }

    public void SendTeleportAreaStatement(string markerName)
    {
        if (!isTrackingTeleport)
        {
            return;
        }
        SendStatement(
            xAPI_Definitions.virtualReality.verbs.teleported,
            xAPI_Definitions.virtualReality.activities.teleportArea,
            xAPI_Definitions.virtualReality.extensions.activity.vrObjectName(markerName),
            null,
            xAPI_Definitions.seriousGames.extensions.result.position(PlayerPosition()),
            null,
            null,
            true,
            false);
    }

    public void SendOnVisitStatement(string teleportPointTitle)
    {
        if (!isTrackingTeleport)
        {
            return;
        }
        SendStatement(
            xAPI_Definitions.generic.verbs.entered,
            xAPI_Definitions.virtualReality.activities.teleportPoint,
            xAPI_Definitions.virtualReality.extensions.activity.vrObjectName(teleportPointTitle),
            null,
            xAPI_Definitions.seriousGames.extensions.result.position(PlayerPosition()),
            null,
            null,
            true,
            false);
    }

    /// <summary>The fade time does not enter the statement.</summary>
    public void SendChangeSceneStatement(float? fadeTime)
    {
        if (!isTrackingTeleport)
        {
            return;
        }
        SendStatement(
            xAPI_Definitions.virtualReality.verbs.teleported,
            xAPI_Definitions.systemControl.activities.level,
            null,
            xAPI_Definitions.seriousGames.extensions.context.level(SceneManager.ActiveScene?.Name),
            xAPI_Definitions.seriousGames.extensions.result.position(PlayerPosition()),
            null,
            null,
            true,
            false);
    }

    protected override void OnDestruction()
    {
        if (_adapter is not null)
        {
            _adapter.OnTeleport -= OnTeleport;
        }
        base.OnDestruction();
    }

    private static string NameOf(SceneObject? sceneObject) => sceneObject?.Name ?? "";

    // The position is sent as absent (its text "null") when there is no player or it has no transform.
    private static object? PlayerPosition()
    {
        var transform = Learner.Instance?.Player?.GetTransform();
        return transform.Exists() ? transform!.Position : null;
    }
}
