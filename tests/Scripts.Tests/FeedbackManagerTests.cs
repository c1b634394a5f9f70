/*
 * Checks when the feedback manager asks its channels for a hint: after ten seconds without a
 * correct placement or after three wrong ones, and not again while a hint is active. LoadPlayScene
 * builds the manager and one recording channel of each kind, runs a frame and then starts a run;
 * Wrong and Correct play packages into that run's tubes. Placements and run events change the
 * manager's counters at once, whereas hints that fall due go out during a frame. Tests therefore
 * step the host before they look at what a channel received.
 */
using Engine;

public class FeedbackManagerTests : ScriptsTest
{
    private FeedbackManager _manager = null!;
    private TestChannel _package = null!;
    private TestChannel _table = null!;
    private TestChannel _tube = null!;
    private TestChannel _other = null!;
    private Run _run = null!;

    private void LoadPlayScene(Action<FeedbackManager>? configure = null)
    {
        Host.Load(_ =>
        {
            var managerObject = new SceneObject("Feedback") { Tag = "FeedbackManager" };
            _manager = managerObject.AddComponent<FeedbackManager>();
            // Runs before the first frame, so a test can change thresholds before the manager
            // starts to count.
            configure?.Invoke(_manager);
            _package = TestChannel.Make("Package", FeedbackChannelKind.Package);
            _table = TestChannel.Make("NatBoard", FeedbackChannelKind.NatTable);
            _tube = TestChannel.Make("Tube", FeedbackChannelKind.Tube);
            _other = TestChannel.Make("Other", FeedbackChannelKind.Other);
        });
        Host.Frames(1);
        _run = new Run(5);
        _run.Start();
    }

    /// <summary>
    /// The same outbound package counts as wrong in the first tube and as correct in the last. Both
    /// helpers use the run started by LoadPlayScene, even after a test has started another one.
    /// </summary>
    private void Wrong() => _run.Tubes[0].HandlePackage(ToInternet());

    private void Correct() => _run.Tubes[^1].HandlePackage(ToInternet());

    private static Package ToInternet() =>
        new(new Address(IpUtils.GetUInt32FromIPAddress("192.168.0.2"), 80), new Address(IpUtils.GetUInt32FromIPAddress("8.8.8.8"), 80));

    [Fact]
    public void Ten_seconds_without_a_correct_placement_request_one_hint()
    {
        LoadPlayScene();

        Host.Seconds(9.9f);
        Assert.Empty(_package.Received);

        // 9.9 + 0.2 = 10.1 seconds, just past the limit.
        Host.Seconds(0.2f);
        Assert.Equal([FeedbackCase.UNKNOWN], _package.Received);
        Assert.True(_manager.isFeedbackCurrentlyActive);

        // Three times the limit passes, yet the active hint keeps a second one from being
        // requested.
        Host.Seconds(30f);
        Assert.Single(_package.Received);
    }

    [Fact]
    public void The_third_wrong_placement_requests_a_hint_at_the_next_frame_and_a_fourth_none()
    {
        LoadPlayScene();
        Wrong();
        // The frame between the placements shows that the error count carries over from one frame
        // to the next.
        Host.Frames(1);
        Wrong();
        Wrong();
        Assert.Equal(3, _manager.errorCounter);
        // The third error only makes the hint due; the request waits for the manager's next frame.
        Assert.Empty(_package.Received);

        Host.Frames(1);
        Assert.Single(_package.Received);

        Wrong();
        Host.Frames(5);
        Assert.Single(_package.Received);
        Assert.True(_manager.isFeedbackCurrentlyActive);
    }

    [Fact]
    public void A_correct_placement_ends_the_hint_and_restarts_the_ten_seconds()
    {
        LoadPlayScene();
        Wrong();
        Wrong();
        Wrong();
        Host.Frames(1);
        Assert.Single(_package.Received);
        Host.Seconds(4f);

        Correct();
        // No frame has run since the placement, so the hint and both counters are cleared while
        // the package is handled.
        Assert.False(_manager.isFeedbackCurrentlyActive);
        Assert.Equal(0, _manager.errorCounter);
        Assert.Equal(0f, _manager.timeCounter);

        Host.Seconds(9.9f);
        Assert.Single(_package.Received);
        Host.Seconds(0.2f);
        Assert.Equal(2, _package.Received.Count);
    }

    [Fact]
    public void A_run_start_restarts_both_counters_and_a_run_end_only_clears_the_hint()
    {
        LoadPlayScene();
        Wrong();
        Wrong();
        // Two errors and five seconds both stay below their limits, so no hint is on when the next
        // run starts.
        Host.Seconds(5f);

        new Run(5).Start();
        Assert.Equal(0, _manager.errorCounter);
        Assert.Equal(0f, _manager.timeCounter);
        // Had the earlier two errors been kept, this would be the third and would bring a hint at
        // the next frame.
        Wrong();
        Host.Frames(1);
        Assert.Empty(_package.Received);

        Host.Seconds(10f);
        Assert.True(_manager.isFeedbackCurrentlyActive);
        float time = _manager.timeCounter;
        // This ends the run started above, not the one held in _run. The single error and the
        // elapsed time must survive it.
        Run.CurrentRun!.End();
        Assert.False(_manager.isFeedbackCurrentlyActive);
        Assert.Equal(1, _manager.errorCounter);
        Assert.Equal(time, _manager.timeCounter);
    }

