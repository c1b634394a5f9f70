using xAPI.Registry;
using Engine;

namespace Quorvel.xAPI.Tracking.Scene;

/// <summary>
/// Listens to the destruction of tracked objects whose destruction is tracked and sends a removed
/// statement naming the scene object. The listeners it takes are taken off again at the stop.
/// </summary>
[Requires(typeof(LrsController))]
public class DestructionController : TrackingControllerBase
{
    private static DestructionController? s_instance;

    private readonly List<DestructionListener> _listeners = new();

    /// <summary>The first controller of this kind in the loaded scenes, cached while it exists.</summary>
    public static DestructionController? Instance
    {
        get
        {
            if (!s_instance.Exists())
            {
                s_instance = SceneObject.FindFirstOfType<DestructionController>();
            }
            return s_instance;
        }
    }

    /// <summary>The listeners this controller is subscribed to.</summary>
    public IReadOnlyList<DestructionListener> Listeners => _listeners;

    public override Component GetInstance() => Instance ?? this;

    public override void StartTracking(MainTrackingSystem ownerSystem, ITrackingSystem trackingSystem, TrackingContext context)
    {
        foreach (var sceneObject in context.SceneObjects ?? [])
        {
            Consider(sceneObject);
        }
    }

    public override void StopTracking(MainTrackingSystem ownerSystem, ITrackingSystem trackingSystem, TrackingContext context)
    {
        foreach (var listener in _listeners.ToArray())
        {
            listener.Destroyed -= OnDestroyed;
            // Taken off while its object lives on: the listener announces nothing.
            if (listener.Exists())
            {
                DestroyImmediate(listener);
            }
        }
        _listeners.Clear();
    }

    public override void Consider(SceneObject sceneObject)
    {
        if (!sceneObject.Exists() || sceneObject.GetComponent<Trackable>() is not { trackDestroy: true } trackable)
        {
            return;
        }
        var target = trackable.SceneObject;
        var listener = target.GetComponent<DestructionListener>() ?? target.AddComponent<DestructionListener>();
        _listeners.Add(listener);
        listener.Destroyed += OnDestroyed;
    }

    protected override void OnDestruction()
    {
        foreach (var listener in _listeners)
        {
            listener.Destroyed -= OnDestroyed;
        }
    }

    private void OnDestroyed(SceneObject sceneObject) =>
        SendStatement(
            xAPI_Definitions.virtualReality.verbs.removed,
            xAPI_Definitions.virtualReality.activities.vrObject,
            xAPI_Definitions.virtualReality.extensions.activity.vrObjectName(sceneObject.Name),
            null,
            true,
            true);
}
