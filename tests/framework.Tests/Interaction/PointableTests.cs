/*
 * These tests drive a Pointable in two ways: through scripted mouse input, which becomes events
 * only when the next frame runs, and through direct Fire calls, which take effect at once. Build
 * loads the scene and attaches a recording listener to the pointable's events, and Frame runs one
 * frame and returns the names recorded during it. The box, renderer and pointable fields are
 * filled while a scene loads, so a load has to come before anything reads them. Mouse tests then
 * spend one Frame before expecting events, because the pointable adds its mouse events during its
 * first frame.
 */
using System.Numerics;
using Engine;
using Framework.Tests.MousePicking;
using Quorvel;
using Quorvel.Interaction;

namespace Framework.Tests.Interaction;

/// <summary>
/// A desktop learner, a camera at the origin looking along +z, mouse picking, and a box 5 units
/// ahead (hit by the middle of the screen) with an interactable, a mesh renderer and a pointable
/// that records its events.
/// </summary>
public sealed class PointableTests : SceneTest
{
    private readonly ScriptedInputSource _input = new();
    private readonly List<string> _events = new();
    /// <summary>
    /// The three materials differ by name, so Shown can still tell which one is on display after
    /// the renderer has swapped the start material for its own copy.
    /// </summary>
    private readonly Material _start = new(Shader.Standard) { Name = "start" };
    private readonly Material _hover = new(Shader.Standard) { Name = "hover" };
    private readonly Material _select = new(Shader.Standard) { Name = "select" };
    private SceneObject _box = null!;
    private MeshRenderer _renderer = null!;
    private Pointable _pointable = null!;

    private static readonly Vector2 Centre = new(Screen.Width / 2f, Screen.Height / 2f);
    /// <summary>
    /// A ray through this point near the screen's edge misses the box, so moving here from Centre
    /// ends a hover.
    /// </summary>
    private static readonly Vector2 Corner = new(5, 5);

    /// <summary>
    /// The scripted source is installed before a test loads its scene, so the mouse handler created
    /// there reads it from its first frame.
    /// </summary>
    public PointableTests() => Test.World.Input.Source = _input;

    /// <summary>
    /// The default arguments give a desktop player, an interactable box and both materials; each
    /// flag takes one of these away. Settings made in configure are in place before the pointable's
    /// first frame, which matters for those read only then, such as enableDefaultMouseInteractions.
    /// </summary>
    private void Build(Action<Pointable>? configure = null, bool interactable = true, bool headset = false, bool materials = true)
    {
        Test.Load(_ =>
        {
            var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
            new SceneObject("Mouse").AddComponent<MouseInteractionHandler>();
            new SceneObject("Learner").AddComponent<Learner>().AssignPlayer(new FakePlayer("Player", headset));

            _box = new SceneObject("Box");
            _box.Transform.Position = new Vector3(0, 0, 5);
            _box.AddComponent<BoxCollider>();
            if (interactable) _box.AddComponent<FakeInteractable>();
            _renderer = _box.AddComponent<MeshRenderer>();
            _renderer.SharedMaterial = _start;
            _pointable = _box.AddComponent<Pointable>();
            if (materials)
            {
                _pointable.hoverMaterial = _hover;
                _pointable.selectMaterial = _select;
            }
            // This runs after the materials are assigned, so a test can override them here.
            configure?.Invoke(_pointable);
            Record(_pointable);
        });
    }

    /// <summary>
    /// The listeners also check that the arguments carry neither target nor sender, so a test that
    /// uses Build has to fire with empty arguments.
    /// </summary>
    private void Record(Pointable p)
    {
        void On(LaserPointerEvent list, string name) => list.AddListener(e =>
        {
            Assert.Null(e.Target);
            Assert.Null(e.Sender);
            _events.Add(name);
        });
        On(p.onHover, "hover");
        On(p.onUnhover, "unhover");
        On(p.onSelect, "select");
        On(p.onReleased, "released");
        On(p.onClick, "click");
    }

