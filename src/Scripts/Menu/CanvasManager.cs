using Engine;

/// <summary>Opens and closes the settings canvas with an input action.</summary>
public class CanvasManager : Behaviour
{
    public SceneObject? SettingsCanvas;
    public InputActionReference? MenuAction;

    protected override void OnEnabled()
    {
        if (MenuAction is not null) MenuAction.Action.Performed += OnMenuPerformed;
    }

    protected override void OnDisabled()
    {
        if (MenuAction is not null) MenuAction.Action.Performed -= OnMenuPerformed;
    }

    // A scene is drawn once before its first frame: closed from its creation on, the canvas does
    // not show in that first picture.
    protected override void OnCreate()
    {
        if (SettingsCanvas.Exists()) SettingsCanvas!.SetActive(false);
    }

    protected override void OnFirstFrame()
    {
        if (SettingsCanvas.Exists()) SettingsCanvas!.SetActive(false);
    }

    private void OnMenuPerformed(InputActionContext context) => Toggle();

    public void Toggle()
    {
        if (SettingsCanvas.Exists()) SettingsCanvas!.SetActive(!SettingsCanvas.ActiveSelf);
    }
}
