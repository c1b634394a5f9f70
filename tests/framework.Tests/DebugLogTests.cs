/*
 * Checks how DebugLog puts a bracketed name before a message, fills in placeholders and sends each
 * level to the engine log.
 */
using Engine;
using Quorvel;

namespace Framework.Tests;

public class DebugLogTests : SceneTest
{
    /// <summary>
    /// With no arguments the text is not formatted at all: "Value {0} set" keeps its {0}, so
    /// messages with literal braces can be logged without a format error.
    /// </summary>
    [Theory]
    [InlineData("Value {0} set", new object[] { 42 }, "[Quorvel]: Value 42 set")]
    [InlineData("Value {0} set", new object[0], "[Quorvel]: Value {0} set")]
    [InlineData("{0}+{1}", new object[] { "a", "b" }, "[Quorvel]: a+b")]
    public void Builds_prefixed_lines(string message, object[] args, string expected) =>
        Assert.Equal(expected, DebugLog.BuildMessage("Quorvel", message, args));

    [Fact]
    public void Writes_each_level_to_the_engine_log()
    {
        DebugLog.Quorvel.Print("Hello {0}", "you");
        DebugLog.Quorvel.Print("Keeps {0}");
        DebugLog.xAPI.Warning("careful");
        new DebugLog("EngineXR Adapter").Error("broken");

        Assert.Equal(["[Quorvel]: Hello you", "[Quorvel]: Keeps {0}"], Lines(LogLevel.Info));
        Assert.Equal(["[Quorvel.xAPI]: careful"], Lines(LogLevel.Warning));
        Assert.Equal(["[EngineXR Adapter]: broken"], Lines(LogLevel.Error));
    }
}
