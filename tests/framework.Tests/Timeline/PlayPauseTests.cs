/*
 * Checks how a playable director is held, released, handed over and shown as progress. Each test
 * calls its class's loader, which builds the objects inside Test.Load; it then calls the component
 * under test and steps frames, so director time moves in amounts the test chooses. The two control
 * classes use frames of 0.125 s, which binary floating point holds exactly, so the frame that
 * crosses a signal is predictable. Results are read from the director's state, the hourglass's
 * active flag, the pending waits and the bar's scale.
 */
using System.Numerics;
using Engine;
using Quorvel.Timeline;
using Quorvel.UI;

namespace Framework.Tests.Timeline;

public class PlayPauseDirectorTests : SceneTest
{
    private PlayableDirector _director = null!;
    private PlayPauseDirector _control = null!;
    /// <summary>
    /// Null after Load(hourglass: false); tests that read Hourglass must load with one.
    /// </summary>
    private SceneObject? _hourglassObject;

    private SceneObject Hourglass => _hourglassObject!;

    private static TimelineAsset Timeline(double duration)
    {
        var timeline = new TimelineAsset("sequence") { FixedDuration = duration };
        return timeline;
    }

    /// <summary>A playing director held by a continue button whose first child is the hourglass.</summary>
    private void Load(TimelineAsset? timeline = null, bool hourglass = true, bool bind = true)
    {
        Test.Host.FrameDelta = 0.125f;
        Test.Load(_ =>
        {
            // PlayOnAwake keeps its default here, and the tests count on the director already
            // playing once Load returns.
            _director = new SceneObject("Director").AddComponent<PlayableDirector>();
            _director.Timeline = timeline ?? Timeline(20);
            var button = new SceneObject("Continue");
            // Created before the label so that it is the first child, and before the control is
            // added below.
            _hourglassObject = hourglass ? new SceneObject("Hourglass", button.Transform) : null;
            new SceneObject("Label", button.Transform);
            _control = button.AddComponent<PlayPauseDirector>();
        });
        Test.Frames(1);
        if (bind) _control.SetDirector(_director);
        // Hidden after binding, so a test that later finds it active knows the control switched it
        // on.
        _hourglassObject?.SetActive(false);
    }

    /// <summary>
    /// Submits straight to the button without pointer input. Load adds no Button itself, so this
    /// relies on the control's object having one.
    /// </summary>
    private void Click() => _control.GetComponent<Button>()!.OnSubmit(null);

    /// <summary>
    /// Turns one word of the step script into a call: "wait" uses the overload without a name,
    /// "wait a" the one with the name "a". The guarded cases must stay first, since the general
    /// ones read parts[1]. An unknown word throws, so a typo cannot pass as a step that did
    /// nothing.
    /// </summary>
    private void Apply(string step)
    {
        var parts = step.Split(' ');
        switch (parts[0])
        {
            case "wait" when parts.Length == 1: _control.WaitForAction(); break;
            case "wait": _control.WaitForAction(parts[1]); break;
            case "done" when parts.Length == 1: _control.DoneAction(); break;
            case "done": _control.DoneAction(parts[1]); break;
            case "pause": _control.Pause(); break;
            case "click": Click(); break;
            default: throw new ArgumentException(step);
        }
    }

    /// <summary>
    /// The rows pin the release rules. A name waited for twice is pending once, so one "done a"
    /// frees it; the unnamed wait is tracked apart from the named ones. A click releases a plain
    /// pause but not a pending wait, and "done" with nothing pending does not release a plain
    /// pause. In the last row the surplus "done" leaves no debt behind: the director is still
    /// playing after the click.
    /// </summary>
    [Theory]
    [InlineData("wait a|wait b|done a", DirectorState.Paused)]
    [InlineData("wait a|wait b|done a|done b", DirectorState.Playing)]
    [InlineData("wait a|wait b|done b|click", DirectorState.Paused)]
    [InlineData("wait a|wait a|done a", DirectorState.Playing)]
    [InlineData("wait|wait a|done a", DirectorState.Paused)]
    [InlineData("wait|wait a|done a|done", DirectorState.Playing)]
    [InlineData("wait a|wait|done|click", DirectorState.Paused)]
    [InlineData("pause|click", DirectorState.Playing)]
    [InlineData("wait a|click", DirectorState.Paused)]
    [InlineData("wait|click", DirectorState.Paused)]
    [InlineData("wait a|done b", DirectorState.Paused)]
    [InlineData("pause|done|done a", DirectorState.Paused)]
    [InlineData("wait|done|done|click", DirectorState.Playing)]
    public void A_pause_holds_until_every_wait_is_done(string steps, DirectorState expected)
    {
        Load();
        foreach (var step in steps.Split('|')) Apply(step);
        Assert.Equal(expected, _director.State);
        Assert.Equal(expected == DirectorState.Paused, Hourglass.ActiveSelf);
    }

