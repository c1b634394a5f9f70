using Engine;

namespace Quorvel.Utils;

public static class Material_Utils
{
    public static readonly int MainTex = Shader.PropertyToID("_MainTex");

    /// <summary>A new material on the standard lit shader with <paramref name="texture"/> as its main texture.</summary>
    public static Material CreateTexturedMaterial(Texture? texture)
    {
        var shader = StandardShader_Utils.CreateStandardShader()
            ?? throw new InvalidOperationException("The engine has no \"Standard\" shader.");
        var material = new Material(shader);
        material.SetTexture(MainTex, texture);
        return material;
    }
}
