using System.Numerics;
using Engine;

namespace Quorvel.xAPI.Tracking.GestureTracking;

/// <summary>One sample of the head: the local time it was taken and the head's world position.</summary>
public readonly record struct HMDTimedPosition(DateTime Timestamp, Vector3 Position)
{
    /// <summary>The empty sample: time zero, position (0, 0, 0).</summary>
    public static readonly HMDTimedPosition Empty = default;
}

/// <summary>
/// The shared sampler of the head pose. The head is the current player's head, else the main
/// camera, looked up at every sample, so a scene load or a new player rig does not leave the
/// detectors blind.
/// </summary>
public sealed class HMDPosition
{
    private static HMDPosition? s_sharedInstance;

    private Learner? _learner;

    private HMDPosition()
    {
    }

    /// <summary>The one sampler, made on first use and kept for the whole run.</summary>
    public static HMDPosition SharedInstance => s_sharedInstance ??= new HMDPosition();

    /// <summary>The sample (now, head world position), or the empty sample when there is no head.</summary>
    public HMDTimedPosition GetHmdPosition()
    {
        var head = FindHead();
        return head is null ? HMDTimedPosition.Empty : new HMDTimedPosition(Time.LocalNow.DateTime, head.Position);
    }

    /// <summary>
    /// For "max" or "min" on axis "x", "y" or "z": the first sample with the largest (smallest) value
    /// on that axis and its index; the empty pair for an empty list or another text.
    /// </summary>
    public static (HMDTimedPosition Sample, int Index) GetMaxMinPosition(string maxmin, string axis, List<HMDTimedPosition> samples)
    {
        bool max = maxmin == "max";
        if (samples is null || samples.Count == 0 || (!max && maxmin != "min"))
        {
            return (HMDTimedPosition.Empty, 0);
        }
        int best = 0;
        for (int i = 1; i < samples.Count; i++)
        {
            float value = HeadController.Axis(samples[i].Position, axis);
            float current = HeadController.Axis(samples[best].Position, axis);
            if (max ? value > current : value < current)
            {
                best = i;
            }
        }
        return (samples[best], best);
    }

    private Transform? FindHead()
    {
        if (!_learner.Exists())
        {
            _learner = SceneObject.FindFirstOfType<Learner>();
        }
        if (_learner is { IsPlayerLoaded: true } learner && learner.Player?.GetHead() is { } head && head.SceneObject.Exists())
        {
            return head;
        }
        return Camera.Main?.Transform;
    }
}
