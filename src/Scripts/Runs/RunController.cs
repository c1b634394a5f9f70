using System.Collections;
using Engine;

/// <summary>
/// Turns a model run into play: creates the run, binds the scene's tube objects to the model
/// tubes, makes a package object at the source tube of every package, sends a wrongly placed
/// package back out of the tube it was thrown into, and ends the run by removing the packages and
/// returning to the menu.
/// </summary>
public class RunController : Behaviour
{
    public const string TubeCountMismatch = "Number of Tubes differes between Front- and Backend";

    private static RunController? s_current;

    /// <summary>The tube objects; entry i is bound to model tube i, so the WAN tube comes last.</summary>
    public List<SceneObject> UiTubes = new();

    /// <summary>The package objects in play, in the order they were made.</summary>
    [NotCopied]
    public List<PackageScript> CurrentPackages = new();

    /// <summary>The package object copied for every package.</summary>
    public SceneObject? PackageTemplate;

    /// <summary>Game time at which the run was started.</summary>
    [NotCopied]
    public float StartTime;

    public int tubeCount = 5;

    /// <summary>Not read here; the tutorial counts its spawning steps into it.</summary>
    public int packageCount = 5;

    /// <summary>Seconds a new package object is ignored by the tube it comes out of.</summary>
    public const float SpawnMuteSeconds = 1f;

    /// <summary>The same in the walking room.</summary>
    public const float WalkingSpawnMuteSeconds = 10f;

    public const float AttentionSeconds = 3.5f;

    [NotCopied]
    private bool _subscribed;

    [NotCopied]
    private Routine? _backToMenu;

    [NotCopied]
    private float _menuDueAt;

    /// <summary>The controller that initialised the current run; null once that controller is destroyed.</summary>
    public static RunController? CurrentRunController
    {
        get => s_current.Exists() ? s_current : null;
        protected set => s_current = value;
    }

    /// <summary>Creates, binds and starts a run.</summary>
    public virtual void InitializeRun()
    {
        CurrentRunController = this;
        IpUtils.ResetIpCounter();
        var run = new Run(tubeCount);
        BindTubes(run);
        SubscribeToTubeEvents();
        run.Start();
        StartTime = Time.GameTime;
    }

    public virtual void SubscribeToTubeEvents()
    {
        if (_subscribed)
        {
            return;
        }

        Run.CorrectPackagePlacement += OnCorrectPackagePlacement;
        Run.WrongPackagePlacement += OnWrongPackagePlacement;
        _subscribed = true;
    }

    public virtual void UnsubsribeFromTubeEvents()
    {
        Run.CorrectPackagePlacement -= OnCorrectPackagePlacement;
        Run.WrongPackagePlacement -= OnWrongPackagePlacement;
        _subscribed = false;
    }

    public void OnCorrectPackagePlacement(object? sender, RunEventArgs e) => SpawnNextPackage(0);

    public void OnWrongPackagePlacement(object? sender, RunEventArgs e) => BouncePackage(sender, e.Package as Package);

    /// <summary>Makes the same model package again at the tube that received it; no spotlight.</summary>
    public void BouncePackage(object? obj, Package? pckg)
    {
        if (obj is not Tube tube || pckg is null)
        {
            Log.Error($"Cannot send a package back: the wrong placement came without its tube or package ({obj}, {pckg}).", this);
            return;
        }

        SpawnPackageFromTube(pckg, tube);
    }

    /// <summary>The next package of the run, or the end of the run when there is none.</summary>
    public virtual void SpawnNextPackage(Difficulty difficulty)
    {
        Run? run = Run.CurrentRun;
        if (run is null)
        {
            return;
        }

        Package? package = run.GenerateNextPackage(difficulty);
        if (package is null)
        {
            EndRun(5);
            return;
        }

        SpawnAtSource(package);
    }

    /// <summary>Makes the package object at its source tube (the WAN tube when no tube has the source address) and spotlights that tube.</summary>
    protected void SpawnAtSource(Package package)
    {
        List<Tube> tubes = Run.CurrentRun!.Tubes;
        Tube source = tubes.FirstOrDefault(t => t.IpAddress == package.Source.IpAddress) ?? tubes[^1];
        SpawnPackageFromTube(package, source);
        FlashTubeForAttention(source);
    }

