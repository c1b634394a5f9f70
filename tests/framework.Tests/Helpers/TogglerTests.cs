/*
 * Checks components that hide objects by kind of player, raise events on state changes, or turn a
 * new player towards an object. The hider and turning tests build a scene with a Learner, which
 * hands out the player, and then look at the object after a frame or right after AssignPlayer. The
 * toggle tests count physics steps or read the calls a recorder collected. In all of them the time
 * of assignment or subscription relative to the first frame matters, so setup happens while the
 * scene is being built.
 */
using System.Numerics;
using Engine;
using Quorvel;
using Quorvel.Helpers.Togglers;

namespace Framework.Tests.Helpers;

public class HideTests : HelperSceneTest
{
    private const string NoPlayer = "[Quorvel]: Cannot find Player instance. Make sure you have used a correct adapter for your XR system.";

    /// <summary>
    /// A null vr leaves the Learner without a player, which differs from false, a desktop player.
    /// The player is assigned and setup applied before the first frame, so the component finds both
    /// when it starts.
    /// </summary>
    private SceneObject Hidden<T>(bool? vr, Action<T>? setup = null) where T : Behaviour => Build(() =>
    {
        var learner = new SceneObject("Learner").AddComponent<Learner>();
        if (vr is { } v) learner.AssignPlayer(new FakePlayer("Player", v));
        var so = new SceneObject("Panel");
        var c = so.AddComponent<T>();
        setup?.Invoke(c);
        return so;
    });

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Hiding_on_headsets(bool vr, bool staysActive)
    {
        var so = Hidden<HideOnVR>(vr);
        Test.Frames(1);
        Assert.Equal(staysActive, so.ActiveSelf);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Hiding_on_desktops(bool vr, bool staysActive)
    {
        var so = Hidden<HideOnNonVR>(vr);
        Test.Frames(1);
        Assert.Equal(staysActive, so.ActiveSelf);
        Assert.Empty(Test.Errors);
    }

    /// <summary>
    /// A missing player counts as not being on a headset: the panel is hidden, and the failed
    /// lookup is logged once.
    /// </summary>
    [Fact]
    public void Without_a_player_the_desktop_hider_hides_and_without_a_learner_nothing_happens()
    {
        var so = Hidden<HideOnNonVR>(null);
        Test.Frames(1);
        Assert.False(so.ActiveSelf);
        Assert.Equal([NoPlayer], Test.Errors);
    }

    [Fact]
    public void Without_a_learner_the_hiders_do_nothing()
    {
        var lone = Build(() =>
        {
            var s = new SceneObject("Lone");
            s.AddComponent<HideOnNonVR>();
            s.AddComponent<HideOnVR>();
            return s;
        });
        Test.Frames(1);
        Assert.True(lone.ActiveSelf);
        // One error per hider, since both look for the Learner themselves. Neither hides the
        // object, unlike the case of a Learner that has no player.
        Assert.Equal(2, Test.Errors.Length);
        Assert.All(Test.Errors, e => Assert.StartsWith("[Quorvel]: Cannot find Learner instance.", e));
    }

    /// <summary>
    /// Columns are onVR, onNonVR, whether the player uses a headset, and whether the panel stays
    /// active. The flag matching the player decides: with onVR alone set, a headset player hides
    /// the panel and a desktop player leaves it. With both flags off nothing is hidden.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, false)]   // onVR off: a desktop player hides it
    [InlineData(false, true, true, true)]     // a headset player does not
    [InlineData(true, false, true, false)]
    [InlineData(true, false, false, true)]
    [InlineData(false, false, false, true)]
    public void Hiding_on_start_depends_on_the_kind_of_player(bool onVR, bool onNonVR, bool vr, bool staysActive)
    {
        var so = Hidden<HideOnStart>(vr, h => { h.onVR = onVR; h.onNonVR = onNonVR; });
        Test.Frames(1);
        Assert.Equal(staysActive, so.ActiveSelf);
        // The warning accompanies an actual hiding, so a panel that stays active must log none.
        Assert.Equal(staysActive ? [] : ["[Quorvel]: Panel was prevented to be enabled, because it has the component 'HideOnStart'."], Test.Warnings);
    }

    [Fact]
    public void Hiding_on_start_waits_for_the_first_player_and_stops_listening_when_destroyed()
    {
        var (learner, a, b) = Build(() =>
        {
            var l = new SceneObject("Learner").AddComponent<Learner>();
            var first = new SceneObject("A");
            first.AddComponent<HideOnStart>();
            var second = new SceneObject("B");
            second.AddComponent<HideOnStart>();
            return (l, first, second);
        });
        // With no player yet the decision is postponed: the objects stay active and, unlike with
        // HideOnNonVR, no error is logged.
        Test.Frames(2);
        Assert.True(a.ActiveSelf);
        Assert.Empty(Test.Errors);

        // B goes before the player arrives. Had it kept its subscription, the assignment would
        // reach a destroyed object and could add a second warning or an error.
        EngineObject.Destroy(b);
        Test.Frames(1);
        learner.AssignPlayer(new FakePlayer("Desk"));   // the very first assignment counts
        // No frame runs in between, so hiding happens within AssignPlayer itself.
        Assert.False(a.ActiveSelf);
        Assert.Equal(["[Quorvel]: A was prevented to be enabled, because it has the component 'HideOnStart'."], Test.Warnings);
        Assert.Empty(Test.Errors);
    }
}

public class ToggleTests : FixedStepTest
{
    [Fact]
    public void Enabling_and_disabling_raise_their_scene_events()
    {
        var (controller, recorder) = Start(() =>
        {
            var so = new SceneObject("Switch");
            var r = new SceneObject("Recorder").AddComponent<CallRecorder>();
            var c = so.AddComponent<OnEnableDisableController>();
            c.onEnabled.AddSceneListener(r, nameof(CallRecorder.HitWith), true);
            c.onDisabled.AddSceneListener(r, nameof(CallRecorder.HitWith), false);
            return (c, r);
        });
        controller.Enabled = false;
        controller.SceneObject.SetActive(true);
        controller.Enabled = true;
        controller.SceneObject.SetActive(false);
        // The first "hit True" comes from the scene start, before the test touches anything.
        // SetActive(true) on the already active object adds no entry, so the remaining three calls
        // yield False, True, False.
        Assert.Equal(["hit True", "hit False", "hit True", "hit False"], recorder.Calls);
    }

