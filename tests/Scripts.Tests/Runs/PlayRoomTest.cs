using System.Numerics;
using System.Reflection;
using Engine;

/// <summary>
/// Base of the play-room tests: physics-sized frames (one fixed step per frame), the three rooms
/// and a tiny stand-in menu registered, and the room statics reset around every test.
/// </summary>
public abstract class PlayRoomTest : ScriptsTest
{
    public const float Dt = 0.02f;

    protected PlayRoomTest()
    {
        Host.Host.FrameDelta = Dt;
        ResetRoomStatics();
        PlayRooms.Register();
        SceneManager.Register(0, "MenuStandIn", _ => new SceneObject("Menu Stand-In"));
    }

    protected static void ResetRoomStatics()
    {
        WallScript.ClearBounds();
        PossibleThrowTargets.targets = new ThrowTargets();
        XRVelocityInteractor.PhysicsFramesToSample = 8;
    }

    protected static ScriptedRunController Controller => SceneObject.FindFirstOfType<ScriptedRunController>()!;

    protected static TubeScript TubeAt(int index) => Controller.UiTubes[index].GetComponent<TubeScript>()!;

    protected static PackageScript? PackageInPlay => RunController.CurrentRunController?.CurrentPackages.FirstOrDefault(p => p.Exists());

    /// <summary>The handlers attached to a static run event now.</summary>
    protected static int HandlerCount(string eventName)
    {
        FieldInfo field = typeof(Run).GetField(eventName, BindingFlags.NonPublic | BindingFlags.Static)
                          ?? throw new InvalidOperationException("No backing field for " + eventName);
        return (field.GetValue(null) as Delegate)?.GetInvocationList().Length ?? 0;
    }

    public static readonly string[] RunEvents = ["RunStarted", "CorrectPackagePlacement", "WrongPackagePlacement", "RunFinished"];
}

/// <summary>
/// A hand for scene tests: a direct interactor with the hand's velocity sampler that grabs and
/// lets go of packages through their grab interactable, and moves at a set velocity every physics
/// step (the grab interactable carries the package along).
/// </summary>
public class ScriptedHand : Behaviour
{
    public Vector3 velocity;

    public DirectInteractor Interactor => GetComponent<DirectInteractor>()!;

    public static ScriptedHand Make()
    {
        var hand = new SceneObject("Scripted Hand");
        var script = hand.AddComponent<ScriptedHand>();
        hand.AddComponent<DirectInteractor>();
        hand.AddComponent<XRVelocityInteractor>();
        return script;
    }

    public void Grab(PackageScript package)
    {
        Transform.Position = package.Transform.Position;
        velocity = Vector3.Zero;
        Interactor.StartManualSelect(package.GetComponent<GrabInteractable>()!);
    }

    public void Release()
    {
        velocity = Vector3.Zero;
        Interactor.EndManualSelect();
    }

    protected override void OnPhysicsStep() => Transform.Position += velocity * Time.FixedDelta;
}
