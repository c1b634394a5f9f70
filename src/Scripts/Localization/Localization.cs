using Engine;

/// <summary>
/// The game's interface texts: the phrase table of the current language, the text widgets that
/// follow language changes and the change event. One shared instance lives for the whole
/// application run; it loads the language last used (preference "language") when it is made.
/// </summary>
public class Localization
{
    public const string LanguagePreferenceKey = "language";
    public const string DefaultLanguage = "english_US";

    private static Localization? s_instance;

    /// <summary>Resource names; the index is the language index of the settings.</summary>
    public string[] SupportedLanguages = ["english_US", "german"];

    /// <summary>Display names by language index.</summary>
    public string[] SupportedLanguageClearnames = ["English (US)", "Deutsch"];

    /// <summary>Folder of the language resources in the game's assets.</summary>
    public string languageDirectoryName = "SupportedLanguages";

    /// <summary>The phrase table of the loaded language.</summary>
    public Dictionary<string, string> CurrentLanguage = new(StringComparer.Ordinal);

    /// <summary>Widgets updated at every language change, in registration order.</summary>
    public List<ILocalizable> RegisteredObjects = new();

    /// <summary>Raised after every update of all widgets.</summary>
    public EventList OnLanguageChanged = new();

    /// <summary>Reference keys of the checking load (the German resource's keys).</summary>
    public List<string> CompleteKeyList = new();

    private Localization()
    {
        string stored = Preferences.HasKey(LanguagePreferenceKey) ? Preferences.GetString(LanguagePreferenceKey) : "";
        // A stored name that is none of our resources (the framework writes "English" or "German"
        // under the same key) counts as absent.
        LoadLanguage(Array.IndexOf(SupportedLanguages, stored) >= 0 ? stored : DefaultLanguage);
    }

    /// <summary>The shared instance, made at first use.</summary>
    public static Localization Get => s_instance ??= new Localization();

    /// <summary>The shared instance when it has been made, without making it.</summary>
    internal static Localization? Existing => s_instance;

    /// <summary>
    /// Makes every load check its keys against the German resource and log the missing ones, as a
    /// development aid (always on inside the editor).
    /// </summary>
    public static bool CheckKeysOnLoad { get; set; }

    /// <summary>Phrase of the key "language_name" after each load.</summary>
    public string CurrentLanguageClearname { get; private set; } = "";

    public int CurrentLanguageIndex { get; set; }

    /// <summary>Forgets the shared instance (test fixtures and hosts that start from a clean process state).</summary>
    public static void ClearStaticState()
    {
        s_instance = null;
        CheckKeysOnLoad = false;
    }

    /// <summary>Loads the resource <paramref name="name"/> into the table.</summary>
    public void LoadLanguage(string name, bool fixRecursiveCall = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        if ((Application.IsEditor || CheckKeysOnLoad) && !fixRecursiveCall)
        {
            CheckingLoad(name);
            return;
        }

        ReadLanguage(name);
        CurrentLanguageClearname = Phrase("language_name");
    }

    /// <summary>Gives every registered widget its phrase, then raises <see cref="OnLanguageChanged"/>.</summary>
    public void UpdateAllLocalization()
    {
        foreach (ILocalizable widget in RegisteredObjects.ToArray())
        {
            SyncObject(widget);
        }

        OnLanguageChanged.Invoke();
    }

    /// <summary>Registers a widget and shows its phrase at once.</summary>
    public void RegisterLocalizable(ILocalizable widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        RegisteredObjects.Add(widget);
        SyncObject(widget);
    }

    /// <summary>Removes every registration of the widget.</summary>
    public void UnregisterLocalizable(ILocalizable widget) =>
        RegisteredObjects.RemoveAll(w => ReferenceEquals(w, widget));

    public void SyncObject(ILocalizable widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        widget.SyncLocalization(Phrase(widget.GetKey()));
    }

    /// <summary>The phrase of <paramref name="key"/>; a key the table lacks is logged and returned as it is.</summary>
    public string Phrase(string key)
    {
        key ??= "";
        if (CurrentLanguage.TryGetValue(key, out string? phrase))
        {
            return phrase;
        }

        Log.Warning("Requested key " + key + " not available.");
        return key;
    }

    /// <summary>Index of a resource name in <see cref="SupportedLanguages"/>, 0 when it is none of them.</summary>
    public int LanguageToInt(string resourceName) => Math.Max(0, Array.IndexOf(SupportedLanguages, resourceName));

    public void PrintLanguageToConsole()
    {
        Log.Info("Printing current language: ");
        foreach ((string key, string phrase) in CurrentLanguage)
        {
            Log.Info(key + " : " + phrase);
        }
    }

    private void CheckingLoad(string name)
    {
        if (CompleteKeyList.Count == 0)
        {
            LoadLanguage("german", true);
            CompleteKeyList.AddRange(CurrentLanguage.Keys);
        }

        ReadLanguage(name);

        string[] missing = CompleteKeyList.Where(k => !CurrentLanguage.ContainsKey(k)).ToArray();
        if (missing.Length > 0)
        {
            Log.Error("Missing Keys: ");
            Log.Error(string.Concat(missing.Select(k => "\"" + k + "\": \"\",\n")));
        }

        CurrentLanguageClearname = Phrase("language_name");
    }

    // The normal load: remember the choice, then fill the table from the resource. A duplicate key
    // ends the reading; the entries before it stay.
    private void ReadLanguage(string name)
    {
        Preferences.SetString(LanguagePreferenceKey, name);
        CurrentLanguage.Clear();
        string path = languageDirectoryName + "/" + name;
        Log.Info("Loading language at: " + path);

        string? raw = Resources.LoadText(path);
        if (raw is null)
        {
            Log.Error("Language resource " + path + " not found; every text shows its key.");
            return;
        }

        foreach (LanguageEntry entry in LanguageResourceReader.Entries(LanguageResourceReader.Segments(raw)))
        {
            string value = LanguageResourceReader.Unescape(entry.Value);
            if (!CurrentLanguage.TryAdd(entry.Key, value))
            {
                Log.Error("double key in language: " + entry.Key);
                Log.Error("value to this is: " + value);
                Log.Error("Line: " + entry.Key + entry.AfterKey + entry.Value + entry.AfterValue);
                return;
            }
        }
    }
}
