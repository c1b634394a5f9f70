/*
 * Drives the session owner through whole sessions and checks what it tells the systems, the
 * trackables and the transfer, and in which order. The Record helpers write a line per event into
 * SessionSteps.Lines, where the recording systems write too, so one list comparison covers the
 * order across all of them. Further tests cover a scene change, a second owner, the configuration
 * drawn from transfer and scene, and the ways in which a learner's identity is settled. Each test
 * builds its own SessionScene first, since that clears the list.
 */
using Engine;
using Quorvel;
using Quorvel.xAPI.Tracking;
using Xapi;

namespace Tracking.Tests.Session;

public sealed class SessionTests
{
    private static void Record(SessionScene s, Trackable trackable)
    {
        trackable.OnStartTracking += (_, _) => SessionSteps.Lines.Add(trackable.GetTrackingName() + " start");
        trackable.OnStopTracking += _ => SessionSteps.Lines.Add(trackable.GetTrackingName() + " stop");
    }

    /// <summary>
    /// Subscribes to the owner, the transfer and Tube. A trackable made later, such as Box, has to
    /// be recorded separately with the other overload.
    /// </summary>
    private static void Record(SessionScene s)
    {
        var owner = s.Owner;
        owner.OnStartingTracking += (_, _) => SessionSteps.Lines.Add("owner starting");
        // The line holds the flag and the names of the objects in the context, so it also pins
        // what the context contained at that moment: "owner started True [Tube]" when Tube is the
        // only one.
        owner.OnStartedTracking += (tracking, context) =>
            SessionSteps.Lines.Add("owner started " + tracking + " [" + string.Join(",", context.SceneObjects.Select(o => o.Name)) + "]");
        owner.OnPausingTracking += () => SessionSteps.Lines.Add("owner pausing");
        owner.OnResumingTracking += () => SessionSteps.Lines.Add("owner resuming");
        owner.OnStoppedTracking += (tracking, _) => SessionSteps.Lines.Add("owner stopped " + tracking);
        owner.OnStoppingTracking += _ => SessionSteps.Lines.Add("owner stopping");
        owner.OnNewTrackable += t => SessionSteps.Lines.Add("new trackable " + t.GetTrackingName());
        s.Lrs.StartedTracking += () => SessionSteps.Lines.Add("transfer started");
        s.Lrs.PausedTracking += () => SessionSteps.Lines.Add("transfer paused");
        s.Lrs.ResumedTracking += () => SessionSteps.Lines.Add("transfer resumed");
        s.Lrs.StoppedTracking += () => SessionSteps.Lines.Add("transfer stopped");
        Record(s, s.Tube);
    }

