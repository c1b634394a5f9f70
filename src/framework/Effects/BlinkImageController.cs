/*
 * Supplies the colour access for the inherited blinking through an Image; without one, reads give
 * Color.Clear and writes are dropped.
 */
using Engine;

namespace Quorvel.Effects;

/// <summary>Blinks the user-interface image of its scene object.</summary>
public class BlinkImageController : BlinkController
{
    [NotCopied] public Image? _image;

    public override Color GetColor() => _image.Exists() ? _image!.Color : Color.Clear;

    public override void SetColor(Color color)
    {
        if (_image.Exists()) _image!.Color = color;
    }

    protected override void OnFirstFrame()
    {
        // Fetched before the base call, so colour access during it reaches the image.
        _image = GetComponent<Image>();
        base.OnFirstFrame();
    }
}
