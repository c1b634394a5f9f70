/*
 * Checks the rules of a run one at a time: when it starts and ends, how tubes judge packages, when
 * letting go counts as a throw, and where a package respawns. Most tests call StartRoom, which
 * records placements and finishes in _events and _finished and waits until the first package has
 * ended its ride; tests about the time before that enter the room themselves. Throws go through
 * the helper Throw, which moves a scripted hand long enough to fill its velocity window. The
 * second class checks that the aim plates follow the aim-assist setting across scene changes.
 */
using System.Globalization;
using System.Numerics;
using Engine;

/// <summary>The run controller's, tube's and package's rules in a play room, one at a time.</summary>
public class RunRulesTests : PlayRoomTest
{
    private readonly List<string> _events = new();
    private int _finished;

    /// <summary>
    /// Subscribes before the first package appears, so no judgement is missed. It adds one handler
    /// each to the two placement events and to RunFinished, and none to RunStarted, which matters
    /// where handlers are counted.
    /// </summary>
    private PackageScript StartRoom(int buildIndex)
    {
        Host.EnterScene(buildIndex);
        Run.CorrectPackagePlacement += (_, e) => _events.Add(e.Type);
        Run.WrongPackagePlacement += (_, e) => _events.Add(e.Type);
        Run.RunFinished += (_, _) => _finished++;
        Host.Until(() => PackageInPlay is { } p && !p.GetComponent<SplineWalker>()!.Enabled, "the first package at the end of its ride");
        return PackageInPlay!;
    }

    [Fact]
    public void A_tube_count_mismatch_stops_the_run_before_it_starts()
    {
        Host.EnterScene(PlayRooms.PedestalRoomIndex);
        int started = 0;
        Run.RunStarted += (_, _) => started++;
        // Leaves four tubes for a run that needs five. The room has not had a frame yet, so the
        // change is there when the controller compares the counts.
        Controller.UiTubes.RemoveAt(4);

        // Longer than the delay before a run starts, so a start that was merely late would be
        // seen.
        Host.Seconds(3f);

        Assert.Contains(Host.Errors, e => e.Contains(RunController.TubeCountMismatch, StringComparison.Ordinal));
        Assert.Equal(0, started);
        Assert.Empty(Controller.CurrentPackages);
    }

    [Fact]
    public void Back_to_the_menu_removes_the_packages_ends_the_run_and_loads_the_menu_at_the_next_frame()
    {
        PackageScript package = StartRoom(PlayRooms.PedestalRoomIndex);

        // The run is finished and the list emptied within the call, but the package object itself
        // goes only with the next frame, hence the two groups of assertions.
        Controller.BackToMainMenu();
        Assert.Equal(1, _finished);
        Assert.Null(Run.CurrentRun);
        Assert.Empty(Controller.CurrentPackages);
        Host.Frames(1);
        Assert.False(package.Exists());
        Host.Frames(3); // the room is left in one frame's load step, the menu built and activated in the next two
        Assert.Equal(0, SceneManager.ActiveScene!.BuildIndex);
        // StartRoom attached one handler to each event except RunStarted, the first in RunEvents.
        // Taking those off must leave zero everywhere, so the room has removed all of its own.
        Assert.Equal([0, 0, 0, 0], RunEvents.Select(HandlerCount).Select((n, i) => n - (i == 0 ? 0 : 1)));
    }

