using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Prepares, once per application run and on a background thread, the generic code that the
/// given assemblies use with their own types (a list of key frames, a dictionary keyed by a tuple),
/// which ahead-of-time compiled builds cannot carry, so that the first load of a scene waits less
/// for the JIT and the type loader. Nothing is run: the types are loaded and the generic methods prepared.
/// </summary>
public static class CodeWarmUp
{
    /// <summary>Starts the background thread and returns it (it ends by itself).</summary>
    public static Thread Start(params Assembly[] assemblies)
    {
        var thread = new Thread(() => Run(assemblies)) { IsBackground = true, Name = "Code warm-up", Priority = ThreadPriority.Lowest };
        thread.Start();
        return thread;
    }

    /// <summary>Prepares the generic instantiations the assemblies name; returns how many methods were prepared.</summary>
    public static int Run(IEnumerable<Assembly> assemblies)
    {
        int prepared = 0;
        var seen = new HashSet<Type>();
        foreach (var assembly in assemblies)
        {
            try { prepared += Run(assembly, seen); }
            catch (Exception e) when (e is IOException or BadImageFormatException or UnauthorizedAccessException or InvalidOperationException)
            {
                Log.Warning($"Code warm-up skipped {assembly.GetName().Name}: {e.Message}");
            }
        }
        return prepared;
    }

    private static int Run(Assembly assembly, HashSet<Type> seen)
    {
        LoadTypes(assembly);
        if (string.IsNullOrEmpty(assembly.Location)) return 0;
        using var pe = new PEReader(File.OpenRead(assembly.Location));
        var metadata = pe.GetMetadataReader();
        var module = assembly.ManifestModule;
        int prepared = 0;
        for (int row = 1; row <= metadata.GetTableRowCount(TableIndex.TypeSpec); row++)
        {
            Type type;
            try { type = module.ResolveType(MetadataTokens.GetToken(MetadataTokens.TypeSpecificationHandle(row))); }
            catch (Exception e) when (e is ArgumentException or TypeLoadException or FileNotFoundException or BadImageFormatException) { continue; }
            if (!type.IsConstructedGenericType || type.ContainsGenericParameters || !seen.Add(type)) continue;
            foreach (var method in type.GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static)
                         .Cast<MethodBase>()
                         .Concat(type.GetConstructors(BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters) continue;
                if (Prepare(method)) prepared++;
            }
        }
        for (int row = 1; row <= metadata.GetTableRowCount(TableIndex.MethodSpec); row++)
        {
            MethodBase? method;
            try { method = module.ResolveMethod(MetadataTokens.GetToken(MetadataTokens.MethodSpecificationHandle(row))); }
            catch (Exception e) when (e is ArgumentException or TypeLoadException or FileNotFoundException or BadImageFormatException or MissingMethodException) { continue; }
            if (method is null || method.ContainsGenericParameters || method.IsAbstract) continue;
            if (Prepare(method)) prepared++;
        }
        return prepared;
    }

    // Every type of the assembly is loaded (its layout and method table made; no static constructor
    // runs), which the first scene that uses it would otherwise do in its load frames; for a
    // component type, what the engine reads about it at its first creation (by reflection) too.
    private static void LoadTypes(Assembly assembly)
    {
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        foreach (var type in types)
        {
            if (type is null) continue;
            _ = type.TypeHandle;
            if (!type.IsAbstract && !type.ContainsGenericParameters && typeof(Behaviour).IsAssignableFrom(type)) BehaviourTypeInfo.Get(type);
        }
    }

    private static bool Prepare(MethodBase method)
    {
        try
        {
            if (method.IsGenericMethod)
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle, method.GetGenericArguments().Select(t => t.TypeHandle).ToArray());
            }
            else
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
            return true;
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or InvalidOperationException or NotSupportedException or BadImageFormatException or MissingMethodException)
        {
            return false;
        }
    }
}
