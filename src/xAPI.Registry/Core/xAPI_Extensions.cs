using System.Collections;

namespace xAPI.Registry;

/// <summary>
/// Ordered list of (extension, value) pairs for a statement. A typed list (made by the per-context
/// builders) has an extension type and a context; a neutral list has neither and may mix pairs of all
/// types. The list never checks its pairs against its own type or context: consumers go by each
/// pair's own extension type. Duplicates are kept in the order added.
/// </summary>
public class xAPI_Extensions : IReadOnlyList<KeyValuePair<xAPI_Extension, object?>>
{
    private readonly List<KeyValuePair<xAPI_Extension, object?>> _pairs = [];

    /// <summary>An empty neutral list: no context, no type.</summary>
    public xAPI_Extensions()
    {
    }

    /// <summary>An empty list with both fields set.</summary>
    public xAPI_Extensions(string? extensionType, string? context)
    {
        ExtensionType = extensionType;
        Context = context;
    }

    /// <summary>A neutral list holding the pairs of the given lists, in order.</summary>
    public xAPI_Extensions(params xAPI_Extensions?[]? lists)
    {
        Add(lists);
    }

    /// <summary>Context name of the builder that made the list; absent for a neutral list.</summary>
    public string? Context { get; }

    /// <summary>"activity", "context" or "result" for a typed list; absent for a neutral list.</summary>
    public string? ExtensionType { get; }

    public int Count => _pairs.Count;

    public KeyValuePair<xAPI_Extension, object?> this[int index] => _pairs[index];

    /// <summary>Appends the pair; an absent extension leaves the list unchanged. The value is kept as passed.</summary>
    public xAPI_Extensions Add(xAPI_Extension? extension, object? value)
    {
        if (extension is not null)
        {
            _pairs.Add(new KeyValuePair<xAPI_Extension, object?>(extension, value));
        }
        return this;
    }

    /// <summary>Appends every pair of the other list in its order; pairs without an extension are skipped.</summary>
    public xAPI_Extensions Add(xAPI_Extensions? list)
    {
        if (list is null)
        {
            return this;
        }
        // Snapshot first, so that adding a list to itself doubles it instead of looping.
        foreach (var (extension, value) in list._pairs.ToArray())
        {
            Add(extension, value);
        }
        return this;
    }

    /// <summary>Appends the pairs of every list, in array order.</summary>
    public xAPI_Extensions Add(params xAPI_Extensions?[]? lists)
    {
        if (lists is null)
        {
            return this;
        }
        foreach (var list in lists)
        {
            Add(list);
        }
        return this;
    }

    /// <summary>Appends every pair unchanged (the plain append-all of a list).</summary>
    public xAPI_Extensions AddRange(IEnumerable<KeyValuePair<xAPI_Extension, object?>>? pairs)
    {
        if (pairs is not null)
        {
            _pairs.AddRange(pairs.ToArray());
        }
        return this;
    }

    /// <summary>A new neutral list with this list's pairs followed by those of <paramref name="with"/>.</summary>
    public xAPI_Extensions Combine(xAPI_Extensions? with) => Combine(this, with);

    /// <summary>A new neutral list with a's pairs followed by b's; a and b stay unchanged.</summary>
    public static xAPI_Extensions Combine(xAPI_Extensions? a, xAPI_Extensions? b) => new xAPI_Extensions().Add(a).Add(b);

    /// <summary>Removes the first pair with the extension's key, whatever its context or type.</summary>
    public xAPI_Extensions Remove(xAPI_Extension? extension) => extension is null ? this : Remove(extension.Key);

    /// <summary>Removes the first pair whose extension has exactly this key, whatever its context or type.</summary>
    public xAPI_Extensions Remove(string? key)
    {
        if (key is null)
        {
            return this;
        }
        var index = _pairs.FindIndex(p => p.Key is not null && string.Equals(p.Key.Key, key, StringComparison.Ordinal));
        if (index >= 0)
        {
            _pairs.RemoveAt(index);
        }
        return this;
    }

    public xAPI_Extensions Clear()
    {
        _pairs.Clear();
        return this;
    }

    /// <summary>
    /// Splits a mixed list by each pair's own extension type into three new typed lists without
    /// context, keeping the list order; pairs of any other type are dropped. An absent list gives
    /// three absent lists.
    /// </summary>
    public static (xAPI_Extensions_Activity? Activity, xAPI_Extensions_Context? Context, xAPI_Extensions_Result? Result) Split(xAPI_Extensions? list)
    {
        if (list is null)
        {
            return (null, null, null);
        }
        var activity = new xAPI_Extensions_Activity();
        var context = new xAPI_Extensions_Context();
        var result = new xAPI_Extensions_Result();
        xAPI_Extensions[] targets = [activity, context, result];
        foreach (var pair in list._pairs)
        {
            var type = pair.Key?.extensionType;
            var target = targets.FirstOrDefault(t => string.Equals(t.ExtensionType, type, StringComparison.Ordinal));
            target?._pairs.Add(pair);
        }
        return (activity, context, result);
    }

    public IEnumerator<KeyValuePair<xAPI_Extension, object?>> GetEnumerator() => _pairs.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>A fresh extension of this list's own context and type, for the generated builders.</summary>
    protected xAPI_Extension NewExtension(string key, LanguageMap names, LanguageMap descriptions)
    {
        if (Context is null || ExtensionType is null)
        {
            throw new InvalidOperationException("Only a list with a context and an extension type can make extensions.");
        }
        return new xAPI_Extension(Context, ExtensionType, key, names, descriptions);
    }
}

/// <summary>List of activity extensions.</summary>
public class xAPI_Extensions_Activity : xAPI_Extensions
{
    public xAPI_Extensions_Activity()
        : base(xAPI_Extension.ActivityType, null)
    {
    }

    public xAPI_Extensions_Activity(string context)
        : base(xAPI_Extension.ActivityType, context)
    {
    }
}

/// <summary>List of context extensions.</summary>
public class xAPI_Extensions_Context : xAPI_Extensions
{
    public xAPI_Extensions_Context()
        : base(xAPI_Extension.ContextType, null)
    {
    }

    public xAPI_Extensions_Context(string context)
        : base(xAPI_Extension.ContextType, context)
    {
    }
}

/// <summary>List of result extensions.</summary>
public class xAPI_Extensions_Result : xAPI_Extensions
{
    public xAPI_Extensions_Result()
        : base(xAPI_Extension.ResultType, null)
    {
    }

    public xAPI_Extensions_Result(string context)
        : base(xAPI_Extension.ResultType, context)
    {
    }
}
