/*
 * Looks up the standard lit shader and switches materials between its render modes: one table row
 * per mode gives the complete set of values, which is then written to the material.
 */
using Engine;

namespace Quorvel.Utils;

/// <summary>The standard lit shader and its render modes.</summary>
public static class StandardShader_Utils
{
    public enum BlendMode
    {
        Opaque = 0,
        Cutout = 1,
        Fade = 2,
        Transparent = 3,
    }

    /// <summary>
    /// Resolved once when the class is initialised, so a mode change passes ids instead of names.
    /// </summary>
    public static readonly int SrcBlend = Shader.PropertyToID("_SrcBlend");
    public static readonly int DstBlend = Shader.PropertyToID("_DstBlend");
    public static readonly int ZWrite = Shader.PropertyToID("_ZWrite");

    // standard blend factors
    private const int Zero = 0, One = 1, SrcAlpha = 5, OneMinusSrcAlpha = 10;

    /// <summary>The engine's standard lit shader ("Standard").</summary>
    public static Shader? CreateStandardShader() => Shader.Find("Standard");

    /// <summary>Sets blending, depth writing, keywords and render queue for a render mode.</summary>
    public static void ChangeRenderMode(Material material, BlendMode blendMode)
    {
        ArgumentNullException.ThrowIfNull(material);
        // An undefined mode throws here, before the material is touched. At alpha 0.25, Fade gives
        // 0.25 of the source plus 0.75 of the destination; Transparent adds the source unscaled,
        // so its colour must already be multiplied by alpha.
        var (src, dst, zWrite, alphaTest, alphaBlend, premultiply, queue) = blendMode switch
        {
            BlendMode.Opaque => (One, Zero, 1, false, false, false, -1),
            BlendMode.Cutout => (One, Zero, 1, true, false, false, 2450),
            BlendMode.Fade => (SrcAlpha, OneMinusSrcAlpha, 0, false, true, false, 3000),
            BlendMode.Transparent => (One, OneMinusSrcAlpha, 0, false, false, true, 3000),
            _ => throw new ArgumentOutOfRangeException(nameof(blendMode), blendMode, "Unknown render mode."),
        };
        material.SetInt(SrcBlend, src);
        material.SetInt(DstBlend, dst);
        material.SetInt(ZWrite, zWrite);
        // Each keyword is switched on or off explicitly; otherwise going from Fade to Opaque would
        // leave _ALPHABLEND_ON enabled.
        SetKeyword(material, "_ALPHATEST_ON", alphaTest);
        SetKeyword(material, "_ALPHABLEND_ON", alphaBlend);
        SetKeyword(material, "_ALPHAPREMULTIPLY_ON", premultiply);
        material.RenderQueue = queue;
    }

    private static void SetKeyword(Material material, string keyword, bool on)
    {
        if (on) material.EnableKeyword(keyword);
        else material.DisableKeyword(keyword);
    }
}
