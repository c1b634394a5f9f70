/*
 * Keeps ordered lists of listeners and calls them when an event is raised. One list mixes scene
 * listeners, which find their method by reflection when called, with plain delegates. The typed
 * classes at the end hand Raise the arguments twice: as an object array for scene listeners, and
 * inside a callback that casts each delegate to its real type. CopyFor builds a list of the same
 * type that holds just the scene listeners, with their targets remapped.
 */
using System.Reflection;

namespace Engine;

/// <summary>
/// A listener bound in the scene: a target object and the name of one of its operations, with an
/// optional fixed argument. Copying a scene object rebinds listeners whose target was copied too.
/// </summary>
public sealed class SceneListener
{
    /// <summary>
    /// Result of the last lookup, kept with the target type and argument count it was made for. A
    /// null result is kept too, so a missing method is searched for once per count, though Invoke
    /// warns on each call.
    /// </summary>
    private MethodInfo? _method;
    private Type? _resolvedFor;
    private int _resolvedArity = -1;

    public SceneListener(EngineObject target, string method)
    {
        Target = target ?? throw new ArgumentNullException(nameof(target));
        Method = method ?? throw new ArgumentNullException(nameof(method));
    }

    public SceneListener(EngineObject target, string method, object? argument) : this(target, method)
    {
        Argument = argument;
        HasArgument = true;
    }

    public EngineObject Target { get; }
    public string Method { get; }
    public object? Argument { get; }
    public bool HasArgument { get; }

    /// <summary>
    /// Picks the constructor by HasArgument, so that a bound null stays distinct from having no
    /// bound argument.
    /// </summary>
    internal SceneListener Rebind(EngineObject target) =>
        HasArgument ? new SceneListener(target, Method, Argument) : new SceneListener(target, Method);

    internal void Invoke(object?[] args)
    {
        // A dead target is skipped without a warning, and its entry stays in the list.
        if (!Target.IsAlive) return;
        var m = Resolve(args);
        if (m is null)
        {
            Log.Warning($"No operation '{Method}' taking {(HasArgument ? "the bound argument" : args.Length + " argument(s)")} on {Target}.", Target);
            return;
        }
        var p = m.GetParameters().Length;
        // A bound argument replaces whatever the event passes. Without one, a parameterless method
        // drops the event's arguments: raising with 5 calls M() with null instead of [5].
        object?[]? callArgs = HasArgument ? [Argument] : p == 0 ? null : args;
        try
        {
            m.Invoke(Target, callArgs);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Rethrows the listener's own exception with its stack trace kept, instead of the
            // reflection wrapper. It passes out through Raise, so later entries are not called in
            // that round.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    private MethodInfo? Resolve(object?[] args)
    {
        var type = Target.GetType();
        if (_resolvedFor == type && _resolvedArity == args.Length) return _method;
        _resolvedFor = type;
        _resolvedArity = args.Length;
        // Includes non-public methods, but reflection does not return private ones declared in a
        // base class.
        var candidates = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == Method && !m.IsGenericMethodDefinition).ToArray();
        MethodInfo? found = null;
        if (HasArgument)
        {
            // Needs exactly one parameter that accepts the bound value; a bound null fits only
            // parameters that are not value types. There is no fallback to a parameterless method
            // here.
            found = candidates.FirstOrDefault(m => m.GetParameters() is [var p] &&
                (Argument is null ? !p.ParameterType.IsValueType : p.ParameterType.IsInstanceOfType(Argument)));
        }
        else
        {
            // Prefers a method whose parameters fit the event's arguments one by one, where a null
            // fits anything. For [3, "a"], M(int, string) matches and M(string, int) does not;
            // failing that, a parameterless M() is taken.
            found = candidates.FirstOrDefault(m =>
            {
                var ps = m.GetParameters();
                if (ps.Length != args.Length) return false;
                for (int i = 0; i < ps.Length; i++)
                    if (args[i] is not null && !ps[i].ParameterType.IsInstanceOfType(args[i])) return false;
                return true;
            }) ?? candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
        }
        _method = found;
        return found;
    }
}

/// <summary>Base of the event lists: scene-bound and run-time listeners, called in the order they were added.</summary>
public abstract class EventListBase
{
    // Either a SceneListener or a run-time delegate, in the order added.
    private protected readonly List<object> Entries = new();

