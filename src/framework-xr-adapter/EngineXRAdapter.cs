using Engine;

namespace Quorvel.Adapters.EngineXR;

/// <summary>
/// Connects the framework to the engine's XR toolkit: in its first frame it builds the learner's
/// player, a headset player over the XR rig when the XR runtime has an active loader, otherwise a
/// desktop player over the <see cref="NonXRController"/> rig.
/// </summary>
[StartOrder(-5)]
[SingleInstance]
[Requires(typeof(TeleportAdapter))]
public class EngineXRAdapter : XR_Framework_Adapter
{
    private static EngineXRAdapter? _instance;
    private static readonly DebugLog _debug = new("EngineXR Adapter");

    public static DebugLog DebugLog => _debug;

    /// <summary>The desktop rig; searched when empty.</summary>
    public NonXRController? nonXRController;

    /// <summary>The XR rig origin; searched when empty.</summary>
    public XRRig? rigOrigin;

    /// <summary>The toolkit's input action manager (scene reference only).</summary>
    public InputActionManager? inputActions;

    /// <summary>The adapter of the loaded scenes; logs an error and yields nothing when there is none.</summary>
    public static EngineXRAdapter? Instance
    {
        get
        {
            if (_instance.Exists()) return _instance;
            _instance = SceneObject.FindFirstOfType<EngineXRAdapter>();
            if (_instance is null) _debug.Error("Cannot find EngineXR Adapter component.");
            return _instance;
        }
    }

    public override SingletonBehaviour? GetInstance() => Instance;

    /// <summary>Whether the XR runtime has an active loader (false without XR settings).</summary>
    public static bool CanVR => XRRuntime.HasActiveLoader;

    /// <summary>The first active character-controller driver; its object becomes the player reference.</summary>
    public CharacterControllerDriver? GetCharacter()
    {
        var driver = SceneObject.FindFirstOfType<CharacterControllerDriver>();
        if (driver is not null) playerReference = driver.SceneObject;
        return driver;
    }

    /// <summary>Builds the player for this platform and hands it to the learner; returns the rig's scene object.</summary>
    public override SceneObject? LoadPlayer()
    {
        if (Learner is not { } learner)
        {
            _debug.Error("Please add a 'Learner' object to the scene.");
            return null;
        }

        var driver = GetCharacter();
        IPlayer? player = null;
        if (CanVR)
        {
            if (!rigOrigin.Exists()) rigOrigin = SceneObject.FindFirstOfType<XRRig>();
            if (!rigOrigin.Exists())
                _debug.Error("Cannot build the headset player: the scene holds no XR rig.");
            else if (rigOrigin!.GetComponentInChildren<Camera>() is null)
                _debug.Error("Cannot build the headset player: the XR rig '" + rigOrigin.Name + "' has no camera.");
            else
                player = new XRPlayer(rigOrigin);
        }
        else
        {
            if (!nonXRController.Exists()) nonXRController = SceneObject.FindFirstOfType<NonXRController>();
            if (nonXRController.Exists()) player = new NonXRPlayer(nonXRController!);
            else _debug.Error("Cannot build the desktop player: the scene holds no NonXRController.");
        }

        if (player is not null) learner.AssignPlayer(player);

        if (driver.Exists()) return driver!.SceneObject;
        if (nonXRController.Exists()) return nonXRController!.SceneObject;
        if (rigOrigin.Exists()) return rigOrigin!.SceneObject;
        return null;
    }

    /// <summary>Whether the engine reports XR as enabled.</summary>
    public override bool IsVR() => XRRuntime.IsEnabled;

    public override bool IsLoading() => false;

    protected override void OnFirstFrame() => LoadPlayer();
}
