/*
 * Tests how interactors hover, select and carry grabbable packages: hands by touch, rays at a
 * distance, sockets by themselves and a bare subclass through code. Each test places objects with
 * Package and Hand, scripts a mouse button, key or controller grip, and steps frames so that the
 * change is noticed. Package writes its events to a shared log in the order they fire. Manual
 * selects and disabling an interactor act at once, while input and movement need a frame before
 * they can be checked.
 */
namespace Engine.Tests.XR;

public class InteractionTests : IDisposable
{
    /// <summary>
    /// Each frame lasts 0.02 seconds, which the throw speed and the waiting times below depend on.
    /// </summary>
    private readonly TestHost _t = new(0.02f);
    private readonly ScriptedInputSource _src = new();
    /// <summary>
    /// Every hand built by Hand shares this action, so one mouse button drives them all; a test
    /// that needs an idle hand has to clear its SelectAction.
    /// </summary>
    private readonly InputAction _grab = new InputAction("Grab").AddBinding(MouseButton.Left);
    private readonly List<string> _log = new();

    /// <summary>
    /// Set before any scene loads, so frames read the scripted source from the start.
    /// </summary>
    public InteractionTests() => _t.World.Input.Source = _src;
    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Makes a cube with sides of 0.3 and logs all ten of its events with the name of the
    /// interactor. Tests read a Rigidbody from it without adding one, since it comes with the
    /// GrabInteractable.
    /// </summary>
    private GrabInteractable Package(string name, Vector3 at)
    {
        var so = new SceneObject(name);
        so.Transform.Position = at;
        so.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
        var g = so.AddComponent<GrabInteractable>();
        g.FirstHoverEntered.AddListener(e => _log.Add($"first hover {e.Interactor.Name}"));
        g.HoverEntered.AddListener(e => _log.Add($"hover {e.Interactor.Name}"));
        g.HoverExited.AddListener(e => _log.Add($"unhover {e.Interactor.Name}"));
        g.LastHoverExited.AddListener(e => _log.Add($"last unhover {e.Interactor.Name}"));
        g.FirstSelectEntered.AddListener(e => _log.Add($"first select {e.InteractorTransform.Name}"));
        g.SelectEntered.AddListener(e => _log.Add($"select {e.Interactor.Name}"));
        g.SelectExited.AddListener(e => _log.Add($"deselect {e.Interactor.Name}{(e.IsCanceled ? " canceled" : "")}"));
        g.LastSelectExited.AddListener(e => _log.Add($"last deselect {e.Interactor.Name}"));
        g.Activated.AddListener(e => _log.Add($"activate {e.Interactor.Name}"));
        g.Deactivated.AddListener(e => _log.Add($"deactivate {e.Interactor.Name}"));
        return g;
    }

    /// <summary>
    /// A hand touches what lies within 0.1 of its position, so it reaches a package's face from up
    /// to 0.25 off the package's centre.
    /// </summary>
    private DirectInteractor Hand(string name, Vector3 at)
    {
        var so = new SceneObject(name);
        so.Transform.Position = at;
        var d = so.AddComponent<DirectInteractor>();
        d.Radius = 0.1f;
        d.SelectAction = _grab;
        return d;
    }

