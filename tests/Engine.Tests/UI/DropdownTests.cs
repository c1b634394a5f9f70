/*
 * Tests a dropdown through its value and through pointer clicks. The constructor loads a scene
 * with an event system, an overlay canvas and a dropdown whose caption is a child label. Tests add
 * their own options, since the dropdown starts without any, and listen to OnValueChanged to see
 * which changes are reported.
 */
namespace Engine.Tests.UI;

public sealed class DropdownTests : IDisposable
{
    private readonly TestHost _t = new();
    private Dropdown _dd = null!;
    private TextLabel _caption = null!;

    public DropdownTests()
    {
        _t.Load(_ =>
        {
            UiTestScene.Events();
            var canvas = UiTestScene.Overlay();
            _dd = UiTestScene.Widget<Dropdown>(canvas.Transform, "Dropdown", new(160, 30), Vector2.Zero);
            var label = UiTestScene.Element(_dd.Transform, "Label", new(160, 30), Vector2.Zero);
            _caption = label.AddComponent<TextLabel>();
            // The label covers the whole widget, so it is kept out of raycasts and the click lands
            // on the dropdown itself.
            _caption.RaycastTarget = false;
            _dd.CaptionText = _caption;
        });
    }

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Value_stays_within_the_options_and_the_caption_shows_the_chosen_text()
    {
        var seen = new List<int>();
        _dd.OnValueChanged.AddListener(seen.Add);
        _dd.Value = 2;                      // no options yet: nothing changes
        Assert.Equal(0, _dd.Value);
        _dd.AddOptions(["English", "Deutsch", "Français"]);
        // Adding options refreshes the caption at once but reports no change, as the value is
        // still 0.
        Assert.Equal("English", _caption.Text);
        // With three options the highest index is 2, so 7 ends there, and -4 below ends at 0.
        _dd.Value = 7;
        Assert.Equal(2, _dd.Value);
        Assert.Equal("Français", _caption.Text);
        _dd.Value = -4;
        Assert.Equal(0, _dd.Value);
        _dd.SetValueWithoutNotify(1);
        Assert.Equal("Deutsch", _caption.Text);
        // Listeners get the clamped values; the silent set to 1 changed the caption only.
        Assert.Equal([2, 0], seen);
        Assert.Equal(3, _dd.Options.Count);
    }

    [Fact]
    public void A_click_opens_the_list_and_a_click_on_an_entry_chooses_it_and_closes_the_list()
    {
        _dd.AddOptions(["A", "B", "C"]);
        var seen = new List<int>();
        _dd.OnValueChanged.AddListener(seen.Add);
        var es = EventSystem.Current!;
        // A click takes two samples at the same place with the same pointer id: one held, one
        // released.
        void Click(Vector2 canvasPos)
        {
            es.ProcessPointer(new PointerInput(-1, UiTestScene.ScreenOf(canvasPos), null, true));
            es.ProcessPointer(new PointerInput(-1, UiTestScene.ScreenOf(canvasPos), null, false));
        }
        Click(Vector2.Zero);
        Assert.True(_dd.IsExpanded);
        // The widget is 30 high and centred at 0, so the rows are centred at -30, -60 and -90, and
        // the last of them has index 2.
        Click(new Vector2(0, -90));         // the third entry: rows of the widget's height below it
        Assert.False(_dd.IsExpanded);
        Assert.Equal(2, _dd.Value);
        Assert.Equal([2], seen);
        Click(Vector2.Zero);
        Click(new Vector2(400, 300));       // anywhere else closes the list without a choice
        Assert.False(_dd.IsExpanded);
        Assert.Equal([2], seen);
    }
}
