using System.Numerics;
using Engine;
using Quorvel.xAPI.Tracking.EyeTracking;
using Quorvel.xAPI.Tracking.EyeTracking.Data;
using xAPI.Registry;

namespace Quorvel.xAPI.Tracking.GestureTracking;

/// <summary>
/// Detects head nodding and shaking like <see cref="NoddingShakingGesture"/>, but needs an
/// eye-tracking device and holds detection back while the binocular point of focus drifts away
/// from where the learner has been looking. Idle without an eye-tracking system or adapter.
/// </summary>
public class NoddingShakingGestureExtended : HeadGestureDetector
{
    public const float MaxDistancePointOfFocus = 5.0f;

    private EyeTrackingSystem? _eyeTrackingSystem;
    private IEyeTrackingAdapter? _adapter;
    private EyeData _eyeData;
    private readonly List<Vector3> _pointsOfFocus = new();

    /// <summary>A line: a point plus multiples of a direction.</summary>
    public readonly record struct Line3D(Vector3 LocationVector, Vector3 DirectionVector);

    /// <summary>The points of focus of the current attempt.</summary>
    public IReadOnlyList<Vector3> PointsOfFocus => _pointsOfFocus;

    protected override bool Prepare()
    {
        _eyeTrackingSystem = MainTrackingSystem.Instance?.GetSubSystem<EyeTrackingSystem>();
        _adapter = _eyeTrackingSystem?.Adapter;
        return _eyeTrackingSystem is not null && _adapter is not null;
    }

    protected override void BeforeSample() => _adapter!.GetEyeData(ref _eyeData);

    protected override void AfterSample()
    {
        var left = _eyeData.VerboseData.Left;
        var right = _eyeData.VerboseData.Right;
        _pointsOfFocus.Add(MathCalculations.IntersectionOfTwoLines(
            new Line3D(left.GazeOrigin_mm, left.GazeDirectionNormalized),
            new Line3D(right.GazeOrigin_mm, right.GazeDirectionNormalized)));
    }

    protected override bool SuppressClassification()
    {
        if (_pointsOfFocus.Count == 0)
        {
            return false;
        }
        var newest = _pointsOfFocus[^1];
        if (newest != Vector3.Zero && Vector3.Distance(newest, MathCalculations.FindAveragePoint(_pointsOfFocus)) > MaxDistancePointOfFocus)
        {
            _currentlyNodding = false;
            _currentlyShaking = false;
            return true;
        }
        return false;
    }

    protected override void EmptyLists()
    {
        base.EmptyLists();
        _pointsOfFocus.Clear();
    }

    protected override void Report(xAPI_Verb verb, int count) =>
        HeadController.LogHeadGesture(verb, _hmdPositions, _hmdPositionsManipulated, _distanceHmdPositionsManipulated, _pointsOfFocus, count);
}
