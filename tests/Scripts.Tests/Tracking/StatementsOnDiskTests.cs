using Game.Testing;
using System.Numerics;
using Engine;
using Engine.Testing.Lrs;
using Quorvel.Adapters.EngineXR;
using Quorvel.xAPI;
using Xapi;

/// <summary>
/// The statements on disk as a learner without an LRS (or with one out of reach) leaves them: the
/// game started as it starts (the menu first), three rooms entered with the menu's buttons and left
/// with Escape, the game quit and started again on the same data, three rooms more. Each statement
/// is then in one unsent file only, and no unsent file is empty; a start with the LRS up sends each
/// of them, and the LRS stores each once.
/// </summary>
public sealed class StatementsOnDiskTests : PlayRoomTest, IClassFixture<SessionLrsFixture>, IDisposable
{
    private const string BaseUri = "https://xapi.natgame.test/definitions/";

    private readonly LrsProcess _lrs;
    private readonly ScriptedInputSource _input = new();
    private readonly string _storage;
    private HeadlessHost _game;

    public StatementsOnDiskTests(SessionLrsFixture fixture)
    {
        _lrs = fixture.Lrs;
        _storage = Path.Combine(Host.Folder, "statements");
        _game = Host.Host;
    }

    public new void Dispose()
    {
        _game.Dispose();
        TrackingSettings.Reload();
        base.Dispose();
    }

    private static int ActiveIndex => SceneManager.ActiveScene?.BuildIndex ?? -1;

    private LearnerDriver? _learner;

    // The learner of this start of the game.
    private LearnerDriver Learner => _learner ??= LearnerDriver.Headless(_game, _input);

    public static TheoryData<string> Lrses => new() { "no LRS", "an LRS out of reach" };

    [Theory]
    [MemberData(nameof(Lrses))]
    public void Three_rooms_a_quit_and_three_rooms_more_keep_each_statement_in_one_unsent_file_and_the_lrs_stores_each_once(string lrs)
    {
        string email = "learner-" + Guid.NewGuid().ToString("N") + "@natgame.test";
        // Nothing listens on port 1: every request is refused at once.
        UseSettings(lrs == "no LRS" ? "" : "http://127.0.0.1:1/xAPI/", email);

        PlayThreeRoomsAndQuit();
        var (copies, distinct, empty) = CountUnsent();
        Assert.True(distinct > 0, "no statement in the unsent files after three rooms");
        Assert.Equal(distinct, copies);
        Assert.Empty(empty);

        StartAgain();
        PlayThreeRoomsAndQuit();
        (copies, distinct, empty) = CountUnsent();
        Assert.Equal(distinct, copies);
        Assert.Empty(empty);
        // Nothing reached an LRS, so every journalled statement waits in an unsent file.
        var journalled = Journalled();
        Assert.Equal(journalled.Count, distinct);
        Assert.All(journalled, s => Assert.Equal("mailto:" + email, s.Actor.Mbox));

        // The LRS is up: the next start sends them, each once.
        UseSettings(_lrs.Endpoint, "next-" + email);
        StartAgain();
        _game.World.Input.Source = _input;
        GameScenes.Start(_game);
        _game.RunFrames(5);
        Learner.ClickMenuButton("Start Table");
        Learner.Until(() => ActiveIndex == PlayRooms.TableRoomIndex, "the table room");
        var deadline = Environment.TickCount64 + 60_000;
        while (StoredOf(email).Count < journalled.Count && Environment.TickCount64 < deadline)
        {
            _game.RunFrames(1);
            Thread.Sleep(10);
        }
        var stored = StoredOf(email);
        Assert.Equal(journalled.Select(s => s.Id).Order(), stored.Select(s => s.Id).Order());
        _input.Tap(Key.Escape);
        Learner.Until(() => ActiveIndex == GameScenes.MenuIndex, "the menu after the last room");
        _input.Tap(Key.Escape);
        _game.RunFrames(2);
        _game.Quit();
        Assert.DoesNotContain(Directory.GetFiles(Path.Combine(_storage, "unsent")), f => new FileInfo(f).Length == 0);
    }

    private void UseSettings(string endpoint, string email) =>
        TrackingSettings.Current = new TrackingSettings
        {
            Endpoint = endpoint,
            Key = _lrs.Key,
            Secret = _lrs.Secret,
            BaseIdentifier = BaseUri,
            LearnerEmail = email,
            StorageFolder = _storage,
        };

    private void PlayThreeRoomsAndQuit()
    {
        _game.World.Input.Source = _input;
        GameScenes.Start(_game);
        _game.RunFrames(5);
        foreach (var (button, index) in new[] { ("Start Table", PlayRooms.TableRoomIndex), ("Start Pedestals", PlayRooms.PedestalRoomIndex), ("Start Walking", PlayRooms.WalkingRoomIndex) })
        {
            Learner.ClickMenuButton(button);
            Learner.Until(() => ActiveIndex == index, button);
            _game.RunSeconds(3f);
            _input.Tap(Key.Escape);
            Learner.Until(() => ActiveIndex == GameScenes.MenuIndex, "the menu after " + button);
            _game.RunFrames(5);
        }
        _input.Tap(Key.Escape);
        _game.RunFrames(2);
        Assert.True(_game.QuitRequested);
        _game.Quit();
    }

    // As the game starts anew on the same data: a new host, the process-wide state of a new start.
    private void StartAgain()
    {
        _game.Dispose();
        ResetStatics();
        ResetRoomStatics();
        _game = new HeadlessHost { FrameDelta = Dt };
        _learner = null;
    }

    private (int Copies, int Distinct, List<string> Empty) CountUnsent()
    {
        var ids = new List<Guid?>();
        var empty = new List<string>();
        foreach (string file in Directory.GetFiles(Path.Combine(_storage, "unsent")))
        {
            var lines = File.ReadAllLines(file).Where(l => l.Trim().Length > 0).ToList();
            if (lines.Count == 0)
            {
                empty.Add(file);
            }
            ids.AddRange(lines.SelectMany(StatementJson.ParseArray).Select(s => s.Id));
        }
        Assert.All(ids, id => Assert.NotNull(id));
        return (ids.Count, ids.Distinct().Count(), empty);
    }

    private List<Statement> Journalled() =>
        Directory.GetFiles(_storage, "*.txt")
            .SelectMany(File.ReadAllLines)
            .Where(l => l.Trim().Length > 0)
            .SelectMany(StatementJson.ParseArray)
            .ToList();

    private List<Statement> StoredOf(string email) =>
        _lrs.ReadStatements().Select(Statement.FromJson).Where(s => s.Actor.Mbox == "mailto:" + email).ToList();
}