    [Fact]
    public void A_hand_hovers_grabs_carries_and_releases_a_package_with_all_ten_events()
    {
        GrabInteractable pkg = null!;
        DirectInteractor hand = null!;
        _t.Load(_ =>
        {
            pkg = Package("Package", new Vector3(0, 1, 0));
            pkg.Activated.AddListener(_ => { });
            hand = Hand("Hand", new Vector3(0, 1, -1));
            hand.ActivateAction = new InputAction("Use", Key.T);
        });
        // The hand is 1 unit away, out of reach, so an empty log shows that nothing is hovered
        // from there.
        _t.Frames(2);
        Assert.Empty(_log);
        // At 0.2 from the centre the hand's radius overlaps the cube, whose face is at 0.15.
        hand.Transform.Position = new Vector3(0, 1, -0.2f);
        _t.Frames(1);
        Assert.True(pkg.IsHovered);
        Assert.False(pkg.IsSelected);
        _src.PressButton(MouseButton.Left);
        _t.Frames(1);
        Assert.True(pkg.IsSelected);
        // While held the body is kinematic, so physics does not pull it away from the hand;
        // letting go restores the earlier setting.
        Assert.True(pkg.GetComponent<Rigidbody>()!.IsKinematic);
        // the package follows the hand
        hand.Transform.Position = new Vector3(2, 1.5f, 0);
        _t.Frames(1);
        Assert.Equal(new Vector3(2, 1.5f, 0), pkg.Transform.Position);
        // The use key only matters while the package is held: pressing activates and releasing
        // deactivates.
        _src.Press(Key.T);
        _t.Frames(1);
        _src.Release(Key.T);
        _t.Frames(1);
        _src.ReleaseButton(MouseButton.Left);
        _t.Frames(1);
        Assert.False(pkg.IsSelected);
        Assert.False(pkg.GetComponent<Rigidbody>()!.IsKinematic);
        // Letting go does not end the hover, as the hand is still there, so it has to move away
        // for the last two events.
        hand.Transform.Position = new Vector3(5, 5, 5);
        _t.Frames(1);
        // On the way in the "first" event comes before the plain one, and on the way out the
        // "last" event follows it.
        Assert.Equal(new[]
        {
            "first hover Hand", "hover Hand", "first select Hand", "select Hand", "activate Hand", "deactivate Hand",
            "deselect Hand", "last deselect Hand", "unhover Hand", "last unhover Hand",
        }, _log);
    }

    [Fact]
    public void Letting_go_while_moving_throws_the_package()
    {
        GrabInteractable pkg = null!;
        DirectInteractor hand = null!;
        _t.Load(_ =>
        {
            pkg = Package("Package", new Vector3(0, 1, 0));
            hand = Hand("Hand", new Vector3(0, 1, 0));
        });
        _src.PressButton(MouseButton.Left);
        _t.Frames(1);
        Assert.True(pkg.IsSelected);
        for (int i = 0; i < 5; i++)
        {
            // 0.04 units in a frame of 0.02 seconds make 2 units per second. Several frames are
            // run so that the hand has a steady speed when it lets go.
            hand.Transform.Position += new Vector3(0, 0, 0.04f); // 2 m/s
            _t.Frames(1);
        }
        _src.ReleaseButton(MouseButton.Left);
        _t.Frames(1);
        var v = pkg.GetComponent<Rigidbody>()!.Velocity;
        Assert.InRange(v.Z, 2.5f, 3.5f); // 2 m/s times the throw scale 1.5
    }

    [Fact]
    public void A_press_made_away_from_the_package_does_not_grab_it_when_the_hand_arrives()
    {
        GrabInteractable pkg = null!;
        DirectInteractor hand = null!;
        _t.Load(_ =>
        {
            pkg = Package("Package", new Vector3(0, 1, 0));
            hand = Hand("Hand", new Vector3(0, 1, -2));
        });
        // The press has to happen while the package is out of reach. By the time the hand arrives
        // the button is only held, which gives a hover but no grab.
        _src.PressButton(MouseButton.Left);
        _t.Frames(1);
        hand.Transform.Position = new Vector3(0, 1, 0);
        _t.Frames(2);
        Assert.True(pkg.IsHovered);
        Assert.False(pkg.IsSelected);
    }

    [Fact]
    public void A_second_hand_takes_the_package_over_and_disabling_a_hand_cancels_its_selection()
    {
        GrabInteractable pkg = null!;
        DirectInteractor left = null!, right = null!;
        _t.Load(_ =>
        {
            pkg = Package("Package", new Vector3(0, 1, 0));
            left = Hand("Left", new Vector3(0, 1, 0));
            right = Hand("Right", new Vector3(5, 1, 0));
            // Without its own action the right hand ignores the shared button, so only the left
            // one grabs.
            right.SelectAction = null;
        });
        _src.PressButton(MouseButton.Left);
        _t.Frames(1);
        Assert.Same(left, pkg.FirstInteractorSelecting);
        // A manual select needs neither touch nor a frame: the right hand is 5 units away, and the
        // left one loses the package within this call.
        right.StartManualSelect(pkg);
        Assert.Same(right, pkg.FirstInteractorSelecting);
        Assert.False(left.HasSelection);
        // The takeover has logged its own events, so they are cleared to leave just what disabling
        // causes.
        _log.Clear();
        right.Enabled = false;
        Assert.False(pkg.IsSelected);
        // Disabling ends the selection at once and marks the exit as canceled, which a normal
        // release does not.
        Assert.Contains("deselect Right canceled", _log);
    }

