/*
 * Checks what the learner reads in a play room against a scene stepped by the test host: the speed
 * gauge's number and needle, the highlighted row of the NAT board, and the way labels and sprites
 * turn. The room tests go through StartRoom, which waits for the first package, and then drive the
 * room directly with HandlePackage, SetDataPackage, EndRun or mouse movement. A frame lasts Dt,
 * 0.02 s, so it matters whether an assertion stands before or after a frame is stepped. The last
 * two tests load small scenes of their own instead of a room.
 */
using System.Globalization;
using System.Numerics;
using Engine;

/// <summary>The NAT board, the speed gauge and the label orientation of a play room as the room builds them.</summary>
public class BoardTests : PlayRoomTest
{
    /// <summary>
    /// One frame costs 2 * 0.02 = 0.04, so a speed of 25 becomes 24.96 a frame later and is still
    /// written as 25.0.
    /// </summary>
    private const float RoomLoss = 2f;

    /// <summary>
    /// The callback runs once the room has had a frame but before the delayed start of the run, so
    /// a change to NatTable.Entries made there is in place when the board writes its table.
    /// </summary>
    private ScriptedRun StartRoom(Action? beforeStart = null)
    {
        Host.EnterScene(PlayRooms.PedestalRoomIndex);
        Host.Frames(1);
        beforeStart?.Invoke();
        Host.Until(() => PackageInPlay is not null, "the first package");
        return (ScriptedRun)Run.CurrentRun!;
    }

    private static GameDisplayScript Board => SceneObject.FindFirstOfType<GameDisplayScript>()!;

    private static LiveIndicatorScript Gauge => SceneObject.FindFirstOfType<LiveIndicatorScript>()!;

    // ------------------------------------------------------------------ speed gauge

