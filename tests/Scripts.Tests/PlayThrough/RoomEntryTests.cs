using System.Numerics;
using Engine;
using Quorvel.Adapters.EngineXR;

/// <summary>
/// The rooms as a learner meets them: the game starts as it does (its scene registration, the
/// menu first), the learner picks a start with the cross-hair and the left button, the room loads
/// with the long frames a load brings, and the learner stands on its floor, walks into tubes and
/// walls without passing them, and leaves with Escape.
/// </summary>
public class RoomEntryTests : PlayRoomTest
{
    private const float Frame = 1f / 60f;

    private readonly ScriptedInputSource _input = new();

    public RoomEntryTests()
    {
        Host.Host.FrameDelta = Frame;
        Host.World.Input.Source = _input;
        GameScenes.Start(Host.Host);
        Host.Frames(5);
    }

    /// <summary>
    /// Errors of the game. No LRS is set up here, so the statements a room keeps as unsent cannot be
    /// sent again at the next room's start; that is logged and is not what these tests look at.
    /// </summary>
    private string[] GameErrors => Host.Errors.Where(e => !e.StartsWith("[LocalStorageController] Cannot send", StringComparison.Ordinal)).ToArray();

    private static NonXRController Rig => SceneObject.FindFirstOfType<NonXRController>()!;

    private static Transform Eye => Rig.playerCamera!.Transform;

    private static int ActiveIndex => SceneManager.ActiveScene?.BuildIndex ?? -1;

    /// <summary>The menu's start of each play room, by the name of its button.</summary>
    public static TheoryData<string, int, RoomLayout> Rooms => new()
    {
        { "Start Table", PlayRooms.TableRoomIndex, PlayRooms.TableRoom },
        { "Start Pedestals", PlayRooms.PedestalRoomIndex, PlayRooms.PedestalRoom },
        { "Start Walking", PlayRooms.WalkingRoomIndex, PlayRooms.WalkingRoom },
    };

    /// <summary>Every play room with the frame times of its entry: the frames before, and the frame that carries the load.</summary>
    public static TheoryData<string, int, float, float> RoomsWithLongFrames()
    {
        var data = new TheoryData<string, int, float, float>();
        foreach (var (button, index) in new[] { ("Start Table", 1), ("Start Pedestals", 2), ("Start Walking", 3) })
        {
            data.Add(button, index, Frame, 0.25f);
            data.Add(button, index, Frame, 2f);
            data.Add(button, index, 0.25f, 2f); // a slow machine: every frame is long
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(RoomsWithLongFrames))]
    public void Entered_from_the_menu_with_long_frames_the_learner_stands_on_the_floor(string button, int index, float frame, float loadFrame)
    {
        ClickMenuButton(button);
        EnterWithFrames(index, frame, loadFrame);
        for (int i = 0; i < 4; i++) Host.Host.Step(frame);
        Host.Seconds(2f);
        AssertStanding(index);
        Assert.Empty(GameErrors);
    }

    [Theory]
    [MemberData(nameof(Rooms))]
    public void Escape_leaves_each_room_for_the_menu_the_learner_stands_at_the_same_height_each_time_and_escape_in_the_menu_quits(string button, int index, RoomLayout room)
    {
        for (int round = 0; round < 2; round++)
        {
            AssertStanding(MenuScene.BuildIndex);
            ClickMenuButton(button);
            Host.Until(() => ActiveIndex == index, room.Name + " to load");
            Host.Seconds(3f);
            AssertStanding(index);
            Assert.NotNull(RunController.CurrentRunController);

            _input.Tap(Key.Escape);
            Host.Until(() => ActiveIndex == MenuScene.BuildIndex, "the menu after Escape in " + room.Name, 600);
            Assert.False(Host.Host.QuitRequested);
            Host.Frames(5);
        }

        AssertStanding(MenuScene.BuildIndex);
        _input.Tap(Key.Escape);
        Host.Frames(2);
        Assert.True(Host.Host.QuitRequested);
        Assert.Empty(GameErrors);
    }

    [Fact]
    public void The_exit_action_quits_in_the_menu_once()
    {
        _input.Tap(Key.Escape);
        Host.Frames(1);
        _input.Tap(Key.Escape);
        Host.Frames(1);
        Assert.True(Host.Host.QuitRequested);
        Assert.Single(Host.InfoLines, l => l == "ExitPerformed Detected");
    }

