/*
 * Drives 2D colour pickers with simulated pointer input and checks which colour choices end up as
 * "selected" statements in the session journal and in the test LRS. A test builds its scene
 * through SessionScene, whose callback creates the tracking system, its controllers and the
 * pickers and leaves them in a Pickers holder. From there the order matters: start the session,
 * press the pickers, stop, then read the journal. One test compares the journal with the LRS
 * shared by the collection; the others pass a null endpoint and look at the journal alone. The
 * last two tests cover the slider controller.
 */
using System.Numerics;
using Engine;
using Quorvel.UI;
using Quorvel.xAPI.Tracking;
using Quorvel.xAPI.Tracking.UI;
using Tracking.Tests.Session;
using Tracking.Tests.Xapi;
using Xapi;

namespace Tracking.Tests.UI;

[Collection(LrsCollection.Name)]
public sealed class UiTrackingTests(LrsFixture lrs)
{
    /// <summary>
    /// Full IRIs, because extension maps are keyed by them; Describe cuts BaseUri off again to keep
    /// expected texts short.
    /// </summary>
    private const string ColorExtension = SessionScene.BaseUri + "generic/extensions/activity/color";
    private const string NameExtension = SessionScene.BaseUri + "systemControl/extensions/activity/name";

    /// <summary>
    /// Filled by the callback inside Load, so a test creates the holder first and may read its
    /// fields once Load has returned. The null! values only quiet the compiler until then.
    /// </summary>
    private sealed class Pickers
    {
        public QuorvelUiTrackingSystem System = null!;
        public Color2DPickerController Controller = null!;
        public ColorPicker2D Palette = null!;
        public ColorPicker2D Hidden = null!;
        public ColorPicker2D Untracked = null!;
        public ColorPicker2D Losing = null!;
    }

    /// <summary>
    /// A 100 × 100 field at x = <paramref name="x"/>, facing −z, over a 2 × 2 texture: red lower
    /// left, green lower right, blue upper left, white upper right.
    /// </summary>
    private static ColorPicker2D Field(string name, float x, string? trackingName)
    {
        var so = new SceneObject(name);
        var picker = so.AddComponent<ColorPicker2D>();
        var rt = (RectTransform)so.Transform;
        // With the pivot at the lower left corner, Transform.Position is local point (0, 0), so
        // the x and y given to Choose run from 0 to 100 across the field.
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(100, 100);
        rt.Position = new Vector3(x, 0, 0);
        var texture = new Texture2D(2, 2);
        texture.SetPixel(0, 0, Color.Red);
        texture.SetPixel(1, 0, Color.Green);
        texture.SetPixel(0, 1, Color.Blue);
        texture.SetPixel(1, 1, Color.White);
        so.GetComponent<Image>()!.Sprite = Sprite.Create(texture);
        // Without a name the picker gets no Trackable at all, which is how the untracked case is
        // made.
        if (trackingName is not null) so.AddComponent<Trackable>().customTrackingName = trackingName;
        return picker;
    }

    /// <summary>
    /// Builds four fields, 200 apart and 100 wide, so a ray aimed at one cannot hit its neighbour.
    /// They differ in the state they have when tracking starts: active and trackable, inactive,
    /// without a Trackable, and trackable until the test removes that component.
    /// </summary>
    private static SessionScene Load(string? endpoint, Pickers p) =>
        new(endpoint, (_, tracking) =>
        {
            var systemObject = new SceneObject("UI Tracking");
            p.System = systemObject.AddComponent<QuorvelUiTrackingSystem>();
            p.Controller = systemObject.AddComponent<Color2DPickerController>();
            p.System.TrackingControllers.Add(p.Controller);
            p.Palette = Field("Palette", 0, "palette");
            p.Hidden = Field("Hidden", 200, "hidden palette");
            // Deactivated before the session starts, so the start has to find pickers on inactive
            // objects too.
            p.Hidden.SceneObject.SetActive(false);
            p.Untracked = Field("Untracked", 400, null);
            p.Losing = Field("Losing", 600, "losing");
        }, withSystems: false);

    /// <summary>A ray pointer presses the field at a local point, lets go and waits until the choice settles.</summary>
    private static void Choose(SessionScene s, ColorPicker2D picker, float x, float y)
    {
        var at = picker.Transform.Position;
        // The ray starts 5 units in front of the field and runs along +z, so it meets the plane z
        // = 0 at exactly (x, y). For (70, 30) that is the right column and lower row of the 2 × 2
        // texture: green.
        var e = new PointerEventData(null) { PointerId = 1, Ray = new Ray(at + new Vector3(x, y, -5), Vector3.UnitZ) };
        picker.OnPointerEnter(e);
        picker.OnPointerDown(e);
        s.Host.Frames(2);
        picker.OnPointerUp(e);
        picker.OnPointerExit(e);
        // The choice is reported after a delay, not on release. With too few frames here, the next
        // choice or the stop would come before this one has settled.
        s.Host.Frames(40);
    }

