using System.Collections;
using System.Numerics;
using Engine;
using Color = Engine.Color;

/// <summary>
/// A model package in play: a box that rides out of its source tube, is grabbed and thrown with
/// assistance toward the nearest throw target, flies under its own gravity until a tube takes it,
/// and is sent back to the respawn point by the walls and the room bounds. As a hint channel it
/// blinks its destination line.
/// </summary>
public class PackageScript : FeedbackChannel
{
    /// <summary>Layer of the colliders the assisted throw aims at.</summary>
    public const int AimLayer = 12;

    public const int AimLayerMask = 1 << AimLayer;

    public const string NoSamplerError = "No XRVelocityInteractor found on Controller objects. Please add one.";

    public const string NoTargetMessage = "Invalid throwing result. Something went wrong.";

    public TextLabel? PackageLabel;
    public AudioSource? OutSound;
    public AudioSource? SpawnSound;
    public RespawnAnimationScript? respawnAnimationScript;
    public SceneObject? RespawnPoint;

    /// <summary>Where a package that reached the end of its ride is put (the room's place for waiting packages).</summary>
    public Vector3 RideEndPosition = new(8f, 1.75f, -0.25f);

    [NotCopied]
    public Rigidbody? packageRigidbody;

    [NotCopied]
    public XRVelocityInteractor? velocityInteractor;

    [NotCopied]
    public XRVelocityInteractor? ownVelocityInteractor;

    [NotCopied]
    public bool kinematicPrecisionThrow;

    [NotCopied]
    public Package? dataPackage;

    [NotCopied]
    public Vector3 tempThrowVector;

    [NotCopied]
    public Vector3 throwRotation;

    [NotCopied]
    public float tempThrowSpeed;

    public Vector3 gravity = new(0f, -0.75f, 0f);
    public float meanThrowSpeed = 14f;
    public float throwSpeedChangeWithForce = 4f;
    public float rotationDamping = 0.95f;

    [NotCopied]
    public Action? languageUpdateAction;

    [NotCopied]
    public bool isFeedbackActive;

    // The tube that took this package in; a package is judged once.
    [NotCopied]
    private TubeScript? _intakeTube;

    [NotCopied]
    private bool _languageAttached;

    public event EventHandler<RunEventArgs>? PackageGripped;

    public event EventHandler<RunEventArgs>? PackageThrown;

    public event EventHandler<RunEventArgs>? PackageRespawn;

    public override FeedbackChannelKind Kind => FeedbackChannelKind.Package;

    /// <summary>The tube that took this package in, or null while it is in play.</summary>
    public TubeScript? IntakeTube => _intakeTube.Exists() ? _intakeTube : null;

    /// <summary>Claims the package for a tube's intake; false when a tube has already taken it in.</summary>
    public bool TryClaimIntake(TubeScript tube)
    {
        if (_intakeTube is not null)
        {
            return false;
        }

        _intakeTube = tube;
        return true;
    }

    /// <summary>Stores the model package and writes the label: source line, then destination line.</summary>
    public void SetDataPackage(Package? p)
    {
        dataPackage = p;
        if (p is null || !PackageLabel.Exists())
        {
            return;
        }

        Localization loc = Localization.Get;
        PackageLabel!.Text = loc.Phrase("package_source") + ": " + IpUtils.ConvertAddressToString(p.Source) + "\n"
                             + loc.Phrase("package_destination") + ": " + IpUtils.ConvertAddressToString(p.Destination);
    }

    public Package? GetDataPackage() => dataPackage;

    /// <summary>Rides out along the tube's "Spline".</summary>
    public void StartFromTube(SceneObject uiTube)
    {
        SetKinematic(true);
        kinematicPrecisionThrow = false;
        SplineWalker? walker = GetComponent<SplineWalker>();
        if (walker is not null)
        {
            walker.Spline = SplineOf(uiTube, "Spline");
            walker.Enabled = true;
        }

        if (OutSound.Exists())
        {
            OutSound!.Play();
        }
    }

    /// <summary>Rides back into the pipe along the tube's "SplineReverse".</summary>
    public void DisapperInTube(SceneObject uiTube)
    {
        SetKinematic(true);
        kinematicPrecisionThrow = false;
        SplineWalker? walker = GetComponent<SplineWalker>();
        if (walker is not null)
        {
            walker.NormalizedPosition = 0f;
            walker.Spline = SplineOf(uiTube, "SplineReverse");
            walker.Enabled = true;
        }
    }

