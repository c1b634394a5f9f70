using System.Numerics;
using Engine;
using Engine.Testing.Lrs;
using Quorvel.xAPI;
using Quorvel.xAPI.Tracking;
using Xapi;

/// <summary>One test LRS for the tests of the class.</summary>
public sealed class SessionLrsFixture : IDisposable
{
    public LrsProcess Lrs { get; } = LrsProcess.Start();

    public void Dispose() => Lrs.Dispose();
}

/// <summary>
/// The tracking session of the play rooms: a scripted learner plays the whole run in the table
/// room, the menu comes, and the session's statements are in the journal and at the LRS; the next
/// room runs a session of its own.
/// </summary>
public sealed class TrackingSessionSceneTests : PlayRoomTest, IClassFixture<SessionLrsFixture>, IDisposable
{
    private const string BaseUri = "https://xapi.natgame.test/definitions/";

    // Where each package of the script belongs: client tubes 0 to 3, WAN 4.
    private static readonly int[] CorrectTube = [4, 0, 1, 2, 4, 4, 2, 0, 3, 1, 4, 0, 0, 2, 0, 4, 3, 4];

    private readonly LrsProcess _lrs;

    public TrackingSessionSceneTests(SessionLrsFixture fixture)
    {
        _lrs = fixture.Lrs;
        ParticipantCode.DrawAndStore();
    }

    // Each room's transfer takes the learner from the settings: an address of its own per room
    // tells the room's statements apart at the shared LRS.
    private string UseNewLearner(string? endpoint = null)
    {
        string email = "learner-" + Guid.NewGuid().ToString("N") + "@natgame.test";
        TrackingSettings.Current = new TrackingSettings
        {
            Endpoint = endpoint ?? _lrs.Endpoint,
            Key = _lrs.Key,
            Secret = _lrs.Secret,
            BaseIdentifier = BaseUri,
            LearnerEmail = email,
        };
        return email;
    }

    public new void Dispose()
    {
        TrackingSettings.Reload();
        base.Dispose();
    }

