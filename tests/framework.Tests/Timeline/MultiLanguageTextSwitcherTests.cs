/*
 * Tests the timeline track that drives a label's text, colour, font size and voice from
 * language-dependent clips. A test adds clips to the track, calls Load to build the scene and bind
 * the label, starts the director and then moves it with At, reading the label, its voice source
 * and the announced instructions after each step. Play itself already evaluates time 0, so clips
 * that start there take effect at once. Colour and size blend by clip weight, while the text comes
 * whole from one clip. Language comes from the LearningEnvironment and the headset or desktop
 * choice from the Learner's player, and either can be left out.
 */
using Engine;
using Quorvel;
using Quorvel.Timeline.MultiLanguage;

namespace Framework.Tests.Timeline;

public class MultiLanguageTextSwitcherTests : SceneTest
{
    private const MultiLanguageLanguages En = MultiLanguageLanguages.English;
    private const MultiLanguageLanguages De = MultiLanguageLanguages.German;

    /// <summary>
    /// Its three colour channels differ, so a blend that swaps or drops one is noticed.
    /// </summary>
    private static readonly Color LabelColor = new(0.2f, 0.4f, 0.6f, 1f);

    private readonly TimelineAsset _timeline = new("instructions");
    private readonly MultiLanguageTextSwitcherTrack _track;
    /// <summary>
    /// Texts announced through OnReceiveNewInstruction, in order. It stays empty when the scene has
    /// no environment to subscribe to.
    /// </summary>
    private readonly List<string> _instructions = new();
    private LearningEnvironment? _environment;
    private PlainTextLabel _label = null!;
    private AudioSource _labelVoice = null!;
    private PlayableDirector _director = null!;

    public MultiLanguageTextSwitcherTests()
    {
        _track = _timeline.AddTrack<MultiLanguageTextSwitcherTrack>();
        // Clips here end at 5 or earlier, so a position behind them is still inside the timeline.
        _timeline.FixedDuration = 10;
    }

    /// <summary>
    /// Sets no colour or size, so those keep the template's defaults; for tests that look only at
    /// text or voice.
    /// </summary>
    private static MultiLanguageTextSwitcherClip Clip(params MultiLanguageEntry[] texts) =>
        new() { template = { texts = texts } };

    private static MultiLanguageTextSwitcherClip Clip(Color color, int fontSize, params MultiLanguageEntry[] texts) =>
        new() { template = { color = color, fontSize = fontSize, texts = texts } };

    /// <summary>
    /// One second of sound, long enough for the sample positions the tests set as markers.
    /// </summary>
    private static AudioClip Sound(string name) => AudioClip.Create(name, 44100, 1, 44100);

    /// <summary>A label with its own voice source, driven by a director that only moves when told to.</summary>
    private void Load(bool environment = true, bool? vrPlayer = false, Action? more = null)
    {
        Test.Load(_ =>
        {
            if (environment) _environment = new SceneObject("Environment").AddComponent<LearningEnvironment>();
            if (vrPlayer is { } vr)
            {
                var learner = new SceneObject("Learner").AddComponent<Learner>();
                learner.AssignPlayer(new FakePlayer("Player", vr));
            }
            var labelObject = new SceneObject("Instruction");
            _label = labelObject.AddComponent<PlainTextLabel>();
            _label.Text = "own text";
            _label.Color = LabelColor;
            _label.FontSize = 20;
            _labelVoice = labelObject.AddComponent<AudioSource>();
            _director = new SceneObject("Director").AddComponent<PlayableDirector>();
            _director.PlayOnAwake = false;
            // In manual mode the time moves only through At, which gives exact clip weights. A
            // test that wants running time switches the mode after Load.
            _director.UpdateMode = DirectorUpdateMode.Manual;
            _director.Timeline = _timeline;
            _director.SetBinding(_track, _label);
            more?.Invoke();
        });
        // Subscribed after loading but before a test calls Play, so the announcement made by Play
        // itself is recorded.
        if (_environment is not null) _environment.OnReceiveNewInstruction += _instructions.Add;
    }