    [Fact]
    public void The_exit_action_in_a_play_scene_ends_the_run_once_and_the_next_scene_listens_again()
    {
        int finished = 0;
        Run.RunFinished += (_, _) => finished++;
        for (int round = 1; round <= 2; round++)
        {
            ClickMenuButton("Start Table");
            Host.Until(() => ActiveIndex == PlayRooms.TableRoomIndex, "the table room");
            Host.Seconds(ScriptedRunController.StartDelay + 1f);
            Assert.NotNull(PackageInPlay);

            _input.Tap(Key.Escape);
            Host.Frames(1);
            _input.Tap(Key.Escape);
            Host.Frames(1);
            Assert.Equal(round, finished);
            Assert.Null(PackageInPlay);
            Assert.Equal(round, Host.InfoLines.Count(l => l == "ExitPerformed Detected"));

            // the menu follows after the exit's delay
            Host.Seconds(AbortGame.EndRunDelay - 0.1f);
            Assert.Equal(PlayRooms.TableRoomIndex, ActiveIndex);
            Host.Until(() => ActiveIndex == MenuScene.BuildIndex, "the menu after the exit", 60);
            Host.Frames(5);
        }

        Assert.False(Host.Host.QuitRequested);
    }

    [Fact]
    public void The_exit_action_in_a_play_scene_without_a_run_only_logs()
    {
        ClickMenuButton("Start Pedestals");
        Host.Until(() => ActiveIndex == PlayRooms.PedestalRoomIndex, "the pedestal room");
        Host.Frames(3);
        EngineObject.DestroyImmediate(SceneObject.Find("RunController")!);
        Assert.Null(RunController.CurrentRunController);
        _input.Tap(Key.Escape);
        Host.Seconds(3f);
        Assert.Contains("ExitPerformed Detected", Host.InfoLines);
        Assert.Equal(PlayRooms.PedestalRoomIndex, ActiveIndex);
        Assert.False(Host.Host.QuitRequested);
        Assert.Empty(GameErrors);
    }

    /// <summary>The starts of a play run in the menu, each done as the learner does it.</summary>
    public static TheoryData<string> PlayStarts => new() { "Start Table", "Start Flood", "Menu Tube Run", "ChangeScene Run" };

    [Theory]
    [MemberData(nameof(PlayStarts))]
    public void After_the_tutorial_every_play_start_plays_the_scripted_run(string start)
    {
        ClickMenuButton("Start Tutorial");
        Host.Until(() => ActiveIndex == PlayRooms.TableRoomIndex, "the tutorial room");
        Host.Seconds(3f);
        Assert.IsType<RunTutorialController>(RunController.CurrentRunController);
        _input.Tap(Key.Escape);
        Host.Until(() => ActiveIndex == MenuScene.BuildIndex, "the menu after the tutorial", 600);
        Host.Frames(5);

        switch (start)
        {
            case "Menu Tube Run":
                // the selector package lands in the tube's mouth
                var selector = SceneObject.FindAllOfType<GrabInteractable>().First(g => g.Name == "SelectorPackage");
                selector.Transform.Position = SceneObject.Find("Menu Tube Run Mouth")!.Transform.Position;
                break;
            case "ChangeScene Run":
                var grabButton = SceneObject.Find("ChangeScene Run")!;
                WalkTo(grabButton.Transform.Position, 0.5f);
                LookAt(grabButton.Transform.Position);
                Host.Frames(2);
                _input.PressButton(MouseButton.Left);
                Host.Frames(2);
                _input.ReleaseButton(MouseButton.Left);
                break;
            default:
                ClickMenuButton(start);
                break;
        }

        Host.Until(() => ActiveIndex == PlayRooms.TableRoomIndex, "the table room after " + start);
        Host.Seconds(ScriptedRunController.StartDelay + 1f);
        Assert.Equal(StartArguments.StartMode.RANDOM, StartArguments.Instance!.mode);
        Assert.Empty(SceneObject.FindAllOfType<RunTutorialController>(includeInactive: true));
        Assert.IsType<ScriptedRunController>(RunController.CurrentRunController);
        Assert.IsType<ScriptedRun>(Run.CurrentRun);
        Assert.NotNull(PackageInPlay);
        Assert.Empty(GameErrors);
    }

