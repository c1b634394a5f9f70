/*
 * Update, called once a frame, drives the playback. It gives each live source a voice holding its
 * own alias, a playable handle that shares the samples of an uploaded clip, and Sync brings that
 * alias in line with the source. One-shots get separate aliases that live until they fall silent.
 * SoundFor uploads clips on demand and caches them; eviction and Dispose unload them, which must
 * come after the aliases that play from their samples are gone.
 */
using RL = Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Plays the engine's audio sources through the sound device. The sources' model stays the
/// authority (play state, position, volume); this follows it every frame. Without a device it
/// does nothing and the game goes on silent.
/// </summary>
internal sealed unsafe class DesktopAudio : IDisposable
{
    private readonly bool _ready;
    // Uploaded clips; one that no source has played for a while is let go of, so that clips of left
    // scenes (a room's voice, say) are not kept, neither their samples nor the device's copy.
    private readonly Dictionary<AudioClip, ClipEntry> _clips = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Keyed by object identity, as the clips are, whatever equality the source type defines.
    /// </summary>
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<(RL.Sound Alias, AudioClip Clip)> _oneShots = new();
    private readonly HashSet<AudioClip> _inUse = new(ReferenceEqualityComparer.Instance);
    private long _frame;
    /// <summary>
    /// Checked every 120 frames against a strict limit: a clip last used at frame 120 survives the
    /// check at 720 (600 elapsed) and goes at 840.
    /// </summary>
    private const int EvictAfterFrames = 600;

    private sealed class ClipEntry
    {
        /// <summary>
        /// The clip's version at upload; when it differs from the clip's current one, SoundFor
        /// uploads the samples again.
        /// </summary>
        public int Version;
        public RL.Sound Sound;
        public long LastUsed;
    }

    private sealed class Voice
    {
        /// <summary>
        /// The source generation last applied to the alias; -1 means none has been applied yet.
        /// </summary>
        public int Generation = -1;
        public AudioClip? Clip;
        public RL.Sound Alias;
        public bool HasAlias;
        public float Volume = -1;
    }

    public DesktopAudio(bool enable)
    {
        if (!enable) return;
        if (!LooksLikeADeviceExists())
        {
            Log.Info("No sound device found; the game runs silent.");
            return;
        }
        RL.Raylib.InitAudioDevice();
        _ready = RL.Raylib.IsAudioDeviceReady();
        if (!_ready) Log.Warning("The sound device could not be opened; the game runs silent.");
    }

    public bool IsReady => _ready;

    /// <summary>
    /// On Linux either an ALSA pcm node or a sign of a PulseAudio or PipeWire server is enough. The
    /// pcm prefix matters because /dev/snd can hold only nodes such as "timer" or "seq". Other
    /// systems pass, leaving the verdict to IsAudioDeviceReady.
    /// </summary>
    private static bool LooksLikeADeviceExists()
    {
        if (OperatingSystem.IsLinux())
        {
            bool alsa = Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any(f => Path.GetFileName(f).StartsWith("pcm", StringComparison.Ordinal));
            bool server = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
                          || (Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") is { Length: > 0 } run
                              && (Directory.Exists(Path.Combine(run, "pulse")) || File.Exists(Path.Combine(run, "pipewire-0"))));
            return alsa || server;
        }
        return true;
    }

