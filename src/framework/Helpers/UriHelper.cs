namespace Quorvel.Helpers;

/// <summary>Joins addresses by URI reference resolution.</summary>
public static class UriHelper
{
    /// <summary>
    /// Resolves <paramref name="relativeOrAbsoluteUri"/> against <paramref name="baseUri"/>: a base whose
    /// path ends in "/" gains the reference as a new last segment, otherwise the reference replaces the
    /// last segment; an absolute reference replaces the base.
    /// </summary>
    public static Uri Combine(string baseUri, string relativeOrAbsoluteUri) =>
        new(new Uri(baseUri, UriKind.Absolute), relativeOrAbsoluteUri);

    public static string CombineToString(string baseUri, string relativeOrAbsoluteUri) =>
        Combine(baseUri, relativeOrAbsoluteUri).ToString();

    /// <summary>Resolves the second text against the first, then each further one against the result so far.</summary>
    public static Uri Combine(params string[] uris)
    {
        ArgumentNullException.ThrowIfNull(uris);
        if (uris.Length < 2) throw new ArgumentException("Combining needs at least two addresses.", nameof(uris));
        var result = Combine(uris[0], uris[1]);
        for (int i = 2; i < uris.Length; i++) result = Combine(result.ToString(), uris[i]);
        return result;
    }

    public static string CombineToString(params string[] uris) => Combine(uris).ToString();
}
