using Engine;

/// <summary>
/// Bound in the scene to an object that rides a path and rests in a drop zone: while it rides, the
/// drop zone's socket and sphere are off; at the end of the path they are on again.
/// </summary>
public class RestartSplineWalker : Behaviour
{
    /// <summary>The drop zone: a scene object with a socket interactor and a sphere collider.</summary>
    public SceneObject? dropZone;

    [NotCopied]
    public SplineWalker? splineWalker;

    public void RestartSpline()
    {
        SetDropZone(false);
        if (splineWalker.Exists())
        {
            splineWalker!.NormalizedPosition = 0f;
            splineWalker.Enabled = true;
        }
    }

    public void PathFinished()
    {
        if (splineWalker.Exists())
        {
            splineWalker!.Enabled = false;
        }

        SetDropZone(true);
    }

    protected override void OnFirstFrame() => splineWalker = GetComponent<SplineWalker>();

    private void SetDropZone(bool on)
    {
        if (!dropZone.Exists())
        {
            return;
        }

        SocketInteractor? socket = dropZone!.GetComponent<SocketInteractor>();
        if (socket is not null)
        {
            socket.Enabled = on;
        }

        SphereCollider? sphere = dropZone.GetComponent<SphereCollider>();
        if (sphere is not null)
        {
            sphere.Enabled = on;
        }
    }
}
