using Engine;
using Quorvel.Adapters;

namespace Quorvel.xAPI.Tracking.EyeTracking;

/// <summary>
/// Drives an eye-tracking device through <see cref="IEyeTrackingAdapter"/>: session start and stop,
/// calibration and the device state for the status information. At session start on a headset it
/// adds a <see cref="GazeController"/>. The device itself is supplied from outside (<see cref="ApplyAdapter"/>).
/// </summary>
[SingleInstance]
public class EyeTrackingSystem : TrackingSystemBase, IEyeTrackingSystemAdapter, IAdapterSystem<IEyeTrackingAdapter>
{
    private const string NoAdapterIn = "Cannot find EyeTracking Adapter in EyeTrackingSystem.";
    private const string NoAdapterFor = "Cannot find EyeTracking Adapter for EyeTrackingSystem.";

    private static EyeTrackingSystem? s_instance;

    private EyeTrackingState _state;
    private IEyeTrackingAdapter? _adapter;

    public event CalibrationEvent? OnChangedCalibrationState;

    public event CalibrationEvent? OnCalibrationStarted;

    public event CalibrationEvent? OnCalibrationStopped;

    /// <summary>The system of the loaded scenes, found on first use and cached while it exists.</summary>
    public static EyeTrackingSystem? Instance
    {
        get
        {
            if (!s_instance.Exists())
            {
                s_instance = SceneObject.FindFirstOfType<EyeTrackingSystem>(includeInactive: true);
            }
            return s_instance;
        }
    }

    public override SingletonBehaviour? GetInstance() => Instance;

    /// <summary>The last state the device reported.</summary>
    public EyeTrackingState State => _state;

    /// <summary>The device adapter; reading it without one logs an error.</summary>
    public IEyeTrackingAdapter? Adapter
    {
        get
        {
            if (_adapter is null)
            {
                Log.Error(NoAdapterIn);
            }
            return _adapter;
        }
        set => _adapter = value;
    }

    public virtual void ApplyAdapter(IEyeTrackingAdapter adapter)
    {
        _adapter = adapter;
        _state = adapter.GetState();
    }

    public override void StartTracking(MainTrackingSystem ownerSystem, TrackingContext context)
    {
        if (!PlayerInfo.IsVR())
        {
            Enabled = false;
            return;
        }
        var adapter = Adapter;
        if (adapter is null)
        {
            Log.Error(NoAdapterFor);
            return;
        }
        AddTrackingController<GazeController>();
        base.StartTracking(ownerSystem, context);
        if (context.HasGesture<EyeFixatingGesture>())
        {
            _state = adapter.StartEyeTracking();
        }
    }

    public override void StopTracking(MainTrackingSystem ownerSystem, TrackingContext context)
    {
        var adapter = Adapter;
        if (adapter is null)
        {
            Log.Error(NoAdapterFor);
        }
        else if (context.HasGesture<EyeFixatingGesture>())
        {
            _state = adapter.StopEyeTracking();
        }
        // The controllers go with the session also when the adapter was taken away meanwhile.
        base.StopTracking(ownerSystem, context);
    }

    public override TrackingMeta GetMeta(string metaContext) => new()
    {
        ["isCalibrated"] = _state.IsCalibrated,
        ["isCalibrating"] = _state.IsCalibrating,
        ["isTracking"] = _state.IsTracking,
    };

    /// <summary>Calibrates an uncalibrated device: started, changed, then at once the stop with stopped, changed.</summary>
    public void StartCalibration()
    {
        var adapter = Adapter;
        if (adapter is null)
        {
            Log.Error(NoAdapterFor);
            return;
        }
        _state = adapter.GetState();
        if (_state.IsCalibrated)
        {
            return;
        }
        _state = adapter.StartCalibration();
        OnCalibrationStarted?.Invoke(_state);
        OnChangedCalibrationState?.Invoke(_state);
        StopCalibration();
    }

    public void StopCalibration()
    {
        var adapter = Adapter;
        if (adapter is null)
        {
            return;
        }
        _state = adapter.StopCalibration();
        OnCalibrationStopped?.Invoke(_state);
        OnChangedCalibrationState?.Invoke(_state);
    }
}
