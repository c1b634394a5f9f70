using System.Numerics;
using Engine;

namespace Quorvel;

/// <summary>A saved pose: world position, local scale and world rotation.</summary>
public struct TransformStateHolderState
{
    public Vector3 Position;
    public Vector3 LocalScale;
    public Quaternion Rotation;
}

/// <summary>Saves a transform's pose and puts it back later.</summary>
public class TransformStateHolder(Transform transform)
{
    public Transform Transform { get; } = transform ?? throw new ArgumentNullException(nameof(transform));

    public TransformStateHolderState SavedState;

    public TransformStateHolderState CurrentState => new()
    {
        Position = Transform.Position,
        LocalScale = Transform.LocalScale,
        Rotation = Transform.Rotation,
    };

    public void SaveState() => SavedState = CurrentState;

    public void RestoreState()
    {
        Transform.Position = SavedState.Position;
        Transform.Rotation = SavedState.Rotation;
        Transform.LocalScale = SavedState.LocalScale;
    }
}
