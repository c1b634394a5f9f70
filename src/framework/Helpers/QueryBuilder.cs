using System.Globalization;

namespace Quorvel.Helpers;

/// <summary>Appends a query of key-value pairs to an address. Keys and values are not percent-encoded.</summary>
public class QueryBuilder
{
    private readonly string _url;

    public QueryBuilder(string url) => _url = url ?? throw new ArgumentNullException(nameof(url));

    public List<KeyValuePair<string, object>> Entries { get; } = new();

    /// <summary>Adds the pair at the end; a missing value is skipped.</summary>
    public QueryBuilder Append(string key, object? value)
    {
        if (value is not null) Entries.Add(new KeyValuePair<string, object>(key, value));
        return this;
    }

    public QueryBuilder Clear()
    {
        Entries.Clear();
        return this;
    }

    /// <summary>"key=value" for every pair, in order.</summary>
    public string[] GetAssignments() =>
        Entries.Select(e => e.Key + "=" + Convert.ToString(e.Value, CultureInfo.InvariantCulture)).ToArray();

    public string GetQueryParams() => string.Join("&", GetAssignments());

    /// <summary>The address with the query; the base path stays, any query of the base is replaced.</summary>
    public Uri ToUri() => new(new Uri(_url, UriKind.Absolute), "?" + GetQueryParams());

    public override string ToString() => ToUri().ToString();
}