    [Fact]
    public void A_whole_run_in_the_table_room_is_one_session_whose_statements_reach_journal_and_lrs_and_the_next_room_runs_another()
    {
        string email = UseNewLearner();
        Host.EnterScene(1);
        Host.Frames(1);

        // The session runs from the first frame on, with every tracking system of the room in it.
        MainTrackingSystem first = MainTrackingSystem.Instance!;
        Assert.NotNull(first);
        Assert.True(first.IsTracking());
        Assert.NotEmpty(SceneObject.FindFirstOfType<Quorvel.xAPI.Tracking.Scene.SceneTrackingSystem>()!.TrackingControllers);
        Assert.NotEmpty(SceneObject.FindFirstOfType<Quorvel.xAPI.Tracking.Interaction.InteractionTrackingSystem>()!.TrackingControllers);
        Assert.Equal(
            ["GestureTrackingSystem", "InteractionTrackingSystem", "LearningScenarioTrackingSystem", "QuorvelUiTrackingSystem", "SceneTrackingSystem"],
            first.SubSystems.Select(s => s.GetType().Name).Order());
        var store = first.SceneObject.GetComponent<LocalStorageController>()!;
        string journal = store.JournalFilePath;
        string unsent = store.UnsentFilePath;

        PlayTheScriptedRun();
        Host.Until(() => SceneManager.ActiveScene?.BuildIndex == 0, "the menu");
        Host.Frames(2);

        // The room's session has ended with the room: its owner, transfer and store went with it.
        Assert.False(first.IsAlive);
        Assert.Null(MainTrackingSystem.Instance);
        Assert.Empty(Host.Errors);

        List<Statement> statements = ReadJournal(journal);
        Assert.NotEmpty(statements);
        string[] verbs = statements.Select(s => s.Verb.Id).ToArray();
        Assert.Contains(statements, s => s.Verb.Id == BaseUri + "seriousGames/verbs/started" && s.Object.Id == BaseUri + "seriousGames/activities/session");
        Assert.Contains(statements, s => s.Verb.Id == BaseUri + "systemControl/verbs/ended" && s.Object.Id == BaseUri + "systemControl/activities/session");
        Assert.True(statements.Count > 2, "only the session's start and stop: " + string.Join(", ", verbs));
        // The learner plays from where the room put them: the player watch reports no move or turn.
        Assert.DoesNotContain(statements, s => s.Object.Id == BaseUri + "seriousGames/activities/player");
        Assert.All(statements, s => Assert.Equal("mailto:" + email, s.Actor.Mbox));

        // What the room's stop had not delivered yet is in the unsent file, and nothing but its statements.
        var journalled = statements.Select(s => s.Id).ToHashSet();
        Assert.All(ReadJournal(unsent), s => Assert.Contains(s.Id, journalled));

        // The next room has an owner of its own and a second session, which also ends with its room;
        // its start sends what the first room's stop kept.
        string secondEmail = UseNewLearner();
        Host.EnterScene(2);
        Host.Frames(2);
        // Nothing is lost: the LRS stores every journalled statement of the first room.
        WaitUntilStored(email, statements.Count);
        Assert.Equal(Kinds(statements), Kinds(StoredOf(email)));
        MainTrackingSystem second = MainTrackingSystem.Instance!;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.True(second.IsTracking());
        string secondJournal = second.SceneObject.GetComponent<LocalStorageController>()!.JournalFilePath;
        Controller.BackToMainMenu();
        Host.Until(() => SceneManager.ActiveScene?.BuildIndex == 0, "the menu after the second room");
        Host.Frames(2);

        Assert.False(second.IsAlive);
        Assert.Empty(Host.Errors);
        // Each room has a journal of its own, also when both start within one second.
        Assert.NotEqual(journal, secondJournal);
        List<Statement> secondStatements = ReadJournal(secondJournal);
        Assert.All(secondStatements, s => Assert.Equal("mailto:" + secondEmail, s.Actor.Mbox));
        Assert.Single(secondStatements, s => s.Verb.Id == BaseUri + "seriousGames/verbs/started" && s.Object.Id == BaseUri + "seriousGames/activities/session");
        Assert.Single(secondStatements, s => s.Verb.Id == BaseUri + "systemControl/verbs/ended" && s.Object.Id == BaseUri + "systemControl/activities/session");
        // The second room's rest goes out at the next start.
        UseNewLearner();
        Host.EnterScene(3);
        Host.Frames(2);
        WaitUntilStored(secondEmail, secondStatements.Count);
        Assert.Equal(Kinds(secondStatements), Kinds(StoredOf(secondEmail)));
        Controller.BackToMainMenu();
        Host.Until(() => SceneManager.ActiveScene?.BuildIndex == 0, "the menu after the third room");
    }

    [Fact]
    public void Leaving_through_the_settings_panel_with_the_lrs_unreachable_keeps_the_session_as_unsent()
    {
        // Nothing listens on port 1: every request is refused at once.
        UseNewLearner("http://127.0.0.1:1/xAPI/");
        Preferences.SetString("language", "german"); // the learner plays in German
        Host.EnterScene(1);
        Host.Frames(3);
        MainTrackingSystem owner = MainTrackingSystem.Instance!;
        Assert.True(owner.IsTracking());
        var store = owner.SceneObject.GetComponent<LocalStorageController>()!;
        string journal = store.JournalFilePath;
        string unsent = store.UnsentFilePath;

        // the menu action opens the panel, then its back button
        SceneObject.FindFirstOfType<CanvasManager>()!.Toggle();
        Host.Frames(2);
        SceneObject.FindFirstOfType<SettingsPanel>()!.BackToMenuButton!.OnClick.Invoke();
        Host.Until(() => SceneManager.ActiveScene?.BuildIndex == 0, "the menu");
        Host.Frames(2);

        Assert.False(owner.IsAlive);
        Assert.DoesNotContain(Host.Errors, e => e.Contains("Changing scene while tracking", StringComparison.Ordinal));
        List<Statement> statements = ReadJournal(journal);
        Assert.Contains(statements, s => s.Verb.Id == BaseUri + "systemControl/verbs/ended" && s.Object.Id == BaseUri + "systemControl/activities/session");
        Assert.Equal(Kinds(statements), Kinds(ReadJournal(unsent)));
        Assert.All(statements, st => Assert.Equal("de", st.Context!.Language));
    }

