using System.Numerics;
using Engine;
using xAPI.Registry;

namespace Quorvel.xAPI.Tracking.GestureTracking;

/// <summary>
/// The common detection of head nodding and shaking from the head position: one sample a frame, a
/// classification of the samples of the current attempt (nodding, shaking or moving normally), and
/// one statement for every finished series of nods or shakes.
/// </summary>
[Requires(typeof(HeadController))]
public abstract class HeadGestureDetector : Behaviour
{
    public const float MinDistanceNodding = 0.01f;
    public const float MinDistanceShaking = 0.01f;
    public const float MinNormalHeadMovements = 0.05f;

    protected HeadController? _headController;
    protected readonly List<HMDTimedPosition> _hmdPositions = new();
    protected readonly List<HMDTimedPosition> _hmdPositionsManipulated = new();
    protected readonly List<float> _distanceHmdPositionsManipulated = new();
    protected Vector3 _nullVector;
    protected bool _enoughSamplesCollected;
    protected bool _trackingCurrentlyRunning = true;
    protected bool _currentlyNodding;
    protected bool _currentlyShaking;
    protected readonly TimeSpan _continuousTimeBetweenNods = TimeSpan.FromSeconds(1);
    protected readonly TimeSpan _continuousTimeBetweenShakes = TimeSpan.FromSeconds(1);
    protected readonly TimeSpan _minTimeForGestures = TimeSpan.FromSeconds(1);

    private bool _prepared;
    private bool _active;

    public bool IsNodding => _currentlyNodding;

    public bool IsShaking => _currentlyShaking;

    /// <summary>The raw samples of the current attempt.</summary>
    public IReadOnlyList<HMDTimedPosition> Samples => _hmdPositions;

    protected override void OnFrame()
    {
        if (!_prepared)
        {
            _prepared = true;
            _headController = GetComponent<HeadController>();
            _nullVector = Vector3.Zero;
            _active = Prepare();
        }
        if (!_active)
        {
            return;
        }
        BeforeSample();
        var sample = HMDPosition.SharedInstance.GetHmdPosition();
        if (sample == HMDTimedPosition.Empty)
        {
            return;
        }
        _hmdPositions.Add(sample);
        var flattened = sample with { Position = sample.Position with { Y = 0 } };
        _hmdPositionsManipulated.Add(flattened);
        _distanceHmdPositionsManipulated.Add(Vector3.Distance(_nullVector, flattened.Position));
        AfterSample();

        Classify();
        if (_currentlyNodding && !_currentlyShaking)
        {
            NodStep();
        }
        else if (_currentlyShaking && !_currentlyNodding)
        {
            ShakeStep();
        }
    }

    /// <summary>Takes what the detector needs when it first runs; false keeps it idle.</summary>
    protected virtual bool Prepare() => true;

    /// <summary>Runs every frame before the head is sampled.</summary>
    protected virtual void BeforeSample()
    {
    }

    /// <summary>Runs every frame after a sample was added.</summary>
    protected virtual void AfterSample()
    {
    }

    /// <summary>A rule of the detector after the span test; true ends the classification of this frame.</summary>
    protected virtual bool SuppressClassification() => false;

    /// <summary>Empties the sample lists of the attempt.</summary>
    protected virtual void EmptyLists() =>
        HeadController.ClearAllItems(_hmdPositions, _hmdPositionsManipulated, _distanceHmdPositionsManipulated);

    /// <summary>Sends the statement of a finished series.</summary>
    protected virtual void Report(xAPI_Verb verb, int count) =>
        HeadController.LogHeadGesture(verb, _hmdPositions, count);

    private void Classify()
    {
        if (HeadController.EnoughSamplesCollected(_hmdPositions, _minTimeForGestures))
        {
            _enoughSamplesCollected = true;
            if (_trackingCurrentlyRunning)
            {
                _hmdPositions.Clear();
                _trackingCurrentlyRunning = false;
            }
        }
        else
        {
            _enoughSamplesCollected = false;
            return;
        }
        if (SuppressClassification())
        {
            return;
        }
        bool normalX = HeadController.NormalHeadMovement("x", _hmdPositions, MinNormalHeadMovements);
        bool normalY = HeadController.NormalHeadMovement("y", _hmdPositions, MinNormalHeadMovements);
        bool normalZ = HeadController.NormalHeadMovement("z", _hmdPositions, MinNormalHeadMovements);
        if (normalX && normalY && normalZ)
        {
            // Ordinary movement: the attempt is over. Kept samples of a walk would make every later
            // attempt look like movement too, so no gesture could be found again.
            _currentlyNodding = false;
            _currentlyShaking = false;
            EmptyLists();
        }
        else if (!normalX && !normalZ && HeadController.EnoughAmplitude(_hmdPositions, MinDistanceNodding, "y"))
        {
            _currentlyNodding = true;
            if (_currentlyShaking)
            {
                _currentlyNodding = false;
                _currentlyShaking = false;
                EmptyLists();
            }
        }
        else
        {
            _currentlyNodding = false;
            if (!normalY && HeadController.EnoughAmplitude(_distanceHmdPositionsManipulated, MinDistanceShaking))
            {
                _currentlyShaking = true;
            }
            else
            {
                _currentlyShaking = false;
                EmptyLists();
            }
        }
    }

    // The head has come to rest after a movement without a single nod or shake (a turn, a step to the
    // side, a lowered head): the attempt is over, so that its samples do not hide the next gesture.
    private void EndAttempt()
    {
        _currentlyNodding = false;
        _currentlyShaking = false;
        EmptyLists();
    }

    private void NodStep()
    {
        if (_headController is not { trackNodding: true })
        {
            return;
        }
        int k = HeadController.GetPositionContinuousGesture(_hmdPositions, _continuousTimeBetweenNods);
        if (k == -1 || !HeadController.GestureFinished(_hmdPositions, k, MinDistanceNodding, "y"))
        {
            return;
        }
        int count = HeadController.GetNumOfGestures(HeadController.ConvertHmdPositionListIntoFloatList(_hmdPositions, "y"), MinDistanceNodding);
        if (count == 0)
        {
            EndAttempt();
        }
        else
        {
            Report(xAPI_Definitions.gestures.verbs.nodded, count);
            _currentlyNodding = false;
            _currentlyShaking = false;
            HeadController.ClearAllItems(_hmdPositions, _hmdPositionsManipulated, _distanceHmdPositionsManipulated);
        }
    }

    private void ShakeStep()
    {
        if (_headController is not { trackShaking: true })
        {
            return;
        }
        int k = HeadController.GetPositionContinuousGesture(_hmdPositionsManipulated, _continuousTimeBetweenShakes);
        if (k == -1 || !HeadController.GestureFinished(_distanceHmdPositionsManipulated, k, MinDistanceShaking))
        {
            return;
        }
        int count = HeadController.GetNumOfGestures(_distanceHmdPositionsManipulated, MinDistanceShaking);
        if (count == 0)
        {
            EndAttempt();
        }
        // The time span comes from the raw samples: right after the first span check there are none yet.
        else if (_hmdPositions.Count > 0)
        {
            Report(xAPI_Definitions.gestures.verbs.shaked, count);
            _currentlyNodding = false;
            _currentlyShaking = false;
            HeadController.ClearAllItems(_hmdPositions, _hmdPositionsManipulated, _distanceHmdPositionsManipulated);
        }
    }
}

/// <summary>Detects head nodding and shaking from the head position alone.</summary>
public class NoddingShakingGesture : HeadGestureDetector
{
}
