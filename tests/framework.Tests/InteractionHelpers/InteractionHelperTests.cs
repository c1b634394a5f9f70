/*
 * Drives four interaction components in a test scene and judges them by what shows outside: log
 * lines, recorded event texts and the state of scene objects. Each scene is built inside a
 * Test.Load callback, and the components under test are kept in fields or captured locals. Stimuli
 * then come from a scripted key source, from moving physics bodies, from pointer events fired by
 * hand or from a destination that broadcasts its own visit. Where a component reacts per frame or
 * per physics step, time must be advanced between the stimulus and the assertion. Listeners write
 * into string lists, so one comparison checks what was raised, in which order and how often.
 */
using System.Numerics;
using Engine;
using Framework.Tests.Interaction;
using Quorvel;
using Quorvel.Interaction;

namespace Framework.Tests.InteractionHelpers;

public sealed class KeyEventControllerTests : SceneTest
{
    /// <summary>
    /// Start of the controller's own lines. The shortcut list is logged with a further "[Quorvel]:
    /// " in front of it, the "Pressed" lines without, so the expected texts differ in how they
    /// begin.
    /// </summary>
    private const string Prefix = "[KeyEventController]: ";
    private readonly ScriptedInputSource _keys = new();
    private readonly List<string> _raised = new();
    private KeyEventController _controller = null!;
    private SceneObject _door = null!;

    /// <summary>
    /// The scripted source is installed before a test loads its scene, so the very first frame
    /// already reads it. xUnit creates a new instance for each test case, which is why keys held or
    /// texts recorded in one case do not reach the next.
    /// </summary>
    public KeyEventControllerTests() => Test.World.Input.Source = _keys;

    /// <summary>
    /// Builds a door and a controller holding the given entries, then runs one frame. That frame is
    /// part of the set-up: it is the one in which the shortcuts are listed, and the tests type
    /// their keys after it.
    /// </summary>
    private void Scene(bool requireSpace = true, params (string Notice, string Key)[] entries)
    {
        Test.Load(_ =>
        {
            _door = new SceneObject("Door");
            // The door starts inactive, so finding it active later proves that an entry fired.
            _door.SetActive(false);
            _controller = new SceneObject("Keys").AddComponent<KeyEventController>();
            _controller.requireSpaceBar = requireSpace;
            _controller.sceneObjectsToEnable.Add(_door);
            foreach (var (notice, key) in entries)
            {
                var entry = new KeyEventController.StringEventEntry(notice, key);
                // The listener records the notice and not the key, so the tests can tell which
                // entry ran even when two share a key.
                entry.action.AddListener(() => _raised.Add(notice));
                _controller.events.Add(entry);
            }
        });
        Test.Frames(1);
    }

