/*
 * Drives animators frame by frame in a headless host and checks which state they are in, how their
 * clips move transforms, which script methods the clips call and how parameters behave. Most tests
 * take a controller, hand it to Rig for a small scene, change parameters, run frames and then look
 * at the result. A parameter change shows in the current state only once a frame has run. The
 * frame length is fixed, so clip times follow from frame counts, and the expected numbers depend
 * on both.
 */
namespace Engine.Tests.Animation;

public class AnimatorTests : IDisposable
{
    /// <summary>
    /// Eight frames make one second, and 0.125 is exact in binary, so adding up frames reaches
    /// times such as 0.5 s and 1 s without rounding. The test framework creates the class anew for
    /// each test, so each starts with its own host and a cleared log. Changing the delta shifts the
    /// frame counts and expected poses below.
    /// </summary>
    private readonly TestHost _t = new(frameDelta: 0.125f);
    public void Dispose() => _t.Dispose();

    /// <summary>Receives the calls a clip makes at its times.</summary>
    public sealed class ClipCalls : Behaviour
    {
        /// <summary>
        /// Clips find Flash and Say by the method names given to AddEvent as text, so renaming a
        /// method here means changing those strings too. The list keeps the order of the calls,
        /// which the tests compare.
        /// </summary>
        public List<string> Calls = new();
        public void Flash() => Calls.Add("flash");
        public void Say(string what) => Calls.Add(what);
    }

    /// <summary>Sets a trigger in its frame step when asked to, as game scripts do.</summary>
    public sealed class TriggerSetter : Behaviour
    {
        /// <summary>
        /// Target has to be assigned before Pending, because the next frame step uses it without a
        /// null check.
        /// </summary>
        public Animator? Target;
        public string? Pending;
        protected internal override void OnFrame()
        {
            if (Pending is null) return;
            Target!.SetTrigger(Pending);
            // Clearing the request makes it fire once; otherwise the trigger would be set again in
            // every later frame.
            Pending = null;
        }
    }

    /// <summary>
    /// Builds a controller that rests in Idle and plays a one-second clip in Pop when the trigger
    /// is set. Idle is added first and is the state an animator starts in. The transition into Pop
    /// starts from any state and may re-enter Pop itself, which the restart test relies on. Exit
    /// time is a fraction of the clip, so 1 leads back to Idle after one full play.
    /// </summary>
    private static (AnimatorController Controller, AnimatorState Idle, AnimatorState Pop) RespawnController()
    {
        var pop = new AnimationClip("pop");
        pop.SetCurve("Effect", AnimatedProperty.LocalScaleX, AnimationCurve.Linear(0f, 0f, 1f, 2f));
        pop.SetCurve("Effect", AnimatedProperty.LocalPositionY, AnimationCurve.Linear(0f, 0f, 1f, 3f));
        // The later event is added first, yet the calls are expected in time order: "flash" at 0
        // s, then "half" at 0.5 s.
        pop.AddEvent(0.5f, "Say", "half");
        pop.AddEvent(0f, "Flash");
        var c = new AnimatorController("respawn").AddTrigger("PlayRespawnAnimation");
        var idle = c.AddState("Idle");
        var playing = c.AddState("Pop", pop);
        c.AddAnyStateTransition(playing).If("PlayRespawnAnimation").CanTransitionToSelf = true;
        playing.AddTransition(idle).AfterExitTime(1f);
        return (c, idle, playing);
    }

    /// <summary>
    /// Loads a scene with an animator and a call recorder on one object, plus a child named
    /// "Effect", the name the respawn clip's curves use to find their target. Passing null leaves
    /// the animator without a controller.
    /// </summary>
    private (Animator Animator, Transform Effect, ClipCalls Calls, List<string> States) Rig(AnimatorController controller)
    {
        Animator animator = null!;
        Transform effect = null!;
        ClipCalls calls = null!;
        var states = new List<string>();
        _t.Load(_ =>
        {
            var root = new SceneObject("package");
            effect = new SceneObject("Effect", root.Transform).Transform;
            animator = root.AddComponent<Animator>();
            calls = root.AddComponent<ClipCalls>();
            animator.Controller = controller;
            // Listening starts while the scene is being built, before any frame runs, so the entry
            // into the first state is recorded as well.
            animator.StateEntered.AddListener(s => states.Add("enter " + s));
            animator.StateExited.AddListener(s => states.Add("exit " + s));
        });
        return (animator, effect, calls, states);
    }

