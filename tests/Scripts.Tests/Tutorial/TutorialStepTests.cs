/*
 * Runs tutorial steps on a simulated host and checks the label, guide and timing frame by frame. A
 * test makes step templates with Step, finishes setting them up, then passes them to Begin, which
 * loads the scene with copies of them and runs its first frame. After that the test moves time on
 * through Host and reads the outcome through the Controller, Label and Agent lookups. Key presses
 * come from the scripted input source that the constructor installs, and elapsed times are
 * measured from _start, which Begin sets.
 */
using System.Numerics;
using Engine;

/// <summary>
/// The tutorial's parts in a small scene of their own: step timing, button presses, second
/// instructions, the label and its pop-up, the guide's walk and voice, and the instruction
/// visibility setting.
/// </summary>
public class TutorialStepTests : ScriptsTest
{
    /// <summary>
    /// Length of one simulated frame in seconds. Time tolerances are given as multiples of it, and
    /// the walking test's distances depend on it.
    /// </summary>
    private const float Dt = 0.02f;

    private readonly ScriptedInputSource _input = new();
    private readonly InputAction _go = new("Go", "Return");
    private float _start;

    public TutorialStepTests()
    {
        Host.Host.FrameDelta = Dt;
        Host.World.Input.Source = _input;
    }

    /// <summary>
    /// Searches the scene at each use, so it follows the latest Begin. Once the controller is
    /// destroyed there is nothing to find, and Label, which goes through it, fails too.
    /// </summary>
    private static RunTutorialController Controller => SceneObject.FindFirstOfType<RunTutorialController>()!;

    private static TextLabel Label => Controller.InstructionText!;

    private static TutorialAgent Agent => SceneObject.FindFirstOfType<TutorialAgent>()!;

    /// <summary>
    /// Each row gives the step's kind, its TimeInSeconds, when to press (negative for no press) and
    /// when the next step is due. For a button step the time is a minimum: a press at 2 s of a 5 s
    /// step is remembered and the step ends at 5 s, while a press at 7 s ends it at 7 s.
    /// </summary>
    [Theory]
    [InlineData(TutorialStepClass.Timed, 3f, -1f, 3f)]
    [InlineData(TutorialStepClass.ButtonPress, 5f, 2f, 5f)]
    [InlineData(TutorialStepClass.ButtonPress, 5f, 7f, 7f)]
    [InlineData(TutorialStepClass.SendMessageToSceneController, 2f, -1f, 2f)]
    public void The_next_step_begins_when_the_step_is_over(TutorialStepClass kind, float seconds, float pressAt, float nextAt)
    {
        // A message step's text is also the name of the method called on the controller's object,
        // so it has to be "Ping", which MessageProbe answers.
        Begin(Step(kind == TutorialStepClass.SendMessageToSceneController ? "Ping" : "first", kind, seconds), Step("next"));

        if (pressAt >= 0f)
        {
            // Stops one frame early so that the tap falls in the frame that ends at pressAt. The
            // label must still show the first step then, which for the 7 s row proves that the
            // time alone does not end it.
            Host.Seconds(pressAt - Dt);
            Assert.Equal("first", Label.Text);
            _input.Tap(Key.Return);
        }

        Host.Until(() => Label.Text == "next", "the next step");
        Assert.InRange(Time.GameTime - _start, nextAt, nextAt + (2 * Dt));
    }

