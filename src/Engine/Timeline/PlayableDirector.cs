namespace Engine;

public enum DirectorState { Stopped, Playing, Paused }

/// <summary>What a director does when playback reaches the end of its timeline.</summary>
public enum DirectorWrapMode
{
    /// <summary>Stops (raising the stopped notification).</summary>
    None,
    /// <summary>Stays playing at the last instant.</summary>
    Hold,
    /// <summary>Goes on from the start.</summary>
    Loop,
}

public enum DirectorUpdateMode
{
    /// <summary>Advances with game time.</summary>
    GameTime,
    /// <summary>Advances with real time, whatever the time scale.</summary>
    UnscaledTime,
    /// <summary>Does not advance by itself: set <see cref="PlayableDirector.Time"/> or call <see cref="PlayableDirector.Evaluate"/>.</summary>
    Manual,
}

/// <summary>
/// Plays a timeline asset in its scene. While playing, each frame step advances its time, works out
/// the weights of the clips under the playhead, runs every track's mixer with the object bound to
/// the track, and raises the reactions bound to the signals it passed. Bindings, scene references
/// and signal reactions belong to the director, so copies of it drive their own objects.
/// A director may have no timeline; it then has a duration of 0 and playing it does nothing.
/// </summary>
public sealed class PlayableDirector : Behaviour
{
    private TimelineAsset? _timeline;

    private List<TrackBinding> _bindings = new();
    private List<ReferenceEntry> _references = new();
    private List<SignalReaction> _reactions = new();

    [NotCopied] private TimelineInstance? _instance;
    [NotCopied] private DirectorState _state = DirectorState.Stopped;
    [NotCopied] private double _time;
    [NotCopied] private long _playFrame = -1;
    [NotCopied] private double? _startTime;   // time set while stopped: the next play starts there

    /// <summary>Start playing when the director is created.</summary>
    public bool PlayOnAwake = true;

    public DirectorWrapMode WrapMode = DirectorWrapMode.None;

    public DirectorUpdateMode UpdateMode = DirectorUpdateMode.GameTime;

    /// <summary>Time at which playing from the stopped state begins, and to which stopping returns.</summary>
    public double InitialTime;

    /// <summary>Raised when playing starts, also when it resumes after a pause.</summary>
    public event Action<PlayableDirector>? Played;

    public event Action<PlayableDirector>? Paused;

    /// <summary>Raised when playing ends: by <see cref="Stop"/> or by reaching the end without wrapping.</summary>
    public event Action<PlayableDirector>? Stopped;

    /// <summary>Raised for every signal passed, after the reaction bound to it.</summary>
    public event Action<PlayableDirector, TimelineSignal>? SignalRaised;

    /// <summary>The timeline played; replacing it while playing rebuilds the instance and plays on.</summary>
    public TimelineAsset? Timeline
    {
        get => _timeline;
        set
        {
            if (ReferenceEquals(_timeline, value)) return;
            _instance?.Destroy();
            _instance = null;
            _timeline = value;
            if (_state == DirectorState.Stopped) return;
            if (value is null)
            {
                SetStopped(raise: true);
                return;
            }
            _time = Math.Min(_time, value.Duration);
            Build();
            _instance?.Evaluate(_time, 0);
        }
    }

    public DirectorState State => _state;

    public bool IsPlaying => _state == DirectorState.Playing;

    /// <summary>Length of the timeline in seconds (0 without one).</summary>
    public double Duration => _timeline.Exists() ? _timeline!.Duration : 0;

    /// <summary>Playback time in seconds. Setting it evaluates the timeline there at once, without raising the signals in between.</summary>
    public double Time
    {
        get => _time;
        set
        {
            if (double.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "The director's time cannot be NaN.");
            _time = Math.Clamp(value, 0, Math.Max(0, Duration));
            if (_instance is null) _startTime = _time;
            else _instance.Evaluate(_time, 0);
        }
    }

    /// <summary>The built timeline while playing or paused.</summary>
    public TimelineInstance? Instance => _instance;

    // ---------------------------------------------------------------- playing

