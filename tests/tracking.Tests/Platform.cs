using System.Reflection;
using Engine;
using Xunit.Sdk;

namespace Tracking.Tests;

/// <summary>What a test needs of the machine it runs on; a test that cannot run here is reported as skipped.</summary>
internal static class Platform
{
    public const string UnixOnly = "Needs Unix file modes and signals; this system has neither.";
    public const string RootOnly = "Needs root: only root can give a file or folder to another user.";

    public static bool IsRoot => OwnerOnly.EffectiveUserId() == 0;

    public static string? UnixSkip => OperatingSystem.IsWindows() ? UnixOnly : null;

    public static string? RootSkip => UnixSkip ?? (IsRoot ? null : RootOnly);
}

/// <summary>A test of Unix file modes or signals: skipped on Windows.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute() => Skip = Platform.UnixSkip!;
}

/// <summary>A theory over Unix file modes or signals: skipped on Windows.</summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute() => Skip = Platform.UnixSkip!;
}

/// <summary>A test that hands files to another user: skipped unless it runs as root on Unix.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute() => Skip = Platform.RootSkip!;
}

/// <summary>One row of a theory that hands files to another user: skipped unless it runs as root on Unix.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class RootInlineDataAttribute : DataAttribute
{
    private readonly object?[] _data;

    public RootInlineDataAttribute(params object?[] data)
    {
        _data = data;
        Skip = Platform.RootSkip!;
    }

    public override IEnumerable<object?[]> GetData(MethodInfo testMethod) => [_data];
}
