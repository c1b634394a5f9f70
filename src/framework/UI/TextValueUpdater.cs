using Engine;

namespace Quorvel.UI;

/// <summary>A label that shows a number through a format, usually bound to a slider's value event.</summary>
[Requires(typeof(TextLabel))]
public class TextValueUpdater : Behaviour
{
    public string textFormat = "{0:0.00}";
    public TextLabel? textMesh;
    public float multiplier = 1f;

    protected override void OnFirstFrame()
    {
        if (!textMesh.Exists()) textMesh = GetComponent<TextLabel>();
    }

    public void UpdateText(float value)
    {
        var label = textMesh.Exists() ? textMesh : GetComponent<TextLabel>();
        if (label is null) return;
        label.Text = string.Format(textFormat, multiplier * value);
    }
}
