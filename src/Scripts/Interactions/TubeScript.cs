using System.Collections;
using Engine;

/// <summary>
/// The scene side of a tube: shows the address of its model tube, takes in every package object
/// that enters its trigger and has it judged, lights its rim green or red for a second with a
/// sound, ignores freshly made packages for a while, burns a spotlight on request and, as a hint
/// channel, blinks its label when the package in play belongs in it.
/// </summary>
public class TubeScript : FeedbackChannel
{
    /// <summary>Seconds a package rides back into the pipe before it is judged, in the room without pedestals.</summary>
    public const float DelayedIntakeSeconds = 0.6f;

    public const float PlacementLightSeconds = 1f;

    public const float SpotLightIntensity = 100f;

    public TextLabel? TubeLabel;
    public AudioSource? CorrectSound;
    public AudioSource? WrongSound;
    public MeshRenderer? RimRenderer;
    public Material? RedMaterial;
    public Material? GreenMaterial;
    public Light? AttentionSpotLight;

    /// <summary>Colliders the trigger ignores (the scene may preset entries).</summary>
    public List<Collider> MutedColliders = new();

    [NotCopied]
    public Tube? tube;

    [NotCopied]
    public Material?[] redMaterialSet = [];

    [NotCopied]
    public Material?[] greenMaterialSet = [];

    [NotCopied]
    public Material?[] defaultMaterialSet = [];

    [NotCopied]
    public Color accentColor;

    [NotCopied]
    public Color baseColor;

    [NotCopied]
    public bool isFeedbackActive;

    public override FeedbackChannelKind Kind => FeedbackChannelKind.Tube;

    /// <summary>Binds this tube object to a model tube; a later call moves the handlers to the new tube.</summary>
    public void SetTube(Tube? t)
    {
        if (tube is not null)
        {
            tube.CorrectPackageReceived -= CorrectPackageReceived;
            tube.WrongPackageReceived -= WrongPackageReceived;
        }

        tube = t;
        if (t is not null && TubeLabel.Exists())
        {
            t.CorrectPackageReceived += CorrectPackageReceived;
            t.WrongPackageReceived += WrongPackageReceived;
            TubeLabel!.Text = IpUtils.ConvertUIntToString(t.IpAddress);
        }
    }

    /// <summary>The trigger ignores <paramref name="col"/> for <paramref name="seconds"/>.</summary>
    public void MuteCollider(Collider col, float seconds)
    {
        MutedColliders.Add(col);
        StartRoutine(Unmute(col, seconds));
    }

    /// <summary>Spotlight on for <paramref name="t"/> seconds, when there is a spotlight.</summary>
    public void FlashForSeconds(float t)
    {
        if (AttentionSpotLight.Exists())
        {
            StartRoutine(Flash(t));
        }
    }

    public override void OnFeedbackRequested(FeedbackCase fbc)
    {
        if (IsFeedbackRelevantForThisSceneObject())
        {
            StartRoutine(BlinkLabel());
        }
    }

    /// <summary>Bound in the scene only.</summary>
    public void activateFeedback() => OnFeedbackRequested(FeedbackCase.UNKNOWN);

    public void CorrectPackageReceived(object? sender, RunEventArgs e)
    {
        isFeedbackActive = false;
        StartRoutine(Light(greenMaterialSet, PlacementLightSeconds));
        if (CorrectSound.Exists())
        {
            CorrectSound!.Play();
        }
    }

    public void WrongPackageReceived(object? sender, RunEventArgs e)
    {
        StartRoutine(Light(redMaterialSet, PlacementLightSeconds));
        if (WrongSound.Exists())
        {
            WrongSound!.Play();
        }
    }

