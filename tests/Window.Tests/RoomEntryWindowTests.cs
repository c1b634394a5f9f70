using System.Numerics;
using Engine;
using Engine.Desktop;
using Game.Testing;
using Quorvel.Adapters.EngineXR;

namespace Window.Tests;

/// <summary>
/// The game started as its start script starts it (its scenes registered, the menu first, frames
/// timed by the real clock), each play room entered from the menu with the cross-hair and the left
/// button, and the picture checked: the room's floor lies where a learner standing on it at eye
/// height sees it, and Escape brings the menu back.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RoomEntryWindowTests : IDisposable
{
    private readonly WindowFixture w;
    private readonly ScriptedInputSource _input = new();
    private readonly IDisposable _folders;

    public RoomEntryWindowTests(WindowFixture fixture)
    {
        w = fixture;

        // The rooms keep the statements they could not send in the game's folders; this test's own
        // folders keep them from the rooms of the window tests after it.
        _folders = w.OwnFolders("room-entry");
    }

    public static TheoryData<string, int> Rooms => new()
    {
        { "Start Table", PlayRooms.TableRoomIndex },
        { "Start Pedestals", PlayRooms.PedestalRoomIndex },
        { "Start Walking", PlayRooms.WalkingRoomIndex },
    };

    private static int ActiveIndex => SceneManager.ActiveScene?.BuildIndex ?? -1;


    [Fact]
    public void Each_room_entered_from_the_menu_shows_its_floor_at_eye_height_and_escape_brings_the_menu_back()
    {
        DeviceSimulator.SwitchedOn = false;
        SceneManager.ClearRegistry();
        var learner = w.Learner(_input, realClock: true);
        int errorsBefore = w.Test.Errors.Length;

        GameScenes.Start(w.Test.Host);
        learner.Frames(10);
        Assert.Equal(MenuScene.BuildIndex, ActiveIndex);

        foreach (var (button, index) in Rooms.Select(r => ((string)r[0], (int)r[1])))
        {
            // the cross-hair on the room's button, one click
            learner.ClickMenuButton(button);
            learner.UntilScene(index, button + " to load its room");
            learner.Frames(90);

            RoomLayout room = index switch
            {
                PlayRooms.TableRoomIndex => PlayRooms.TableRoom,
                PlayRooms.PedestalRoomIndex => PlayRooms.PedestalRoom,
                _ => PlayRooms.WalkingRoom,
            };
            ScreenImage shot = w.Shot("room-entry-" + room.Name);
            AssertStandingInRoom(shot, room);

            learner.Tap(Key.Escape);
            learner.UntilScene(MenuScene.BuildIndex, "the menu after Escape in " + room.Name);
            learner.Frames(10);
            Assert.Equal(MenuScene.BuildIndex, ActiveIndex);
        }

        Assert.False(w.Test.Host.QuitRequested);
        // no LRS is set up here: statements kept from a room cannot be sent again at the next start
        string[] errors = w.Test.Errors.Skip(errorsBefore).Where(e => !e.StartsWith("[LocalStorageController] Cannot send", StringComparison.Ordinal)).ToArray();
        Assert.Empty(errors);
    }

    /// <summary>
    /// Down columns of the picture between the tubes: the far wall, then, where the base of the far
    /// wall lies for eyes at eye height above the floor, the floor in the room's floor colour. A
    /// learner who fell through sees the camera's plain background instead, one sunk into the floor
    /// sees the wall's base too high.
    /// </summary>
    private static void AssertStandingInRoom(ScreenImage shot, RoomLayout room)
    {
        var background = new Color(0.12f, 0.14f, 0.18f);
        int plain = 0, samples = 0;
        for (int y = 0; y < shot.Height; y += 8)
        {
            for (int x = 0; x < shot.Width; x += 8, samples++)
            {
                if (Distance(shot[x, y], background) < 0.02f) plain++;
            }
        }

        Assert.True(plain < samples / 4, $"{plain} of {samples} samples show the plain background: the learner is not in {room.Name}");

        int middle = shot.Height / 2;
        float tanHalf = MathF.Tan(70f * 0.5f * MathEx.Deg2Rad);
        float depth = room.Front - 0.05f;
        int expected = middle + (int)MathF.Round(LearnerRig.EyeHeight / depth / tanHalf * (shot.Height / 2f));

        // The columns 12.6 degrees left and right of the view's middle, between the tubes. A package
        // on its ride may stand in one of them (how far it got depends on the real frame times);
        // the wall's base and the floor are seen in the other at the same height.
        var found = new List<string>();
        foreach (float at in new[] { 0.4f, 0.6f })
        {
            int column = (int)(shot.Width * at);
            // the strongest change of brightness between the middle and well below the expected edge
            int edge = -1;
            float strongest = 0f;
            for (int y = middle + 4; y < middle + 120 && y + 2 < shot.Height; y++)
            {
                float change = MathF.Abs(Brightness(shot[column, y + 2]) - Brightness(shot[column, y - 2]));
                if (change > strongest)
                {
                    strongest = change;
                    edge = y;
                }
            }
            // below the edge: the room's floor, told by its strongest colour channel
            Color floor = shot[column, Math.Clamp(edge + 15, 0, shot.Height - 1)];
            found.Add($"column {column}: change {strongest:0.00} at {edge}, floor {Dominant(floor)}");
            if (strongest > 0.05f && Math.Abs(edge - expected) <= 5 && Dominant(floor) == Dominant(room.FloorColor))
            {
                return;
            }
        }
        Assert.Fail($"no floor edge at {expected} ± 5 in the floor colour {Dominant(room.FloorColor)} in {room.Name}: " + string.Join("; ", found));
    }

    private static float Brightness(Color c) => (c.R + c.G + c.B) / 3f;

    private static float Distance(Color a, Color b) => MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));

    private static char Dominant(Color c) => c.R >= c.G && c.R >= c.B ? 'R' : c.G >= c.B ? 'G' : 'B';

    public void Dispose()
    {
        _folders.Dispose();
        w.Test.World.Input.Source = w.Window.Input;
        w.Window.Input.UseRealMouse();
        Cursor.LockState = CursorLockMode.None;
        Cursor.Visible = true;
        SceneManager.ClearRegistry();
    }
}
