/*
 * Flattens the registry into one list of entries that tests can look up by path. Build takes the
 * contexts from the static fields of xAPI_Definitions and adds for each one its verbs, its
 * activities, the activities of sub-tables and then its extensions, which it gets by calling the
 * builder methods through reflection. The list is made on the first use of All or Get and shared
 * from then on. Contexts, Builders and BuilderMethods can be used without it and reflect anew on
 * each call.
 */
using System.Reflection;
using xAPI.Registry;

namespace xAPI.Registry.Tests;

/// <summary>One registry entry as reached from the root, with the path it is written under in tests.</summary>
public sealed record CatalogEntry(string Context, string Table, string Key, xAPI_Definition Definition)
{
    /// <summary>e.g. "virtualReality.verbs.placed", "observation.activities.mainscores.geduld", "generic.extensions.result.value".</summary>
    public string Path => Context + "." + Table + "." + Key;
}

/// <summary>Walks the whole registry from <see cref="xAPI_Definitions"/>: tables, sub-tables and every builder method.</summary>
public static class Catalog
{
    /// <summary>
    /// Lazy runs Build once, even when several threads ask at the same time. If Build throws, the
    /// exception is kept and thrown again on every later access.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<CatalogEntry>> _all = new(Build);

    public static IReadOnlyList<CatalogEntry> All => _all.Value;

    /// <summary>
    /// An unknown path gives a KeyNotFoundException. Two entries with the same path make
    /// SingleOrDefault throw an InvalidOperationException, so a duplicate is not silently resolved
    /// to the first. Upper and lower case count.
    /// </summary>
    public static xAPI_Definition Get(string path) =>
        All.SingleOrDefault(e => e.Path == path)?.Definition ?? throw new KeyNotFoundException("No registry entry " + path);

    /// <summary>The context objects in the root's field order.</summary>
    public static IReadOnlyList<xAPI_Context> Contexts() =>
        typeof(xAPI_Definitions).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (xAPI_Context)f.GetValue(null)!)
            .ToList();

    /// <summary>Builder methods of a builder type, in declaration order.</summary>
    public static IReadOnlyList<MethodInfo> BuilderMethods(Type builderType) =>
        builderType.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => m.ReturnType == builderType && m.GetParameters() is [{ ParameterType: var p }] && p == typeof(object))
            .OrderBy(m => m.MetadataToken)
            .ToList();

    /// <summary>Builders of a context: (extension type, new empty builder) per property of its group.</summary>
    public static IReadOnlyList<(string Type, xAPI_Extensions Builder)> Builders(xAPI_Context context)
    {
        var group = xAPI_Context.GetPropertyValue(context, "extensions")!;
        // Reflection promises no order for properties, so they are sorted by metadata token, which
        // follows the declaration order within a type.
        return group.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .OrderBy(p => p.MetadataToken)
            .Select(p => (p.Name, (xAPI_Extensions)p.GetValue(group)!))
            .ToList();
    }

    private static List<CatalogEntry> Build()
    {
        var entries = new List<CatalogEntry>();
        foreach (var context in Contexts())
        {
            var verbs = (xAPI_Verbs)xAPI_Context.GetPropertyValue(context, "verbs")!;
            entries.AddRange(verbs.Entries.Select(v => new CatalogEntry(context.ContextName, "verbs", v.Key, v)));
            var activities = (xAPI_Activities)xAPI_Context.GetPropertyValue(context, "activities")!;
            entries.AddRange(activities.Entries.Select(a => new CatalogEntry(context.ContextName, "activities", a.Key, a)));
            // Sub-tables are the public fields of the activities object that themselves hold
            // activities. One level is walked, and the field name becomes part of the path: key
            // "geduld" in field "mainscores" ends up under "activities.mainscores.geduld".
            foreach (var field in activities.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => typeof(xAPI_Activities).IsAssignableFrom(f.FieldType)))
            {
                var sub = (xAPI_Activities)field.GetValue(activities)!;
                entries.AddRange(sub.Entries.Select(a => new CatalogEntry(context.ContextName, "activities." + field.Name, a.Key, a)));
            }
            foreach (var (type, builder) in Builders(context))
            {
                foreach (var method in BuilderMethods(builder.GetType()))
                {
                    // The argument is an array holding one null, for the method's single object
                    // parameter; the extension is added with no value.
                    method.Invoke(builder, [null]);
                    // The call puts its extension at the end of the builder. The same builder is
                    // used for all its methods and grows with each call, so the new one has to be
                    // taken from the end.
                    var extension = builder[^1].Key;
                    // The entry's key is the method name, while verbs and activities use the key
                    // of their definition.
                    entries.Add(new CatalogEntry(context.ContextName, "extensions." + type, method.Name, extension));
                }
            }
        }
        return entries;
    }
}