    /// <summary>
    /// Starts playing from <see cref="InitialTime"/> (or the time set while stopped), or resumes when
    /// paused; does nothing without a timeline or while playing.
    /// </summary>
    public void Play()
    {
        if (_state == DirectorState.Paused)
        {
            Resume();
            return;
        }
        if (_state == DirectorState.Playing || !_timeline.Exists()) return;
        _time = Math.Clamp(_startTime ?? InitialTime, 0, Duration);
        _startTime = null;
        Build();
        _state = DirectorState.Playing;
        _playFrame = Engine.Time.FrameCount;
        Played?.Invoke(this);
        if (_state != DirectorState.Playing || _instance is null) return;
        _instance.Evaluate(_time, 0);
        RaiseSignals(_time, _time, includeFrom: true);
    }

    /// <summary>Plays <paramref name="timeline"/> from the start (stopping the current one first).</summary>
    public void Play(TimelineAsset timeline)
    {
        ArgumentNullException.ThrowIfNull(timeline);
        if (!ReferenceEquals(_timeline, timeline)) Stop();
        _timeline = timeline;
        Play();
    }

    public void Pause()
    {
        if (_state != DirectorState.Playing) return;
        _state = DirectorState.Paused;
        Paused?.Invoke(this);
    }

    /// <summary>Goes on from the time it was paused at; does nothing unless paused.</summary>
    public void Resume()
    {
        if (_state != DirectorState.Paused) return;
        _state = DirectorState.Playing;
        _playFrame = Engine.Time.FrameCount;
        Played?.Invoke(this);
    }

    /// <summary>Tears the instance down (its mixers restore what they drive), returns to the initial time and raises the stopped notification.</summary>
    public void Stop()
    {
        if (_state == DirectorState.Stopped) return;
        SetStopped(raise: true);
    }

    /// <summary>Evaluates the timeline at the current time, without advancing it.</summary>
    public void Evaluate() => _instance?.Evaluate(_time, 0);

    protected internal override void OnCreate()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnFrame()
    {
        if (_state != DirectorState.Playing || UpdateMode == DirectorUpdateMode.Manual) return;
        if (_playFrame == Engine.Time.FrameCount) return; // started this frame: it shows its start time first
        float dt = UpdateMode == DirectorUpdateMode.UnscaledTime ? Engine.Time.UnscaledDelta : Engine.Time.Delta;
        Advance(dt);
    }

    protected internal override void OnDestruction()
    {
        // torn down quietly: a director that goes with its scene does not report a stop
        _instance?.Destroy();
        _instance = null;
        _state = DirectorState.Stopped;
    }

    /// <summary>Moves playback on by <paramref name="seconds"/> as a frame step does: evaluate, raise passed signals, then handle the end.</summary>
    public void Advance(double seconds)
    {
        if (_state != DirectorState.Playing || _instance is null || seconds < 0) return;
        double duration = Duration;
        double from = _time;
        double to = from + seconds;
        bool wrapped = false, ended = false;
        if (to >= duration)
        {
            switch (WrapMode)
            {
                case DirectorWrapMode.Loop when duration > 0:
                    to -= Math.Floor(to / duration) * duration;
                    wrapped = true;
                    break;
                case DirectorWrapMode.Hold:
                    to = duration;
                    break;
                default:
                    to = duration;
                    ended = true;
                    break;
            }
        }
        _time = to;
        var instance = _instance;
        instance.Evaluate(to, seconds);
        if (_instance != instance || _state != DirectorState.Playing) return;
        if (wrapped)
        {
            RaiseSignals(from, duration, includeFrom: false);
            if (_instance != instance || _state != DirectorState.Playing) return;
            RaiseSignals(0, to, includeFrom: true);
        }
        else
        {
            RaiseSignals(from, to, includeFrom: false);
        }
        if (ended && _instance == instance && _state == DirectorState.Playing) Stop();
    }

    private void Build()
    {
        _instance?.Destroy();
        _instance = null;
        if (!_timeline.Exists()) return;
        var instance = new TimelineInstance(this, _timeline!);
        _instance = instance;
        instance.Build();
    }

    private void SetStopped(bool raise)
    {
        var instance = _instance;
        _instance = null;
        _state = DirectorState.Stopped;
        instance?.Destroy();
        _startTime = null;
        _time = Math.Clamp(InitialTime, 0, Math.Max(0, Duration));
        if (raise) Stopped?.Invoke(this);
    }

