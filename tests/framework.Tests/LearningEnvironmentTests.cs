/*
 * Checks the environment's language switch, its instruction event and its lookup of transforms by
 * role. A switch by text must do three things together: set the field, raise the event and write
 * the preference. A text that names no language must do none of them. The preference assertions
 * count on a test starting without a stored language.
 */
using Engine;
using Quorvel;
using Quorvel.Timeline.MultiLanguage;

namespace Framework.Tests;

public class LearningEnvironmentTests : SceneTest
{
    private LearningEnvironment Load()
    {
        LearningEnvironment? env = null;
        Test.Load(_ => env = new SceneObject("Environment").AddComponent<LearningEnvironment>());
        return env!;
    }

    /// <summary>
    /// Letter case is ignored and the number of a language is accepted too. The preference receives
    /// the language's name in either case, so "1" is stored as "German".
    /// </summary>
    [Theory]
    [InlineData("GERMAN", MultiLanguageLanguages.German, "German")]
    [InlineData("german", MultiLanguageLanguages.German, "German")]
    [InlineData("English", MultiLanguageLanguages.English, "English")]
    [InlineData("1", MultiLanguageLanguages.German, "German")]
    [InlineData("0", MultiLanguageLanguages.English, "English")]
    public void Language_switch_by_text_raises_the_event_and_writes_the_preference(string text, MultiLanguageLanguages expected, string stored)
    {
        var env = Load();
        // Starts from the other language, so that the switch is visible. The field is set before
        // the listener is attached, which keeps this step out of the recorded events.
        env.language = expected == MultiLanguageLanguages.German ? MultiLanguageLanguages.English : MultiLanguageLanguages.German;
        var heard = new List<MultiLanguageLanguages>();
        env.OnChangedLanguage += heard.Add;

        env.SetLanguage(text);

        Assert.Equal(expected, env.language);
        Assert.Equal([expected], heard);
        Assert.Equal(stored, Preferences.GetString("language"));
    }

    /// <summary>
    /// The last rows are texts that plain enum parsing lets through: "2" as an undefined number,
    /// and "English, German" as a combination, 0 | 1 = 1, which would pass for German. Success in
    /// parsing is therefore not enough to accept a text.
    /// </summary>
    [Theory]
    [InlineData("French")]
    [InlineData("2")]
    [InlineData("")]
    [InlineData("English, German")]
    public void A_text_that_names_no_language_changes_nothing(string text)
    {
        var env = Load();
        int raised = 0;
        env.OnChangedLanguage += _ => raised++;
        env.SetLanguage(text);
        Assert.Equal(MultiLanguageLanguages.English, env.language);
        Assert.Equal(0, raised);
        Assert.False(Preferences.HasKey("language"));
    }

    [Fact]
    public void Setting_the_same_language_again_raises_and_writes_again()
    {
        var env = Load();
        var heard = new List<MultiLanguageLanguages>();
        env.OnChangedLanguage += heard.Add;
        env.SetLanguage(MultiLanguageLanguages.English);
        // Without this the value written by the first call would still be there and the second
        // write could not be proved.
        Preferences.DeleteKey("language");
        env.SetLanguage(MultiLanguageLanguages.English);
        Assert.Equal([MultiLanguageLanguages.English, MultiLanguageLanguages.English], heard);
        Assert.Equal("English", Preferences.GetString("language"));
    }

    [Fact]
    public void A_scene_binding_switches_the_language_by_name()
    {
        var env = Load();
        var button = new EventList();
        // The binding stores the method by name along with a fixed text argument, so SetLanguage
        // must keep a form that takes one string.
        button.AddSceneListener(env, nameof(LearningEnvironment.SetLanguage), "german");
        button.Invoke();
        Assert.Equal(MultiLanguageLanguages.German, env.language);
    }

    [Fact]
    public void Instructions_reach_the_listeners()
    {
        var env = Load();
        var texts = new List<string>();
        env.OnReceiveNewInstruction += texts.Add;
        env.ProvideNewInstruction("Throw the package");
        Assert.Equal(["Throw the package"], texts);
    }

    [Theory]
    [InlineData(Roles.Other)]
    [InlineData(Roles.Collaborator)]
    public void Unsupported_roles_are_refused(Roles role)
    {
        var env = Load();
        // These roles throw even though the scene has neither learner nor guide: the refusal
        // depends on the role, not on what can be found.
        var e = Assert.Throws<NotSupportedException>(() => env.GetTransformFromRole(role));
        Assert.Equal("The role " + role + " is not supported for this function.", e.Message);
    }

    [Fact]
    public void Roles_resolve_to_the_learner_and_the_guide()
    {
        var env = Load();
        // A supported role whose object is missing gives null rather than an exception. The guide
        // created afterwards is found, so the earlier null is not remembered.
        Assert.Null(env.GetTransformFromRole(Roles.Guide));
        var learner = new SceneObject("Learner").AddComponent<Learner>();
        var guide = new SceneObject("Guide").AddComponent<Guide>();
        Assert.Same(learner.Transform, env.GetTransformFromRole(Roles.Learner));
        Assert.Same(guide.Transform, env.GetTransformFromRole(Roles.Guide));
    }
}