    [Fact]
    public void A_session_starts_pauses_resumes_and_stops_systems_trackables_and_the_transfer_in_order()
    {
        using var s = new SessionScene();
        Record(s);
        var owner = s.Owner;

        owner.StartTracking();
        s.Host.Frames(3);
        // Both join a running session. Late gets no start line before the next session, while Box
        // is announced at once and then considered by the controllers of Alpha and Beta, which
        // gives the two equal "consider Box" lines below.
        var late = new SceneObject("Late").AddComponent<LateTrackingSystem>();
        var box = new SceneObject("Box").AddComponent<Trackable>();
        Record(s, box);
        s.Host.Frames(1);
        Assert.True(owner.IsConsidering(box));

        owner.PauseTracking();
        // The second call must do nothing, and the same goes for the doubled resume and stop: each
        // of their events appears once in the expected list.
        owner.PauseTracking();
        // Taken between pause and resume, so that the meta must report tracking and paused as true
        // together.
        var meta = owner.GetMeta("pause");
        owner.ResumeTracking();
        owner.ResumeTracking();
        float seconds = -1;
        owner.OnStoppingTracking += elapsed => seconds = elapsed;
        owner.StopTracking();
        owner.StopTracking();

        // The transfer encloses the session: it starts before the owner's starting event and stops
        // after the last system. Around a pause the owner's event comes first when pausing and
        // last when resuming, so listeners of either can still send statements.
        Assert.Equal(
            [
                "transfer started", "owner starting", "Tube start", "owner started True [Tube]",
                "start AlphaTrackingSystem", "start BetaTrackingSystem",
                "new trackable Box", "consider Box", "consider Box",
                "owner pausing", "transfer paused", "transfer resumed", "owner resuming",
                "owner stopped False", "owner stopping", "Box stop",
                "stop AlphaTrackingSystem", "stop BetaTrackingSystem", "stop LateTrackingSystem", "transfer stopped",
            ],
            SessionSteps.Lines);
        // The session spans 3 + 1 = 4 frames of a sixtieth of a second, about 0.067 s. The range
        // allows one frame more, and a small margin for float rounding at both ends.
        Assert.InRange(seconds, 4 / 60f - 1e-4f, 5 / 60f + 1e-4f);
        Assert.False(owner.IsTracking());
        Assert.False(owner.IsConsidering(box));
        Assert.False(owner.IsConsidering(s.Tube.SceneObject));
        Assert.Empty(s.Alpha!.TrackingControllers);
        Assert.True(owner.GetTrackingEndTime() >= owner.GetTrackingStartTime());

        Assert.Equal(true, meta["isTracking"]);
        Assert.Equal(true, meta["isTrackingPaused"]);
        Assert.Equal("pause", meta["metaContext"]);
        Assert.Equal(s.Lrs.userName, meta["actorName"]);
        var systems = Assert.IsType<TrackingMeta>(meta["systems"]);
        // The keys are the class names without "TrackingSystem", in lower case. Late is listed
        // although it was not started in this session.
        Assert.Equal(["alpha", "beta", "late"], systems.Keys);
        Assert.Equal("pause", Assert.IsType<TrackingMeta>(systems["beta"])["metaContext"]);

        Assert.Contains("[MainTrackingSystem]: Started Alpha (AlphaTrackingSystem), Beta (BetaTrackingSystem).", s.Host.InfoLines);
        Assert.Contains("Started tracking!", s.Host.InfoLines);
        Assert.Contains("[MainTrackingSystem]: Stopped Late (LateTrackingSystem).", s.Host.InfoLines);
        Assert.Contains("[MainTrackingSystem]: Stopped tracking!", s.Host.InfoLines);
        Assert.Contains("[MainTrackingSystem]: ScenarioName Test", s.Host.InfoLines);

        // The system that came late takes part from the next session on; the box is named in it.
        SessionSteps.Lines.Clear();
        owner.StartTracking(owner, owner.GetTrackingConfig(owner.GetScenario(reload: true)));
        Assert.Equal(
            ["transfer started", "owner starting", "Tube start", "owner started True [Tube]", "start AlphaTrackingSystem", "start BetaTrackingSystem", "start LateTrackingSystem"],
            SessionSteps.Lines);
        Assert.True(late.IsTracking());
        owner.StopTracking();
    }