    [Theory]
    [InlineData(5f, 0f, 0)] // the end of the script, then back to the menu before the five seconds are over
    [InlineData(0f, 0f, 0)] // back to the menu twice in one frame
    [InlineData(0f, 0f, 1)] // again a frame later, while the menu load is already on its way
    [InlineData(0f, 1.5f, 0)] // back to the menu, then the exit action
    public void Ending_a_run_twice_finishes_it_once_and_loads_the_menu_once_at_the_sooner_time(float first, float second, int framesBetween)
    {
        PackageScript package = StartRoom(PlayRooms.PedestalRoomIndex);
        var menuLoads = new List<float>();
        SceneManager.SceneLoaded += scene =>
        {
            if (scene.BuildIndex == 0)
            {
                menuLoads.Add(Time.GameTime);
            }
        };

        Controller.EndRun(first);
        Host.Frames(framesBetween);
        // Times are measured from the second call. With delays of 5 and 0 the menu must come
        // within 0 to 0.1 s of it, so a sooner request replaces a later one.
        float secondAt = Time.GameTime;
        Controller.EndRun(second);
        Assert.Equal(1, _finished);
        Assert.Empty(Controller.CurrentPackages);
        Host.Frames(1);
        Assert.False(package.Exists());

        Host.Until(() => menuLoads.Count > 0, "the menu");
        Assert.InRange(menuLoads[0] - secondAt, Math.Min(first, second), Math.Min(first, second) + (5 * Dt)); // the menu's load takes three frames
        // Waits past the longer delay as well, 6 s for the case of 5 and 0, so that a second load
        // still pending would show up in menuLoads.
        Host.Seconds(Math.Max(first, second) + 1f);
        Assert.Single(menuLoads);
        Assert.Equal(1, _finished);
        Assert.Empty(Host.Errors);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    [InlineData(5f)]
    public void Ending_a_run_before_its_delayed_start_goes_to_the_menu_and_the_run_never_starts(float delay)
    {
        Host.EnterScene(PlayRooms.PedestalRoomIndex);
        int started = 0;
        Run.RunStarted += (_, _) => started++;
        Run.RunFinished += (_, _) => _finished++;
        var menuLoads = new List<float>();
        SceneManager.SceneLoaded += scene =>
        {
            if (scene.BuildIndex == 0)
            {
                menuLoads.Add(Time.GameTime);
            }
        };
        // One second is within the delay before the start: the room is loaded but Run.CurrentRun
        // is still null.
        Host.Seconds(1f);
        Assert.Null(Run.CurrentRun);
        // Kept in a local because the lookup finds nothing once the room is gone, while the loop
        // below goes on until the menu is loaded.
        RunController controller = Controller;

        float endedAt = Time.GameTime;
        controller.EndRun(delay);
        var packagesSeen = new List<PackageScript>();
        Host.Until(
            () =>
            {
                // The list is read on each check, so a package that appeared only briefly is
                // caught too; the controller is left alone once it has been removed with its room.
                if (controller.Exists())
                {
                    packagesSeen.AddRange(controller.CurrentPackages);
                }

                return menuLoads.Count > 0;
            },
            "the menu");

        Assert.InRange(menuLoads[0] - endedAt, delay, delay + (5 * Dt)); // the menu's load takes three frames
        Assert.Equal(0, started);
        // No run was started, so there is none to finish and the event stays silent, unlike after
        // ending a running one.
        Assert.Equal(0, _finished);
        Assert.Empty(packagesSeen);
        Assert.Null(Run.CurrentRun);
        Host.Seconds(1f);
        Assert.Single(menuLoads);
        Assert.Empty(Host.Errors);
    }

    [Fact]
    public void A_package_entering_a_tube_while_no_run_is_current_is_removed_without_a_judgement()
    {
        PackageScript package = StartRoom(PlayRooms.PedestalRoomIndex);
        // Ends the run itself instead of calling Controller.EndRun, which would also remove the
        // package that has to enter the tube.
        Run.CurrentRun!.End();
        _finished = 0;

        package.Transform.Position = TubeAt(0).Transform.Position;
        Host.Frames(2);

        Assert.Empty(_events);
        Assert.False(package.Exists());
        Assert.Empty(Host.Errors);
    }

    [Fact]
    public void A_package_taken_in_is_judged_once_even_when_it_reaches_a_second_tube_during_the_delayed_intake()
    {
        PackageScript package = StartRoom(PlayRooms.TableRoomIndex);
        ScriptedRun run = (ScriptedRun)Run.CurrentRun!;

        // Into the WAN tube (correct), then during the 0.6 s the learner grabs it and puts it into Client0.
        package.Transform.Position = TubeAt(4).Transform.Position;
        // Two frames let the tube notice the package. It is now marked with the tube that took it
        // in, but is not judged yet.
        Host.Frames(2);
        Assert.Same(TubeAt(4), package.IntakeTube);
        ScriptedHand hand = ScriptedHand.Make();
        hand.Grab(package);
        // The grab carries the package along with the hand, so it reaches Client0 while the WAN
        // tube's intake is still waiting.
        hand.Transform.Position = TubeAt(0).Transform.Position;
        // Outlasts the 0.6 s. A judgement by Client0 would add a wrong placement to _events.
        Host.Seconds(1f);

        Assert.Equal(["Correct Outgoing"], _events);
        Assert.Equal(1, run.currentPackage);
        Assert.False(package.Exists());
        Assert.Single(Controller.CurrentPackages);
    }

    [Fact]
    public void A_package_made_at_its_source_tube_is_ignored_there_until_its_mute_ends()
    {
        // Does not use StartRoom, because that waits for the end of the ride, when the package has
        // long left its source tube.
        Host.EnterScene(PlayRooms.PedestalRoomIndex);
        Run.CorrectPackagePlacement += (_, e) => _events.Add(e.Type);
        Run.WrongPackagePlacement += (_, e) => _events.Add(e.Type);
        Host.Until(() => PackageInPlay is not null, "the first package");
        PackageScript package = PackageInPlay!;
        package.GetComponent<SplineWalker>()!.Enabled = false;

        // With the ride switched off the package stays inside tube 1, its source. Nothing is
        // judged at 0.9 s, and by 1.1 s the mute is over.
        Host.Seconds(0.9f);
        Assert.Empty(_events);
        Host.Seconds(0.2f);
        package.Transform.Position = TubeAt(1).Transform.Position + new Vector3(0f, 2f, 0f);
        // A frame spent 2 m above the tube ends the contact, so that coming back counts as a new
        // entry. The package is outgoing, so its own source tube is a wrong placement.
        Host.Frames(1);
        package.Transform.Position = TubeAt(1).Transform.Position;
        Host.Frames(2);
        Assert.Equal(["Wrong Outgoing"], _events);
    }

    [Theory]
    [InlineData(0.5f, 10f)]
    [InlineData(2f, 14f)]
    [InlineData(2.5f, 16f)]
    [InlineData(3f, 18f)]
    [InlineData(5f, 18f)]
    public void The_throw_speed_follows_the_hand_speed(float handSpeed, float throwSpeed)
    {
        // Between 2 and 3 m/s the throw gains 4 m/s for each 1 m/s of the hand, so 2.5 gives 14 +
        // 0.5 * 4 = 16. From 3 m/s on it stays at 18.
        PackageScript package = StartRoom(PlayRooms.PedestalRoomIndex);
        int thrown = 0;
        package.PackageThrown += (_, _) => thrown++;

        Throw(package, TubeAt(2).Transform.Position, handSpeed);

        Assert.Equal(throwSpeed, package.tempThrowSpeed, 3);
        Assert.Equal(handSpeed >= 0.1f ? 1 : 0, thrown);
        Assert.True(package.kinematicPrecisionThrow);
    }

    [Fact]
    public void A_throw_at_two_metres_per_second_aims_1_89_m_above_the_nearest_target()
    {
        PackageScript package = StartRoom(PlayRooms.PedestalRoomIndex);
        Transform target = PossibleThrowTargets.targets.list[2];

        Throw(package, TubeAt(2).Transform.Position, 2f);

        // The point aimed at lies above the target, not on it, and 14 is the throw speed for a
        // hand at 2 m/s.
        Vector3 aim = target.Position + new Vector3(0f, 1.89f, 0f);
        Vector3 expected = Vector3.Normalize(aim - package.Transform.Position) * 14f;
        // 0.3 on a length of 14 allows the direction to be off by a little over one degree. No
        // frame runs after the release, so the package is still where the throw was worked out.
        Assert.True(Vector3.Distance(expected, package.tempThrowVector) < 0.3f, $"{expected} against {package.tempThrowVector}");
    }

    [Theory]
    [InlineData(0.05f, true)]
    [InlineData(1.0f, false)]
    public void A_slow_release_drops_the_package_without_a_throw(float handSpeed, bool atTube)
    {
        PackageScript package = StartRoom(PlayRooms.PedestalRoomIndex);
        int thrown = 0;
        package.PackageThrown += (_, _) => thrown++;
        // The two cases fail for different reasons: 0.05 m/s is too slow even towards a tube,
        // while 1 m/s would be enough towards a tube but not in this direction.
        Vector3 toward = atTube ? TubeAt(2).Transform.Position : package.Transform.Position + new Vector3(0f, 0f, -5f);

        Throw(package, toward, handSpeed);

        Assert.Equal(0, thrown);
        Assert.False(package.kinematicPrecisionThrow);
        // A dropped package is handed back to physics and falls, instead of being moved along an
        // assisted flight.
        Assert.False(package.packageRigidbody!.IsKinematic);
    }

    [Fact]
    public void A_throw_without_targets_logs_the_fault_and_keeps_nothing_of_the_earlier_flight()
    {
        PackageScript package = StartRoom(PlayRooms.PedestalRoomIndex);
        // Five metres per second counts as a throw even away from the tubes. It leaves a vector
        // behind, which the second throw must not reuse.
        Throw(package, package.Transform.Position + new Vector3(0f, 0.2f, -3f), 5f);
        Assert.NotEqual(Vector3.Zero, package.tempThrowVector);
        // The exact comparison works because a respawn puts the package precisely on its respawn
        // point.
        Host.Until(() => package.RespawnPoint!.Transform.Position == package.Transform.Position, "the respawn");
        // The targets are static, but the base class makes a new set for each test, so emptying
        // the list here stays within this one.
        PossibleThrowTargets.targets.list.Clear();

        Throw(package, TubeAt(2).Transform.Position, 2f);

        Assert.Contains(PackageScript.NoTargetMessage, Host.Errors);
        Assert.Equal(Vector3.Zero, package.tempThrowVector);
    }

    [Fact]
    public void The_room_bounds_of_one_room_do_not_carry_into_the_next()
    {
        Host.EnterScene(PlayRooms.WalkingRoomIndex);
        Assert.Equal(PlayRooms.WalkingRoom.HalfWidth + 0.5f, WallScript.XHigh);
        Assert.Equal(-1f, WallScript.YLow);

        Host.Load(_ =>
        {
            var wall = new SceneObject("Only Wall");
            wall.Transform.Position = new Vector3(3f, 0f, 0f);
            // This wall sets one bound. The others must fall back to infinity, meaning no limit on
            // that side, rather than keep the walking room's values.
            wall.AddComponent<WallScript>().BoundaryConfig = new BoundaryConfig { XHigh = true };
        });

        Assert.Equal(3f, WallScript.XHigh);
        Assert.Equal(float.NegativeInfinity, WallScript.XLow);
        Assert.Equal(float.NegativeInfinity, WallScript.YLow);
        Assert.Equal(float.PositiveInfinity, WallScript.ZHigh);
    }

    [Fact]
    public void A_package_just_beyond_a_bound_respawns_and_one_exactly_on_it_does_not()
    {
        PackageScript package = StartRoom(PlayRooms.PedestalRoomIndex);
        int respawns = 0;
        package.PackageRespawn += (_, _) => respawns++;

        package.Transform.Position = new Vector3(WallScript.XHigh, 1f, 0f);
        Host.Frames(1);
        Assert.Equal(0, respawns);

        package.Transform.Position = new Vector3(WallScript.XHigh + 0.01f, 1f, 0f);
        Host.Frames(1);
        Assert.Equal(1, respawns);
        Assert.Equal(package.RespawnPoint!.Transform.Position, package.Transform.Position);
    }

    [Theory]
    [InlineData(5, 6000, "  192.168.0.9 |      5     |   6000\n", "  192.168.0.9 |   5    |   6000\n")]
    [InlineData(99, 6001, "  192.168.0.9 |      99     |   6001\n", "  192.168.0.9 |   99    |   6001\n")]
    [InlineData(100, 6002, "  192.168.0.9 |     100     |   6002\n", "  192.168.0.9 |   100   |   6002\n")]
    public void Board_and_status_rows_put_the_extra_space_of_short_ports_on_their_own_side(int port, int external, string boardRow, string statusRow)
    {
        var entry = new NatTableEntry(
            new Address(IpUtils.GetUInt32FromIPAddress("192.168.0.9"), (ushort)port),
            new Address(IpUtils.ExternalRouterIP, (ushort)external));

        // Ports below 100 get one extra space: the board puts it before the number (6 and 5 spaces
        // around 99), the status row after it (3 and 4). From 100 on both sides are equal, 5 and 5
        // or 3 and 3.
        Assert.Equal(boardRow, GameDisplayScript.FormatRow(entry));
        Assert.Equal(statusRow, StatusScript.FormatRow(entry));
    }

    [Theory]
    [InlineData(125f, 0f, -5f, "Speed: 125.0 Mbit/s")]
    [InlineData(-20f, -50f, 80f, "Speed: -20.0 Mbit/s")]
    [InlineData(12.34f, 0f, null, "Speed: 12.3 Mbit/s")]
    [InlineData(5f, 0f, null, "Speed: 05.0 Mbit/s")]
    public void The_gauge_turns_its_needle_and_formats_its_speed(float speed, float min, float? angle, string text)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Host.Load(_ => new SceneObject("Gauge").AddComponent<LiveIndicatorScript>());
        var gauge = SceneObject.FindFirstOfType<LiveIndicatorScript>()!;
        gauge.Needle = new SceneObject("Needle").Transform;
        gauge.minSpeed = min;
        gauge.CurrentSpeed = speed;

        // At 125, half of 250, the needle stands at 80 - 85 = -5. At -20 it rests at 80 although
        // minSpeed is -50, so the minimum does not shift the scale. Cases without an angle check
        // the text alone.
        gauge.CalculateNeedleRotation();

        Assert.Equal(text, gauge.GenerateIndicatorText());
        if (angle is { } expected)
        {
            Assert.True(MathEx.Angle(MathEx.Euler(0f, 0f, expected), gauge.Needle.LocalRotation) < 0.01f);
        }
    }