    /// <summary>
    /// Learner and settings of each case; the game starts as it does, with the LRS endpoint, key and
    /// secret in the environment (the settings file of a case may name its own endpoint).
    /// </summary>
    public static TheoryData<string> Configurations =>
    [
        "no settings file and no participant code",
        "a participant code",
        "NATGAME_LEARNER_NAME and no participant code",
        "NATGAME_LEARNER_NAME and a participant code",
        "a broken settings file",
        "a corrupt preferences file",
        "an untidy address and a relative base identifier",
        "a base identifier of another scheme",
    ];

    [Theory]
    [MemberData(nameof(Configurations))]
    public void Every_statement_sent_from_the_rooms_passes_the_strict_check_whatever_the_learner_and_the_settings(string configuration)
    {
        using var wire = new FaultProxy(_lrs.Endpoint, FaultMode.Forward);
        string settings = TrackingSettings.FilePath;
        string email = "learner-" + Guid.NewGuid().ToString("N") + "@natgame.test";
        string baseUri = TrackingSettings.DefaultBaseIdentifier;
        var environment = new Dictionary<string, string?>
        {
            [TrackingSettings.EndpointVariable] = wire.Endpoint,
            [TrackingSettings.KeyVariable] = _lrs.Key,
            [TrackingSettings.SecretVariable] = _lrs.Secret,
            [TrackingSettings.LearnerEmailVariable] = email,
        };
        switch (configuration)
        {
            case "no settings file and no participant code":
                Preferences.DeleteKey(ParticipantCode.Key);
                break;
            case "NATGAME_LEARNER_NAME and no participant code":
                Preferences.DeleteKey(ParticipantCode.Key);
                environment[TrackingSettings.LearnerNameVariable] = "Learner From The Environment";
                break;
            case "NATGAME_LEARNER_NAME and a participant code":
                environment[TrackingSettings.LearnerNameVariable] = "Learner From The Environment";
                break;
            case "a broken settings file":
                File.WriteAllText(settings, "{ \"endpoint\": ");
                break;
            case "a corrupt preferences file":
                File.WriteAllText(Preferences.FilePath, "{ \"HMD-Code\": ");
                Preferences.Reload();
                break;
            case "an untidy address and a relative base identifier":
                environment.Clear();
                File.WriteAllText(settings, System.Text.Json.JsonSerializer.Serialize(new
                {
                    endpoint = wire.Endpoint, key = _lrs.Key, secret = _lrs.Secret,
                    baseIdentifier = "natgame/definitions/", learnerEmail = "  MAILTO:" + email + " ",
                }));
                break;
            case "a base identifier of another scheme":
                baseUri = "urn:example:definitions/";
                environment[TrackingSettings.BaseIdentifierVariable] = baseUri;
                break;
        }
        // The code the rooms will find: none, when no code is stored and the game starts in a room.
        bool coded = ParticipantCode.ReadStored("") is not null || configuration == "a corrupt preferences file";
        foreach (var (name, value) in environment)
        {
            Environment.SetEnvironmentVariable(name, value);
        }
        try
        {
            TrackingSettings.Reload();
            // Without a stored code the game is started in the room (--scene): the menu would make one.
            if (coded)
            {
                GameScenes.Start(Host.Host);
                Host.Frames(2);
                SettingsPointer.Click(SceneObject.Find("Menu Canvas/Start Table")!.GetComponent<Button>()!);
                Host.Until(() => SceneManager.ActiveScene?.BuildIndex == PlayRooms.TableRoomIndex, "the table room");
            }
            else
            {
                GameScenes.Start(Host.Host, PlayRooms.TableRoomIndex);
            }
            Host.Frames(1);
            string? code = ParticipantCode.ReadStored("");
            Assert.Equal(coded, code is not null);
            var store = MainTrackingSystem.Instance!.SceneObject.GetComponent<LocalStorageController>()!;
            string journal = store.JournalFilePath;
            string failed = Path.Combine(Path.GetDirectoryName(journal)!, "failed");

            PlayTheScriptedRun();
            Host.Until(() => SceneManager.ActiveScene?.BuildIndex == 0, "the menu");
            Host.Frames(2);
            // The journal keeps each actor as it was made: without a code, with an empty name.
            List<Statement> made = ReadJournal(journal).Where(s => s.Actor.Mbox == "mailto:" + email).ToList();
            Assert.True(made.Count > 2, "only " + made.Count + " statements");
            Assert.All(made, s => Assert.Equal(coded ? code : "", s.Actor.Name));
            Assert.All(made, s => Assert.StartsWith(baseUri, s.Verb.Id, StringComparison.Ordinal));

            // A second room from the menu (which has made a code by now): its start sends what the
            // first one left unsent.
            SettingsPointer.Click(SceneObject.Find("Menu Canvas/Start Pedestals")!.GetComponent<Button>()!);
            Host.Until(() => SceneManager.ActiveScene?.BuildIndex == PlayRooms.PedestalRoomIndex, "the pedestal room");
            Host.Frames(3);
            string secondJournal = MainTrackingSystem.Instance!.SceneObject.GetComponent<LocalStorageController>()!.JournalFilePath;
            Controller.BackToMainMenu();
            Host.Until(() => SceneManager.ActiveScene?.BuildIndex == 0, "the menu after the second room");
            Host.Frames(2);
            var all = made.Concat(ReadJournal(secondJournal)).Where(s => s.Actor.Mbox == "mailto:" + email).DistinctBy(s => s.Id).ToList();
            // What the second room left unsent goes out at the start of the next.
            SettingsPointer.Click(SceneObject.Find("Menu Canvas/Start Table")!.GetComponent<Button>()!);
            Host.Until(() => SceneManager.ActiveScene?.BuildIndex == PlayRooms.TableRoomIndex, "the table room again");
            Host.Frames(3);
            // Each statement of the two rooms ends up at the LRS or, read back nameless from unsent/ (an
            // empty name in the file), set aside in failed/ by the resend rule; none is refused.
            var ids = all.Select(s => s.Id).ToHashSet();
            List<Statement> StoredOfTwoRooms() => StoredOf(email).Where(s => ids.Contains(s.Id)).ToList();
            List<Statement> SetAside() => (Directory.Exists(failed) ? Directory.GetFiles(failed) : [])
                .SelectMany(File.ReadAllLines).Where(l => l.Trim().Length > 0)
                .SelectMany(l => StatementJson.ParseArray("[" + l + "]")).Where(s => ids.Contains(s.Id)).ToList();
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (StoredOfTwoRooms().Concat(SetAside()).DistinctBy(s => s.Id).Count() < all.Count && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(50);
            }
            Controller.BackToMainMenu();
            Host.Until(() => SceneManager.ActiveScene?.BuildIndex == 0, "the menu after the third room");
            Host.Frames(2);
            var setAside = SetAside();
            Assert.All(setAside, s => Assert.Equal("", s.Actor.Name));
            Assert.True(coded || setAside.Count == 0 || setAside.All(s => made.Any(m => m.Id == s.Id)), "a statement of the second room was set aside");
            // (a nameless one the first room's sender delivered just as the room was left can be both)
            var arrived = StoredOfTwoRooms().Concat(setAside).Select(s => s.Id).ToHashSet();
            var missing = all.Where(s => !arrived.Contains(s.Id)).Select(s => $"{s.Verb.Id} '{s.Actor.Name}' {(made.Any(m => m.Id == s.Id) ? "first" : "second")} room").ToList();
            Assert.True(missing.Count == 0, "neither stored nor set aside: " + string.Join("; ", missing));
            Assert.Equal(Kinds(all), Kinds(StoredOfTwoRooms().Concat(setAside).DistinctBy(s => s.Id)));

            // Every statement that went over the wire passes the strict check; a nameless actor has no "name" there.
            var sent = wire.Requests.Where(r => r.Method == "POST")
                .SelectMany(r => System.Text.Json.Nodes.JsonNode.Parse(r.BodyText) is System.Text.Json.Nodes.JsonArray batch
                    ? batch.Select(n => n!.ToJsonString())
                    : [r.BodyText])
                .ToList();
            Assert.True(sent.Count >= made.Count, $"{sent.Count} statements sent, {made.Count} made");
            string faults = StatementValidator.Report(sent);
            Assert.True(faults.Length == 0, faults);
            var madeIds = made.Select(s => s.Id).ToHashSet();
            Assert.All(sent.Select(Statement.FromJson).Where(s => madeIds.Contains(s.Id)), s => Assert.Equal(coded ? code : null, s.Actor.Name));
            Assert.All(sent, text => Assert.DoesNotContain("\"extensions\":{}", text));
        }
        finally
        {
            foreach (string name in environment.Keys.Append(TrackingSettings.LearnerNameVariable).Append(TrackingSettings.BaseIdentifierVariable))
            {
                Environment.SetEnvironmentVariable(name, null);
            }
        }
    }