    private static void AssertColor(Color expected, Color actual)
    {
        const float tolerance = 1e-5f;
        Assert.True(Math.Abs(expected.R - actual.R) < tolerance && Math.Abs(expected.G - actual.G) < tolerance &&
                    Math.Abs(expected.B - actual.B) < tolerance && Math.Abs(expected.A - actual.A) < tolerance,
            $"Expected {expected}, got {actual}.");
    }

    /// <summary>
    /// Assigning the time evaluates the timeline immediately, so assertions can follow without
    /// running a frame.
    /// </summary>
    private void At(double time) => _director.Time = time;

    [Fact]
    public void A_clip_fading_in_shows_its_text_at_once_while_colour_and_size_blend_from_the_label()
    {
        // The clip spans 1 to 5 and eases in over 2 seconds, so its weight is (time - 1) / 2 up to
        // time 3 and 1 after that.
        var clip = _track.AddClip(Clip(Color.Red, 10, new MultiLanguageEntry(En, "Pick up the package")), 1, 4);
        clip.EaseInDuration = 2;
        Load();
        _director.Play();
        At(0.5);
        Assert.Equal("own text", _label.Text);
        Assert.Equal(LabelColor, _label.Color);
        Assert.Empty(_instructions);

        At(1.5); // weight 0.25: the only active clip shows its text although the label's own values weigh more
        Assert.Equal("Pick up the package", _label.Text);
        Assert.Equal(["Pick up the package"], _instructions);

        At(2); // weight 0.5
        Assert.Equal("Pick up the package", _label.Text);
        // Half red (1, 0, 0) and half label colour (0.2, 0.4, 0.6) give (0.6, 0.2, 0.3); the size
        // is 0.5 * 10 + 0.5 * 20 = 15.
        AssertColor(new Color(0.6f, 0.2f, 0.3f, 1f), _label.Color);
        Assert.Equal(15, _label.FontSize);
        Assert.Equal(2, _instructions.Count); // announced on every handled frame

        // Full weight since time 3, so the label's own values have no share and the colour can be
        // compared exactly.
        At(4);
        Assert.Equal(Color.Red, _label.Color);
        Assert.Equal(10, _label.FontSize);
    }

    [Fact]
    public void Overlapping_clips_are_both_handled_and_the_heavier_later_one_wins()
    {
        // The clips span 0 to 2 and 1 to 3, so they cross-fade between 1 and 2 and the second
        // weighs time - 1 there.
        _track.AddClip(Clip(new MultiLanguageEntry(En, "first")), 0, 2);
        _track.AddClip(Clip(new MultiLanguageEntry(En, "second")), 1, 2);
        Load();
        _director.Play();
        // Play has already announced "first" at time 0; clearing leaves only what the next step
        // adds.
        _instructions.Clear();

        At(1.6); // weights 0.4 and 0.6
        // Clips are handled in order, and a later one only if it is heavier than the one before.
        // Here 0.6 beats 0.4, so both are announced and the second overwrites the first's text.
        Assert.Equal(["first", "second"], _instructions);
        Assert.Equal("second", _label.Text);

        _instructions.Clear();
        At(1.2); // weights 0.8 and 0.2: the later one is not heavier, so only the first is handled
        Assert.Equal(["first"], _instructions);
        Assert.Equal("first", _label.Text);
    }

