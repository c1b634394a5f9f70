using System.Numerics;
using Engine;

namespace Quorvel.Helpers;

/// <summary>Turns its object every frame to look at a target, with axes that can be ignored or flipped.</summary>
public class RotateToTransform : Behaviour, IAttacher
{
    public Transform? attachedTo;
    public bool ignoreXAxis;
    public bool ignoreYAxis;
    public bool ignoreZAxis;
    public bool flipX;
    public bool flipY;
    public bool flipZ;

    /// <summary>Sets the target and enables the component.</summary>
    public virtual void AttachTo(Transform t)
    {
        attachedTo = t;
        Enabled = true;
    }

    protected override void OnFirstFrame()
    {
        if (attachedTo is not null) return;
        DebugLog.Quorvel.Error("You need to attach a scene object you want to follow!");
        Enabled = false;
    }

    protected override void OnFrame()
    {
        if (!attachedTo.Exists()) return;
        var d = MathEx.NormalizedOrZero(attachedTo!.Position - Transform.Position);
        d = new Vector3(Axis(d.X, ignoreXAxis, flipX), Axis(d.Y, ignoreYAxis, flipY), Axis(d.Z, ignoreZAxis, flipZ));
        Transform.LocalRotation = MathEx.LookRotation(d, Vector3.UnitY);
    }

    private static float Axis(float v, bool ignore, bool flip) => ignore ? 0f : flip ? -v : v;
}

/// <summary>Turns towards the main camera (no turning while the scene has none).</summary>
public class RotateToCamera : RotateToTransform
{
    protected override void OnFirstFrame()
    {
        if (Camera.Main is { } main) attachedTo = main.Transform;
    }
}

/// <summary>Starts disabled and turns towards the learner's player from the next player assignment on.</summary>
public class RotateToLearner : RotateToTransform
{
    [NotCopied] private Learner? _learner;

    protected override void OnCreate()
    {
        Enabled = false;
        _learner = Learner.Instance;
        if (_learner is not null) _learner.OnLoadPlayer += OnPlayerLoaded;
    }

    protected override void OnDestruction()
    {
        if (_learner is not null) _learner.OnLoadPlayer -= OnPlayerLoaded;
        _learner = null;
    }

    private void OnPlayerLoaded(IPlayer player)
    {
        attachedTo = player.GetTransform();
        Enabled = true;
    }
}
