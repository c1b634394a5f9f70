using Engine;
using Quorvel.Extensions;
using Quorvel.Timeline.MultiLanguage;

namespace Quorvel.Timeline;

/// <summary>Fills a plain text label with the text of the current language when asked to (bound in the editor).</summary>
public class TextSetter : Behaviour
{
    public MultiLanguageEntry[] entries = [];

    public PlainTextLabel? target;

    /// <summary>Sets the target's text for the current language; the desktop variant is never used here.</summary>
    public void SetText()
    {
        if (!target.Exists()) return;
        var environment = LearningEnvironment.Instance;
        if (environment is null) return;
        target!.Text = entries.GetText(environment.language, false);
    }
}