    [Fact]
    public void Without_tracking_systems_the_session_runs_with_an_error_line_and_without_a_session_pause_and_stop_do_nothing()
    {
        using var s = new SessionScene(withSystems: false);
        Record(s);

        // None of the three calls may raise an event before a session exists, hence the empty list
        // after them.
        s.Owner.PauseTracking();
        s.Owner.ResumeTracking();
        s.Owner.StopTracking();
        Assert.Empty(SessionSteps.Lines);

        s.Owner.StartTracking();
        // The missing systems are reported as an error but do not prevent the start: both the
        // owner and the transfer are tracking.
        Assert.True(s.Owner.IsTracking());
        Assert.True(s.Lrs.IsTracking);
        Assert.Contains(
            "[MainTrackingSystem]: You don't have any registered tracking system. It may happen that you will not receive any xAPI statements. Register an existing tracking system or create your own.",
            s.Host.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unloading_a_scene_during_a_session_only_logs_the_error(bool tracking)
    {
        using var s = new SessionScene();
        if (tracking)
        {
            s.Owner.StartTracking();
        }

        s.Host.Load(_ => new SceneObject("Other"), "Next");
        s.Host.Frames(1);

        const string line = "[MainTrackingSystem]: Changing scene while tracking is currently not supported. Stop the tracking session before going to next scene.";
        // Counted rather than merely looked for, so a line logged twice would fail as well. The
        // session itself goes on after the scene change, and the owner outlives the load with or
        // without a session.
        Assert.Equal(tracking ? 1 : 0, s.Host.Errors.Count(e => e == line));
        Assert.Equal(tracking, s.Owner.IsTracking());
        Assert.True(s.Owner.IsAlive);
        Assert.Same(s.Owner, MainTrackingSystem.Instance);
    }

    [Fact]
    public void A_later_session_owner_removes_its_component_and_keeps_its_object()
    {
        using var s = new SessionScene();
        // Caught in the load callback, because Instance keeps returning the first owner and so
        // offers no way to reach the second.
        MainTrackingSystem second = null!;
        s.Host.Load(_ => second = new SceneObject("Tracking 2").AddComponent<MainTrackingSystem>(), "Next");
        s.Host.Frames(1);

        Assert.False(second.IsAlive);
        Assert.True(second.SceneObject.IsAlive);
        Assert.Same(s.Owner, MainTrackingSystem.Instance);
    }

    /// <summary>
    /// The "mailto:" prefix is added when it is missing, not doubled when it is present, and not
    /// put in front of an empty address.
    /// </summary>
    [Theory]
    [InlineData("learner@natgame.test", "mailto:learner@natgame.test")]
    [InlineData("mailto:learner@natgame.test", "mailto:learner@natgame.test")]
    [InlineData("", "")]
    public void The_configuration_takes_the_transfer_settings_and_the_sorted_scenario(string email, string expected)
    {
        using var s = new SessionScene(build: (_, _) =>
        {
            new SceneObject("Anvil").AddComponent<Trackable>();
            // The custom name decides both the entry and its place: Crate sorts before Tube,
            // whereas the object name Zebra would have come last.
            new SceneObject("Zebra").AddComponent<Trackable>().customTrackingName = "Crate";
        });
        // Must be set before the configuration is first asked for, since the result is cached from
        // then on.
        s.Lrs.eMail = email;

        var config = s.Owner.GetScenarioTrackingConfig();

        Assert.Equal(expected, config.identity.email);
        Assert.Equal(s.Lrs.userName, config.identity.name);
        Assert.Equal(SessionScene.BaseUri, config.uri);
        Assert.Equal(s.Lrs.clientSecret, config.auth.secret);
        Assert.Equal(["Anvil", "Crate", "Tube"], config.sceneObjects);
        // The expected names are sorted because the configuration delivers its gestures in sorted
        // order, as it does the scene objects.
        Assert.Equal(new[] { "Keyboard", "Mouse", "PlayerMove", "PlayerRotation", "Interacting", "Pointing" }.Order(), config.gestures);
        // Cached: later changes of the transfer reach it only through set-up.
        s.Lrs.userName = "Someone else";
        Assert.NotEqual("Someone else", s.Owner.GetScenarioTrackingConfig().identity.name);
    }

    /// <summary>
    /// A configured name wins. Without one the default name is taken, and the anonymous address
    /// fills in only if no address was configured, so Guest keeps bob's. With neither name the
    /// transfer keeps the identity it had.
    /// </summary>
    public static TheoryData<string, string, string, string?, string?> IdentityCases => new()
    {
        // configured name, configured address, default name, expected name, expected address (null: unchanged, no callback)
        { "Ada", "ada@natgame.test", "", "Ada", "ada@natgame.test" },
        { "", "", "Guest", "Guest", MainTrackingSystem.AnonymousEmail },
        { "", "bob@natgame.test", "Guest", "Guest", "bob@natgame.test" },
        { "", "", "", null, null },
    };

    [Theory]
    [MemberData(nameof(IdentityCases))]
    public void Set_up_applies_the_configuration_and_resolves_the_identity(string name, string email, string defaultName, string? expectedName, string? expectedEmail)
    {
        using var s = new SessionScene();
        s.Owner.defaultName = defaultName;
        // Remembered for the case without any name, where set-up must leave both values as they
        // were.
        var before = (s.Lrs.userName, s.Lrs.eMail);
        var config = NewConfig(name, email);
        TrackingConfig? answered = null;
        TrackingConfig? setUp = null;
        s.Owner.OnSetup += c => setUp = c;

        s.Owner.Setup(config, c => answered = c);

        // Endpoint, id base and credentials are checked ahead of the branch below, as they are
        // applied even when no identity can be settled.
        Assert.Equal("http://lrs.natgame.test/xAPI/", s.Lrs.xapiEndpoint);
        Assert.Equal("https://other.natgame.test/definitions/", s.Lrs.statementIdUri);
        Assert.Equal(("key", "secret"), (s.Lrs.clientKey, s.Lrs.clientSecret));
        // The set-up event carries the name as configured, not as resolved: in the Guest cases it
        // is still empty here, while the callback's configuration says Guest.
        Assert.Equal(name, setUp?.identity.name);
        if (expectedName is null)
        {
            Assert.Null(answered);
            Assert.Equal(before, (s.Lrs.userName, s.Lrs.eMail));
            Assert.DoesNotContain("Updated tracking information!", s.Host.InfoLines);
            return;
        }
        Assert.Equal((expectedName, expectedEmail), (s.Lrs.userName, s.Lrs.eMail));
        Assert.Equal((expectedName, expectedEmail), (answered?.identity.name, answered?.identity.email));
        Assert.Equal(expectedName, s.Owner.GetScenarioTrackingConfig().identity.name);
        Assert.Contains("Updated tracking information!", s.Host.InfoLines);
    }

    [Fact]
    public void Without_a_name_the_learner_gets_a_pseudonym_from_the_service()
    {
        using var server = new PseudonymServer("{\"pseudonym\":\"Brave Otter\"}");
        using var s = new SessionScene(build: (_, tracking) =>
        {
            var provider = tracking.AddComponent<PseudonymProvider>();
            provider.baseUrl = server.BaseUrl;
            provider.rememberName = false;
            provider.timeoutSeconds = 5;
        });
        TrackingConfig? answered = null;

        // Neither the configuration nor the owner has a name yet, so the identity stays open and
        // the service has to be asked.
        s.Owner.StartTracking(NewConfig("", "someone@natgame.test"));
        // The reply reaches the owner only while frames run, so the test keeps running them
        // instead of blocking. Each turn waits at most 1 ms for the server, which bounds the
        // waiting to about 20 s over 20000 turns, on top of the time for the frames.
        for (int frame = 0; frame < 20000 && answered is null; frame++)
        {
            s.Host.Frames(1);
            if (answered is null && s.Owner.defaultName.Length == 0)
            {
                server.Answered.Wait(1);
            }
            // A default name that is no longer empty is the sign that the pseudonym has arrived;
            // the configuration is read only then, so that it holds the new identity.
            if (s.Owner.defaultName.Length > 0)
            {
                answered = s.Owner.GetScenarioTrackingConfig();
            }
        }

        Assert.Equal(1, server.Requests);
        Assert.Equal("Brave Otter", s.Owner.defaultName);
        // The address given to StartTracking is not kept: a pseudonym comes with its own fixed
        // address, unlike a default name, which leaves a configured address alone.
        Assert.Equal(("Brave Otter", MainTrackingSystem.PseudonymEmail), (s.Lrs.userName, s.Lrs.eMail));
        Assert.Equal(("Brave Otter", MainTrackingSystem.PseudonymEmail), (answered?.identity.name, answered?.identity.email));
        Assert.True(s.Owner.IsTracking());
    }

    [Fact]
    public void Trackables_registered_outside_a_session_are_only_named_once()
    {
        using var s = new SessionScene();
        Record(s);
        var again = new SceneObject("Tube").AddComponent<Trackable>();
        SceneObject? registeredWith = null;
        // Adding the listener after the component is early enough, because the registration it
        // waits for comes with the next frame.
        again.onRegistered.AddListener(o => registeredWith = o);
        s.Host.Frames(1);

        Assert.Equal(["Tube"], s.Owner.TrackableNames);
        Assert.Empty(SessionSteps.Lines);
        Assert.Same(s.TrackingObject, registeredWith);
        // The names list holds Tube once for two objects, yet a lookup by name finds both, and
        // asking for the same name twice does not return them twice.
        Assert.Equal([s.Tube.SceneObject, again.SceneObject], MainTrackingSystem.GetSceneObjectsByNames(["Tube", "Tube"]));
        Assert.Equal("main", s.Owner.GetIdentifier());
    }

    /// <summary>
    /// Only name and address vary between callers; the fixed endpoint, id base and key pair are the
    /// values that the set-up test looks for at the transfer.
    /// </summary>
    private static TrackingConfig NewConfig(string name, string email) => new()
    {
        lrs = "http://lrs.natgame.test/xAPI/",
        uri = "https://other.natgame.test/definitions/",
        auth = new ClientAuth("key", "secret"),
        identity = new TrackingIdentity(name, email),
        sceneObjects = ["Tube"],
        actions = [],
        gestures = ["Interacting"],
    };
}
