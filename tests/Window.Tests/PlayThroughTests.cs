using System.Numerics;
using Engine;
using Game.Testing;
using Quorvel;
using Quorvel.Adapters.EngineXR;

namespace Window.Tests;

/// <summary>
/// The learner's way from the menu into the table room in the real window, with scripted keyboard
/// and mouse: the desktop rig turns towards the table button, the left button clicks it through the
/// cross-hair, and the table room loads in random mode. Screenshots of both are saved (see DocsFolder).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlayThroughTests(WindowFixture w) : IDisposable
{
    private readonly ScriptedInputSource _input = new();

    /// <summary>
    /// Where the screenshots go: the test's output folder, or the repository's docs/ folder when
    /// NATGAME_UPDATE_DOCS=1 is set (that is how the committed pictures are made).
    /// </summary>
    internal static string DocsFolder
    {
        get
        {
            if (Environment.GetEnvironmentVariable("NATGAME_UPDATE_DOCS") != "1")
            {
                var output = Path.Combine(AppContext.BaseDirectory, "screenshots");
                Directory.CreateDirectory(output);
                return output;
            }
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "NatGame.slnx"))) dir = dir.Parent;
            return Path.Combine(dir?.FullName ?? throw new InvalidOperationException("NatGame.slnx not found"), "docs");
        }
    }

    [Fact]
    public void From_the_menu_the_learner_clicks_the_table_button_and_lands_in_the_table_room()
    {
        DeviceSimulator.SwitchedOn = false;
        SceneManager.ClearRegistry();
        // the game's own window size, so the pictures show the game as it is played
        w.Window.Resize(1280, 720);
        var driver = w.Learner(_input);

        int errorsBefore = w.Test.Errors.Length;
        GameScenes.Start(w.Test.Host);
        driver.Frames(5);

        var learner = Learner.Instance!;
        Assert.IsType<NonXRPlayer>(learner.Player);
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);
        Assert.True(SceneObject.Find("Desktop Player/Cross-hair")!.ActiveInHierarchy);
        w.Shot("menu");
        Directory.CreateDirectory(DocsFolder);
        w.Window.FrameAndCapture(1f / 60f, Path.Combine(DocsFolder, "menu.png"));

        // turn towards the table button: the mouse turns the body and tilts the view
        var button = (RectTransform)SceneObject.Find("Menu Canvas/Start Table")!.Transform;
        driver.LookAt(button.LocalToWorldPoint(button.Rect.Center));
        Assert.True(button.RayHitsRect(LearnerDriver.View), "the view does not point at the table button");
        w.Shot("menu-aimed");

        // click it with the left button
        driver.Click();
        driver.UntilScene(PlayRooms.TableRoomIndex, "the table room to load");
        Assert.Equal(StartArguments.StartMode.RANDOM, StartArguments.Instance!.mode);
        Assert.Contains("Loading scene 1", w.Test.InfoLines);

        driver.Frames(30);
        w.Window.FrameAndCapture(1f / 60f, Path.Combine(DocsFolder, "table-room.png"));

        // leaving the run loads the menu again: the kept learner takes the new menu's desktop rig
        driver.EnterScene(MenuScene.BuildIndex);
        driver.Frames(3);
        Assert.Same(learner, Learner.Instance);
        var again = Assert.IsType<NonXRPlayer>(learner.Player);
        Assert.Same(SceneObject.FindFirstOfType<NonXRController>()!.playerCamera, again.GetCamera());
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);
        Assert.Single(SceneObject.FindAllOfType<PersistentContainer>());
        Assert.Empty(w.Test.Errors.Skip(errorsBefore));
    }

    [Fact]
    public void With_the_device_simulator_on_the_menu_holds_the_headset_rig_and_it_stands_as_the_player()
    {
        SceneManager.ClearRegistry();
        DeviceSimulator.SwitchedOn = true;
        var driver = w.Learner(_input);
        int errorsBefore = w.Test.Errors.Length;
        try
        {
            GameScenes.Start(w.Test.Host);
            driver.Frames(5);
            var learner = Learner.Instance!;
            var player = Assert.IsType<PicoPlayerAdapter>(learner.Player);
            Assert.True(learner.IsVR);
            Assert.False(SceneObject.FindFirstOfType<NonXRController>(includeInactive: true)!.Enabled);
            Assert.Same(SceneObject.FindFirstOfType<XRRig>()!.Camera, Camera.Main);
            Assert.Equal(PicoPlayerAdapter.LeftHandName, learner.leftHand!.Name);
            Assert.Equal(PicoPlayerAdapter.RightHandName, learner.rightHand!.Name);
            Assert.Same(player.GetRightHand(), learner.rightHand);
            driver.Frames(30);
            w.Shot("menu-headset");
            Assert.False(SceneObject.Find("Desktop Player/Main Camera/Interaction Point") is { ActiveInHierarchy: true });
            Assert.NotNull(SceneObject.Find("XR Rig/RightHandController/Simulated Right Controller"));
            Assert.Empty(w.Test.Errors.Skip(errorsBefore));
        }
        finally
        {
            DeviceSimulator.SwitchedOn = false;
            XRRuntime.StopSimulation();
        }
    }

    public void Dispose()
    {
        w.Window.Resize(WindowFixture.Width, WindowFixture.Height);
        w.Test.World.Input.Source = w.Window.Input;
        w.Window.Input.UseRealMouse();
        Cursor.LockState = CursorLockMode.None;
        Cursor.Visible = true;
        SceneManager.ClearRegistry();
    }
}