    [Theory]
    [MemberData(nameof(Rooms))]
    public void Walking_into_any_tube_or_wall_the_learner_is_stopped_outside_it(string button, int index, RoomLayout room)
    {
        ClickMenuButton(button);
        Host.Until(() => ActiveIndex == index, room.Name + " to load");
        Host.Frames(5);
        Vector3 start = Rig.Transform.Position;
        for (int i = 0; i < room.TubeAngles.Length; i++)
        {
            Transform tube = TubeAt(i).Transform;

            // in the tube's frame the pipe runs along +z from its mouth, 0.55 m round
            int frame = 0;
            void NotInPipe()
            {
                Vector3 local = tube.InverseTransformPoint(Eye.Position);
                Assert.False(MathF.Abs(local.X) < 0.55f && MathF.Abs(local.Y) < 0.55f && local.Z > -0.45f,
                    $"frame {frame++}: the eye stands in tube {i} at {local} (tube frame)");
            }

            // round the table or the package waiting in front, to a place before the mouth, then straight in
            float side = tube.Position.X < 0f ? -1.4f : 1.4f;
            Vector3[] way = room.Table ? [new Vector3(side, 0f, 0f), new Vector3(side, 0f, 1.8f)] : [new Vector3(side, 0f, 0f)];
            Vector3 front = tube.Position - (tube.Forward * 2.5f);
            foreach (Vector3 point in way) WalkTo(point, 0.3f, NotInPipe);
            WalkTo(front, 0.3f, NotInPipe);
            WalkTo(tube.Position + (tube.Forward * 5f), 1.5f, NotInPipe);

            Vector3 stop = tube.InverseTransformPoint(Eye.Position);
            Assert.True(stop.Z is > -1.3f and < -0.6f && MathF.Abs(stop.X) < 0.2f, $"tube {i}: the walk stopped at {stop} (tube frame)");
            AssertStanding(index);

            WalkTo(front, 0.3f, NotInPipe);
            foreach (Vector3 point in way.Reverse()) WalkTo(point, 0.3f, NotInPipe);
            WalkTo(start, 0.3f, NotInPipe);
        }

        // on through the back wall and a side wall: the learner stays inside
        foreach (Vector3 away in new[] { new Vector3(0f, 0f, room.Back - 10f), new Vector3(room.HalfWidth + 10f, 0f, 0f) })
        {
            WalkTo(away, 1f);
            Vector3 eye = Eye.Position;
            Assert.InRange(eye.Z, room.Back + 0.2f, room.Front - 0.2f);
            Assert.InRange(eye.X, -room.HalfWidth + 0.2f, room.HalfWidth - 0.2f);
            AssertStanding(index);
        }

        Assert.Empty(GameErrors);
    }

    [Fact]
    public void Walking_into_a_menu_tube_the_learner_is_stopped_outside_it()
    {
        foreach (string name in new[] { "Menu Tube Run", "Menu Tube Tutorial" })
        {
            Transform tube = SceneObject.Find(name)!.Transform;
            Vector3 start = Rig.Transform.Position;
            WalkTo(tube.Position, 1.5f);
            Vector3 away = Eye.Position - tube.Position;
            float radius = 0.5f * tube.LocalScale.X;
            Assert.True(new Vector2(away.X, away.Z).Length() > radius + 0.25f, $"the learner stands in {name}: {away} from its axis");
            AssertStanding(MenuScene.BuildIndex);
            WalkTo(start, 0.3f);
        }
    }

    /// <summary>Buttons of the menu's settings block, which stands turned towards the learner's start.</summary>
    public static TheoryData<string, string, int> TurnedCanvasButtons => new()
    {
        { "Language", "language_german", 1 },
        { "Language", "language_english", 0 },
        { "Game Version", "version_walking", 1 },
        { "Play Mode", "mode_overflow", 3 },
        { "Play Mode", "mode_package_count", 1 },
    };