    /// <summary>
    /// Matches from the start of the line, which keeps the shortcut list out: that entry begins
    /// with "[Quorvel]: " and reads "Press", not "Pressed".
    /// </summary>
    private string[] PressLines() => Test.InfoLines.Where(l => l.StartsWith(Prefix + "Pressed", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void The_first_frame_lists_the_shortcuts_in_one_log_entry()
    {
        // One key is given in lower case and one in upper case; the log shows both in upper case,
        // so "a" becomes "Space+A".
        Scene(true, ("Open the door", "a"), ("Next step", "B"));
        // The whole list is one log entry with line breaks inside. "[Quorvel]: " stands once at
        // its front, the controller's prefix opens every line, and the last line ends in a break
        // too.
        Assert.Contains(
            "[Quorvel]: " + Prefix + "Press Space+[Key] to trigger the events.\n" +
            Prefix + "Press Space+A to invoke 'Open the door'.\n" +
            Prefix + "Press Space+B to invoke 'Next step'.\n",
            Test.InfoLines);
    }

    [Fact]
    public void Space_and_a_key_invoke_the_entry_of_that_key_and_enable_the_objects()
    {
        Scene(true, ("Open the door", "a"), ("Next step", "B"));
        // Space is pressed once and stays held: the letters typed in later frames of this test
        // still count as Space combinations.
        _keys.Press(Key.Space);
        Test.Frames(1);
        _keys.Type("a");
        Test.Frames(1);
        Assert.Equal(["Open the door"], _raised);
        Assert.True(_door.ActiveSelf);
        Assert.Equal([Prefix + "Pressed Space+A. Invoked action 'Open the door'."], PressLines());

        // Switched off again, because the door left active by the first entry would hide whether
        // the next key enables it.
        _door.SetActive(false);
        // No entry owns "c". The press is still logged, with an empty notice between the quotes,
        // but no action runs and the door stays off.
        _keys.Type("c");
        Test.Frames(1);
        Assert.Equal(Prefix + "Pressed Space+C. Invoked action ''.", PressLines()[^1]);
        Assert.Single(_raised);
        Assert.False(_door.ActiveSelf);

        _keys.Type("b");
        Test.Frames(1);
        Assert.Equal(["Open the door", "Next step"], _raised);
        Assert.True(_door.ActiveSelf);
    }

    /// <summary>
    /// The rows vary whether Space is required, whether it is held and what is typed in one frame.
    /// The assertions below also separate two kinds of "nothing fired": an unmatched key text
    /// leaves a log line, an ignored press leaves none.
    /// </summary>
    [Theory]
    [InlineData(true, false, "a", 0)]    // Space is required and not held
    [InlineData(false, false, "a", 1)]   // the key alone fires
    [InlineData(true, true, " ", 0)]     // a typed blank is no key
    [InlineData(true, true, "ab", 0)]    // two keys in one frame match no single-letter entry
    public void What_is_typed_decides_whether_an_entry_fires(bool requireSpace, bool space, string typed, int fired)
    {
        Scene(requireSpace, ("Open the door", "a"), ("Next step", "B"));
        if (space) _keys.Press(Key.Space);
        Test.Frames(1);
        _keys.Type(typed);
        Test.Frames(1);
        Assert.Equal(fired, _raised.Count);
        // The line says "Space+A" even in the row where Space is neither required nor held, so the
        // log text does not tell whether Space was down.
        if (fired > 0) Assert.Equal([Prefix + "Pressed Space+A. Invoked action 'Open the door'."], PressLines());
        // The text typed in a frame is taken as a whole: "ab" becomes the single key "AB", which
        // matches neither "A" nor "B".
        if (typed == "ab") Assert.Equal([Prefix + "Pressed Space+AB. Invoked action ''."], PressLines());
        // && binds more tightly than ||, so this covers the row with a missing Space and the row
        // with the blank. Both are dropped before anything is logged.
        if (typed == "a" && fired == 0 || typed == " ") Assert.Empty(PressLines());
    }

    [Fact]
    public void Space_alone_or_a_key_that_types_nothing_does_nothing()
    {
        Scene(true, ("Open the door", "a"));
        _keys.Press(Key.Space);
        // Two frames cover both the frame in which Space goes down and one in which it is merely
        // held.
        Test.Frames(2);
        // Space is still held here, so the arrow is ignored because it produces no text, not
        // because the combination is incomplete.
        _keys.Tap(Key.UpArrow);
        Test.Frames(1);
        Assert.Empty(_raised);
        Assert.Empty(PressLines());
    }

    [Fact]
    public void Two_entries_with_one_key_report_an_error_and_invoke_nothing()
    {
        // "a" and "A" are the same key to the controller, so the first two entries clash. Neither
        // is preferred: no action runs, the door stays off and no "Pressed" line appears, just an
        // error naming the key.
        Scene(true, ("First", "a"), ("Second", "A"), ("Other", "b"));
        _keys.Press(Key.Space);
        _keys.Type("a");
        Test.Frames(1);
        Assert.Empty(_raised);
        Assert.False(_door.ActiveSelf);
        Assert.Empty(PressLines());
        Assert.Contains(Test.Errors, e => e.Contains("key A", StringComparison.Ordinal));

        // The clash blocks its own key and not the controller; with Space still held, "b" reaches
        // its single entry.
        _keys.Type("b");
        Test.Frames(1);
        Assert.Equal(["Other"], _raised);
    }
}

/// <summary>
/// Lets real physics produce the contacts. Both objects that carry the events stay where they are
/// and the other body comes to them, so the sender must be the object with the component and the
/// second name the visitor.
/// </summary>
public sealed class InteractableEventsTests : SceneTest
{
    [Fact]
    public void Trigger_and_collision_contacts_are_raised_with_the_own_object()
    {
        var lines = new List<string>();
        SceneObject tube = null!, floor = null!;
        Rigidbody ball = null!;
        Test.Load(_ =>
        {
            tube = new SceneObject("Tube");
            tube.Transform.Position = new Vector3(0, 5, 3);
            // As a trigger the tube does not stop the package, which has to leave on the far side
            // for the exit to be raised.
            tube.AddComponent<BoxCollider>().IsTrigger = true;
            var tubeEvents = tube.AddComponent<InteractableEvents>();
            tubeEvents.TriggerEnter += (sender, other) => lines.Add("trigger enter " + sender.Name + " " + other.Name);
            tubeEvents.TriggerExit += (sender, other) => lines.Add("trigger exit " + sender.Name + " " + other.Name);

            floor = new SceneObject("Floor");
            // The box is 1 high and centred at -0.5, so its top face lies at y = 0.
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
            var floorEvents = floor.AddComponent<InteractableEvents>();
            floorEvents.CollisionEnter += (sender, c) => lines.Add("collision enter " + sender.Name + " " + c.Collider.Name);
            floorEvents.CollisionExit += (sender, c) => lines.Add("collision exit " + sender.Name + " " + c.Collider.Name);

            // Starts at z = 0 on the tube's height and flies along z at 10 units per second
            // without gravity. It reaches the tube's centre at z = 3 after about 0.3 seconds and
            // is well past it when the 1.5 seconds are over.
            var package = new SceneObject("Package");
            package.Transform.Position = new Vector3(0, 5, 0);
            package.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
            var rb = package.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.Velocity = new Vector3(0, 0, 10);

            var b = new SceneObject("Ball");
            // At x = 5 the ball keeps clear of the package's path along x = 0. It falls from a
            // height of 1 and comes to rest on the floor within the same 1.5 seconds.
            b.Transform.Position = new Vector3(5, 1, 0);
            b.AddComponent<SphereCollider>();
            ball = b.AddComponent<Rigidbody>();
        });
        Test.Seconds(1.5f);
        // Trigger and collision lines are compared separately, because the moment of the landing
        // relative to the tube passage is of no interest.
        Assert.Equal(["trigger enter Tube Package", "trigger exit Tube Package"], lines.Where(l => l.StartsWith("trigger", StringComparison.Ordinal)));
        // The ball is lying on the floor by now, so a single enter also shows that a lasting
        // contact is not reported again.
        Assert.Equal(["collision enter Floor Ball"], lines.Where(l => l.StartsWith("collision", StringComparison.Ordinal)));

        // Without gravity the upward speed is not eaten up, so the ball leaves the floor for good
        // and the exit is the last line recorded.
        ball.UseGravity = false;
        ball.Velocity = new Vector3(0, 8, 0);
        Test.Seconds(0.5f);
        Assert.Equal("collision exit Floor Ball", lines[^1]);
        Assert.Null(floor.AddComponent<InteractableEvents>()); // one per object
    }
}

/// <summary>
/// Checks that the first event of a real pointer decides the learner's primary hand. The learner
/// starts with Left, so the tests hover with the right pointer: a change to Left could not be seen.
/// </summary>
public sealed class PrimaryHandByPointableTests : SceneTest
{
    private TestLaserPointer _left = null!, _right = null!;
    private Learner _learner = null!;
    private Pointable _pointable = null!;
    private PrimaryHandByPointable _chooser = null!;

    private void Scene(bool reactOnHover = true, bool failingPlayer = false)
    {
        Test.Load(_ =>
        {
            _left = new TestLaserPointer(new SceneObject("Left Hand"));
            _right = new TestLaserPointer(new SceneObject("Right Hand"));
            _learner = new SceneObject("Learner").AddComponent<Learner>();
            // The player must be known before a pointer event arrives, since the sender is
            // compared with the player's two pointers. With Fails set, that request throws.
            _learner.AssignPlayer(new PointerPlayer(_left, _right) { Fails = failingPlayer });
            var so = new SceneObject("Start Button");
            _chooser = so.AddComponent<PrimaryHandByPointable>();
            _chooser.reactOnHover = reactOnHover;
            // Nobody adds a Pointable here; it comes with the chooser, so it can be fetched
            // straight after AddComponent.
            _pointable = so.GetComponent<Pointable>()!;
            // Keeps the mouse out, so the events fired by the test are the ones that count.
            _pointable.enableDefaultMouseInteractions = false;
        });
        Test.Frames(1);
    }

    [Fact]
    public void The_first_pointer_event_chooses_the_hand_once_and_mouse_events_are_ignored()
    {
        Scene();
        Assert.Same(_pointable, _chooser.pointable);
        // Empty arguments have no sender, which is how an event without a hand looks. The chooser
        // ignores them and stays enabled, and Left is simply the starting value.
        _pointable.FireClick(LaserPointerEventArgs.Empty);
        _pointable.FireHover(LaserPointerEventArgs.Empty);
        Assert.True(_chooser.Enabled);
        Assert.Equal(Learner.Body.Side.Left, _learner.primaryHandSide);

        _pointable.FireHover(_right.At(_pointable.Transform));
        Assert.Equal(Learner.Body.Side.Right, _learner.primaryHandSide);
        Assert.Contains("[Quorvel]: [PrimaryHandByPointable]: Primary hand is Right", Test.InfoLines);
        // Once the choice is made the chooser disables itself and takes both of its listeners off.
        // That is why the left click further down no longer changes the side.
        Assert.False(_chooser.Enabled);
        Assert.Equal(0, _pointable.onClick.RunTimeListenerCount);
        Assert.Equal(0, _pointable.onHover.RunTimeListenerCount);

        _pointable.FireClick(_left.At(_pointable.Transform));
        Assert.Equal(Learner.Body.Side.Right, _learner.primaryHandSide);
    }

    [Fact]
    public void Without_hover_reaction_a_hover_is_ignored_and_a_click_by_an_unknown_pointer_gives_unknown()
    {
        Scene(reactOnHover: false);
        // With the hover reaction off this must leave everything as it was; otherwise the side
        // would already be Right.
        _pointable.FireHover(_right.At(_pointable.Transform));
        Assert.True(_chooser.Enabled);
        Assert.Equal(Learner.Body.Side.Left, _learner.primaryHandSide);

        // This pointer belongs to no hand of the player. Its click still counts as the choice: the
        // side becomes Unknown and the chooser stops waiting.
        var stranger = new TestLaserPointer(new SceneObject("Stick"));
        _pointable.FireClick(stranger.At(_pointable.Transform));
        Assert.Equal(Learner.Body.Side.Unknown, _learner.primaryHandSide);
        Assert.Contains("[Quorvel]: [PrimaryHandByPointable]: Primary hand is Unknown", Test.InfoLines);
        Assert.False(_chooser.Enabled);
    }

    [Fact]
    public void A_player_without_pointers_passes_its_error_on_and_the_component_keeps_waiting()
    {
        Scene(failingPlayer: true);
        // The exception travels through FireClick to whoever raised the click. It strikes before
        // the chooser disables itself or removes its listener, so a later click is handled again.
        Assert.Throws<NotImplementedException>(() => _pointable.FireClick(_right.At(_pointable.Transform)));
        Assert.True(_chooser.Enabled);
        Assert.Equal(1, _pointable.onClick.RunTimeListenerCount);
    }
}

/// <summary>A destination that teleports by telling every destination of the scene where the learner went.</summary>
public sealed class TestDestination : TeleportEvents
{
    public override void FireTeleport()
    {
        // The search by base type also finds this destination. Each one compares the given object
        // with its own: the same object means a visit, another one means a leave if it was being
        // visited.
        foreach (var destination in SceneObject.FindAllOfType<TeleportEvents>())
            destination.OnTeleport(SceneObject);
    }
}

public sealed class TeleportEventsTests : SceneTest
{
    [Fact]
    public void A_destination_is_visited_until_the_learner_teleports_elsewhere()
    {
        var lines = new List<string>();
        TestDestination a = null!, b = null!;
        Test.Load(_ =>
        {
            // The listeners carry the destination's name, so one shared list shows the order of
            // visits and leaves across both.
            TestDestination Make(string name)
            {
                var d = new SceneObject(name).AddComponent<TestDestination>();
                d.OnVisit.AddListener(() => lines.Add("visit " + name));
                d.OnLeave.AddListener(() => lines.Add("leave " + name));
                return d;
            }
            a = Make("A");
            b = Make("B");
        });
        Test.Frames(1);

        a.FireTeleport();
        Assert.True(a.IsCurrentlyVisited);
        a.FireTeleport(); // visiting again raises the visit again
        // The first call makes A leave and B arrive; the second adds just another "visit B", as A
        // is no longer visited and has nothing to leave.
        b.FireTeleport();
        b.FireTeleport();
        Assert.Equal(["visit A", "visit A", "leave A", "visit B", "visit B"], lines);
        Assert.False(a.IsCurrentlyVisited);
        Assert.True(b.IsCurrentlyVisited);

        // none or a destroyed target changes nothing; re-enabling clears the visit without a leave
        var gone = new SceneObject("Gone");
        // Destroyed at once, so that the reference is already dead when it is passed on in the
        // next statement.
        Engine.EngineObject.DestroyImmediate(gone);
        b.OnTeleport(gone);
        b.OnTeleport(null);
        Assert.True(b.IsCurrentlyVisited);
        b.Enabled = false;
        b.Enabled = true;
        Assert.False(b.IsCurrentlyVisited);
        // Adds "visit A" and no "leave B", which confirms that re-enabling B made it forget its
        // visit.
        a.FireTeleport();
        Assert.Equal(["visit A", "visit A", "leave A", "visit B", "visit B", "visit A"], lines);
    }
}