    /// <summary>
    /// The list is cleared first, so the result holds this frame's events only and drops those
    /// fired directly beforehand; tests of direct Fire calls read _events instead. The returned
    /// array is a copy that outlives the next clear.
    /// </summary>
    private string[] Frame()
    {
        _events.Clear();
        Test.Frames(1);
        return _events.ToArray();
    }

    /// <summary>The material shown (by name, without the instance suffix).</summary>
    private string Shown => _renderer.SharedMaterial!.Name.Replace(" (Instance)", "");

    [Fact]
    public void The_mouse_hovers_selects_clicks_and_leaves_with_materials_and_outline()
    {
        _input.SetMousePosition(Centre);
        Build(p => p.outlineOnHover = true);

        Assert.Empty(Frame()); // the pointable's first frame adds the mouse events
        Assert.NotNull(_box.GetComponent<MouseInteractionEvents>());
        Assert.Null(_box.GetComponent<Outline>());
        // the default material is the renderer's own copy of what it showed
        Assert.NotSame(_start, _renderer.SharedMaterial);
        Assert.Equal("start", Shown);

        Assert.Equal(["hover"], Frame());
        Assert.True(_pointable.IsHover);
        Assert.Equal("hover", Shown);
        var outline = _box.GetComponent<Outline>()!;
        Assert.Same(outline, _pointable.Outline);
        Assert.True(outline.Enabled);
        // Colour and width are written out as literals, so a change to the default hover look
        // fails here.
        Assert.Equal(new Color(1f, 0.92156863f, 0.015686275f, 1f), outline.OutlineColor);
        Assert.Equal(2f, outline.OutlineWidth);

        _input.PressButton(MouseButton.Left);
        Assert.Equal(["select"], Frame());
        Assert.True(_pointable.IsSelected);
        Assert.Equal("select", Shown);

        _input.ReleaseButton(MouseButton.Left);
        Assert.Equal(["released", "click"], Frame());
        Assert.False(_pointable.IsSelected);
        // The pointer is still over the box after the release, so the look falls back to the hover
        // material and not to the start material.
        Assert.Equal("hover", Shown);

        _input.SetMousePosition(Corner);
        Assert.Equal(["unhover"], Frame());
        Assert.False(_pointable.IsHover);
        Assert.Equal("start", Shown);
        // Leaving switches the outline component off but keeps it on the box, which is what lets
        // the next hover use the same one.
        Assert.False(outline.Enabled);
        Assert.Single(_box.GetComponents<Outline>());

        // the next hover reuses the outline
        _input.SetMousePosition(Centre);
        Assert.Equal(["hover"], Frame());
        Assert.True(outline.Enabled);
        Assert.Single(_box.GetComponents<Outline>());
    }

    /// <summary>
    /// Each row turns one gate off and lists the events of the hover, press and release frames
    /// joined together. With selection off, the release still raises "released" and "click", and
    /// the box shows the hover material while pressed. With hover off, a press still selects and
    /// shows the select material.
    /// </summary>
    [Theory]
    [InlineData("allowHover", new[] { "select", "released", "click" }, "select")]
    [InlineData("allowSelection", new[] { "hover", "released", "click" }, "hover")]
    [InlineData("allowClick", new[] { "hover", "select", "released" }, "select")]
    public void A_gate_that_is_off_keeps_its_events_counts_and_materials_out(string gate, string[] expected, string shownWhilePressed)
    {
        _input.SetMousePosition(Centre);
        Build(p =>
        {
            if (gate == "allowHover") p.SetAllowHover(false);
            if (gate == "allowSelection") p.SetAllowSelection(false);
            if (gate == "allowClick") p.SetAllowClick(false);
        });
        // The first frame's result is dropped, since that frame only sets up the mouse events; the
        // hover arrives in the second.
        Frame();
        var all = new List<string>(Frame());
        _input.PressButton(MouseButton.Left);
        all.AddRange(Frame());
        Assert.Equal(shownWhilePressed, Shown);
        Assert.Equal(gate != "allowHover", _pointable.IsHover);
        Assert.Equal(gate != "allowSelection", _pointable.IsSelected);
        _input.ReleaseButton(MouseButton.Left);
        all.AddRange(Frame());
        Assert.Equal(expected, all);
    }

