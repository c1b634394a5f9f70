using System.Numerics;
using Engine;
using Quorvel.Adapters.EngineXR;

namespace Game.Testing;

/// <summary>
/// The learner of the scene and window tests: keyboard and mouse through a scripted input source,
/// frames run by whatever runs the game in the test (a headless host, the real window, frames paced
/// by the clock), and the moves a learner makes with them: look at something through the desktop
/// rig's cross-hair, click it, walk somewhere, grab the package and throw it; with the device
/// simulator, turn the head and steer the right hand.
/// <para>
/// Every wait has the same budget: <see cref="Patience"/> seconds on the game's clock, whatever
/// the length of the frames. A test whose point is a deadline ("the menu follows within a second")
/// gives its own with <c>within</c>.
/// </para>
/// </summary>
public sealed class LearnerDriver
{
    /// <summary>
    /// The longest the learner waits for anything, in seconds on the game's unscaled clock: well
    /// beyond the longest wait the game makes (a package's ride, a run's end, a load).
    /// </summary>
    public const float Patience = 60f;

    /// <summary>How far off the view may point after <see cref="LookAt"/> (degrees).</summary>
    private const float AimTolerance = 0.2f;

    private readonly Action _frame;
    private readonly Action<MouseButton, bool>? _mirrorButton;

    /// <param name="input">The input source the game reads (set as the world's source by the caller).</param>
    /// <param name="frame">Runs one frame.</param>
    /// <param name="mirrorButton">
    /// Told of every mouse button the learner presses or lets go, for a window whose user interface
    /// reads its own mouse.
    /// </param>
    public LearnerDriver(ScriptedInputSource input, Action frame, Action<MouseButton, bool>? mirrorButton = null)
    {
        Input = input;
        _frame = frame;
        _mirrorButton = mirrorButton;
    }

    /// <summary>A learner on a headless host: the input source becomes the host's, frames are the host's frame delta long.</summary>
    public static LearnerDriver Headless(HeadlessHost host, ScriptedInputSource? input = null)
    {
        input ??= new ScriptedInputSource();
        host.World.Input.Source = input;
        return new LearnerDriver(input, () => host.Step(host.FrameDelta));
    }

    public ScriptedInputSource Input { get; }

    // ------------------------------------------------------------------ frames

