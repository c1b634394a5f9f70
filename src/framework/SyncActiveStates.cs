using Engine;

namespace Quorvel;

/// <summary>Mirrors the active state of one object to a list of objects, and its opposite to another.</summary>
public class SyncActiveStates : Behaviour
{
    public SceneObject? trackedObject;
    public List<SceneObject?> onEnabledObjects = new();
    public List<SceneObject?> onDisabledObjects = new();
    public bool _currentState;

    protected override void OnFirstFrame()
    {
        if (trackedObject is null) return;
        SetVRState(trackedObject.ActiveInHierarchy);
    }

    protected override void OnFrame()
    {
        if (trackedObject is null) return;
        if (trackedObject.ActiveInHierarchy != _currentState) SetVRState(!_currentState);
    }

    /// <summary>Activates the follow list and deactivates the opposite list for <paramref name="state"/> true, and the reverse.</summary>
    public void SetVRState(bool state)
    {
        _currentState = state;
        foreach (var so in onEnabledObjects.ToArray())
            if (so.Exists()) so!.SetActive(state);
        foreach (var so in onDisabledObjects.ToArray())
            if (so.Exists()) so!.SetActive(!state);
    }
}