    [Theory]
    [InlineData(false, false, true)]  // mouse interactions switched off
    [InlineData(true, false, false)]  // a headset player at the first frame
    [InlineData(true, true, true)]    // no interactable on the object: mouse picking raises nothing
    public void Without_a_mouse_binding_the_mouse_raises_nothing(bool mouseOn, bool headset, bool interactable)
    {
        _input.SetMousePosition(Centre);
        Build(p => p.enableDefaultMouseInteractions = mouseOn, interactable, headset);
        Frame();
        // The arguments are mouse switch, headset and interactable. Only (true, false, false)
        // expects the component, and there it stays silent because the box has no interactable. In
        // (true, true, true) the headset player keeps it from being added, and in (false, false,
        // true) the switch does.
        Assert.Equal(mouseOn && !headset, _box.GetComponent<MouseInteractionEvents>() is not null);
        Assert.Empty(Frame());
        // Two frames are checked after the click, so an event that arrives one frame late is
        // caught too.
        _input.Click();
        Assert.Empty(Frame());
        Assert.Empty(Frame());
        Assert.Equal("start", Shown);
    }

    [Fact]
    public void Hover_and_select_counts_follow_every_pointer_and_never_drop_below_zero()
    {
        Build();
        Frame();

        _pointable.FireHover(LaserPointerEventArgs.Empty);
        _pointable.FireHover(LaserPointerEventArgs.Empty);
        _pointable.FireUnhover();
        // Two enters and one leave give 2 - 1 = 1, so the box still counts as hovered and keeps
        // its hover material.
        Assert.Equal(1, _pointable.HoverCount);
        Assert.True(_pointable.IsHover);
        Assert.Equal("hover", Shown);

        _pointable.FireUnhover();
        _pointable.FireUnhover(); // at 0: no count change, the event still comes
        // Nothing was selected, so SelectedCount stays at 0 rather than going to -1, while
        // "released" is still raised.
        _pointable.FireRelease();
        Assert.Equal(0, _pointable.HoverCount);
        Assert.Equal(0, _pointable.SelectedCount);
        Assert.Equal(["hover", "hover", "unhover", "unhover", "unhover", "released"], _events);
        Assert.Equal("start", Shown);
    }

    [Fact]
    public void Disabling_resets_the_counts_but_leaves_the_material_until_the_next_update()
    {
        Build();
        Frame();
        _pointable.FireHover(LaserPointerEventArgs.Empty);
        _pointable.FireSelect();
        // Disabling sets both counts to zero without refreshing the renderer, so the select
        // material stays visible.
        _pointable.Enabled = false;
        Assert.False(_pointable.IsHover);
        Assert.False(_pointable.IsSelected);
        Assert.Equal("select", Shown);

        _pointable.Enabled = true;
        // The release finds a count of 0 and still refreshes the material; with neither hover nor
        // selection left, that is the start material.
        _pointable.FireRelease();
        Assert.Equal("start", Shown);
    }

    [Fact]
    public void Without_hover_and_select_materials_nothing_changes_the_material_but_events_still_come()
    {
        _input.SetMousePosition(Centre);
        Build(materials: false);
        Frame();
        Assert.False(_pointable.HasMaterialUpdates);
        Assert.Same(_start, _renderer.SharedMaterial); // no instance was taken
        Assert.Equal(["hover"], Frame());
        Assert.Same(_start, _renderer.SharedMaterial);
    }

