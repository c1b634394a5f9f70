using Engine;

namespace Quorvel.Adapters.EngineXR;

/// <summary>The places where the desktop rig meets the engine's XR runtime and interaction toolkit.</summary>
internal static class XRBindings
{
    /// <summary>Whether the XR runtime has an active loader (false without XR settings).</summary>
    public static bool HasActiveLoader => XRRuntime.HasActiveLoader;

    /// <summary>Switches the tracked-pose component on that object, when it has one.</summary>
    public static void SetTrackedPoseEnabled(SceneObject sceneObject, bool enabled)
    {
        var pose = sceneObject.GetComponent<TrackedPose>();
        if (pose is not null) pose.Enabled = enabled;
    }

    /// <summary>Scene objects of every device simulator in the loaded scenes, inactive ones included.</summary>
    public static IEnumerable<SceneObject> DeviceSimulatorObjects() =>
        SceneObject.FindAllOfType<DeviceSimulator>(includeInactive: true).Select(s => s.SceneObject).Distinct().ToArray();

    /// <summary>Scene objects of every tracked-pose component in the loaded scenes, inactive ones included.</summary>
    public static IEnumerable<SceneObject> TrackedPoseObjects() =>
        SceneObject.FindAllOfType<TrackedPose>(includeInactive: true).Select(p => p.SceneObject).Distinct().ToArray();

    /// <summary>The first active interactor on the object or below it.</summary>
    public static XRInteractorLink? FindInteractor(SceneObject root)
    {
        var interactor = root.GetComponentInChildren<Interactor>();
        return interactor is null ? null : new XRInteractorLink(interactor);
    }
}

/// <summary>The rig's subscription to an interactor's select-entered and select-exited events.</summary>
internal sealed class XRInteractorLink(Interactor interactor)
{
    private Action<SelectEnterEventArgs>? _entered;
    private Action<SelectExitEventArgs>? _exited;

    public Interactor Interactor { get; } = interactor;

    public void Bind(Action<SceneObject> onHold, Action onRelease)
    {
        Unbind();
        _entered = args => onHold(args.Interactable.SceneObject);
        _exited = _ => onRelease();
        Interactor.SelectEntered.AddListener(_entered);
        Interactor.SelectExited.AddListener(_exited);
    }

    public void Unbind()
    {
        if (_entered is not null) Interactor.SelectEntered.RemoveListener(_entered);
        if (_exited is not null) Interactor.SelectExited.RemoveListener(_exited);
        _entered = null;
        _exited = null;
    }
}
