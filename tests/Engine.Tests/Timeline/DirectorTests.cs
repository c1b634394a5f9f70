/*
 * Plays timelines through PlayableDirector and checks time, clip weights, notifications and wrap
 * modes. TestHost advances the engine by fixed frames, either a set number with Frames or until a
 * condition holds with Until. A RecordingTrack keeps the mixers it created, the time and weights
 * of each successful evaluation, and a text log, so a test can compare what the director did frame
 * by frame. Scene objects are mostly made inside the callback of Load, which lets a director be
 * set up before it starts by itself.
 */
namespace Engine.Tests.Timeline;

public class DirectorTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so summed frame times can be compared with == and
    /// used as dictionary keys.
    /// </summary>
    private readonly TestHost _t = new(frameDelta: 0.125f);
    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Takes start and end times, while AddClip wants a start and a duration: (0, 2, 1.5, 3.5)
    /// gives two clips of 2 s that share 1.5 to 2. That shared span is what makes them cross-fade.
    /// </summary>
    private static (TimelineAsset Timeline, RecordingTrack Track) TwoOverlappingClips(double aStart, double aEnd, double bStart, double bEnd)
    {
        var timeline = new TimelineAsset("instructions");
        var track = timeline.AddTrack<RecordingTrack>("text");
        track.AddClip(new NoteClip { Template = { Text = "a" } }, aStart, aEnd - aStart);
        track.AddClip(new NoteClip { Template = { Text = "b" } }, bStart, bEnd - bStart);
        return (timeline, track);
    }

    /// <summary>
    /// Timeline and PlayOnAwake are set inside the callback, before the director can start. With
    /// playOnAwake true the first evaluation has already happened when this returns, so handlers
    /// added afterwards miss the first Played.
    /// </summary>
    private PlayableDirector AddDirector(TimelineAsset? timeline, bool playOnAwake = true, string name = "director")
    {
        PlayableDirector director = null!;
        _t.Load(_ =>
        {
            director = new SceneObject(name).AddComponent<PlayableDirector>();
            director.PlayOnAwake = playOnAwake;
            director.Timeline = timeline;
        });
        return director;
    }

    [Fact]
    public void Two_overlapping_clips_cross_fade_into_input_weights_frame_by_frame()
    {
        var (timeline, track) = TwoOverlappingClips(0, 2, 1.5, 3.5);
        var director = AddDirector(null, playOnAwake: false);
        var label = new SceneObject("label");
        director.Timeline = timeline;
        // The binding is set before Play so that the very first evaluation already sees the label.
        director.SetBinding(track, label);
        director.Play();
        _t.Until(() => director.State == DirectorState.Stopped, "the director plays to the end", 100);

        Assert.Equal(2, track.Mixers[0].InputCountAtCreation);
        // ToDictionary throws on a duplicate key, so this also proves that no time was evaluated
        // twice.
        var byTime = track.Frames.ToDictionary(f => f.Time, f => f.Weights);
        // Inside the overlap b's weight is (time - 1.5) / 0.5, so 1.625 gives 0.25 and a gets the
        // rest. At 3.5 b still has full weight, because its end is also the end of the timeline.
        var expected = new (double Time, float A, float B)[]
        {
            (0, 1, 0), (1, 1, 0), (1.5, 1, 0), (1.625, 0.75f, 0.25f), (1.75, 0.5f, 0.5f),
            (1.875, 0.25f, 0.75f), (2, 0, 1), (3, 0, 1), (3.5, 0, 1),
        };
        foreach (var (time, a, b) in expected)
        {
            Assert.True(byTime.ContainsKey(time), $"no evaluation at {time}");
            Assert.Equal(a, byTime[time][0], 5);
            Assert.Equal(b, byTime[time][1], 5);
        }
        Assert.All(track.Frames, f => Assert.Same(label, f.Binding));
        Assert.Equal(29, track.Frames.Count); // 0 to 3.5 in steps of 0.125
    }

    [Fact]
    public void Weights_at_a_time_set_by_hand_follow_the_overlap()
    {
        var (timeline, track) = TwoOverlappingClips(0, 5, 4, 9);
        var director = AddDirector(timeline);
        // Setting the time evaluates at once, with no frame in between: (4.6 - 4) / (5 - 4) gives
        // b 0.6 and leaves a 0.4.
        director.Time = 4.6;
        var last = track.Frames[^1];
        Assert.Equal(4.6, last.Time, 9);
        Assert.Equal(0.4f, last.Weights[0], 4);
        Assert.Equal(0.6f, last.Weights[1], 4);
        Assert.Equal(9.0, director.Duration);
    }

    [Theory]
    [InlineData(0.0, 0.0, 0.0, 1.0)]     // no fades: full weight from the start
    [InlineData(1.0, 0.0, 0.5, 0.5)]     // ease in over 1 s
    [InlineData(0.0, 2.0, 3.5, 0.25)]    // ease out over the last 2 s of [0, 4]
    [InlineData(0.0, 0.0, 4.0, 0.0)]     // the end of a clip that is not the timeline's end is off the clip
    [InlineData(0.0, 0.0, -0.5, 0.0)]
    public void Ease_in_and_out_shape_a_single_clip(double easeIn, double easeOut, double time, double expected)
    {
        // The fixed length of 10 puts the timeline's end well past the clip's end at 4, which the
        // case at time 4 depends on.
        var timeline = new TimelineAsset { FixedDuration = 10 };
        var clip = timeline.AddTrack<ClipTrack>().AddClip(new NoteClip(), 0, 4);
        clip.EaseInDuration = easeIn;
        clip.EaseOutDuration = easeOut;
        // Needs no director, as the weight comes from the clip alone: easing in gives 0.5 / 1 =
        // 0.5, easing out gives (4 - 3.5) / 2 = 0.25.
        Assert.Equal(expected, clip.WeightAt(time, timeline.Duration), 5);
    }

    [Fact]
    public void Play_pause_resume_and_stop_raise_their_notifications_and_drive_time()
    {
        var (timeline, track) = TwoOverlappingClips(0, 2, 1.5, 3.5);
        var director = AddDirector(timeline, playOnAwake: false);
        // Notifications go into the track's own log, so their order relative to the mixer's
        // entries can be checked in one list.
        var events = track.Log;
        director.Played += d => events.Add($"played {d.Time}");
        director.Paused += d => events.Add($"paused {d.Time}");
        director.Stopped += d => events.Add($"stopped {d.Time}");

        _t.Frames(2);
        Assert.Equal(DirectorState.Stopped, director.State);
        Assert.Empty(events);

        director.Play();
        // Play raises Played first and then evaluates at once, before any frame has run.
        Assert.Equal(["played 0", "mix"], events);
        _t.Frames(4);
        Assert.Equal(0.5, director.Time);
        director.Pause();
        _t.Frames(4);
        Assert.Equal(0.5, director.Time);
        director.Pause();          // no second notification
        director.Resume();
        _t.Frames(2);
        Assert.Equal(0.75, director.Time);
        // Time is already back at 0 when Stopped is raised, and the second Stop adds nothing to
        // the log.
        director.Stop();
        director.Stop();
        Assert.Equal(DirectorState.Stopped, director.State);
        Assert.Null(director.Instance);
        Assert.Equal(0, director.Time);
        // The first five mixes are one from Play and four from the frames up to 0.5. The paused
        // frames add none, and Resume raises Played without an evaluation of its own, so two
        // frames give two more.
        var expected = new List<string> { "played 0", "mix", "mix", "mix", "mix", "mix", "paused 0.5", "played 0.5", "mix", "mix", "mixer destroyed", "stopped 0" };
        Assert.Equal(expected, events);
    }

    [Fact]
    public void Reaching_the_end_tears_down_before_the_stopped_notification_and_a_new_play_builds_afresh()
    {
        var timeline = new TimelineAsset();
        var track = timeline.AddTrack<RecordingTrack>();
        var log = new StepRecorder();
        // The clip runs from 0.25 to 0.75, so it is entered after the start and its end coincides
        // with the timeline's.
        track.AddClip(new NoteClip { Template = { Text = "hello", Log = log } }, 0.25, 0.5);
        var director = AddDirector(timeline);
        // Writes to the same recorder as the behaviour, which shows that the behaviour is
        // destroyed before Stopped is raised.
        director.Stopped += _ => log.Add("stopped");
        _t.Until(() => director.State == DirectorState.Stopped, "the end of the timeline", 20);
        Assert.Equal(["enter hello", "exit hello", "destroy hello", "stopped"], log.Lines);
        Assert.Equal("mixer destroyed", track.Log[^1]);

        director.Play();
        Assert.Equal(2, track.Mixers.Count);
        Assert.NotSame(track.Mixers[0], track.Mixers[1]);
    }

    [Fact]
    public void Play_starts_at_a_time_set_while_stopped_else_at_the_initial_time()
    {
        var (timeline, track) = TwoOverlappingClips(0, 2, 1.5, 3.5);
        var director = AddDirector(timeline, playOnAwake: false);
        director.InitialTime = 0.5;
        // A time set while stopped wins over InitialTime, but for one Play only: Stop goes back to
        // 0.5, and the next Play starts there.
        director.Time = 1.75;
        director.Play();
        Assert.Equal(1.75, track.Frames[^1].Time);
        director.Stop();
        Assert.Equal(0.5, director.Time);
        director.Play();
        Assert.Equal(0.5, track.Frames[^1].Time);

        var (other, otherTrack) = TwoOverlappingClips(0, 1, 0.5, 1.5);
        director.Play(other);
        Assert.Same(other, director.Timeline);
        Assert.Equal("mixer destroyed", track.Log[^1]);
        // No frame has run since the last Play, so 0.5 is both the initial time and the time the
        // first timeline had reached.
        Assert.Equal(0.5, otherTrack.Frames[^1].Time);
    }

    [Fact]
    public void Hold_stays_on_the_last_frame_and_loop_starts_over()
    {
        var (timeline, _) = TwoOverlappingClips(0, 0.5, 0.25, 1);
        PlayableDirector hold = null!, loop = null!;
        int holdStops = 0;
        _t.Load(_ =>
        {
            hold = new SceneObject("hold").AddComponent<PlayableDirector>();
            hold.WrapMode = DirectorWrapMode.Hold;
            hold.Timeline = timeline;
            hold.Stopped += _ => holdStops++;
            loop = new SceneObject("loop").AddComponent<PlayableDirector>();
            loop.WrapMode = DirectorWrapMode.Loop;
            loop.Timeline = timeline;
            hold.Play();
            loop.Play();
        });
        _t.Frames(11); // 1.375 s
        Assert.True(hold.IsPlaying);
        // Time is held at the duration of 1 s although 1.375 s have passed, and Stopped is not
        // raised for it.
        Assert.Equal(1.0, hold.Time);
        Assert.Equal(0, holdStops);
        Assert.True(loop.IsPlaying);
        // 1.375 s less one full pass of 1 s leaves 0.375.
        Assert.Equal(0.375, loop.Time, 9);
    }

    [Fact]
    public void A_director_without_timeline_has_no_duration_and_playing_it_does_nothing()
    {
        var director = AddDirector(null);
        int notifications = 0;
        director.Played += _ => notifications++;
        director.Stopped += _ => notifications++;
        director.Play();
        director.Pause();
        director.Stop();
        _t.Frames(2);
        Assert.Equal(0, director.Duration);
        Assert.Equal(DirectorState.Stopped, director.State);
        Assert.Equal(0, notifications);
    }

    [Fact]
    public void An_empty_timeline_plays_for_one_frame_and_stops()
    {
        // Does not play on awake, so that the handlers below are in place before Played is raised.
        var director = AddDirector(new TimelineAsset("empty"), playOnAwake: false);
        var events = new List<string>();
        director.Played += d => events.Add($"played {d.Duration}");
        director.Stopped += _ => events.Add("stopped");
        director.Play();
        _t.Frames(1);
        Assert.Equal(["played 0", "stopped"], events);
    }

    [Fact]
    public void A_disabled_or_inactive_director_holds_its_time_and_time_scale_only_slows_game_time()
    {
        var (timeline, _) = TwoOverlappingClips(0, 5, 4, 9);
        PlayableDirector game = null!, real = null!;
        _t.Load(_ =>
        {
            game = new SceneObject("game").AddComponent<PlayableDirector>();
            real = new SceneObject("real").AddComponent<PlayableDirector>();
            real.UpdateMode = DirectorUpdateMode.UnscaledTime;
            // Both directors share one timeline asset, yet each keeps its own time.
            game.Timeline = real.Timeline = timeline;
            game.Play();
            real.Play();
        });
        _t.Frames(2);
        // Two ways to halt a director: disabling the component, and deactivating the object that
        // carries it.
        game.Enabled = false;
        real.SceneObject.SetActive(false);
        _t.Frames(2);
        Assert.Equal(0.25, game.Time);
        Assert.Equal(0.25, real.Time);
        game.Enabled = true;
        real.SceneObject.SetActive(true);
        // TimeScale is static, so the finally block restores it even when an assert throws. At
        // scale 0 the game-time director stands still, while the unscaled one gains 2 * 0.125 s.
        Time.TimeScale = 0f;
        try
        {
            _t.Frames(2);
            Assert.Equal(0.25, game.Time);
            Assert.Equal(0.5, real.Time);
        }
        finally { Time.TimeScale = 1f; }
    }

    [Fact]
    public void A_failing_mixer_is_logged_and_the_other_tracks_still_evaluate_while_muted_ones_do_not()
    {
        var timeline = new TimelineAsset();
        var failing = timeline.AddTrack<RecordingTrack>("failing");
        var working = timeline.AddTrack<RecordingTrack>("working");
        var muted = timeline.AddTrack<RecordingTrack>("muted");
        foreach (var t in new[] { failing, working, muted }) t.AddClip(new NoteClip(), 0, 1);
        failing.Throw = true;
        muted.Muted = true;
        AddDirector(timeline);
        _t.Frames(3);
        // One evaluation at load and three from the frames. The failing mixer is called again each
        // time, and each failure is logged.
        Assert.Equal(4, _t.Errors.Length);
        Assert.Contains("mixer failure", _t.Errors[0]);
        Assert.Equal(4, working.Frames.Count);
        Assert.Empty(muted.Frames);
    }

    [Fact]
    public void Every_director_of_the_loaded_scenes_is_found_active_or_not()
    {
        PlayableDirector onInactive = null!, disabled = null!, child = null!;
        Scene scene = null!;
        _t.Load(s =>
        {
            scene = s;
            new SceneObject("a").AddComponent<PlayableDirector>();
            var hidden = new SceneObject("hidden");
            onInactive = hidden.AddComponent<PlayableDirector>();
            hidden.SetActive(false);
            disabled = new SceneObject("b").AddComponent<PlayableDirector>();
            disabled.Enabled = false;
            var parent = new SceneObject("parent");
            parent.SetActive(false);
            // This object is active itself and inactive only through its parent.
            child = new SceneObject("child", parent.Transform).AddComponent<PlayableDirector>();
        });
        Assert.Equal(["a", "hidden", "b", "child"], PlayableDirector.FindAll().Select(d => d.Name));
        // Only inactive objects are left out, whether through themselves or a parent; "b" stays,
        // since just its component is disabled.
        Assert.Equal(["a", "b"], PlayableDirector.FindAll(includeInactive: false).Select(d => d.Name));
        Assert.Equal(4, PlayableDirector.FindAll(scene).Length);
        Assert.Contains(child, PlayableDirector.FindAll(scene));
    }
}