    [Fact]
    public void A_held_director_does_not_advance_until_the_last_done()
    {
        var timeline = Timeline(20);
        timeline.AddSignal(1, "grab");
        // Bound by hand below, after the listener is registered. Only one frame of 0.125 s has run
        // by then, so the signal at 1 is still ahead.
        Load(timeline, bind: false);
        _director.GetSignalReaction("grab").AddSceneListener(_control, nameof(PlayPauseDirector.WaitForAction), "grab");
        _control.SetDirector(_director);
        Test.Until(() => _director.State == DirectorState.Paused, "the signal to pause the director");
        double heldAt = _director.Time;
        // A frame may step past the signal's time before the pause lands, hence a lower bound and
        // not equality.
        Assert.True(heldAt >= 1);
        Assert.True(Hourglass.ActiveSelf);

        // Ten frames would add 1.25 s to a running director. The click in between must not free it
        // either, because "grab" is still pending.
        Test.Frames(10);
        Click();
        Assert.Equal(heldAt, _director.Time);
        Assert.Equal(["grab"], _control.WaitingList);

        _control.DoneAction("grab");
        Test.Frames(2);
        Assert.True(_director.Time > heldAt);
        Assert.False(Hourglass.ActiveSelf);
    }

    [Fact]
    public void Played_and_stopped_notifications_drop_every_wait_and_leave_the_director_alone()
    {
        Load();
        _control.WaitForAction();
        _control.WaitForAction("a");
        Assert.True(Hourglass.ActiveSelf);

        // Called on the director, not on the control: the control learns of it through the played
        // notification and has to drop both kinds of wait.
        _director.Resume();
        Assert.Equal(DirectorState.Playing, _director.State);
        Assert.False(_control.IsWaitingForAction);
        Assert.Empty(_control.WaitingList);
        Assert.False(Hourglass.ActiveSelf);

        _control.WaitForAction("b");
        _director.Stop();
        // Dropping the last wait must not resume the director here, or the stop would be undone.
        Assert.Equal(DirectorState.Stopped, _director.State);
        Assert.Empty(_control.WaitingList);
        Assert.False(Hourglass.ActiveSelf);
    }

    [Fact]
    public void Setting_a_director_drops_the_waits_and_hands_control_to_it()
    {
        Load();
        _control.WaitForAction();
        _control.WaitForAction("a");
        PlayableDirector other = new SceneObject("Other").AddComponent<PlayableDirector>();
        other.Timeline = Timeline(5);
        // Already playing before the hand-over, so the paused state asserted below can come only
        // from the control's Pause.
        other.Play();
        _control.SetDirector(other);
        Assert.False(_control.IsWaitingForAction);
        Assert.Empty(_control.WaitingList);

        _control.Pause();
        Assert.Equal(DirectorState.Paused, other.State);
        Assert.Equal(DirectorState.Paused, _director.State); // held before the hand-over, and left so
        Click();
        Assert.Equal(DirectorState.Playing, other.State);
    }

    [Fact]
    public void Without_a_director_the_hourglass_still_follows()
    {
        Load(bind: false);
        _control.WaitForAction("a");
        Assert.True(Hourglass.ActiveSelf);
        _control.DoneAction("a");
        Assert.False(Hourglass.ActiveSelf);
        Assert.Equal(DirectorState.Playing, _director.State); // never told
    }

    [Fact]
    public void Without_an_hourglass_the_director_is_still_held_and_resumed()
    {
        Load(hourglass: false);
        _control.WaitForAction();
        Assert.Equal(DirectorState.Paused, _director.State);
        _control.DoneAction();
        Assert.Equal(DirectorState.Playing, _director.State);
        // A missing hourglass has to be tolerated quietly, without even a logged error.
        Assert.Empty(Test.Errors);
    }

