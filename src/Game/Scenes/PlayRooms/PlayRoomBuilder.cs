using System.Numerics;
using Engine;
using Color = Engine.Color;

/// <summary>Builds a play room from its layout: tubes, package template, throw targets, walls, boards and the start camera.</summary>
public static class PlayRoomBuilder
{
    public const int AimLayer = PackageScript.AimLayer;

    /// <summary>Ride speed of a package along a tube's path, m/s.</summary>
    public const float RideSpeed = 4f;

    /// <summary>Length of the path back into the pipe.</summary>
    public const float ReverseLength = 2f;

    public static readonly Vector3 PackageSize = new(0.3f, 0.3f, 0.3f);

    /// <summary>The dark plate behind the labels that stand in the room.</summary>
    public static readonly Color LabelPlate = new(0.05f, 0.06f, 0.09f, 0.82f);

    private static readonly Color[] TubeColors =
    [
        new(0.25f, 0.55f, 0.9f),
        new(0.95f, 0.6f, 0.15f),
        new(0.6f, 0.35f, 0.85f),
        new(0.2f, 0.7f, 0.6f),
        new(0.85f, 0.25f, 0.3f),
    ];

    public static void Build(Scene scene, RoomLayout room)
    {
        RenderSettings.AmbientLight = new Color(0.45f, 0.45f, 0.5f);
        BuildCamera(room);
        BuildLights(room);
        BuildShell(room);
        if (room.Table)
        {
            BuildTable(room);
        }

        var feedback = new SceneObject("FeedbackManager") { Tag = FeedbackChannel.ManagerTag };
        feedback.AddComponent<FeedbackManager>();

        // The transfer of learning statements: the run controller starts it in its first frame.
        var tracking = new SceneObject("Tracking");
        tracking.AddComponent<Quorvel.xAPI.Tracking.LocalStorageController>();
        tracking.AddComponent<Quorvel.xAPI.Tracking.LrsController>();
        TrackingSetup.AddTo(tracking);

        // Study support: the participant code is the learner's name of the transfer, every
        // finished run leaves its statistics file, and the room has the study's learning scenario.
        var study = new SceneObject("Study");
        study.AddComponent<StudyActorRandomizer>().LRSController = tracking.GetComponent<Quorvel.xAPI.Tracking.LrsController>();
        study.AddComponent<LocalTrackerScript>();
        new SceneObject("StudyLearningScenario").AddComponent<StudyLearningScenario>();

        SceneObject respawnPoint = BuildRespawnPoint(room, out RespawnAnimationScript respawnEffect);

        // The aim plates are the aim assist: they are there while the setting is on.
        var aimAssist = new SceneObject("Aim Assist");
        aimAssist.AddComponent<AimAssistToggle>();

        var tubes = new List<SceneObject>();
        var targets = new List<Transform>();
        for (int i = 0; i < room.TubeAngles.Length; i++)
        {
            tubes.Add(BuildTube(room, i, aimAssist.Transform, out Transform target));
            targets.Add(target);
        }

        var targetsObject = new SceneObject("ThrowTargets");
        targetsObject.AddComponent<PossibleThrowTargets>().possibleTargets = targets.ToArray();

        SceneObject template = BuildPackageTemplate(room, respawnPoint, respawnEffect);

        // The boards come before the run controller, so that they hear the last correct placement
        // before the controller ends the run (and the end screen stays).
        BuildNatBoard(room);
        BuildStatusBoard(room);
        BuildSpeedGauge(room);

        var controllerObject = new SceneObject("RunController");
        var controller = controllerObject.AddComponent<ScriptedRunController>();
        controller.UiTubes = tubes;
        controller.PackageTemplate = template;

        // The table room is also the tutorial's room.
        TutorialSetup.AddTo(room, controller);

        // Escape ends the run; the menu follows.
        ExitAction.Add();

        SettingsScreens.AddInGamePanel(room.Start);

        // The room's first language load comes last, after the run controller's first frame has
        // made the run's NAT table: the router board, which listens from its own first frame,
        // writes its NAT rows and addresses at it.
        new SceneObject("Language Load").AddComponent<RoomLanguageLoad>();
    }

