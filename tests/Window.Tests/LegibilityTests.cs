using System.Numerics;
using Engine;
using Engine.Desktop;
using Game.Testing;
using Quorvel;
using Quorvel.Adapters.EngineXR;
using Xunit.Abstractions;
using Color = Engine.Color;

namespace Window.Tests;

/// <summary>
/// What the learner can read in each play room, entered from the menu as the game starts, at the
/// window sizes the game is played at: every line of the NAT board, the router board and the speed
/// gauge measured on the drawn picture (text height, contrast against its own background), no
/// label or board drawn over another, and the package's label whole on the screen while it waits
/// and while it is held. The pictures stay in the test output (screenshots/legible-*.png).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class LegibilityTests(WindowFixture w, ITestOutputHelper output) : IDisposable
{
    private readonly ScriptedInputSource _input = new();
    private LearnerDriver? _learner;

    private LearnerDriver Learner => _learner ??= w.Learner(_input);

    /// <summary>Least text height of a board line at a window 720 pixels high (it grows with the window).</summary>
    private const float LeastTextHeightAt720 = 16f;
    private const float LeastContrast = 4.5f;

    private static readonly string[] Boards = ["NAT Table Board", "Router Status Board", "Speed Gauge/Canvas"];

    public static TheoryData<string, int, int> Rooms() => new()
    {
        { "Start Table", 1280, 720 },
        { "Start Table", 1920, 1080 },
        { "Start Pedestals", 1280, 720 },
        { "Start Pedestals", 1920, 1080 },
        { "Start Walking", 1280, 720 },
        { "Start Walking", 1920, 1080 },
    };

    [Theory]
    [MemberData(nameof(Rooms))]
    public void From_the_start_every_board_line_is_legible_and_no_label_covers_another_with_a_package_waiting_and_in_the_hand(string menuButton, int width, int height)
    {
        string name = $"legible-{menuButton.Split(' ')[1].ToLowerInvariant()}-{width}x{height}";
        EnterRoomFromTheMenu(menuButton, width, height);
        var package = WaitForPackageInPlay();

        var waiting = Shot(name + "-start");
        if (width == 1280) Docs(waiting, $"room-{SceneManager.ActiveScene!.BuildIndex}.png");
        output.WriteLine($"camera at {Camera.Main!.Transform.Position}, looking {Camera.Main.Transform.Forward}, {Camera.Main.SceneObject.Name} of {Camera.Main.Transform.Parent?.SceneObject.Name}");
        var drawn = w.Window.DrawnText.ToList();
        CheckBoards(waiting, drawn);
        CheckNoOverlap(drawn, waiting);
        CheckWholeOnScreen(Drawn(drawn, package.PackageLabel!), waiting);

        GrabPackage(package);
        var held = Shot(name + "-in-hand");
        drawn = w.Window.DrawnText.ToList();
        CheckNoOverlap(drawn, held);
        var label = Drawn(drawn, package.PackageLabel!);
        CheckWholeOnScreen(label, held);
        Assert.True(TextRows(held, label).Count >= 2, "the package label in the hand does not show its two lines");
    }

    [Fact]
    public void The_router_board_shows_its_nat_rows_and_addresses_during_a_run_without_a_language_change()
    {
        EnterRoomFromTheMenu("Start Table", 1280, 720);
        WaitForPackageInPlay();
        var status = SceneObject.FindFirstOfType<StatusScript>()!;
        Assert.StartsWith("\n-----------------------------------------\n", status.statusWallText!.Text);
        Assert.Equal(NatTable.Entries.Count + 3, status.statusWallText.Text.Split('\n').Length);
        Assert.True(NatTable.Entries.Count > 0);
        foreach (var entry in NatTable.Entries) Assert.Contains(IpUtils.ConvertUIntToString(entry.InternalAddress.IpAddress) + " |", status.statusWallText.Text);
        Assert.StartsWith("Inside the Router\n\nRouter (intern): ", status.statusGroundText!.Text);
        var shot = Shot("legible-router-board");
        var rows = TextRows(shot, Drawn(w.Window.DrawnText, status.statusWallText));
        // the dashes and one row for each NAT entry
        Assert.Equal(NatTable.Entries.Count + 1, rows.Count);
    }

    /// <summary>
    /// The game as a learner plays it, kept as the pictures of the docs (written to docs/ with
    /// NATGAME_UPDATE_DOCS=1): the tutorial with its guide and instruction, the settings panel
    /// (opened looking level and looking down), a run with a package in the hand, the same in
    /// German. The instruction stands on the screen over its dark plate and nothing covers it; the
    /// panel fits the screen whatever the pitch and its texts do not run into each other.
    /// </summary>
    [Fact]
    public void The_tutorial_the_settings_panel_and_german_are_legible_as_played()
    {
        EnterRoomFromTheMenu("Start Tutorial", 1280, 720);
        var instruction = SceneObject.Find("TutorialController/Instruction Text")!.GetComponent<TextLabel>()!;
        Until(() => instruction.Text.Length > 0, "the first instruction");
        Frames(60);
        var shot = Shot("legible-tutorial");
        Docs(shot, "tutorial.png");
        var drawn = w.Window.DrawnText.ToList();
        CheckNoOverlap(drawn, shot);
        var text = Drawn(drawn, instruction);
        CheckWholeOnScreen(text, shot);
        var rows = TextRows(shot, text);
        Assert.Equal(instruction.ParsedText.Split('\n').Count(l => l.Trim().Length > 0), rows.Count);
        Assert.All(rows, r => Assert.True(r.Contrast >= LeastContrast, $"instruction contrast {r.Contrast:F2}"));
        Assert.True(SceneObject.Find("Guide") is { ActiveInHierarchy: true } || SceneObject.FindFirstOfType<TutorialAgent>() is not null, "no guide in the tutorial");

        // a run, the package in the hand, the settings panel opened level and looking down
        EnterRoomFromTheMenu("Start Table", 1280, 720);
        var package = WaitForPackageInPlay();
        GrabPackage(package);
        Docs(Shot("legible-run-in-hand"), "run-in-hand.png");
        foreach (float pitch in new[] { 0f, -40f, 35f })
        {
            Learner.Face(0f, pitch);
            Learner.Tap(Key.M);
            Frames(30);
            var panel = SceneObject.Find(SettingsScreens.PanelName)!;
            Assert.True(panel.ActiveSelf, "M did not open the settings panel");
            shot = Shot($"legible-settings-pitch{pitch:F0}");
            if (pitch == 0f) Docs(shot, "settings.png");
            drawn = w.Window.DrawnText.ToList();
            var board = drawn.Single(d => d.Source == panel.GetComponent<Canvas>());
            Assert.True(board.Left >= 0 && board.Top >= 0 && board.Right <= shot.Width && board.Bottom <= shot.Height,
                $"the settings panel {Rect(board)} is not whole on the screen at pitch {pitch}");
            CheckNoOverlap(drawn.Where(d => d.Canvas == panel.GetComponent<Canvas>()).ToList(), shot);
            // nothing in the room hides it: its title and its last buttons' captions are drawn
            foreach (var path in new[] { "Title", "Close/Text", "Back To Menu/Text" })
            {
                var label = SceneObject.Find(SettingsScreens.PanelName + "/" + path)!.GetComponent<LabelBase>()!;
                Assert.True(TextRows(shot, Drawn(drawn, label)).Count == 1, $"'{path}' of the settings panel is not to be seen at pitch {pitch}");
            }
            if (pitch == 35f) break;
            Learner.Tap(Key.M);
            Frames(10);
        }

        // German, chosen on the panel; the panel closed again
        SceneObject.Find(SettingsScreens.PanelName + "/Language/language_german")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.NotNull(Settings.Instance);
        Assert.Equal(1, Settings.Instance.Language);
        Learner.Tap(Key.M);
        Frames(10);
        Learner.Face(0f, 0f);
        Frames(30);
        shot = Shot("legible-german");
        Docs(shot, "german.png");
        drawn = w.Window.DrawnText.ToList();
        CheckBoards(shot, drawn);
        CheckNoOverlap(drawn, shot);
    }

    /// <summary>
    /// Judgements as the learner sees them, kept for the docs: a package thrown into the tube where
    /// it belongs lights the rim green, one thrown into another tube lights it red.
    /// </summary>
    [Fact]
    public void A_package_thrown_into_its_tube_lights_it_green_and_into_another_red()
    {
        EnterRoomFromTheMenu("Start Table", 1280, 720);
        foreach (bool right in new[] { true, false })
        {
            var package = WaitForPackageInPlay();
            var tubes = SceneObject.FindAllOfType<TubeScript>().Where(t => t.tube is not null).ToList();
            var belongs = BelongsIn(package.GetDataPackage()!, tubes);
            var target = right ? belongs : tubes.First(t => t != belongs);
            GrabPackage(package);
            Learner.ThrowAt(target.Transform.Find("Throw Target")!.Position);
            var lit = right ? target.GreenMaterial : target.RedMaterial;
            Until(() => target.RimRenderer!.SharedMaterials[1] == lit, $"the {(right ? "green" : "red")} rim of {target.SceneObject.Name}");
            Frames(6);
            var shot = Shot(right ? "legible-judgement-correct" : "legible-judgement-wrong");
            Docs(shot, right ? "judgement-correct.png" : "judgement-wrong.png");
            CheckNoOverlap(w.Window.DrawnText.ToList(), shot);
            Learner.LookAt(Camera.Main!.Transform.Position + new Vector3(0, 0, 5));
        }
    }

    // The tube where a package belongs, as the tubes judge it: its own address, its NAT row, else the internet.
    private static TubeScript BelongsIn(Package p, List<TubeScript> tubes) =>
        tubes.FirstOrDefault(t => t.tube!.IpAddress == p.Destination.IpAddress)
        ?? tubes.FirstOrDefault(t => NatTable.Entries.Any(e => e.ExternalAddress.Equals(p.Destination) && e.InternalAddress.IpAddress == t.tube!.IpAddress))
        ?? tubes.Single(t => t.SceneObject.Name == "Tube WAN");

    private static void Docs(ScreenImage shot, string file) =>
        DesktopWindow.SavePng(shot, Path.Combine(PlayThroughTests.DocsFolder, file));

    // ------------------------------------------------------------------ the way in

    private void EnterRoomFromTheMenu(string menuButton, int width, int height)
    {
        DeviceSimulator.SwitchedOn = false;
        SceneManager.ClearRegistry();
        GameScenes.RegisterAll();
        w.Window.Resize(width, height);
        Assert.Equal((width, height), (w.Window.Width, w.Window.Height));
        w.Window.RecordDrawnText = true;
        _learner = w.Learner(_input);
        GameScenes.Start(w.Test.Host);
        Frames(5);
        Learner.ClickMenuButton(menuButton);
        Until(() => SceneManager.ActiveScene is { } s && s.BuildIndex != MenuScene.BuildIndex, "the room to load");
        Frames(3);
    }

    private PackageScript WaitForPackageInPlay()
    {
        PackageScript waiting = Learner.WaitForPackageAtRest("a package waiting at the end of its ride");
        Assert.True(waiting.PackageLabel is { Text.Length: > 0 }, "the package waiting has no label");
        Frames(5);
        return waiting;
    }

    /// <summary>Turns the view onto the package with the mouse and holds the left button, as the learner grabs it.</summary>
    private void GrabPackage(PackageScript package)
    {
        Learner.Grab(package);
        // look a little up again, as the learner does with a package in the hand
        Learner.TurnBy(0f, 8f);
        Frames(18);
    }

    // ------------------------------------------------------------------ checks

    private void CheckBoards(ScreenImage shot, IReadOnlyList<DrawnText> drawn)
    {
        float least = LeastTextHeightAt720 * shot.Height / 720f;
        int lines = 0;
        foreach (var boardPath in Boards)
        {
            var board = SceneObject.Find(boardPath)!.GetComponent<Canvas>()!;
            foreach (var text in drawn.Where(d => d.Canvas == board && d.Source is LabelBase))
            {
                var label = (LabelBase)text.Source;
                Assert.True(text.Left >= 0 && text.Top >= 0 && text.Right <= shot.Width && text.Bottom <= shot.Height,
                    $"'{label.SceneObject.Name}' of {boardPath} is not whole on the screen: {Rect(text)}");
                var expected = label.ParsedText.Split('\n').Where(l => l.Trim().Length > 0).ToList();
                var rows = TextRows(shot, text);
                Assert.True(rows.Count == expected.Count, $"'{label.SceneObject.Name}' of {boardPath}: {rows.Count} lines drawn, {expected.Count} in its text");
                for (int i = 0; i < rows.Count; i++)
                {
                    var row = rows[i];
                    string what = $"line '{expected[i].Trim()}' of {boardPath}";
                    output.WriteLine($"{shot.Width}x{shot.Height} {what}: height {row.TextHeight:F1} px, contrast {row.Contrast:F1}");
                    Assert.True(row.Contrast >= LeastContrast, $"{what}: contrast {row.Contrast:F2} against its background");
                    if (!expected[i].Any(char.IsLetterOrDigit)) continue;
                    Assert.True(row.TextHeight >= least, $"{what}: text {row.TextHeight:F1} px high, less than {least:F0}");
                    lines++;
                }
            }
        }
        Assert.True(lines >= 8, $"only {lines} board lines were measured");
    }

    /// <summary>No text or board on the screen is drawn over another, except a board's own texts on it.</summary>
    private static void CheckNoOverlap(IReadOnlyList<DrawnText> drawn, ScreenImage shot)
    {
        var shown = drawn.Where(d => d.Right > 0 && d.Left < shot.Width && d.Bottom > 0 && d.Top < shot.Height)
            .Where(d => d.Source is Canvas || (d.Source is LabelBase l && l.ParsedText.Trim().Length > 0 && l.GroupAlpha > 0 && l.TintColor.A > 0)).ToList();
        for (int i = 0; i < shown.Count; i++)
        {
            for (int j = i + 1; j < shown.Count; j++)
            {
                var a = shown[i];
                var b = shown[j];
                if (a.Source == b.Canvas || b.Source == a.Canvas) continue; // a board's own text on it
                if (a.Canvas is not null && a.Canvas == b.Canvas && (a.Source is Canvas || b.Source is Canvas)) continue;
                Assert.False(a.Overlaps(b), $"{Name(a)} {Rect(a)} and {Name(b)} {Rect(b)} are drawn over each other");
            }
        }
    }

    private static void CheckWholeOnScreen(DrawnText label, ScreenImage shot) =>
        Assert.True(label.Left >= 0 && label.Top >= 0 && label.Right <= shot.Width && label.Bottom <= shot.Height,
            $"the package label {Rect(label)} is not whole on the {shot.Width}x{shot.Height} screen");

    private static DrawnText Drawn(IEnumerable<DrawnText> drawn, LabelBase label) =>
        drawn.Single(d => d.Source == label);

    private static string Name(DrawnText d) => d.Source.SceneObject.Transform.Parent is { } p ? $"'{p.SceneObject.Name}/{d.Source.SceneObject.Name}'" : $"'{d.Source.SceneObject.Name}'";

    private static string Rect(DrawnText d) => $"({d.Left:F0},{d.Top:F0})-({d.Right:F0},{d.Bottom:F0})";

    // ------------------------------------------------------------------ measuring the picture

    /// <summary>A drawn line of text: its rows on the screen, the height of its glyphs and its contrast.</summary>
    private readonly record struct TextRow(int Top, int Bottom, float TextHeight, float Contrast);

    /// <summary>
    /// The lines of text inside a drawn text's rectangle: the background is the commonest colour
    /// there, ink is what differs clearly from it, lines are bands of rows with ink. A line's text
    /// height is the 90th percentile of the ink heights of its columns (the height of capitals,
    /// digits and ascenders; dots, dashes and lower-case letters are shorter, bars and brackets few), its contrast that of its strongest
    /// ink (the glyphs' own colour where they are solid) against the background.
    /// </summary>
    private static List<TextRow> TextRows(ScreenImage shot, DrawnText text)
    {
        int x0 = Math.Max(0, (int)text.Left - 2), x1 = Math.Min(shot.Width - 1, (int)MathF.Ceiling(text.Right) + 2);
        int y0 = Math.Max(0, (int)text.Top - 2), y1 = Math.Min(shot.Height - 1, (int)MathF.Ceiling(text.Bottom) + 2);
        var counts = new Dictionary<int, int>();
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int key = Quantised(shot[x, y]);
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
        if (counts.Count == 0) return [];
        var bgKey = counts.MaxBy(kv => kv.Value).Key;
        float bgLum = 0;
        int bgN = 0;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                if (Quantised(shot[x, y]) == bgKey) { bgLum += Luminance(shot[x, y]); bgN++; }
        bgLum /= bgN;
        bool Ink(int x, int y) => ContrastRatio(Luminance(shot[x, y]), bgLum) >= 1.8f;

        var rows = new List<TextRow>();
        int top = -1;
        for (int y = y0; y <= y1 + 1; y++)
        {
            bool any = false;
            if (y <= y1)
                for (int x = x0; x <= x1 && !any; x++) any = Ink(x, y);
            if (any && top < 0) top = y;
            if (!any && top >= 0)
            {
                int bottom = y - 1;
                var heights = new List<int>();
                var contrasts = new List<float>();
                for (int x = x0; x <= x1; x++)
                {
                    int first = -1, last = -1;
                    for (int yy = top; yy <= bottom; yy++)
                    {
                        if (!Ink(x, yy)) continue;
                        if (first < 0) first = yy;
                        last = yy;
                        contrasts.Add(ContrastRatio(Luminance(shot[x, yy]), bgLum));
                    }
                    if (first >= 0) heights.Add(last - first + 1);
                }
                heights.Sort();
                contrasts.Sort();
                // a band of a row or two is a rule or a stray edge, not a line of text
                if (bottom - top >= 2)
                    rows.Add(new TextRow(top, bottom, heights[(int)(heights.Count * 0.9f)], contrasts[(int)(contrasts.Count * 0.9f)]));
                top = -1;
            }
        }
        return rows;
    }

    private static int Quantised(Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        return ((r >> 3) << 10) | ((g >> 3) << 5) | (b >> 3);
    }

    private static float Luminance(Color c)
    {
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return (0.2126f * Linear(c.R)) + (0.7152f * Linear(c.G)) + (0.0722f * Linear(c.B));
    }

    private static float ContrastRatio(float a, float b) => (Math.Max(a, b) + 0.05f) / (Math.Min(a, b) + 0.05f);

    // ------------------------------------------------------------------ frames

    private ScreenImage Shot(string name) => w.Shot(name);

    private void Frames(int n) => Learner.Frames(n);

    private void Until(Func<bool> condition, string what) => Learner.Until(condition, what);

    public void Dispose()
    {
        w.Window.RecordDrawnText = false;
        w.Test.World.Input.Source = w.Window.Input;
        w.Window.Input.UseRealMouse();
        Cursor.LockState = CursorLockMode.None;
        Cursor.Visible = true;
        SceneManager.ClearRegistry();
        w.Window.Resize(WindowFixture.Width, WindowFixture.Height);
    }
}
