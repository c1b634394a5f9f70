using System.Numerics;
using Engine;
using Game.Testing;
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

    private readonly LearnerDriver _learner;

    public RoomEntryTests()
    {
        Host.Host.FrameDelta = Frame;
        _learner = LearnerDriver.Headless(Host.Host);
        GameScenes.Start(Host.Host);
        _learner.Frames(5);
    }

    /// <summary>
    /// Errors of the game. No LRS is set up here, so the statements a room keeps as unsent cannot be
    /// sent again at the next room's start; that is logged and is not what these tests look at.
    /// </summary>
    private string[] GameErrors => Host.Errors.Where(e => !e.StartsWith("[LocalStorageController] Cannot send", StringComparison.Ordinal)).ToArray();

    private static NonXRController Rig => LearnerDriver.Rig;

    private static Transform Eye => LearnerDriver.Eye;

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
        _learner.ClickMenuButton(button);
        EnterWithFrames(index, frame, loadFrame);
        for (int i = 0; i < 4; i++) Host.Host.Step(frame);
        _learner.Seconds(2f);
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
            _learner.ClickMenuButton(button);
            _learner.UntilScene(index, room.Name + " to load");
            _learner.Seconds(3f);
            AssertStanding(index);
            Assert.NotNull(RunController.CurrentRunController);

            _learner.Tap(Key.Escape);
            _learner.UntilScene(MenuScene.BuildIndex, "the menu after Escape in " + room.Name);
            Assert.False(Host.Host.QuitRequested);
            _learner.Frames(5);
        }

        AssertStanding(MenuScene.BuildIndex);
        _learner.Tap(Key.Escape);
        Assert.True(Host.Host.QuitRequested);
        Assert.Empty(GameErrors);
    }

    [Fact]
    public void The_exit_action_quits_in_the_menu_once()
    {
        _learner.Tap(Key.Escape);
        _learner.Tap(Key.Escape);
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
            _learner.ClickMenuButton("Start Table");
            _learner.UntilScene(PlayRooms.TableRoomIndex, "the table room");
            _learner.Seconds(ScriptedRunController.StartDelay + 1f);
            Assert.NotNull(PackageInPlay);

            // Escape twice: the first ends the run, the second finds no run to end
            _learner.Input.Tap(Key.Escape);
            _learner.Frames(1);
            _learner.Input.Tap(Key.Escape);
            _learner.Frames(1);
            Assert.Equal(round, finished);
            Assert.Null(PackageInPlay);
            Assert.Equal(round, Host.InfoLines.Count(l => l == "ExitPerformed Detected"));

            // the menu follows after the exit's delay
            _learner.Seconds(AbortGame.EndRunDelay - 0.1f);
            Assert.Equal(PlayRooms.TableRoomIndex, ActiveIndex);
            _learner.UntilScene(MenuScene.BuildIndex, "the menu within a second after the exit's delay", within: 1f);
            _learner.Frames(5);
        }

        Assert.False(Host.Host.QuitRequested);
    }

    [Fact]
    public void The_exit_action_in_a_play_scene_without_a_run_only_logs()
    {
        _learner.ClickMenuButton("Start Pedestals");
        _learner.UntilScene(PlayRooms.PedestalRoomIndex, "the pedestal room");
        _learner.Frames(3);
        EngineObject.DestroyImmediate(SceneObject.Find("RunController")!);
        Assert.Null(RunController.CurrentRunController);
        _learner.Tap(Key.Escape);
        _learner.Seconds(3f);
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
        _learner.ClickMenuButton("Start Tutorial");
        _learner.UntilScene(PlayRooms.TableRoomIndex, "the tutorial room");
        _learner.Seconds(3f);
        Assert.IsType<RunTutorialController>(RunController.CurrentRunController);
        _learner.Tap(Key.Escape);
        _learner.UntilScene(MenuScene.BuildIndex, "the menu after the tutorial");
        _learner.Frames(5);

        switch (start)
        {
            case "Menu Tube Run":
                // the selector package lands in the tube's mouth
                var selector = SceneObject.FindAllOfType<GrabInteractable>().First(g => g.Name == "SelectorPackage");
                selector.Transform.Position = SceneObject.Find("Menu Tube Run Mouth")!.Transform.Position;
                break;
            case "ChangeScene Run":
                var grabButton = SceneObject.Find("ChangeScene Run")!;
                _learner.WalkTo(grabButton.Transform.Position, 0.5f);
                _learner.LookAt(grabButton.Transform.Position);
                _learner.Click();
                break;
            default:
                _learner.ClickMenuButton(start);
                break;
        }

        _learner.UntilScene(PlayRooms.TableRoomIndex, "the table room after " + start);
        _learner.Seconds(ScriptedRunController.StartDelay + 1f);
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
        _learner.ClickMenuButton(button);
        _learner.UntilScene(index, room.Name + " to load");
        _learner.Frames(5);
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
            foreach (Vector3 point in way) _learner.WalkTo(point, 0.3f, NotInPipe);
            _learner.WalkTo(front, 0.3f, NotInPipe);
            _learner.WalkTo(tube.Position + (tube.Forward * 5f), 1.5f, NotInPipe);

            Vector3 stop = tube.InverseTransformPoint(Eye.Position);
            Assert.True(stop.Z is > -1.3f and < -0.6f && MathF.Abs(stop.X) < 0.2f, $"tube {i}: the walk stopped at {stop} (tube frame)");
            AssertStanding(index);

            _learner.WalkTo(front, 0.3f, NotInPipe);
            foreach (Vector3 point in way.Reverse()) _learner.WalkTo(point, 0.3f, NotInPipe);
            _learner.WalkTo(start, 0.3f, NotInPipe);
        }

        // on through the back wall and a side wall: the learner stays inside
        foreach (Vector3 away in new[] { new Vector3(0f, 0f, room.Back - 10f), new Vector3(room.HalfWidth + 10f, 0f, 0f) })
        {
            _learner.WalkTo(away, 1f);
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
            _learner.WalkTo(tube.Position, 1.5f);
            Vector3 away = Eye.Position - tube.Position;
            float radius = 0.5f * tube.LocalScale.X;
            Assert.True(new Vector2(away.X, away.Z).Length() > radius + 0.25f, $"the learner stands in {name}: {away} from its axis");
            AssertStanding(MenuScene.BuildIndex);
            _learner.WalkTo(start, 0.3f);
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
            _learner.LookAt(point);
            Assert.True(rect.RayHitsRect(LearnerDriver.View), $"the cross-hair is not on {button} at {at}");
            _learner.Click();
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

    /// <summary>Runs frames of <paramref name="frame"/> seconds until the load; the frame after it lasts <paramref name="loadFrame"/>.</summary>
    private void EnterWithFrames(int index, float frame, float loadFrame)
    {
        for (int i = 0; i < 200 && ActiveIndex != index; i++) Host.Host.Step(frame);
        Assert.Equal(index, ActiveIndex);
        Host.Host.Step(loadFrame);
    }
}
