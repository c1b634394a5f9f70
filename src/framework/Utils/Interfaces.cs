using Engine;

namespace Quorvel;

/// <summary>Something that can be attached to a transform.</summary>
public interface IAttacher
{
    void AttachTo(Transform transform);
}

/// <summary>Something that logs through a <see cref="Quorvel.DebugLog"/> of its own.</summary>
public interface IDebugSender
{
    DebugLog DebugLog { get; }
}
