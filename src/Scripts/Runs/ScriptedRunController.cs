using System.Collections;
using Engine;
using Quorvel.xAPI.Tracking;

/// <summary>
/// Plays the scripted run of eighteen packages: starts the transfer of learning statements in its
/// first frame, creates the run and labels the tubes, and starts the run two seconds later. Every
/// correct placement brings the next package of the script; after the last one the run ends.
/// </summary>
public class ScriptedRunController : RunController
{
    public const int ScriptedTubeCount = 5;

    /// <summary>Seconds between the run's creation and its start.</summary>
    public const float StartDelay = 2f;

    [NotCopied]
    private bool _runStartedAttached;

    [NotCopied]
    private Routine? _delayedStart;

    public override void InitializeRun()
    {
        CurrentRunController = this;
        IpUtils.ResetIpCounter();
        var run = new ScriptedRun(ScriptedTubeCount);
        tubeCount = ScriptedTubeCount;
        BindTubes(run);
        SubscribeToTubeEvents();
        _delayedStart = StartRoutine(StartAfterDelay(run));
    }

    public void OnRunStarted(object? sender, RunEventArgs e) => SpawnNextPackage(0);

    /// <summary>The next package of the script; the kind is ignored.</summary>
    public override void SpawnNextPackage(Difficulty difficulty)
    {
        if (Run.CurrentRun is not ScriptedRun run)
        {
            return;
        }

        Package? package = run.GetNextScriptedPackage();
        if (package is null)
        {
            EndRun(5);
            return;
        }

        SpawnAtSource(package);
    }

    /// <summary>The base's end of the run; a run ended before its delayed start never starts.</summary>
    public override void EndRun(float delay)
    {
        StopRoutine(_delayedStart);
        _delayedStart = null;
        base.EndRun(delay);
    }

    /// <summary>Bound in the scene to a control: back to the menu at the next frame.</summary>
    public void BackToMainMenu() => EndRun(0);

    // The run sends no statements of its own; these stay empty.
    public void SubscribeTrackingEvents()
    {
    }

    public void UnsubscribeTrackingEvents()
    {
    }

    protected override void OnFirstFrame()
    {
        Run.RunStarted += OnRunStarted;
        _runStartedAttached = true;
        LrsController.Instance?.StartTracking();
        InitializeRun();
    }

    protected override void OnDestruction()
    {
        if (_runStartedAttached)
        {
            Run.RunStarted -= OnRunStarted;
            _runStartedAttached = false;
        }

        base.OnDestruction();
    }

    private IEnumerator StartAfterDelay(Run run)
    {
        yield return new WaitSeconds(StartDelay);
        run.Start();
        StartTime = Time.GameTime;
    }
}
