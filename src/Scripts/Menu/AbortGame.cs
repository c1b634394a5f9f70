using Engine;

/// <summary>The exit action: ends the run in a play scene, quits in the menu; once per scene.</summary>
public class AbortGame : Behaviour
{
    public const float EndRunDelay = 1.5f;

    public static bool eventMuted;

    protected override void OnFirstFrame() => eventMuted = false;

    public void OnExitPerformed()
    {
        if (eventMuted) return;
        eventMuted = true;
        Log.Info("ExitPerformed Detected");
        if (SceneManager.ActiveScene?.BuildIndex != PlayRoomNames.MenuBuildIndex)
        {
            RunController.CurrentRunController?.EndRun(EndRunDelay);
        }
        else
        {
            Application.Quit();
        }
    }
}
