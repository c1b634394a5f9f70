using System.Numerics;
using Engine;
using xAPI.Registry;

namespace Quorvel.xAPI.Tracking.GestureTracking;

/// <summary>
/// The controller of head gestures: at session start it adds the two head detectors when the
/// session tracks nodding or shaking. Holds the list computations the detectors share and sends
/// their statements.
/// </summary>
[Requires(typeof(LrsController))]
public class HeadController : TrackingControllerBase
{
    private static HeadController? s_instance;

    /// <summary>The session tracks head nodding.</summary>
    public bool trackNodding;

    /// <summary>The session tracks head shaking.</summary>
    public bool trackShaking;

    /// <summary>The controller of the loaded scenes, found on first use and cached while it exists.</summary>
    public static HeadController? Instance
    {
        get
        {
            if (!s_instance.Exists())
            {
                s_instance = SceneObject.FindFirstOfType<HeadController>();
            }
            return s_instance;
        }
    }

    public override void StartTracking(MainTrackingSystem ownerSystem, ITrackingSystem trackingSystem, TrackingContext context)
    {
        trackNodding = context.HasGesture<HeadNoddingGesture>();
        trackShaking = context.HasGesture<HeadShakingGesture>();
        if (trackNodding || trackShaking)
        {
            SceneObject.AddComponent<NoddingShakingGesture>();
            SceneObject.AddComponent<NoddingShakingGestureExtended>();
        }
    }

    public override void StopTracking(MainTrackingSystem ownerSystem, ITrackingSystem trackingSystem, TrackingContext context)
    {
    }

    public override void Consider(SceneObject sceneObject)
    {
    }

    /// <summary>Removes the first detector of each kind from the controller's scene object.</summary>
    public void Clear()
    {
        if (!SceneObject.Exists())
        {
            return;
        }
        DestroyImmediate(SceneObject.GetComponent<NoddingShakingGesture>());
        DestroyImmediate(SceneObject.GetComponent<NoddingShakingGestureExtended>());
    }

    protected override void OnDestruction() => Clear();

    // ---- list computations ----

    /// <summary>The value of a position on "x", "y" or "z"; 0 for any other text.</summary>
    public static float Axis(Vector3 position, string axis) => axis switch
    {
        "x" => position.X,
        "y" => position.Y,
        "z" => position.Z,
        _ => 0f,
    };

    private static bool IsAxis(string axis) => axis is "x" or "y" or "z";

    /// <summary>The axis values in list order; nothing for an unknown axis.</summary>
    public static List<float> ConvertHmdPositionListIntoFloatList(List<HMDTimedPosition> samples, string axis) =>
        IsAxis(axis) ? samples.Select(s => Axis(s.Position, axis)).ToList() : new List<float>();

    /// <summary>The axis values in list order; nothing for an unknown axis.</summary>
    public static List<double> ConvertHmdPositionListIntoDoubleList(List<HMDTimedPosition> samples, string axis) =>
        IsAxis(axis) ? samples.Select(s => (double)Axis(s.Position, axis)).ToList() : new List<double>();

    /// <summary>Whether the last sample is more than the span later than the first.</summary>
    public static bool EnoughSamplesCollected(List<HMDTimedPosition> samples, TimeSpan span) =>
        samples.Count > 0 && samples[^1].Timestamp - samples[0].Timestamp > span;

    /// <summary>Whether the samples span more than the threshold on the axis (false for none).</summary>
    public static bool NormalHeadMovement(string axis, List<HMDTimedPosition> samples, float threshold)
    {
        var values = ConvertHmdPositionListIntoFloatList(samples, axis);
        return values.Count > 0 && values.Max() - values.Min() > threshold;
    }

    /// <summary>Whether the samples vary by at least the threshold on the axis (false for none).</summary>
    public static bool EnoughAmplitude(List<HMDTimedPosition> samples, float threshold, string axis) =>
        EnoughAmplitude(ConvertHmdPositionListIntoFloatList(samples, axis), threshold);

    /// <summary>Whether the values vary by at least the threshold (false for none).</summary>
    public static bool EnoughAmplitude(List<float> values, float threshold) =>
        values.Count > 0 && MathF.Abs(values.Max() - values.Min()) >= threshold;

