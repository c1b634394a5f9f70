using System.Numerics;
using Engine;

namespace Quorvel.Helpers;

/// <summary>Rotates its object about world axes through the position it had on its first frame.</summary>
public class RotationAround : Behaviour
{
    public bool rotateAroundXAxis;
    public bool rotateAroundYAxis;
    public bool rotateAroundZAxis;

    /// <summary>Degrees per second.</summary>
    public float speed = 20f;

    /// <summary>The pivot; taken on the first frame.</summary>
    public Vector3 around;

    /// <summary>Put the rotation back to the start rotation whenever the component is enabled again.</summary>
    public bool resetOnEnable;

    [NotCopied] public Vector3 _startRotation;
    [NotCopied] private bool _hasStartRotation;

    protected override void OnFirstFrame()
    {
        around = Transform.Position;
        _startRotation = Transform.LocalEulerAngles;
        _hasStartRotation = true;
    }

    protected override void OnEnabled()
    {
        // the first enabling comes before the first frame has taken the start rotation
        if (resetOnEnable && _hasStartRotation) Transform.LocalEulerAngles = _startRotation;
    }

    protected override void OnFrame()
    {
        float degrees = speed * Time.Delta;
        if (rotateAroundXAxis) Transform.RotateAround(around, Vector3.UnitX, degrees);
        if (rotateAroundYAxis) Transform.RotateAround(around, Vector3.UnitY, degrees);
        if (rotateAroundZAxis) Transform.RotateAround(around, Vector3.UnitZ, degrees);
    }
}
