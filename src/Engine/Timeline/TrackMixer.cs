namespace Engine;

/// <summary>
/// Blends the clips of one track in one timeline instance. It has one input per clip of the track
/// (input i is clip i); each evaluation the instance sets the inputs' weights and then calls
/// <see cref="OnMix"/>, which reads <see cref="GetInputWeight"/> and the inputs' behaviours and
/// applies the result to the track's bound object. <see cref="OnDestroyed"/> runs when the instance
/// is torn down (the director stops, is destroyed, or gets another timeline).
/// </summary>
public class TrackMixer
{
    private float[] _weights = [];
    private ClipBehaviour?[] _inputs = [];
    private TimelineClip[] _clips = [];

    public TimelineTrack? Track { get; private set; }

    public TimelineInstance? Instance { get; private set; }

    public int InputCount => _weights.Length;

    /// <summary>The track's bound object at the last evaluation (none when unbound or destroyed).</summary>
    public EngineObject? Binding { get; private set; }

    /// <summary>Weight of input <paramref name="index"/> at the last evaluation, 0 to 1.</summary>
    public float GetInputWeight(int index) => _weights[index];

    /// <summary>Behaviour of input <paramref name="index"/> (none when its clip failed to make one).</summary>
    public ClipBehaviour? GetInputBehaviour(int index) => _inputs[index];

    /// <summary>Behaviour of input <paramref name="index"/> when it is a <typeparamref name="T"/>.</summary>
    public T? GetInput<T>(int index) where T : ClipBehaviour => _inputs[index] as T;

    public TimelineClip GetInputClip(int index) => _clips[index];

    internal void Setup(TimelineTrack track, TimelineInstance instance, TimelineClip[] clips, ClipBehaviour?[] inputs)
    {
        Track = track;
        Instance = instance;
        _clips = clips;
        _inputs = inputs;
        _weights = new float[clips.Length];
    }

    internal void SetWeight(int index, float weight) => _weights[index] = weight;

    internal void SetBinding(EngineObject? binding) => Binding = binding;

    /// <summary>After the instance has been built.</summary>
    protected internal virtual void OnCreated() { }

    /// <summary>Every evaluation of the track, also when no clip is under the playhead (all weights 0).</summary>
    protected internal virtual void OnMix(MixFrame frame) { }

    /// <summary>The instance is being torn down.</summary>
    protected internal virtual void OnDestroyed() { }
}
