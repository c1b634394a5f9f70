using System.Collections;
using System.Text.Json.Nodes;

namespace Xapi;

/// <summary>
/// An xAPI extension object: identifier to any JSON value, in the order the entries were added.
/// It wraps a <see cref="JsonObject"/>, so an object filled elsewhere can be taken over as it is.
/// Two extension objects are equal when they hold the same identifiers with equal JSON values.
/// </summary>
public sealed class Extensions : IEnumerable<KeyValuePair<string, JsonNode?>>, IEquatable<Extensions>
{
    public Extensions()
        : this(new JsonObject())
    {
    }

    /// <summary>Wraps the given object; later changes to it show in the extensions.</summary>
    public Extensions(JsonObject json)
    {
        ArgumentNullException.ThrowIfNull(json);
        Json = json;
    }

    /// <summary>The JSON object behind the extensions.</summary>
    public JsonObject Json { get; }

    public int Count => Json.Count;

    public JsonNode? this[string identifier]
    {
        get => Json.TryGetPropertyValue(identifier, out var value)
            ? value
            : throw new KeyNotFoundException($"The extensions have no entry \"{identifier}\".");
        set => Json[identifier] = value;
    }

    /// <summary>Appends a text value; a null text is the JSON literal null. An identifier already present is an error.</summary>
    public void Add(string identifier, string? value) => Add(identifier, value is null ? null : JsonValue.Create(value));

    /// <summary>Appends a JSON value; an identifier already present is an error.</summary>
    public void Add(string identifier, JsonNode? value)
    {
        ArgumentNullException.ThrowIfNull(identifier);
        if (Json.ContainsKey(identifier))
        {
            throw new ArgumentException($"The extensions already have an entry \"{identifier}\".", nameof(identifier));
        }
        Json.Add(identifier, value);
    }

    public bool ContainsKey(string identifier) => Json.ContainsKey(identifier);

    public bool TryGetValue(string identifier, out JsonNode? value) => Json.TryGetPropertyValue(identifier, out value);

    public IEnumerator<KeyValuePair<string, JsonNode?>> GetEnumerator() => Json.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public bool Equals(Extensions? other) =>
        ReferenceEquals(this, other) || (other is not null && JsonNode.DeepEquals(Json, other.Json));

    public override bool Equals(object? obj) => Equals(obj as Extensions);

    public override int GetHashCode()
    {
        int hash = Count;
        foreach (var entry in Json)
        {
            hash ^= entry.Key.GetHashCode(StringComparison.Ordinal);
        }
        return hash;
    }

    public override string ToString() => Json.ToJsonString();
}
