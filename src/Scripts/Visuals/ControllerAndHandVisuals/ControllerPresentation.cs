/*
 * Searches for the device in the first frame and again in each frame that finds no valid one held,
 * so a controller that connects later still gets its model.
 */
using Engine;

/// <summary>Shows the controller model of the first XR device with the given characteristics.</summary>
public class ControllerPresentation : Behaviour
{
    public XRDeviceCharacteristics controllerCharacteristics;

    /// <summary>Controller models, named like the devices they show.</summary>
    public List<SceneObject> controllerTemplates = new();

    public XRDevice? targetDevice;

    public SceneObject? spawnedController;

    private readonly List<XRDevice> _devices = new();

    protected override void OnFirstFrame() => TryInitialize();

    protected override void OnFrame()
    {
        // The pattern fails for null as well as for a device that is no longer valid.
        if (targetDevice is not { IsValid: true }) TryInitialize();
    }

    private void TryInitialize()
    {
        _devices.Clear();
        XRRuntime.GetDevicesWithCharacteristics(controllerCharacteristics, _devices);
        if (_devices.Count == 0) return;
        targetDevice = _devices[0];
        // The device is already kept here, so without templates no model appears and the search
        // rests while the device stays valid.
        if (controllerTemplates.Count == 0) return;
        // Names must match exactly, including case; otherwise the first template stands in.
        var template = controllerTemplates.FirstOrDefault(t => t.Exists() && t.Name == targetDevice.Name);
        if (template is null)
        {
            Log.Error("Couldn't find corresponding controller model.");
            template = controllerTemplates[0];
        }

        // The fallback entry has not been checked yet and may be an empty slot.
        if (template.Exists()) spawnedController = Instantiate(template, Transform);
    }
}
