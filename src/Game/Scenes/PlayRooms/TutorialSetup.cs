using System.Numerics;
using Engine;
using Quorvel;
using Color = Engine.Color;

/// <summary>
/// The tutorial's part of the table room: the guide figure, the instruction label, the steps and
/// the tutorial controller. The room's scripted controller stays; the tutorial controller comes
/// after it, so that in tutorial mode its first frame follows the scripted one (the transfer is
/// started, the scripted run prepared) and then takes the room over: its free run is the current
/// one and only its steps make packages. In every other mode the tutorial controller and the
/// guide remove themselves at their first frame.
/// </summary>
public static class TutorialSetup
{
    /// <summary>The key that goes on from a button-press step.</summary>
    public const string ContinueKey = "Return";

    /// <summary>The message of the last step: the tutorial ends and the menu comes.</summary>
    public const string FinishMessage = nameof(TutorialMessages.FinishTutorial);

    public const float GuideSpeed = 2.5f;

    public const int VoiceRate = 22050;

    /// <summary>Where the guide stands beside the table, right of the instruction, when it greets the learner.</summary>
    public static readonly Vector3 GuideHome = new(2.1f, 0f, 2.4f);

    /// <summary>
    /// The instruction label in the learner's view from the start, 2 m ahead: in the band between
    /// the tubes' labels above and the waiting package with its label below, drawn over whatever
    /// passes behind it.
    /// </summary>
    public static readonly Vector3 InstructionPosition = new(0f, 1.09f, 2f);

    /// <summary>
    /// Where long lines of the instruction break, in metres at its distance: about 650 pixels at
    /// 1280×720, so that it keeps clear of the speed gauge on the left and the guide at home.
    /// </summary>
    public const float InstructionWidth = 2.5f;

    /// <summary>Where the guide stands below the NAT board when it talks about it, left of the instruction.</summary>
    public static readonly Vector3 NatBoardPlace = new(-3.2f, 0f, 4.4f);

    /// <summary>Where the guide stands below the client tubes, left of the instruction.</summary>
    public static readonly Vector3 ClientTubesPlace = new(-2.9f, 0f, 4.2f);

    /// <summary>Where the guide stands below the internet tube, right of the instruction.</summary>
    public static readonly Vector3 InternetTubePlace = new(3.2f, 0f, 4.6f);

    /// <summary>One step of the tutorial as the room holds it; texts are language keys.</summary>
    public sealed record StepData(
        string Name,
        TutorialStepClass Class,
        Vector3 Place,
        float Seconds,
        string? TextKey,
        string? SecondaryKey = null,
        float SecondaryDelay = 10f,
        Difficulty Kind = Difficulty.Random,
        string? Message = null);

    /// <summary>The tutorial's steps, in order.</summary>
    public static readonly StepData[] Steps =
    [
        new("Step 01 Welcome", TutorialStepClass.Timed, GuideHome, 7f, "tutorial_welcome"),
        new("Step 02 Client Tubes", TutorialStepClass.Timed, ClientTubesPlace, 8f, "tutorial_client_tubes"),
        new("Step 03 Internet Tube", TutorialStepClass.Timed, InternetTubePlace, 7f, "tutorial_internet_tube"),
        new("Step 04 NAT Table", TutorialStepClass.Timed, NatBoardPlace, 8f, "tutorial_nat_table"),
        new("Step 05 Ready", TutorialStepClass.ButtonPress, GuideHome, 1f, "tutorial_ready", "tutorial_ready_reminder", 10f),
        new("Step 06 First Package", TutorialStepClass.SpawnPackage, GuideHome, 3f, "tutorial_first_package", Kind: Difficulty.Internal),
        new("Step 07 Deliver Internal", TutorialStepClass.DeliverPackage, GuideHome, 2f, "tutorial_deliver_internal", "tutorial_deliver_internal_hint", 15f),
        new("Step 08 Outgoing", TutorialStepClass.SpawnAndDeliverPackage, InternetTubePlace, 2f, "tutorial_outgoing", "tutorial_outgoing_hint", 15f, Difficulty.Outgoing),
        new("Step 09 Incoming", TutorialStepClass.SpawnAndDeliverPackage, NatBoardPlace, 2f, "tutorial_incoming", "tutorial_incoming_hint", 15f, Difficulty.Incoming),
        new("Step 10 Well Done", TutorialStepClass.Timed, GuideHome, 7f, "tutorial_done"),
        new("Step 11 Finish", TutorialStepClass.SendMessageToSceneController, GuideHome, 0f, null, Message: FinishMessage),
    ];

