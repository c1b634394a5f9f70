/*
 * Checks which tube, board row and label line react to a hint, and how a placement ends those
 * reactions. The tests start a scripted run through StartRoom, choose a package by its number in
 * the script, and call OnFeedbackRequested or the tube's HandlePackage directly, so no package has
 * to fly. Blink phases are then read at times between their changes. The last test checks that the
 * static run events keep no handlers of a room that was left.
 */
using Engine;

/// <summary>Hints and placement feedback of tubes, packages and the NAT board in a play room.</summary>
public class PlacementFeedbackTests : PlayRoomTest
{
    /// <summary>
    /// Returns as soon as the package exists, which may be during its ride; the tests here need its
    /// data and label, not its place.
    /// </summary>
    private PackageScript StartRoom(int buildIndex = PlayRooms.PedestalRoomIndex)
    {
        Host.EnterScene(buildIndex);
        Host.Until(() => PackageInPlay is not null, "the first package");
        return PackageInPlay!;
    }

    /// <summary>
    /// Numbers count from 1 as in the script, so Scripted(4) is packages[3]. A run must be current.
    /// </summary>
    private static Package Scripted(int number) => ((ScriptedRun)Run.CurrentRun!).packages[number - 1];

    [Theory]
    [InlineData(1, 4)] // outgoing: the WAN tube only
    [InlineData(2, 0)] // internal to 192.168.0.2
    [InlineData(4, 2)] // incoming to 142.67.42.5:6053: Client2 (192.168.0.4), not the WAN tube
    [InlineData(8, 0)] // incoming to port 6054
    public void Exactly_the_tube_a_package_belongs_in_is_relevant_for_a_hint(int number, int tube)
    {
        PackageScript package = StartRoom();
        package.SetDataPackage(Scripted(number));

        // Asking all five tubes shows both that the right one answers and that no other does.
        Assert.Equal([tube], Enumerable.Range(0, 5).Where(i => TubeAt(i).IsFeedbackRelevantForThisSceneObject()));
    }

    [Fact]
    public void With_no_package_in_play_no_tube_blinks()
    {
        StartRoom();
        // Ending the run empties the list of packages at once, while the delay of five seconds
        // keeps the room and its tubes loaded for the hint.
        Controller.EndRun(5);

        TubeAt(4).OnFeedbackRequested(FeedbackCase.UNKNOWN);

        Assert.False(TubeAt(4).isFeedbackActive);
        Assert.DoesNotContain("Enum_Fade activated", Host.InfoLines);
    }

    [Fact]
    public void A_correct_placement_lights_the_rim_green_for_a_second_and_ends_the_tube_blink_a_wrong_one_red()
    {
        PackageScript package = StartRoom();
        TubeScript wan = TubeAt(4);
        // The rim's second material slot shows the result; slot 0 keeps its default, as the last
        // assertion checks.
        Material? plain = wan.RimRenderer!.SharedMaterials[1];
        wan.OnFeedbackRequested(FeedbackCase.UNKNOWN);
        Assert.True(wan.isFeedbackActive);
        Assert.Equal(wan.accentColor, wan.TubeLabel!.Color);

        // The first package is outgoing and belongs in the WAN tube. The colour and the end of the
        // blink are checked before a frame has run, so both happen within this call.
        wan.tube!.HandlePackage(package.GetDataPackage()!);
        Assert.Same(wan.GreenMaterial, wan.RimRenderer.SharedMaterials[1]);
        Assert.False(wan.isFeedbackActive);
        Host.Seconds(0.9f);
        Assert.Same(wan.GreenMaterial, wan.RimRenderer.SharedMaterials[1]);
        // Now 1.1 s after the placement, past the one second of green that was still showing at
        // 0.9 s.
        Host.Seconds(0.2f);
        Assert.Same(plain, wan.RimRenderer.SharedMaterials[1]);

        TubeScript client = TubeAt(0);
        // The same outgoing package given to a client tube is a wrong placement.
        client.tube!.HandlePackage(Scripted(1));
        Assert.Same(client.RedMaterial, client.RimRenderer!.SharedMaterials[1]);
        Assert.Same(client.RimRenderer.SharedMaterials[0], client.defaultMaterialSet[0]);
    }