    /// <summary>Makes a package object at the tube object bound to <paramref name="tube"/> and starts its ride out.</summary>
    public PackageScript? SpawnPackageFromTube(Package package, Tube tube)
    {
        SceneObject? tubeObject = TubeObjectOf(tube);
        if (tubeObject is null)
        {
            Log.Error("Cannot make a package: its tube is not a tube of the current run.", this);
            return null;
        }

        if (!PackageTemplate.Exists())
        {
            Log.Error("Cannot make a package: the run controller has no package template.", this);
            return null;
        }

        SceneObject copy = Instantiate(PackageTemplate!, tubeObject.Transform.Position, System.Numerics.Quaternion.Identity);
        PackageScript? script = copy.GetComponent<PackageScript>();
        if (script is null)
        {
            Log.Error("Cannot make a package: the package template carries no PackageScript.", this);
            Destroy(copy);
            return null;
        }

        Collider? collider = copy.GetComponent<Collider>();
        TubeScript? tubeScript = tubeObject.GetComponent<TubeScript>();
        if (collider is not null && tubeScript is not null)
        {
            tubeScript.MuteCollider(collider, PlayRoomNames.ActiveSceneIs(PlayRoomNames.Walking) ? WalkingSpawnMuteSeconds : SpawnMuteSeconds);
        }

        script.SetDataPackage(package);
        script.StartFromTube(tubeObject);
        CurrentPackages.Add(script);
        return script;
    }

    /// <summary>Burns the spotlight of the tube object bound to <paramref name="sourceTube"/>.</summary>
    public void FlashTubeForAttention(Tube sourceTube) =>
        TubeObjectOf(sourceTube)?.GetComponent<TubeScript>()?.FlashForSeconds(AttentionSeconds);

    /// <summary>Removes a package object from play and destroys it.</summary>
    public void DestroyPackage(PackageScript pckg)
    {
        if (pckg is null)
        {
            return;
        }

        CurrentPackages.Remove(pckg);
        if (pckg.IsAlive && pckg.SceneObject.IsAlive)
        {
            Destroy(pckg.SceneObject);
        }
    }

    /// <summary>Ends the run: packages removed, <see cref="Run.RunFinished"/>, and the menu <paramref name="delay"/> seconds later.</summary>
    public virtual void EndRun(float delay)
    {
        UnsubsribeFromTubeEvents();
        ScheduleBackToMenu(delay);
        foreach (PackageScript package in CurrentPackages.ToArray())
        {
            if (package.Exists() && package.SceneObject.IsAlive)
            {
                Destroy(package.SceneObject);
            }
        }

        CurrentPackages.Clear();
        Run.CurrentRun?.End();
    }

    // The menu is loaded once: ending the run again can only bring it sooner.
    private void ScheduleBackToMenu(float delay)
    {
        float due = Time.GameTime + Math.Max(0f, delay);
        if (_backToMenu is not null && (_backToMenu.IsCompleted || (_backToMenu.IsRunning && _menuDueAt <= due)))
        {
            return;
        }

        StopRoutine(_backToMenu);
        _menuDueAt = due;
        _backToMenu = StartRoutine(BackToMenuAfter(delay));
    }

    protected void BindTubes(Run run)
    {
        if (UiTubes.Count != tubeCount)
        {
            throw new InvalidOperationException(TubeCountMismatch);
        }

        for (int i = 0; i < tubeCount; i++)
        {
            TubeScript? tubeScript = UiTubes[i].Exists() ? UiTubes[i].GetComponent<TubeScript>() : null;
            if (tubeScript is null)
            {
                Log.Error($"Tube object {i} of the run controller carries no TubeScript.", this);
                continue;
            }

            tubeScript.SetTube(run.Tubes[i]);
        }
    }

    protected override void OnCreate() => EngineRandomSource.Use();

    protected override void OnDestruction()
    {
        UnsubsribeFromTubeEvents();
        if (ReferenceEquals(s_current, this))
        {
            s_current = null;
        }
    }

    private SceneObject? TubeObjectOf(Tube tube)
    {
        int index = Run.CurrentRun?.Tubes.IndexOf(tube) ?? -1;
        return index >= 0 && index < UiTubes.Count && UiTubes[index].Exists() ? UiTubes[index] : null;
    }

    private static IEnumerator BackToMenuAfter(float delay)
    {
        if (delay > 0f)
        {
            yield return new WaitSeconds(delay);
        }
        else
        {
            yield return null;
        }

        SceneManager.LoadSceneAsync(PlayRoomNames.MenuBuildIndex);
    }
}