    [Fact]
    public void The_switches_choose_the_channels_in_registration_order()
    {
        LoadPlayScene();
        var order = new List<string>();
        foreach (var channel in new[] { _package, _table, _tube, _other })
        {
            // One list shared by all channels records the order across them, which the separate
            // Received lists cannot show.
            channel.Order = order;
        }

        // With the default switches this reaches the package and the NAT table. After the switches
        // are reversed, the second request reaches the tube alone, and the channel of kind Other
        // gets neither.
        _manager.RequestFeedback(FeedbackCase.UNKNOWN);
        _manager.NotifyTubes = true;
        _manager.NotifyPackages = false;
        _manager.NotifyNatTable = false;
        _manager.RequestFeedback(FeedbackCase.INCOMING_PACKAGE_TIME);

        Assert.Equal(["Package", "NatBoard", "Tube"], order);
        Assert.Equal(FeedbackCase.INCOMING_PACKAGE_TIME, _tube.Received.Single());
        Assert.Equal([_package, _table, _tube, _other], _manager.feedbackChannels);
    }

    [Fact]
    public void A_channel_made_while_a_hint_is_on_shows_it_at_its_first_frame_whatever_its_kind()
    {
        LoadPlayScene();
        Wrong();
        Wrong();
        Wrong();
        Host.Frames(1);
        // Tubes are switched off by default, so the existing tube got nothing. The late channels
        // below are shown the active hint regardless of the switches.
        Assert.Empty(_tube.Received);

        var lateTube = TestChannel.Make("LateTube", FeedbackChannelKind.Tube);
        var lateOther = TestChannel.Make("LateOther", FeedbackChannelKind.Other);
        Host.Frames(1);

        Assert.Single(lateTube.Received);
        Assert.Single(lateOther.Received);
        Assert.Same(_manager, lateTube.feedbackManager);
    }

    [Fact]
    public void Channels_register_once_and_leave_when_destroyed()
    {
        LoadPlayScene();

        _manager.RegisterFeedbackChannel(_package);
        _manager.UnregisterFeedbackChannel(_other);
        // Removing a channel that has already left must do nothing.
        _manager.UnregisterFeedbackChannel(_other);
        EngineObject.Destroy(_table.SceneObject);
        Host.Frames(1);

        Assert.Equal([_package, _tube], _manager.feedbackChannels);
    }

    [Fact]
    public void Without_a_manager_channels_stay_unregistered()
    {
        TestChannel channel = null!;
        Host.Load(_ => channel = TestChannel.Make("Package", FeedbackChannelKind.Package));

        Host.Frames(1);
        new Run(5).Start();
        // Longer than the ten-second limit, so a hint would have been due if a manager were
        // present.
        Host.Seconds(11f);

        Assert.Null(channel.feedbackManager);
        Assert.Empty(channel.Received);
    }

    [Fact]
    public void A_destroyed_manager_no_longer_listens_to_the_run()
    {
        // The high threshold keeps errors from bringing on a hint, so only the counters matter
        // here.
        LoadPlayScene(m => m.ErrorThreshold = 100);
        var manager = _manager;
        Wrong();
        Host.Frames(2);

        // Loading another scene destroys the manager. If it still listened, the calls below would
        // raise its error count and then set both counters back to 0; instead they must keep 1 and
        // the elapsed time.
        Host.Load(_ => new SceneObject("Empty"));
        Wrong();
        Correct();
        new Run(5).Start();

        Assert.False(manager.IsAlive);
        Assert.Equal(1, manager.errorCounter);
        Assert.NotEqual(0f, manager.timeCounter);
    }

    [Fact]
    public void The_due_test_does_not_act_and_the_case_choice_is_not_available()
    {
        LoadPlayScene();
        _manager.errorCounter = 3;

        // The conditions are only queried: the answer is true, but no request goes out until a
        // frame runs.
        Assert.True(_manager.AreFeedbackConditionsMet());
        Assert.Empty(_package.Received);
        Assert.Throws<NotImplementedException>(() => _manager.DetermineFeedbackCase());
    }

    /// <summary>
    /// Records each request it gets, so tests can check the cases, their number and, through a
    /// shared list, their order.
    /// </summary>
    private sealed class TestChannel : FeedbackChannel
    {
        private FeedbackChannelKind _kind;

        public List<FeedbackCase> Received { get; } = new();

        public List<string>? Order { get; set; }

        public override FeedbackChannelKind Kind => _kind;

        public static TestChannel Make(string name, FeedbackChannelKind kind)
        {
            var channel = new SceneObject(name).AddComponent<TestChannel>();
            // Set only after AddComponent has returned, so the kind is not yet known while the
            // component is being created.
            channel._kind = kind;
            return channel;
        }

        public override void OnFeedbackRequested(FeedbackCase feedbackCase)
        {
            Received.Add(feedbackCase);
            Order?.Add(Name);
        }
    }
}
