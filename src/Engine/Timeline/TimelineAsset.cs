namespace Engine;

/// <summary>
/// A sequence of tracks with clips, and named signals at chosen times. An asset: it lives in no
/// scene and is shared by every director that plays it; what a track drives and what a signal calls
/// are bound on each director.
/// </summary>
public sealed class TimelineAsset : EngineObject
{
    private readonly List<TimelineTrack> _tracks = new();
    private readonly List<TimelineSignal> _signals = new();
    private double? _fixedDuration;

    public TimelineAsset(string name = "Timeline") => Name = name;

    public IReadOnlyList<TimelineTrack> Tracks => _tracks;

    /// <summary>The signals in time order.</summary>
    public IReadOnlyList<TimelineSignal> Signals => _signals;

    /// <summary>Length in seconds: the fixed duration when one is set, else the end of the last clip or signal.</summary>
    public double Duration
    {
        get
        {
            if (_fixedDuration is { } d) return d;
            double max = 0;
            foreach (var t in _tracks)
                foreach (var c in t.Clips) max = Math.Max(max, c.End);
            foreach (var s in _signals) max = Math.Max(max, s.Time);
            return max;
        }
    }

    /// <summary>A length that does not follow the clips; null to follow them again.</summary>
    public double? FixedDuration
    {
        get => _fixedDuration;
        set
        {
            if (value is { } v && (v < 0 || double.IsNaN(v) || double.IsInfinity(v)))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A timeline's duration must be a finite number of seconds, 0 or more.");
            _fixedDuration = value;
        }
    }

    /// <summary>Adds a track of type <typeparamref name="T"/> at the end of the track list.</summary>
    public T AddTrack<T>(string? name = null) where T : TimelineTrack, new()
    {
        var track = new T();
        if (name != null) track.Name = name;
        return AddTrack(track);
    }

    public T AddTrack<T>(T track) where T : TimelineTrack
    {
        ArgumentNullException.ThrowIfNull(track);
        if (track.Timeline != null)
            throw new InvalidOperationException($"Track '{track.Name}' already belongs to timeline '{track.Timeline.Name}'.");
        track.Timeline = this;
        _tracks.Add(track);
        return track;
    }

    public bool RemoveTrack(TimelineTrack track)
    {
        if (!_tracks.Remove(track)) return false;
        track.Timeline = null;
        return true;
    }

    /// <summary>Adds a signal: when playback passes <paramref name="time"/>, each director playing this timeline raises its reaction to <paramref name="name"/>.</summary>
    public TimelineSignal AddSignal(double time, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (time < 0 || double.IsNaN(time) || double.IsInfinity(time))
            throw new ArgumentOutOfRangeException(nameof(time), time, "A signal's time must be a finite number of seconds, 0 or more.");
        var s = new TimelineSignal(time, name);
        int i = 0;
        while (i < _signals.Count && _signals[i].Time <= time) i++;
        _signals.Insert(i, s);
        return s;
    }

    public bool RemoveSignal(TimelineSignal signal) => _signals.Remove(signal);
}

/// <summary>A named point in time of a timeline.</summary>
public sealed record TimelineSignal(double Time, string Name);

/// <summary>
/// A row of clips of one kind that drives one bound object. When a director builds the timeline,
/// the track makes one mixer (<see cref="CreateMixer"/>) with an input per clip; every evaluation the
/// mixer reads each input's weight and behaviour and applies the blend to the bound object.
/// </summary>
public abstract class TimelineTrack
{
    private readonly List<TimelineClip> _clips = new();

    public string Name { get; set; }

    /// <summary>A muted track is built but never evaluated.</summary>
    public bool Muted { get; set; }

    public TimelineAsset? Timeline { get; internal set; }

    /// <summary>The clips in start order; input i of the track's mixer is clip i.</summary>
    public IReadOnlyList<TimelineClip> Clips => _clips;

    protected TimelineTrack() => Name = GetType().Name;

    /// <summary>Whether the track takes clips of this asset's kind.</summary>
    public virtual bool Accepts(ClipAsset asset) => true;

