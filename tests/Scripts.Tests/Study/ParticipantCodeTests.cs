/*
 * Follows the participant code through two small scenes: LoadCodeLabel starts the component that
 * shows the code and draws one if needed, and LoadTransfer starts the one that hands it to the LRS
 * controller. The order of the two matters, since only the label scene creates a code and the
 * transfer merely reads what is stored. The stored preferences link them, and some tests write or
 * reload these to imitate an earlier start. The clock and the tracking settings are static, so the
 * constructor replaces them and Dispose puts them back.
 */
using Engine;
using Quorvel.xAPI;
using Quorvel.xAPI.Tracking;
using xAPI.Registry;

/// <summary>
/// The participant code: drawn once per device from its alphabet, kept in the "HMD-Code"
/// preference and shown on the study info label, and handed to the transfer as the learner's
/// name, which every statement's actor then carries.
/// </summary>
public sealed class ParticipantCodeTests : ScriptsTest, IDisposable
{
    /// <summary>
    /// Four characters out of 34: the capital letters without I, and the digits without 0.
    /// </summary>
    private const string CodePattern = "^[ABCDEFGHJKLMNOPQRSTUVWXYZ1-9]{4}$";

    private readonly StudyClock _clock = new(new DateTime(2026, 3, 7, 14, 5, 10, DateTimeKind.Utc));

    public ParticipantCodeTests()
    {
        Time.Clock = _clock;
        // The configured name can never match the code pattern, so a test can tell whether the
        // code, an empty name or this one arrived.
        TrackingSettings.Current = new TrackingSettings { LearnerName = "Configured Learner", BaseIdentifier = "https://xapi.natgame.test/definitions/" };
    }

    /// <summary>
    /// Hides the base method instead of overriding it. The class names IDisposable again, so a call
    /// through the interface lands here, and the base clean-up has to be called explicitly.
    /// </summary>
    public new void Dispose()
    {
        Time.Clock = TimeProvider.System;
        TrackingSettings.Reload();
        base.Dispose();
    }

    private TextLabel LoadCodeLabel(bool withLabel = true)
    {
        // Stays null, and is returned as null, when no label is wanted.
        TextLabel label = null!;
        Host.Load(_ =>
        {
            var obj = new SceneObject("Study Code");
            if (withLabel)
            {
                label = obj.AddComponent<TextLabel>();
            }

            // The label is not assigned to the controller here; the controller has to find it on
            // its own object.
            obj.AddComponent<StudyInfoCanvasController>();
        });
        Host.Frames(1);
        return label;
    }

    private LrsController LoadTransfer(bool withReference = true)
    {
        LrsController lrs = null!;
        Host.Load(_ =>
        {
            var tracking = new SceneObject("Tracking");
            lrs = tracking.AddComponent<LrsController>();
            var randomizer = new SceneObject("Study").AddComponent<StudyActorRandomizer>();
            // Without the reference the controller still exists in the scene, but the randomizer
            // has no way to it.
            randomizer.LRSController = withReference ? lrs : null;
        });
        Host.Frames(1);
        return lrs;
    }

    private static string? ActorNameOfAStatement(LrsController lrs)
    {
        lrs.SendStatement(
            xAPI_Definitions.virtualReality.verbs.interacted,
            xAPI_Definitions.virtualReality.activities.vrObject,
            null, null, null);
        // Takes the newest queued statement, so it relies on the one just sent still being in the
        // queue. Verb and activity are arbitrary, as only the actor is read.
        return lrs.GetQueuedStatements()[^1].Actor.Name;
    }

    [Fact]
    public void The_first_start_draws_and_stores_a_code_that_every_later_start_shows_and_sends()
    {
        Assert.False(Preferences.HasKey("HMD-Code"));
        TextLabel label = LoadCodeLabel();

        string code = Preferences.GetString("HMD-Code");
        Assert.Matches(CodePattern, code);
        Assert.Equal("Brillen-Code: " + code, label.Text);
        Assert.Same(label, label.GetComponent<StudyInfoCanvasController>()!.StudyCodeText);

        // A later start: the preferences are read from the file again and the clock has moved on.
        Preferences.Reload();
        // The code is seeded by the time, so a code drawn anew an hour later would almost
        // certainly differ and be noticed.
        _clock.Advance(3600);
        Assert.Equal("Brillen-Code: " + code, LoadCodeLabel().Text);
        Assert.Equal(code, Preferences.GetString("HMD-Code"));

        LrsController lrs = LoadTransfer();
        Assert.Equal(code, lrs.userName);
        Assert.Equal(code, ActorNameOfAStatement(lrs));
        Assert.DoesNotContain(Host.Errors, e => e.Contains("HMD-Code", StringComparison.Ordinal));
        Assert.DoesNotContain(Host.Warnings, w => w.Contains("HMD-Code", StringComparison.Ordinal));
    }

