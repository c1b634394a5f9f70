using System.Numerics;
using Engine;
using Engine.Desktop;
using Quorvel;
using Quorvel.Adapters.EngineXR;

namespace Window.Tests;

/// <summary>
/// The tutorial played through as a new learner plays it, in English and in German: the language
/// chosen on the menu, the tutorial started with the menu's button, both clicked through the
/// cross-hair, and every package thrown into its tube. At every step, seen from the learner's
/// start, the instruction is whole on the screen, each of its lines legible on its plate, and
/// neither it nor what it talks about is covered: no text, board, tube or package is drawn where
/// it stands. The pictures of the English steps are kept for the docs (tutorial-NN.png).
/// </summary>
public sealed partial class LegibilityTests
{
    public static TheoryData<string> TutorialLanguages => new() { "language_english", "language_german" };

    [Theory]
    [MemberData(nameof(TutorialLanguages))]
    public void At_every_step_of_the_tutorial_the_instruction_is_whole_legible_and_covers_nothing_it_talks_about(string language)
    {
        StartAtTheMenu();
        try
        {
            Learner.ClickWithCrossHair(SceneObject.Find(SettingsScreens.MenuCanvasName + "/Language/" + language)!);
            Assert.Equal(language == "language_german" ? 1 : 0, Settings.Instance!.Language);
            Learner.ClickWithCrossHair(SceneObject.Find("Menu Canvas/Start Tutorial")!);
            Until(() => SceneManager.ActiveScene?.BuildIndex == PlayRooms.TableRoomIndex, "the tutorial's room");
            Frames(3);

            var tutorial = Assert.IsType<RunTutorialController>(RunController.CurrentRunController);
            var instruction = tutorial.InstructionText!;
            var steps = tutorial.TutorialManager!.steps;
            var rig = SceneObject.FindFirstOfType<NonXRController>()!;
            var ahead = rig.playerCamera!.Transform.Position + new Vector3(0f, 0f, 10f);
            // the last step only hands its message on: the menu comes
            for (int i = 0; i < steps.Length - 1; i++)
            {
                var step = steps[i];
                Until(() => instruction.Text == step.Text, $"the text of {step.Name}");
                PackageScript? package = null;
                if (step.Class is TutorialStepClass.DeliverPackage or TutorialStepClass.SpawnAndDeliverPackage)
                {
                    package = WaitForPackageInPlay();
                }
                else
                {
                    // the pop-up over, and what a spawning step makes on its way
                    Frames(Math.Min(150, (int)(step.TimeInSeconds * 60f) - 10));
                }

                Learner.LookAt(ahead);
                Frames(2);
                Assert.Equal(step.Text, instruction.Text);
                var shot = Shot($"legible-tutorial-{language.Split('_')[1]}-{i + 1:00}");
                if (language == "language_english") Docs(shot, $"tutorial-{i + 1:00}.png");
                CheckInstruction(shot, instruction, step, package);

                if (step.Class == TutorialStepClass.ButtonPress)
                {
                    Learner.Tap(Key.Return);
                }
                else if (package is not null)
                {
                    var tubes = SceneObject.FindAllOfType<TubeScript>().Where(t => t.tube is not null).ToList();
                    var target = BelongsIn(package.GetDataPackage()!, tubes);
                    GrabPackage(package);
                    Learner.LookAt(target.Transform.Find("Throw Target")!.Position);
                    Learner.Release();
                    Until(() => target.RimRenderer!.SharedMaterials[1] == target.GreenMaterial, $"the green rim of {target.SceneObject.Name} after {step.Name}");
                }
            }

            Until(() => SceneManager.ActiveScene?.BuildIndex == MenuScene.BuildIndex, "the menu after the tutorial");
        }
        finally
        {
            // the next tests start in English again
            if (Settings.Instance is not null) SettingsLanguage.Apply(0);
        }
    }