    [Fact]
    public void A_run_with_an_lrs_answering_after_12_s_keeps_every_frame_short_leaves_the_room_within_the_wait_and_the_next_room_stores_each_statement_once()
    {
        using var proxy = new FaultProxy(_lrs.Endpoint, FaultMode.DelayReply) { ReplyDelay = TimeSpan.FromSeconds(12) };
        // Every reply the proxy holds makes the transfer's request time out, and that is logged.
        int timedOut = 0;
        void CountTimeOuts(LogEntry entry)
        {
            if (entry.Level == LogLevel.Error && entry.Message.Contains("did not answer within", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref timedOut);
            }
        }
        Log.Received += CountTimeOuts;
        try
        {
            PlayWithTheSlowLrs(proxy);
            // The first room's last request is left to end on its own, after its room: the test
            // ends once it has, so that its error is not logged while the next test runs.
            var deadline = DateTime.UtcNow.AddSeconds(120);
            while (Volatile.Read(ref timedOut) < proxy.HeldReplies && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(50);
            }
            Assert.True(Volatile.Read(ref timedOut) >= proxy.HeldReplies, $"{proxy.HeldReplies} replies held, {timedOut} time-outs logged");
        }
        finally
        {
            Log.Received -= CountTimeOuts;
        }
    }

