using xAPI.Registry;
using System.Collections;
using System.Numerics;
using Engine;

namespace Quorvel.xAPI.Tracking.Scene;

/// <summary>
/// Samples the player's world position and rotation every <see cref="trackIntervalSeconds"/> and
/// sends a statement whenever one of them differs from the pose at the start or the one it last reported.
/// </summary>
[Requires(typeof(LrsController))]
public class PlayerWatchController : TrackingControllerBase
{
    // The square of 0.00001 in single precision: the tolerance of vector equality.
    private const float ChangeThresholdSquared = 9.99999944e-11f;

    private static PlayerWatchController? s_instance;

    /// <summary>Seconds between two samples; read anew for every wait.</summary>
    public float trackIntervalSeconds = 0.3f;

    public bool isTrackingPosition;

    public bool isTrackingRotation;

    private Vector3 _lastPosition;

    // Euler angles in degrees.
    private Vector3 _lastRotation;

    private Routine? _routine;

    /// <summary>The first controller of this kind in the loaded scenes, cached while it exists.</summary>
    public static PlayerWatchController? Instance
    {
        get
        {
            if (!s_instance.Exists())
            {
                s_instance = SceneObject.FindFirstOfType<PlayerWatchController>();
            }
            return s_instance;
        }
    }

    /// <summary>The reference position the next sample is compared with.</summary>
    public Vector3 LastPosition => _lastPosition;

    /// <summary>The reference rotation (Euler degrees) the next sample is compared with.</summary>
    public Vector3 LastRotation => _lastRotation;

    public override Component GetInstance() => Instance ?? this;

    public override void StartTracking(MainTrackingSystem ownerSystem, ITrackingSystem trackingSystem, TrackingContext context)
    {
        isTrackingPosition = context.HasGesture<PlayerMoveGesture>();
        isTrackingRotation = context.HasGesture<PlayerRotationGesture>();
        // The reference is the player's pose at the start, as the passes read it: the first pass
        // (at once) and every later one report only what changed since.
        if (Learner.Instance?.Player is { } player)
        {
            _lastPosition = player.WorldPosition;
            _lastRotation = player.WorldRotation;
        }
        _routine = StartRoutine(Sample());
    }

    public override void StopTracking(MainTrackingSystem ownerSystem, ITrackingSystem trackingSystem, TrackingContext context) => StopSampling();

    protected override void OnDestruction() => StopSampling();

    private void StopSampling()
    {
        if (_routine is not null)
        {
            StopRoutine(_routine);
            _routine = null;
        }
    }

    private IEnumerator Sample()
    {
        // The player of the first pass is kept for the routine's whole life.
        var player = Learner.Instance?.Player;
        while (true)
        {
            if (player is not null)
            {
                if (isTrackingPosition)
                {
                    var position = player.WorldPosition;
                    if (Vector3.DistanceSquared(position, _lastPosition) >= ChangeThresholdSquared)
                    {
                        SendStatement(
                            xAPI_Definitions.virtualReality.verbs.moved,
                            xAPI_Definitions.seriousGames.activities.player,
                            xAPI_Definitions.virtualReality.extensions.result.position(position),
                            null,
                            true,
                            true);
                        _lastPosition = position;
                    }
                }
                if (isTrackingRotation)
                {
                    var rotation = player.WorldRotation;
                    if (Vector3.DistanceSquared(rotation, _lastRotation) >= ChangeThresholdSquared)
                    {
                        SendStatement(
                            xAPI_Definitions.virtualReality.verbs.rotated,
                            xAPI_Definitions.seriousGames.activities.player,
                            xAPI_Definitions.virtualReality.extensions.result.rotation(rotation),
                            null,
                            true,
                            true);
                        _lastRotation = rotation;
                    }
                }
            }
            yield return new WaitSeconds(trackIntervalSeconds);
        }
    }
}
