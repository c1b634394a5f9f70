/*
 * Checks what a director builds from a timeline asset when it plays: copies of clip behaviours,
 * resolved scene references, bindings and signal calls. The asset is shared, while each director
 * has its own instance, reached here through the mixers that RecordingTrack lists in the order
 * they were created. Directors start by themselves on load unless PlayOnAwake is turned off.
 * References and bindings are therefore set before the timeline starts, and a change to a clip's
 * reference is checked with a new Play.
 */
namespace Engine.Tests.Timeline;

public class TimelineInstanceTests : IDisposable
{
    private readonly TestHost _t = new(frameDelta: 0.125f);
    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The clip names its target only by the key "speaker" and has no fallback, so each director
    /// must map that key to an object of its own.
    /// </summary>
    private static (TimelineAsset, RecordingTrack, NoteClip) OneClip()
    {
        var timeline = new TimelineAsset("tour");
        var track = timeline.AddTrack<RecordingTrack>();
        var clip = new NoteClip
        {
            Template = { Text = "look", Numbers = [1, 2] },
            Target = new SceneRef<SceneObject>("speaker"),
        };
        track.AddClip(clip, 0, 2);
        return (timeline, track, clip);
    }

    [Fact]
    public void Each_director_gets_its_own_copy_of_the_template_with_references_resolved_in_its_scene()
    {
        var (timeline, track, clip) = OneClip();
        PlayableDirector first = null!, second = null!;
        SceneObject speaker1 = null!, speaker2 = null!;
        _t.Load(_ =>
        {
            speaker1 = new SceneObject("speaker 1");
            speaker2 = new SceneObject("speaker 2");
            first = new SceneObject("first").AddComponent<PlayableDirector>();
            second = new SceneObject("second").AddComponent<PlayableDirector>();
            first.SetReference("speaker", speaker1);
            second.SetReference("speaker", speaker2);
            first.Timeline = second.Timeline = timeline;
        });
        // Directors start in the order they were created, so index 0 belongs to first and index 1
        // to second.
        var b1 = track.Mixers[0].GetInput<NoteBehaviour>(0)!;
        var b2 = track.Mixers[1].GetInput<NoteBehaviour>(0)!;
        Assert.NotSame(b1, b2);
        Assert.NotSame(clip.Template, b1);
        Assert.Same(speaker1, b1.Target);
        Assert.Same(speaker2, b2.Target);
        Assert.Same(first.Instance, b1.Instance);
        Assert.Same(track.Clips[0], b1.Clip);

        // Changing an array element, not just a field, shows that the array was copied too and not
        // shared with the template.
        b1.Numbers[0] = 99;
        b1.Text = "changed";
        Assert.Equal([1, 2], clip.Template.Numbers);
        Assert.Equal([1, 2], b2.Numbers);
        Assert.Equal("look", clip.Template.Text);
        // The resolved target is written to the copy, so the template never holds a scene object.
        Assert.Null(clip.Template.Target);
    }

    [Fact]
    public void An_unmapped_or_destroyed_reference_resolves_to_its_fallback_or_nothing()
    {
        var (timeline, track, clip) = OneClip();
        SceneObject fallback = null!, mapped = null!;
        PlayableDirector director = null!;
        _t.Load(_ =>
        {
            fallback = new SceneObject("fallback");
            mapped = new SceneObject("mapped");
            director = new SceneObject("d").AddComponent<PlayableDirector>();
            director.PlayOnAwake = false;
            director.Timeline = timeline;
        });
        // The director has no mapping for "speaker" yet, so the fallback given here is what the
        // reference yields.
        clip.Target = new SceneRef<SceneObject>("speaker", fallback);
        director.Play();
        Assert.Same(fallback, track.Mixers[^1].GetInput<NoteBehaviour>(0)!.Target);

        // References are resolved when an instance is built, so the director must stop before the
        // next Play can pick up the changes.
        director.Stop();
        director.SetReference("speaker", mapped);
        EngineObject.DestroyImmediate(mapped);
        // Drops the fallback, leaving only the mapping to the destroyed object.
        clip.Target = new SceneRef<SceneObject>("speaker");
        director.Play();
        // Assert.Null compares plain references, so a destroyed object must come out as a real
        // null.
        Assert.Null(track.Mixers[^1].GetInput<NoteBehaviour>(0)!.Target);
    }

    [Fact]
    public void A_copied_director_drives_and_calls_the_copies_of_its_bound_objects()
    {
        var (timeline, track, _) = OneClip();
        timeline.AddSignal(0.5, "halfway");
        var template = SceneObject.CreateTemplate("panel");
        // A child of the template, so that copying the template copies the label with it.
        var label = new SceneObject("label", template.Transform);
        var target = template.AddComponent<SignalTarget>();
        var director = template.AddComponent<PlayableDirector>();
        director.Timeline = timeline;
        director.SetBinding(track, label);
        director.SetReference("speaker", label);
        // The listener is stored as a target and a method name, and the copy has to call its own
        // SignalTarget instead of this one.
        director.GetSignalReaction("halfway").AddSceneListener(target, nameof(SignalTarget.Mark));
        _t.Load(_ => { });

        var copy = EngineObject.Instantiate(template);
        var copyLabel = copy.Transform.Find("label")!.SceneObject;
        var copyDirector = copy.GetComponent<PlayableDirector>()!;
        // The template's Director was left null, so the copy's is set by hand; without it Mark
        // would record no time.
        copy.GetComponent<SignalTarget>()!.Director = copyDirector;
        Assert.True(copyDirector.IsPlaying);
        Assert.Same(copyLabel, copyDirector.GetBinding(track));
        Assert.Same(copyLabel, copyDirector.GetReference("speaker"));
        // Index 0 is the copy's mixer only because the template itself has built none.
        Assert.Same(copyLabel, track.Mixers[0].GetInput<NoteBehaviour>(0)!.Target);
        Assert.Same(label, director.GetBinding(track)); // the template keeps its own

        // Four frames of 0.125 s land exactly on the signal at 0.5.
        _t.Frames(4);
        Assert.Same(copyLabel, track.Frames[^1].Binding);
        Assert.Equal(["mark at 0.5"], copy.GetComponent<SignalTarget>()!.Calls);
        Assert.Empty(target.Calls);
    }

