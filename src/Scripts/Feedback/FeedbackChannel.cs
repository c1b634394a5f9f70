using Engine;

/// <summary>
/// A component that can show a hint. On its first frame it registers with the scene's
/// <see cref="FeedbackManager"/> (the scene object tagged "FeedbackManager") and shows a hint that
/// is already on; when destroyed it unregisters. A channel that replaces the first-frame step
/// performs those steps itself.
/// </summary>
public abstract class FeedbackChannel : Behaviour
{
    public const string ManagerTag = "FeedbackManager";

    /// <summary>The manager this channel registered with, or null.</summary>
    public FeedbackManager? feedbackManager;

    /// <summary>Which of the manager's switches decides whether this channel receives hints.</summary>
    public abstract FeedbackChannelKind Kind { get; }

    /// <summary>Show the hint.</summary>
    public abstract void OnFeedbackRequested(FeedbackCase feedbackCase);

    /// <summary>Registers with the scene's manager; without one the channel never receives hints.</summary>
    public void RegisterAtFeedbackManager()
    {
        FeedbackManager? manager = SceneObject.FindWithTag(ManagerTag)?.GetComponent<FeedbackManager>();
        if (manager is null)
        {
            return;
        }

        feedbackManager = manager;
        manager.RegisterFeedbackChannel(this);
    }

    /// <summary>Shows the manager's hint at once when one is on, whatever the manager's switches say.</summary>
    public void ActivateInCaseOfOngoingFeedback()
    {
        if (feedbackManager.Exists() && feedbackManager!.isFeedbackCurrentlyActive)
        {
            OnFeedbackRequested(FeedbackCase.UNKNOWN);
        }
    }

    public void UnregisterAtFeedbackManager() => feedbackManager?.UnregisterFeedbackChannel(this);

    protected override void OnFirstFrame()
    {
        RegisterAtFeedbackManager();
        ActivateInCaseOfOngoingFeedback();
    }

    protected override void OnDestruction() => UnregisterAtFeedbackManager();
}