    [Fact]
    public void The_next_room_s_start_sends_what_the_last_one_kept_and_each_statement_goes_out_once()
    {
        // The LRS fails every request while the first room runs: its statements are still with the
        // sender (backing off) when the room is left.
        using var proxy = new FaultProxy(_lrs.Endpoint, FaultMode.Error500);
        string email = UseNewLearner(proxy.Endpoint);
        Host.EnterScene(1);
        Host.Frames(3);
        string journal = MainTrackingSystem.Instance!.SceneObject.GetComponent<LocalStorageController>()!.JournalFilePath;
        Assert.True(proxy.WaitForRequests(1, TimeSpan.FromSeconds(20)));
        Controller.BackToMainMenu();
        Host.Until(() => SceneManager.ActiveScene?.BuildIndex == 0, "the menu");
        Host.Frames(2);
        var left = ReadJournal(journal).Where(s => s.Actor.Mbox == "mailto:" + email).ToList();
        Assert.NotEmpty(left);

        // The LRS is back; the next room's transfer sends them on its own sender, and the same
        // statements in the unsent file and the journal are not sent a second time.
        proxy.Mode = FaultMode.Forward;
        int before = proxy.RequestCount;
        UseNewLearner(proxy.Endpoint);
        Host.EnterScene(2);
        Host.Frames(2);
        WaitUntilStored(email, left.Count);
        Assert.Equal(Kinds(left), Kinds(StoredOf(email)));
        // Time for the first room's sender, had it been left running, to come out of its pause.
        var quiet = DateTime.UtcNow.AddSeconds(5);
        while (DateTime.UtcNow < quiet)
        {
            Host.Frames(1);
            Thread.Sleep(20);
        }
        // Every request read after the switch was passed on. One read just before it may be passed
        // on too (the proxy looks at its mode when it answers): a statement goes out once at most here.
        var bodies = proxy.Requests.Skip(before).Select(r => r.BodyText).ToList();
        Assert.All(left, s =>
        {
            string id = s.Id!.Value.ToString("D");
            int sent = bodies.Count(b => b.Contains(id, StringComparison.Ordinal));
            Assert.True(sent <= 1, $"{id} went out {sent} times after the LRS came back");
        });
        Controller.BackToMainMenu();
        Host.Until(() => SceneManager.ActiveScene?.BuildIndex == 0, "the menu after the second room");
    }