    [Fact]
    public void The_toggler_flips_every_hold_duration_of_physics_steps()
    {
        var events = new List<string>();
        var toggler = Start(() =>
        {
            var t = new SceneObject("Toggler").AddComponent<StateOnOffToggler>();
            t.autoStart = true;
            t.onToggledOn.AddListener(() => events.Add("on"));
            t.onToggledOff.AddListener(() => events.Add("off"));
            return t;
        });
        // The starting state is announced at once, before any step has been counted.
        Assert.Equal(["off"], events);
        // The default hold lasts 50 steps. Checking at 49 and again at 50 pins the flip to the
        // exact step, so an error of one in either direction fails.
        Steps(49);
        Assert.Equal(["off"], events);
        Steps(1);
        Assert.Equal(["off", "on"], events);
        Steps(50);
        Assert.Equal(["off", "on", "off"], events);

        // Pausing keeps the progress: 20 steps before and 30 after make 50, and the 100 steps in
        // between do not count.
        Steps(20);
        toggler.Pause();
        Steps(100);
        toggler.Resume();
        Steps(30);
        Assert.Equal(["off", "on", "off", "on"], events);

        toggler.Stop();
        // Stop leaves the state on, so Play continues from there: after another full 50 steps the
        // next event is "off".
        Assert.True(toggler._state);
        toggler.Play();
        Steps(49);
        Assert.Equal(4, events.Count);
        Steps(1);
        Assert.Equal("off", events[^1]);
    }

