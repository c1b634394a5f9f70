using System.Numerics;
using Engine;
using Quorvel;
using Quorvel.Interaction.DragAndDrop;

namespace Framework.Tests.DragAndDrop;

/// <summary>
/// On a headset the dragged object shows as a miniature in the primary hand. The headset stand-in
/// here is driven by the mouse; the hand sits in front of the camera so that the miniature is in
/// the line of the cursor when the target is clicked.
/// </summary>
public sealed class MiniatureTests : DragAndDropScene
{
    private Draggable _a = null!;
    private DropTarget _t = null!;
    private SceneObject _anchor = null!;

    // a mesh 2 wide, 0.5 high and 4 deep, so that every axis is scaled differently
    private static Mesh OddMesh() => new("Odd") { Bounds = new Bounds(new Vector3(0.3f, 0, 0), new Vector3(2f, 0.5f, 4f)) };

    private static readonly Vector3 TargetAt = new(0, 2, 10);

    private void BuildHeadset(Learner.Body.Side primary = Learner.Body.Side.Left, bool withAnchor = true,
        Action<Draggable>? configure = null)
    {
        Build(() =>
        {
            _a = DraggableBox("A", new Vector3(-3, 0, 10));
            _a.GetComponent<MeshFilter>()!.SharedMesh = OddMesh();
            var child = new SceneObject("A Label", _a.Transform);
            var hiddenChild = new SceneObject("A Hidden Part", _a.Transform);
            hiddenChild.SetActive(false);
            configure?.Invoke(_a);
            _t = TargetBox("T", TargetAt);
        }, headset: true);
        Learner.Instance!.primaryHandSide = primary;

        var hand = primary == Learner.Body.Side.Left ? Player.Left : Player.Right;
        // the hand is 3 units ahead; its anchor one unit further, on the ray towards the target
        hand.Transform.Position = new Vector3(0, 0.6f, 3);
        _anchor = new SceneObject("Grip", hand.Transform);
        _anchor.Transform.LocalPosition = new Vector3(0, 0.2f, 1);
        _anchor.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        if (withAnchor) _anchor.AddComponent<MiniatureAttachmentPoint>();
    }

    [Theory]
    [InlineData(Learner.Body.Side.Left)]
    [InlineData(Learner.Body.Side.Right)]
    public void The_miniature_sits_at_the_primary_hands_attachment_point_sized_and_out_of_the_rays_way(Learner.Body.Side primary)
    {
        BuildHeadset(primary);
        var hand = primary == Learner.Body.Side.Left ? Player.Left : Player.Right;

        Click(_a);
        var mini = _a.Miniature;
        Assert.NotNull(mini);
        Assert.False(_a.SceneObject.ActiveSelf);
        Assert.Same(hand.Transform, mini!.Transform.Parent);
        Near(_anchor.Transform.Position, mini.Transform.Position);
        Assert.True(Quaternion.Dot(_anchor.Transform.Rotation, mini.Transform.Rotation) > 0.9999f);

        // its mesh spans 0.2 of the hand's units on every axis
        var mesh = mini.GetComponent<MeshFilter>()!.SharedMesh!;
        Near(new Vector3(0.2f), mesh.Bounds.Size * mini.Transform.LocalScale);

        // the copy and its active parts are on the layer rays skip; its draggable starts no drag
        Assert.Equal(Draggable.MiniatureLayer, mini.Layer);
        Assert.Equal(Draggable.MiniatureLayer, mini.Transform.Find("A Label")!.SceneObject.Layer);
        Assert.Equal(0, mini.Transform.Find("A Hidden Part")!.SceneObject.Layer);
        Assert.False(mini.GetComponent<Draggable>()!.Enabled);
        Assert.True(_a.Enabled);
        Assert.Equal(0, _a.SceneObject.Layer);
    }

    [Fact]
    public void The_miniature_follows_the_hand_and_the_cursor_reaches_the_target_through_it()
    {
        BuildHeadset();
        Click(_a);
        var mini = _a.Miniature!;

        // the miniature is in the cursor's line to the target: only the layer keeps it out of the way
        var ray = Camera.Main!.ScreenPointToRay(ScreenOf(TargetAt));
        Assert.True(Physics.Raycast(ray, out var any, 100f, ~0));
        Assert.Same(mini.Transform, any.Transform);

        Player.Left.Transform.Position += new Vector3(0.5f, 0, 0);
        Near(_anchor.Transform.Position, mini.Transform.Position);
        Player.Left.Transform.Position -= new Vector3(0.5f, 0, 0);

        Assert.Equal(["dropped any A", "ended A on T", "T got A"], EventsOf(() => Click(_t)));
        Assert.Null(_a.Miniature);
        Assert.False(mini.IsAlive); // gone at the end of the frame of the drop
        Assert.True(_a.SceneObject.ActiveSelf);
        Assert.Same(_t, _a.currentHolder);
    }

    [Fact]
    public void Without_an_attachment_point_the_miniature_goes_to_the_world_origin()
    {
        BuildHeadset(withAnchor: false);
        Click(_a);
        Near(Vector3.Zero, _a.Miniature!.Transform.Position);
    }

    [Fact]
    public void Without_a_hand_for_the_primary_side_no_miniature_is_made_and_the_drag_goes_on()
    {
        BuildHeadset();
        Learner.Instance!.leftHand = null;
        Click(_a);
        Assert.Null(_a.Miniature);
        Assert.Same(_a, Manager.DraggingObject);
        Assert.False(_a.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Miniatures_switched_off_show_none()
    {
        BuildHeadset(configure: d => d.showMiniature = false);
        Click(_a);
        Assert.Null(_a.Miniature);
        Assert.Same(_a, Manager.DraggingObject);
    }

    [Fact]
    public void A_flat_mesh_gives_no_miniature_but_an_error_naming_the_fix_and_the_drag_goes_on()
    {
        BuildHeadset();
        _a.MeshFilter!.SharedMesh = new Mesh("Flat") { Bounds = new Bounds(Vector3.Zero, new Vector3(1, 1, 0)) };
        Click(_a);
        Assert.Null(_a.Miniature);
        Assert.Same(_a, Manager.DraggingObject);
        Assert.False(_a.SceneObject.ActiveSelf);
        var error = Assert.Single(Test.Errors);
        Assert.StartsWith("[Quorvel]: ", error);
        Assert.Contains("showMiniature", error);

        Click(_t);
        Assert.Same(_t, _a.currentHolder);
    }
}