    [Fact]
    public void A_renderer_on_a_child_is_used_when_the_object_has_none()
    {
        Material? childStart = null;
        MeshRenderer child = null!;
        // The scene is loaded by hand because Build puts the renderer on the pointable's own
        // object.
        Test.Load(_ =>
        {
            var so = new SceneObject("Parent");
            var c = new SceneObject("Child", so.Transform);
            child = c.AddComponent<MeshRenderer>();
            child.SharedMaterial = childStart = new Material(Shader.Standard) { Name = "child" };
            _pointable = so.AddComponent<Pointable>();
            _pointable.hoverMaterial = _hover;
        });
        Frame();
        // A hover material alone is enough to turn material updates on; no select material is set
        // here.
        Assert.True(_pointable.HasMaterialUpdates);
        _pointable.FireHover(LaserPointerEventArgs.Empty);
        Assert.Same(_hover, child.SharedMaterial);
        _pointable.FireUnhover();
        // The renderer goes back to its own copy of the first material, whose name keeps the
        // original as its prefix, hence the prefix check and the NotSame below.
        Assert.StartsWith("child", child.SharedMaterial!.Name);
        Assert.NotSame(childStart, child.SharedMaterial);
    }

    [Fact]
    public void A_kept_outline_stays_on_after_the_hover_and_SetOutline_works_without_outlineOnHover()
    {
        Build(p => p.outlineOnHover = true);
        Frame();
        _pointable.KeepOutline(true);
        _pointable.FireHover(LaserPointerEventArgs.Empty);
        _pointable.FireUnhover();
        Assert.True(_pointable.Outline!.Enabled);
        _pointable.KeepOutline(false);
        // The hover count is already 0, but a further unhover still has to leave the outline off
        // once it is no longer kept.
        _pointable.FireUnhover();
        Assert.False(_pointable.Outline.Enabled);

        _pointable.outlineOnHover = false;
        _pointable.SetOutline(true);
        Assert.True(_pointable.Outline.Enabled);
        _pointable.FireHover(LaserPointerEventArgs.Empty);
        _pointable.FireUnhover(); // the hover no longer touches the outline
        Assert.True(_pointable.Outline.Enabled);
        Assert.Single(_box.GetComponents<Outline>());

        // on an object without any outline, switching it on adds one with the hover look
        var other = new SceneObject("Other").AddComponent<Pointable>();
        // No frame has run since this object was made, so SetOutline has to work before the
        // first-frame setup. Switching off an outline that does not exist must not create one.
        other.SetOutline(false);
        Assert.Null(other.Outline);
        other.SetOutline(true);
        Assert.Equal(Pointable.HoverOutlineColor, other.Outline!.OutlineColor);
        Assert.True(other.Outline.Enabled);
    }

    [Fact]
    public void A_second_mouse_binding_doubles_the_events_and_a_destroyed_pointable_stops_listening()
    {
        _input.SetMousePosition(Centre);
        Build();
        Frame();
        // The first frame has already bound the mouse once, so this call adds a second set of
        // listeners and one mouse enter is heard twice.
        _pointable.EnableMouseInteractions();
        Assert.Equal(["hover", "hover"], Frame());

        var mouse = _box.GetComponent<MouseInteractionEvents>()!;
        // The mouse events component stays on the box, so the pointable has to remove its
        // listeners itself, and does so without waiting for a frame.
        EngineObject.DestroyImmediate(_pointable);
        Assert.Equal(0, mouse.onMouseEnter.RunTimeListenerCount);
        Assert.Equal(0, mouse.onMouseClick.RunTimeListenerCount);
        _input.SetMousePosition(Corner);
        Assert.Empty(Frame());
    }

    [Fact]
    public void From_finds_the_pointable_of_a_live_transform_only()
    {
        Build();
        Assert.Same(_pointable, Pointable.From(_box.Transform));
        Assert.Null(Pointable.From(null));
        // The camera's transform is alive but has no pointable, which separates this case from the
        // destroyed box below.
        Assert.Null(Pointable.From(Camera.Main!.Transform));
        EngineObject.DestroyImmediate(_box);
        Assert.Null(Pointable.From(_box.Transform));
    }
}