    /// <summary>Ends the ride: the package waits at the room's place for it (hanging in the walking room).</summary>
    public void DeactivateWalker()
    {
        // The ride back into a pipe ends where it is: the tube that took the package in removes it.
        if (IntakeTube is not null)
        {
            SplineWalker? inPipe = GetComponent<SplineWalker>();
            if (inPipe is not null)
            {
                inPipe.Enabled = false;
            }

            return;
        }

        if (packageRigidbody.Exists())
        {
            if (PlayRoomNames.ActiveSceneIs(PlayRoomNames.Walking))
            {
                packageRigidbody!.UseGravity = false;
            }
            else
            {
                packageRigidbody!.IsKinematic = false;
                packageRigidbody.UseGravity = true;
            }
        }

        kinematicPrecisionThrow = false;
        SplineWalker? walker = GetComponent<SplineWalker>();
        if (walker is not null)
        {
            walker.Enabled = false;
        }

        if (packageRigidbody.Exists())
        {
            packageRigidbody!.Velocity = Vector3.Zero;
            packageRigidbody.Position = RideEndPosition;
        }
    }

    /// <summary>Grip; bound in the scene to the grab interactable's select.</summary>
    public void onGripStarted(SelectEnterEventArgs? grabEvent) => GripBy(grabEvent?.Interactor);

    /// <summary>Grip by the given interactor (the hand controller, which carries the hand's velocity sampler).</summary>
    public void GripBy(Component? interactor)
    {
        velocityInteractor = interactor.Exists() ? interactor!.GetComponent<XRVelocityInteractor>() : null;
        if (velocityInteractor is null)
        {
            Log.Error(NoSamplerError, this);
        }
        else
        {
            velocityInteractor.Enabled = true;
            velocityInteractor.Reset();
        }

        SetKinematic(true);
        kinematicPrecisionThrow = false;

        // A grip takes the package off its ride.
        SplineWalker? walker = GetComponent<SplineWalker>();
        if (walker is not null && IntakeTube is null)
        {
            walker.Enabled = false;
        }

        PackageGripped?.Invoke(this, new RunEventArgs("Package Gripped", dataPackage, null, null));
    }

    /// <summary>Release and assisted throw; bound to the grab interactable's select exit.</summary>
    public void onReleaseGrip()
    {
        if (packageRigidbody.Exists())
        {
            packageRigidbody!.UseGravity = true;
        }

        if (velocityInteractor.Exists())
        {
            velocityInteractor!.Enabled = false;
        }

        AttemptDirectThrowToPipe();
    }

    /// <summary>The assisted throw, from the hand's sampled velocity.</summary>
    public void AttemptDirectThrowToPipe()
    {
        Vector3 v = velocityInteractor.Exists() ? velocityInteractor!.velocity : Vector3.Zero;
        float speed = v.Length();
        throwRotation = velocityInteractor.Exists() ? velocityInteractor!.rotation : Vector3.Zero;
        SetKinematic(true);
        kinematicPrecisionThrow = true;

        // Every throw starts from rest: a throw without a target keeps nothing of an earlier flight.
        tempThrowVector = Vector3.Zero;
        float t = (speed - 1f) * 0.5f;
        float f = t < 0f ? -1f : (2f * MathF.Min(t, 1f)) - 1f;
        tempThrowSpeed = meanThrowSpeed + (f * throwSpeedChangeWithForce);

        Vector3 origin = Transform.Position;
        bool hit = false;
        RaycastHit rayHit = default;
        if (speed > 1e-5f)
        {
            hit = Physics.Raycast(origin, v / speed, out rayHit, float.PositiveInfinity, AimLayerMask);
        }

        if (hit)
        {
            if (speed < 0.1f)
            {
                PlainRelease();
                return;
            }

            Transform? target = NearestTarget(rayHit.Point);
            if (target is null)
            {
                Log.Error(NoTargetMessage, this);
            }
            else
            {
                Vector3 aim = target.Position + (gravity * (-0.18f * MathF.Pow(meanThrowSpeed / tempThrowSpeed, 3f)));
                Vector3 d = aim - origin;
                float length = d.Length();
                tempThrowVector = length > 1e-5f ? d / length * tempThrowSpeed : Vector3.Zero;
            }
        }
        else
        {
            if (speed < 1.2f)
            {
                PlainRelease();
                return;
            }

            tempThrowVector = speed > 1e-5f ? v / speed * tempThrowSpeed : Vector3.Zero;
        }

        PackageThrown?.Invoke(this, new RunEventArgs("Package Thrown", dataPackage, null, null));
    }

    /// <summary>Back to the respawn point, kinematic, until grabbed again.</summary>
    public void Respawn()
    {
        SetKinematic(true);
        kinematicPrecisionThrow = false;
        if (SpawnSound.Exists())
        {
            SpawnSound!.Play();
        }

        PackageRespawn?.Invoke(this, new RunEventArgs("Package Respawn", dataPackage, null, null));
        if (packageRigidbody.Exists())
        {
            packageRigidbody!.Velocity = Vector3.Zero;
            packageRigidbody.AngularVelocity = Vector3.Zero;
            if (RespawnPoint.Exists())
            {
                packageRigidbody.Position = RespawnPoint!.Transform.Position;
            }
        }

        if (respawnAnimationScript.Exists())
        {
            respawnAnimationScript!.PlayAnimation();
        }
    }

