/*
 * Checks pixel access on Texture2D and the size of sprites cut from a texture. Coordinates outside
 * the texture are resolved by its wrap mode, which clamps unless changed, and sprite bounds are
 * measured in world units.
 */
namespace Engine.Tests.Rendering;

public sealed class TextureTests
{
    [Fact]
    public void Pixels_are_read_back_as_set_with_row_zero_at_the_bottom_and_clamped_outside()
    {
        var t = new Texture2D(4, 2);
        t.SetPixel(0, 0, Color.Red);
        t.SetPixel(3, 1, Color.Blue);
        t.Apply();
        Assert.Equal(Color.Red, t.GetPixel(0, 0));
        Assert.Equal(Color.Blue, t.GetPixel(3, 1));
        // Clamping brings (10, 5) to the last pixel (3, 1), and (-3, -1) to (0, 0).
        Assert.Equal(Color.Blue, t.GetPixel(10, 5));
        Assert.Equal(Color.Red, t.GetPixel(-3, -1));
        Assert.Equal(Color.Red, t.GetPixels()[0]);
        t.WrapMode = TextureWrapMode.Repeat;
        // With Repeat, 4 modulo 4 and 2 modulo 2 lead back to (0, 0).
        Assert.Equal(Color.Red, t.GetPixel(4, 2));
        Assert.Equal((4, 2), (t.Width, t.Height));
    }

    [Fact]
    public void A_sprite_shows_its_part_of_the_texture_sized_by_pixels_per_unit()
    {
        var t = new Texture2D(256, 128, Color.White);
        var s = Sprite.Create(t, new LayoutRect(0, 0, 200, 100), new Vector2(0, 0), 100);
        Assert.Same(t, s.Texture);
        Assert.Equal(new Vector3(2, 1, 0), s.Bounds.Size);
        // 200 by 100 pixels at 100 per unit is 2 by 1. A pivot at the corner puts the centre half
        // that size away from the origin.
        Assert.Equal(new Vector3(1, 0.5f, 0), s.Bounds.Center);
    }
}
