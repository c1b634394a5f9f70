using System.Numerics;
using Engine;

namespace Quorvel.Helpers;

/// <summary>Keeps its object at a fixed offset from a target every frame (see <see cref="DialogAttacher"/>).</summary>
public class FollowAroundTransform : Behaviour
{
    public Transform? target;
    public float yPosition = 1f;
    public float distance = 0.5f;
    public float degreePosition = 90f;

    public Vector3 GetOffsetPosition() => DialogAttacher.OffsetAround(distance, yPosition, degreePosition);

    protected override void OnFrame()
    {
        if (target.Exists()) Transform.Position = target!.Position + GetOffsetPosition();
    }
}
