namespace Xapi;

/// <summary>An xAPI verb: its identifier and its display texts.</summary>
public sealed record Verb
{
    public Verb()
    {
    }

    public Verb(string id, LanguageMap? display = null)
    {
        Id = id;
        Display = display;
    }

    /// <summary>The verb's IRI, kept as text exactly as given.</summary>
    public string Id { get; set; } = "";

    public LanguageMap? Display { get; set; }
}