    public void AddSceneListener(EngineObject target, string method) => Entries.Add(new SceneListener(target, method));

    public void AddSceneListener(EngineObject target, string method, object? argument) =>
        Entries.Add(new SceneListener(target, method, argument));

    /// <summary>
    /// Removes every entry with this target and method, whatever argument it was bound with.
    /// </summary>
    public void RemoveSceneListener(EngineObject target, string method) =>
        Entries.RemoveAll(e => e is SceneListener s && s.Target == target && s.Method == method);

    public IReadOnlyList<SceneListener> SceneListeners => Entries.OfType<SceneListener>().ToArray();

    public int SceneListenerCount => Entries.Count(e => e is SceneListener);

    public int RunTimeListenerCount => Entries.Count(e => e is Delegate);

    /// <summary>Removes the run-time listeners; listeners bound in the scene stay.</summary>
    public void RemoveAllListeners() => Entries.RemoveAll(e => e is Delegate);

    private protected void AddRunTime(Delegate d) => Entries.Add(d);

    private protected void RemoveRunTime(Delegate d)
    {
        // Delegates compare by target and method, so a newly made delegate for the same method
        // matches. Only the latest duplicate goes: removing A from [A, B, A] leaves [A, B].
        int i = Entries.FindLastIndex(e => e is Delegate x && x.Equals(d));
        if (i >= 0) Entries.RemoveAt(i);
    }

    private protected void Raise(object?[] args, Action<Delegate> callRunTime)
    {
        if (Entries.Count == 0) return;
        // Iterates over a copy so that listeners may add or remove entries while running. Such
        // changes count from the next raise; an entry removed during this one is still called.
        foreach (var e in Entries.ToArray())
        {
            if (e is SceneListener s) s.Invoke(args);
            else callRunTime((Delegate)e);
        }
    }

    /// <summary>A copy for a copied scene object: scene listeners rebound through <paramref name="remap"/>, run-time listeners dropped.</summary>
    internal EventListBase CopyFor(Func<EngineObject, EngineObject> remap)
    {
        // Creates the same concrete type through its parameterless constructor, which a new
        // subclass must therefore keep. The remap function must not return null, since
        // SceneListener rejects a null target.
        var copy = (EventListBase)Activator.CreateInstance(GetType())!;
        foreach (var e in Entries)
            if (e is SceneListener s) copy.Entries.Add(s.Rebind(remap(s.Target)));
        return copy;
    }
}

public sealed class EventList : EventListBase
{
    private static readonly object?[] NoArgs = [];
    public void AddListener(Action listener) => AddRunTime(listener);
    public void RemoveListener(Action listener) => RemoveRunTime(listener);
    public void Invoke() => Raise(NoArgs, d => ((Action)d)());
}

public sealed class EventList<T> : EventListBase
{
    public void AddListener(Action<T> listener) => AddRunTime(listener);
    public void RemoveListener(Action<T> listener) => RemoveRunTime(listener);
    /// <summary>
    /// The cast holds because AddListener is the one way to add a delegate here, and it takes an
    /// Action&lt;T&gt;.
    /// </summary>
    public void Invoke(T arg) => Raise([arg], d => ((Action<T>)d)(arg));
}

public sealed class EventList<T1, T2> : EventListBase
{
    public void AddListener(Action<T1, T2> listener) => AddRunTime(listener);
    public void RemoveListener(Action<T1, T2> listener) => RemoveRunTime(listener);
    public void Invoke(T1 a, T2 b) => Raise([a, b], d => ((Action<T1, T2>)d)(a, b));
}