    [Fact]
    public void Destroying_a_held_package_ends_the_selection_and_the_hand_hears_it()
    {
        GrabInteractable pkg = null!;
        DirectInteractor hand = null!;
        var heard = new List<string>();
        _t.Load(_ =>
        {
            pkg = Package("Package", new Vector3(0, 1, 0));
            hand = Hand("Hand", new Vector3(0, 1, 0));
            // The hand's own event is used here, to show that the holder is told. The package's
            // name must still be readable when it fires.
            hand.SelectExited.AddListener(e => heard.Add($"{e.Interactable.Name} {e.IsCanceled}"));
        });
        _src.PressButton(MouseButton.Left);
        _t.Frames(1);
        EngineObject.Destroy(pkg.SceneObject);
        _t.Frames(1);
        Assert.Equal(new[] { "Package True" }, heard);
        Assert.False(hand.HasSelection);
    }

    [Fact]
    public void A_ray_hovers_the_first_thing_it_hits_and_force_grabs_it()
    {
        GrabInteractable near = null!, far = null!;
        RayInteractor ray = null!;
        _t.Load(_ =>
        {
            near = Package("Near", new Vector3(0, 1, 3));
            far = Package("Far", new Vector3(0, 1, 6));
            var so = new SceneObject("Ray");
            so.Transform.Position = new Vector3(0, 1, 0);
            ray = so.AddComponent<RayInteractor>();
            ray.SelectAction = _grab;
        });
        _t.Frames(1);
        // Both packages lie on the ray, at 3 and 6 units, and the nearer one shields the other.
        Assert.True(near.IsHovered);
        Assert.False(far.IsHovered);
        Assert.True(ray.TryGetCurrentRaycast(out var hit) && hit.Collider.Name == "Near");
        _src.PressButton(MouseButton.Left);
        _t.Frames(1);
        Assert.True(near.IsSelected);
        // A force grab pulls the package from 3 units away to the ray's own position.
        Assert.Equal(new Vector3(0, 1, 0), near.Transform.Position);
    }

    [Fact]
    public void A_ray_without_force_grab_keeps_the_object_at_its_distance()
    {
        GrabInteractable pkg = null!;
        RayInteractor ray = null!;
        _t.Load(_ =>
        {
            pkg = Package("Package", new Vector3(0, 1, 3));
            var so = new SceneObject("Ray");
            so.Transform.Position = new Vector3(0, 1, 0);
            ray = so.AddComponent<RayInteractor>();
            ray.SelectAction = _grab;
            ray.UseForceGrab = false;
        });
        _src.PressButton(MouseButton.Left);
        _t.Frames(2);
        // The package keeps the 3 units it had along the ray, so turning the ray from +Z to +X
        // swings it to (3,1,0).
        ray.Transform.Rotation = MathEx.Euler(0, 90, 0);
        _t.Frames(1);
        Assert.True(pkg.IsSelected);
        Assert.True(Vector3.Distance(new Vector3(3, 1, 0), pkg.Transform.Position) < 0.01f, $"at {pkg.Transform.Position}");
    }

