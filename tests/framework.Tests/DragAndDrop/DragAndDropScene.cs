using System.Numerics;
using Engine;
using Framework.Tests.MousePicking;
using Quorvel;
using Quorvel.Interaction;
using Quorvel.Interaction.DragAndDrop;

namespace Framework.Tests.DragAndDrop;

/// <summary>
/// A camera at the origin looking along +z, mouse picking, a learner and a drag-and-drop manager;
/// the tests add boxes ten units ahead and click them with the scripted mouse. Every drag-and-drop
/// event of the boxes is recorded in <see cref="Events"/>.
/// </summary>
public abstract class DragAndDropScene : SceneTest
{
    protected readonly ScriptedInputSource Mouse = new();
    protected readonly List<string> Events = new();
    protected FakePlayer Player = null!;

    protected static readonly Vector2 Nowhere = new(5, 5);

    protected DragAndDropScene()
    {
        Test.World.Input.Source = Mouse;
        Mouse.SetMousePosition(Nowhere);
    }

    protected static DragAndDropManager Manager => DragAndDropManager.Instance!;

    /// <summary>
    /// Builds the scene. With <paramref name="headset"/> the learner gets a headset player before
    /// the first frame and the pointables are bound to the mouse by hand, as a headset stand-in
    /// driven by the mouse does; otherwise a desktop player, and the pointables bind themselves.
    /// </summary>
    protected void Build(Action content, bool headset = false, bool withManager = true)
    {
        Test.Load(_ =>
        {
            var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
            new SceneObject("Mouse").AddComponent<MouseInteractionHandler>();
            new SceneObject("Learner").AddComponent<Learner>();
            if (withManager)
            {
                var manager = new SceneObject("DragAndDrop").AddComponent<DragAndDropManager>();
                manager.onDraggedAny.AddListener(d => Events.Add("dragged any " + d.Name));
                manager.onDroppedAny.AddListener(d => Events.Add("dropped any " + d.Name));
            }
            content();
        });
        Player = new FakePlayer(headset ? "Headset" : "Desk", headset);
        Learner.Instance!.AssignPlayer(Player);
        if (headset)
            foreach (var p in SceneObject.FindAllOfType<Pointable>(true)) p.EnableMouseInteractions();
        Test.Frames(1);
    }

    /// <summary>A unit cube that the mouse can point at.</summary>
    protected static SceneObject Box(string name, Vector3 at)
    {
        var so = Primitive.Create(PrimitiveType.Cube);
        so.Name = name;
        so.Transform.Position = at;
        if (so.GetComponent<Collider>() is null) so.AddComponent<BoxCollider>();
        so.AddComponent<FakeInteractable>();
        so.AddComponent<Pointable>();
        return so;
    }

    protected Draggable DraggableBox(string name, Vector3 at) => Record(Box(name, at).AddComponent<Draggable>());

    protected DropTarget TargetBox(string name, Vector3 at) => Record(Box(name, at).AddComponent<DropTarget>());

    protected Draggable Record(Draggable d)
    {
        d.onStartedDrag.AddListener(x => Events.Add($"started {x.Name}"));
        d.onEndedDrag.AddListener((x, t) => Events.Add($"ended {x.Name} on {t.Name}"));
        return d;
    }

    protected DropTarget Record(DropTarget t)
    {
        t.onDroppedHere.AddListener(x => Events.Add($"{t.Name} got {x.Name}"));
        t.onDraggedFromHere.AddListener(x => Events.Add($"{t.Name} lost {x.Name}"));
        t.onReleasedObjects.AddListener(() => Events.Add($"{t.Name} released"));
        return t;
    }

    protected static Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Moves the cursor onto the point, presses and releases the left button (three frames).</summary>
    protected void ClickAt(Vector2 screen)
    {
        Mouse.SetMousePosition(screen);
        Test.Frames(1);
        Mouse.PressButton(MouseButton.Left);
        Test.Frames(1);
        Mouse.ReleaseButton(MouseButton.Left);
        Test.Frames(1);
    }

    protected void Click(Component c) => ClickAt(ScreenOf(c.Transform.Position));

    /// <summary>Clicks and returns the events the click caused.</summary>
    protected string[] EventsOf(Action act)
    {
        Events.Clear();
        act();
        return Events.ToArray();
    }

    protected void WaitForCooldown() =>
        Test.Until(() => Manager.Cooldown <= 0f, "the drop cooldown to run out", 200);

    /// <summary>Drags <paramref name="d"/> onto <paramref name="t"/> by mouse, after any running cooldown.</summary>
    protected void Move(Draggable d, DropTarget t)
    {
        WaitForCooldown();
        Click(d);
        Assert.Same(d, Manager.DraggingObject);
        Click(t);
        Assert.Null(Manager.DraggingObject);
    }

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
