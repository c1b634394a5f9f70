using Engine;

namespace Quorvel.xAPI.Tracking;

/// <summary>An ordered list of trackables of exactly the kind T, without duplicates.</summary>
public class ConsiderList<T> : List<T>, IConsiderProvider where T : Trackable
{
    /// <summary>Appends the trackable unless it is absent or listed already.</summary>
    public void Consider(T trackable)
    {
        if (trackable is not null && !Contains(trackable))
        {
            Add(trackable);
        }
    }

    /// <summary>Considers the trackable only when its runtime type is exactly T; derived kinds are ignored.</summary>
    public void Consider(Trackable trackable)
    {
        if (trackable is not null && trackable.GetType() == typeof(T))
        {
            Consider((T)trackable);
        }
    }

    public void Consider(SceneObject sceneObject)
    {
        if (sceneObject?.GetComponent<Trackable>() is { } trackable)
        {
            Consider(trackable);
        }
    }

    public bool IsConsidering(T trackable) => trackable is not null && Contains(trackable);

    /// <summary>A trackable that is not a T is an error.</summary>
    public bool IsConsidering(Trackable trackable) => IsConsidering(AsT(trackable));

    public bool IsConsidering(SceneObject sceneObject) =>
        sceneObject is not null && Exists(t => t.Exists() && ReferenceEquals(t.SceneObject, sceneObject));

    public void ConsiderNot(T trackable)
    {
        if (trackable is not null)
        {
            Remove(trackable);
        }
    }

    /// <summary>A trackable that is not a T is an error.</summary>
    public void ConsiderNot(Trackable trackable) => ConsiderNot(AsT(trackable));

    public void ConsiderNot(SceneObject sceneObject)
    {
        if (sceneObject?.GetComponent<T>() is { } trackable)
        {
            ConsiderNot(trackable);
        }
    }

    private static T AsT(Trackable trackable) =>
        trackable is null || trackable is T
            ? (T)trackable!
            : throw new InvalidCastException($"The trackable '{trackable.Name}' is a {trackable.GetType().Name}, not a {typeof(T).Name}.");
}
