using Engine;

namespace Quorvel.xAPI;

/// <summary>What the tracking asks about the learner's player and the learning environment.</summary>
internal static class PlayerInfo
{
    /// <summary>Whether the learner's player is a headset player; false without learner or player.</summary>
    public static bool IsVR() => Learner.Instance?.IsVR ?? false;

    /// <summary>The context platform: "Quorvel:VR" or "Quorvel:Desktop", then ":" and the runtime platform's name.</summary>
    public static string Platform() => IsVR() ? s_vrPlatform ??= "Quorvel:VR:" + Application.PlatformName : s_desktopPlatform ??= "Quorvel:Desktop:" + Application.PlatformName;

    private static string? s_vrPlatform;
    private static string? s_desktopPlatform;
}