    [Fact]
    public void Codes_come_from_the_whole_alphabet_and_nothing_else()
    {
        var seen = new HashSet<char>();
        // 300 codes of four characters make 1200 draws, about 35 for each of the 34 characters, so
        // one missing by chance is very unlikely.
        for (int i = 0; i < 300; i++)
        {
            // The step grows with each round (7919 ticks, then 15838 more, and so on), so each
            // draw gets a moment of its own.
            _clock.Now = _clock.Now.AddTicks(7919 * (i + 1));
            string code = ParticipantCode.Draw();
            Assert.Matches(CodePattern, code);
            seen.UnionWith(code);
        }

        // The set holds each character once, so this also fails if the alphabet lists a character
        // twice.
        Assert.Equal(ParticipantCode.Alphabet.Order(), seen.Order());
    }

    [Fact]
    public void The_code_is_seeded_by_the_local_time_so_the_same_moment_draws_the_same_code()
    {
        string first = ParticipantCode.Draw();
        // Drawn right after the code while the clock stands still; the same number must follow the
        // second draw.
        int next = GameRandom.Range(0, 1000);
        Assert.Equal(first, ParticipantCode.Draw());

        // The seeding restarts the shared generator for everybody else as well.
        Assert.Equal(next, GameRandom.Range(0, 1000));
    }

    [Fact]
    public void Without_a_stored_code_the_learner_name_is_empty_not_the_configured_one()
    {
        LrsController lrs = LoadTransfer();

        Assert.Equal("", lrs.userName);
        Assert.Equal("", ActorNameOfAStatement(lrs));
        Assert.Contains(Host.Warnings, w => w.Contains("No participant code is stored", StringComparison.Ordinal));
        // The transfer only reads: it must not store a code when it finds none.
        Assert.False(Preferences.HasKey("HMD-Code"));
    }

    [Theory]
    [InlineData("\"\"")]
    [InlineData("42")]
    [InlineData("{ \"code\": \"K7QX\" }")]
    public void A_stored_value_that_is_no_code_is_reported_and_replaced_when_shown(string storedJson)
    {
        // Written as raw JSON because a number or an object cannot be stored through SetString.
        // The language entry is there to show that replacing the code leaves other keys alone.
        File.WriteAllText(Preferences.FilePath, "{ \"HMD-Code\": " + storedJson + ", \"language\": \"german\" }");
        Preferences.Reload();

        // Has to come before the label scene, which replaces the bad value and would leave nothing
        // to report.
        LrsController lrs = LoadTransfer();
        Assert.Equal("", lrs.userName);
        Assert.Contains(Host.Errors, e => e.Contains("\"HMD-Code\" holds no participant code", StringComparison.Ordinal));

        TextLabel label = LoadCodeLabel();
        string code = Preferences.GetString("HMD-Code");
        Assert.Matches(CodePattern, code);
        Assert.Equal("Brillen-Code: " + code, label.Text);
        Assert.Equal("german", Preferences.GetString("language"));
    }

    [Fact]
    public void A_stored_code_of_another_form_is_kept_as_it_is()
    {
        // Codes handed out by a study team are theirs: never redrawn.
        Preferences.SetString("HMD-Code", "p-07");

        // The stored text breaks the pattern with its small letter, hyphen and 0, so a non-empty
        // string is enough to be kept.
        Assert.Equal("Brillen-Code: p-07", LoadCodeLabel().Text);
        Assert.Equal("p-07", LoadTransfer().userName);
        Assert.Equal("p-07", Preferences.GetString("HMD-Code"));
        Assert.Empty(Host.Errors);
    }

    [Fact]
    public void Missing_scene_references_are_reported_and_the_code_is_still_made()
    {
        LoadCodeLabel(withLabel: false);
        string code = Preferences.GetString("HMD-Code");
        Assert.Matches(CodePattern, code);
        // The message must contain the code itself, so it can still be read from the log when no
        // label shows it.
        Assert.Contains(Host.Errors, e => e.Contains("no text label", StringComparison.Ordinal) && e.Contains(code, StringComparison.Ordinal));

        LrsController lrs = LoadTransfer(withReference: false);
        // A code is stored by now, but without the reference it never reaches the controller,
        // which keeps its configured name.
        Assert.Equal("Configured Learner", lrs.userName);
        Assert.Contains(Host.Errors, e => e.Contains("no LRS controller set (LRSController)", StringComparison.Ordinal));
        Host.Frames(2);
    }
}
