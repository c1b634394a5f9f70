namespace xAPI.Registry;

/// <summary>Base of the verb tables of the contexts.</summary>
public abstract class xAPI_Verbs
{
    protected xAPI_Verbs(string contextName)
    {
        ArgumentNullException.ThrowIfNull(contextName);
        ContextName = contextName;
    }

    public string ContextName { get; }

    /// <summary>Every verb of the table, in table order.</summary>
    public abstract IReadOnlyList<xAPI_Verb> Entries { get; }
}

/// <summary>Base of the activity-type tables of the contexts.</summary>
public abstract class xAPI_Activities
{
    protected xAPI_Activities(string contextName)
    {
        ArgumentNullException.ThrowIfNull(contextName);
        ContextName = contextName;
    }

    public string ContextName { get; }

    /// <summary>Every activity type of this table, in table order (sub-tables not included).</summary>
    public abstract IReadOnlyList<xAPI_Activity> Entries { get; }
}