    private void PlayWithTheSlowLrs(FaultProxy proxy)
    {
        string email = UseNewLearner(proxy.Endpoint);
        // The main thread's time of every frame, from one drawing point to the next.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        TimeSpan last = TimeSpan.Zero;
        var frames = new List<TimeSpan>();
        Host.Host.Draw = () =>
        {
            var now = clock.Elapsed;
            frames.Add(now - last);
            last = now;
        };
        Host.EnterScene(1);
        Host.Frames(1);
        MainTrackingSystem owner = MainTrackingSystem.Instance!;
        var store = owner.SceneObject.GetComponent<LocalStorageController>()!;
        string journal = store.JournalFilePath;
        Assert.Equal(10_000, owner.SceneObject.GetComponent<LrsController>()!.requestTimeoutMilliseconds);

        PlayTheScriptedRun();
        Host.Until(() => SceneManager.ActiveScene?.BuildIndex == 0, "the menu");
        Host.Frames(2);
        Host.Host.Draw = null;

        // Requests wait 12 s for their reply: a frame that waited for one would take 10 s (the
        // time-out) or more. Only the frame that leaves the room waits, 2 s at most.
        var longest = frames.OrderDescending().ToList();
        Assert.True(longest[0] < TimeSpan.FromSeconds(2 + 1.5), $"the frame leaving the room took {longest[0].TotalMilliseconds:0} ms");
        Assert.True(longest[1] < TimeSpan.FromSeconds(1), $"a frame took {longest[1].TotalMilliseconds:0} ms");
        Assert.True(proxy.RequestCount > 0);

        // The next room, with the LRS answering at once, sends what the first one left.
        proxy.Mode = FaultMode.Forward;
        UseNewLearner(proxy.Endpoint);
        Host.EnterScene(2);
        Host.Frames(2);
        List<Statement> statements = ReadJournal(journal).Where(s => s.Actor.Mbox == "mailto:" + email).ToList();
        Assert.NotEmpty(statements);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (StoredOf(email).Count < statements.Count && DateTime.UtcNow < deadline)
        {
            Host.Frames(1);
            Thread.Sleep(20);
        }
        Controller.BackToMainMenu();
        Host.Until(() => SceneManager.ActiveScene?.BuildIndex == 0, "the menu after the second room");
        Host.Frames(2);

        WaitUntilStored(email, statements.Count);
        Assert.Equal(Kinds(statements), Kinds(StoredOf(email)));
    }

    private static List<Statement> ReadJournal(string path) =>
        File.Exists(path)
            ? File.ReadAllLines(path).Where(l => l.Trim().Length > 0).SelectMany(StatementJson.ParseArray).ToList()
            : [];

    // What a room's stop had not delivered yet goes out in the background after the room.
    private void WaitUntilStored(string email, int count)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (StoredOf(email).Count < count && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(50);
        }
    }

    private List<Statement> StoredOf(string email) =>
        _lrs.ReadStatements().Select(Statement.FromJson).Where(s => s.Actor.Mbox == "mailto:" + email).ToList();

    // Verb, object and time of each statement, in a fixed order.
    private static string[] Kinds(IEnumerable<Statement> statements) =>
        statements.Select(s => s.Verb.Id + " " + s.Object.Id + " " + s.Timestamp?.ToUnixTimeMilliseconds()).Order(StringComparer.Ordinal).ToArray();

    private void PlayTheScriptedRun()
    {
        ScriptedHand hand = ScriptedHand.Make();
        int finished = 0;
        Run.RunFinished += (_, _) => finished++;
        for (int k = 0; k < CorrectTube.Length; k++)
        {
            Host.Until(
                () => PackageInPlay is { } p && !p.GetComponent<SplineWalker>()!.Enabled && p.IntakeTube is null,
                $"package {k + 1} at the end of its ride");
            PackageScript package = PackageInPlay!;
            hand.Grab(package);
            hand.velocity = Vector3.Normalize(TubeAt(CorrectTube[k]).Transform.Position - package.Transform.Position) * 2f;
            Host.Frames(12);
            hand.Release();
            Host.Until(() => package.IntakeTube is not null, $"package {k + 1} taken in");
        }
        Host.Until(() => finished == 1, "the end of the run");
    }
}
