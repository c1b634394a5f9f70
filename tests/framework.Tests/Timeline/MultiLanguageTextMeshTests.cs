/*
 * Checks the component that writes a translated text into a TextLabel, and the TextSetter that
 * does so only when called. LoadMesh builds a scene with an optional LearningEnvironment, a label
 * and the mesh; the tests then change the language through the environment and read the label. The
 * environment is the source of the language, so its absence is tested as a case of its own.
 */
using Engine;
using Quorvel;
using Quorvel.Timeline;
using Quorvel.Timeline.MultiLanguage;

namespace Framework.Tests.Timeline;

public class MultiLanguageTextMeshTests : SceneTest
{
    private const MultiLanguageLanguages En = MultiLanguageLanguages.English;
    private const MultiLanguageLanguages De = MultiLanguageLanguages.German;

    /// <summary>
    /// Each entry carries a desktop variant so that a test would notice if it were chosen; the
    /// expected texts are the headset ones. The array is shared between tests, so a test that needs
    /// other entries assigns a new array instead of changing this one.
    /// </summary>
    private static readonly MultiLanguageEntry[] Texts =
        [new(En, "Start", null, "Start (desktop)"), new(De, "Los", null, "Los (Desktop)")];

    private LearningEnvironment _environment = null!;

    /// <summary>
    /// Language and texts are set inside the load callback, so the label is already translated when
    /// this returns. With environment false, _environment stays null and the test must not use it.
    /// </summary>
    private MultiLanguageTextMesh LoadMesh(MultiLanguageLanguages language, bool environment = true)
    {
        MultiLanguageTextMesh mesh = null!;
        Test.Load(_ =>
        {
            if (environment)
            {
                _environment = new SceneObject("Environment").AddComponent<LearningEnvironment>();
                _environment.language = language;
            }
            var labelObject = new SceneObject("Title");
            // A text that no entry contains, so an untouched label can be told from a translated
            // one.
            labelObject.AddComponent<TextLabel>().Text = "placeholder";
            mesh = labelObject.AddComponent<MultiLanguageTextMesh>();
            mesh.texts = Texts;
        });
        return mesh;
    }

    [Fact]
    public void Shows_the_current_language_and_follows_changes_only_while_enabled()
    {
        var mesh = LoadMesh(De);
        var label = mesh.GetComponent<TextLabel>()!;
        Assert.Equal("Los", label.Text);

        _environment.SetLanguage(En);
        Assert.Equal("Start", label.Text);

        mesh.Enabled = false;
        _environment.SetLanguage(De);
        Assert.Equal("Start", label.Text);

        mesh.Enabled = true; // re-enabling does not refresh
        Assert.Equal("Start", label.Text);
        // The language is German already, yet the label changes: SetLanguage notifies its
        // listeners even when the value stays the same.
        _environment.SetLanguage(De);
        Assert.Equal("Los", label.Text);
    }

    [Fact]
    public void A_destroyed_mesh_no_longer_listens()
    {
        var mesh = LoadMesh(En);
        var label = mesh.GetComponent<TextLabel>()!;
        // Removes only the mesh component. The label lives on, so its text can still be read to
        // show that the later language change did not reach it.
        EngineObject.DestroyImmediate(mesh);
        _environment.SetLanguage(De);
        Assert.Equal("Start", label.Text);
        Assert.Empty(Test.Errors);
    }

    [Fact]
    public void A_language_without_an_entry_empties_the_label()
    {
        var mesh = LoadMesh(En);
        mesh.texts = [new(De, "Nur Deutsch")];
        mesh.UpdateLanguage(En);
        Assert.Equal("", mesh.GetComponent<TextLabel>()!.Text);
        // The mesh's own lookup gives null for a missing language and does not fall back to the
        // first entry, as the entry array's GetText does. The label turns that null into an empty
        // text.
        Assert.Null(mesh.GetText(En));
        Assert.Equal("Nur Deutsch", mesh.GetText(De));
    }

    [Fact]
    public void Without_a_learning_environment_the_label_stays_as_it_is()
    {
        var mesh = LoadMesh(En, environment: false);
        Assert.Equal("placeholder", mesh.GetComponent<TextLabel>()!.Text);
        // The missing environment is logged as an error, and loading still completes.
        Assert.Contains(Test.Errors, e => e.Contains("LearningEnvironment", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(MultiLanguageLanguages.English, "Start")]
    [InlineData(MultiLanguageLanguages.German, "Los")]
    public void Text_setter_fills_its_target_with_the_headset_text_on_demand(MultiLanguageLanguages language, string expected)
    {
        TextSetter setter = null!;
        PlainTextLabel target = null!;
        Test.Load(_ =>
        {
            var env = new SceneObject("Environment").AddComponent<LearningEnvironment>();
            env.language = language;
            // A desktop player is present on purpose: the setter still has to write "Start" and
            // not "Start (desktop)".
            new SceneObject("Learner").AddComponent<Learner>().AssignPlayer(new FakePlayer("Desktop", vr: false));
            target = new SceneObject("Target").AddComponent<PlainTextLabel>();
            target.Text = "before";
            setter = new SceneObject("Setter").AddComponent<TextSetter>();
            setter.entries = Texts;
        });
        // Loading the scene writes nothing; only SetText does.
        Assert.Equal("before", target.Text);

        setter.SetText(); // no target yet
        Assert.Equal("before", target.Text);

        setter.target = target;
        setter.SetText();
        Assert.Equal(expected, target.Text);
    }
}