    // ------------------------------------------------------------------ learner and light

    private static void BuildCamera(RoomLayout room)
    {
        // The learner stands at the start, facing the tubes; the rig brings the main camera.
        var feet = new Vector3(room.Start.X, 0f, room.Start.Z);
        var towardsTubes = new Vector3(0f, 0f, room.TubeDistance) - feet;
        float yaw = MathF.Atan2(towardsTubes.X, towardsTubes.Z) * MathEx.Rad2Deg;
        var rig = LearnerRig.Add(feet, yaw);
        var camera = rig.Desktop.GetComponentInChildren<Camera>(includeInactive: true);
        if (camera != null)
        {
            camera.FieldOfView = 70f;
            camera.BackgroundColor = new Color(0.12f, 0.14f, 0.18f);
        }
        new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    private static void BuildLights(RoomLayout room) =>
        SceneLights.Add(new Vector3(0f, room.Height - 0.3f, room.TubeDistance * 0.5f), 18f);

    // ------------------------------------------------------------------ room shell and walls

    private static void BuildShell(RoomLayout room)
    {
        float width = room.HalfWidth * 2f;
        float depth = room.Front - room.Back;
        float midZ = (room.Front + room.Back) * 0.5f;

        Box("Floor", new Vector3(0f, -0.05f, midZ), new Vector3(width, 0.1f, depth), room.FloorColor, solid: true);
        Box("Ceiling", new Vector3(0f, room.Height + 0.05f, midZ), new Vector3(width, 0.1f, depth), room.WallColor * 0.9f, solid: false);
        // The walls stop the learner only: packages fly on to the wall triggers and bounds.
        LearnerOnly(Box("Far Wall", new Vector3(0f, room.Height * 0.5f, room.Front), new Vector3(width, room.Height, 0.1f), room.WallColor, solid: true));
        LearnerOnly(Box("Back Wall", new Vector3(0f, room.Height * 0.5f, room.Back), new Vector3(width, room.Height, 0.1f), room.WallColor, solid: true));
        LearnerOnly(Box("Left Wall", new Vector3(-room.HalfWidth, room.Height * 0.5f, midZ), new Vector3(0.1f, room.Height, depth), room.WallColor * 0.95f, solid: true));
        LearnerOnly(Box("Right Wall", new Vector3(room.HalfWidth, room.Height * 0.5f, midZ), new Vector3(0.1f, room.Height, depth), room.WallColor * 0.95f, solid: true));

        // The wall triggers stand just inside the visible walls and set the room bounds a little
        // beyond them; below the floor a last one catches what falls through.
        const float Inset = 0.2f;
        Wall("Wall Trigger Far", new Vector3(0f, room.Height * 0.5f, room.Front - Inset), new Vector3(width, room.Height * 2f, 0.2f), new BoundaryConfig { ZHigh = true }, room.Front + 0.5f, Axis.Z);
        Wall("Wall Trigger Back", new Vector3(0f, room.Height * 0.5f, room.Back + Inset), new Vector3(width, room.Height * 2f, 0.2f), new BoundaryConfig { ZLow = true }, room.Back - 0.5f, Axis.Z);
        Wall("Wall Trigger Left", new Vector3(-room.HalfWidth + Inset, room.Height * 0.5f, midZ), new Vector3(0.2f, room.Height * 2f, depth), new BoundaryConfig { XLow = true }, -room.HalfWidth - 0.5f, Axis.X);
        Wall("Wall Trigger Right", new Vector3(room.HalfWidth - Inset, room.Height * 0.5f, midZ), new Vector3(0.2f, room.Height * 2f, depth), new BoundaryConfig { XHigh = true }, room.HalfWidth + 0.5f, Axis.X);
        Wall("Bound Ceiling", new Vector3(0f, room.Height + 1.5f, midZ), new Vector3(width, 0.2f, depth), new BoundaryConfig { YHigh = true }, null, Axis.Y);
        Wall("Bound Floor", new Vector3(0f, -1f, midZ), new Vector3(width, 0.2f, depth), new BoundaryConfig { YLow = true }, null, Axis.Y);
    }

    private enum Axis { X, Y, Z }

    // A wall trigger at 'position'; when 'bound' is given, the bound object sits there (the room
    // bound is the wall object's own coordinate), otherwise the trigger object defines it.
    private static void Wall(string name, Vector3 position, Vector3 size, BoundaryConfig config, float? bound, Axis axis)
    {
        var trigger = new SceneObject(name);
        trigger.Transform.Position = position;
        var box = trigger.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        var wall = trigger.AddComponent<WallScript>();
        if (bound is null)
        {
            wall.BoundaryConfig = config;
            return;
        }

        var limit = new SceneObject(name + " Bound");
        limit.Transform.Position = axis switch
        {
            Axis.X => position with { X = bound.Value },
            Axis.Y => position with { Y = bound.Value },
            _ => position with { Z = bound.Value },
        };
        limit.AddComponent<WallScript>().BoundaryConfig = config;
    }

    private static void BuildTable(RoomLayout room)
    {
        Box("Table Top", new Vector3(0f, 0.875f, 0.8f), new Vector3(1.6f, 0.05f, 0.8f), new Color(0.55f, 0.38f, 0.22f), solid: true);
        foreach (float x in new[] { -0.72f, 0.72f })
        {
            foreach (float z in new[] { 0.48f, 1.12f })
            {
                Box("Table Leg", new Vector3(x, 0.425f, z), new Vector3(0.06f, 0.85f, 0.06f), new Color(0.35f, 0.25f, 0.15f), solid: false);
            }
        }
    }

    private static SceneObject BuildRespawnPoint(RoomLayout room, out RespawnAnimationScript effect)
    {
        var point = new SceneObject("RespawnPoint");
        point.Transform.Position = room.RespawnPoint;
        point.AddComponent<Animator>();
        effect = point.AddComponent<RespawnAnimationScript>();
        var glow = Primitive.Create(PrimitiveType.Sphere, point.Transform);
        glow.Name = "Respawn Glow";
        Strip(glow);
        glow.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        glow.GetComponent<MeshRenderer>()!.SharedMaterial = Transparent(new Color(0.4f, 0.9f, 1f, 0.35f));
        glow.SetActive(false);
        effect.children = [glow];
        return point;
    }

    // ------------------------------------------------------------------ tubes

    private static SceneObject BuildTube(RoomLayout room, int i, Transform aimAssist, out Transform target)
    {
        bool wan = i == room.TubeAngles.Length - 1;
        Vector3 mouth = room.TubeMouth(i);
        Vector3 into = room.IntoPipe(i);
        Quaternion facing = MathEx.LookRotation(into, Vector3.UnitY);
        Color color = TubeColors[i % TubeColors.Length];

        var tube = new SceneObject(wan ? "Tube WAN" : "Tube Client" + i);
        tube.Transform.SetPositionAndRotation(mouth, facing);

        var trigger = tube.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(1.1f, 1.1f, 0.9f);
        trigger.IsTrigger = true;

        // The learner stands at the mouth, not in the pipe; from the front of the trigger to the pipe's end.
        LearnerRig.AddBlocker(tube.Transform, "Tube Body", new Vector3(0f, 0f, 0.825f), new Vector3(1.1f, 1.1f, 2.55f));

        // The pipe: a horizontal cylinder from the mouth into the room's edge.
        var pipe = Primitive.Create(PrimitiveType.Cylinder, tube.Transform);
        pipe.Name = "Pipe";
        Strip(pipe);
        pipe.Transform.LocalRotation = MathEx.Euler(90f, 0f, 0f);
        pipe.Transform.LocalPosition = new Vector3(0f, 0f, 1.1f);
        pipe.Transform.LocalScale = new Vector3(0.8f, 1f, 0.8f);
        pipe.GetComponent<MeshRenderer>()!.SharedMaterial = Opaque(color * 0.85f);

        // The rim: its second slot lights up green or red.
        var rimObject = new SceneObject("Rim", tube.Transform);
        rimObject.Transform.LocalRotation = MathEx.Euler(90f, 0f, 0f);
        rimObject.Transform.LocalScale = new Vector3(0.95f, 0.06f, 0.95f);
        rimObject.AddComponent<MeshFilter>().SharedMesh = RimMesh;
        var rim = rimObject.AddComponent<MeshRenderer>();
        rim.SharedMaterials = [Opaque(color * 0.6f), Opaque(color)];

        // The dark opening inside the rim.
        var hole = Primitive.Create(PrimitiveType.Cylinder, tube.Transform);
        hole.Name = "Opening";
        Strip(hole);
        hole.Transform.LocalRotation = MathEx.Euler(90f, 0f, 0f);
        hole.Transform.LocalPosition = new Vector3(0f, 0f, -0.04f);
        hole.Transform.LocalScale = new Vector3(0.62f, 0.05f, 0.62f);
        hole.GetComponent<MeshRenderer>()!.SharedMaterial = Opaque(new Color(0.06f, 0.06f, 0.08f));

        if (room.Pedestals)
        {
            var pedestal = Primitive.Create(PrimitiveType.Cube);
            pedestal.Name = "Pedestal " + i;
            pedestal.Transform.Position = new Vector3(mouth.X + (into.X * 0.9f), (room.TubeHeight - 0.4f) * 0.5f, mouth.Z + (into.Z * 0.9f));
            pedestal.Transform.Rotation = facing;
            pedestal.Transform.LocalScale = new Vector3(0.9f, room.TubeHeight - 0.4f, 1.4f);
            pedestal.GetComponent<MeshRenderer>()!.SharedMaterial = Opaque(new Color(0.5f, 0.5f, 0.55f));
        }

        // The address sign above the mouth, facing the learner, on a dark plate that keeps it
        // readable against the light walls; it stays below the boards' line.
        var labelObject = new SceneObject("Label", tube.Transform);
        labelObject.Transform.LocalPosition = new Vector3(0f, 0.62f, 0f);
        var label = labelObject.AddComponent<TextLabel>();
        label.FontSize = 2.6f;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = new Color(1f, 1f, 1f);
        label.BackgroundColor = LabelPlate;
        label.Text = wan ? "WAN" : "Client";
        var title = new SceneObject("Title", labelObject.Transform);
        title.Transform.LocalPosition = new Vector3(0f, 0.37f, 0f);
        var titleLabel = title.AddComponent<TextLabel>();
        titleLabel.FontSize = 2f;
        titleLabel.Alignment = TextAnchor.MiddleCenter;
        titleLabel.Color = Color.Lerp(color, Color.White, 0.35f);
        titleLabel.BackgroundColor = LabelPlate;
        titleLabel.Text = wan ? "<b>Internet</b>" : "<b>PC " + (i + 1) + "</b>";

        var spotObject = new SceneObject("Spot Light", tube.Transform);
        spotObject.Transform.LocalPosition = new Vector3(0f, 2.2f, -1.2f);
        spotObject.Transform.LookAt(mouth);
        var spot = spotObject.AddComponent<Light>();
        spot.Type = LightType.Spot;
        spot.Range = 4f;
        spot.SpotAngle = 35f;
        spot.Color = new Color(1f, 0.95f, 0.7f);
        spot.Intensity = 0f;

        var script = tube.AddComponent<TubeScript>();
        script.TubeLabel = label;
        script.RimRenderer = rim;
        script.RedMaterial = Opaque(new Color(0.9f, 0.1f, 0.1f));
        script.GreenMaterial = Opaque(new Color(0.1f, 0.85f, 0.2f));
        script.AttentionSpotLight = spot;
        script.CorrectSound = Sound(tube, "Correct", 880f, 0.25f);
        script.WrongSound = Sound(tube, "Wrong", 180f, 0.35f);

        // The ride out: from inside the mouth toward the learner, ending where packages wait.
        var spline = new SceneObject("Spline", tube.Transform).AddComponent<Spline>();
        Vector3 end = room.RideEnd;
        Vector3 outside = mouth - (into * 1.2f);
        Vector3 middle = Vector3.Lerp(outside, end, 0.5f) + new Vector3(0f, 0.4f, 0f);
        spline.Shape = SplineShape.Smooth;
        Vector3[] ride = [mouth, outside, middle, end];
        for (int k = 0; k < ride.Length; k++) ride[k] = spline.Transform.InverseTransformPoint(ride[k]);
        spline.SetPoints(ride);

        // The ride back: from the mouth into the pipe.
        var reverse = new SceneObject("SplineReverse", tube.Transform).AddComponent<Spline>();
        reverse.Shape = SplineShape.Linear;
        reverse.SetPoints(new[] { Vector3.Zero, new Vector3(0f, 0f, ReverseLength) });

        // The throw target in the mouth, and the aim plate round it.
        // The assisted throw lifts its aim by what a throw of 8.4 m falls; the target sits lower
        // by what a throw from the waiting place to this mouth falls less, so that a medium throw
        // arrives in the mouth.
        var targetObject = new SceneObject("Throw Target", tube.Transform);
        targetObject.Transform.LocalPosition = new Vector3(0f, -AimCorrection(Vector3.Distance(room.RideEnd, mouth)), 0f);
        target = targetObject.Transform;

        var aim = new SceneObject("Aim Plate " + i, aimAssist) { Layer = AimLayer };
        aim.Transform.SetPositionAndRotation(mouth + (into * 0.6f), facing);
        var aimBox = aim.AddComponent<BoxCollider>();
        aimBox.Size = new Vector3(2.6f, 3f, 0.1f);
        aimBox.IsTrigger = true;
        return tube;
    }

    /// <summary>How much lower than the mouth the throw target sits for a throw over <paramref name="distance"/> metres.</summary>
    public static float AimCorrection(float distance)
    {
        const float MeanSpeed = 14f;
        const float Gravity = 0.75f * MeanSpeed;
        float lift = 0.18f * Gravity;
        float flight = distance / MeanSpeed;
        float fall = 0.5f * Gravity * flight * flight;
        return lift - fall;
    }

    // ------------------------------------------------------------------ package

    private static SceneObject BuildPackageTemplate(RoomLayout room, SceneObject respawnPoint, RespawnAnimationScript effect)
    {
        var package = SceneObject.CreateTemplate("Package");
        package.AddComponent<MeshFilter>().SharedMesh = PackageMesh;
        package.AddComponent<MeshRenderer>().SharedMaterial = Opaque(new Color(0.7f, 0.55f, 0.35f));
        package.AddComponent<BoxCollider>().Size = PackageSize;
        var body = package.AddComponent<Rigidbody>();
        body.Mass = 0.5f;
        body.IsKinematic = true;
        var walker = package.AddComponent<SplineWalker>();
        walker.Speed = RideSpeed;
        walker.Enabled = false;
        package.AddComponent<XRVelocityInteractor>();
        var grab = package.AddComponent<GrabInteractable>();

        var anchor = new SceneObject("Label Anchor", package.Transform);
        anchor.Transform.LocalPosition = new Vector3(0f, room.PackageLabelHeight, 0f);
        var labelObject = new SceneObject("Label", anchor.Transform);
        var label = labelObject.AddComponent<TextLabel>();
        label.FontSize = 1.1f;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = new Color(1f, 1f, 1f);
        // legible wherever the package is: a line between 3 and 4.5 % of the screen's height
        // (22 to 32 pixels at 720), whole on the screen, on a dark plate
        label.MinScreenLineHeight = 0.03f;
        label.MaxScreenLineHeight = 0.045f;
        label.KeepOnScreen = true;
        label.BackgroundColor = LabelPlate;
        // below the package, over the table or whatever stands in front: held in the hand while
        // the learner aims at the tubes it stays below their labels and the boards
        label.DrawOnTop = true;
        labelObject.AddComponent<EtikettPositionHandler>();

        var script = package.AddComponent<PackageScript>();
        script.PackageLabel = label;
        script.RespawnPoint = respawnPoint;
        script.respawnAnimationScript = effect;
        script.RideEndPosition = room.RideEnd;
        script.OutSound = Sound(package, "Out", 520f, 0.15f);
        script.SpawnSound = Sound(package, "Spawn", 660f, 0.2f);
        walker.EndReached.AddSceneListener(script, nameof(PackageScript.DeactivateWalker));
        grab.SelectEntered.AddSceneListener(script, nameof(PackageScript.onGripStarted));
        grab.SelectExited.AddSceneListener(script, nameof(PackageScript.onReleaseGrip));
        return package;
    }

    // ------------------------------------------------------------------ boards

    // The boards hang in one plane across the room, BoardDepth ahead of the learner's start and
    // facing it, above the tubes and their labels: from the start they fill the top of the view
    // side by side, their lines drawn at least 16 pixels high (capitals) at 1280×720. A canvas
    // unit is a centimetre there, about a pixel at that size; every text is 27 units (capitals of
    // 17 units), light on a dark plate, a line 31.6 units high.
    public const float BoardDepth = 5f;
    public const float BoardScale = 0.01f;
    public const float BoardFont = 27f;
    private const float BoardTop = 4.97f;
    private static readonly Color BoardColor = new(0.06f, 0.08f, 0.12f, 0.96f);
    private static readonly Color BoardText = new(0.96f, 0.97f, 1f);
    private static readonly Color HeaderColor = new(0.1f, 0.28f, 0.55f, 1f);

    private static void BuildNatBoard(RoomLayout room)
    {
        var size = new Vector2(460, 236);
        var board = Board("NAT Table Board", BoardAt(room, -3.66f, size), size, BoardScale, room);
        var title = Text(board, "Title", new Vector2(0, 98), new Vector2(444, 32), BoardFont, TextAnchor.MiddleCenter);
        title.Text = "<b>NAT</b>";
        var headerBack = Panel(board, "Header Background", new Vector2(0, 63), new Vector2(452, 34), HeaderColor);
        var header = Text(board, "Header", new Vector2(0, 63), new Vector2(444, 34), BoardFont, TextAnchor.MiddleLeft);
        var body = Text(board, "Body", new Vector2(0, -37), new Vector2(444, 160), BoardFont, TextAnchor.UpperLeft);
        var display = board.AddComponent<GameDisplayScript>();
        display.header = header;
        display.body = body;
        display.headerBackground = headerBack;
        display.canvas = board.GetComponent<Canvas>();
    }

    private static void BuildStatusBoard(RoomLayout room)
    {
        // two columns: the router and its addresses on the left, its NAT rows on the right
        // (the wall text's empty first line stands beside the title, so the rows line up)
        var size = new Vector2(720, 232);
        var board = Board("Router Status Board", BoardAt(room, 2.36f, size), size, BoardScale, room);
        var header = Text(board, "NAT Header", new Vector2(-180, 97), new Vector2(340, 32), BoardFont, TextAnchor.MiddleLeft);
        header.Text = "<b>Router</b>";
        var ground = Text(board, "Status Ground Text", new Vector2(-180, 13), new Vector2(340, 128), BoardFont, TextAnchor.UpperLeft);
        var wall = Text(board, "Status Wall Text", new Vector2(183, 0), new Vector2(346, 222), BoardFont, TextAnchor.UpperLeft);
        // nothing in the game writes the run status; it would stand on the wall text's empty first line
        var run = Text(board, "Run Status Text", new Vector2(183, 95), new Vector2(346, 32), BoardFont, TextAnchor.MiddleLeft);
        wall.Text = "\n  Client IP     | Port | Ext. Port";
        var status = board.AddComponent<StatusScript>();
        status.statusWallText = wall;
        status.statusGroundText = ground;
        status.runStatusText = run;
        status.NAT_Header = header;

        // Until the first language change the board shows the router's addresses as the scene has them.
        ground.Text = "Inside the Router\n\nRouter (intern): 192.168.0.1\nRouter (extern): 142.67.42.5";
    }

    /// <summary>Where a board of <paramref name="size"/> units hangs: its top at the boards' top line, its centre at <paramref name="x"/>.</summary>
    private static Vector3 BoardAt(RoomLayout room, float x, Vector2 size) =>
        new(x, BoardTop - (size.Y * 0.5f * BoardScale), room.Start.Z + BoardDepth);

    // The gauge stands low on the left, in front of the learner, below the tubes' line of flight.
    private static void BuildSpeedGauge(RoomLayout room)
    {
        var gauge = new SceneObject("Speed Gauge");
        gauge.Transform.Position = new Vector3(-2.25f, 0.62f, room.Start.Z + 2.5f);
        var indicator = gauge.AddComponent<LiveIndicatorScript>();
        indicator.lossSpeed = 2f;
        indicator.CorrectPackagePlacement = 25f;
        indicator.WrongPackagePlacement = 15f;

        var stand = Primitive.Create(PrimitiveType.Cube, gauge.Transform);
        stand.Name = "Stand";
        Strip(stand);
        stand.Transform.LocalPosition = new Vector3(0f, -0.36f, 0.05f);
        stand.Transform.LocalScale = new Vector3(0.08f, 0.52f, 0.08f);
        stand.GetComponent<MeshRenderer>()!.SharedMaterial = Opaque(new Color(0.25f, 0.26f, 0.3f));

        var canvasObject = new SceneObject("Canvas", gauge.Transform);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        var rect = (RectTransform)canvasObject.Transform;
        rect.SizeDelta = new Vector2(260, 170);
        rect.LocalScale = new Vector3(0.005f, 0.005f, 0.005f);
        canvasObject.Transform.Rotation = Facing(gauge.Transform.Position, room);
        canvasObject.AddComponent<Image>().Color = BoardColor;

        var needle = new SceneObject("Needle", canvasObject.Transform);
        var needleRect = needle.AddComponent<RectTransform>();
        needleRect.SizeDelta = new Vector2(8, 100);
        needleRect.Pivot = new Vector2(0.5f, 0f);
        needleRect.LocalPosition = new Vector3(0, -40, 0);
        needle.AddComponent<Image>().Color = new Color(1f, 0.35f, 0.2f);
        needle.Transform.LocalRotation = MathEx.Euler(0f, 0f, 80f);

        var speedText = new SceneObject("SpeedText", canvasObject.Transform);
        var speedRect = speedText.AddComponent<RectTransform>();
        speedRect.SizeDelta = new Vector2(250, 40);
        speedRect.LocalPosition = new Vector3(0, -62, 0);
        var text = speedText.AddComponent<TextLabel>();
        text.FontSize = 26f;
        text.Color = BoardText;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Text = "Speed: 00.0 Mbit/s";
    }

    private static SceneObject Board(string name, Vector3 position, Vector2 size, float scale, RoomLayout room)
    {
        var board = new SceneObject(name);
        var canvas = board.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        var rect = (RectTransform)board.Transform;
        rect.SizeDelta = size;
        rect.Position = position;
        rect.Rotation = Facing(position, room);
        rect.LocalScale = new Vector3(scale, scale, scale);
        board.AddComponent<Image>().Color = BoardColor;
        return board;
    }

    // The boards face the learner's start square on (3D text and canvases read along +z).
    private static Quaternion Facing(Vector3 position, RoomLayout room) => Quaternion.Identity;

    private static Image Panel(SceneObject board, string name, Vector2 at, Vector2 size, Color color)
    {
        var panel = new SceneObject(name, board.Transform);
        var rect = panel.AddComponent<RectTransform>();
        rect.SizeDelta = size;
        rect.LocalPosition = new Vector3(at.X, at.Y, 0f);
        var image = panel.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    private static TextLabel Text(SceneObject board, string name, Vector2 at, Vector2 size, float fontSize, TextAnchor anchor)
    {
        var labelObject = new SceneObject(name, board.Transform);
        var rect = labelObject.AddComponent<RectTransform>();
        rect.SizeDelta = size;
        rect.LocalPosition = new Vector3(at.X, at.Y, 0f);
        var label = labelObject.AddComponent<TextLabel>();
        label.FontSize = fontSize;
        label.Alignment = anchor;
        label.Color = BoardText;
        label.RaycastTarget = false;
        label.WordWrap = false;
        return label;
    }

    // ------------------------------------------------------------------ helpers

    private static SceneObject Box(string name, Vector3 position, Vector3 size, Color color, bool solid)
    {
        var box = Primitive.Create(PrimitiveType.Cube);
        box.Name = name;
        if (!solid)
        {
            Strip(box);
        }

        box.Transform.Position = position;
        box.Transform.LocalScale = size;
        box.GetComponent<MeshRenderer>()!.SharedMaterial = Opaque(color);
        return box;
    }

    private static void LearnerOnly(SceneObject wall) => wall.Layer = LearnerRig.LearnerOnlyLayer;

    // Decoration only: no collider, so nothing stops a package or catches an aim ray.
    private static void Strip(SceneObject decoration)
    {
        foreach (Collider c in decoration.GetComponents<Collider>())
        {
            EngineObject.DestroyImmediate(c);
        }
    }

    private static Material Opaque(Color c) => new(Shader.Standard) { Color = c with { A = 1f } };

    private static Material Transparent(Color c)
    {
        var m = new Material(Shader.Find("Unlit/Transparent") ?? Shader.Standard) { Color = c };
        m.EnableKeyword("_ALPHABLEND_ON");
        return m;
    }

    private static AudioSource Sound(SceneObject owner, string name, float frequency, float seconds)
    {
        var source = owner.AddComponent<AudioSource>();
        source.Clip = Tone(name, frequency, seconds);
        source.SpatialBlend = 1f;
        return GameAudio.Route(source, GameAudio.MainGroup);
    }

    private static readonly Dictionary<string, AudioClip> s_tones = new();

    // A short sine tone with a soft fall.
    private static AudioClip Tone(string name, float frequency, float seconds)
    {
        string key = name + frequency.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (s_tones.TryGetValue(key, out AudioClip? clip) && clip.IsAlive)
        {
            return clip;
        }

        const int Rate = 22050;
        int count = (int)(Rate * seconds);
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            float fall = 1f - (i / (float)count);
            samples[i] = 0.4f * fall * MathF.Sin(2f * MathF.PI * frequency * t);
        }

        clip = AudioClip.FromSamples(name, samples, 1, Rate);
        s_tones[key] = clip;
        return clip;
    }

    private static Mesh? s_rim;
    private static Mesh? s_package;

    // A cylinder whose caps are sub-mesh 1 (the face the learner sees) and whose side is sub-mesh 0.
    private static Mesh RimMesh => s_rim ??= SplitCaps(Primitive.GetMesh(PrimitiveType.Cylinder).Copy());

    private static Mesh PackageMesh => s_package ??= Scaled(Primitive.GetMesh(PrimitiveType.Cube).Copy(), PackageSize);

    private static Mesh SplitCaps(Mesh mesh)
    {
        Vector3[] v = mesh.Vertices;
        int[] tris = mesh.Triangles;
        var side = new List<int>();
        var caps = new List<int>();
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            Vector3 n = Vector3.Cross(v[tris[i + 1]] - v[tris[i]], v[tris[i + 2]] - v[tris[i]]);
            List<int> into = MathF.Abs(Vector3.Normalize(n).Y) > 0.9f ? caps : side;
            into.Add(tris[i]);
            into.Add(tris[i + 1]);
            into.Add(tris[i + 2]);
        }

        mesh.SubMeshCount = 2;
        mesh.SetTriangles(side.ToArray(), 0);
        mesh.SetTriangles(caps.ToArray(), 1);
        mesh.Name = "Rim";
        return mesh;
    }

    private static Mesh Scaled(Mesh mesh, Vector3 scale)
    {
        var vertices = mesh.Vertices;
        for (int i = 0; i < vertices.Length; i++) vertices[i] *= scale;
        mesh.Vertices = vertices;
        mesh.RecalculateBounds();
        mesh.Name = "Package Box";
        return mesh;
    }
}
