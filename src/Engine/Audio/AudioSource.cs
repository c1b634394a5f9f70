namespace Engine;

/// <summary>
/// Plays a clip. The play position advances with real (unscaled) time at the clip's frequency
/// times <see cref="Pitch"/>; a clip that is not looped stops at its end and goes back to 0. The
/// backend plays the sound when an audio device exists; without one the model runs the same.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;
    [NotCopied] private double _position; // frames
    [NotCopied] private bool _playing, _paused;
    [NotCopied] internal int _generation;
    [NotCopied] internal readonly List<(AudioClip Clip, float Volume)> _pendingOneShots = new();
    [NotCopied] private readonly List<(AudioClip Clip, double Position)> _oneShots = new();

    public AudioClip? Clip { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = MathEx.Clamp01(value);
    }

    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool Mute { get; set; }

    /// <summary>Start playing when the source is first enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>0 is a flat 2D sound, 1 fully placed in 3D.</summary>
    public float SpatialBlend { get; set; }

    /// <summary>The mixer group it plays into (none: straight to the output).</summary>
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>Playing (a clip or a one-shot), not paused.</summary>
    public bool IsPlaying => (_playing && !_paused) || _oneShots.Count > 0;

    /// <summary>Play position in frames of the clip.</summary>
    public int TimeSamples
    {
        get => (int)_position;
        set
        {
            int max = Clip?.Samples ?? 0;
            _position = Math.Clamp(value, 0, Math.Max(0, max - 1));
            _generation++;
        }
    }

    /// <summary>Play position in seconds.</summary>
    public float Time
    {
        get => Clip is { } c ? (float)(_position / c.Frequency) : 0f;
        set { if (Clip is { } c) TimeSamples = (int)(value * c.Frequency); }
    }

    /// <summary>The volume that reaches the output: volume, mute and the mixer groups together.</summary>
    public float EffectiveVolume => Mute ? 0f : _volume * (OutputAudioMixerGroup?.Gain ?? 1f) * AudioListener.Volume;

    /// <summary>Plays the clip from the start (also when it is already playing).</summary>
    public void Play()
    {
        if (Clip is null) return;
        _position = 0;
        _playing = true;
        _paused = false;
        _generation++;
    }

    /// <summary>Stops and goes back to the start.</summary>
    public void Stop()
    {
        _playing = false;
        _paused = false;
        _position = 0;
        _oneShots.Clear();
        _generation++;
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        _generation++;
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        _generation++;
    }

    /// <summary>Plays a clip once over whatever plays, without changing <see cref="Clip"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _oneShots.Add((clip, 0));
        _pendingOneShots.Add((clip, MathEx.Clamp01(volumeScale)));
    }

    internal bool IsPausedRaw => _paused;
    internal bool IsPlayingRaw => _playing;

    protected internal override void OnEnabled()
    {
        RenderRegistry.AudioSources.Add(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisabled()
    {
        RenderRegistry.AudioSources.Remove(this);
        if (_playing || _oneShots.Count > 0) Stop();
    }

    protected internal override void OnDestruction() => RenderRegistry.AudioSources.Remove(this);

    protected internal override void OnFrame() => Advance(Engine.Time.UnscaledDelta);

    /// <summary>Moves the play position on by <paramref name="seconds"/> of real time.</summary>
    internal void Advance(float seconds)
    {
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var (clip, pos) = _oneShots[i];
            pos += seconds * clip.Frequency;
            if (pos >= clip.Samples) _oneShots.RemoveAt(i);
            else _oneShots[i] = (clip, pos);
        }
        if (!_playing || _paused || Clip is null) return;
        int n = Clip.Samples;
        if (n == 0) { _playing = false; return; }
        _position += seconds * Clip.Frequency * Math.Max(0f, Pitch);
        if (_position >= n)
        {
            if (Loop) _position %= n;
            else { _playing = false; _position = 0; }
        }
    }
}

/// <summary>The ears of the scene (on the camera, usually); <see cref="Volume"/> scales everything.</summary>
public sealed class AudioListener : Behaviour
{
    private static float s_volume = 1f;

    /// <summary>Master volume 0..1 over every source.</summary>
    public static float Volume
    {
        get => s_volume;
        set => s_volume = MathEx.Clamp01(value);
    }
}
