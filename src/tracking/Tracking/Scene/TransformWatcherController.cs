using xAPI.Registry;
using System.Collections;
using System.Numerics;
using Engine;

namespace Quorvel.xAPI.Tracking.Scene;

/// <summary>
/// Puts a <see cref="TransformWatcher"/> on every tracked object whose position, rotation or scale is
/// tracked, polls the watchers every <see cref="updateInterval"/> seconds and sends a statement for
/// each change since the session's start. The watchers go again when the controller is destroyed.
/// </summary>
[Requires(typeof(LrsController))]
public class TransformWatcherController : TrackingControllerBase
{
    private static TransformWatcherController? s_instance;

    /// <summary>Seconds between two polls of the watchers; read anew for every wait.</summary>
    public float updateInterval = 1f;

    // May hold a watcher twice when its object is considered twice.
    private readonly List<TransformWatcher> _transformWatchers = new();

    /// <summary>The first controller of this kind in the loaded scenes, cached while it exists.</summary>
    public static TransformWatcherController? Instance
    {
        get
        {
            if (!s_instance.Exists())
            {
                s_instance = SceneObject.FindFirstOfType<TransformWatcherController>();
            }
            return s_instance;
        }
    }

    /// <summary>The watchers this controller listens to, in the order they were taken.</summary>
    public IReadOnlyList<TransformWatcher> TransformWatchers => _transformWatchers;

    public override Component GetInstance() => Instance ?? this;

    public override void StartTracking(MainTrackingSystem ownerSystem, ITrackingSystem trackingSystem, TrackingContext context)
    {
        _transformWatchers.Clear();
        foreach (var sceneObject in context.SceneObjects ?? [])
        {
            Consider(sceneObject);
        }
        if (_transformWatchers.Count > 0)
        {
            StartRoutine(Watch());
        }
    }

    public override void StopTracking(MainTrackingSystem ownerSystem, ITrackingSystem trackingSystem, TrackingContext context)
    {
        // The watchers are taken off when the controller is destroyed, right after the stop.
    }

    public override void Consider(SceneObject sceneObject)
    {
        if (!sceneObject.Exists())
        {
            return;
        }
        var trackable = sceneObject.GetComponent<Trackable>() ?? sceneObject.AddComponent<Trackable>();
        if (!trackable.trackPosition && !trackable.trackRotation && !trackable.trackScale)
        {
            return;
        }
        var watcher = sceneObject.GetComponent<TransformWatcher>() ?? sceneObject.AddComponent<TransformWatcher>();
        // Watching starts from the pose the object has now, not from zero or from what the watcher
        // saw in an earlier session: the first poll reports only what changed since.
        if (!_transformWatchers.Contains(watcher))
        {
            watcher.TakeCurrent();
        }
        if (trackable.trackPosition)
        {
            watcher.OnChangedPosition += OnChangedPosition;
        }
        if (trackable.trackRotation)
        {
            watcher.OnChangedRotation += OnChangedRotation;
        }
        if (trackable.trackScale)
        {
            watcher.OnChangedScale += OnChangedScale;
        }
        _transformWatchers.Add(watcher);
    }

    protected override void OnDestruction()
    {
        if (_transformWatchers.Count == 0)
        {
            return;
        }
        foreach (var watcher in _transformWatchers.ToArray())
        {
            if (!watcher.Exists())
            {
                continue;
            }
            // Removing a handler that was never added changes nothing, so all three go whatever the
            // trackable's flags say now.
            watcher.OnChangedPosition -= OnChangedPosition;
            watcher.OnChangedRotation -= OnChangedRotation;
            watcher.OnChangedScale -= OnChangedScale;
            DestroyImmediate(watcher);
        }
        _transformWatchers.Clear();
    }

    private IEnumerator Watch()
    {
        while (true)
        {
            yield return new WaitSeconds(updateInterval);
            foreach (var watcher in _transformWatchers.ToArray())
            {
                if (watcher.Exists())
                {
                    watcher.UpdateTransform();
                }
            }
        }
    }

    private void OnChangedPosition(TransformWatcher watcher, Vector3 previous, Vector3 current) =>
        Send(xAPI_Definitions.virtualReality.verbs.moved, watcher, current, watcher?.rotation ?? default, watcher?.scale ?? default);

    private void OnChangedRotation(TransformWatcher watcher, Vector3 previous, Vector3 current) =>
        Send(xAPI_Definitions.virtualReality.verbs.rotated, watcher, watcher?.position ?? default, current, watcher?.scale ?? default);

    private void OnChangedScale(TransformWatcher watcher, Vector3 previous, Vector3 current) =>
        Send(xAPI_Definitions.virtualReality.verbs.scaled, watcher, watcher?.position ?? default, watcher?.rotation ?? default, current);

    private void Send(xAPI_Verb verb, TransformWatcher? watcher, Vector3 position, Vector3 rotation, Vector3 scale)
    {
        if (!watcher.Exists() || !watcher!.trackable.Exists())
        {
            return;
        }
        SendStatement(
            verb,
            xAPI_Definitions.virtualReality.activities.vrObject,
            xAPI_Definitions.virtualReality.extensions.activity.vrObjectName(watcher.trackable!.GetTrackingName()),
            null,
            xAPI_Definitions.virtualReality.extensions.result.position(position).rotation(rotation).scale(scale),
            null,
            null,
            true,
            false);
    }
}
