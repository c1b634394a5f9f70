/// <summary>Argument of every run, tube and package event.</summary>
public class RunEventArgs : EventArgs
{
    public RunEventArgs(string type, object? package, object? tube, object? extra)
    {
        Type = type;
        Package = package;
        Tube = tube;
        Extra = extra;
    }

    /// <summary>What happened, e.g. "Correct Direct" or "Run Started".</summary>
    public string Type { get; }

    /// <summary>The model <see cref="global::Package"/> concerned, or null.</summary>
    public object? Package { get; }

    /// <summary>The model <see cref="global::Tube"/> concerned, or null.</summary>
    public object? Tube { get; }

    public object? Extra { get; }
}
