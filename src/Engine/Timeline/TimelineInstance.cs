/*
 * Turns the shared timeline into live behaviours and mixers for one director and drives them.
 * Build runs once and first, as it appends to the track list that the other methods walk. Evaluate
 * then moves the playhead: it works out clip weights, sends enter, frame and exit to the
 * behaviours and lets each track's mixer blend. Destroy comes last and ends what is still active.
 * Exceptions thrown by clips and mixers are logged, so one failing clip does not stop the rest.
 */
namespace Engine;

/// <summary>
/// One director's built copy of its timeline: a mixer per track with the behaviours of its clips,
/// and the director's bindings and scene references. Made when the director starts playing and torn
/// down when it stops.
/// </summary>
public sealed class TimelineInstance
{
    /// <summary>
    /// Clips and Behaviours run in parallel: index i is also the mixer's input i. A behaviour is
    /// null where its clip made none or threw.
    /// </summary>
    private readonly List<(TimelineTrack Track, TrackMixer Mixer, TimelineClip[] Clips, ClipBehaviour?[] Behaviours)> _tracks = new();
    /// <summary>
    /// Set before the teardown callbacks run, so an evaluation in progress can see it and stop.
    /// </summary>
    private bool _destroyed;

    internal TimelineInstance(PlayableDirector director, TimelineAsset timeline)
    {
        Director = director;
        Timeline = timeline;
    }

    public PlayableDirector Director { get; }

    public TimelineAsset Timeline { get; }

    public IEnumerable<TrackMixer> Mixers => _tracks.Select(t => t.Mixer);

    /// <summary>The mixer made for <paramref name="track"/>, when the track is part of this instance.</summary>
    public TrackMixer? GetMixer(TimelineTrack track)
    {
        foreach (var t in _tracks)
            if (t.Track == track) return t.Mixer;
        return null;
    }

    /// <summary>The scene object a reference stands for in this instance (through the director's table).</summary>
    public T? Resolve<T>(SceneRef<T> reference) where T : EngineObject
    {
        // The director's table wins over the fallback. A found object of the wrong type gives null
        // and a warning, not the fallback.
        if (!string.IsNullOrEmpty(reference.Key) && Director.GetReference(reference.Key) is { } found)
        {
            if (found is T typed) return typed;
            Log.Warning($"Scene reference '{reference.Key}' of director '{Director.Name}' is a {found.GetType().Name}, not a {typeof(T).Name}.", Director);
            return null;
        }
        return reference.Fallback.Exists() ? reference.Fallback : null;
    }

    public EngineObject? GetBinding(TimelineTrack track) => Director.GetBinding(track);

    internal void Build()
    {
        foreach (var track in Timeline.Tracks)
        {
            // A copy, so clips added or removed later do not shift the input indices.
            var clips = track.Clips.ToArray();
            var behaviours = new ClipBehaviour?[clips.Length];
            for (int i = 0; i < clips.Length; i++)
            {
                try
                {
                    var b = clips[i].Asset.CreateBehaviour(this);
                    if (b is null) continue;
                    b.Clip = clips[i];
                    b.Instance = this;
                    behaviours[i] = b;
                }
                catch (Exception e) { Log.Exception(e, Director); }
            }
            TrackMixer mixer;
            // A null result or an exception gives a plain mixer, so each track keeps an entry.
            try { mixer = track.CreateMixer(this, clips.Length) ?? new TrackMixer(); }
            catch (Exception e)
            {
                Log.Exception(e, Director);
                mixer = new TrackMixer();
            }
            mixer.Setup(track, this, clips, behaviours);
            _tracks.Add((track, mixer, clips, behaviours));
        }
        // A second pass, so that OnCreated can already reach the mixer of any track through
        // GetMixer.
        foreach (var (_, mixer, _, behaviours) in _tracks)
        {
            foreach (var b in behaviours)
                if (b != null) Guard(b.OnCreated);
            Guard(mixer.OnCreated);
        }
    }

    /// <summary>Sets every input's weight for <paramref name="time"/> and runs the clips and mixers of the unmuted tracks.</summary>
    internal void Evaluate(double time, double delta)
    {
        double duration = Timeline.Duration;
        foreach (var (track, mixer, clips, behaviours) in _tracks.ToArray())
        {
            if (_destroyed) return;
            if (track.Muted) continue;
            // Looked up at each evaluation, so a changed binding takes effect while playing.
            var bound = Director.GetBinding(track);
            mixer.SetBinding(bound.Exists() ? bound : null);
            var frame = new MixFrame(time, delta, mixer.Binding, Director);
            for (int i = 0; i < clips.Length; i++)
            {
                // A clip from 2 to 6 with an ease-in of 1 has weight 0.25 at time 2.25.
                float w = clips[i].WeightAt(time, duration);
                mixer.SetWeight(i, w);
                var b = behaviours[i];
                if (b is null) continue;
                b.Weight = w;
                bool on = clips[i].Contains(time, duration);
                // Being on the clip decides this, not the weight, which is 0 at the first instant
                // of a fade-in.
                if (on && !b.IsActive) { b.IsActive = true; Guard(b.OnEnter); }
                else if (!on && b.IsActive) { b.IsActive = false; Guard(b.OnExit); }
                if (on) Guard(() => b.OnFrame(frame));
                if (_destroyed) return;
            }
            Guard(() => mixer.OnMix(frame));
        }
    }

    internal void Destroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        foreach (var (_, mixer, _, behaviours) in _tracks)
        {
            // Active behaviours exit first, then the mixer is destroyed while its inputs are not
            // yet, then the behaviours.
            foreach (var b in behaviours)
                if (b is { IsActive: true }) { b.IsActive = false; Guard(b.OnExit); }
            Guard(mixer.OnDestroyed);
            foreach (var b in behaviours)
                if (b != null) Guard(b.OnDestroyed);
        }
    }

    private void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, Director); }
    }
}