    [Fact]
    public void The_second_instruction_comes_every_delay_while_no_button_is_pressed()
    {
        TutorialStep step = Step("Press the button", TutorialStepClass.ButtonPress, 0f);
        step.ProvideSecondaryInstructions = true;
        step.SecondaryDelay = 10f;
        step.SecondaryText = "Please press the button";
        step.SecondarySound = Tone("second", 0.5f, 1f);
        Begin(step, Step("next"));

        // Holds the moments at which the second sound starts. Only the change from not playing to
        // playing counts, which works because the 1 s clip ends well before the next 10 s delay is
        // over.
        var heard = new List<float>();
        bool wasPlaying = false;
        // 31 s takes in the repeats due at 10, 20 and 30 s and stops well short of a fourth at 40
        // s.
        while (Time.GameTime - _start < 31f)
        {
            Host.Frames(1);
            bool playing = Agent.Source!.IsPlaying && Agent.Source.Clip == step.SecondarySound;
            if (playing && !wasPlaying)
            {
                heard.Add(Time.GameTime - _start);
                Assert.Equal("Please press the button", Label.Text);
            }

            wasPlaying = playing;
        }

        Assert.Equal(3, heard.Count);
        for (int k = 0; k < 3; k++)
        {
            // Each repeat may add up to two frames of lateness to the one before, so the margin
            // grows: 10 to 10.04 s, 20 to 20.08 s, 30 to 30.12 s.
            Assert.InRange(heard[k], 10f * (k + 1), (10f * (k + 1)) + ((k + 1) * 2 * Dt));
        }

        _input.Tap(Key.Return);
        Host.Until(() => Label.Text == "next", "the step after the press", 5);
    }

    [Fact]
    public void A_step_without_text_or_sound_empties_the_label_and_plays_nothing()
    {
        TutorialStep spoken = Step("Hello", TutorialStepClass.Timed, 1f);
        // The 3 s voice outlasts its 1 s step, so it is still sounding when the silent step begins
        // and a stop or a change of clip would show.
        spoken.Sound = Tone("hello", 0.5f, 3f);
        Begin(spoken, Step("", TutorialStepClass.Timed, 5f));
        Host.Until(() => Label.Transform.LocalScale == Vector3.One, "the end of the first pop-up");
        AudioClip? voice = Agent.Source!.Clip;

        Host.Until(() => Label.Text == "", "the silent step");
        // One more frame gives a wrongly started pop-up the chance to shrink the label. Its curve
        // starts at 0, so the scale would no longer be one.
        Host.Frames(1);
        Assert.Equal(Vector3.One, Label.Transform.LocalScale);
        Assert.Same(voice, Agent.Source.Clip);
        Assert.True(Agent.Source.IsPlaying, "the first voice plays on");
    }

    [Fact]
    public void A_message_step_shows_its_name_before_the_message_arrives()
    {
        Begin(Step("Ping", TutorialStepClass.SendMessageToSceneController, 1f));

        MessageProbe probe = Controller.GetComponent<MessageProbe>()!;
        // Begin has run just one frame, so the message goes out at the start of the step and not
        // after its 1 s. The single entry also shows that it was sent once, with the label already
        // set.
        Assert.Equal(["Ping"], probe.LabelTextsSeen);
        Assert.Equal("Ping", Label.Text);
    }

