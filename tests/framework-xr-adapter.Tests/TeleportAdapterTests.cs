/*
 * Checks that a teleport adapter finds the locomotion system, areas and anchors of its scene, and
 * that hovering and teleporting write their log lines.
 */
using System.Numerics;
using Engine;
using Quorvel.Adapters.EngineXR;

namespace Adapters.Tests;

public sealed class TeleportAdapterTests : AdapterTest
{
    [Fact]
    public void Teleport_targets_found_at_start_write_their_hover_and_teleport_lines()
    {
        TeleportAdapter adapter = null!;
        TeleportAnchor anchor = null!;
        TeleportArea area = null!;
        LocomotionSystem locomotion = null!;
        Test.Load(_ =>
        {
            // Created before its targets, so the search must wait until scene start; done at
            // creation it would find none.
            adapter = new SceneObject("Adapter").AddComponent<TeleportAdapter>();
            locomotion = new SceneObject("Locomotion").AddComponent<LocomotionSystem>();
            area = Box("Area", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10)).AddComponent<TeleportArea>();
            anchor = Box("Anchor", new Vector3(3, 0, 3), Vector3.One).AddComponent<TeleportAnchor>();
        });
        Test.Frames(1);
        Assert.Same(locomotion, adapter.locomotion);
        Assert.Equal([area], adapter.teleportAreas);
        Assert.Equal([anchor], adapter.teleportAnchors);

        var hand = new SceneObject("Hand").AddComponent<DirectInteractor>();
        // Far from both targets, so no hover arises from nearness and the three lines come from
        // the calls below, in their order.
        hand.Transform.Position = new Vector3(20, 20, 20);
        var registry = InteractionRegistry.Current;
        registry.HoverEnter(hand, anchor);
        registry.HoverExit(hand, anchor);
        anchor.Teleport(hand);
        Assert.Equal(["entered", "exited", "teleporting"], Test.InfoLines.Where(l => l is "entered" or "exited" or "teleporting").ToArray());
    }
}