    private static double Clock => World.Current.Time.UnscaledTimeAsDouble;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) _frame();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> have passed on the game's clock.</summary>
    public void Seconds(float seconds)
    {
        double end = Clock + seconds - 1e-6;
        while (Clock < end) _frame();
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, at most <paramref name="within"/>
    /// seconds on the game's clock (<see cref="Patience"/> unless the test is about a deadline).
    /// </summary>
    public void Until(Func<bool> condition, string what, float within = Patience)
    {
        double end = Clock + within;
        while (!condition())
        {
            if (Clock >= end) throw new TimeoutException($"Gave up after {within:0.##} s waiting for: {what}");
            _frame();
        }
    }

    /// <summary>Runs frames until the active scene is the one at <paramref name="buildIndex"/>.</summary>
    public void UntilScene(int buildIndex, string what, float within = Patience) =>
        Until(() => SceneManager.ActiveScene?.BuildIndex == buildIndex, what, within);

    /// <summary>Loads a scene the way the game does (over the frames of a load) and runs frames until it is active.</summary>
    public void EnterScene(int buildIndex)
    {
        AsyncOperation load = SceneManager.LoadSceneAsync(buildIndex);
        Until(() => load.IsDone, "the load of scene " + buildIndex);
    }

    // ------------------------------------------------------------------ keys and buttons

    /// <summary>Presses the key for a frame and lets it go.</summary>
    public void Tap(Key key)
    {
        Input.Press(key);
        Frames(1);
        Input.Release(key);
        Frames(1);
    }

    public void Press(MouseButton button = MouseButton.Left)
    {
        Input.PressButton(button);
        _mirrorButton?.Invoke(button, true);
    }

    public void Release(MouseButton button = MouseButton.Left)
    {
        Input.ReleaseButton(button);
        _mirrorButton?.Invoke(button, false);
    }

    /// <summary>A click as the learner makes it: the button down for two frames, then up.</summary>
    public void Click(MouseButton button = MouseButton.Left)
    {
        Press(button);
        Frames(2);
        Release(button);
        Frames(1);
    }

    // ------------------------------------------------------------------ the desktop rig

    public static NonXRController Rig =>
        SceneObject.FindFirstOfType<NonXRController>() ?? throw new InvalidOperationException("no desktop rig in the scene");

    /// <summary>The learner's eye: the desktop rig's camera.</summary>
    public static Transform Eye => Rig.playerCamera!.Transform;

    /// <summary>The ray through the cross-hair.</summary>
    public static Ray View => new(Eye.Position, Eye.Forward);

    private static float DegreesPerPixel => World.Current.Input.MouseSensitivity * Rig.lookSpeed;

    private static float Yaw(Vector3 v) => MathF.Atan2(v.X, v.Z) * MathEx.Rad2Deg;

    private static float Pitch(Vector3 v) => MathF.Asin(Math.Clamp(v.Y / v.Length(), -1f, 1f)) * MathEx.Rad2Deg;

    /// <summary>
    /// Moves the mouse so that the cross-hair points at <paramref name="point"/>: the body turns to
    /// its bearing, the view tilts to its height. Runs the two frames that take the movement, and
    /// corrects when the eye, turning with the body, ends up a little off.
    /// </summary>
    public void LookAt(Vector3 point)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            Vector3 to = point - Eye.Position;
            Face(Yaw(to), Pitch(to));
            if (MathEx.Angle(point - Eye.Position, Eye.Forward) <= AimTolerance) return;
        }
    }

    /// <summary>
    /// Moves the mouse so that the body turns to <paramref name="yaw"/> and the view tilts to
    /// <paramref name="pitch"/> (degrees: yaw 0 looks along +z, up is positive); runs the two frames
    /// that take the movement.
    /// </summary>
    public void Face(float yaw, float pitch)
    {
        Input.MoveMouse(MathEx.DeltaAngle(Yaw(Rig.Transform.Forward), yaw) / DegreesPerPixel, (pitch - Rig.rotX) / DegreesPerPixel);
        Frames(2);
    }

    /// <summary>Turns the view by <paramref name="yaw"/> and <paramref name="pitch"/> degrees (up positive).</summary>
    public void TurnBy(float yaw, float pitch) => Face(Yaw(Rig.Transform.Forward) + yaw, Rig.rotX + pitch);

    /// <summary>Points the cross-hair at the middle of a control and clicks it.</summary>
    public void ClickWithCrossHair(SceneObject control)
    {
        var rect = (RectTransform)control.Transform;
        LookAt(rect.LocalToWorldPoint(rect.Rect.Center));
        if (!rect.RayHitsRect(View)) throw new LearnerException($"the cross-hair is not on {control.Name}");
        Click();
    }

    /// <summary>Presses a button as Return presses the selected one (for a control that follows the view, which the cross-hair cannot settle on).</summary>
    public void Submit(Button button)
    {
        if (!button.IsActiveAndEnabled) throw new LearnerException(button.Name + " cannot be pressed");
        button.OnSubmit(null);
        Frames(1);
    }

    /// <summary>Clicks a button of the menu panel ("Menu Canvas/<paramref name="name"/>") with the cross-hair.</summary>
    public void ClickMenuButton(string name) =>
        ClickWithCrossHair(SceneObject.Find("Menu Canvas/" + name) ?? throw new LearnerException("the menu has no button " + name));

    /// <summary>
    /// Turns towards <paramref name="point"/> (level) and holds W until the learner is there, or as
    /// long as the way takes and <paramref name="extra"/> seconds more.
    /// </summary>
    public void WalkTo(Vector3 point, float extra, Action? eachFrame = null)
    {
        Vector3 eye = Eye.Position;
        point = point with { Y = eye.Y };
        LookAt(point);
        Input.Press(Key.W);
        double end = Clock + (Vector3.Distance(eye, point) / Rig.walkSpeed) + extra;
        while (Clock < end && Vector3.Distance(Eye.Position with { Y = point.Y }, point) > 0.1f)
        {
            Frames(1);
            eachFrame?.Invoke();
        }

        Input.Release(Key.W);
        Frames(2);
    }

    // ------------------------------------------------------------------ the package

    /// <summary>The package in play: the first of the run's current packages that still exists.</summary>
    public static PackageScript? PackageInPlay => RunController.CurrentRunController?.CurrentPackages.FirstOrDefault(p => p.Exists());

    /// <summary>Waits until the package in play lies at the end of its ride with its label written, and a few frames more.</summary>
    public PackageScript WaitForPackageAtRest(string what = "the package at the end of its ride")
    {
        Until(() => PackageInPlay is { } p && p.GetComponent<SplineWalker>() is { Enabled: false } && p.IntakeTube is null
                    && p.PackageLabel is not { Text.Length: 0 }, what);
        Frames(5);
        return PackageInPlay!;
    }

    /// <summary>
    /// Points the cross-hair at the package and holds the left button: the rig's hand holds it
    /// within the two frames of the press.
    /// </summary>
    public GrabInteractable Grab(PackageScript package)
    {
        LookAt(package.Transform.Position);
        Press();
        Frames(2);
        var grab = package.GetComponent<GrabInteractable>()!;
        if (!grab.IsSelected || grab.FirstInteractorSelecting != Rig.interactor)
        {
            Vector3 hand = Rig.interactionPoint!.Transform.Position;
            throw new LearnerException($"the package under the cross-hair was not grabbed by the rig's hand (interaction point {hand}, package {package.Transform.Position})");
        }

        return grab;
    }

    /// <summary>
    /// Points the cross-hair at <paramref name="target"/> with the package in the hand, holds still
    /// long enough for the hand's velocity to settle, and lets go of the left button.
    /// </summary>
    public void ThrowAt(Vector3 target)
    {
        LookAt(target);
        Seconds((XRVelocityInteractor.PhysicsFramesToSample + 2) * Time.FixedDelta);
        Frames(1);
        Release();
        Frames(1);
    }

    // ------------------------------------------------------------------ the device simulator

    /// <summary>The headset's view (the main camera of the simulated rig).</summary>
    public static Transform Head => Camera.Main!.Transform;

    public static DirectInteractor RightHand =>
        SceneObject.FindAllOfType<DirectInteractor>().Single(d => d.ControllerNode == XRNode.RightHand && d.SceneObject.ActiveInHierarchy);

    // Degrees of head turn per pixel: the simulator's look speed times the mouse axis per pixel.
    private static float HeadDegreesPerPixel => 2f * World.Current.Input.MouseSensitivity;

    private static (float Yaw, float Pitch) HeadAngles() => (Yaw(Head.Forward), Pitch(Head.Forward));

    /// <summary>Moves the mouse with the right button held until the view has the given yaw and pitch (degrees, up positive).</summary>
    public void TurnHead(float yaw, float pitch)
    {
        Input.PressButton(MouseButton.Right);
        for (int i = 0; i < 6; i++)
        {
            var (y, p) = HeadAngles();
            Input.MoveMouse(MathEx.DeltaAngle(y, yaw) / HeadDegreesPerPixel, (pitch - p) / HeadDegreesPerPixel);
            Frames(1);
        }

        Input.ReleaseButton(MouseButton.Right);
        Frames(1);
    }

    /// <summary>Turns the simulated head towards <paramref name="point"/>.</summary>
    public void LookWithHeadAt(Vector3 point)
    {
        Vector3 to = point - Head.Position;
        TurnHead(Yaw(to), Pitch(to));
    }

    /// <summary>Turns the head step by step so that the simulated right hand comes to <paramref name="point"/>.</summary>
    public void SteerRightHandTo(Vector3 point)
    {
        for (int round = 0; round < 8; round++)
        {
            Vector3 hand = RightHand.Transform.Position, head = Head.Position;
            Vector3 miss = point - hand;
            if (miss.Length() < 0.03f) return;

            // turn the view by the angle the miss makes seen from the head
            var (yaw, pitch) = HeadAngles();
            Vector3 toHand = hand - head, toPoint = toHand + miss;
            TurnHead(yaw + MathEx.DeltaAngle(Yaw(toHand), Yaw(toPoint)), pitch + Pitch(toPoint) - Pitch(toHand));
        }
    }
}

/// <summary>A move the learner could not make (the cross-hair is not on the button, the hand holds nothing).</summary>
public sealed class LearnerException(string message) : Exception(message);