    // Steps in one frame: c places the package in play correctly, w wrongly, end ends the run. The room's gauge
    // gains 25 for a correct placement, loses 15 for a wrong one and 2 a second, between 0 and 250.
    [Theory]
    [InlineData("c", 25f, 25f - (RoomLoss * Dt), "Speed: 25.0 Mbit/s")]
    [InlineData("c c w", 35f, 35f - (RoomLoss * Dt), "Speed: 35.0 Mbit/s")]
    [InlineData("w", -15f, 0f, "Speed: 00.0 Mbit/s")]
    [InlineData("c w w", -5f, 0f, "Speed: 00.0 Mbit/s")]
    [InlineData("c c c c c c c c c c c", 275f, 250f, "Speed: 250.0 Mbit/s")]
    [InlineData("c c end", 50f, 50f, "Speed: 50.0 Mbit/s")]
    [InlineData("w end", -15f, -15f, "Speed: -15.0 Mbit/s")]
    public void The_gauge_follows_the_placements_clamps_at_the_next_frame_and_freezes_at_the_end(
        string steps, float speedAtOnce, float speedNextFrame, string text)
    {
        // The expected texts use a decimal point, so the culture is pinned for the test and put
        // back even when an assertion throws.
        CultureInfo culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            PlaceAndWatch(steps, speedAtOnce, speedNextFrame, text);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Applies the steps without stepping a frame between them, so speedAtOnce is the plain sum of
    /// gains and losses, and speedNextFrame is what one frame of loss and clamping makes of it.
    /// </summary>
    private void PlaceAndWatch(string steps, float speedAtOnce, float speedNextFrame, string text)
    {
        ScriptedRun run = StartRoom();
        LiveIndicatorScript gauge = Gauge;
        // This frame's loss must not take the gauge below its lower bound: the speed is still 0
        // afterwards, which gives the sums below a known start.
        Host.Frames(1);
        Assert.True(gauge.currentlyRunning);
        Assert.Equal(0f, gauge.CurrentSpeed);
        Quaternion needleBefore = gauge.Needle!.LocalRotation;

        int next = 0; // the scripted package in play
        foreach (string step in steps.Split(' '))
        {
            int belongs = ScriptedRunSceneTests.CorrectTube[next];
            switch (step)
            {
                // Only a correct placement moves on to the next scripted package. In "c w w"
                // package 0 goes in correctly and package 1 wrongly twice: 25 - 15 - 15 = -5.
                case "c": TubeAt(belongs).tube!.HandlePackage(run.packages[next++]); break;
                // The neighbouring tube is never the right one; the modulo wraps from the fifth
                // tube, index 4, back to index 0.
                case "w": TubeAt((belongs + 1) % 5).tube!.HandlePackage(run.packages[next]); break;
                case "end": Controller.EndRun(5); break;
            }
        }

        bool ended = steps.EndsWith("end", StringComparison.Ordinal);
        // No frame has run since the placements, so the sum is not clamped yet: eleven correct
        // ones stand at 275 here and at 250 after the next frame.
        Assert.Equal(speedAtOnce, gauge.CurrentSpeed, 3);
        Assert.Equal(!ended, gauge.currentlyRunning);
        if (ended)
        {
            // Written once more from the speed at the end, then nothing moves.
            Assert.Equal(text, gauge.Text!.Text);
            // A second of frames would cost a running gauge 2 Mbit/s and turn its needle. The
            // needle keeps the rotation it had before the placements, because the run ended before
            // a frame could move it.
            Host.Seconds(1f);
            Assert.Equal(needleBefore, gauge.Needle.LocalRotation);
        }
        else
        {
            Host.Frames(1);
            // The needle sweeps 170 degrees, from 80 at speed 0 to -90 at 250. For 34.96 the
            // fraction is about 0.14 and the angle about 56.2.
            float angle = 80f - (170f * Math.Clamp(speedNextFrame / 250f, 0f, 1f));
            Assert.True(MathEx.Angle(MathEx.Euler(0f, 0f, angle), gauge.Needle.LocalRotation) < 0.01f, $"needle for {speedNextFrame}");
        }

        Assert.Equal(speedNextFrame, gauge.CurrentSpeed, 3);
        Assert.Equal(text, gauge.Text!.Text);
    }

    // ------------------------------------------------------------------ NAT board

    [Fact]
    public void Of_two_nat_rows_with_the_same_external_port_the_first_blinks()
    {
        // Rows 1 and 3 both map port 6053 by the time the run starts and the board writes the table.
        StartRoom(() => NatTable.Entries = NatTable.Entries
            .Select((e, i) => i == 3 ? new NatTableEntry(e.InternalAddress, new Address(IpUtils.ExternalRouterIP, 6053)) : e)
            .ToList());
        GameDisplayScript board = Board;
        // Line i of the string belongs to entry i, with no heading line in front, which is why the
        // entry replaced at index 3 is looked for in rows[3].
        string[] rows = board.NatTableString.Split('\n');
        Assert.EndsWith("6053", rows[1]);
        Assert.EndsWith("6053", rows[3]);
        PackageInPlay!.SetDataPackage(new Package(
            new Address(IpUtils.GetUInt32FromIPAddress("81.12.40.7"), 80), new Address(IpUtils.ExternalRouterIP, 6053)));

        // The hint looks up the row by the external port of the destination. Two rows match here,
        // and the expected text wraps only the first in the colour tag.
        board.OnFeedbackRequested(FeedbackCase.UNKNOWN);
        Host.Frames(1);

        Assert.True(board.isFeedbackActive);
        Assert.Equal(
            rows[0] + "\n<color=\"green\">" + rows[1] + "</color>\n" + string.Join("\n", rows.Skip(2)) + "\n",
            board.body!.Text);
    }

    [Fact]
    public void A_hint_for_an_incoming_port_without_a_nat_row_leaves_the_board_unchanged()
    {
        // Port 6099 is in no row, so although the package is addressed to the router there is
        // nothing to highlight.
        StartRoom();
        GameDisplayScript board = Board;
        PackageInPlay!.SetDataPackage(new Package(
            new Address(IpUtils.GetUInt32FromIPAddress("81.12.40.7"), 80), new Address(IpUtils.ExternalRouterIP, 6099)));

        board.OnFeedbackRequested(FeedbackCase.UNKNOWN);
        // A blink shows its row for one second and the plain table for the next, so 2.5 s would
        // fall into a highlighted phase if one were running.
        Host.Seconds(2.5f);

        Assert.False(board.isFeedbackActive);
        Assert.Equal(board.NatTableString, board.body!.Text);
    }

    [Fact]
    public void The_end_of_the_run_during_a_highlighted_row_shows_the_end_screen_then_the_table_once()
    {
        ScriptedRun run = StartRoom();
        GameDisplayScript board = Board;
        string table = board.NatTableString;
        // The package in play is given incoming data because the first scripted package is
        // outgoing and would highlight nothing.
        PackageInPlay!.SetDataPackage(run.packages[3]); // incoming to port 6053

        board.OnFeedbackRequested(FeedbackCase.UNKNOWN);
        Host.Seconds(0.5f);
        Assert.Contains("<color=\"green\">", board.body!.Text);

        // The menu is due five seconds after this call. The waits below add up to 3.1 s, so the
        // board still exists for the last assertions.
        Controller.EndRun(5);
        Assert.False(board.isFeedbackActive);
        Assert.Equal((GameDisplayScript.EndHeader, ""), (board.header!.Text, board.body.Text));
        Assert.Equal(0f, board.headerBackground!.Color.A);

        // The blink still ends its highlighted second with the plain table, and blinks no more.
        Host.Seconds(0.4f);
        // 0.9 s after the hint: the highlighted second is not over, and the end screen's empty
        // body still stands.
        Assert.Equal("", board.body.Text);
        Host.Seconds(0.2f);
        Assert.Equal(table, board.body.Text);
        Host.Seconds(2.5f);
        Assert.Equal(table, board.body.Text);
        Assert.Equal(GameDisplayScript.EndHeader, board.header.Text);
    }

    // ------------------------------------------------------------------ labels

    [Fact]
    public void The_label_of_a_package_in_play_faces_the_way_the_main_camera_faces()
    {
        // Takes the place of the host's input source before the room starts, so the camera turns
        // by exactly the mouse movement given here.
        var mouse = new ScriptedInputSource();
        Host.World.Input.Source = mouse;
        StartRoom();
        Transform label = PackageInPlay!.PackageLabel!.Transform;
        Transform camera = Camera.Main!.Transform;

        // The learner turns and tilts the view with the mouse (pixels).
        foreach (var (x, y) in new[] { (0f, 0f), (350f, 0f), (-500f, 120f), (200f, -260f) })
        {
            Quaternion before = camera.Rotation;
            mouse.MoveMouse(x, y);
            Host.Frames(2);
            // The first pair does not move the mouse and must leave the view alone; the others
            // must turn it by more than 5 degrees, or the label check would prove nothing.
            Assert.Equal(x != 0f, MathEx.Angle(before, camera.Rotation) > 5f);
            // The label shares the camera's rotation rather than turning back towards it, so the
            // two are compared directly.
            Assert.True(MathEx.Angle(camera.Rotation, label.Rotation) < 0.5f, $"label {label.Rotation} against camera {camera.Rotation}");
        }
    }

    [Fact]
    public void A_label_moves_to_its_parent_centres_its_text_and_takes_up_from_a_tilted_head()
    {
        TextLabel? label = null;
        Transform? head = null;
        Host.Load(_ =>
        {
            var anchor = new SceneObject("Anchor");
            anchor.Transform.Position = new Vector3(1f, 2f, 3f);
            var labelObject = new SceneObject("Label", anchor.Transform);
            // This offset is there to be dropped: with it the label would stand at (1.5, 1.75, 3),
            // but it is expected at the anchor's own position after the first frame.
            labelObject.Transform.LocalPosition = new Vector3(0.5f, -0.25f, 0f);
            label = labelObject.AddComponent<TextLabel>();
            label.Alignment = TextAnchor.UpperLeft;
            labelObject.AddComponent<EtikettPositionHandler>();

            // A head tilted to the side, as a headset can be: the label takes its up direction.
            var camera = new SceneObject("Head") { Tag = Camera.MainCameraTag };
            camera.AddComponent<Camera>();
            camera.Transform.Rotation = MathEx.Euler(10f, 40f, 30f);
            head = camera.Transform;
        });
        Host.Frames(1);

        Assert.Equal(new Vector3(1f, 2f, 3f), label!.Transform.Position);
        Assert.Equal(TextAnchor.MiddleCenter, label.Alignment);
        Assert.Same(label, label.GetComponent<EtikettPositionHandler>()!.tm);
        // The whole rotation is compared, so the 30 degree roll of the head counts as well as the
        // direction it looks in.
        Assert.True(MathEx.Angle(head!.Rotation, label.Transform.Rotation) < 0.5f, $"label {label.Transform.Rotation} against head {head.Rotation}");
    }

    [Fact]
    public void A_sprite_turns_to_look_at_its_transform_every_frame()
    {
        Transform? target = null, sprite = null;
        Host.Load(_ =>
        {
            target = new SceneObject("Target").Transform;
            target.Position = new Vector3(3f, 0f, 4f);
            var spriteObject = new SceneObject("Sprite");
            spriteObject.Transform.Position = new Vector3(0f, 0f, 0f);
            spriteObject.AddComponent<SpriteLookAtTransform>().tf = target;
            sprite = spriteObject.Transform;
        });

        foreach (var at in new[] { new Vector3(3f, 0f, 4f), new Vector3(-2f, 1f, -2f) })
        {
            target!.Position = at;
            Host.Frames(1);
            // The sprite stands at the origin, so the direction to the target is the normalised
            // target position: (3, 0, 4) gives (0.6, 0, 0.8). The second position lies behind the
            // first view and is met after a single frame.
            Assert.True(Vector3.Distance(Vector3.Normalize(at), sprite!.Forward) < 1e-3f, $"facing {sprite.Forward} for {at}");
        }
    }
}