    [Fact]
    public void Without_auto_start_only_the_first_state_is_announced()
    {
        var events = new List<string>();
        var toggler = Start(() =>
        {
            var t = new SceneObject("Toggler").AddComponent<StateOnOffToggler>();
            t.startWithOn = true;
            // A hold of zero flips on each step once running, which is why two steps after Play
            // give "off" and "on", while the ten steps before it give nothing.
            t.holdDuration = 0f;
            t.onToggledOn.AddListener(() => events.Add("on"));
            t.onToggledOff.AddListener(() => events.Add("off"));
            return t;
        });
        Steps(10);
        Assert.Equal(["on"], events);
        Assert.False(toggler.isRunning);
        toggler.Play();
        Steps(2);
        Assert.Equal(["on", "off", "on"], events);
    }

    /// <summary>
    /// Setting a state again repeats its events, so listeners cannot take an event as proof of a
    /// change. The specific event comes before the general one, giving "hit" and then "hit True".
    /// </summary>
    [Fact]
    public void Toggling_raises_its_events_also_without_a_change()
    {
        var (toggle, recorder) = Start(() =>
        {
            var r = new SceneObject("Recorder").AddComponent<CallRecorder>();
            var t = new SceneObject("Toggle").AddComponent<ToggleController>();
            t.onToggleOn.AddSceneListener(r, nameof(CallRecorder.Hit));
            t.onToggle.AddSceneListener(r, nameof(CallRecorder.HitWith));
            return (t, r);
        });
        var off = new List<bool>();
        // Reading State inside the listener shows that the new value is stored before the events
        // go out.
        toggle.onToggleOff.AddListener(() => off.Add(toggle.State));

        toggle.Toggle(true);
        toggle.Toggle(true);
        Assert.Equal(["hit", "hit True", "hit", "hit True"], recorder.Calls);
        toggle.Toggle();
        toggle.State = false;
        Assert.Equal([false, false], off);
        // The first four entries belong to the two Toggle(true) calls. The parameterless Toggle
        // flips to off, and assigning false afterwards reports it once more.
        Assert.Equal(["hit False", "hit False"], recorder.Calls[4..]);
    }
}

public class TurnPlayerTests : HelperSceneTest
{
    [Fact]
    public void A_new_player_is_turned_about_the_vertical_axis_to_face_the_object()
    {
        // One player is assigned before the turner has started and one after, to show that it
        // reacts to assignments and does not look up the current player.
        var (learner, turner) = Build(() =>
        {
            var l = new SceneObject("Learner").AddComponent<Learner>();
            l.AssignPlayer(new FakePlayer("Early"));
            var t = new SceneObject("Turner").AddComponent<TurnPlayerOnStart>();
            t.Transform.Position = new Vector3(3, 0, 4);
            return (l, t);
        });
        var early = (FakePlayer)learner.Player!;
        Test.Frames(1);
        Assert.Equal(Quaternion.Identity, early.Root.Transform.Rotation);   // assigned before the first frame: not seen

        var player = new FakePlayer("Player");
        player.Root.Transform.Position = new Vector3(0, 1.7f, 0);
        // Pitch and roll are set so that the test can tell whether they are removed: turning must
        // leave the player upright.
        player.Root.Transform.EulerAngles = new Vector3(20, 0, 10);
        learner.AssignPlayer(player);
        var forward = player.Root.Transform.Forward;
        // The object lies 3 along x and 4 along z from the player, a distance of 5, so forward is
        // (0.6, 0, 0.8). The height of 1.7 must not tilt it. The tolerance absorbs rounding in the
        // rotation.
        Assert.True(Vector3.Distance(new Vector3(0.6f, 0, 0.8f), forward) < 1e-4f, $"forward {forward}");
        Assert.True(Vector3.Distance(Vector3.UnitY, player.Root.Transform.Up) < 1e-4f);

        // A destroyed turner must have dropped its subscription, or the later player would be
        // rotated too.
        EngineObject.Destroy(turner.SceneObject);
        Test.Frames(1);
        var later = new FakePlayer("Later");
        learner.AssignPlayer(later);
        Assert.Equal(Quaternion.Identity, later.Root.Transform.Rotation);
    }
}