    [Fact]
    public void Pop_ups_scale_from_the_size_they_start_at()
    {
        SceneObject target = null!;
        PlopUpGraphical plop = null!;
        Host.Load(_ =>
        {
            target = new SceneObject("Pop");
            target.Transform.LocalScale = new Vector3(2f, 2f, 2f);
            plop = target.AddComponent<PlopUpGraphical>();
            plop.PlayOnStart = false;
            plop.AnimationStack =
            [
                new AnimationStackEntry { SizeOverTime = AnimationCurve.Linear(0f, 0f, 1f, 1f), TimeTotal = 1f },
                new AnimationStackEntry { SizeOverTime = AnimationCurve.Linear(0f, 0f, 1f, 0.5f), TimeTotal = 1f, SnapToBaseSize = false },
            ];
        });
        Host.Frames(1);

        // The stack has entries 0 and 1, so index 3 must only log a warning and leave the scale
        // alone.
        plop.PlayAnimation(3);
        Assert.Contains("Animation at Index 3 not found.", Host.Warnings);
        Assert.Equal(new Vector3(2f, 2f, 2f), target.Transform.LocalScale);

        // Half way the object has half its size; a second pop-up then takes that size as its end.
        plop.PlayAnimation(0);
        Host.Seconds(0.5f);
        float half = target.Transform.LocalScale.X;
        // Half of the 1 s linear curve gives 0.5 × 2 = 1, with some room for whole frames.
        Assert.InRange(half, 0.95f, 1.05f);
        plop.PlayAnimation(0);
        // 1.1 s is longer than the animation's 1 s, so the scale read next is the final one.
        Host.Seconds(1.1f);
        Assert.Equal(half, target.Transform.LocalScale.X, 3);

        // Without the snap it ends at the curve's last value times its start size.
        plop.PlayAnimation(1);
        Host.Seconds(1.1f);
        Assert.Equal(half * 0.5f, target.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// The two rows sit on either side of the limit: a loudness of exactly 0.02 does not count as
    /// talking, 0.021 does.
    /// </summary>
    [Theory]
    [InlineData(0.02f, false)]
    [InlineData(0.021f, true)]
    public void The_guide_talks_while_its_voice_is_louder_than_the_threshold(float level, bool talks)
    {
        Begin();
        AudioSource source = Agent.Source!;
        var samples = new float[4096];
        for (int i = 0; i < samples.Length; i++)
        {
            // Samples that alternate between +level and -level have the same mean magnitude, root
            // mean square and peak, so the measured loudness is the level whichever stretch is
            // read.
            samples[i] = i % 2 == 0 ? level : -level;
        }

        source.Clip = AudioClip.FromSamples("level", samples, 1, 22050);
        source.Loop = true;
        source.Play();
        Host.Frames(3);
        Assert.Equal(talks, Agent.Animator!.GetBool(TutorialAgent.TalkParameter));

        // A voice that has stopped is silent, whatever the clip holds.
        source.Stop();
        Host.Frames(1);
        Assert.False(Agent.Animator.GetBool(TutorialAgent.TalkParameter));
        Assert.Equal(0f, Agent.clipLoudness);
    }

    [Fact]
    public void The_guide_walks_to_each_step_at_its_speed()
    {
        TutorialStep far = Step("Over there", TutorialStepClass.Timed, 10f);
        Begin(far);
        Agent.DesiredLocation = new Vector3(1f, 0f, 0f);
        // Placed one unit from its target, the guide covers 0.2 units in each 0.02 s frame, which
        // is 10 units a second: 0.4 after two frames, 0.8 after four.
        Agent.Transform.Position = Vector3.Zero;

        Host.Frames(2);
        Assert.Equal(0.4f, Agent.Transform.Position.X, 4);
        Host.Frames(2);
        Assert.Equal(0.8f, Agent.Transform.Position.X, 4);

        // The last stretch, shorter than a frame's walk (give or take rounding), lands exactly.
        Host.Frames(2);
        Assert.Equal(new Vector3(1f, 0f, 0f), Agent.Transform.Position);
        // A further frame shows that the guide stays at the target and does not overshoot.
        Host.Frames(1);
        Assert.Equal(new Vector3(1f, 0f, 0f), Agent.Transform.Position);
    }

    [Fact]
    public void The_instruction_label_follows_the_visibility_setting_until_the_controller_goes()
    {
        Settings settings = Begin(Settings.TextMode.HIDDEN, Step("Hidden text", TutorialStepClass.Timed, 10f));
        Assert.Equal(0f, Label.Alpha);

        settings.InstructionVisibility = Settings.TextMode.VISIBLE;
        Assert.Equal(1f, Label.Alpha);
        settings.InstructionVisibility = Settings.TextMode.HIDDEN;
        Assert.Equal(0f, Label.Alpha);

        // Keeps the label itself, since the Label lookup needs the controller that is about to be
        // destroyed.
        TextLabel label = Label;
        EngineObject.Destroy(Controller);
        Host.Frames(1);
        settings.InstructionVisibility = Settings.TextMode.VISIBLE;
        // The setting is now VISIBLE, yet the label keeps its alpha of 0: the destroyed controller
        // no longer reacts to changes, and it raises no error either.
        Assert.Equal(0f, label.Alpha);
        Assert.Empty(Host.Errors);
    }

    // ------------------------------------------------------------------ scene

    private TutorialStep Step(string text, TutorialStepClass kind = TutorialStepClass.Timed, float seconds = 0f)
    {
        // Builds a template, not a running step. Begin instantiates it, so fields have to be set
        // before Begin is called for the copy to have them.
        var step = SceneObject.CreateTemplate("Step " + text).AddComponent<TutorialStep>();
        step.Text = text;
        step.Class = kind;
        step.TimeInSeconds = seconds;
        step.ListenToAction = [_go];
        return step;
    }

    private Settings Begin(params TutorialStep[] steps) => Begin(Settings.TextMode.VISIBLE, steps);

    // A kept container in tutorial mode, then a scene with the controller, its guide, its label
    // and copies of the given steps; runs the first frame.
    private Settings Begin(Settings.TextMode visibility, params TutorialStep[] steps)
    {
        Settings settings = null!;
        Host.Load(_ =>
        {
            var container = new SceneObject("PersistentContainer");
            container.AddComponent<PersistentContainer>();
            settings = new SceneObject("Settings", container.Transform).AddComponent<Settings>();
            // Set before the controller exists, so a HIDDEN start checks that the controller
            // applies the value it finds and not just later changes.
            settings.instructionVisibility = visibility;
            new SceneObject("StartArguments", container.Transform).AddComponent<StartArguments>().mode = StartArguments.StartMode.TUTORIAL;
        });
        // Lets the container's components start before the second load replaces the scene around
        // them.
        Host.Frames(1);

        Host.Load(_ =>
        {
            var guide = new SceneObject("Guide");
            guide.Transform.Position = new Vector3(0f, 0f, 5f);
            var agent = guide.AddComponent<TutorialAgent>();
            agent.Source = guide.AddComponent<AudioSource>();
            agent.Animator = guide.AddComponent<Animator>();

            var controllerObject = new SceneObject("TutorialController");
            var labelObject = new SceneObject("Instruction Text", controllerObject.Transform);
            var label = labelObject.AddComponent<TextLabel>();
            var plop = labelObject.AddComponent<PlopUpGraphical>();
            plop.PlayOnStart = false;
            plop.AnimationStack = [new AnimationStackEntry { SizeOverTime = AnimationCurve.Linear(0f, 0f, 1f, 1f), TimeTotal = 0.2f }];
            var manager = new SceneObject("TutorialManager", controllerObject.Transform).AddComponent<TutorialManager>();
            manager.steps = steps.Select((s, i) =>
            {
                SceneObject copy = EngineObject.Instantiate(s.SceneObject, controllerObject.Transform);
                // Puts the steps one unit apart along x. The first is at (0, 0, 5), where the
                // guide stands, so the guide has no way to go at the start.
                copy.Transform.Position = new Vector3(i, 0f, 5f);
                return copy.GetComponent<TutorialStep>()!;
            }).ToArray();

            var controller = controllerObject.AddComponent<RunTutorialController>();
            controller.packageCount = 0;
            controller.TutorialAgent = agent;
            controller.InstructionText = label;
            controller.TutorialManager = manager;
            controllerObject.AddComponent<MessageProbe>();
        });
        Host.Frames(1);
        // Taken after the first frame, so the tests' elapsed times leave out loading and that
        // frame.
        _start = Time.GameTime;
        return settings;
    }

    private static AudioClip Tone(string name, float amplitude, float seconds)
    {
        // One mono channel at 22050 samples a second: 0.5 s would give 11025 samples, and a
        // fraction of a sample is cut off.
        var samples = new float[(int)(22050 * seconds)];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = amplitude * MathF.Sin(2f * MathF.PI * 220f * i / 22050f);
        }

        return AudioClip.FromSamples(name, samples, 1, 22050);
    }
}

/// <summary>Receives the message "Ping" on the tutorial controller's object and notes what the label showed then.</summary>
public class MessageProbe : Behaviour
{
    public List<string> LabelTextsSeen = new();

    /// <summary>
    /// Called by name through the message, so renaming it breaks the steps whose text is "Ping". It
    /// reads the label at the moment of the call, and the probe must sit on the controller's own
    /// object for GetComponent to find it.
    /// </summary>
    public void Ping() => LabelTextsSeen.Add(GetComponent<RunTutorialController>()!.InstructionText!.Text);
}
