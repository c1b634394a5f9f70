using Engine;

namespace Quorvel.UI;

/// <summary>A button whose label steps through a list of texts, one step per click.</summary>
[Requires(typeof(Button))]
public class ButtonTextIterator : Behaviour
{
    public TextLabel? textMesh;
    public Button? button;
    public List<string> texts = new();

    /// <summary>The label switched to this text.</summary>
    public event Action<string>? OnNextText;

    public bool autoReactOnButton = true;

    protected override void OnFirstFrame()
    {
        button = GetComponent<Button>();
        if (!textMesh.Exists()) textMesh = GetComponentInChildren<TextLabel>();
        if (autoReactOnButton && button is not null) button.OnClick.AddListener(UpdateText);
        UpdateText();
    }

    /// <summary>Shows the text after the label's current one (the first when the current one is not listed).</summary>
    public void UpdateText()
    {
        if (texts.Count == 0) return;
        var label = textMesh.Exists() ? textMesh : null;
        int i = label is null ? -1 : texts.IndexOf(label.Text);
        var next = texts[(i + 1) % texts.Count];
        if (label is not null) label.Text = next;
        OnNextText?.Invoke(next);
    }
}
