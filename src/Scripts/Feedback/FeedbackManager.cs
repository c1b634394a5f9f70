using Engine;

/// <summary>
/// Decides when a hint is due: after <see cref="TimeThreshold"/> seconds of play without a correct
/// placement or after <see cref="ErrorThreshold"/> wrong placements. A hint is requested once and
/// stays on until the next correct placement, run start or run end; a run start or a correct
/// placement also restarts both counters.
/// </summary>
public class FeedbackManager : Behaviour
{
    public int ErrorThreshold = 3;
    public float TimeThreshold = 10f;
    public bool NotifyTubes;
    public bool NotifyPackages = true;
    public bool NotifyNatTable = true;

    public List<FeedbackChannel> feedbackChannels = new();
    public int errorCounter;
    public float timeCounter;

    private bool _listening;

    /// <summary>A hint has been given and not yet cleared.</summary>
    public bool isFeedbackCurrentlyActive { get; set; }

    public void RegisterFeedbackChannel(FeedbackChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        if (!feedbackChannels.Contains(channel))
        {
            feedbackChannels.Add(channel);
        }
    }

    public void UnregisterFeedbackChannel(FeedbackChannel channel) => feedbackChannels.Remove(channel);

    /// <summary>Sends a hint to the registered channels whose kind is switched on, in registration order.</summary>
    public void RequestFeedback(FeedbackCase feedbackCase)
    {
        foreach (FeedbackChannel channel in feedbackChannels.ToArray())
        {
            if (channel.Exists() && Wants(channel.Kind))
            {
                channel.OnFeedbackRequested(feedbackCase);
            }
        }
    }

    /// <summary>Whether a hint is due now (a threshold passed and no hint is on), without acting on it.</summary>
    public bool AreFeedbackConditionsMet() =>
        (timeCounter >= TimeThreshold || errorCounter >= ErrorThreshold) && !isFeedbackCurrentlyActive;

    public FeedbackCase DetermineFeedbackCase() =>
        throw new NotImplementedException("Case-specific hints are not available; every hint is FeedbackCase.UNKNOWN.");

    protected override void OnFirstFrame()
    {
        Run.CorrectPackagePlacement += ResetCounters;
        Run.RunStarted += ResetCounters;
        Run.WrongPackagePlacement += IncreaseTriesCounter;
        Run.RunFinished += OnRunFinished;
        _listening = true;
    }

    protected override void OnFrame()
    {
        // While the run in progress has no package in play (the tutorial's talks, the moments
        // between two packages) the learner has nothing to place and a hint nothing to show: the
        // time waits and a due hint stays due, so the first blink comes at the threshold of play.
        if (!PackageInPlay())
        {
            return;
        }

        timeCounter += Time.Delta;
        if (AreFeedbackConditionsMet())
        {
            RequestFeedback(FeedbackCase.UNKNOWN);
            isFeedbackCurrentlyActive = true;
        }
    }

    protected override void OnDestruction()
    {
        if (!_listening)
        {
            return;
        }

        Run.CorrectPackagePlacement -= ResetCounters;
        Run.RunStarted -= ResetCounters;
        Run.WrongPackagePlacement -= IncreaseTriesCounter;
        Run.RunFinished -= OnRunFinished;
        _listening = false;
    }

    private void ResetCounters(object? sender, RunEventArgs e)
    {
        errorCounter = 0;
        timeCounter = 0f;
        isFeedbackCurrentlyActive = false;
    }

    private void IncreaseTriesCounter(object? sender, RunEventArgs e) => errorCounter++;

    private void OnRunFinished(object? sender, RunEventArgs e) => isFeedbackCurrentlyActive = false;

    // Without a run controller there is no knowing; the manager then counts every frame.
    private static bool PackageInPlay()
    {
        if (RunController.CurrentRunController is not { } run) return true;
        foreach (var package in run.CurrentPackages)
        {
            if (package.Exists()) return true;
        }
        return false;
    }

    private bool Wants(FeedbackChannelKind kind) => kind switch
    {
        FeedbackChannelKind.Tube => NotifyTubes,
        FeedbackChannelKind.Package => NotifyPackages,
        FeedbackChannelKind.NatTable => NotifyNatTable,
        _ => false,
    };
}