    [Fact]
    public void A_trigger_plays_its_state_once_the_clip_drives_a_child_and_exit_time_returns_to_idle()
    {
        var (controller, _, _) = RespawnController();
        var (animator, effect, calls, states) = Rig(controller);
        _t.Frames(1);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(["enter Idle"], states);

        animator.SetTrigger("PlayRespawnAnimation");
        Assert.True(animator.IsTriggerSet("PlayRespawnAnimation"));
        // The frame that takes the transition shows the clip at time 0, which is why the call at 0
        // s has already been made. Clip time moves on from the next frame.
        _t.Frames(1);
        Assert.Equal("Pop", animator.CurrentStateName);
        Assert.False(animator.IsTriggerSet("PlayRespawnAnimation")); // consumed by the transition
        Assert.Equal(["flash"], calls.Calls);

        _t.Frames(4);  // 0.5 s into the clip
        // Halfway through the clip, scale runs from 0 to 2 and gives 1, while height runs from 0
        // to 3 and gives 1.5.
        Assert.Equal(1f, effect.LocalScale.X, 3);
        Assert.Equal(1.5f, effect.LocalPosition.Y, 3);
        Assert.Equal(["flash", "half"], calls.Calls);

        _t.Frames(4);  // clip played through: back to idle, last pose held
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(2f, effect.LocalScale.X, 3);
        Assert.Equal(["enter Idle", "exit Idle", "enter Pop", "exit Pop", "enter Idle"], states);
    }

    [Fact]
    public void A_trigger_set_during_the_frame_by_another_script_takes_effect_in_that_frame()
    {
        var (controller, _, _) = RespawnController();
        var (animator, _, _, _) = Rig(controller);
        // The setter is added after the animator, so an animator that read its triggers in the
        // order components were added would miss this one until the next frame.
        var setter = animator.SceneObject.AddComponent<TriggerSetter>();
        setter.Target = animator;
        _t.Frames(2);
        setter.Pending = "PlayRespawnAnimation";
        _t.Frames(1);
        Assert.Equal("Pop", animator.CurrentStateName);
    }

    [Fact]
    public void Triggering_again_while_the_state_plays_restarts_it()
    {
        var (controller, _, _) = RespawnController();
        var (animator, effect, calls, _) = Rig(controller);
        _t.Frames(1);
        animator.SetTrigger("PlayRespawnAnimation");
        _t.Frames(3);  // 0.25 s into the clip, before its call at 0.5 s
        animator.SetTrigger("PlayRespawnAnimation");
        _t.Frames(1);
        Assert.Equal("Pop", animator.CurrentStateName);
        // Without a restart the clip would stand at 0.375 s, with a scale of 0.75 and a single
        // "flash". Back at 0 s the scale is 0 and "flash" is called again, while "half" was never
        // reached.
        Assert.Equal(0f, effect.LocalScale.X, 3);
        Assert.Equal(["flash", "flash"], calls.Calls);
    }

    [Fact]
    public void Bool_int_and_float_conditions_choose_the_states()
    {
        var c = new AnimatorController("guide").AddBool("Talk").AddInt("Mood").AddFloat("Speed");
        var idle = c.AddState("Idle");
        var talk = c.AddState("Talk");
        var happy = c.AddState("Happy");
        var run = c.AddState("Run");
        idle.AddTransition(talk).If("Talk");
        talk.AddTransition(idle).IfNot("Talk");
        idle.AddTransition(happy).When("Mood", ConditionMode.Equal, 2);
        // Chained conditions must all hold: Mood is already 2 when Happy is entered, yet the state
        // stays until Speed passes 0.5.
        happy.AddTransition(run).When("Speed", ConditionMode.Greater, 0.5f).When("Mood", ConditionMode.NotEqual, 0);
        var (animator, _, _, _) = Rig(c);

        // The steps share one animator, so each starts from the state the previous one left and
        // their order matters. Speed at exactly 0.5 is the boundary case: Greater is strict, so
        // Happy remains.
        var steps = new (Action Change, string Expected)[]
        {
            (() => { }, "Idle"),
            (() => animator.SetBool("Talk", true), "Talk"),
            (() => animator.SetBool("Talk", true), "Talk"),   // a bool stays: no transition back
            (() => animator.SetBool("Talk", false), "Idle"),
            (() => animator.SetInteger("Mood", 1), "Idle"),
            (() => animator.SetInteger("Mood", 2), "Happy"),
            (() => animator.SetFloat("Speed", 0.5f), "Happy"),
            (() => animator.SetFloat("Speed", 0.75f), "Run"),
        };
        foreach (var (change, expected) in steps)
        {
            change();
            _t.Frames(1);
            Assert.Equal(expected, animator.CurrentStateName);
        }
        // Unlike a trigger, these values are not used up by the transitions they cause.
        Assert.True(animator.GetBool("Talk") == false && animator.GetInteger("Mood") == 2 && animator.GetFloat("Speed") == 0.75f);
    }

