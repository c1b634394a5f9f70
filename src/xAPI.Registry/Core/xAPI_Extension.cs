namespace xAPI.Registry;

/// <summary>An extension of a context; every builder call makes a fresh one.</summary>
public sealed class xAPI_Extension : xAPI_Definition
{
    public const string ActivityType = "activity";
    public const string ContextType = "context";
    public const string ResultType = "result";

    public xAPI_Extension(string context, string extensionType, string key, LanguageMap names, LanguageMap descriptions)
        : base(context, key, names, descriptions)
    {
        ArgumentNullException.ThrowIfNull(extensionType);
        this.extensionType = extensionType;
    }

    /// <summary>"activity", "context" or "result": the part of a statement the extension belongs to.</summary>
    public string extensionType { get; }

    public override string GetPath() => "/" + Context + "/extensions/" + extensionType + "/" + Key;
}