    public void Update()
    {
        if (!_ready) return;
        _frame++;
        var sources = RenderRegistry.AudioSources.Items;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!s.IsAlive) continue;
            if (!_voices.TryGetValue(s, out var v)) _voices[s] = v = new Voice();
            Sync(s, v);
            // An alias per shot lets the same clip overlap itself. Its volume is fixed here, so
            // later changes to the source do not reach it.
            foreach (var (clip, vol) in s._pendingOneShots)
            {
                if (SoundFor(clip) is not { } snd) continue;
                var alias = RL.Raylib.LoadSoundAlias(snd);
                RL.Raylib.SetSoundVolume(alias, s.EffectiveVolume * vol);
                RL.Raylib.PlaySound(alias);
                _oneShots.Add((alias, clip));
            }
            // Also drops shots whose clip had no samples; they are not retried.
            s._pendingOneShots.Clear();
        }
        // The snapshot allows removal inside the loop. One-shots of a removed source play on,
        // since _oneShots holds them.
        foreach (var (src, v) in _voices.Where(kv => !kv.Key.IsAlive || !RenderRegistry.AudioSources.Contains(kv.Key)).ToArray())
        {
            if (v.HasAlias) { RL.Raylib.StopSound(v.Alias); RL.Raylib.UnloadSoundAlias(v.Alias); }
            _voices.Remove(src);
        }
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (RL.Raylib.IsSoundPlaying(_oneShots[i].Alias)) continue;
            RL.Raylib.UnloadSoundAlias(_oneShots[i].Alias);
            _oneShots.RemoveAt(i);
        }
        if (_frame % 120 == 0) EvictUnusedClips();
    }

    private void EvictUnusedClips()
    {
        _inUse.Clear();
        foreach (var v in _voices.Values) if (v.HasAlias && v.Clip is not null) _inUse.Add(v.Clip);
        foreach (var (_, clip) in _oneShots) _inUse.Add(clip);
        foreach (var (clip, e) in _clips.ToArray())
        {
            if (_inUse.Contains(clip))
            {
                // Sync calls SoundFor only when it needs a new alias, so a clip held for long
                // would otherwise look unused as soon as its voice lets go.
                e.LastUsed = _frame;
                continue;
            }
            if (_frame - e.LastUsed <= EvictAfterFrames) continue;
            RL.Raylib.UnloadSound(e.Sound);
            _clips.Remove(clip);
        }
        _inUse.Clear();
    }

    private void Sync(AudioSource s, Voice v)
    {
        if (v.Clip != s.Clip && v.HasAlias)
        {
            RL.Raylib.StopSound(v.Alias);
            RL.Raylib.UnloadSoundAlias(v.Alias);
            v.HasAlias = false;
        }
        v.Clip = s.Clip;
        if (s.Clip is null) return;
        if (!v.HasAlias)
        {
            // Returning before the generation is recorded keeps a pending start alive: it is
            // applied once the clip has samples.
            if (SoundFor(s.Clip) is not { } snd) return;
            v.Alias = RL.Raylib.LoadSoundAlias(snd);
            v.HasAlias = true;
            v.Generation = -1;
        }
        float vol = s.EffectiveVolume;
        if (vol != v.Volume) { RL.Raylib.SetSoundVolume(v.Alias, vol); v.Volume = vol; }
        // Each generation is applied once, so a sound that has run out stays silent until the
        // generation changes.
        if (v.Generation == s._generation) return;
        v.Generation = s._generation;
        if (!s.IsPlayingRaw) RL.Raylib.StopSound(v.Alias);
        else if (s.IsPausedRaw) RL.Raylib.PauseSound(v.Alias);
        else
        {
            // Stopping first makes a new generation start the clip from its beginning, even while
            // it is still sounding.
            RL.Raylib.StopSound(v.Alias);
            RL.Raylib.PlaySound(v.Alias);
        }
    }

    private RL.Sound? SoundFor(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var e))
        {
            e.LastUsed = _frame;
            if (e.Version == clip.Version) return e.Sound;
            RL.Raylib.UnloadSound(e.Sound);
            _clips.Remove(clip);
        }
        // Nothing is cached for an empty clip, so the next call looks again.
        if (clip.Samples == 0) return null;
        var data = clip.RawData;
        // The array need only stay pinned during the call, because LoadSoundFromWave copies the
        // samples.
        fixed (float* p = data)
        {
            var wave = new RL.Wave { SampleCount = (uint)clip.Samples, SampleRate = (uint)clip.Frequency, SampleSize = 32, Channels = (uint)clip.Channels, Data = p };
            var snd = RL.Raylib.LoadSoundFromWave(wave);
            _clips[clip] = new ClipEntry { Version = clip.Version, Sound = snd, LastUsed = _frame };
            return snd;
        }
    }

    public void Dispose()
    {
        if (!_ready) return;
        foreach (var v in _voices.Values) if (v.HasAlias) RL.Raylib.UnloadSoundAlias(v.Alias);
        foreach (var (a, _) in _oneShots) RL.Raylib.UnloadSoundAlias(a);
        foreach (var e in _clips.Values) RL.Raylib.UnloadSound(e.Sound);
        _voices.Clear(); _oneShots.Clear(); _clips.Clear();
        RL.Raylib.CloseAudioDevice();
    }
}