    private void RaiseSignals(double from, double to, bool includeFrom)
    {
        if (!_timeline.Exists()) return;
        var instance = _instance;
        foreach (var s in _timeline!.Signals.ToArray())
        {
            if (s.Time > to) break;
            if (s.Time < from || (!includeFrom && s.Time == from)) continue;
            var reaction = FindReaction(s.Name);
            try
            {
                reaction?.Invoke();
                SignalRaised?.Invoke(this, s);
            }
            catch (Exception e) { Log.Exception(e, this); }
            // a reaction that stops the director or replaces its timeline ends this pass
            if (_instance != instance || _state != DirectorState.Playing) return;
        }
    }

    // ---------------------------------------------------------------- bindings, references, signals

    /// <summary>Binds <paramref name="track"/> to the object it drives in this director's scene.</summary>
    public void SetBinding(TimelineTrack track, EngineObject? target)
    {
        ArgumentNullException.ThrowIfNull(track);
        var entry = _bindings.Find(b => b.Track == track);
        if (entry is null) _bindings.Add(new TrackBinding { Track = track, Target = target });
        else entry.Target = target;
    }

    /// <summary>The object bound to <paramref name="track"/> (none when unbound or destroyed).</summary>
    public EngineObject? GetBinding(TimelineTrack track)
    {
        var target = _bindings.Find(b => b.Track == track)?.Target;
        return target.Exists() ? target : null;
    }

    public void ClearBinding(TimelineTrack track) => _bindings.RemoveAll(b => b.Track == track);

    /// <summary>Maps the scene-reference key <paramref name="key"/> to an object of this director's scene.</summary>
    public void SetReference(string key, EngineObject? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        var entry = _references.Find(r => r.Key == key);
        if (entry is null) _references.Add(new ReferenceEntry { Key = key, Value = value });
        else entry.Value = value;
    }

    /// <summary>The object mapped to <paramref name="key"/> (none when unmapped or destroyed).</summary>
    public EngineObject? GetReference(string key)
    {
        var value = _references.Find(r => r.Key == key)?.Value;
        return value.Exists() ? value : null;
    }

    public void ClearReference(string key) => _references.RemoveAll(r => r.Key == key);

    /// <summary>The reaction of this director to the signal <paramref name="signalName"/>: bind the operations it calls here.</summary>
    public EventList GetSignalReaction(string signalName)
    {
        ArgumentException.ThrowIfNullOrEmpty(signalName);
        var r = _reactions.Find(x => x.Signal == signalName);
        if (r is null)
        {
            r = new SignalReaction { Signal = signalName };
            _reactions.Add(r);
        }
        return r.Reaction;
    }

    private EventList? FindReaction(string signalName) => _reactions.Find(x => x.Signal == signalName)?.Reaction;

    // ---------------------------------------------------------------- finding

    /// <summary>Every director of the loaded scenes, in scene and hierarchy order; with <paramref name="includeInactive"/> also those on inactive objects. Disabled directors are always included.</summary>
    public static PlayableDirector[] FindAll(bool includeInactive = true) =>
        SceneObject.FindAllOfType<PlayableDirector>(includeInactive);

    /// <summary>Every director of <paramref name="scene"/>, in hierarchy order.</summary>
    public static PlayableDirector[] FindAll(Scene scene, bool includeInactive = true)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var result = new List<PlayableDirector>();
        foreach (var root in scene.GetRootObjects())
            result.AddRange(root.GetComponentsInChildren<PlayableDirector>(includeInactive));
        return result.ToArray();
    }

    // Entries are plain serialisable records so that copying a director rebinds them to the copy's objects.
    [Serializable]
    private sealed class TrackBinding
    {
        public TimelineTrack Track = null!;
        public EngineObject? Target;
    }

    [Serializable]
    private sealed class ReferenceEntry
    {
        public string Key = "";
        public EngineObject? Value;
    }

    [Serializable]
    private sealed class SignalReaction
    {
        public string Signal = "";
        public EventList Reaction = new();
    }
}
