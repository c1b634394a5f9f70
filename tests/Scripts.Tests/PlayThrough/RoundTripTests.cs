using System.Diagnostics;
using System.Reflection;
using Engine;
using Game.Testing;
using Quorvel.xAPI;
using Quorvel.xAPI.Tracking;

/// <summary>
/// The game as a learner comes back to it: menu → room → menu ten times, through the menu's own
/// start buttons and the settings panel's way back, at frame times taken from the clock. Nothing
/// of a left scene may stay: after the tenth round the input system, the scenes and the static
/// events hold what they held after the first, and no action of a left scene fires any more.
/// Every room's tracking session sends to the test LRS.
/// </summary>
public sealed class RoundTripTests : ScriptsTest, IClassFixture<SessionLrsFixture>, IDisposable
{
    private readonly ScriptedInputSource _input = new();
    private readonly LearnerDriver _learner;

    public RoundTripTests(SessionLrsFixture fixture)
    {
        TrackingSettings.Current = new TrackingSettings
        {
            Endpoint = fixture.Lrs.Endpoint,
            Key = fixture.Lrs.Key,
            Secret = fixture.Lrs.Secret,
            BaseIdentifier = "https://xapi.natgame.test/definitions/",
            LearnerEmail = "learner-" + Guid.NewGuid().ToString("N") + "@natgame.test",
        };
        Host.World.Input.Source = _input;
        _learner = new LearnerDriver(_input, RealFrame);
    }

    public new void Dispose()
    {
        TrackingSettings.Reload();
        base.Dispose();
    }

    [Fact]
    public void Ten_rounds_from_the_menu_through_each_room_leave_what_one_round_leaves()
    {
        GameScenes.Start(Host.Host);
        _learner.Seconds(0.2f);
        InputAction firstMenuExit = ActionNamed("Exit");
        var leftActions = new List<InputAction> { firstMenuExit };

        int[] rooms = [PlayRooms.TableRoomIndex, PlayRooms.PedestalRoomIndex, PlayRooms.WalkingRoomIndex];
        Snapshot? afterFirst = null, afterLast = null;
        for (int round = 1; round <= 10; round++)
        {
            int room = rooms[(round - 1) % rooms.Length];
            if (round > 1)
            {
                leftActions.Add(ActionNamed("Exit"));
            }

            _learner.ClickWithCrossHair(StartButton(room).SceneObject);
            _learner.UntilScene(room, "room " + room);
            _learner.Seconds(3f);
            Assert.NotNull(Run.CurrentRun);
            leftActions.Add(ActionNamed("Menu"));

            // The settings panel, opened with its key, leads back to the menu.
            _learner.Tap(KeyNames.Parse(SettingsScreens.MenuActionKey));
            var panel = SceneObject.FindFirstOfType<SettingsPanel>()!;
            Assert.True(panel.SceneObject.ActiveInHierarchy, "the menu key did not open the settings panel");
            _learner.Submit(panel.BackToMenuButton!);
            _learner.UntilScene(GameScenes.MenuIndex, "the menu after room " + room);
            _learner.Seconds(0.5f);

            if (round == 1)
            {
                afterFirst = Snapshot.Take(Host.World);
            }

            afterLast = Snapshot.Take(Host.World);
        }

        Assert.Equal(afterFirst, afterLast);
        Assert.Equal(2, afterLast!.EnabledActions); // this menu's exit and settings actions

        // Actions of left scenes neither are enabled nor fire; those of the menu in front do.
        int leftFired = 0, exitFired = 0;
        foreach (InputAction action in leftActions)
        {
            Assert.False(action.Enabled, action.Name + " of a left scene is still enabled");
            action.Performed += _ => leftFired++;
        }

        ActionNamed("Exit").Performed += _ => exitFired++;
        _learner.Tap(KeyNames.Parse(SettingsScreens.MenuActionKey));
        _learner.Tap(Key.Escape);
        Assert.Equal(0, leftFired);
        Assert.Equal(1, exitFired);
        Assert.Empty(Host.Errors);
    }

    /// <summary>What a round may leave behind, compared as a whole.</summary>
    private sealed record Snapshot(int EnabledActions, int SceneObjects, string StaticEventSubscribers)
    {
        public static Snapshot Take(World world) => new(
            world.Input.EnabledActionCount,
            SceneObject.FindAllOfType<Transform>(includeInactive: true).Length,
            string.Join(", ", StaticEvents().Select(e => $"{e.Name} {e.Count}")));

        private static IEnumerable<(string Name, int Count)> StaticEvents()
        {
            foreach (string name in PlayRoomTest.RunEvents)
            {
                yield return ("Run." + name, Subscribers(typeof(Run), name, null));
            }

            yield return ("Settings.OnSettingChange", Subscribers(typeof(Settings), nameof(Settings.OnSettingChange), null));
            yield return ("LrsController.Quitting", Subscribers(typeof(LrsController), nameof(LrsController.Quitting), null));
            yield return ("Application.Quitting", Subscribers(typeof(Application), nameof(Application.Quitting), null));
            foreach (string name in new[] { "SceneLoaded", "SceneUnloaded", "ActiveSceneChanged", "FirstSceneLoaded" })
            {
                yield return ("SceneManager." + name, Subscribers(typeof(SceneManager), name, null));
            }

            yield return ("Log.Received", Subscribers(typeof(Log), "Received", null));
            yield return ("Learner.OnLoadPlayer", Subscribers(typeof(Quorvel.Learner), nameof(Quorvel.Learner.OnLoadPlayer), Quorvel.Learner.Instance));
            yield return ("Localization.OnLanguageChanged", Localization.Get.OnLanguageChanged.RunTimeListenerCount);
        }

        private static int Subscribers(Type type, string eventName, object? target)
        {
            var flags = BindingFlags.NonPublic | (target is null ? BindingFlags.Static : BindingFlags.Instance);
            FieldInfo field = type.GetField(eventName, flags) ?? throw new InvalidOperationException($"No backing field for {type.Name}.{eventName}");
            return (field.GetValue(target) as Delegate)?.GetInvocationList().Length ?? 0;
        }
    }

    private static InputAction ActionNamed(string name) =>
        SceneObject.FindAllOfType<InputActionEvents>(includeInactive: true)
            .Select(e => e.Action?.Action)
            .Single(a => a?.Name == name)!;

    private static Button StartButton(int room)
    {
        var menu = SceneObject.FindFirstOfType<MenuPanel>()!;
        return (room switch
        {
            PlayRooms.TableRoomIndex => menu.StartGameTableButton,
            PlayRooms.PedestalRoomIndex => menu.StartGamePedestalsButton,
            _ => menu.StartGameWalkingButton,
        })!;
    }

    // Frames as the window paces them: at least a sixtieth of a second, longer when the frame
    // before took longer (the frame of a load, say).
    private readonly Stopwatch _frameClock = new();

    private void RealFrame()
    {
        float dt = _frameClock.IsRunning ? MathF.Max(1f / 60f, (float)_frameClock.Elapsed.TotalSeconds) : 1f / 60f;
        _frameClock.Restart();
        Host.Host.Step(dt);
    }
}