    [Fact]
    public void A_destroyed_control_no_longer_follows_its_director()
    {
        Load();
        _control.WaitForAction();
        _control.WaitForAction("a");
        // Destroyed at once and not at a later frame, because the director is driven right after
        // it with no frame in between. The control's C# object stays readable, which lets the
        // waits be checked afterwards.
        EngineObject.DestroyImmediate(_control.SceneObject);

        // Still attached, the played and stopped notifications would drop the waits it held.
        _director.Resume();
        _director.Play();
        _director.Stop();
        Assert.True(_control.IsWaitingForAction);
        Assert.Equal(["a"], _control.WaitingList);
        Assert.Empty(Test.Errors);
    }
}

/// <summary>
/// Covers the manager that runs one director at a time through its own PlayPauseDirector, including
/// the key combination that skips a pause point.
/// </summary>
public class PlayPauseManagerTests : SceneTest
{
    private readonly ScriptedInputSource _keys = new();
    private PlayPauseManager _manager = null!;
    private SceneObject _managerObject = null!;
    private PlayableDirector _first = null!, _second = null!;

    private void Load(TimelineAsset? timeline = null, bool activeManager = true)
    {
        Test.Host.FrameDelta = 0.125f;
        Test.World.Input.Source = _keys;
        Test.Load(_ =>
        {
            PlayableDirector Director(string name)
            {
                var d = new SceneObject(name).AddComponent<PlayableDirector>();
                // Keeps both directors idle until Run is called, so a playing state is the
                // manager's doing.
                d.PlayOnAwake = false;
                // A timeline passed in is shared by both directors; otherwise each gets its own of
                // 20 s.
                d.Timeline = timeline ?? new TimelineAsset(name) { FixedDuration = 20 };
                return d;
            }
            _first = Director("First");
            _second = Director("Second");
            _managerObject = new SceneObject("Continue");
            new SceneObject("Hourglass", _managerObject.Transform);
            _manager = _managerObject.AddComponent<PlayPauseManager>();
            // Deactivated last, after the manager is added, so the inactive case still has a
            // complete object.
            _managerObject.SetActive(activeManager);
        });
        Test.Frames(1);
    }

    [Fact]
    public void Run_plays_the_new_director_in_place_of_the_old_and_stop_ends_it()
    {
        Load();
        _manager.Run(_first);
        var control = _manager.playPauseDirector!;
        Assert.Same(_first, control.director);
        Assert.True(_first.IsPlaying);
        Assert.True(_managerObject.ActiveSelf);

        control.WaitForAction("a");
        _manager.Run(_second);
        Assert.False(_first.Enabled);
        Assert.True(_second.Enabled && _second.IsPlaying);
        Assert.Same(_second, control.director);
        Assert.Equal(["a"], control.WaitingList); // a plain hand-over keeps what is pending

        _manager.Stop();
        Assert.Equal(DirectorState.Stopped, _second.State);
        Assert.False(_second.Enabled);
        Assert.False(control.Enabled);
        // Unlike the hand-over above, Stop clears the pending wait "a".
        Assert.Empty(control.WaitingList);
        Assert.False(_managerObject.ActiveSelf);
    }

    [Fact]
    public void Run_works_on_a_manager_whose_object_starts_inactive()
    {
        Load(activeManager: false);
        _manager.Run(_first);
        Assert.True(_managerObject.ActiveSelf);
        Assert.True(_first.IsPlaying);
        Test.Frames(2);
        Assert.True(_first.Time > 0);
    }

    /// <summary>
    /// The pause point at 0.6 lies between two frames: time goes from 0.5 to 0.625 in the frame
    /// after the keys are pressed. Both keys must go down in that same frame for the pause to be
    /// skipped; either one alone leaves the director paused.
    /// </summary>
    [Theory]
    [InlineData("Space,P", DirectorState.Playing)]
    [InlineData("Space", DirectorState.Paused)]
    [InlineData("P", DirectorState.Paused)]
    [InlineData("", DirectorState.Paused)]
    public void A_pause_point_is_skipped_when_space_and_p_go_down_in_its_frame(string keys, DirectorState expected)
    {
        var timeline = new TimelineAsset("tour") { FixedDuration = 20 };
        timeline.AddSignal(0.6, "hold");
        Load(timeline);
        _first.GetSignalReaction("hold").AddSceneListener(_manager, nameof(PlayPauseManager.Pause));
        _manager.Run(_first);
        Test.Until(() => _first.Time >= 0.5, "the director to near the pause point");

        // Removing empty entries makes the row without keys press nothing.
        foreach (var key in keys.Split(',', StringSplitOptions.RemoveEmptyEntries)) _keys.Press(key);
        Test.Frames(1);
        Assert.True(_first.Time > 0.6);
        Assert.Equal(expected, _first.State);
        Assert.Equal(keys == "Space,P", _manager.IsIgnoringPause);
    }

