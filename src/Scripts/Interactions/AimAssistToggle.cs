/*
 * Sets the scene object's active state from the current setting on the first frame and again at
 * each settings notification. The subscription lasts until destruction, not deactivation, so a
 * switched-off object can still be switched on again.
 */
using Engine;

/// <summary>Keeps its scene object active exactly while the aim-assist setting is on.</summary>
public class AimAssistToggle : Behaviour
{
    [NotCopied]
    private bool _attached;

    public void ApplyAimAssist()
    {
        Settings? settings = Settings.Instance;
        if (settings is null || !SceneObject.IsAlive)
        {
            return;
        }

        SceneObject.SetActive(settings.aimAssist == Settings.AimAssistMode.ON);
    }

    protected override void OnFirstFrame()
    {
        Settings.OnSettingChange += ApplyAimAssist;
        _attached = true;
        ApplyAimAssist();
    }

    protected override void OnDestruction()
    {
        if (_attached)
        {
            Settings.OnSettingChange -= ApplyAimAssist;
            _attached = false;
        }
    }
}