    [Theory]
    [MemberData(nameof(TurnedCanvasButtons))]
    public void A_click_with_the_cross_hair_on_the_middle_or_near_the_edges_of_a_button_on_the_turned_settings_block_chooses_it(string group, string button, int value)
    {
        var setting = SceneObject.Find("Settings Canvas/" + group)!.GetComponent<MultipleButtonsSetting>()!;
        var rect = (RectTransform)SceneObject.Find("Settings Canvas/" + group + "/" + button)!.Transform;
        foreach (Vector2 at in new[] { new Vector2(0.5f, 0.5f), new Vector2(0.1f, 0.5f), new Vector2(0.9f, 0.5f), new Vector2(0.5f, 0.2f), new Vector2(0.5f, 0.8f) })
        {
            // another choice first, so that every click has something to change
            setting.ButtonClicked(value == 0 ? 1 : 0);
            LayoutRect r = rect.Rect;
            Vector3 point = rect.LocalToWorldPoint(new Vector2(r.XMin + (at.X * r.Width), r.YMin + (at.Y * r.Height)));
            LookAt(point);
            Host.Frames(2);
            Assert.True(rect.RayHitsRect(new Ray(Eye.Position, Eye.Forward)), $"the cross-hair is not on {button} at {at}");
            _input.PressButton(MouseButton.Left);
            Host.Frames(2);
            _input.ReleaseButton(MouseButton.Left);
            Host.Frames(1);
            Assert.True(setting.CurrentValue == value, $"a click at {at} of {button} chose {setting.CurrentValue}");
        }
    }

    // ------------------------------------------------------------------ the learner

    /// <summary>The learner's feet on the floor of the active scene, the eyes at eye height, the view from its camera.</summary>
    private static void AssertStanding(int index)
    {
        Assert.Equal(index, ActiveIndex);
        NonXRController rig = Rig;
        Assert.True(rig.characterController!.IsGrounded, $"the learner is not on the ground at {rig.Transform.Position}");
        Assert.InRange(rig.Transform.Position.Y, -0.01f, 0.02f);
        Assert.InRange(Eye.Position.Y, LearnerRig.EyeHeight - 0.01f, LearnerRig.EyeHeight + 0.02f);
        Assert.Same(rig.playerCamera, Camera.Main);
    }

    /// <summary>Points the cross-hair at a button of the menu panel and clicks it with the left button.</summary>
    private void ClickMenuButton(string name)
    {
        var button = SceneObject.Find("Menu Canvas/" + name)!;
        LookAt(button.Transform.Position);
        Host.Frames(2);
        Assert.True(((RectTransform)button.Transform).RayHitsRect(new Ray(Eye.Position, Eye.Forward)), "the cross-hair is not on " + name);
        _input.PressButton(MouseButton.Left);
        Host.Frames(2);
        _input.ReleaseButton(MouseButton.Left);
        Host.Frames(1);
    }

    /// <summary>Runs frames of <paramref name="frame"/> seconds until the load; the frame after it lasts <paramref name="loadFrame"/>.</summary>
    private void EnterWithFrames(int index, float frame, float loadFrame)
    {
        for (int i = 0; i < 200 && ActiveIndex != index; i++) Host.Host.Step(frame);
        Assert.Equal(index, ActiveIndex);
        Host.Host.Step(loadFrame);
    }

    private void LookAt(Vector3 point)
    {
        Vector3 to = point - Eye.Position;
        float yaw = MathF.Atan2(to.X, to.Z) * MathEx.Rad2Deg;
        float pitch = MathF.Asin(to.Y / to.Length()) * MathEx.Rad2Deg;
        Vector3 forward = Rig.Transform.Forward;
        float dyaw = yaw - (MathF.Atan2(forward.X, forward.Z) * MathEx.Rad2Deg);
        while (dyaw > 180f) dyaw -= 360f;
        while (dyaw < -180f) dyaw += 360f;
        float degreesPerPixel = Host.World.Input.MouseSensitivity * Rig.lookSpeed;
        _input.MoveMouse(dyaw / degreesPerPixel, (pitch - Rig.rotX) / degreesPerPixel);
    }

    /// <summary>Turns towards <paramref name="point"/> (level) and holds W until the learner is there, or as long as the way takes and <paramref name="extra"/> seconds more.</summary>
    private void WalkTo(Vector3 point, float extra, Action? eachFrame = null)
    {
        Vector3 eye = Eye.Position;
        point = point with { Y = eye.Y };
        LookAt(point);
        Host.Frames(2);
        _input.Press(Key.W);
        double end = Host.World.Time.GameTimeAsDouble + (Vector3.Distance(eye, point) / Rig.walkSpeed) + extra;
        while (Host.World.Time.GameTimeAsDouble < end && Vector3.Distance(Eye.Position with { Y = point.Y }, point) > 0.1f)
        {
            Host.Frames(1);
            eachFrame?.Invoke();
        }

        _input.Release(Key.W);
        Host.Frames(2);
    }
}
