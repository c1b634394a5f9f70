using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Prepares, once per application run and on a background thread, the code that the first load
/// of a scene would otherwise make or bind on the main thread: the generic code that the given
/// assemblies use with their own types (a list of key frames, a dictionary keyed by a tuple), which
/// ahead-of-time compiled builds cannot carry, the default comparers of the value types they key
/// collections with, the code for calls of delegates with several targets, the marshalling code of
/// native calls, and, in images compiled ahead of time, the binding of every method's code. None
/// of the assemblies' code is run: every type is loaded and methods are prepared; the only calls
/// made are of empty methods of the warm-up's own and of the framework's comparer set-up.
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
        var compared = new HashSet<Type>();
        // Making an object or a default comparer of a type known only at run time (a component
        // added by its type, a dictionary keyed by a game type) goes through the runtime's native
        // calls of its type and method handles, whose marshalling code is made at the first call
        // (the framework's own code: not counted as the assemblies').
        foreach (var handleType in new[] { typeof(RuntimeTypeHandle), typeof(RuntimeMethodHandle) })
        {
            foreach (var method in handleType.GetMethods(BindingFlags.DeclaredOnly | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Static))
            {
                if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0 && !method.ContainsGenericParameters) Prepare(method);
            }
        }
        foreach (var assembly in assemblies)
        {
            try { prepared += Run(assembly, seen, compared); }
            catch (Exception e) when (e is IOException or BadImageFormatException or UnauthorizedAccessException or InvalidOperationException)
            {
                Log.Warning($"Code warm-up skipped {assembly.GetName().Name}: {e.Message}");
            }
        }
        return prepared;
    }

    private static int Run(Assembly assembly, HashSet<Type> seen, HashSet<Type> compared)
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
            if (PrepareCombinedCall(type)) prepared++;
            prepared += PrepareDeclared(type);
            foreach (var argument in type.GenericTypeArguments)
            {
                if (argument.IsValueType && !argument.ContainsGenericParameters && !argument.IsByRefLike && compared.Add(argument)) prepared += PrepareEqualityComparer(argument);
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
        // In an image compiled ahead of time, every method's code is also looked up and bound to
        // what it needs here, once, instead of at its first call.
        bool aheadOfTime = pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
        // Delegate types named here, the framework's (an action, an event handler) included.
        foreach (var handle in metadata.TypeDefinitions)
        {
            if (aheadOfTime) prepared += PrepareCompiled(metadata, module, metadata.GetTypeDefinition(handle));
            if (ResolveType(module, MetadataTokens.GetToken(handle)) is { } type && seen.Add(type) && PrepareCombinedCall(type)) prepared++;
        }
        foreach (var handle in metadata.TypeReferences)
        {
            if (ResolveType(module, MetadataTokens.GetToken(handle)) is { } type && seen.Add(type) && PrepareCombinedCall(type)) prepared++;
        }
        // Native calls: their marshalling code is made at the first call otherwise.
        foreach (var handle in metadata.MethodDefinitions)
        {
            if ((metadata.GetMethodDefinition(handle).Attributes & MethodAttributes.PinvokeImpl) == 0) continue;
            MethodBase? method;
            try { method = module.ResolveMethod(MetadataTokens.GetToken(handle)); }
            catch (Exception e) when (e is ArgumentException or TypeLoadException or FileNotFoundException or BadImageFormatException or MissingMethodException) { continue; }
            if (method is not null && !method.ContainsGenericParameters && Prepare(method)) prepared++;
        }
        return prepared;
    }

    private static int PrepareDeclared(Type type)
    {
        int prepared = 0;
        foreach (var method in type.GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static)
                     .Cast<MethodBase>()
                     .Concat(type.GetConstructors(BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static)))
        {
            if (method.IsAbstract || method.ContainsGenericParameters) continue;
            if (Prepare(method)) prepared++;
        }
        return prepared;
    }

    /// <summary>
    /// A value type that keys a dictionary or a set is compared by the framework's default
    /// comparer for it, which is made (by reflection) and compiled at its first use: made here.
    /// </summary>
    private static int PrepareEqualityComparer(Type valueType)
    {
        try
        {
            var comparerType = typeof(EqualityComparer<>).MakeGenericType(valueType);
            var comparer = comparerType.GetProperty(nameof(EqualityComparer<int>.Default))!.GetValue(null);
            int prepared = PrepareDeclared(comparerType);
            if (comparer is not null && comparer.GetType() != comparerType) prepared += PrepareDeclared(comparer.GetType());
            return prepared;
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or InvalidOperationException or NotSupportedException or TargetInvocationException or MemberAccessException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Binds the ahead-of-time code of the methods of a type that is not generic, by their handles
    /// (no reflection objects are made, so nothing stays behind in the reflection caches).
    /// </summary>
    private static int PrepareCompiled(MetadataReader metadata, Module module, TypeDefinition type)
    {
        if ((type.Attributes & TypeAttributes.Interface) != 0 || type.GetGenericParameters().Count > 0) return 0;
        int prepared = 0;
        foreach (var handle in type.GetMethods())
        {
            var method = metadata.GetMethodDefinition(handle);
            if ((method.Attributes & (MethodAttributes.Abstract | MethodAttributes.PinvokeImpl)) != 0) continue;
            if ((method.ImplAttributes & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
            if (method.GetGenericParameters().Count > 0) continue;
            try
            {
                var methodHandle = module.ModuleHandle.ResolveMethodHandle(MetadataTokens.GetToken(handle));
                _ = methodHandle.GetFunctionPointer();
                RuntimeHelpers.PrepareMethod(methodHandle);
                prepared++;
            }
            catch (Exception e) when (e is ArgumentException or TypeLoadException or InvalidOperationException or NotSupportedException or BadImageFormatException or MissingMethodException or FileNotFoundException)
            {
                // Passed over: the method's first call makes it, as without the warm-up.
            }
        }
        return prepared;
    }

    private static Type? ResolveType(Module module, int token)
    {
        try { return module.ResolveType(token); }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or FileNotFoundException or BadImageFormatException) { return null; }
    }

    /// <summary>
    /// A call of a delegate that holds more than one target (an event with several listeners) runs
    /// through code made for the delegate type at its first such call. Made here by calling a
    /// delegate of the type that holds the same empty method twice; nothing else runs. Delegate
    /// types with by-reference, pointer or stack-only parameters are passed over.
    /// </summary>
    private static bool PrepareCombinedCall(Type type)
    {
        if (!type.IsSubclassOf(typeof(MulticastDelegate)) || type.IsAbstract || type.ContainsGenericParameters) return false;
        try
        {
            var invoke = type.GetMethod("Invoke");
            if (invoke is null || !Passable(invoke.ReturnType, isReturn: true)) return false;
            var parameters = invoke.GetParameters();
            var signature = new Type[parameters.Length + 1];
            signature[0] = typeof(object);
            for (int i = 0; i < parameters.Length; i++)
            {
                if (!Passable(parameters[i].ParameterType, isReturn: false)) return false;
                signature[i + 1] = parameters[i].ParameterType;
            }
            var empty = new DynamicMethod("Empty", invoke.ReturnType, signature, typeof(CodeWarmUp).Module, skipVisibility: true);
            var il = empty.GetILGenerator();
            if (invoke.ReturnType != typeof(void))
            {
                var result = il.DeclareLocal(invoke.ReturnType);
                il.Emit(OpCodes.Ldloca_S, result);
                il.Emit(OpCodes.Initobj, invoke.ReturnType);
                il.Emit(OpCodes.Ldloc, result);
            }
            il.Emit(OpCodes.Ret);
            var once = empty.CreateDelegate(type, new object());
            Delegate.Combine(once, once)!.DynamicInvoke(new object?[parameters.Length]);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or InvalidOperationException or NotSupportedException or MemberAccessException or TargetInvocationException or InvalidProgramException or BadImageFormatException)
        {
            return false;
        }
    }

    private static bool Passable(Type type, bool isReturn) =>
        !type.IsByRef && !type.IsPointer && !type.IsByRefLike && !type.IsFunctionPointer && !type.ContainsGenericParameters
        && (isReturn || type != typeof(void));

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
            // A method that fills a slot of the type's table (an interface's or a base's operation,
            // such as a list's Add or indexer) has no entry point until its first call, and preparing
            // it then does nothing: asking for its address first makes the preparation stick.
            _ = method.MethodHandle.GetFunctionPointer();
            // Code shared by several instantiations is prepared for the exact one: the declaring
            // type's arguments first, then the method's own.
            var typeArguments = method.DeclaringType is { IsConstructedGenericType: true } declaring ? declaring.GenericTypeArguments : Type.EmptyTypes;
            var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : Type.EmptyTypes;
            if (typeArguments.Length + methodArguments.Length == 0)
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
            else
            {
                var instantiation = new RuntimeTypeHandle[typeArguments.Length + methodArguments.Length];
                for (int i = 0; i < typeArguments.Length; i++) instantiation[i] = typeArguments[i].TypeHandle;
                for (int i = 0; i < methodArguments.Length; i++) instantiation[typeArguments.Length + i] = methodArguments[i].TypeHandle;
                RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
            }
            return true;
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or InvalidOperationException or NotSupportedException or BadImageFormatException or MissingMethodException)
        {
            return false;
        }
    }
}