    /// <summary>Adds the tutorial to <paramref name="room"/> when it is the tutorial's room, beside <paramref name="scripted"/>.</summary>
    public static RunTutorialController? AddTo(RoomLayout room, ScriptedRunController scripted)
    {
        if (room.Name != PlayRooms.TableRoomName)
        {
            return null;
        }

        // The label, the steps and the manager sit below the controller, so that they go with it
        // when it removes itself; the guide stands on its own.
        TutorialAgent agent = BuildGuide();
        var controllerObject = new SceneObject("TutorialController");
        var root = controllerObject.Transform;
        TextLabel instruction = BuildInstructionLabel(root);
        var continueAction = new InputAction("Tutorial Continue", ContinueKey);

        var stepsObject = new SceneObject("Tutorial Steps", root);
        var steps = new List<TutorialStep>();
        foreach (StepData data in Steps)
        {
            steps.Add(BuildStep(stepsObject.Transform, data, continueAction));
        }

        var managerObject = new SceneObject("TutorialManager", root);
        managerObject.AddComponent<TutorialManager>().steps = steps.ToArray();

        var controller = controllerObject.AddComponent<RunTutorialController>();
        controller.UiTubes = new List<SceneObject>(scripted.UiTubes);
        controller.PackageTemplate = scripted.PackageTemplate;
        controller.TutorialManager = managerObject.GetComponent<TutorialManager>();
        controller.TutorialAgent = agent;
        controller.InstructionText = instruction;
        controller.SupersededRunControllers = [scripted];
        controllerObject.AddComponent<TutorialMessages>();
        return controller;
    }

    private static TutorialStep BuildStep(Transform parent, StepData data, InputAction continueAction)
    {
        var stepObject = new SceneObject(data.Name, parent);
        stepObject.Transform.Position = data.Place;
        var step = stepObject.AddComponent<TutorialStep>();
        step.Class = data.Class;
        step.TimeInSeconds = data.Seconds;
        step.SpawnPackageConfiguration = data.Kind;
        if (data.Message is not null)
        {
            step.Text = data.Message;
        }
        else if (data.TextKey is not null)
        {
            step.Text = Localization.Get.Phrase(data.TextKey);
            step.Sound = Voice(data.TextKey, step.Text);
        }

        if (data.SecondaryKey is not null)
        {
            step.ProvideSecondaryInstructions = true;
            step.SecondaryDelay = data.SecondaryDelay;
            step.SecondaryText = Localization.Get.Phrase(data.SecondaryKey);
            step.SecondarySound = Voice(data.SecondaryKey, step.SecondaryText);
        }

        if (data.Class == TutorialStepClass.ButtonPress)
        {
            step.ListenToAction = [continueAction];
        }

        return step;
    }

    // ------------------------------------------------------------------ guide and label

    private static TutorialAgent BuildGuide()
    {
        var guide = new SceneObject("Tutorial Agent");
        guide.Transform.Position = GuideHome;
        guide.AddComponent<Guide>();

        var bodyMaterial = new Material(Shader.Standard) { Color = new Color(0.3f, 0.62f, 0.9f), Name = "Guide Body" };
        var faceMaterial = new Material(Shader.Standard) { Color = new Color(0.92f, 0.94f, 0.97f), Name = "Guide Face" };
        var darkMaterial = new Material(Shader.Standard) { Color = new Color(0.08f, 0.09f, 0.12f), Name = "Guide Eyes" };

        Part(PrimitiveType.Capsule, "Body", guide.Transform, new Vector3(0f, 0.5f, 0f), new Vector3(0.5f, 0.5f, 0.42f), bodyMaterial);
        SceneObject head = Part(PrimitiveType.Sphere, "Head", guide.Transform, new Vector3(0f, 1.22f, 0f), new Vector3(0.46f, 0.46f, 0.46f), faceMaterial);
        // The head's children sit in its unit space; the face looks toward the learner (−z).
        Part(PrimitiveType.Sphere, "Left Eye", head.Transform, new Vector3(-0.18f, 0.12f, -0.42f), new Vector3(0.14f, 0.18f, 0.1f), darkMaterial, local: true);
        Part(PrimitiveType.Sphere, "Right Eye", head.Transform, new Vector3(0.18f, 0.12f, -0.42f), new Vector3(0.14f, 0.18f, 0.1f), darkMaterial, local: true);
        Part(PrimitiveType.Cube, "Mouth", head.Transform, new Vector3(0f, -0.2f, -0.45f), new Vector3(0.32f, MouthClosed, 0.06f), darkMaterial, local: true);
        Part(PrimitiveType.Sphere, "Antenna", head.Transform, new Vector3(0f, 0.62f, 0f), new Vector3(0.12f, 0.12f, 0.12f), bodyMaterial, local: true);

        var voice = guide.AddComponent<AudioSource>();
        voice.SpatialBlend = 0.7f;
        GameAudio.Route(voice, GameAudio.SpeechGroup);
        var animator = guide.AddComponent<Animator>();
        animator.Controller = GuideAnimation();

        var agent = guide.AddComponent<TutorialAgent>();
        agent.MoveSpeed = GuideSpeed;
        agent.Source = voice;
        agent.Animator = animator;
        // Out of sight until the tutorial controller's first frame shows it (tutorial mode) or
        // removes it (any other mode), so that no other room shows it for the frame before.
        guide.SetActive(false);
        return agent;
    }

    private const float MouthClosed = 0.05f;

