using System.Numerics;
using Engine;
using Engine.Desktop;
using Quorvel.Adapters.EngineXR;

namespace Window.Tests;

/// <summary>
/// The menu as the learner meets it when the game starts, at 1280×720: every text of the menu
/// panel, the settings block, the participant code and the signs above the menu tubes, measured on
/// the drawn picture, and the hints over the two tables once the learner turns to them.
/// </summary>
public sealed partial class LegibilityTests
{
    /// <summary>Least height of the capitals of a menu text, and of a sign read at a distance (the tube labels).</summary>
    private const float LeastMenuTextHeight = 12f, LeastSignTextHeight = 16f;

    [Fact]
    public void From_the_menus_start_every_menu_text_has_capitals_of_12_px_signs_16_px_and_a_contrast_of_4_5()
    {
        StartAtTheMenu();

        var shot = Shot("legible-menu");
        var drawn = w.Window.DrawnText.ToList();
        CheckNoOverlap(drawn, shot);
        int measured = CheckMenuTexts(shot, drawn, "Menu Canvas", SettingsScreens.MenuCanvasName, "Study Info Canvas", "Menu Tube Run Sign", "Menu Tube Tutorial Sign");
        Assert.True(measured >= 30, $"only {measured} menu lines were measured");

        // the hints over the tables, read as the learner turns to the cubes below each of them
        foreach (string sign in new[] { "Grab Hint", "Throw Hint" })
        {
            Learner.LookAt(SceneObject.Find(sign)!.Transform.Position - new Vector3(0f, 0.45f, 0f));
            shot = Shot("legible-menu-" + sign.Split(' ')[0].ToLowerInvariant());
            drawn = w.Window.DrawnText.ToList();
            CheckNoOverlap(drawn, shot);
            CheckMenuTexts(shot, drawn, sign);
        }
    }

    /// <summary>
    /// Measures every shown text of the named boards and signs: whole on the screen, as many lines
    /// drawn as it has, capitals high enough and in contrast with what lies behind. Every fault is
    /// reported at once. Returns the number of lines measured.
    /// </summary>
    private int CheckMenuTexts(ScreenImage shot, IReadOnlyList<DrawnText> drawn, params string[] boards)
    {
        int lines = 0;
        var faults = new List<string>();
        foreach (string boardName in boards)
        {
            var board = SceneObject.Find(boardName)!.GetComponent<Canvas>()!;
            var texts = drawn.Where(d => d.Canvas == board && d.Source is LabelBase l && l.ParsedText.Trim().Length > 0 && l.GroupAlpha > 0 && l.TintColor.A > 0).ToList();
            if (texts.Count == 0) faults.Add($"nothing of {boardName} is drawn");
            float least = boardName.EndsWith("Sign", StringComparison.Ordinal) ? LeastSignTextHeight : LeastMenuTextHeight;
            foreach (var text in texts)
            {
                var label = (LabelBase)text.Source;
                string what = $"'{label.ParsedText.Replace('\n', ' ')}' of {boardName}";
                if (!(text.Left >= 0 && text.Top >= 0 && text.Right <= shot.Width && text.Bottom <= shot.Height)) faults.Add($"{what} is not whole on the screen: {Rect(text)}");
                var expected = label.ParsedText.Split('\n').Where(l => l.Trim().Length > 0).ToList();
                var rows = TextRows(shot, text);
                // a line of its text may be broken into two where it is too long for its box
                if (rows.Count < expected.Count) faults.Add($"{what}: {rows.Count} lines drawn, {expected.Count} in its text");
                foreach (var row in rows)
                {
                    int capitals = CapitalHeight(shot, text, row);
                    output.WriteLine($"{what}: capitals {capitals} px, contrast {row.Contrast:F1}");
                    if (capitals < least) faults.Add($"{what}: capitals {capitals} px high, less than {least:F0}");
                    if (row.Contrast < LeastContrast) faults.Add($"{what}: contrast {row.Contrast:F2} against its background");
                    lines++;
                }
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        return lines;
    }

    /// <summary>
    /// The height of a line's capitals: from the top of its highest ink (capitals, digits and
    /// ascenders) down to its baseline, the row where most of its columns' ink ends (descenders
    /// reach below it, and few columns hold one).
    /// </summary>
    private static int CapitalHeight(ScreenImage shot, DrawnText text, TextRow row)
    {
        int x0 = Math.Max(0, (int)text.Left - 2), x1 = Math.Min(shot.Width - 1, (int)MathF.Ceiling(text.Right) + 2);
        // the line's background: the commonest colour of its band
        var counts = new Dictionary<Color, int>();
        for (int y = row.Top; y <= row.Bottom; y++)
            for (int x = x0; x <= x1; x++) counts[shot[x, y]] = counts.GetValueOrDefault(shot[x, y]) + 1;
        float background = Luminance(counts.MaxBy(kv => kv.Value).Key);
        var ends = new Dictionary<int, int>();
        int top = int.MaxValue;
        for (int x = x0; x <= x1; x++)
        {
            int last = -1;
            for (int y = row.Top; y <= row.Bottom; y++)
            {
                if (ContrastRatio(Luminance(shot[x, y]), background) < 1.8f) continue;
                top = Math.Min(top, y);
                last = y;
            }
            if (last >= 0) ends[last] = ends.GetValueOrDefault(last) + 1;
        }
        if (ends.Count == 0) return 0;
        int baseline = ends.MaxBy(kv => kv.Value).Key;
        return baseline - top + 1;
    }

    /// <summary>Starts the game as it ships in a 1280×720 window: the menu, the view straight ahead, what is drawn recorded.</summary>
    private void StartAtTheMenu()
    {
        DeviceSimulator.SwitchedOn = false;
        SceneManager.ClearRegistry();
        w.Window.Resize(1280, 720);
        w.Window.RecordDrawnText = true;
        w.Test.World.Input.Source = _input;
        w.Window.Input.Simulate().Position = new Vector2(640, 360);
        GameScenes.Start(w.Test.Host);
        Frames(5);
    }
}
