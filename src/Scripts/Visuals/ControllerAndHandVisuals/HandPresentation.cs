/*
 * Searches for an XR device with the wanted characteristics, spawns the hand under this object,
 * then feeds the trigger value to its animator each frame. OnFrame picks the step by the device's
 * validity, so an absent or lost device leads back to TryInitialize.
 */
using Engine;

/// <summary>Shows a hand model for the first XR device with the given characteristics and closes it with the trigger.</summary>
public class HandPresentation : Behaviour
{
    public const string GripParameter = "Grip";

    public XRDeviceCharacteristics controllerCharacteristics;

    /// <summary>Hand model with an animator (float parameter "Grip").</summary>
    public SceneObject? handTemplate;

    public XRDevice? targetDevice;

    public SceneObject? spawnedHand;

    public Animator? handAnimator;

    private readonly List<XRDevice> _devices = new();

    protected override void OnFirstFrame() => TryInitialize();

    protected override void OnFrame()
    {
        if (targetDevice is not { IsValid: true })
        {
            TryInitialize();
            return;
        }

        UpdateHandAnimation();
    }

    private void TryInitialize()
    {
        _devices.Clear();
        XRRuntime.GetDevicesWithCharacteristics(controllerCharacteristics, _devices);
        if (_devices.Count == 0) return;
        targetDevice = _devices[0];
        // The device is already stored here, so without a template OnFrame stops searching and no
        // hand appears.
        if (!handTemplate.Exists()) return;
        spawnedHand = Instantiate(handTemplate!, Transform);
        handAnimator = spawnedHand.GetComponentInChildren<Animator>();
    }

    private void UpdateHandAnimation()
    {
        if (!handAnimator.Exists()) return;
        // A failed read counts as 0, so the last trigger value does not linger.
        float value = targetDevice!.TryGetFeatureValue(XRFeatures.Trigger, out var trigger) ? trigger : 0f;
        handAnimator!.SetFloat(GripParameter, value);
    }
}
