namespace Engine;

/// <summary>
/// A mixer: a tree of groups that sources play into, and named float parameters exposed to code.
/// A parameter can drive a group's volume in decibels (0 dB is unchanged, −80 dB and below is silence).
/// </summary>
public sealed class AudioMixer : EngineObject
{
    private readonly Dictionary<string, Parameter> _parameters = new(StringComparer.Ordinal);
    private readonly List<AudioMixerGroup> _groups = new();

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        _groups.Add(Master);
    }

    public AudioMixerGroup Master { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    public IEnumerable<string> ExposedParameters => _parameters.Keys;

    /// <summary>Adds a group under <paramref name="parent"/> (the master group when null).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        if (parent is not null && parent.Mixer != this) throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        var g = new AudioMixerGroup(this, name, parent ?? Master);
        _groups.Add(g);
        return g;
    }

    public AudioMixerGroup? FindGroup(string name) => _groups.FirstOrDefault(g => g.Name == name);

    /// <summary>Exposes a parameter; when <paramref name="volumeOf"/> is given the parameter is that group's volume in dB.</summary>
    public void ExposeParameter(string name, float defaultValue, AudioMixerGroup? volumeOf = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (volumeOf is not null && volumeOf.Mixer != this) throw new ArgumentException("The group belongs to another mixer.", nameof(volumeOf));
        _parameters[name] = new Parameter(defaultValue, volumeOf) { Value = defaultValue };
    }

    /// <summary>Sets an exposed parameter; false (nothing changes) when no parameter has that name.</summary>
    public bool SetFloat(string name, float value)
    {
        if (name is null || !_parameters.TryGetValue(name, out var p)) return false;
        p.Value = value;
        return true;
    }

    /// <summary>Reads an exposed parameter; false when no parameter has that name.</summary>
    public bool GetFloat(string name, out float value)
    {
        if (name is not null && _parameters.TryGetValue(name, out var p)) { value = p.Value; return true; }
        value = 0f;
        return false;
    }

    /// <summary>Puts a parameter back to its default value.</summary>
    public bool ClearFloat(string name)
    {
        if (name is null || !_parameters.TryGetValue(name, out var p)) return false;
        p.Value = p.Default;
        return true;
    }

    /// <summary>The gain factor of a decibel value: 10^(dB/20); −80 dB and below are 0.</summary>
    public static float DecibelsToGain(float db) => db <= -80f ? 0f : MathF.Pow(10f, db / 20f);

    internal float GroupDecibels(AudioMixerGroup g)
    {
        float db = 0f;
        foreach (var p in _parameters.Values)
            if (p.VolumeOf == g) db += p.Value;
        return db;
    }

    private sealed class Parameter(float def, AudioMixerGroup? volumeOf)
    {
        public float Default { get; } = def;
        public AudioMixerGroup? VolumeOf { get; } = volumeOf;
        public float Value { get; set; }
    }
}

/// <summary>A group of a mixer that sources play into.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }

    /// <summary>The gain this group and the groups above it apply (1 at 0 dB).</summary>
    public float Gain
    {
        get
        {
            float g = 1f;
            for (var x = this; x != null; x = x.Parent) g *= AudioMixer.DecibelsToGain(Mixer.GroupDecibels(x));
            return g;
        }
    }

    public override string ToString() => $"{Mixer.Name}/{Name}";
}
