using Engine;

/// <summary>
/// A label that shows the phrase of its key in the current language. A label authored with its key
/// as its text translates itself (<see cref="ReadKeyFromText"/>). The phrase is shown as soon as the
/// label is made; from its first frame on the label follows every language change.
/// </summary>
public class LocalizedText : Behaviour, ILocalizable
{
    public bool ReadKeyFromText = true;
    public string LanguageKey = "";

    /// <summary>The label written; the label on the same object when not set.</summary>
    public TextLabel? Text;

    private bool _registered;

    public void SyncLocalization(string value)
    {
        if (Text.Exists())
        {
            Text!.Text = value;
        }
    }

    public string GetKey() => LanguageKey;

    public string DebugErrorPrintName() => Name;

    protected override void OnCreate()
    {
        if (!Text.Exists())
        {
            Text = GetComponent<TextLabel>();
        }

        if (Text is null)
        {
            Log.Warning("LocalizedText on " + Name + " has no text label to write.", this);
            return;
        }

        if (ReadKeyFromText)
        {
            LanguageKey = Text.Text;
        }

        // A scene is drawn once before its first frame: the phrase is there from the first picture.
        Localization.Get.SyncObject(this);
    }

    protected override void OnFirstFrame()
    {
        Localization.Get.RegisterLocalizable(this);
        _registered = true;
    }

    protected override void OnDestruction()
    {
        if (_registered)
        {
            Localization.Existing?.UnregisterLocalizable(this);
            _registered = false;
        }
    }
}
