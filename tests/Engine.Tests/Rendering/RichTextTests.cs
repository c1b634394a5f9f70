/*
 * Exercises the rich text parser, the style sheet it consults and the label that displays its
 * result. StripTags gives the visible text, while Parse splits text into lines of runs that carry
 * colour, size and style. TextLabel exposes the parsed text and a Version number that moves when
 * its look changes.
 */
namespace Engine.Tests.Rendering;

public sealed class RichTextTests
{
    /// <summary>
    /// The alpha of 0.5 differs from that of the named colours, so a run shows whether it kept the
    /// label's alpha.
    /// </summary>
    private static readonly Color Base = new(0.2f, 0.3f, 0.4f, 0.5f);

    /// <summary>
    /// Text that is not a known tag stays visible. With an unknown colour value the opening tag
    /// stays too, yet its closing tag is still removed.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<b>bold</b> and <i>slanted</i>", "bold and slanted")]
    [InlineData("<color=\"green\">Ziel</color>: 1.2.3.4", "Ziel: 1.2.3.4")]
    [InlineData("<color=#FF8A00>x</color>", "x")]
    [InlineData("<size=20>a</size><size=150%>b</size>", "ab")]
    [InlineData("a < b and c > d", "a < b and c > d")]
    [InlineData("<unknown>tag</unknown>", "<unknown>tag</unknown>")]
    [InlineData("<color=nocolour>x</color>", "<color=nocolour>x")]
    [InlineData("<noparse><b></noparse>", "<b>")]
    [InlineData("one<br>two\nthree", "one\ntwo\nthree")]
    [InlineData("<style=\"key\">Quelle</style>", "Quelle")]
    public void Tags_are_read_and_removed_and_what_is_no_tag_stays_text(string text, string shown)
    {
        Assert.Equal(shown, RichText.StripTags(text));
    }

    [Fact]
    public void Runs_carry_colour_size_and_style_with_the_label_alpha_kept()
    {
        var lines = RichText.Parse("Quelle\n<color=\"green\"><b>Ziel</b></color> <size=150%>x</size>", Base, 20f, FontStyles.Normal, true);
        Assert.Equal(2, lines.Count);
        Assert.Equal(new TextRun("Quelle", Base, 20f, FontStyles.Normal), lines[0].Runs.Single());
        var runs = lines[1].Runs;
        // The tag supplies red, green and blue, and the alpha comes from the base colour: green at
        // 0.5.
        Assert.Equal(new TextRun("Ziel", Color.Green with { A = 0.5f }, 20f, FontStyles.Bold), runs[0]);
        Assert.Equal(new TextRun(" ", Base, 20f, FontStyles.Normal), runs[1]);
        Assert.Equal(30f, runs[2].Size);
        // 150% of the base size 20 is 30, and the line takes the size of its largest run, not that
        // of its first.
        Assert.Equal(30f, lines[1].Size);
    }

    [Fact]
    public void Styles_open_and_close_their_tags_and_can_be_defined()
    {
        // The sheet is static and outlives this test, so the finally block must restore it even
        // when an assertion fails.
        TextStyleSheet.Define("Warn", "<color=red><b>", "</b></color>");
        try
        {
            var runs = RichText.Parse("<style=\"Warn\">A</style>B", Color.White, 10, FontStyles.Normal, true)[0].Runs;
            Assert.Equal(new TextRun("A", Color.Red, 10, FontStyles.Bold), runs[0]);
            Assert.Equal(new TextRun("B", Color.White, 10, FontStyles.Normal), runs[1]);
        }
        finally { TextStyleSheet.Reset(); }
    }

    [Fact]
    public void A_label_without_rich_text_shows_tags_and_its_parse_follows_text_changes()
    {
        using var t = new TestHost();
        TextLabel label = null!;
        t.Load(_ => label = new SceneObject("L").AddComponent<TextLabel>());
        label.Text = "<b>x</b>";
        Assert.Equal("x", label.ParsedText);
        label.RichText = false;
        Assert.Equal("<b>x</b>", label.ParsedText);
        // Assigning an equal text must leave the version alone, whereas the alpha change below
        // must move it, though the text stays the same.
        int v = label.Version;
        label.Text = "<b>x</b>";
        Assert.Equal(v, label.Version);
        label.Alpha = 0.25f;
        Assert.Equal(0.25f, label.Color.A);
        Assert.NotEqual(v, label.Version);
    }
}
