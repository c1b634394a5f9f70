namespace Xapi;

/// <summary>An xAPI activity, the object of a statement.</summary>
public sealed record Activity
{
    public Activity()
    {
    }

    public Activity(string id, ActivityDefinition? definition = null)
    {
        Id = id;
        Definition = definition;
    }

    /// <summary>The activity's IRI, kept as text exactly as given.</summary>
    public string Id { get; set; } = "";

    public ActivityDefinition? Definition { get; set; }

    /// <summary>The "objectType" marker written for a statement object of this kind.</summary>
    public string ObjectType => "Activity";
}

/// <summary>The definition of an activity: names, descriptions and extensions.</summary>
public sealed record ActivityDefinition
{
    public LanguageMap? Name { get; set; }

    public LanguageMap? Description { get; set; }

    public Extensions? Extensions { get; set; }
}
