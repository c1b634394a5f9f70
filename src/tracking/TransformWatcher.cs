using System.Numerics;
using Engine;
using Quorvel.xAPI.Tracking;

namespace Quorvel.xAPI;

/// <summary>
/// Reports changes of its object's world position, world rotation (Euler angles in degrees, each
/// 0 to 360) and local scale since the last <see cref="UpdateTransform"/>; its caller decides how often.
/// </summary>
public class TransformWatcher : Behaviour
{
    // The square of 0.00001 in single precision.
    private const float ChangeThresholdSquared = 9.99999944e-11f;

    public Vector3 position;

    public Vector3 rotation;

    public Vector3 scale;

    public Trackable? trackable;

    public event Action<TransformWatcher, Vector3, Vector3>? OnChangedPosition;

    public event Action<TransformWatcher, Vector3, Vector3>? OnChangedRotation;

    public event Action<TransformWatcher, Vector3, Vector3>? OnChangedScale;

    protected override void OnFirstFrame() => trackable = GetComponent<Trackable>();

    /// <summary>Stores the current position, rotation and scale without reporting them: the next update compares with these.</summary>
    public void TakeCurrent()
    {
        position = Transform.Position;
        rotation = Transform.EulerAngles;
        scale = Transform.LocalScale;
    }

    /// <summary>Compares position, rotation and scale with the stored values, raises a change event for each that moved, and stores them.</summary>
    public void UpdateTransform()
    {
        position = Check(position, Transform.Position, OnChangedPosition);
        rotation = Check(rotation, Transform.EulerAngles, OnChangedRotation);
        scale = Check(scale, Transform.LocalScale, OnChangedScale);
    }

    private Vector3 Check(Vector3 stored, Vector3 current, Action<TransformWatcher, Vector3, Vector3>? changed)
    {
        if (Vector3.DistanceSquared(stored, current) >= ChangeThresholdSquared)
        {
            changed?.Invoke(this, stored, current);
        }
        return current;
    }
}