    public override void OnFeedbackRequested(FeedbackCase fbc) => StartRoutine(BlinkDestination());

    /// <summary>Bound in the scene only.</summary>
    public void TestFeedback() => OnFeedbackRequested(FeedbackCase.UNKNOWN);

    /// <summary>A random darkened colour for the box.</summary>
    public void SetRandomColor()
    {
        float r = GameRandom.Value;
        float g = GameRandom.Value;
        float b = GameRandom.Value;
        Renderer? renderer = GetComponent<Renderer>();
        if (renderer is not null && renderer.MaterialCount > 0 && renderer.Material is { } material)
        {
            material.Color = new Color(0.8f * r, 0.8f * g, 0.8f * b, 1f);
        }
    }

    protected override void OnCreate()
    {
        packageRigidbody = GetComponent<Rigidbody>();
        ownVelocityInteractor = GetComponent<XRVelocityInteractor>();
        gravity *= meanThrowSpeed;
        languageUpdateAction = () => SetDataPackage(dataPackage);
        if (!RespawnPoint.Exists())
        {
            RespawnPoint = SceneObject.Find("RespawnPoint");
        }
    }

    protected override void OnFirstFrame()
    {
        SetRandomColor();
        Localization.Get.OnLanguageChanged.AddListener(languageUpdateAction!);
        _languageAttached = true;
        RegisterAtFeedbackManager();
        ActivateInCaseOfOngoingFeedback();
    }

    protected override void OnDestruction()
    {
        UnregisterAtFeedbackManager();
        if (_languageAttached && languageUpdateAction is not null)
        {
            Localization.Get.OnLanguageChanged.RemoveListener(languageUpdateAction);
            _languageAttached = false;
        }
    }

    protected override void OnPhysicsStep()
    {
        if (!kinematicPrecisionThrow)
        {
            return;
        }

        float dt = Time.FixedDelta;
        Transform t = Transform;
        t.Position += tempThrowVector * dt;
        tempThrowVector += gravity * dt;
        t.EulerAngles += throwRotation * dt;
        throwRotation *= rotationDamping;

        Vector3 forward = ownVelocityInteractor.Exists() ? ownVelocityInteractor!.velocity : Vector3.Zero;
        if (forward.LengthSquared() > 1e-10f)
        {
            Quaternion target = MathEx.LookRotation(forward, MathEx.Forward);
            Quaternion current = t.Rotation;
            float allowed = tempThrowSpeed * 120f * dt;
            if (MathF.Abs(Quaternion.Dot(current, target)) > 0.999999f)
            {
                t.Rotation = target;
            }
            else
            {
                float angle = MathEx.Angle(current, target);
                t.Rotation = Quaternion.Slerp(current, target, MathF.Min(1f, allowed / angle));
            }
        }
    }

    protected override void OnFrame()
    {
        if (IntakeTube is null && WallScript.IsOutOfBounds(Transform.Position))
        {
            Respawn();
        }
    }

    private void PlainRelease()
    {
        SetKinematic(false);
        kinematicPrecisionThrow = false;
    }

    private void SetKinematic(bool value)
    {
        if (packageRigidbody.Exists())
        {
            packageRigidbody!.IsKinematic = value;
        }
    }

    private static Transform? NearestTarget(Vector3 point)
    {
        Transform? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (Transform candidate in PossibleThrowTargets.targets?.list ?? [])
        {
            if (!candidate.Exists() || !candidate.SceneObject.IsAlive)
            {
                continue;
            }

            float distance = Vector3.Distance(candidate.Position, point);
            if (distance < bestDistance)
            {
                best = candidate;
                bestDistance = distance;
            }
        }

        return best;
    }

    private static Spline? SplineOf(SceneObject uiTube, string child)
    {
        Spline? spline = uiTube.Transform.Find(child)?.GetComponent<Spline>();
        if (spline is null)
        {
            Log.Error($"The tube '{uiTube.Name}' has no child \"{child}\" with a spline.", uiTube);
        }

        return spline;
    }

    private IEnumerator BlinkDestination()
    {
        Log.Info("Enum_Fade activated");
        isFeedbackActive = true;
        string[] lines = (PackageLabel.Exists() ? PackageLabel!.Text : "").Split('\n');
        string first = lines.Length > 0 ? lines[0] : "";
        string second = lines.Length > 1 ? lines[1] : "";
        do
        {
            SetLabel(first + "\n<color=\"green\">" + second + "</color>");
            yield return new WaitSeconds(1f);
            SetLabel(first + "\n<color=#FF8A00>" + second + "</color>");
            yield return new WaitSeconds(1f);
        }
        while (isFeedbackActive);

        yield return null;
    }

    private void SetLabel(string text)
    {
        if (PackageLabel.Exists())
        {
            PackageLabel!.Text = text;
        }
    }
}