    [Fact]
    public void A_socket_takes_a_released_package_and_gives_it_up_to_a_hand()
    {
        GrabInteractable pkg = null!;
        DirectInteractor hand = null!;
        SocketInteractor socket = null!;
        _t.Load(_ =>
        {
            pkg = Package("Package", new Vector3(0, 1, 0));
            hand = Hand("Hand", new Vector3(0, 1, 0));
            var s = new SceneObject("DropZone");
            s.Transform.Position = new Vector3(1, 1, 0);
            var zone = s.AddComponent<SphereCollider>();
            zone.Radius = 0.3f;
            // The socket finds packages through this trigger sphere, which reaches 0.3 around
            // (1,1,0).
            zone.IsTrigger = true;
            socket = s.AddComponent<SocketInteractor>();
            socket.SelectEntered.AddListener(e => _log.Add($"socket got {e.Interactable.Name}"));
        });
        _src.PressButton(MouseButton.Left);
        _t.Frames(1);
        // Carries the package in ten small steps to (1,1,0.1), inside the zone but off its centre,
        // so that a later snap to the centre can be seen.
        for (int i = 1; i <= 10; i++) { hand.Transform.Position = new Vector3(0.1f * i, 1, 0.01f * i); _t.Frames(1); }
        _t.Frames(3);
        Assert.Same(hand, pkg.FirstInteractorSelecting); // held packages are not taken
        _src.ReleaseButton(MouseButton.Left);
        _t.Frames(2);
        Assert.Same(socket, pkg.FirstInteractorSelecting);
        // The package moves from the hand's (1,1,0.1) to the socket's exact position.
        Assert.Equal(new Vector3(1, 1, 0), pkg.Transform.Position);
        Assert.True(pkg.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Contains("socket got Package", _log);
        // a hand takes it out; the socket does not snatch it back at once
        hand.StartManualSelect(pkg);
        Assert.Same(hand, pkg.FirstInteractorSelecting);
        // The package is let go inside the zone, yet two frames (0.04 seconds) later the socket
        // still leaves it alone.
        hand.EndManualSelect();
        _t.Frames(2);
        Assert.False(pkg.IsSelected);
        // disabling the socket lets go
        pkg.GetComponent<Rigidbody>()!.IsKinematic = true;
        // The body was made kinematic so that it stays in the zone during the wait. After another
        // 1.1 seconds the socket has taken it again.
        _t.Seconds(1.1f);
        Assert.Same(socket, pkg.FirstInteractorSelecting);
        // Lets go within the call, as with the hand, so no frame is run before the check.
        socket.Enabled = false;
        Assert.False(pkg.IsSelected);
    }

    /// <summary>An interactor that chooses no targets of its own, as a velocity sampler on a hand does.</summary>
    public sealed class Sampler : Interactor
    {
        /// <summary>
        /// Counts the physics steps, to show that the base class calls the override without any
        /// further set-up.
        /// </summary>
        public int Steps;
        protected internal override void OnPhysicsStep() => Steps++;
    }

    [Fact]
    public void An_interactor_subclass_without_targets_works_as_a_component_and_can_select_by_code()
    {
        Sampler sampler = null!;
        GrabInteractable pkg = null!;
        _t.Load(_ =>
        {
            sampler = new SceneObject("Controller").AddComponent<Sampler>();
            pkg = Package("Package", new Vector3(0, 1, 0));
        });
        _t.Frames(3);
        Assert.Equal(2, sampler.Steps); // physics steps begin after the first-frame step
        Assert.False(pkg.IsHovered);
        // The package is 1 unit away and was never hovered; selecting by code skips both
        // conditions.
        sampler.StartManualSelect(pkg);
        _t.Frames(1);
        Assert.True(pkg.IsSelected);
        // The package goes to the interactor that holds it, which stands at the origin.
        Assert.Equal(Vector3.Zero, pkg.Transform.Position);
        sampler.EndManualSelect();
        Assert.False(pkg.IsSelected);
    }

    [Fact]
    public void Controller_grip_selects_when_the_interactor_is_bound_to_a_node()
    {
        GrabInteractable pkg = null!;
        _t.Load(_ =>
        {
            pkg = Package("Package", new Vector3(0, 1, 0));
            var d = new SceneObject("RightHand").AddComponent<DirectInteractor>();
            d.Transform.Position = new Vector3(0, 1, 0);
            // The hand has no select action here; the grip of the device at this node takes its
            // place.
            d.ControllerNode = XRNode.RightHand;
        });
        // The device is connected after the scene has loaded, so the hand has to find it while
        // running.
        var dev = XRRuntime.ConnectDevice("Test Controller", XRDeviceCharacteristics.Controller | XRDeviceCharacteristics.Right, XRNode.RightHand);
        _t.Frames(1);
        Assert.False(pkg.IsSelected);
        // 0.9 counts as a grip and 0.1 as a release, with no button or action involved.
        dev.SetFeatureValue(XRFeatures.Grip, 0.9f);
        _t.Frames(1);
        Assert.True(pkg.IsSelected);
        dev.SetFeatureValue(XRFeatures.Grip, 0.1f);
        _t.Frames(1);
        Assert.False(pkg.IsSelected);
    }
}
