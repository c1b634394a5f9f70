using System.Numerics;
using Engine;

/// <summary>
/// Samples the velocity and the Euler-angle rates of its object over the last physics steps. Every
/// hand controller carries one (the package reads the hand's at release), and so does every package.
/// </summary>
public class XRVelocityInteractor : Behaviour
{
    /// <summary>Physics steps the means are taken over.</summary>
    public static int PhysicsFramesToSample = 8;

    /// <summary>Mean of the sampled velocities, m/s.</summary>
    [NotCopied]
    public Vector3 velocity;

    /// <summary>Mean of the sampled Euler-angle rates, degrees/s.</summary>
    [NotCopied]
    public Vector3 rotation;

    [NotCopied]
    public List<Vector3> SampledVelocities = new();

    [NotCopied]
    public List<Vector3> SampledRotations = new();

    [NotCopied]
    public Vector3 positionLastFrame;

    [NotCopied]
    public Vector3 rotationLastFrame;

    /// <summary>Empties both sample lists; the last position and angles remain.</summary>
    public void Reset()
    {
        SampledVelocities.Clear();
        SampledRotations.Clear();
    }

    /// <summary>
    /// Starts from where the object is now: the sampler is switched on at every grip, and a last
    /// position from before (the previous release, or none at all on a fresh copy) would make the
    /// first sample a jump.
    /// </summary>
    protected override void OnEnabled()
    {
        positionLastFrame = Transform.Position;
        rotationLastFrame = Transform.EulerAngles;
    }

    protected override void OnPhysicsStep()
    {
        float dt = Time.FixedDelta;
        if (dt <= 0f)
        {
            return;
        }

        Vector3 position = Transform.Position;
        Vector3 angles = Transform.EulerAngles;
        SampledVelocities.Add((position - positionLastFrame) / dt);
        SampledRotations.Add((angles - rotationLastFrame) / dt);
        positionLastFrame = position;
        rotationLastFrame = angles;
        Trim(SampledVelocities);
        Trim(SampledRotations);
        velocity = Mean(SampledVelocities);
        rotation = Mean(SampledRotations);
        AfterSample();
    }

    /// <summary>Hook for samplers that shape the sampled velocity (the desktop hand).</summary>
    protected virtual void AfterSample() { }

    private static void Trim(List<Vector3> samples)
    {
        while (samples.Count > PhysicsFramesToSample && samples.Count > 0)
        {
            samples.RemoveAt(0);
        }
    }

    private static Vector3 Mean(List<Vector3> samples)
    {
        if (samples.Count == 0)
        {
            return Vector3.Zero;
        }

        Vector3 sum = Vector3.Zero;
        foreach (Vector3 s in samples)
        {
            sum += s;
        }

        return sum / samples.Count;
    }
}