    [Fact]
    public void A_float_parameter_can_pose_a_state_directly()
    {
        // a hand closing with the trigger value: the parameter gives the clip's normalised time
        var close = new AnimationClip("close");
        close.SetCurve("", AnimatedProperty.LocalEulerX, AnimationCurve.Linear(0f, 0f, 2f, 80f));
        var c = new AnimatorController("hand").AddFloat("Grip");
        c.AddState("Grip", close).TimeParameter = "Grip";
        var (animator, _, _, _) = Rig(c);
        // The clip lasts 2 s, so a grip of 0.5 means 1 s and 40 degrees. Going from 1 back to 0
        // shows that the pose follows the parameter in both directions, and 3 is held at the end
        // of the clip.
        foreach (var (grip, angle) in new[] { (0.5f, 40f), (1f, 80f), (0f, 0f), (3f, 80f) })
        {
            animator.SetFloat("Grip", grip);
            _t.Frames(1);
            Assert.Equal(angle, animator.Transform.LocalEulerAngles.X, 2);
        }
    }

    [Fact]
    public void Unknown_parameters_and_wrong_types_are_reported_once_and_change_nothing()
    {
        var c = new AnimatorController("menu").AddTrigger("StartTransition").AddFloat("Grip");
        c.AddState("Idle");
        var (animator, _, _, _) = Rig(c);
        for (int i = 0; i < 3; i++) animator.SetBool("Talk", true);
        animator.SetInteger("Grip", 3);
        Assert.False(animator.GetBool("Talk"));
        Assert.Equal(0f, animator.GetFloat("Grip"));
        // Three writes to the unknown name give one warning, and the integer written to a float
        // parameter gives the second. The reads above add none.
        Assert.Equal(2, _t.Warnings.Length);
        Assert.Contains("no parameter 'Talk'", _t.Warnings[0]);
        Assert.Contains("'Grip'", _t.Warnings[1]);

        // a trigger can also be set and cleared as a bool
        animator.SetBool("StartTransition", true);
        Assert.True(animator.IsTriggerSet("StartTransition"));
        animator.ResetTrigger("StartTransition");
        Assert.False(animator.IsTriggerSet("StartTransition"));
    }

    [Fact]
    public void Without_a_controller_an_animator_keeps_the_values_it_is_given()
    {
        // With no controller there is no parameter list to check names against, so the same kind
        // of write that is refused for an undeclared name is stored here without a warning.
        var (animator, _, _, _) = Rig(null!);
        animator.SetBool("Talk", true);
        animator.SetFloat("Grip", 0.5f);
        _t.Frames(2);
        Assert.True(animator.GetBool("Talk"));
        Assert.Equal(0.5f, animator.GetFloat("Grip"));
        Assert.Null(animator.CurrentState);
        Assert.Empty(_t.Warnings);
    }

    [Fact]
    public void A_looping_clip_repeats_its_calls_and_a_disabled_animator_holds_still()
    {
        var spin = new AnimationClip("spin") { Loop = true, Length = 1f };
        spin.SetCurve("", AnimatedProperty.LocalPositionX, AnimationCurve.Linear(0f, 0f, 1f, 1f));
        spin.AddEvent(0.5f, "Flash");
        var c = new AnimatorController("spin");
        c.AddState("Spin", spin);
        var (animator, _, calls, _) = Rig(c);
        _t.Frames(20); // 2.5 s of clip: calls at 0.5, 1.5 and 2.5 s
        Assert.Equal(3, calls.Calls.Count);
        // All 20 frames count: 2.5 s wraps to 0.5 s in a clip of 1 s. One frame fewer would end at
        // 2.375 s, before the third call.
        Assert.Equal(0.5f, animator.Transform.LocalPosition.X, 3);

        animator.Enabled = false;
        _t.Frames(3);
        // The position is what proves the hold: three more frames would have moved it to 0.875,
        // whereas no further call would have been due yet.
        Assert.Equal(0.5f, animator.Transform.LocalPosition.X, 3);
        Assert.Equal(3, calls.Calls.Count);
    }

    [Fact]
    public void Copies_share_the_controller_but_keep_their_own_parameters_and_state()
    {
        var (controller, _, _) = RespawnController();
        var template = SceneObject.CreateTemplate("package");
        new SceneObject("Effect", template.Transform);
        template.AddComponent<ClipCalls>();
        template.AddComponent<Animator>().Controller = controller;
        _t.Load(_ => { });
        var a = EngineObject.Instantiate(template).GetComponent<Animator>()!;
        var b = EngineObject.Instantiate(template).GetComponent<Animator>()!;
        _t.Frames(1);
        // Only one copy is triggered. If parameters or the current state lived in the shared
        // controller, the other copy would enter Pop too.
        a.SetTrigger("PlayRespawnAnimation");
        _t.Frames(1);
        Assert.Same(controller, b.Controller);
        Assert.Equal("Pop", a.CurrentStateName);
        Assert.Equal("Idle", b.CurrentStateName);
    }
}