    [Fact]
    public void Outside_every_clip_the_label_shows_its_own_values_and_gets_them_back_when_the_director_stops()
    {
        _track.AddClip(Clip(Color.Green, 30, new MultiLanguageEntry(En, "Throw it")), 1, 1);
        Load();
        _director.Play();
        At(1.5);
        Assert.Equal(("Throw it", Color.Green, 30), (_label.Text, _label.Color, _label.FontSize));

        At(3);
        Assert.Equal(("own text", LabelColor, 20), (_label.Text, _label.Color, _label.FontSize));

        At(1.5);
        // Stopped in the middle of the clip, so the values come back through the stop and not
        // through leaving the clip.
        _director.Stop();
        Assert.Equal(("own text", LabelColor, 20), (_label.Text, _label.Color, _label.FontSize));

        // a new run takes the label's values anew
        _label.Text = "changed meanwhile";
        _director.Play();
        At(1.5);
        _director.Stop();
        Assert.Equal("changed meanwhile", _label.Text);
    }

    [Theory]
    [InlineData(14, 15, 14)] // 14.5 goes to the even neighbour
    [InlineData(15, 16, 16)] // 15.5 as well
    [InlineData(14, 17, 16)] // 15.5
    public void Blended_font_sizes_round_halves_to_even(int first, int second, int expected)
    {
        // At 1.5 the two weights are 0.5 each and add up to 1, so the label's own size of 20 has
        // no share in the result.
        _track.AddClip(Clip(Color.White, first, new MultiLanguageEntry(En, "a")), 0, 2);
        _track.AddClip(Clip(Color.White, second, new MultiLanguageEntry(En, "b")), 1, 2);
        Load();
        _director.Play();
        At(1.5); // 0.5 and 0.5
        Assert.Equal(expected, _label.FontSize);
    }

    [Theory]
    [InlineData(false, "Click the package", "fallback")]
    [InlineData(true, "Grab the package", "headset voice")]
    public void Desktop_players_see_the_variant_and_never_hear_the_headset_voice(bool vr, string text, string sound)
    {
        var headsetVoice = Sound("headset voice");
        _track.voices = [Sound("fallback")];
        // The entry has a variant text but no variant voice. On desktop the lookup therefore finds
        // no voice and the track's fallback plays; with a headset the entry's own voice is used.
        _track.AddClip(Clip(new MultiLanguageEntry(En, "Grab the package", headsetVoice, "Click the package")), 0, 5);
        Load(vrPlayer: vr);
        _director.Play();
        Assert.Equal(text, _label.Text);
        Assert.True(_labelVoice.IsPlaying);
        Assert.Equal(sound, _labelVoice.Clip!.Name);
    }

    [Fact]
    public void Without_a_learner_the_desktop_variant_is_shown_and_the_missing_learner_reported()
    {
        _track.AddClip(Clip(new MultiLanguageEntry(En, "Grab", null, "Click")), 0, 5);
        Load(vrPlayer: null);
        _director.Play();
        Assert.Equal("Click", _label.Text);
        Assert.Contains(Test.Errors, e => e.Contains("Learner", StringComparison.Ordinal));
    }

    [Fact]
    public void A_learner_without_a_player_counts_as_desktop_without_an_error()
    {
        _track.AddClip(Clip(new MultiLanguageEntry(En, "Grab", null, "Click")), 0, 5);
        // The Learner exists but never gets a player assigned, which is a valid desktop setup,
        // unlike a missing Learner, which is logged.
        Load(vrPlayer: null, more: () => new SceneObject("Learner").AddComponent<Learner>());
        _director.Play();
        Assert.Equal("Click", _label.Text);
        Assert.Empty(Test.Errors);
    }

    [Fact]
    public void A_language_without_an_entry_uses_the_first_entry_with_its_voice()
    {
        var englishVoice = Sound("english");
        _track.voices = [Sound("fallback")];
        _track.AddClip(Clip(new MultiLanguageEntry(En, "Look at the table", englishVoice)), 0, 5);
        Load();
        // Set before Play, so the first evaluation already looks for German and finds no entry.
        // Falling back to the English entry brings its voice along, and the track's fallback
        // sample is not needed.
        _environment!.language = De;
        _director.Play();
        Assert.Equal("Look at the table", _label.Text);
        Assert.Same(englishVoice, _labelVoice.Clip);
    }

