using Engine;

namespace Quorvel.xAPI.Tracking;

/// <summary>What a running session tracks; handed by value to every tracking system and controller.</summary>
public struct TrackingContext
{
    /// <summary>The context with every field absent: every lookup on it is false.</summary>
    public static readonly TrackingContext Empty = default;

    public TrackingConfig Config;

    /// <summary>The gesture kinds tracked in this session (the shared gesture singletons).</summary>
    public Gesture[] Gestures;

    /// <summary>The objects of the trackables named in the configuration.</summary>
    public SceneObject[] SceneObjects;

    /// <summary>The controller action names tracked in this session.</summary>
    public string[] Actions;

    public TrackingContext(TrackingConfig config, Gesture[] gestures, SceneObject[] sceneObjects, string[] actions)
    {
        Config = config;
        Gestures = gestures;
        SceneObjects = sceneObjects;
        Actions = actions;
    }

    public readonly bool IsTracking(SceneObject sceneObject)
    {
        if (SceneObjects is null || sceneObject is null)
        {
            return false;
        }
        foreach (var tracked in SceneObjects)
        {
            if (ReferenceEquals(tracked, sceneObject))
            {
                return true;
            }
        }
        return false;
    }

    public readonly bool IsTracking(Gesture gesture)
    {
        if (Gestures is null || gesture is null)
        {
            return false;
        }
        foreach (var tracked in Gestures)
        {
            if (ReferenceEquals(tracked, gesture))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether the action name is tracked (ordinal, case-sensitive).</summary>
    public readonly bool IsTracking(string action)
    {
        if (Actions is null || action is null)
        {
            return false;
        }
        foreach (var tracked in Actions)
        {
            if (string.Equals(tracked, action, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether a gesture of exactly the kind T is tracked; derived kinds do not count.</summary>
    public readonly bool HasGesture<T>() where T : Gesture => HasGesture(typeof(T));

    /// <summary>Whether a gesture of exactly the given kind is tracked.</summary>
    public readonly bool HasGesture(Type kind)
    {
        if (Gestures is null || kind is null)
        {
            return false;
        }
        foreach (var tracked in Gestures)
        {
            if (tracked is not null && tracked.GetType() == kind)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether a gesture of exactly the same kind as the given one is tracked.</summary>
    public readonly bool HasGesture(Gesture gesture) => gesture is not null && HasGesture(gesture.GetType());
}