    [Fact]
    public void The_nat_board_blinks_the_row_of_an_incoming_package_until_a_correct_placement()
    {
        PackageScript package = StartRoom();
        var board = SceneObject.FindFirstOfType<GameDisplayScript>()!;
        string table = board.NatTableString;
        package.SetDataPackage(Scripted(4));

        board.OnFeedbackRequested(FeedbackCase.UNKNOWN);
        Host.Frames(1);

        string[] rows = table.Split('\n');
        string highlighted = rows[0] + "\n<color=\"green\">" + rows[1] + "</color>\n" + string.Join("\n", rows.Skip(2)) + "\n";
        Assert.Equal(highlighted, board.body!.Text);
        // The row is highlighted for one second and plain for the next: the checks fall at about
        // 0.5 s (highlighted), 1.5 s (plain) and 2.5 s (highlighted).
        Host.Seconds(0.5f);
        Assert.Equal(highlighted, board.body.Text);
        Host.Seconds(1f);
        Assert.Equal(table, board.body.Text);
        Host.Seconds(1f);
        Assert.Equal(highlighted, board.body.Text);

        // Package 4 belongs in tube 2. The placement comes during a highlighted phase, so the
        // plain table must be restored at once and not at the next change.
        TubeAt(2).tube!.HandlePackage(Scripted(4));
        Assert.Equal(table, board.body.Text);
        Assert.False(board.isFeedbackActive);
    }

    [Fact]
    public void A_hint_for_a_package_that_is_not_incoming_leaves_the_board_unchanged()
    {
        // The package in play is the first of the script, which is outgoing, so no row of the
        // table applies to it.
        StartRoom();
        var board = SceneObject.FindFirstOfType<GameDisplayScript>()!;

        board.OnFeedbackRequested(FeedbackCase.UNKNOWN);

        Assert.False(board.isFeedbackActive);
        Assert.Equal(board.NatTableString, board.body!.Text);
    }

    [Fact]
    public void A_package_blinks_its_destination_line_green_and_orange()
    {
        PackageScript package = StartRoom();
        string[] lines = package.PackageLabel!.Text.Split('\n');

        package.OnFeedbackRequested(FeedbackCase.UNKNOWN);

        Assert.Equal(lines[0] + "\n<color=\"green\">" + lines[1] + "</color>", package.PackageLabel.Text);
        // Just over a second, so the first colour change has happened and the next has not.
        Host.Seconds(1.01f);
        Assert.Equal(lines[0] + "\n<color=#FF8A00>" + lines[1] + "</color>", package.PackageLabel.Text);
        Assert.Equal("Source: 192.168.0.3:81\nDestination: 69.63.176.15:81", string.Join("\n", lines));
    }

    [Fact]
    public void After_leaving_a_room_without_ending_its_run_a_placement_reaches_only_the_new_controller_once()
    {
        // This run is left without EndRun, so its controller has to take its handlers off the
        // static events when the room goes.
        StartRoom(PlayRooms.PedestalRoomIndex);
        Host.EnterScene(PlayRooms.WalkingRoomIndex);
        PackageScript package = StartRoom(PlayRooms.WalkingRoomIndex);
        var run = (ScriptedRun)Run.CurrentRun!;

        TubeAt(4).tube!.HandlePackage(package.GetDataPackage()!);

        // One step forward means one controller handled the placement. The list holds two
        // packages: the first, which never entered a tube as an object, and the one that follows
        // it.
        Assert.Equal(1, run.currentPackage);
        Assert.Equal(2, Controller.CurrentPackages.Count);

        // Every handler left on the run events belongs to a component of the room now loaded.
        foreach (string name in RunEvents)
        {
            // A field-like event has a private static field of the same name, which is null when
            // nobody is subscribed; the empty list then skips the loop.
            var field = typeof(Run).GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
            foreach (Delegate handler in (field.GetValue(null) as Delegate)?.GetInvocationList() ?? [])
            {
                // This also rejects handlers that are not component methods, so the test must not
                // subscribe lambdas of its own to these events.
                Component owner = Assert.IsAssignableFrom<Component>(handler.Target);
                Assert.True(owner.IsAlive && owner.SceneObject.Scene?.Name == PlayRooms.WalkingRoomName, $"{name}: {owner}");
            }
        }
    }
}