    [Fact]
    public void An_empty_entry_list_empties_the_label_and_plays_a_fallback_sample()
    {
        var samples = new[] { Sound("beep"), Sound("boop"), Sound("blip") };
        _track.voices = samples;
        _track.AddClip(Clip(), 0, 5);
        Load();
        _director.Play();
        Assert.Equal("", _label.Text);
        Assert.True(_labelVoice.IsPlaying);
        // The test accepts any of the samples, since it does not fix which one is picked.
        Assert.Contains(_labelVoice.Clip, samples);
        // The empty text is announced like any other.
        Assert.Equal([""], _instructions);
    }

    [Fact]
    public void An_empty_entry_list_without_fallback_samples_plays_nothing()
    {
        _track.AddClip(Clip(), 0, 5);
        Load();
        _director.Play();
        Assert.False(_labelVoice.IsPlaying);
        Assert.Null(_labelVoice.Clip);
    }

    [Fact]
    public void Fallback_samples_never_cut_a_running_voice_but_an_entry_voice_replaces_it()
    {
        var running = Sound("running");
        var ownVoice = Sound("own voice");
        _track.voices = [Sound("fallback")];
        _track.AddClip(Clip(new MultiLanguageEntry(En, "without voice")), 0, 2);
        _track.AddClip(Clip(new MultiLanguageEntry(En, "with voice", ownVoice)), 3, 2);
        Load();
        // The source is already busy when the director starts. The first clip has no voice and
        // would use the fallback, but that waits for an idle source; the second clip's own voice
        // does not.
        _labelVoice.Clip = running;
        _labelVoice.Play();
        _director.Play();
        Assert.Same(running, _labelVoice.Clip);

        At(3.5);
        Assert.Same(ownVoice, _labelVoice.Clip);
        Assert.True(_labelVoice.IsPlaying);
    }

    [Fact]
    public void An_entry_voice_starts_when_its_clip_becomes_dominant_and_then_plays_through()
    {
        var first = Sound("first");
        var firstGerman = Sound("erste");
        var second = Sound("second");
        _track.AddClip(Clip(new MultiLanguageEntry(En, "one", first), new MultiLanguageEntry(De, "eins", firstGerman)), 0, 2);
        _track.AddClip(Clip(new MultiLanguageEntry(En, "two", second)), 1, 4);
        Load();
        _director.Play();
        Assert.Same(first, _labelVoice.Clip);
        // Serves as a marker: starting the voice again would put the position back to 0, so a
        // value that survives proves the voice ran on.
        _labelVoice.TimeSamples = 1000;
        At(0.5);
        Assert.Equal(1000, _labelVoice.TimeSamples); // not started again

        // The weights are 0.3 and 0.7. Both clips are handled for the text, yet the first one's
        // voice must not start in passing.
        At(1.7); // the second clip dominates the cross-fade: only its voice starts
        Assert.Same(second, _labelVoice.Clip);
        _labelVoice.TimeSamples = 500;
        At(1.8);
        Assert.Same(second, _labelVoice.Clip);
        Assert.Equal(500, _labelVoice.TimeSamples);

        At(0.5); // dominant again: its voice starts anew
        Assert.Same(first, _labelVoice.Clip);
        _labelVoice.TimeSamples = 700;
        // The same clip stays dominant, but the changed language gives a different voice, so it
        // has to start from position 0.
        _environment!.language = De;
        At(0.6); // another language, another voice
        Assert.Same(firstGerman, _labelVoice.Clip);
        Assert.Equal(0, _labelVoice.TimeSamples);
    }