    /// <summary>Scanning back from the last sample, the index of the first one more than the span older; −1 when none is.</summary>
    public static int GetPositionContinuousGesture(List<HMDTimedPosition> samples, TimeSpan span)
    {
        if (samples.Count == 0)
        {
            return -1;
        }
        var last = samples[^1].Timestamp;
        for (int i = samples.Count - 1; i >= 0; i--)
        {
            if (last - samples[i].Timestamp > span)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Whether the values from the index to the end vary by less than the threshold.</summary>
    public static bool GestureFinished(List<HMDTimedPosition> samples, int index, float threshold, string axis) =>
        GestureFinished(ConvertHmdPositionListIntoFloatList(samples, axis), index, threshold);

    /// <summary>Whether the values from the index to the end vary by less than the threshold.</summary>
    public static bool GestureFinished(List<float> values, int index, float threshold)
    {
        if (index < 0 || index >= values.Count)
        {
            return false;
        }
        float max = float.MinValue, min = float.MaxValue;
        for (int i = index; i < values.Count; i++)
        {
            max = MathF.Max(max, values[i]);
            min = MathF.Min(min, values[i]);
        }
        return MathF.Abs(max - min) < threshold;
    }

    /// <summary>The dead band: the first value, then every value at least the band away from the last one kept.</summary>
    public static List<float> SmoothLine(List<float> values, float deadBand)
    {
        var kept = new List<float>();
        if (values.Count == 0)
        {
            return kept;
        }
        kept.Add(values[0]);
        foreach (float value in values)
        {
            if (MathF.Abs(kept[^1] - value) >= deadBand)
            {
                kept.Add(value);
            }
        }
        return kept;
    }

    /// <summary>The inner values strictly greater than both neighbours.</summary>
    public static List<float> FindMaxPeaks(List<float> values)
    {
        var peaks = new List<float>();
        for (int i = 1; i < values.Count - 1; i++)
        {
            if (values[i - 1] < values[i] && values[i] > values[i + 1])
            {
                peaks.Add(values[i]);
            }
        }
        return peaks;
    }

    /// <summary>The inner values strictly smaller than both neighbours.</summary>
    public static List<float> FindMinPeaks(List<float> values)
    {
        var peaks = new List<float>();
        for (int i = 1; i < values.Count - 1; i++)
        {
            if (values[i - 1] > values[i] && values[i] < values[i + 1])
            {
                peaks.Add(values[i]);
            }
        }
        return peaks;
    }

    /// <summary>The number of nods or shakes: the larger count of maxima and minima after the dead band.</summary>
    public static int GetNumOfGestures(List<float> values, float deadBand)
    {
        var line = SmoothLine(values, deadBand);
        return Math.Max(FindMaxPeaks(line).Count, FindMinPeaks(line).Count);
    }

    /// <summary>Empties the given lists.</summary>
    public static void ClearAllItems(params System.Collections.IList[] lists)
    {
        foreach (var list in lists)
        {
            list.Clear();
        }
    }

    /// <summary>Sends the gesture statement: the span of the raw samples and the count.</summary>
    public static void LogHeadGesture(xAPI_Verb verb, List<HMDTimedPosition> rawSamples, int numberOfGestures)
    {
        var span = rawSamples.Count > 0 ? rawSamples[^1].Timestamp - rawSamples[0].Timestamp : TimeSpan.Zero;
        var extensions = new xAPI_Extensions(
            xAPI_Definitions.generic.extensions.result.timeSpan(span),
            xAPI_Definitions.gestures.extensions.result.numberOfGestures(numberOfGestures));
        LrsController.Instance?.SendStatement(verb, xAPI_Definitions.gestures.activities.head, extensions, null, true, true);
    }

    /// <summary>Sends the gesture statement and empties the three sample lists; the points of focus stay.</summary>
    public static void LogHeadGesture(
        xAPI_Verb verb,
        List<HMDTimedPosition> rawSamples,
        List<HMDTimedPosition> flattenedSamples,
        List<float> distances,
        List<Vector3> pointsOfFocus,
        int numberOfGestures)
    {
        LogHeadGesture(verb, rawSamples, numberOfGestures);
        ClearAllItems(rawSamples, flattenedSamples, distances);
    }

    /// <summary>Debugging aid: appends the values, one per line, to "Line_" + name + ".txt" in the documents folder.</summary>
    public static void SaveLine(List<float> values, string name)
    {
        var folder = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments);
        File.AppendAllLines(
            System.IO.Path.Combine(folder, "Line_" + name + ".txt"),
            values.Select(v => v.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }
}
