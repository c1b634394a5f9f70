using System.Numerics;
using Engine;
using Quorvel.Extensions;

namespace Quorvel;

/// <summary>A colour source made of a gradient picture, shown by a child object made at creation.</summary>
public class ColorPicker : Behaviour
{
    /// <summary>The gradient whose texture the colours are read from.</summary>
    public Sprite? gradientSprite;

    /// <summary>The object that shows the gradient (made at creation).</summary>
    [NotCopied] public SceneObject? gradientObject;

    protected override void OnCreate()
    {
        var so = new SceneObject("GradientObject");
        so.Transform.SetParent(Transform, true);
        so.AddComponent<SpriteRenderer>().Sprite = gradientSprite;
        gradientObject = so;
    }

    /// <summary>The colour of the gradient's texture at (x, y), each in −1 … 1; clear without a gradient.</summary>
    public Color PickColor(Vector2 v) => PickColor(v.X, v.Y);

    public Color PickColor(float x, float y) => gradientSprite?.Texture is { } texture ? texture.PickColor(x, y) : new Color(0, 0, 0, 0);
}
