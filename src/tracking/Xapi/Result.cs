namespace Xapi;

/// <summary>The result of a statement; every part is optional.</summary>
public sealed record Result
{
    public Score? Score { get; set; }

    public bool? Completion { get; set; }

    public bool? Success { get; set; }

    public string? Response { get; set; }

    public Extensions? Extensions { get; set; }
}

/// <summary>A score with the parts it has of scaled, raw, min and max.</summary>
public sealed record Score
{
    public double? Scaled { get; set; }

    public double? Raw { get; set; }

    public double? Min { get; set; }

    public double? Max { get; set; }
}
