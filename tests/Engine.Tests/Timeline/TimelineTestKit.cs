namespace Engine.Tests.Timeline;

/// <summary>A clip behaviour with data copied from its clip's template and a scene reference resolved per instance.</summary>
public sealed class NoteBehaviour : ClipBehaviour
{
    public string Text = "";
    public int[] Numbers = [];
    public SceneObject? Target;
    public StepRecorder? Log; // shared, not copied: a plain class of the test kit

    protected internal override void OnEnter() => Log?.Add($"enter {Text}");
    protected internal override void OnExit() => Log?.Add($"exit {Text}");
    protected internal override void OnDestroyed() => Log?.Add($"destroy {Text}");
}

public sealed class NoteClip : ClipAsset<NoteBehaviour>
{
    public SceneRef<SceneObject> Target;

    protected override void Configure(NoteBehaviour behaviour, TimelineInstance instance) =>
        behaviour.Target = Target.Resolve(instance);
}

/// <summary>Records what its mixer sees every evaluation: the time, each input's weight and the bound object.</summary>
public sealed class RecordingTrack : TimelineTrack<NoteClip>
{
    public List<string> Log = new();
    public List<(double Time, float[] Weights, EngineObject? Binding)> Frames = new();
    public List<RecordingMixer> Mixers = new();
    public bool Throw;

    protected internal override TrackMixer CreateMixer(TimelineInstance instance, int inputCount)
    {
        var m = new RecordingMixer(this, inputCount);
        Mixers.Add(m);
        return m;
    }
}

public sealed class RecordingMixer(RecordingTrack track, int inputCountAtCreation) : TrackMixer
{
    public int InputCountAtCreation { get; } = inputCountAtCreation;

    protected internal override void OnMix(MixFrame frame)
    {
        if (track.Throw) throw new InvalidOperationException("mixer failure");
        var w = new float[InputCount];
        for (int i = 0; i < InputCount; i++) w[i] = GetInputWeight(i);
        track.Frames.Add((frame.Time, w, frame.Binding));
        track.Log.Add("mix");
    }

    protected internal override void OnDestroyed() => track.Log.Add("mixer destroyed");
}

/// <summary>Scene side of a signal: operations bound to a director's signal reactions.</summary>
public sealed class SignalTarget : Behaviour
{
    public PlayableDirector? Director;
    public List<string> Calls = new();

    public void WaitForAction(string action)
    {
        Calls.Add($"wait {action} at {Director?.Time}");
        Director?.Pause();
    }

    public void Mark() => Calls.Add($"mark at {Director?.Time}");
}
