using System.Numerics;

namespace Quorvel.xAPI.Tracking.EyeTracking.Data;

/// <summary>One sample of the eye-tracking device.</summary>
public struct EyeData
{
    public bool NoUser;
    public int FrameSequence;
    public int Timestamp;
    public VerboseData VerboseData;
}

/// <summary>Both eyes, their combination and the device's tracking improvements.</summary>
public struct VerboseData
{
    public SingleEyeData Left;
    public SingleEyeData Right;
    public CombinedEyeData Combined;
    public TrackingImprovements TrackingImprovements;
}

/// <summary>One eye: gaze origin in millimetres, normalised gaze direction, pupil and openness.</summary>
public struct SingleEyeData
{
    public ulong EyeDataValidataBitMask;
    public Vector3 GazeOrigin_mm;
    public Vector3 GazeDirectionNormalized;
    public float PupilDiameter_mm;
    public float EyeOpenness;
    public Vector2 PupilPositionInSensorArea;

    /// <summary>Whether bit <paramref name="validity"/> (0 to 63) of the validity mask is set; false outside that range.</summary>
    public readonly bool GetValidity(int validity) =>
        validity is >= 0 and < 64 && (EyeDataValidataBitMask & (1UL << validity)) != 0;
}

/// <summary>The combined gaze of both eyes and the convergence distance.</summary>
public struct CombinedEyeData
{
    public SingleEyeData EyeData;
    public bool ConvergenceDistanceValidity;
    public float ConvergenceDistance_mm;
}

/// <summary>The tracking improvements the device reports.</summary>
public struct TrackingImprovements
{
    public int Count;
    public int[] Items;
}
