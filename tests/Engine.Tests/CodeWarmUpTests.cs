using System.Reflection;
using System.Reflection.Emit;
using System.Runtime;
using System.Runtime.CompilerServices;

namespace Engine.Tests;

public sealed class CodeWarmUpTests : IDisposable
{
    public CodeWarmUpTests() => Log.Clear();

    public void Dispose() => Log.Clear();

    public static TheoryData<string, bool> Assemblies => new()
    {
        { "engine", true },      // a built assembly whose code uses lists and dictionaries of its own types
        { "in memory", false },  // an assembly without a file: nothing to read, nothing said
    };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Prepares_the_generic_code_an_assembly_names_and_passes_over_one_without_a_file(string which, bool prepares)
    {
        Assembly assembly = which == "engine"
            ? typeof(SceneObject).Assembly
            : AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("WarmUpInMemory"), AssemblyBuilderAccess.Run);

        int prepared = CodeWarmUp.Run([assembly]);

        Assert.Equal(prepares, prepared > 0);
        Assert.Empty(Log.Messages(LogLevel.Warning));
        Assert.Empty(Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void After_the_warm_up_the_first_calls_of_the_generic_code_an_assembly_names_compile_nothing()
    {
        // This assembly names the list and the dictionary of the fixture's own value types below;
        // nothing else uses them, so no other test has made their code yet.
        int prepared = CodeWarmUp.Run([typeof(CodeWarmUpTests).Assembly]);
        var (compiled, found) = FirstCalls();

        Assert.True(prepared > 0);
        Assert.True(found);
        Assert.Equal(0, compiled);
        Assert.Empty(Log.Messages(LogLevel.Warning));
        Assert.Empty(Log.Messages(LogLevel.Error));
    }

    // Compiled only when called, after the warm-up, as the game's precompiled code first reaches
    // these methods in a room (compiling a caller earlier would give them their entry points).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (long Compiled, bool Found) FirstCalls()
    {
        var list = new List<WarmUpSample>();
        var table = new Dictionary<WarmUpKey, WarmUpSample>();
        // The fixture's own methods are compiled at their first call in this build: made first.
        WarmUpSample a = new(1, 2f), b = new(3, 4f), c = new(5, 6f);
        WarmUpKey key = new(1, 2);
        _ = key.Equals(new WarmUpKey(1, 2)) && key.GetHashCode() == key.GetHashCode() && a.Weight < b.Weight && c.Id > 0;

        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        list.Add(a);
        list.Insert(0, b);
        float sum = list[0].Weight + list[1].Weight + list.Count;
        list.Clear();
        table[key] = c;
        bool found = table.TryGetValue(key, out var sample) && table.ContainsKey(key);
        long compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - before;
        return (compiled, found && sample.Id == 5 && sum == 8f);
    }

    private readonly record struct WarmUpSample(int Id, float Weight);

    private readonly record struct WarmUpKey(int Row, int Column);
}
