namespace xAPI.Registry;

/// <summary>An activity type of a context; the registry holds one shared instance per activity type.</summary>
public sealed class xAPI_Activity : xAPI_Definition
{
    public xAPI_Activity(string context, string key, LanguageMap names, LanguageMap descriptions)
        : base(context, key, names, descriptions)
    {
    }

    public override string GetPath() => "/" + Context + "/activities/" + Key;
}
