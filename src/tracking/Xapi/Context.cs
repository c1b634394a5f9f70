namespace Xapi;

/// <summary>The context of a statement.</summary>
public sealed record Context
{
    /// <summary>The instructor, an agent or a group.</summary>
    public Agent? Instructor { get; set; }

    /// <summary>The team; xAPI only accepts a group here.</summary>
    public Group? Team { get; set; }

    public Extensions? Extensions { get; set; }

    /// <summary>The platform the experience ran on.</summary>
    public string? Platform { get; set; }

    /// <summary>Language tag of the experience, for example "en".</summary>
    public string? Language { get; set; }
}
