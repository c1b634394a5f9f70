using Engine;

namespace Quorvel.Timeline;

/// <summary>
/// Holds a timeline director at chosen points until the actions it waits for are done and the
/// learner presses the continue button of its own object; shows its first child, the hourglass,
/// while the director is held.
/// </summary>
[Requires(typeof(Button))]
public class PlayPauseDirector : Behaviour
{
    public PlayableDirector? director;

    private bool _isWaitingForAction;
    [NotCopied] private SceneObject? _hourglass;
    [NotCopied] private bool _hourglassTaken;
    private List<string> _waitingList = new();

    [NotCopied] private Button? _button;
    [NotCopied] private readonly List<PlayableDirector> _subscribed = new();

    /// <summary>Whether the unnamed wait is pending.</summary>
    public bool IsWaitingForAction => _isWaitingForAction;

    /// <summary>The actions still waited for, in the order they were asked for.</summary>
    public IReadOnlyList<string> WaitingList => _waitingList;

    protected override void OnFirstFrame()
    {
        _button = GetComponent<Button>();
        _button?.OnClick.AddListener(Continue);
        TakeHourglass();
    }

    protected override void OnDestruction()
    {
        _button?.OnClick.RemoveListener(Continue);
        // the directors may outlive this component
        foreach (var d in _subscribed)
        {
            d.Played -= OnDirectorPlayed;
            d.Stopped -= OnDirectorStopped;
        }
        _subscribed.Clear();
    }

    /// <summary>Controls <paramref name="d"/> from now on: drops every wait and follows its played and stopped notifications.</summary>
    public void SetDirector(PlayableDirector? d)
    {
        director = d;
        _isWaitingForAction = false;
        _waitingList.Clear();
        if (d is null) return;
        d.Played -= OnDirectorPlayed;
        d.Played += OnDirectorPlayed;
        d.Stopped -= OnDirectorStopped;
        d.Stopped += OnDirectorStopped;
        if (!_subscribed.Contains(d)) _subscribed.Add(d);
    }

    /// <summary>Pauses until <see cref="DoneAction()"/> is called (and nothing else is pending).</summary>
    public void WaitForAction()
    {
        _isWaitingForAction = true;
        Pause();
    }

    /// <summary>Pauses until <see cref="DoneAction(string)"/> is called with <paramref name="actionName"/> (and nothing else is pending).</summary>
    public void WaitForAction(string actionName)
    {
        if (!_waitingList.Contains(actionName)) _waitingList.Add(actionName);
        Pause();
    }

    /// <summary>Ends the unnamed wait and goes on when nothing else is pending; ignored when no unnamed wait is pending.</summary>
    public void DoneAction()
    {
        if (!_isWaitingForAction) return;
        _isWaitingForAction = false;
        Continue();
    }

    /// <summary>Ends the wait for <paramref name="actionName"/> and goes on when it was the last; ignored for a name not waited for.</summary>
    public void DoneAction(string actionName)
    {
        if (!_waitingList.Remove(actionName)) return;
        if (_waitingList.Count == 0) Continue();
    }

    /// <summary>Pauses the director and shows the hourglass.</summary>
    public void Pause()
    {
        if (director.Exists()) director!.Pause();
        ShowHourglass(true);
    }

    /// <summary>Resumes the director and hides the hourglass, unless an action is still waited for.</summary>
    public void Continue()
    {
        if (_isWaitingForAction || _waitingList.Count > 0) return;
        if (director.Exists()) director!.Resume();
        ShowHourglass(false);
    }

    /// <summary>Drops every wait and hides the hourglass; the director keeps its state.</summary>
    public void IsNotWaitingAnymore()
    {
        _isWaitingForAction = false;
        _waitingList.Clear();
        ShowHourglass(false);
    }

    public void ShowHourglass(bool show)
    {
        TakeHourglass();
        if (_hourglass.Exists()) _hourglass!.SetActive(show);
    }

    private void OnDirectorPlayed(PlayableDirector d) => IsNotWaitingAnymore();

    private void OnDirectorStopped(PlayableDirector d) => IsNotWaitingAnymore();

    // The hourglass is the first child; taken on the first frame, or earlier when a pause comes first.
    private void TakeHourglass()
    {
        if (_hourglassTaken) return;
        _hourglassTaken = true;
        _hourglass = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject : null;
    }
}