    [Fact]
    public void A_clip_speaks_through_the_source_its_director_maps()
    {
        var voice = Sound("voice");
        var clip = Clip(new MultiLanguageEntry(En, "Hello", voice));
        // The clip holds only the name "speaker". The director maps it to a source in the scene,
        // so the voice goes there and the label's own source stays unused.
        clip.audioSource = new SceneRef<AudioSource>("speaker");
        _track.AddClip(clip, 0, 5);
        AudioSource speaker = null!;
        Load(more: () =>
        {
            speaker = new SceneObject("Speaker").AddComponent<AudioSource>();
            _director.SetReference("speaker", speaker);
        });
        _director.Play();
        Assert.Same(voice, speaker.Clip);
        Assert.True(speaker.IsPlaying);
        Assert.Null(_labelVoice.Clip);
        Assert.Null(clip.template.audioSource); // the template stays as authored
    }

    [Fact]
    public void Without_a_learning_environment_only_colour_and_size_blend()
    {
        _track.voices = [Sound("fallback")];
        // Both the entry and the track offer a voice, so silence shows that without a language
        // neither path is taken. Colour and size do not depend on the language and still reach the
        // clip's values.
        _track.AddClip(Clip(Color.Red, 40, new MultiLanguageEntry(En, "Hello", Sound("voice"))), 0, 5);
        Load(environment: false);
        _director.Play();
        Assert.Equal(("own text", Color.Red, 40), (_label.Text, _label.Color, _label.FontSize));
        Assert.False(_labelVoice.IsPlaying);
        Assert.Contains(Test.Errors, e => e.Contains("LearningEnvironment", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_entries_of_one_language_fail_the_frame_and_are_reported()
    {
        _track.AddClip(Clip(Color.Red, 40, new MultiLanguageEntry(En, "a"), new MultiLanguageEntry(En, "b")), 0, 5);
        Load();
        _director.Play();
        // The exception does not come out of Play; it arrives in the error log under its type
        // name. Text, colour and size all stay the label's own, so the failed frame applies
        // nothing in part.
        Assert.Contains(Test.Errors, e => e.StartsWith(nameof(InvalidOperationException), StringComparison.Ordinal));
        Assert.Equal(("own text", LabelColor, 20), (_label.Text, _label.Color, _label.FontSize));
        Assert.Empty(_instructions);
    }

    [Fact]
    public void A_track_bound_to_something_else_drives_nothing()
    {
        _track.AddClip(Clip(Color.Red, 40, new MultiLanguageEntry(En, "Hello")), 0, 5);
        // Replaces the label binding that Load has just made with the scene object that carries
        // the label. The track then does nothing and logs nothing.
        Load(more: () => _director.SetBinding(_track, _label.SceneObject));
        _director.Play();
        Assert.Equal(("own text", LabelColor, 20), (_label.Text, _label.Color, _label.FontSize));
        Assert.Empty(_instructions);
        Assert.Empty(Test.Errors);
    }

    [Fact]
    public void A_playing_director_drives_the_label_frame_by_frame()
    {
        // The clips span 0.5 to 1 and 1.5 to 2, leaving gaps before, between and after them in
        // which the label's own text has to return.
        _track.AddClip(Clip(new MultiLanguageEntry(En, "first")), 0.5, 0.5);
        _track.AddClip(Clip(new MultiLanguageEntry(En, "second")), 1.5, 0.5);
        Load();
        _director.UpdateMode = DirectorUpdateMode.GameTime;
        _director.Play();
        var seen = new List<string>();
        Test.Until(() =>
        {
            // Notes a text only when it differs from the last one noted, so the list does not
            // depend on how many frames a clip lasts.
            if (seen.Count == 0 || seen[^1] != _label.Text) seen.Add(_label.Text);
            // Past the last clip but well before the duration of 10, so the final "own text" comes
            // from the empty stretch and not from the director ending.
            return _director.Time >= 2.5;
        }, "the director to pass both clips");
        Assert.Equal(["own text", "first", "own text", "second", "own text"], seen);
        Assert.Equal("second", _instructions[^1]);
    }
}
