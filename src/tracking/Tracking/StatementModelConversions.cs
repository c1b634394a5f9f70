using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Xapi;
using xAPI.Registry;

namespace Quorvel.xAPI.Tracking;

/// <summary>Turns registry language maps and extension lists into the statement model's language maps and extension objects.</summary>
public static class StatementModelConversions
{
    /// <summary>An activity definition with the entry's names and descriptions (language tag to text, in map order).</summary>
    public static ActivityDefinition ToActivityDefinition(xAPI_Definition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        return new ActivityDefinition
        {
            Name = ToLanguageMap(definition.Names),
            Description = ToLanguageMap(definition.Descriptions),
        };
    }

    public static Xapi.LanguageMap ToLanguageMap(IEnumerable<KeyValuePair<string, string>> map)
    {
        var result = new Xapi.LanguageMap();
        foreach (var (tag, text) in map)
        {
            result[tag] = text;
        }
        return result;
    }

    /// <summary>The list as an extension object; one text property per pair, named by the extension's identifier under the base.</summary>
    public static Xapi.Extensions ToStatementExtensions(xAPI_Extensions list, string baseUri)
    {
        var json = new JsonObject();
        AssignTo(list, json, baseUri);
        return new Xapi.Extensions(json);
    }

    public static Xapi.Extensions ToStatementExtensions(xAPI_Extensions list, Uri baseUri)
    {
        ArgumentNullException.ThrowIfNull(baseUri);
        return ToStatementExtensions(list, baseUri.ToString());
    }

    /// <summary>
    /// Adds one text property per pair, in list order. Two pairs with the same identifier are an
    /// error (the statement cannot be made). Nothing happens when the object is absent.
    /// </summary>
    public static void AssignTo(xAPI_Extensions? list, JsonObject? json, string baseUri)
    {
        if (json is null || list is null)
        {
            return;
        }
        foreach (var (extension, value) in list)
        {
            string id = ExtensionId(extension, baseUri);
            if (json.ContainsKey(id))
            {
                throw new ArgumentException($"The extension \"{id}\" is given twice in one statement.", nameof(list));
            }
            json.Add(id, JsonValue.Create(ValueText(value)));
        }
    }

    // Extension definitions are made anew by every builder call, but their identifiers repeat:
    // each one is formed once per base identifier.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string Base, string Context, string Type, string Key), string> s_ids = new();

    private static string ExtensionId(xAPI_Extension extension, string baseUri)
    {
        var key = (baseUri, extension.Context, extension.extensionType, extension.Key);
        if (s_ids.TryGetValue(key, out var id))
        {
            return id;
        }
        id = extension.CreateValidId(baseUri);
        if (s_ids.Count < 10_000)
        {
            s_ids.TryAdd(key, id);
        }
        return id;
    }

    /// <summary>
    /// The text an extension value is sent as: text unchanged; an absent value as "null"; integers in
    /// decimal; enumeration values by name; vectors as "(x, y, z)" with two decimals; durations as
    /// [d.]hh:mm:ss[.fffffff]; other values by their invariant text form.
    /// </summary>
    public static string ValueText(object? value) => value switch
    {
        null => "null",
        string text => text,
        Enum kind => kind.ToString(),
        Vector3 v => "(" + Two(v.X) + ", " + Two(v.Y) + ", " + Two(v.Z) + ")",
        TimeSpan span => span.ToString("c", CultureInfo.InvariantCulture),
        bool flag => flag ? "True" : "False",
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "null",
    };

    private static string Two(float number) => number.ToString("F2", CultureInfo.InvariantCulture);
}