    /// <summary>
    /// The instruction of <paramref name="step"/> as drawn: whole on the screen, every line with
    /// capitals of the boards' 16 px and in contrast with its plate; nothing drawn where its plate
    /// stands, neither text nor board, nor the tubes' rims, the waiting package or, while it greets
    /// the learner, the guide.
    /// </summary>
    private void CheckInstruction(ScreenImage shot, TextLabel instruction, TutorialStep step, PackageScript? package)
    {
        var drawn = w.Window.DrawnText.ToList();
        var text = Drawn(drawn, instruction);
        string what = $"the instruction of {step.Name} {Rect(text)}";
        Assert.True(text.Left >= 0 && text.Top >= 0 && text.Right <= shot.Width && text.Bottom <= shot.Height, $"{what} is not whole on the screen");
        var rows = TextRows(shot, text);
        int lines = instruction.ParsedText.Split('\n').Count(l => l.Trim().Length > 0);
        Assert.True(rows.Count >= lines, $"{what}: {rows.Count} lines drawn, {lines} in its text");
        foreach (var row in rows)
        {
            int capitals = CapitalHeight(shot, text, row);
            output.WriteLine($"{step.Name}: line {row.Top}-{row.Bottom}, capitals {capitals} px, contrast {row.Contrast:F1}");
            Assert.True(capitals >= LeastTextHeightAt720, $"{what}: capitals {capitals} px high");
            Assert.True(row.Contrast >= LeastContrast, $"{what}: contrast {row.Contrast:F2}");
        }

        // the plate reaches beyond the text by its padding
        float pad = instruction.BackgroundPadding / instruction.LineSpacing * text.Height / rows.Count;
        var plate = (Left: text.Left - pad, Top: text.Top - pad, Right: text.Right + pad, Bottom: text.Bottom + pad);
        var others = new List<(string Name, float Left, float Top, float Right, float Bottom)>();
        foreach (var d in drawn.Where(d => d.Source != instruction))
        {
            if (d.Source is LabelBase l && (l.ParsedText.Trim().Length == 0 || l.GroupAlpha <= 0 || l.TintColor.A <= 0)) continue;
            others.Add((Name(d), d.Left, d.Top, d.Right, d.Bottom));
        }
        foreach (var tube in SceneObject.FindAllOfType<TubeScript>().Where(t => t.RimRenderer is not null))
        {
            others.Add(OnScreen("the rim of " + tube.SceneObject.Name, tube.RimRenderer!.Bounds, shot));
        }
        if (package is not null) others.Add(OnScreen("the package", package.GetComponent<MeshRenderer>()!.Bounds, shot));
        if (step.Name.Contains("Welcome", StringComparison.Ordinal))
        {
            foreach (var part in SceneObject.FindFirstOfType<TutorialAgent>()!.GetComponentsInChildren<MeshRenderer>())
            {
                others.Add(OnScreen("the guide's " + part.SceneObject.Name, part.Bounds, shot));
            }
        }
        foreach (var o in others)
        {
            bool apart = o.Right <= plate.Left + 1 || o.Left >= plate.Right - 1 || o.Bottom <= plate.Top + 1 || o.Top >= plate.Bottom - 1;
            Assert.True(apart, $"{what} with its plate ({plate.Left:F0},{plate.Top:F0})-({plate.Right:F0},{plate.Bottom:F0}) and {o.Name} ({o.Left:F0},{o.Top:F0})-({o.Right:F0},{o.Bottom:F0}) are drawn over each other");
        }
    }

    /// <summary>The rectangle a box in the world covers on the screen of the main camera.</summary>
    private static (string Name, float Left, float Top, float Right, float Bottom) OnScreen(string name, Bounds bounds, ScreenImage shot)
    {
        var camera = Camera.Main!;
        float l = float.MaxValue, t = float.MaxValue, r = float.MinValue, b = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = bounds.Center + new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1) * bounds.Extents;
            var p = camera.WorldToScreenPoint(corner, shot.Width, shot.Height);
            l = Math.Min(l, p.X);
            r = Math.Max(r, p.X);
            t = Math.Min(t, shot.Height - p.Y);
            b = Math.Max(b, shot.Height - p.Y);
        }
        return (name, l, t, r, b);
    }
}