    /// <summary>
    /// Starts one frame earlier than the test above. The keys go down in the frame from 0.375 to
    /// 0.5, where pauses are ignored, and stay down in the frame from 0.5 to 0.625, which crosses
    /// the signal. Being held is not enough, so the pause takes effect.
    /// </summary>
    [Fact]
    public void Keys_held_from_an_earlier_frame_do_not_skip_a_pause_point()
    {
        var timeline = new TimelineAsset("tour") { FixedDuration = 20 };
        timeline.AddSignal(0.6, "hold");
        Load(timeline);
        _first.GetSignalReaction("hold").AddSceneListener(_manager, nameof(PlayPauseManager.Pause));
        _manager.Run(_first);
        Test.Until(() => _first.Time >= 0.375, "the director to near the pause point");
        _keys.Press("Space").Press("P");
        Test.Frames(1);
        Assert.True(_manager.IsIgnoringPause);
        Test.Frames(1);
        Assert.False(_manager.IsIgnoringPause);
        Assert.True(_first.Time > 0.6);
        Assert.Equal(DirectorState.Paused, _first.State);
    }
}

public class ProgressbarTests : SceneTest
{
    private Progressbar _bar = null!;
    private SceneObject _over = null!;

    private void Load(bool over = true)
    {
        Test.Load(_ =>
        {
            var bar = new SceneObject("Progress");
            var holder = new SceneObject("Holder", bar.Transform);
            // A decoy with the right name at the wrong depth. With over set to false it becomes
            // the watched object, and its scale must stay untouched.
            var nested = new SceneObject("Over", holder.Transform); // not a direct child
            nested.Transform.LocalScale = new Vector3(1, 2, 3);
            _over = over ? new SceneObject("Over", bar.Transform) : nested;
            _over.Transform.LocalScale = new Vector3(1, 2, 3);
            _bar = bar.AddComponent<Progressbar>();
        });
    }

    /// <summary>
    /// A null duration gives a director with no timeline, which is a different case from a timeline
    /// of length 0.
    /// </summary>
    private static PlayableDirector Director(double? duration, double time)
    {
        var d = new SceneObject("Director").AddComponent<PlayableDirector>();
        d.PlayOnAwake = false;
        if (duration is { } length) d.Timeline = new TimelineAsset("t") { FixedDuration = length };
        d.Time = time;
        return d;
    }

    /// <summary>
    /// Only x is scaled, to time over duration: 5 / 20 = 0.25. Without a usable duration there is
    /// no fraction to compute, so the bar keeps the last 0.25 and does not fall back to 0 or 1.
    /// </summary>
    [Fact]
    public void The_bar_follows_the_director_and_keeps_its_scale_without_a_duration()
    {
        Load();
        Test.Frames(1);
        Assert.Equal(new Vector3(1, 2, 3), _over.Transform.LocalScale); // no director

        _bar.SetDirector(Director(20, 5));
        Test.Frames(1);
        Assert.Equal(new Vector3(0.25f, 2, 3), _over.Transform.LocalScale);

        _bar.SetDirector(Director(0, 0));
        Test.Frames(1);
        Assert.Equal(new Vector3(0.25f, 2, 3), _over.Transform.LocalScale);

        _bar.SetDirector(Director(null, 0)); // no timeline at all
        Test.Frames(1);
        Assert.Equal(new Vector3(0.25f, 2, 3), _over.Transform.LocalScale);
    }

    [Fact]
    public void Without_a_direct_child_named_over_the_bar_does_nothing()
    {
        Load(over: false);
        // Half of the timeline has passed, so a bar that wrongly found the nested object would
        // show an x scale of 0.5.
        _bar.director = Director(20, 10);
        Test.Frames(2);
        Assert.Equal(new Vector3(1, 2, 3), _over.Transform.LocalScale);
        Assert.Empty(Test.Errors);
    }
}
