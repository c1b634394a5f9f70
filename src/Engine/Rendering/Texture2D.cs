using System.Numerics;

namespace Engine;

public enum FilterMode { Point, Bilinear }

public enum TextureWrapMode { Clamp, Repeat }

/// <summary>Base of the images materials, sprites and user-interface images show.</summary>
public abstract class Texture : EngineObject
{
    public abstract int Width { get; }
    public abstract int Height { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Goes up with every change of the pixels that <c>Apply</c> publishes.</summary>
    public int Version { get; protected set; }
}

/// <summary>
/// A picture of RGBA pixels kept in memory, so it can be read back. Row 0 is the bottom row and
/// column 0 the left column; <see cref="Apply"/> hands changed pixels to the backend.
/// </summary>
public sealed class Texture2D : Texture
{
    private static Texture2D? s_white;
    private readonly int _width, _height;
    private readonly Color[] _pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size; got {width} x {height}.");
        _width = width;
        _height = height;
        _pixels = new Color[width * height];
        Name = "Texture2D";
    }

    /// <summary>A texture filled with one colour.</summary>
    public Texture2D(int width, int height, Color fill) : this(width, height)
    {
        Array.Fill(_pixels, fill);
    }

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>A 4 × 4 white texture shared by everything that needs "no texture".</summary>
    public static Texture2D WhiteTexture => s_white ??= new Texture2D(4, 4, Color.White) { Name = "White" };

    /// <summary>The pixel at column x, row y; positions outside are clamped (or wrapped with <see cref="TextureWrapMode.Repeat"/>).</summary>
    public Color GetPixel(int x, int y) => _pixels[Index(x, y)];

    /// <summary>The colour at texture coordinates (u, v) in 0..1, blended from the four nearest pixels.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float x = u * _width - 0.5f, y = v * _height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        var a = Color.Lerp(GetPixel(x0, y0), GetPixel(x0 + 1, y0), fx);
        var b = Color.Lerp(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), fx);
        return Color.Lerp(a, b, fy);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= _width || y >= _height) return;
        _pixels[y * _width + x] = c;
    }

    /// <summary>All pixels, row by row from the bottom (a copy).</summary>
    public Color[] GetPixels() => (Color[])_pixels.Clone();

    public void SetPixels(Color[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != _pixels.Length)
            throw new ArgumentException($"Expected {_pixels.Length} pixels for {_width} x {_height}, got {pixels.Length}.", nameof(pixels));
        Array.Copy(pixels, _pixels, pixels.Length);
    }

    /// <summary>Publishes the pixels set since the last call.</summary>
    public void Apply() => Version++;

    internal Color[] RawPixels => _pixels;

    private int Index(int x, int y)
    {
        if (WrapMode == TextureWrapMode.Repeat)
        {
            x = ((x % _width) + _width) % _width;
            y = ((y % _height) + _height) % _height;
        }
        else
        {
            x = Math.Clamp(x, 0, _width - 1);
            y = Math.Clamp(y, 0, _height - 1);
        }
        return y * _width + x;
    }
}

/// <summary>A rectangle of a texture shown as a picture (by images and sprite renderers).</summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D texture, LayoutRect rect, Vector2 pivot, float pixelsPerUnit)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = texture.Name;
    }

    /// <summary>A sprite over a part of a texture; the pivot is relative to the rectangle (0.5, 0.5 is its centre).</summary>
    public static Sprite Create(Texture2D texture, LayoutRect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        return new Sprite(texture, rect, pivot, pixelsPerUnit);
    }

    /// <summary>A sprite over the whole texture, pivot in the centre.</summary>
    public static Sprite Create(Texture2D texture) =>
        Create(texture, new LayoutRect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    public Texture2D Texture { get; }

    /// <summary>The part of the texture in pixels (origin bottom left).</summary>
    public LayoutRect Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>The sprite's extent in local units of a sprite renderer.</summary>
    public Bounds Bounds
    {
        get
        {
            var size = new Vector3(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit, 0);
            var centre = new Vector3((0.5f - Pivot.X) * size.X, (0.5f - Pivot.Y) * size.Y, 0);
            return new Bounds(centre, size);
        }
    }
}
