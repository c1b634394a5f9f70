using Engine;

namespace Quorvel.Timeline.MultiLanguage;

/// <summary>
/// Shows the entry of the current language on the rich text label of its own object and follows
/// language changes while it is enabled.
/// </summary>
[Requires(typeof(TextLabel))]
public class MultiLanguageTextMesh : Behaviour
{
    public MultiLanguageEntry[] texts = [];

    protected override void OnCreate()
    {
        var environment = LearningEnvironment.Instance;
        if (environment is null) return;
        UpdateLanguage(environment.language);
        RebindEvent();
    }

    protected override void OnEnabled() => RebindEvent();

    protected override void OnDisabled()
    {
        // never search the scene just to unsubscribe
        if (LearningEnvironment.HasInstance) UnbindEvent();
    }

    protected override void OnDestruction()
    {
        if (LearningEnvironment.HasInstance) UnbindEvent();
    }

    /// <summary>Shows the text of <paramref name="language"/> (empty when it has no entry).</summary>
    public void UpdateLanguage(MultiLanguageLanguages language)
    {
        var label = GetComponent<TextLabel>();
        if (label is null) return;
        label.Text = GetText(language) ?? "";
    }

    /// <summary>The text of the first entry of <paramref name="language"/>; none when there is no such entry.</summary>
    public string? GetText(MultiLanguageLanguages language)
    {
        foreach (var entry in texts ?? [])
            if (entry.language == language) return entry.text;
        return null;
    }

    /// <summary>Subscribes to language changes, once.</summary>
    public void RebindEvent()
    {
        var environment = LearningEnvironment.Instance;
        if (environment is null) return;
        environment.OnChangedLanguage -= UpdateLanguage;
        environment.OnChangedLanguage += UpdateLanguage;
    }

    public void UnbindEvent()
    {
        var environment = LearningEnvironment.Instance;
        if (environment is null) return;
        environment.OnChangedLanguage -= UpdateLanguage;
    }
}