    /// <summary>
    /// Leaves the package as it is right after letting go, with no frame run since. The target
    /// point must differ from the package's position, or there is no direction to normalise.
    /// </summary>
    private void Throw(PackageScript package, Vector3 toward, float speed)
    {
        // A second throw in the same test uses the hand again instead of adding another to the
        // scene.
        ScriptedHand hand = SceneObject.FindFirstOfType<ScriptedHand>() ?? ScriptedHand.Make();
        hand.Grab(package);
        hand.velocity = Vector3.Normalize(toward - package.Transform.Position) * speed;
        // Twelve steps are more than the eight the sampler averages, so the jump to the package
        // has left the window and the mean is the requested speed.
        Host.Frames(12);
        hand.Release();
    }
}

/// <summary>The aim-assist setting switches the rooms' aim plates.</summary>
public class AimAssistTests : PlayRoomTest
{
    /// <summary>
    /// The setting is changed while a room is loaded and again after it was left, because the
    /// plates react to the change itself and not only on entering.
    /// </summary>
    [Fact]
    public void The_aim_plates_are_there_exactly_while_aim_assist_is_on()
    {
        Host.Load(_ =>
        {
            // Settings sits under the persistent container, so it outlives this scene and
            // Settings.Instance can still be used in the room and back in the menu.
            var container = new SceneObject("Persistent");
            container.AddComponent<PersistentContainer>();
            new SceneObject("Settings", container.Transform).AddComponent<Settings>();
        }, "Menu");
        Host.Frames(1);
        Host.EnterScene(PlayRooms.PedestalRoomIndex);
        Host.Frames(1);
        SceneObject plates = SceneObject.Find("Aim Assist")!;
        Assert.True(plates.ActiveSelf);

        Settings.Instance!.AimAssist = Settings.AimAssistMode.OFF;
        // No frame is stepped between the change and the check, so the plates must be switched
        // within the assignment.
        Assert.False(plates.ActiveSelf);
        Settings.Instance.AimAssist = Settings.AimAssistMode.ON;
        Assert.True(plates.ActiveSelf);

        Host.EnterScene(0);
        Host.Frames(1);
        // The room and its plates are gone by now; a handler they had left on the setting would be
        // called here and could log an error.
        Settings.Instance.AimAssist = Settings.AimAssistMode.OFF;
        Assert.Empty(Host.Errors);
    }
}
