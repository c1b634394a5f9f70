/*
 * Checks how a LaserPointerHandler binds to a player's two pointers and passes their events on to
 * Pointable targets and to its own listeners. Test pointers raise events on demand, and a test
 * player hands them to the handler through Init. Listeners on the target and the handler write
 * short strings into one shared list, so a test can compare both which events came and in which
 * order. Tests must call Build first, since it fills the fields they use. Subscription counts are
 * read by reflection, because an event does not show its handlers from outside.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Quorvel;
using Quorvel.Interaction;

namespace Framework.Tests.Interaction;

/// <summary>A laser pointer the test drives: it raises its events on request and has a settable ray.</summary>
public sealed class TestLaserPointer(SceneObject owner) : ILaserPointer
{
    public Ray Ray { get; set; } = new(Vector3.Zero, Vector3.UnitZ);

    public SceneObject GetSceneObject() => owner;
    public Ray GetRay() => Ray;

    public event LaserPointerEventHandler? PointerClick;
    public event LaserPointerEventHandler? PointerIn;
    public event LaserPointerEventHandler? PointerOut;
    public event LaserPointerEventHandler? PointerBeginHold;
    public event LaserPointerEventHandler? PointerEndHold;
    public event LaserPointerEventHandler? PointerHolding;
    public event LaserPointerEventHandler? PointerHit;
    public event LaserPointerEventHandler? OnEnter;
    public event LaserPointerEventHandler? OnLeave;
    public event LaserPointerHitHandler? OnHit;
    public event LaserPointerHitHandler? OnEnterSomething;
    public event LaserPointerLeaveHandler? OnLeaveSomething;

    /// <summary>
    /// The pointer names itself as sender, which is what lets the handler and the recorder tell
    /// left from right. The distance is fixed at 1.
    /// </summary>
    public LaserPointerEventArgs At(Transform? target) => new(this, target, 1f, null);

    public void In(Transform? t) => PointerIn?.Invoke(At(t));
    public void Out(Transform? t) => PointerOut?.Invoke(At(t));
    public void Click(Transform? t) => PointerClick?.Invoke(At(t));
    public void BeginHold(Transform? t) => PointerBeginHold?.Invoke(At(t));
    public void EndHold(Transform? t) => PointerEndHold?.Invoke(At(t));
    public void Holding(Transform? t) => PointerHolding?.Invoke(At(t));
    public void Hit(RaycastHit hit) => OnHit?.Invoke(hit);
    public void EnterSomething(RaycastHit hit) => OnEnterSomething?.Invoke(hit);
    public void LeaveSomething() => OnLeaveSomething?.Invoke();

    /// <summary>Handlers subscribed to each event, by event name.</summary>
    public Dictionary<string, int> Subscriptions() =>
        typeof(TestLaserPointer).GetFields(BindingFlags.Instance | BindingFlags.NonPublic)
            .Where(f => typeof(Delegate).IsAssignableFrom(f.FieldType))
            .ToDictionary(f => f.Name, f => ((Delegate?)f.GetValue(this))?.GetInvocationList().Length ?? 0);

    /// <summary>
    /// Gives the three events that have no other raiser a use, so the compiler does not warn about
    /// them. Their subscription counts still matter: the handler is expected to leave them alone.
    /// </summary>
    public void Unused()
    {
        PointerHit?.Invoke(default);
        OnEnter?.Invoke(default);
        OnLeave?.Invoke(default);
    }
}

/// <summary>A player whose two pointers are test pointers (or the same one on both sides).</summary>
public sealed class PointerPlayer : IPlayer
{
    public PointerPlayer(TestLaserPointer? left, TestLaserPointer? right)
    {
        Left = left;
        Right = right;
    }

    public TestLaserPointer? Left { get; }
    public TestLaserPointer? Right { get; }
    /// <summary>
    /// Makes just the right getter throw while the left one still works, so a handler that bound
    /// the left side too early would be caught.
    /// </summary>
    public bool Fails { get; init; }

    public Vector3 WorldPosition => Vector3.Zero;
    public Vector3 WorldRotation => Vector3.Zero;
    public Transform? GetTransform() => null;
    public Transform? GetHead() => null;
    public Transform? GetBody() => null;
    public ILaserPointer? GetLeftPointer() => Left;
    /// <summary>
    /// The throw happens when the handler asks for the pointer, not when the player is created.
    /// </summary>
    public ILaserPointer? GetRightPointer() => Fails ? throw new NotImplementedException() : Right;
    public SceneObject? GetLeftHand() => Left?.GetSceneObject();
    public SceneObject? GetRightHand() => Right?.GetSceneObject();
    public Camera? GetCamera() => null;
    public bool IsVR => true;
    public List<string> GetControllerActions() => [];
#pragma warning disable CS0067
    public event ActionChangedHandler? OnActionChanged;
#pragma warning restore CS0067
}

public sealed class LaserPointerHandlerTests : SceneTest
{
    /// <summary>
    /// The test framework creates a new instance of this class per test, so the list starts empty
    /// each time.
    /// </summary>
    private readonly List<string> _events = new();
    private LaserPointerHandler _handler = null!;
    private TestLaserPointer _left = null!;
    private TestLaserPointer _right = null!;
    private Pointable _pointable = null!;
    private SceneObject _plain = null!;

    private void Build()
    {
        Test.Load(_ =>
        {
            _handler = new SceneObject("Pointers").AddComponent<LaserPointerHandler>();
            _left = new TestLaserPointer(new SceneObject("Left Hand"));
            _right = new TestLaserPointer(new SceneObject("Right Hand"));
            _pointable = new SceneObject("Target").AddComponent<Pointable>();
            _plain = new SceneObject("Plain");
        });
        // The first frame runs before any listener is attached, so whatever start-up raises stays
        // out of the recorded list.
        Test.Frames(1);
        var p = _pointable;
        p.onHover.AddListener(e => Add("hover", e));
        p.onUnhover.AddListener(e => Add("unhover", e));
        p.onClick.AddListener(e => Add("click", e));
        p.onBeginHolding.AddListener(e => Add("begin", e));
        p.onIsHolding.AddListener(e => Add("holding", e));
        p.onEndHolding.AddListener(e => Add("end", e));
        // Select and release are recorded although no expected list contains them; an unwanted one
        // would therefore break the comparison.
        p.onSelect.AddListener(e => Add("select", e));
        p.onReleased.AddListener(e => Add("released", e));
        _handler.OnPointerAnyIn += e => Add("any in", e);
        _handler.OnPointerAnyOut += e => Add("any out", e);
        _handler.OnPoint += h => _events.Add("point " + h.SceneObject.Name);
        _handler.OnNotPoint += () => _events.Add("not point");
        _handler.OnHit += h => _events.Add("hit " + h.SceneObject.Name);
        _handler.onEnterSomething.AddListener(() => _events.Add("enter something"));
        _handler.onLeaveSomething.AddListener(() => _events.Add("leave something"));
    }

    private void Add(string what, LaserPointerEventArgs e)
    {
        // The side comes from the identity of the sender. A "?" in a result means the event
        // carried a sender that is neither test pointer.
        string side = ReferenceEquals(e.Sender, _left) ? "L" : ReferenceEquals(e.Sender, _right) ? "R" : "?";
        _events.Add($"{what} {side}");
    }

    /// <summary>
    /// Goes through one complete visit in natural order, from entering to leaving, so hover is back
    /// to false at the end if the target handles both ends.
    /// </summary>
    private void Drive(TestLaserPointer pointer)
    {
        var t = _pointable.Transform;
        pointer.In(t);
        pointer.Click(t);
        pointer.BeginHold(t);
        pointer.Holding(t);
        pointer.EndHold(t);
        pointer.Out(t);
    }

    /// <summary>
    /// The collider is the argument that ties the hit to its object; the position alone could not
    /// name it. Each call adds another collider to the object.
    /// </summary>
    private static RaycastHit HitOn(SceneObject so) => new(so.Transform.Position, Vector3.UnitZ, 1f, so.AddComponent<BoxCollider>());

    [Fact]
    public void Both_pointers_drive_a_pointable_with_their_own_events()
    {
        Build();
        _handler.Init(new PointerPlayer(_left, _right));
        Drive(_right);
        Drive(_left);
        // On entering and leaving, the target's own event comes before the handler's general one.
        // Click and hold have no general counterpart recorded here.
        Assert.Equal(
            ["hover R", "any in R", "click R", "begin R", "holding R", "end R", "unhover R", "any out R",
             "hover L", "any in L", "click L", "begin L", "holding L", "end L", "unhover L", "any out L"],
            _events);
        Assert.False(_pointable.IsHover);
    }

    /// <summary>
    /// Refusal also suppresses the handler's general events, so those report accepted pointing and
    /// not raw pointer input.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_pointable_ignores_the_side_it_refuses_and_no_any_event_comes(bool reactsLeft, bool reactsRight)
    {
        Build();
        _pointable.reactsOnLeftPointer = reactsLeft;
        _pointable.reactsOnRightPointer = reactsRight;
        _handler.Init(new PointerPlayer(_left, _right));
        // Exactly one side is accepted in either case, so the flag for the left decides which
        // pointer plays which role.
        var refused = reactsLeft ? _right : _left;
        var accepted = reactsLeft ? _left : _right;
        Drive(refused);
        Assert.Empty(_events);
        Assert.False(_pointable.IsHover);
        accepted.In(_pointable.Transform);
        Assert.True(_pointable.IsHover);
        // The two entries are the hover and the general event that follows it.
        Assert.Equal(2, _events.Count);
    }

    [Fact]
    public void One_pointer_on_both_sides_reaches_a_pointable_that_refuses_the_right_through_the_left_flag()
    {
        Build();
        _pointable.reactsOnRightPointer = false;
        // The same pointer serves as left and right. It matches the left side, whose flag still
        // accepts, so refusing the right does not block it. Being bound for both sides must not
        // double its handlers, or the list would hold the entries twice.
        _handler.Init(new PointerPlayer(_left, _left));
        _left.In(_pointable.Transform);
        Assert.Equal(["hover L", "any in L"], _events);
        Assert.Equal(1, _left.Subscriptions()["PointerIn"]);
    }

    [Fact]
    public void Events_without_a_pointable_a_sender_or_a_live_target_are_dropped()
    {
        Build();
        _handler.Init(new PointerPlayer(_left, _right));
        // A live object without a Pointable and a missing target are both dropped without an
        // exception.
        _left.In(_plain.Transform);
        _left.In(null);
        // The handler method is called directly because the test pointer cannot send an event
        // without a sender, and the stranger below is not subscribed to the handler at all.
        _handler.PointerIn(new LaserPointerEventArgs(null, _pointable.Transform, 1f, null));
        var stranger = new TestLaserPointer(new SceneObject("Stranger"));
        _handler.PointerIn(stranger.At(_pointable.Transform));
        // The transform is taken before the object is destroyed, so the pointer still holds a
        // reference to something dead, as when a target vanishes while it is being pointed at.
        var gone = _pointable.Transform;
        EngineObject.DestroyImmediate(_pointable.SceneObject);
        _left.In(gone);
        _left.Click(gone);
        Assert.Empty(_events);
    }

    [Fact]
    public void Ray_hit_enter_and_leave_reports_are_forwarded_whatever_they_point_at()
    {
        Build();
        _handler.Init(new PointerPlayer(_left, _right));
        // The plain object has no Pointable, so these reports do not depend on what kind of object
        // the ray meets.
        var hit = HitOn(_plain);
        _right.EnterSomething(hit);
        _right.Hit(hit);
        _left.LeaveSomething();
        // Entering and leaving raise two notifications, the code event first and the configurable
        // one second. A continued hit raises one.
        Assert.Equal(["point Plain", "enter something", "hit Plain", "not point", "leave something"], _events);
        // and the panel events
        SceneObject? entered = null, left = null;
        _handler.OnEnterAnyPanel += p => entered = p;
        _handler.OnLeaveAnyPanel += p => left = p;
        // Panel notifications are made by calling the handler directly, which passes on the same
        // object it was given.
        _handler.EnterAnyPanel(_plain);
        _handler.LeaveAnyPanel(_plain);
        Assert.Same(_plain, entered);
        Assert.Same(_plain, left);
    }

    [Fact]
    public void Binding_twice_subscribes_once_and_unbinding_removes_all_nine()
    {
        Build();
        // Init is left out on purpose here: binding works on a pointer that belongs to no player.
        _handler.BindEvents(_left);
        _handler.BindEvents(_left);
        var subs = _left.Subscriptions();
        // Six pointer events and three ray reports make up the nine. A second binding must replace
        // or skip the first, otherwise the counts would be 2 and handlers would run twice per
        // event.
        Assert.All(new[] { "PointerClick", "PointerIn", "PointerOut", "PointerBeginHold", "PointerEndHold", "PointerHolding", "OnHit", "OnEnterSomething", "OnLeaveSomething" },
            name => Assert.Equal(1, subs[name]));
        Assert.All(new[] { "PointerHit", "OnEnter", "OnLeave" }, name => Assert.Equal(0, subs[name]));
        _handler.UnbindEvents(_left);
        Assert.All(_left.Subscriptions().Values, n => Assert.Equal(0, n));
    }

    [Fact]
    public void A_new_Init_replaces_the_pointers_and_the_old_ones_only_forward_ray_reports()
    {
        Build();
        _handler.Init(new PointerPlayer(_left, _right));
        var newLeft = new TestLaserPointer(new SceneObject("New Left"));
        // A null right pointer is accepted and clears the side, so the former right pointer does
        // not linger.
        _handler.Init(new PointerPlayer(newLeft, null));
        Assert.Same(newLeft, _handler.LeftLaserPointer);
        Assert.Null(_handler.RightLaserPointer);
        // The old pointers are still subscribed, but as senders they match neither current side,
        // so their pointing is dropped. LeaveSomething carries no sender to compare, and therefore
        // still comes through.
        _left.In(_pointable.Transform);
        _right.In(_pointable.Transform);
        _left.LeaveSomething();
        Assert.Equal(["not point", "leave something"], _events);
    }

    /// <summary>
    /// The handler must obtain both pointers before it stores or binds either one. Otherwise the
    /// working left getter would leave a half-initialised handler behind when the right one throws.
    /// </summary>
    [Fact]
    public void Init_with_failing_pointer_getters_passes_the_error_on_and_binds_nothing()
    {
        Build();
        Assert.Throws<NotImplementedException>(() => _handler.Init(new PointerPlayer(_left, _right) { Fails = true }));
        Assert.Null(_handler.LeftLaserPointer);
        Assert.All(_left.Subscriptions().Values, n => Assert.Equal(0, n));
    }

    [Fact]
    public void The_instance_is_found_cached_and_searched_again_once_destroyed()
    {
        Build();
        Assert.Same(_handler, LaserPointerHandler.Instance);
        EngineObject.Destroy(_handler.SceneObject);
        // The replacement exists before the frame that completes the destruction, so the next
        // lookup has to notice that its cached handler is dead and search again.
        var second = new SceneObject("Second").AddComponent<LaserPointerHandler>();
        Test.Frames(1);
        Assert.Same(second, LaserPointerHandler.Instance);
        EngineObject.Destroy(second.SceneObject);
        Test.Frames(1);
        // With no handler left in the scene the lookup gives null instead of the destroyed
        // instance.
        Assert.Null(LaserPointerHandler.Instance);
    }

    [Fact]
    public void A_non_headset_pointer_takes_subscriptions_raises_nothing_and_points_nowhere()
    {
        Build();
        var pointer = new SceneObject("Desk Pointer").AddComponent<NonVRPointer>();
        _handler.Init(new NonVRPointerPlayer(pointer));
        Assert.Same(pointer.SceneObject, pointer.GetSceneObject());
        Assert.Equal(Vector3.Zero, pointer.GetRay().Origin);
        // A zero direction means the ray leads nowhere, so code using it must not normalise it
        // without checking its length.
        Assert.Equal(Vector3.Zero, pointer.GetRay().Direction);
        Test.Frames(3);
        Assert.Empty(_events);

        // Works like the subscription count above, but for one named event. It relies on the event
        // having a private field of that name; renaming the event makes the lookup return null and
        // the test fail with a null reference.
        static int Subscribed(NonVRPointer p, string name) =>
            ((Delegate?)typeof(NonVRPointer).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(p))?.GetInvocationList().Length ?? 0;
        // One pointer event and one ray report stand for the two groups of subscriptions, checked
        // after binding and again after unbinding.
        Assert.Equal(1, Subscribed(pointer, "PointerClick"));
        Assert.Equal(1, Subscribed(pointer, "OnLeaveSomething"));
        _handler.UnbindEvents(pointer);
        Assert.Equal(0, Subscribed(pointer, "PointerClick"));
        Assert.Equal(0, Subscribed(pointer, "OnLeaveSomething"));
    }

    /// <summary>
    /// Offers the pointer on the left and nothing on the right, so Init also has to work with a
    /// single pointer.
    /// </summary>
    private sealed class NonVRPointerPlayer(NonVRPointer pointer) : IPlayer
    {
        public Vector3 WorldPosition => Vector3.Zero;
        public Vector3 WorldRotation => Vector3.Zero;
        public Transform? GetTransform() => null;
        public Transform? GetHead() => null;
        public Transform? GetBody() => null;
        public ILaserPointer? GetLeftPointer() => pointer;
        public ILaserPointer? GetRightPointer() => null;
        public SceneObject? GetLeftHand() => null;
        public SceneObject? GetRightHand() => null;
        public Camera? GetCamera() => null;
        public bool IsVR => false;
        public List<string> GetControllerActions() => [];
#pragma warning disable CS0067
        public event ActionChangedHandler? OnActionChanged;
#pragma warning restore CS0067
    }
}