    /// <summary>Places a clip from <paramref name="start"/> for <paramref name="duration"/> seconds.</summary>
    public TimelineClip AddClip(ClipAsset asset, double start, double duration)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!Accepts(asset))
            throw new ArgumentException($"Track '{Name}' ({GetType().Name}) does not take clips of type {asset.GetType().Name}.", nameof(asset));
        var clip = new TimelineClip(this, asset, start, duration);
        _clips.Add(clip);
        Arrange();
        return clip;
    }

    public bool RemoveClip(TimelineClip clip)
    {
        if (!_clips.Remove(clip)) return false;
        Arrange();
        return true;
    }

    /// <summary>
    /// Makes this track's mixer for one timeline instance, with <paramref name="inputCount"/> inputs.
    /// The default mixer blends nothing; tracks that drive something return their own.
    /// </summary>
    protected internal virtual TrackMixer CreateMixer(TimelineInstance instance, int inputCount) => new();

    /// <summary>Keeps the clips in start order and works out the cross-fades of overlapping clips.</summary>
    internal void Arrange()
    {
        // stable sort by start
        var ordered = _clips.Select((c, i) => (c, i)).OrderBy(x => x.c.Start).ThenBy(x => x.i).Select(x => x.c).ToList();
        _clips.Clear();
        _clips.AddRange(ordered);
        foreach (var c in _clips) c.BlendInDuration = c.BlendOutDuration = 0;
        for (int i = 1; i < _clips.Count; i++)
        {
            var a = _clips[i - 1];
            var b = _clips[i];
            if (a.End <= b.Start) continue;
            double overlap = Math.Min(a.End, b.End) - b.Start;
            if (overlap <= 0) continue;
            a.BlendOutDuration = Math.Max(a.BlendOutDuration, overlap);
            b.BlendInDuration = Math.Max(b.BlendInDuration, overlap);
        }
    }
}

/// <summary>A track that takes clips of one kind only.</summary>
public abstract class TimelineTrack<TClip> : TimelineTrack where TClip : ClipAsset
{
    public override bool Accepts(ClipAsset asset) => asset is TClip;
}

/// <summary>A track for any clip that drives nothing itself: its clips' behaviours do the work.</summary>
public sealed class ClipTrack : TimelineTrack;

/// <summary>
/// The place of a clip on its track: start, duration, ease in and out. Where two neighbouring clips
/// overlap they cross-fade over the overlap: the earlier one's weight falls linearly to 0 while the
/// later one's rises to 1, so the two always add up to 1.
/// </summary>
public sealed class TimelineClip
{
    private double _start, _duration, _easeIn, _easeOut;

    internal TimelineClip(TimelineTrack track, ClipAsset asset, double start, double duration)
    {
        Track = track;
        Asset = asset;
        _start = Check(start, nameof(start));
        _duration = Check(duration, nameof(duration));
        DisplayName = asset.GetType().Name;
    }

    public TimelineTrack Track { get; }

    public ClipAsset Asset { get; }

    public string DisplayName { get; set; }

    public double Start
    {
        get => _start;
        set { _start = Check(value, nameof(Start)); Track.Arrange(); }
    }

    public double Duration
    {
        get => _duration;
        set { _duration = Check(value, nameof(Duration)); Track.Arrange(); }
    }

    public double End => _start + _duration;

    /// <summary>Fade-in from the clip's start where no other clip overlaps it.</summary>
    public double EaseInDuration
    {
        get => _easeIn;
        set => _easeIn = Check(value, nameof(EaseInDuration));
    }

    /// <summary>Fade-out toward the clip's end where no other clip overlaps it.</summary>
    public double EaseOutDuration
    {
        get => _easeOut;
        set => _easeOut = Check(value, nameof(EaseOutDuration));
    }

    /// <summary>Overlap with the clip before it (worked out by the track).</summary>
    public double BlendInDuration { get; internal set; }

    /// <summary>Overlap with the clip after it (worked out by the track).</summary>
    public double BlendOutDuration { get; internal set; }

    /// <summary>Whether the playhead at <paramref name="time"/> is on this clip: from its start up to, not including, its end (including it at the timeline's end).</summary>
    public bool Contains(double time, double timelineDuration) =>
        time >= _start && (time < End || (time == End && End >= timelineDuration));

    /// <summary>The clip's weight at timeline time <paramref name="time"/>, 0 to 1.</summary>
    public float WeightAt(double time, double timelineDuration)
    {
        if (!Contains(time, timelineDuration)) return 0f;
        double w = 1;
        double fadeIn = Math.Max(_easeIn, BlendInDuration);
        double local = time - _start;
        if (fadeIn > 0 && local < fadeIn) w = local / fadeIn;
        double fadeOut = Math.Max(_easeOut, BlendOutDuration);
        double left = End - time;
        if (fadeOut > 0 && left < fadeOut) w = Math.Min(w, left / fadeOut);
        return (float)Math.Clamp(w, 0, 1);
    }

    private static double Check(double v, string what) =>
        v < 0 || double.IsNaN(v) || double.IsInfinity(v)
            ? throw new ArgumentOutOfRangeException(what, v, "Clip times must be finite numbers of seconds, 0 or more.")
            : v;

    public override string ToString() => $"{DisplayName} [{_start}, {End}]";
}