    // Idle keeps the mouth shut; while "Talk" is set the mouth opens and closes.
    private static AnimatorController GuideAnimation()
    {
        var controller = new AnimatorController("Guide");
        controller.AddBool(TutorialAgent.TalkParameter);
        var idleClip = new AnimationClip("Guide Idle") { Loop = true }
            .SetCurve("Head/Mouth", AnimatedProperty.LocalScaleY, AnimationCurve.Constant(0f, 1f, MouthClosed));
        var talkClip = new AnimationClip("Guide Talk") { Loop = true }
            .SetCurve("Head/Mouth", AnimatedProperty.LocalScaleY, new AnimationCurve(
                new Keyframe(0f, MouthClosed), new Keyframe(0.09f, 0.2f), new Keyframe(0.18f, MouthClosed)));
        AnimatorState idle = controller.AddState("Idle", idleClip);
        AnimatorState talk = controller.AddState("Talk", talkClip);
        controller.DefaultState = idle;
        idle.AddTransition(talk).If(TutorialAgent.TalkParameter);
        talk.AddTransition(idle).IfNot(TutorialAgent.TalkParameter);
        return controller;
    }

    private static TextLabel BuildInstructionLabel(Transform parent)
    {
        var labelObject = new SceneObject("Instruction Text", parent);
        // a box as wide as a line may be and high enough for four lines, centred on its place
        var box = labelObject.AddComponent<RectTransform>();
        box.SizeDelta = new Vector2(InstructionWidth, 0.5f);
        labelObject.Transform.Position = InstructionPosition;
        var label = labelObject.AddComponent<TextLabel>();
        label.FontSize = 1f;
        label.Alignment = TextAnchor.MiddleCenter;
        label.WordWrap = true;
        label.Color = new Color(1f, 1f, 1f);
        label.BackgroundColor = new Color(0.04f, 0.05f, 0.08f, 0.9f);
        label.BackgroundPadding = 0.3f;
        label.KeepOnScreen = true;
        // nothing hides it: not the package riding past behind it, nor one held up in front, and
        // it stands over a package label where they meet
        label.DrawOnTop = true;
        label.SortingOrder = 10;
        label.Text = "";

        // The controller pops the label up with every new text; not at the start, when it is still empty.
        var plopUp = labelObject.AddComponent<PlopUpGraphical>();
        plopUp.PlayOnStart = false;
        plopUp.AnimationStack =
        [
            new AnimationStackEntry
            {
                SizeOverTime = new AnimationCurve(new Keyframe(0f, 0.2f), new Keyframe(0.7f, 1.08f), new Keyframe(1f, 1f)),
                TimeTotal = 0.35f,
                SnapToBaseSize = true,
            },
        ];
        return label;
    }

    private static SceneObject Part(PrimitiveType type, string name, Transform parent, Vector3 at, Vector3 size, Material material, bool local = false)
    {
        var part = Primitive.Create(type, parent);
        part.Name = name;
        foreach (Collider c in part.GetComponents<Collider>())
        {
            EngineObject.DestroyImmediate(c);
        }

        if (local)
        {
            part.Transform.LocalPosition = at;
        }
        else
        {
            part.Transform.Position = parent.Position + at;
        }

        part.Transform.LocalScale = size;
        part.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        return part;
    }

    // ------------------------------------------------------------------ voice

    /// <summary>
    /// The game has no recorded speech: the guide "speaks" a babble of syllables made in code,
    /// about as long as the text takes to read aloud, the same for every language. The clip knows
    /// its length at once; its samples are made when the guide first says it, so a room in which
    /// no tutorial runs never makes them.
    /// </summary>
    public static AudioClip Voice(string name, string text)
    {
        float seconds = Math.Clamp(text.Length * 0.05f, 0.8f, 6f);
        int total = (int)(VoiceRate * seconds);
        int seed = StableSeed(name);
        return AudioClip.Create("Voice " + name, total, 1, VoiceRate, samples => Babble(samples, seed));
    }

    private static void Babble(float[] samples, int seed)
    {
        int total = samples.Length;
        var random = new Random(seed);
        int at = 0;
        while (at < total)
        {
            int syllable = (int)(VoiceRate * (0.11f + (0.09f * (float)random.NextDouble())));
            int gap = (int)(VoiceRate * (0.02f + (0.05f * (float)random.NextDouble())));
            float pitch = 150f + (60f * (float)random.NextDouble());
            float formant = 2.2f + (1.6f * (float)random.NextDouble());
            for (int i = 0; i < syllable && at + i < total; i++)
            {
                float t = i / (float)VoiceRate;
                float envelope = MathF.Sin(MathF.PI * i / syllable);
                float tone = MathF.Sin(2f * MathF.PI * pitch * t) + (0.5f * MathF.Sin(2f * MathF.PI * pitch * formant * t));
                samples[at + i] = 0.3f * envelope * tone;
            }

            at += syllable + gap;
        }
    }

    // string.GetHashCode differs from run to run; the voice should not.
    private static int StableSeed(string text)
    {
        unchecked
        {
            int hash = (int)2166136261;
            foreach (char c in text)
            {
                hash = (hash ^ c) * 16777619;
            }

            return hash;
        }
    }
}
