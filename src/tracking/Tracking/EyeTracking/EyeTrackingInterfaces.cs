using Quorvel.Adapters;
using Quorvel.xAPI.Tracking.EyeTracking.Data;

namespace Quorvel.xAPI.Tracking.EyeTracking;

/// <summary>The device state: calibration, tracking and the device's own status text.</summary>
public readonly struct EyeTrackingState
{
    public EyeTrackingState(bool isCalibrating, bool isCalibrated, bool isTracking, string status)
    {
        IsCalibrating = isCalibrating;
        IsCalibrated = isCalibrated;
        IsTracking = isTracking;
        Status = status;
    }

    public bool IsCalibrating { get; }

    public bool IsCalibrated { get; }

    public bool IsTracking { get; }

    public string Status { get; }

    public override string ToString() =>
        $"calibrating {IsCalibrating}, calibrated {IsCalibrated}, tracking {IsTracking}, status {Status}";
}

/// <summary>Raised with the device state when calibration starts, stops or changes.</summary>
public delegate void CalibrationEvent(EyeTrackingState state);

/// <summary>Raised by a gazeable with its object, the time the gaze stayed and the blinks counted.</summary>
public delegate void GazeFocusHandler(Engine.SceneObject sceneObject, TimeSpan timeSpan, int numberOfBlinks);

/// <summary>The eye-tracking device as the tracking sees it; every call returns the device state.</summary>
public interface IEyeTrackingAdapter : IAdapter
{
    EyeTrackingState GetState();

    EyeTrackingState StartEyeTracking();

    EyeTrackingState StopEyeTracking();

    EyeTrackingState StartCalibration();

    EyeTrackingState StopCalibration();

    /// <summary>Fills the sample with the latest data of the device; the result is the device's own code.</summary>
    int GetEyeData(ref EyeData eyeData);
}

/// <summary>Marks the system that drives an eye-tracking device.</summary>
public interface IEyeTrackingSystemAdapter
{
}

/// <summary>Told by the device side when the gaze enters (true) or leaves (false) the object.</summary>
public interface IGazeFocusable
{
    void GazeFocusChanged(bool hasFocus);
}
