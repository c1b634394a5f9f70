/*
 * Checks the fixed set of gesture kinds: their lists, their order, and lookup by type and by name.
 */
using Quorvel.xAPI.Tracking;

namespace Tracking.Tests.Tracking;

public class GestureTests
{
    [Fact]
    public void The_ten_kinds_exist_once_in_their_lists_and_order()
    {
        Assert.Equal(
            ["Fixating", "HeadNodding", "HeadShaking", "Interacting", "Pointing", "PlayerMove", "PlayerRotation", "Teleport"],
            Gesture.VRGestures.Select(g => g.Name));
        Assert.Equal(["Interacting", "Pointing", "Keyboard", "Mouse", "PlayerMove", "PlayerRotation"], Gesture.DesktopGestures.Select(g => g.Name));
        var all = Gestures.GetAllGestures();
        // Eight VR and six desktop entries share four kinds (Interacting, Pointing, PlayerMove,
        // PlayerRotation): 8 + 6 - 4 = 10.
        Assert.Equal(10, all.Length);
        Assert.Equal(10, all.Distinct().Count());
        Assert.Equal(["Keyboard", "Mouse"], all.TakeLast(2).Select(g => g.Name));
        Assert.Same(Gestures.Teleport, Gesture.Get<TeleportGesture>());
        Assert.True(Gesture.Contains(typeof(MouseGesture)));
        Assert.True(Gesture.Contains<HeadNoddingGesture>());
    }

    [Fact]
    public void Making_a_kind_again_does_not_list_it_twice()
    {
        var again = new MouseGesture();

        // The first instance stays the listed one; a later one is left out of the list and of Get.
        Assert.Single(Gesture.DesktopGestures, g => g is MouseGesture);
        Assert.NotSame(again, Gesture.Get<MouseGesture>());
    }

    [Fact]
    public void From_string_matches_exact_names_in_list_order()
    {
        // The result follows the list, not the request: Mouse is asked for first but comes second,
        // and the unknown Waving is dropped.
        Assert.Equal([Gestures.EyeFixating, Gestures.Mouse], Gesture.FromString(["Mouse", "Fixating", "Waving"]));
        Assert.Null(Gesture.FromString("fixating"));
        Assert.Same(Gestures.Keyboard, Gesture.FromString("Keyboard"));
        // The cast selects the array overload.
        Assert.Empty(Gesture.FromString((string[]?)null));
    }
}