    /// <summary>
    /// Reduces a statement to one comparable line: verb, object, tracked name and extension keys,
    /// with BaseUri removed. A missing name shows as "-". Keys are listed in the order the map
    /// yields them, so the expected texts also fix the order in which extensions are written.
    /// </summary>
    private static string Describe(Statement st)
    {
        string Relative(string id) => id.StartsWith(SessionScene.BaseUri, StringComparison.Ordinal) ? id[SessionScene.BaseUri.Length..] : id;
        var e = st.Object.Definition?.Extensions;
        var keys = e is null ? "" : string.Join(",", e.Select(kv => Relative(kv.Key)));
        var name = e is not null && e.TryGetValue(NameExtension, out var n) ? n?.ToString() : "-";
        return Relative(st.Verb.Id) + " " + Relative(st.Object.Id) + " " + name + " [" + keys + "]";
    }

    /// <summary>
    /// Makes six choices, of which three must leave a statement: green and blue on the palette and
    /// red on the picker that was inactive at the start. The repeated green, the picker tracked too
    /// late and the one without its Trackable leave none.
    /// </summary>
    [Fact]
    public void Settled_colour_choices_of_tracked_pickers_reach_the_lrs_once_each()
    {
        var p = new Pickers();
        var s = Load(lrs.Lrs.Endpoint, p);
        string email;
        List<Statement> journal;
        try
        {
            // Taken while the scene is alive, because the address is needed after Dispose to pick
            // this session's statements out of the shared LRS.
            email = "mailto:" + s.Email;
            Assert.Same(p.System, Assert.Single(s.Owner.SubSystems));
            Assert.Equal("quorvelui", p.System.GetIdentifier());
            Assert.Same(TrackingMeta.Empty, p.System.GetMeta("x"));
            Assert.Same(p.System, QuorvelUiTrackingSystem.Instance);
            Assert.Same(p.Controller, p.Controller.GetInstance());

            s.Owner.StartTracking();
            // Which pickers are considered is settled by the start: the inactive one counts, the
            // one without a Trackable does not.
            Assert.True(p.Controller.IsConsidering(p.Palette.SceneObject));
            Assert.True(p.Controller.IsConsidering(p.Hidden.SceneObject));
            Assert.False(p.Controller.IsConsidering(p.Untracked.SceneObject));

            Choose(s, p.Palette, 70, 30);   // green
            Choose(s, p.Palette, 70, 30);   // the same colour again: nothing
            Choose(s, p.Palette, 30, 70);   // blue
            // an inactive picker at the start was subscribed and reports once it is used
            p.Hidden.SceneObject.SetActive(true);
            s.Host.Frames(1);
            Choose(s, p.Hidden, 30, 30);    // red
            // a trackable added after the start does not make a picker tracked
            p.Untracked.SceneObject.AddComponent<Trackable>();
            Choose(s, p.Untracked, 30, 30);
            // a picker that lost its trackable has nothing to name: its choice is ignored
            EngineObject.DestroyImmediate(p.Losing.GetComponent<Trackable>());
            Choose(s, p.Losing, 30, 30);
            // Ignoring a choice must not mean throwing on it: an exception in a handler would show
            // up among the host's errors.
            Assert.DoesNotContain(s.Host.Errors, e => e.Contains("Exception", StringComparison.Ordinal));

            s.Owner.StopTracking();
            // Statements the stop left in the store are sent now; otherwise the LRS could lack
            // some of those in the journal and the comparison at the end would fail.
            global::Tracking.Tests.Tracking.TestTransfer.SendWhatTheStopKept(s.Lrs, s.Store);
            journal = s.Journal();
        }
        finally
        {
            s.Dispose();
        }

        string[] expected =
        [
            "generic/verbs/selected generic/activities/colorPicker palette [generic/extensions/activity/color,systemControl/extensions/activity/name]",
            "generic/verbs/selected generic/activities/colorPicker palette [generic/extensions/activity/color,systemControl/extensions/activity/name]",
            "generic/verbs/selected generic/activities/colorPicker hidden palette [generic/extensions/activity/color,systemControl/extensions/activity/name]",
        ];
        var chosen = journal.Where(st => st.Verb.Id.EndsWith("generic/verbs/selected", StringComparison.Ordinal)).ToList();
        // Compared in sequence, so the journal must hold the choices in the order they were made.
        Assert.Equal(expected, chosen.Select(Describe));
        var colours = chosen.Select(st => st.Object.Definition!.Extensions![ColorExtension]!.ToString()).ToArray();
        Assert.Equal([Color.Green.ToString(), Color.Blue.ToString(), Color.Red.ToString()], colours);
        Assert.All(chosen, st =>
        {
            Assert.True(st.Result!.Success);
            Assert.Null(st.Result.Completion);
            Assert.Null(st.Result.Score);
        });

        // The LRS is shared by the collection and holds other sessions' statements, hence the
        // filter on this session's mailbox.
        var stored = lrs.Lrs.ReadStatements()
            .Select(Statement.FromJson)
            .Where(st => st.Actor.Mbox == email && st.Verb.Id.EndsWith("generic/verbs/selected", StringComparison.Ordinal))
            .ToList();
        // Both sides are sorted, so the order in which the LRS returns statements does not matter,
        // but a missing or doubled one still fails.
        Assert.Equal(expected.Order(StringComparer.Ordinal), stored.Select(Describe).Order(StringComparer.Ordinal));
        Assert.Equal(colours.Order(StringComparer.Ordinal), stored.Select(st => st.Object.Definition!.Extensions![ColorExtension]!.ToString()).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Runs two sessions on one scene. The first choice gives the single expected statement; the
    /// second, made after the controllers were removed, must add none.
    /// </summary>
    [Fact]
    public void After_the_stop_the_controllers_are_gone_and_send_nothing_more()
    {
        var p = new Pickers();
        using var s = Load(null, p);
        s.Owner.StartTracking();
        Choose(s, p.Palette, 70, 30);
        s.Owner.StopTracking();
        // The checks come one frame after the stop, which gives the removal of the controllers
        // time to take effect.
        s.Host.Frames(1);
        Assert.False(p.Controller.Exists());
        Assert.Empty(p.System.TrackingControllers);

        // a second session runs no controller of this system, and the old subscription is gone
        s.Owner.StartTracking();
        // Blue, unlike the green of the first session, so the rule that drops a repeated colour
        // cannot be what keeps this choice out of the journal.
        Choose(s, p.Palette, 30, 70);
        s.Owner.StopTracking();
        var selected = s.Journal().Where(st => st.Verb.Id.EndsWith("generic/verbs/selected", StringComparison.Ordinal)).ToList();
        Assert.Single(selected);
    }

    /// <summary>
    /// Puts the slider controller ahead of the colour controller in the list, so a failure in the
    /// first would show as the second not considering an object or not being removed. The slider's
    /// lack of support may surface as a logged error, but must not cut the stop short.
    /// </summary>
    [Fact]
    public void The_unfinished_slider_controller_neither_breaks_the_stop_nor_the_consider_calls()
    {
        var p = new Pickers();
        SliderInteractionController slider = null!;
        using var s = new SessionScene(null, (_, tracking) =>
        {
            var systemObject = new SceneObject("UI Tracking");
            p.System = systemObject.AddComponent<QuorvelUiTrackingSystem>();
            slider = systemObject.AddComponent<SliderInteractionController>();
            p.Controller = systemObject.AddComponent<Color2DPickerController>();
            p.System.TrackingControllers.Add(slider);
            p.System.TrackingControllers.Add(p.Controller);
        }, withSystems: false);

        s.Owner.StartTracking();
        Assert.Same(slider, SliderInteractionController.Instance);
        s.Owner.Consider(s.Tube.SceneObject);
        Assert.True(p.Controller.IsConsidering(s.Tube.SceneObject));
        s.Owner.StopTracking();
        s.Host.Frames(1);
        Assert.False(slider.Exists());
        Assert.False(p.Controller.Exists());
        Assert.Contains(s.Host.Errors, e => e.Contains("SliderInteractionController", StringComparison.Ordinal) && e.Contains("not supported", StringComparison.Ordinal));
    }

    /// <summary>
    /// Starts the routine by hand instead of through a tracking system, so only the LRS side of the
    /// session is started. The expected list fixes the extensions, their values and their order.
    /// </summary>
    [Fact]
    public void The_slider_statement_routine_sends_the_value_and_the_range_after_its_wait()
    {
        SliderInteractionController controller = null!;
        SliderInteraction slider = null!;
        using var s = new SessionScene(null, (_, tracking) =>
        {
            controller = new SceneObject("Slider Tracking").AddComponent<SliderInteractionController>();
            // The Trackable gets no custom name, so the object's own name, "Volume", is what the
            // statement reports.
            controller._trackable = new SceneObject("Volume").AddComponent<Trackable>();
            slider = controller._trackable.SceneObject.AddComponent<SliderInteraction>();
            slider.minValue = 10;
            slider.maxValue = 20;
        }, withSystems: false);
        s.Lrs.StartTracking();
        slider.SetValue(12.5f);
        controller.StartRoutine(controller.TriggerTracking(0.5f, slider));
        // The frames must add up to more than the 0.5 s wait passed to the routine, or the journal
        // would still be empty.
        s.Host.Frames(45);
        var changed = Assert.Single(s.Journal(), st => st.Verb.Id.EndsWith("generic/verbs/changed", StringComparison.Ordinal));
        Assert.EndsWith("virtualReality/activities/uiElement", changed.Object.Id, StringComparison.Ordinal);
        var values = changed.Object.Definition!.Extensions!.Select(kv => kv.Key[SessionScene.BaseUri.Length..] + "=" + kv.Value).ToArray();
        Assert.Equal(
            [
                "systemControl/extensions/activity/name=text",
                "virtualReality/extensions/activity/vrObjectName=Volume",
                "virtualReality/extensions/activity/uiElementValue=12.5",
                "virtualReality/extensions/activity/uiElementType=slider",
                "virtualReality/extensions/activity/uiElementMinValue=10",
                "virtualReality/extensions/activity/uiElementMaxValue=20",
            ],
            values);
        Assert.True(changed.Result!.Completion);
        Assert.True(changed.Result.Success);
    }
}
