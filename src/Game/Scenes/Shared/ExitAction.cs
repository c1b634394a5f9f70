using Engine;

/// <summary>The exit action of a scene: Escape ends the run in a play room and quits in the menu.</summary>
public static class ExitAction
{
    public const string Key = "Escape";

    /// <summary>Adds the exit action to the scene being built.</summary>
    public static AbortGame Add()
    {
        var exit = new SceneObject("Exit Action");
        var abort = exit.AddComponent<AbortGame>();
        var events = exit.AddComponent<InputActionEvents>();
        events.Action = new InputAction("Exit", Key);
        events.Performed.AddSceneListener(abort, nameof(AbortGame.OnExitPerformed));
        return abort;
    }
}
