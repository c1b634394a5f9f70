namespace xAPI.Registry;

/// <summary>A verb of a context; the registry holds one shared instance per verb.</summary>
public sealed class xAPI_Verb : xAPI_Definition
{
    public xAPI_Verb(string context, string key, LanguageMap names, LanguageMap descriptions)
        : base(context, key, names, descriptions)
    {
    }

    public override string GetPath() => "/" + Context + "/verbs/" + Key;
}
