/*
 * Builds the menu room entirely from code. Register hands Build to the scene manager, and Build
 * then makes the learner, room, panel, tables and tubes in one pass through the helpers below. One
 * SceneTransitionScript, created in Build, is passed to the panel, the grabbable cubes and the
 * tubes, so the different ways of choosing a scene meet in the same object. Positions come from
 * the room constants and LearnerStart, or are written as metres in the helpers. The static fields
 * hold just layout values and colours; the objects themselves are made anew by each Build.
 */
using System.Globalization;
using System.Numerics;
using Engine;

/// <summary>
/// The menu scene (build index 0): the learner in a small room facing the menu panel with its start
/// buttons and length sliders, the kept start arguments and settings, two grabbable scene-change
/// buttons, two menu tubes with a selector package each, walls that give thrown-away selector
/// packages back, and the exit action (Escape).
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// GameScenes.MenuIndex takes its value from here and is the default start scene, so changing
    /// this number also changes which index the game starts with.
    /// </summary>
    public const int BuildIndex = 0;
    public const string Name = "Menu";

    /// <summary>Layer of the menu walls' triggers; the learner's bodies do not touch them.</summary>
    public const int MenuWallLayer = 8;

    /// <summary>
    /// The point on the floor where the learner's feet stand. The panel, the study board and the
    /// turn of the hint signs are derived from it, while tables, tubes and walls have fixed
    /// coordinates and do not follow. It must stay above MenuPanelPosition: static fields
    /// initialise in textual order, and read too early its Z would be 0, putting the panel at z 1.9
    /// instead of -0.5.
    /// </summary>
    public static readonly Vector3 LearnerStart = new(0f, 0f, -2.4f);

    /// <summary>
    /// Metres: x runs from -4 to 4 and z from -4 to 2, so the room is 8 wide and 6 deep with its
    /// middle at z = -1. The lamp and the menu wall triggers write that -1 as a literal, so a
    /// change to Back or Front has to be carried over there.
    /// </summary>
    private const float HalfWidth = 4f, Back = -4f, Front = 2f, Height = 3f;

    // White text on it keeps a contrast above 4.5:1 also under the cross-hair's full tint.
    private static readonly Color Accent = new(0.14f, 0.45f, 0.75f);
    private static readonly Color PanelColor = new(0.1f, 0.12f, 0.16f, 0.94f);

    /// <summary>How far ahead of the learner's start the menu's boards stand, square to the view from there.</summary>
    public const float BoardDistance = 1.9f;

    /// <summary>
    /// The menu panel stands square to the learner's start, <see cref="BoardDistance"/> ahead: at
    /// 1280×720 a canvas unit is then about 0.6 pixels, and its smallest texts (34 units) have
    /// capitals of 13 pixels.
    /// </summary>
    public static readonly Vector3 MenuPanelPosition = new(0.15f, 1.6f, LearnerStart.Z + BoardDistance);

    /// <summary>Metres per canvas unit of the menu's boards.</summary>
    public const float BoardScale = 0.0022f;

    /// <summary>
    /// Passes Build as a callback. GameScenes.Start registers before it loads, because the load
    /// needs the index to be known.
    /// </summary>
    public static void Register() => SceneManager.Register(BuildIndex, Name, Build);

    public static void Build(Scene scene)
    {
        RenderSettings.AmbientLight = new Color(0.45f, 0.45f, 0.5f);
        // The wall triggers reach into the room just inside the visible walls, where a walking
        // learner would touch them. Ignoring this pair of layers leaves them to react to packages.
        // LearnerRig.Add sets pairs of its own layer 10 and does not undo this.
        Physics.IgnoreLayerCollision(MenuWallLayer, LearnerRig.PlayerLayer);

        BuildPersistentContainer();
        // The yaw is left at 0, so the learner looks along +Z, straight towards the boards, which
        // stand unrotated at a larger z.
        LearnerRig.Add(LearnerStart);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        BuildLights();
        BuildRoom();

        // Made before the panel, the cubes and the tubes, because each of them stores this
        // reference or adds a listener on it while being built.
        var transitionObject = new SceneObject("SceneTransition");
        var transition = transitionObject.AddComponent<SceneTransitionScript>();
        transition.Animator = transitionObject.AddComponent<Animator>();

        BuildMenuPanel(transition);
        SettingsScreens.AddToMenu(LearnerStart);
        BuildSceneChangeButtons(transition);
        BuildMenuTubes(transition);
        BuildStudyInfo();

        ExitAction.Add();
    }

    private static void BuildPersistentContainer()
    {
        var container = new SceneObject("PersistentContainer");
        container.AddComponent<PersistentContainer>();
        new SceneObject("Settings", container.Transform).AddComponent<Settings>();
        var arguments = new SceneObject("StartArguments", container.Transform).AddComponent<StartArguments>();
        // The defaults lie inside the ranges of the panel's sliders, 5 in 1 to 11 minutes and 10
        // in 5 to 30 packages, and are whole numbers like the slider steps. Keep them so when
        // either side changes, or a slider could not show the value.
        arguments.TimeInMinutes = 5f;
        arguments.MaxPackages = 10;
        arguments.Language = SettingsScreens.StoredLanguage();
    }

    /// <summary>
    /// Hangs at y 2.7, 0.3 m under the ceiling, in the middle of the room's depth.
    /// </summary>
    private static void BuildLights() => SceneLights.Add(new Vector3(0f, Height - 0.3f, -1f), 12f);

    private static void BuildRoom()
    {
        // The slabs are 0.1 thick. Floor and ceiling are shifted outwards by half of that, so the
        // floor's top is exactly y = 0, where the learner's feet are, and the ceiling's underside
        // is y = 3. The walls are centred on the room's edges instead, so their inner faces lie
        // 0.05 inside, the far one at z 1.95.
        float width = HalfWidth * 2f, depth = Front - Back, midZ = (Front + Back) * 0.5f;
        var wall = new Color(0.78f, 0.8f, 0.84f);
        Box("Floor", new Vector3(0f, -0.05f, midZ), new Vector3(width, 0.1f, depth), new Color(0.42f, 0.45f, 0.5f));
        Box("Ceiling", new Vector3(0f, Height + 0.05f, midZ), new Vector3(width, 0.1f, depth), wall * 0.9f);
        Box("Far Wall", new Vector3(0f, Height * 0.5f, Front), new Vector3(width, Height, 0.1f), wall);
        Box("Back Wall", new Vector3(0f, Height * 0.5f, Back), new Vector3(width, Height, 0.1f), wall);
        Box("Left Wall", new Vector3(-HalfWidth, Height * 0.5f, midZ), new Vector3(0.1f, Height, depth), wall * 0.95f);
        Box("Right Wall", new Vector3(HalfWidth, Height * 0.5f, midZ), new Vector3(0.1f, Height, depth), wall * 0.95f);
    }

    /// <summary>
    /// The centre is a world position but the size is a local scale on a unit cube, so it equals
    /// metres only while the parent is unscaled. The callers here pass no parent.
    /// </summary>
    private static SceneObject Box(string name, Vector3 centre, Vector3 size, Color color, Transform? parent = null)
    {
        var box = Primitive.Create(PrimitiveType.Cube, parent);
        box.Name = name;
        box.Transform.Position = centre;
        box.Transform.LocalScale = size;
        box.GetComponent<MeshRenderer>()!.SharedMaterial = Coloured(name, color);
        // Adds a collider just when the primitive brought none, so that a box does not end up with
        // two.
        if (box.GetComponent<Collider>() is null) box.AddComponent<BoxCollider>();
        return box;
    }

    /// <summary>
    /// Makes a new material per call, so recolouring one object leaves the others alone.
    /// </summary>
    private static Material Coloured(string name, Color color) => new(Shader.Standard) { Color = color, Name = name };

    // ------------------------------------------------------------------ study info

    /// <summary>The headset's participant code, above the menu panel (made on the first start).</summary>
    private static void BuildStudyInfo()
    {
        var board = new SceneObject("Study Info Canvas");
        var canvas = board.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.ResolutionScale = 2f;
        // The cast depends on the canvas having been added first, which gives the object a
        // RectTransform; with a plain transform it would throw.
        var rect = (RectTransform)board.Transform;
        rect.SizeDelta = new Vector2(480, 62);
        // The panel is 760 × 0.0022 = 1.67 m high and this board 0.14 m, so an offset of 0.97
        // leaves a gap of about 7 cm between them and keeps the top near 2.64 m, below the
        // ceiling.
        rect.Position = MenuPanelPosition + new Vector3(0f, 0.97f, 0f);
        rect.LocalScale = new Vector3(BoardScale, BoardScale, BoardScale);
        board.AddComponent<Image>().Color = PanelColor;

        var codeObject = new SceneObject("Study Code", board.Transform);
        var codeRect = codeObject.AddComponent<RectTransform>();
        codeRect.SizeDelta = new Vector2(460, 56);
        // Built by hand and not through Label, because Label treats its text as a localisation key
        // and adds LocalizedText, while this label shows a code.
        var code = codeObject.AddComponent<TextLabel>();
        code.FontSize = 36;
        code.Alignment = TextAnchor.MiddleCenter;
        code.RaycastTarget = false;
        codeObject.AddComponent<StudyInfoCanvasController>();
    }

    // ------------------------------------------------------------------ the menu panel

    private static void BuildMenuPanel(SceneTransitionScript transition)
    {
        var board = new SceneObject("Menu Canvas");
        var canvas = board.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.ResolutionScale = 2f;
        var rect = (RectTransform)board.Transform;
        // In canvas units, 900 by 760 gives 1.98 by 1.67 m at BoardScale. Children are placed from
        // the centre with y upwards, so usable positions run from -450 to 450 across and from -380
        // to 380 up.
        rect.SizeDelta = new Vector2(900, 760);
        rect.Position = MenuPanelPosition;
        rect.LocalScale = new Vector3(BoardScale, BoardScale, BoardScale);
        board.AddComponent<Image>().Color = PanelColor;

        Label(board.Transform, "Title", "menu_title", new Vector2(0, 340), new Vector2(860, 70), 56, bold: true);
        Label(board.Transform, "Welcome", "menu_welcome", new Vector2(0, 226), new Vector2(860, 134), 38);

        var panel = board.AddComponent<MenuPanel>();
        panel.SceneTransitionScript = transition;
        // The six buttons form two columns and three rows. At 424 wide and x = ±218 the columns
        // span 6 to 430 on either side, which leaves 12 units between them and 20 to the panel's
        // edge. Rows are 78 apart and buttons 66 high, so the vertical gap is 12 as well.
        panel.StartTutorialButton = MenuButton(board.Transform, "Start Tutorial", "start_tutorial", new Vector2(-218, 106));
        panel.StartGameTableButton = MenuButton(board.Transform, "Start Table", "start_game_table", new Vector2(218, 106));
        panel.StartGamePedestalsButton = MenuButton(board.Transform, "Start Pedestals", "start_game_pedestals", new Vector2(-218, 28));
        panel.StartGameWalkingButton = MenuButton(board.Transform, "Start Walking", "start_game_walking", new Vector2(218, 28));
        panel.StartFloodButton = MenuButton(board.Transform, "Start Flood", "start_flood", new Vector2(-218, -50));
        panel.CloseGameButton = MenuButton(board.Transform, "Close Game", "close_game", new Vector2(218, -50));
        // Scene listeners are bound by method name; nameof lets the compiler catch a renamed or
        // removed method, which a plain string would not.
        panel.StartTutorialButton.OnClick.AddSceneListener(panel, nameof(MenuPanel.StartTutorial));
        panel.StartFloodButton.OnClick.AddSceneListener(panel, nameof(MenuPanel.StartFlood));

        // The bar is moved 40 to the left to make room for its value: it spans -340 to 260, and
        // the value text 275 to 415, still inside the panel's edge at 450.
        panel.LengthSettingSlider = MenuSlider(board.Transform, "Length", "run_length", new Vector2(-40, -174), 1, 11, " min");
        panel.LengthSettingSlider.OnValueChanged.AddSceneListener(panel, nameof(MenuPanel.LengthSettingSliderMoved));
        panel.FloodSettingSlider = MenuSlider(board.Transform, "Flood", "flood_max_packages", new Vector2(-40, -294), 5, 30, "");
        panel.FloodSettingSlider.OnValueChanged.AddSceneListener(panel, nameof(MenuPanel.FloodSettingSliderMoved));
    }

    /// <summary>
    /// The key is a localisation key, not display text. It is stored as the label's text before
    /// LocalizedText is added, so it is already in place when that component is attached.
    /// </summary>
    private static TextLabel Label(Transform parent, string name, string key, Vector2 at, Vector2 size, float fontSize, bool bold = false)
    {
        var obj = new SceneObject(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = size;
        rect.LocalPosition = new Vector3(at, 0);
        var label = obj.AddComponent<TextLabel>();
        label.Text = key;
        label.FontSize = fontSize;
        label.Alignment = TextAnchor.MiddleCenter;
        // Lets pointer hits pass through the text to what lies behind it, such as the image of a
        // menu button.
        label.RaycastTarget = false;
        if (bold) label.FontStyle = FontStyles.Bold;
        obj.AddComponent<LocalizedText>();
        return label;
    }

    /// <summary>
    /// The image is the surface that takes the pointer. The text area is 4 units narrower and 2
    /// lower on each side than the button, so long translations stay off the edge.
    /// </summary>
    private static Button MenuButton(Transform parent, string name, string key, Vector2 at)
    {
        var obj = new SceneObject(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(424, 66);
        rect.LocalPosition = new Vector3(at, 0);
        obj.AddComponent<Image>().Color = Accent;
        var button = ButtonTints.Apply(obj.AddComponent<Button>());
        Label(obj.Transform, "Text", key, Vector2.Zero, new Vector2(416, 62), 37);
        return button;
    }

    /// <summary>
    /// Builds the caption 50 units above the bar, the bar with its fill and handle, and the value
    /// text beside it, then connects them. The slider component comes last because it needs the
    /// finished fill and handle.
    /// </summary>
    private static Slider MenuSlider(Transform parent, string name, string key, Vector2 at, float min, float max, string unit)
    {
        Label(parent, name + " Caption", key, at + new Vector2(0, 50), new Vector2(600, 46), 36);
        var obj = new SceneObject(name + " Slider", parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(600, 28);
        rect.LocalPosition = new Vector3(at, 0);
        obj.AddComponent<Image>().Color = new Color(0.25f, 0.28f, 0.34f);

        var fill = new SceneObject("Fill", obj.Transform);
        var fillRect = fill.AddComponent<RectTransform>();
        fillRect.SizeDelta = new Vector2(600, 28);
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = Accent;
        // Fill and handle take no pointer hits, so a press anywhere on them lands on the bar, the
        // object that carries the Slider.
        fillImage.RaycastTarget = false;

        // Created after the fill because later siblings are drawn on top; the handle would
        // otherwise be covered by it.
        var handle = new SceneObject("Handle", obj.Transform);
        var handleRect = handle.AddComponent<RectTransform>();
        handleRect.SizeDelta = new Vector2(20, 44);
        var handleImage = handle.AddComponent<Image>();
        handleImage.Color = Color.White;
        handleImage.RaycastTarget = false;

        var valueObject = new SceneObject("Value", parent);
        var valueRect = valueObject.AddComponent<RectTransform>();
        valueRect.SizeDelta = new Vector2(140, 44);
        valueRect.LocalPosition = new Vector3(at + new Vector2(385, 0), 0);
        var value = valueObject.AddComponent<TextLabel>();
        value.FontSize = 36;
        value.Alignment = TextAnchor.MiddleLeft;
        value.RaycastTarget = false;

        var slider = obj.AddComponent<Slider>();
        slider.FillRect = fillRect;
        slider.HandleRect = handleRect;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = true;
        var shown = valueObject.AddComponent<SliderValueText>();
        shown.Slider = slider;
        shown.Label = value;
        shown.Unit = unit;
        return slider;
    }

    // ------------------------------------------------------------------ grabbable choices

    private static void BuildSceneChangeButtons(SceneTransitionScript transition)
    {
        // The table's top is at y 0.9. The 0.2 m cubes are centred at 1.05, so they start 5 cm
        // above it and settle by physics instead of starting inside the table.
        Box("Left Table", new Vector3(-2.4f, 0.45f, -1.6f), new Vector3(1.2f, 0.9f, 0.8f), new Color(0.55f, 0.4f, 0.28f));
        ChangeSceneButton("ChangeScene Run", "Run", new Vector3(-2.65f, 1.05f, -1.6f), new Color(0.25f, 0.65f, 0.35f), transition);
        ChangeSceneButton("ChangeScene Tutorial", "Tutorial", new Vector3(-2.15f, 1.05f, -1.6f), new Color(0.85f, 0.6f, 0.15f), transition);
        Sign("Grab Hint", "grab_to_start_run", new Vector3(-2.4f, 1.6f, -1.6f), HintSign);
    }

    /// <summary>
    /// Start and end of a grab both go to the script, which is given the transition, the scene name
    /// and two separate materials. Swapping between those changes the look of this cube alone.
    /// </summary>
    private static void ChangeSceneButton(string name, string sceneName, Vector3 at, Color color, SceneTransitionScript transition)
    {
        var obj = Box(name, at, new Vector3(0.2f, 0.2f, 0.2f), color);
        obj.AddComponent<Rigidbody>();
        var grab = obj.AddComponent<GrabInteractable>();
        var button = obj.AddComponent<ChangeSceneButtonScript>();
        button.SceneTransition = transition;
        button.sceneName = sceneName;
        button.idleMaterial = Coloured(name + " Idle", color);
        button.activeMaterial = Coloured(name + " Active", Color.White);
        grab.SelectEntered.AddSceneListener(button, nameof(ChangeSceneButtonScript.OnGrabStarted));
        grab.SelectExited.AddSceneListener(button, nameof(ChangeSceneButtonScript.OnGrabDone));
    }

    /// <summary>
    /// How a sign is made: its size in canvas units, its font size, and whether it turns towards
    /// the learner's start or stands square to the view from there like the menu's boards.
    /// </summary>
    private readonly record struct SignShape(Vector2 Size, float FontSize, bool FacesStart);

    /// <summary>Metres per canvas unit of a sign.</summary>
    private const float SignScale = 0.002f;

    /// <summary>
    /// The hint over a table, read when the learner turns to it (2.5 m): two lines whose capitals
    /// have 13 pixels at 1280×720.
    /// </summary>
    private static readonly SignShape HintSign = new(new Vector2(680, 140), 50, FacesStart: true);

    /// <summary>
    /// The label over a menu tube, read from the learner's start 3 m away: capitals of 16 pixels
    /// and more at 1280×720, its words broken into two lines so that the signs of the two tubes
    /// stand side by side.
    /// </summary>
    private static readonly SignShape TubeSign = new(new Vector2(400, 196), 80, FacesStart: false);

    /// <summary>A world-space label on a dark plate at <paramref name="at"/>, made as <paramref name="shape"/> says.</summary>
    private static void Sign(string name, string key, Vector3 at, SignShape shape)
    {
        var sign = new SceneObject(name);
        var canvas = sign.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.ResolutionScale = 2f;
        var rect = (RectTransform)sign.Transform;
        rect.SizeDelta = shape.Size;
        rect.Position = at;
        if (shape.FacesStart)
        {
            // Points from the learner's eyes to the sign, since a sign is read from the side its
            // forward axis points away from. Height is dropped to keep the sign upright. The left
            // hint gives (-2.4, 0, 0.8), a turn of about 72 degrees to the left. A sign straight
            // above the start would give a zero direction, so do not place one there.
            var away = at - (LearnerStart + new Vector3(0, LearnerRig.EyeHeight, 0));
            rect.Rotation = MathEx.LookRotation(new Vector3(away.X, 0, away.Z));
        }

        rect.LocalScale = new Vector3(SignScale, SignScale, SignScale);
        sign.AddComponent<Image>().Color = PanelColor;
        // Leaves a margin of 10 units left and right and 5 above and below, so a hint of 680 by
        // 140 gets a text area of 660 by 130.
        Label(sign.Transform, "Text", key, Vector2.Zero, shape.Size - new Vector2(20, 10), shape.FontSize);
    }

    private static void BuildMenuTubes(SceneTransitionScript transition)
    {
        var respawn = new SceneObject("Selector Respawn Point");
        // Above the right table, whose top is at 0.9: a package of 0.22 m placed here has its
        // underside at 0.99 and drops the last 9 cm.
        respawn.Transform.Position = new Vector3(2.4f, 1.1f, -1.6f);
        Box("Right Table", new Vector3(2.4f, 0.45f, -1.6f), new Vector3(1.2f, 0.9f, 0.8f), new Color(0.55f, 0.4f, 0.28f));
        // The template is what the walls receive for making replacements. The next call makes the
        // package that lies in the room from the start.
        var template = SelectorPackage(true, Vector3.Zero);
        SelectorPackage(false, respawn.Transform.Position);
        Sign("Throw Hint", "throw_selector_package", new Vector3(2.4f, 1.6f, -1.6f), HintSign);

        // The tubes stand 0.87 m apart because their signs are 400 × 0.002 = 0.8 m wide; moving
        // them closer than that would make the signs overlap.
        MenuTube("Menu Tube Run", "start_game_table", new Vector3(3.2f, 0f, 0.6f), new Color(0.25f, 0.65f, 0.35f), transition, nameof(SceneTransitionScript.OpenRunScene));
        MenuTube("Menu Tube Tutorial", "start_tutorial", new Vector3(2.33f, 0f, 0.6f), new Color(0.85f, 0.6f, 0.15f), transition, nameof(SceneTransitionScript.OpenTutorialScene));

        // One source at the respawn point serves all five walls, so the sound comes from where the
        // package reappears and not from the wall that was hit.
        var sound = respawn.AddComponent<AudioSource>();
        sound.Clip = RespawnClip();
        GameAudio.Route(sound, GameAudio.MainGroup);
        // Each upright trigger begins at the inner face of its visible wall and reaches 0.2 m into
        // the room, the far one from z 1.95 to 1.75, so a thrown package enters it before it
        // bounces off. The floor trigger lies from y -0.7 to -0.5, below the floor slab: a package
        // resting on the floor stays there, and one that falls out of the room is caught.
        foreach (var (name, centre, size) in new[]
                 {
                     ("Menu Wall Far", new Vector3(0f, Height * 0.5f, Front - 0.15f), new Vector3(HalfWidth * 2f, Height, 0.2f)),
                     ("Menu Wall Back", new Vector3(0f, Height * 0.5f, Back + 0.15f), new Vector3(HalfWidth * 2f, Height, 0.2f)),
                     ("Menu Wall Left", new Vector3(-HalfWidth + 0.15f, Height * 0.5f, -1f), new Vector3(0.2f, Height, Front - Back)),
                     ("Menu Wall Right", new Vector3(HalfWidth - 0.15f, Height * 0.5f, -1f), new Vector3(0.2f, Height, Front - Back)),
                     ("Menu Wall Floor", new Vector3(0f, -0.6f, -1f), new Vector3(HalfWidth * 2f, 0.2f, Front - Back)),
                 })
        {
            var wallObject = new SceneObject(name) { Layer = MenuWallLayer };
            wallObject.Transform.Position = centre;
            var trigger = wallObject.AddComponent<BoxCollider>();
            trigger.Size = size;
            trigger.IsTrigger = true;
            var wall = wallObject.AddComponent<MenuWallScript>();
            wall.SelectorPackageTemplate = template;
            wall.RespawnPoint = respawn.Transform;
            wall.RespawnSound = sound;
        }
    }

    /// <summary>A selector package: a grabbable cube; a template when <paramref name="template"/> is set.</summary>
    private static SceneObject SelectorPackage(bool template, Vector3 at)
    {
        // Both kinds go through the same steps below, so a replacement made from the template
        // matches the first package. Neither has a parent, so the local position is also the world
        // position.
        var obj = template ? SceneObject.CreateTemplate("SelectorPackage") : new SceneObject("SelectorPackage");
        obj.Transform.LocalPosition = at;
        obj.Transform.LocalScale = new Vector3(0.22f, 0.22f, 0.22f);
        obj.AddComponent<MeshFilter>().SharedMesh = Primitive.GetMesh(PrimitiveType.Cube);
        obj.AddComponent<MeshRenderer>().SharedMaterial = Coloured("Selector Package", new Color(0.9f, 0.75f, 0.4f));
        obj.AddComponent<BoxCollider>();
        obj.AddComponent<Rigidbody>();
        obj.AddComponent<GrabInteractable>();
        return obj;
    }

    private static void MenuTube(string name, string key, Vector3 foot, Color color, SceneTransitionScript transition, string opener)
    {
        var tube = Primitive.Create(PrimitiveType.Cylinder);
        tube.Name = name;
        // The foot is the point on the floor. The cylinder mesh is 2 units high, so a scale of 0.5
        // makes the tube 1 m high and lifting it by 0.5 stands it on the floor.
        tube.Transform.Position = foot + new Vector3(0, 0.5f, 0);
        tube.Transform.LocalScale = new Vector3(0.55f, 0.5f, 0.55f);
        tube.GetComponent<MeshRenderer>()!.SharedMaterial = Coloured(name, color);
        // The primitive's own collider would stop thrown packages. It gives way to a blocker on
        // the learner-only layer, which halts walking but lets packages through to the mouth.
        foreach (var c in tube.GetComponents<Collider>()) EngineObject.DestroyImmediate(c);
        // The blocker is a child of the scaled tube, so its size is in the tube's local units: (1,
        // 2, 1) becomes 0.55 by 1 by 0.55 m.
        LearnerRig.AddBlocker(tube.Transform, name + " Body", Vector3.Zero, new Vector3(1f, 2f, 1f));

        // Kept outside the tube's hierarchy so that the trigger size below is in plain metres. It
        // covers y 0.95 to 1.15, across the rim at 1 m, and at 0.45 wide stays within the tube's
        // 0.55, so a package passing beside the tube is less likely to set it off.
        var mouth = new SceneObject(name + " Mouth");
        mouth.Transform.Position = foot + new Vector3(0, 1.05f, 0);
        var trigger = mouth.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(0.45f, 0.2f, 0.45f);
        trigger.IsTrigger = true;
        var script = mouth.AddComponent<MenuSelectTubeScript>();
        // The opener is the name of a method on the transition; callers pass it with nameof.
        script.Activated.AddSceneListener(transition, opener);
        Sign(name + " Sign", key, foot + new Vector3(0, 1.55f, 0), TubeSign);
    }

    /// <summary>
    /// Computes a short rising tone: 22050 / 5 = 4410 samples, which is 0.2 s.
    /// </summary>
    private static AudioClip RespawnClip()
    {
        const int rate = 22050;
        var samples = new float[rate / 5];
        for (int i = 0; i < samples.Length; i++)
        {
            // The cast matters: i stays below 22050, so an integer division would give 0 for each
            // sample and the clip would be silent.
            float t = i / (float)rate;
            // The phase grows with the square of t, so the pitch heard is 520 + 1800t, from 520 Hz
            // up to 880 Hz at the end. The last factor fades the peak from 0.3 to almost 0, which
            // avoids a click when the clip stops.
            samples[i] = 0.3f * MathF.Sin(2 * MathF.PI * (520f + 900f * t) * t) * (1f - i / (float)samples.Length);
        }

        return AudioClip.FromSamples("Respawn", samples, 1, rate);
    }

    /// <summary>Shows a slider's value beside it.</summary>
    private sealed class SliderValueText : Behaviour
    {
        /// <summary>
        /// MenuSlider fills these fields after adding the component, so they can be null until
        /// then.
        /// </summary>
        public Slider? Slider;
        public TextLabel? Label;
        public string Unit = "";

        /// <summary>
        /// Reads the slider each frame instead of listening for changes, so the text is also right
        /// for the initial value and for values set from code.
        /// </summary>
        protected override void OnFrame()
        {
            // Waits until both objects are set and still exist. The invariant culture keeps the
            // digits independent of the device's language; a value of 5 with the unit " min" shows
            // as "5 min".
            if (Slider.Exists() && Label.Exists())
                Label!.Text = Slider!.Value.ToString("0", CultureInfo.InvariantCulture) + Unit;
        }
    }
}
