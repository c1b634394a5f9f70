using System.Reflection;
using System.Reflection.Emit;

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
}
