/*
 * Checks that the desktop player passes on the rig's camera for head, body and transform, and its
 * interaction point for both hands, and that pointers are refused with an exception.
 */
using Engine;
using Quorvel.Adapters.EngineXR;

namespace Adapters.Tests;

public sealed class NonXRPlayerTests : AdapterTest
{
    [Fact]
    public void The_desktop_player_reports_the_rig_camera_and_the_interaction_point_as_both_hands()
    {
        NonXRController rig = null!;
        Test.Load(_ => { Floor(); rig = DesktopRig(); });
        var player = new NonXRPlayer(rig);

        Assert.False(player.IsVR);
        Assert.Same(rig.playerCamera, player.GetCamera());
        Assert.Same(rig.playerCamera!.Transform, player.GetHead());
        Assert.Same(rig.playerCamera.Transform, player.GetBody());
        Assert.Same(rig.playerCamera.Transform, player.GetTransform());
        Assert.Equal(rig.playerCamera.Transform.Position, player.WorldPosition);
        Assert.Same(rig.interactionPoint, player.GetLeftHand());
        Assert.Same(rig.interactionPoint, player.GetRightHand());
        Assert.Equal("Coming Soon", Assert.Throws<NotImplementedException>(() => player.GetLeftPointer()).Message);
        Assert.Equal("Coming Soon", Assert.Throws<NotImplementedException>(() => player.GetRightPointer()).Message);

        var actions = player.GetControllerActions();
        Assert.Equal(["Keyboard", "Mouse", "GamePad"], actions);
        // Each call returns a new collection, so a caller that changes its result does not alter
        // what others get.
        Assert.NotSame(actions, player.GetControllerActions());

        EngineObject.Destroy(rig.SceneObject);
        Test.Frames(1);
        // Assert.Null compares plain references, so the player has to turn a destroyed engine
        // object into a real null instead of handing out the dead reference.
        Assert.Null(player.GetLeftHand());
        Assert.Null(player.GetCamera());
    }
}
