using System.Numerics;
using Engine;

namespace Quorvel.Extensions;

/// <summary>Colour picking from textures.</summary>
public static class Texture2D_Ext
{
    /// <summary>
    /// The pixel at the point (x, y) given in [-1, 1] on each axis, (0, 0) being the centre:
    /// column (w div 2) × x + (w div 2), row (h div 2) × y + (h div 2), truncated towards zero.
    /// </summary>
    public static Color PickColor(this Texture2D texture, float x, float y)
    {
        int halfW = texture.Width / 2, halfH = texture.Height / 2;
        return texture.PickColor((int)(halfW * x + halfW), (int)(halfH * y + halfH));
    }

    public static Color PickColor(this Texture2D texture, Vector2 v) => texture.PickColor(v.X, v.Y);

    /// <summary>The pixel at column x, row y.</summary>
    public static Color PickColor(this Texture2D texture, int x, int y) => texture.GetPixel(x, y);
}
