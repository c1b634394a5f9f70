using System.Reflection;

namespace xAPI.Registry;

/// <summary>
/// Base of the context objects: each holds its verb table (<c>verbs</c>), its activity-type table
/// (<c>activities</c>) and its group of extension builders (<c>extensions</c>).
/// </summary>
public abstract class xAPI_Context
{
    protected xAPI_Context(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        ContextName = name;
    }

    public string ContextName { get; }

    /// <summary>The verb of this context with exactly this key, or null when there is none.</summary>
    public xAPI_Verb? GetVerb(string name) => Lookup(nameof(GetVerb), "verbs", name) as xAPI_Verb;

    /// <summary>
    /// The activity type of this context's activity table with exactly this key, or null when there is
    /// none. Sub-tables of the activity table are not searched.
    /// </summary>
    public xAPI_Activity? GetActivity(string name) => Lookup(nameof(GetActivity), "activities", name) as xAPI_Activity;

    /// <summary>A verb table held by this context's verb table under this name, or null when there is none.</summary>
    public xAPI_Verbs? GetVerbs(string name) => Lookup(nameof(GetVerbs), "verbs", name) as xAPI_Verbs;

    /// <summary>
    /// An activity table held by this context's activity table under this name (the observation
    /// context's "mainscores" and "subscores"), or null when there is none.
    /// </summary>
    public xAPI_Activities? GetActivities(string name) => Lookup(nameof(GetActivities), "activities", name) as xAPI_Activities;

    /// <summary>
    /// The value of the public instance field or property <paramref name="name"/> of
    /// <paramref name="obj"/> (exact, case-sensitive name), or null when it has no such member.
    /// </summary>
    public static object? GetPropertyValue(object obj, string name)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(name);
        var type = obj.GetType();
        var field = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
        if (field is not null)
        {
            return field.GetValue(obj);
        }
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (string.Equals(property.Name, name, StringComparison.Ordinal) && property.CanRead && property.GetIndexParameters().Length == 0)
            {
                return property.GetValue(obj);
            }
        }
        return null;
    }

    private object? Lookup(string operation, string table, string name)
    {
        if (name is null)
        {
            throw new ArgumentNullException(nameof(name), operation + " needs a key.");
        }
        var tableObject = GetPropertyValue(this, table);
        return tableObject is null ? null : GetPropertyValue(tableObject, name);
    }
}
