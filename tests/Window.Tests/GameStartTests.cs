/*
 * Starts the game in the test window, draws five frames at a 60th of a second each, then checks
 * the scene's build index, main camera, errors and picture.
 */
using Engine;

namespace Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class GameStartTests(WindowFixture w)
{
    [Fact]
    public void The_scene_at_build_index_0_is_drawn_from_its_main_camera_without_errors()
    {
        SceneManager.ClearRegistry();
        Log.Clear();
        w.Window.Input.UseRealMouse();
        var scene = GameScenes.Start(w.Test.Host);
        for (int i = 0; i < 5; i++) w.Window.Frame(1f / 60f);
        var shot = w.Shot("build-index-0");
        Assert.Equal(0, scene.BuildIndex);
        Assert.NotNull(Camera.Main);
        Assert.Empty(w.Test.Errors);
        // Sampling each eighth pixel both ways keeps this cheap; a frame of one flat colour gives
        // a count of 1, well short of the 21 needed.
        var distinct = new HashSet<Color>();
        for (int y = 0; y < shot.Height; y += 8)
            for (int x = 0; x < shot.Width; x += 8) distinct.Add(shot[x, y]);
        Assert.True(distinct.Count > 20, $"the frame looks empty ({distinct.Count} colours)");
    }
}
