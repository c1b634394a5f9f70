/*
 * Lets the inherited blinking read and write a TextLabel's colour; with no live label, reads give
 * Color.Clear and writes do nothing.
 */
using Engine;

namespace Quorvel.Effects;

/// <summary>Blinks the rich text label of its scene object.</summary>
public class BlinkTextController : BlinkController
{
    [NotCopied] public TextLabel? _textMesh;

    public override Color GetColor() => _textMesh.Exists() ? _textMesh!.Color : Color.Clear;

    public override void SetColor(Color color)
    {
        if (_textMesh.Exists()) _textMesh!.Color = color;
    }

    protected override void OnFirstFrame()
    {
        // Must precede the base call, or colour access during it would find no label.
        _textMesh = GetComponent<TextLabel>();
        base.OnFirstFrame();
    }
}
