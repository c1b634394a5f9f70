using xAPI.Registry;
using Engine;
using Quorvel.Adapters;

namespace Quorvel.xAPI.Tracking.Teleport;

/// <summary>What kind of teleport a source reports.</summary>
public enum TeleportType
{
    InArea = 0,
    ToPoint = 1,
    ChangeScene = 2,
}

/// <summary>One completed teleport: where it led, of what kind, and the fade time of a scene change.</summary>
public struct TeleportEventArgs
{
    /// <summary>The teleport area or point reached; for a scene change the object that caused it.</summary>
    public SceneObject SceneObject;

    public TeleportType TeleportType;

    /// <summary>Seconds of the screen fade of a scene change.</summary>
    public float? FadeTime;

    public TeleportEventArgs(SceneObject sceneObject, TeleportType teleportType, float? fadeTime = null)
    {
        SceneObject = sceneObject;
        TeleportType = teleportType;
        FadeTime = fadeTime;
    }
}

public delegate void TeleportEventHandler(TeleportEventArgs args);

/// <summary>A teleport source: raises <see cref="OnTeleport"/> once per completed teleport, on the main thread.</summary>
public interface ITeleportAdapter : IAdapter
{
    /// <summary>The name of the source's teleport action.</summary>
    string GetActionName();

    event TeleportEventHandler OnTeleport;
}