    /// <summary>Whether the package in play would be judged correct in this tube.</summary>
    public bool IsFeedbackRelevantForThisSceneObject()
    {
        RunController? controller = RunController.CurrentRunController;
        PackageScript? first = controller?.CurrentPackages.FirstOrDefault();
        Package? package = first.Exists() ? first!.GetDataPackage() : null;
        if (package is null || tube is null)
        {
            return false;
        }

        Address d = package.Destination;
        if (d.IpAddress == tube.IpAddress)
        {
            return true;
        }

        if (NatTable.Entries.Any(e => e.ExternalAddress.IpAddress == d.IpAddress && e.ExternalAddress.Port == d.Port
                                      && e.InternalAddress.IpAddress == tube.IpAddress))
        {
            return true;
        }

        return tube.IpAddress == IpUtils.IspIP && !d.StrAddress.Contains("192.168") && d.IpAddress != IpUtils.ExternalRouterIP;
    }

    protected override void OnCreate()
    {
        if (RimRenderer.Exists())
        {
            Material?[] found = RimRenderer!.SharedMaterials;
            Material? first = found.Length > 0 ? found[0] : null;
            redMaterialSet = [first, RedMaterial];
            greenMaterialSet = [first, GreenMaterial];
            defaultMaterialSet = found;
        }

        baseColor = TubeLabel.Exists() ? TubeLabel!.Color : Color.White;
        accentColor = GreenMaterial.Exists() ? GreenMaterial!.Color : Color.Green;
    }

    protected override void OnDestruction()
    {
        SetTube(null);
        base.OnDestruction();
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (MutedColliders.Contains(other) || !other.Exists() || !other.SceneObject.IsAlive)
        {
            return;
        }

        PackageScript? package = other.SceneObject.GetComponent<PackageScript>();
        if (package is null)
        {
            return;
        }

        // A package is taken in once: a second trigger (another tube, or this one again during the
        // delayed intake) finds it already claimed.
        if (!package.TryClaimIntake(this))
        {
            return;
        }

        if (PlayRoomNames.ActiveSceneIs(PlayRoomNames.NoPedestals))
        {
            package.DisapperInTube(SceneObject);
            StartRoutine(DelayedIntake(package));
        }
        else
        {
            Judge(package);
        }
    }

    private IEnumerator DelayedIntake(PackageScript package)
    {
        yield return new WaitSeconds(DelayedIntakeSeconds);
        if (package.Exists() && package.SceneObject.IsAlive)
        {
            Judge(package);
        }
    }

    // Judges the package when a run is current (the judgement raises the tube events, so the next
    // or the bounced package is already made), then removes it from play.
    private void Judge(PackageScript package)
    {
        Package? p = package.GetDataPackage();
        if (p is not null && tube is not null && Run.CurrentRun is not null)
        {
            tube.HandlePackage(p);
        }

        RunController? controller = RunController.CurrentRunController;
        if (controller is not null)
        {
            controller.DestroyPackage(package);
        }
        else if (package.SceneObject.IsAlive)
        {
            Destroy(package.SceneObject);
        }
    }

    private IEnumerator Unmute(Collider col, float seconds)
    {
        yield return new WaitSeconds(seconds);
        MutedColliders.Remove(col);
    }

    private IEnumerator Flash(float t)
    {
        AttentionSpotLight!.Intensity = SpotLightIntensity;
        yield return new WaitSeconds(t);
        if (AttentionSpotLight.Exists())
        {
            AttentionSpotLight!.Intensity = 0f;
        }
    }

    private IEnumerator Light(Material?[] set, float seconds)
    {
        if (!RimRenderer.Exists() || set.Length == 0)
        {
            yield break;
        }

        RimRenderer!.SharedMaterials = set;
        yield return new WaitSeconds(seconds);
        if (RimRenderer.Exists())
        {
            RimRenderer.SharedMaterials = defaultMaterialSet;
        }
    }

    private IEnumerator BlinkLabel()
    {
        Log.Info("Enum_Fade activated");
        isFeedbackActive = true;
        do
        {
            SetLabelColor(accentColor);
            yield return new WaitSeconds(1f);
            SetLabelColor(baseColor);
            yield return new WaitSeconds(1f);
        }
        while (isFeedbackActive);

        yield return null;
    }

    private void SetLabelColor(Color c)
    {
        if (TubeLabel.Exists())
        {
            TubeLabel!.Color = c;
        }
    }
}