    [Fact]
    public void Signals_call_their_bound_operations_once_as_playback_passes_them()
    {
        var timeline = new TimelineAsset("lesson");
        timeline.AddTrack<RecordingTrack>().AddClip(new NoteClip(), 0, 3);
        timeline.AddSignal(0, "begin");
        timeline.AddSignal(1, "grab");
        timeline.AddSignal(2, "end");
        PlayableDirector director = null!;
        SignalTarget target = null!;
        var raised = new List<string>();
        _t.Load(_ =>
        {
            var so = new SceneObject("instructions");
            target = so.AddComponent<SignalTarget>();
            director = so.AddComponent<PlayableDirector>();
            director.PlayOnAwake = false;
            target.Director = director;
            director.Timeline = timeline;
            director.GetSignalReaction("begin").AddSceneListener(target, nameof(SignalTarget.Mark));
            // The last argument is stored with the listener and handed to WaitForAction, which
            // pauses the director from inside the signal call.
            director.GetSignalReaction("grab").AddSceneListener(target, nameof(SignalTarget.WaitForAction), "grab");
            director.GetSignalReaction("end").AddSceneListener(target, nameof(SignalTarget.Mark));
            director.SignalRaised += (_, s) => raised.Add(s.Name);
        });
        director.Play();
        // A signal at time 0 is raised by Play itself, before any frame.
        Assert.Equal(["mark at 0"], target.Calls);

        _t.Until(() => director.State == DirectorState.Paused, "the grab signal pauses the director", 20);
        Assert.Equal(1.0, director.Time);
        Assert.Equal(["mark at 0", "wait grab at 1"], target.Calls);
        _t.Frames(5);
        Assert.Equal(1.0, director.Time);

        // Playback goes on from exactly the time of the grab signal. If that were raised again,
        // the director would pause once more and never reach the end.
        director.Resume();
        _t.Until(() => director.State == DirectorState.Stopped, "the end of the timeline", 40);
        Assert.Equal(["mark at 0", "wait grab at 1", "mark at 2"], target.Calls);
        Assert.Equal(["begin", "grab", "end"], raised);
    }

    [Fact]
    public void Jumping_over_a_signal_skips_it_and_a_looping_director_raises_it_on_every_pass()
    {
        // There is no clip to give the timeline a length, so it is fixed at 1 s.
        var timeline = new TimelineAsset("loop") { FixedDuration = 1 };
        timeline.AddSignal(0.5, "tick");
        PlayableDirector director = null!;
        int ticks = 0;
        _t.Load(_ =>
        {
            director = new SceneObject("d").AddComponent<PlayableDirector>();
            director.WrapMode = DirectorWrapMode.Loop;
            director.Timeline = timeline;
            director.GetSignalReaction("tick").AddListener(() => ticks++);
        });
        // The jump from 0 to 0.75 passes 0.5 without playing through it, and the two frames that
        // follow only reach the end at 1.
        director.Time = 0.75;
        _t.Frames(2);
        Assert.Equal(0, ticks);
        _t.Frames(16); // two more passes over 0.5
        Assert.Equal(2, ticks);
    }

    [Fact]
    public void Replacing_the_timeline_while_playing_rebuilds_it_and_plays_on()
    {
        var (first, firstTrack, _) = OneClip();
        var (second, secondTrack, _) = OneClip();
        PlayableDirector director = null!;
        _t.Load(_ => { director = new SceneObject("d").AddComponent<PlayableDirector>(); director.Timeline = first; });
        int stops = 0;
        director.Stopped += _ => stops++;
        _t.Frames(2);
        // The setter tears down the old mixers, builds the new ones and evaluates at the current
        // 0.25 s at once, all without raising Stopped.
        director.Timeline = second;
        Assert.Equal("mixer destroyed", firstTrack.Log[^1]);
        Assert.True(director.IsPlaying);
        Assert.Equal(0.25, secondTrack.Frames[^1].Time);
        Assert.Equal(0, stops);

        // With no timeline left to play, the director does stop, and notifies once.
        director.Timeline = null;
        Assert.Equal(1, stops);
        Assert.Equal(DirectorState.Stopped, director.State);
    }

    [Fact]
    public void Destroying_a_playing_director_tears_down_its_instance_without_a_stop()
    {
        var (timeline, track, _) = OneClip();
        PlayableDirector director = null!;
        _t.Load(_ => { director = new SceneObject("d").AddComponent<PlayableDirector>(); director.Timeline = timeline; });
        int stops = 0;
        director.Stopped += _ => stops++;
        _t.Frames(1);
        EngineObject.Destroy(director.SceneObject);
        // Gives the Destroy call a frame to take effect before the log is read.
        _t.Frames(1);
        Assert.Equal("mixer destroyed", track.Log[^1]);
        Assert.Equal(0, stops);
    }
}
