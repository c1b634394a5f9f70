/*
 * Checks teleporting in a hosted scene, once through pointer input and otherwise by calling the
 * anchor's Teleport directly. The constructor gives the world a scripted input source, so a press
 * or release is seen in the frames run after it. Rig must be called inside a Load callback, and it
 * fills the rig and ray fields that the tests read afterwards.
 */
namespace Engine.Tests.XR;

public class TeleportTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly ScriptedInputSource _src = new();
    private XRRig _rig = null!;
    private RayInteractor _ray = null!;

    public TeleportTests() => _t.World.Input.Source = _src;
    public void Dispose() => _t.Dispose();

    private void Rig()
    {
        var so = new SceneObject("XR Rig");
        _rig = so.AddComponent<XRRig>();
        so.AddComponent<LocomotionSystem>();
        var cam = new SceneObject("Main Camera", so.Transform);
        cam.Transform.LocalPosition = new Vector3(0.3f, 1.6f, 0.2f); // the learner stands off the rig's centre
        cam.AddComponent<Camera>();
        var hand = new SceneObject("Pointer", so.Transform);
        hand.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        hand.Transform.LocalRotation = MathEx.Euler(30, 0, 0);   // pointing down at the floor ahead
        _ray = hand.AddComponent<RayInteractor>();
        _ray.SelectAction = new InputAction("Teleport").AddBinding(MouseButton.Left);
    }

    [Fact]
    public void Pointing_at_an_area_and_letting_go_teleports_the_learner_to_the_point_hit()
    {
        var lines = new List<string>();
        TeleportArea area = null!;
        _t.Load(_ =>
        {
            Rig();
            var floor = new SceneObject("Area");
            // The box is 0.1 thick, so its top face lies at y = 0, and it covers z from 0 to 20.
            // The pointer at height 1.5, tilted 30 degrees down, meets it near z = 1.5 / tan 30° =
            // 2.6.
            floor.Transform.Position = new Vector3(0, -0.05f, 10);
            floor.AddComponent<BoxCollider>().Size = new Vector3(20, 0.1f, 20);
            area = floor.AddComponent<TeleportArea>();
            area.HoverEntered.AddListener(_ => lines.Add("entered"));
            area.HoverExited.AddListener(_ => lines.Add("exited"));
            area.Teleporting.AddListener(e => lines.Add($"teleporting {e.Interactor?.Name}"));
        });
        _t.Frames(1);
        Assert.True(_ray.TryGetCurrentRaycast(out var hit));
        // Kept before the click, because the pointer is a child of the rig and its hit point moves
        // along with the teleport.
        var target = hit.Point;
        _src.PressButton(MouseButton.Left);
        _t.Frames(1);
        _src.ReleaseButton(MouseButton.Left);
        _t.Frames(1);
        // No exit is expected: after the move the ray lands about 2.4 further on, still inside the
        // area.
        Assert.Equal(new[] { "entered", "teleporting Pointer" }, lines);
        // The camera, not the rig's origin, must stand over the target, so the rig stops short of
        // it by the camera's offset of 0.3 and 0.2.
        var cam = _rig.Camera!.Transform.Position;
        Assert.True(MathF.Abs(cam.X - target.X) < 1e-3f && MathF.Abs(cam.Z - target.Z) < 1e-3f, $"camera at {cam}, target {target}");
        Assert.Equal(target.Y, _rig.Transform.Position.Y, 3);
    }

    [Fact]
    public void An_anchor_teleports_to_its_own_point_and_can_turn_the_view()
    {
        TeleportAnchor anchor = null!;
        _t.Load(_ =>
        {
            Rig();
            var so = new SceneObject("Anchor");
            so.Transform.Position = new Vector3(-4, 0, 2);
            so.Transform.Rotation = MathEx.Euler(0, 90, 0);
            so.AddComponent<BoxCollider>().Size = new Vector3(1, 0.1f, 1);
            anchor = so.AddComponent<TeleportAnchor>();
            anchor.MatchOrientation = MatchOrientation.TargetUpAndForward;
        });
        _t.Frames(1);
        // No frame runs between this call and the checks, so the move must be complete when
        // Teleport returns.
        Assert.True(anchor.Teleport());
        var cam = _rig.Camera!.Transform;
        Assert.Equal(-4f, cam.Position.X, 3);
        Assert.Equal(2f, cam.Position.Z, 3);
        // A yaw of 90 degrees turns forward from +Z to +X.
        Assert.True(Vector3.Dot(cam.Forward, Vector3.UnitX) > 0.999f, $"looks along {cam.Forward}");
    }

    [Fact]
    public void Without_a_locomotion_system_the_teleport_is_reported_and_nothing_moves()
    {
        TeleportAnchor anchor = null!;
        _t.Load(_ =>
        {
            var so = new SceneObject("Anchor");
            so.AddComponent<BoxCollider>();
            anchor = so.AddComponent<TeleportAnchor>();
        });
        Assert.False(anchor.Teleport());
        Assert.Contains(_t.Warnings, w => w.Contains("no locomotion system"));
    }
}
