using System.Collections;
using Engine;

/// <summary>
/// Plays the transition and loads a scene asynchronously, one load per component: the component
/// goes with its scene, so it never needs to start a second one.
/// </summary>
public class SceneTransitionScript : Behaviour
{
    public const string TransitionTrigger = "StartTransition";

    public const int TableSceneIndex = 1;
    public const int PedestalsSceneIndex = 2;
    public const int WalkingSceneIndex = 3;

    /// <summary>Plays the transition (trigger "StartTransition").</summary>
    public Animator? Animator;

    public bool sceneTransitioning;

    /// <summary>Starts loading build index <paramref name="i"/> unless a load is already under way.</summary>
    public void LoadSceneIfPossible(int i)
    {
        if (sceneTransitioning) return;
        sceneTransitioning = true;
        StartRoutine(LoadScene(i));
    }

    private IEnumerator LoadScene(int i)
    {
        Log.Info("Loading scene " + i);
        if (Animator.Exists()) Animator!.SetTrigger(TransitionTrigger);
        yield return Wait.EndOfFrame;
        var load = SceneManager.LoadSceneAsync(i);
        while (!load.IsDone) yield return Wait.NextFrame;
    }

    /// <summary>
    /// Starts the run of the chosen version. The start mode stays as it is, except that a tutorial
    /// mode left from an earlier tutorial becomes a run: this opener starts a run, never the tutorial.
    /// </summary>
    public void OpenRunScene()
    {
        if (StartArguments.Instance is { mode: StartArguments.StartMode.TUTORIAL } arguments)
        {
            arguments.mode = StartArguments.StartMode.RANDOM;
        }

        bool walking = StartArguments.Instance is { version: StartArguments.Version.WALKING };
        LoadSceneIfPossible(walking ? PedestalsSceneIndex : TableSceneIndex);
    }

    public void OpenTableScene()
    {
        SetMode(StartArguments.StartMode.RANDOM);
        LoadSceneIfPossible(TableSceneIndex);
    }

    public void OpenPedestalsScene()
    {
        SetMode(StartArguments.StartMode.RANDOM);
        LoadSceneIfPossible(PedestalsSceneIndex);
    }

    public void OpenWalkingScene()
    {
        SetMode(StartArguments.StartMode.RANDOM);
        LoadSceneIfPossible(WalkingSceneIndex);
    }

    public void OpenTutorialScene()
    {
        SetMode(StartArguments.StartMode.TUTORIAL);
        LoadSceneIfPossible(TableSceneIndex);
    }

    private static void SetMode(StartArguments.StartMode mode)
    {
        if (StartArguments.Instance is { } arguments) arguments.mode = mode;
        else Log.Warning("No start arguments to set the start mode " + mode + " in; the next scene starts with its own.");
    }
}
