using Engine;
using Quorvel.Timeline.MultiLanguage;

namespace Quorvel;

/// <summary>The scene's learning environment: the current interface language and instruction texts.</summary>
public class LearningEnvironment : SingletonBehaviour
{
    /// <summary>Preference key under which the language switch writes the language's name.</summary>
    public const string LanguagePreferenceKey = "language";

    private static LearningEnvironment? _instance;

    public MultiLanguageLanguages language = MultiLanguageLanguages.English;

    public event Action<MultiLanguageLanguages>? OnChangedLanguage;

    public event Action<string>? OnReceiveNewInstruction;

    /// <summary>The learning environment of the loaded scenes; logs an error and yields nothing when there is none.</summary>
    public static LearningEnvironment? Instance
    {
        get
        {
            if (_instance.Exists()) return _instance;
            _instance = SceneObject.FindFirstOfType<LearningEnvironment>();
            if (_instance is null)
                DebugLog.Quorvel.Error("Cannot find LearningEnvironment instance. Make sure you have added a 'LearningEnvironment' component to a scene object.");
            return _instance;
        }
    }

    /// <summary>True when a live instance is cached; never searches.</summary>
    public static bool HasInstance => _instance.Exists();

    public override SingletonBehaviour? GetInstance() => Instance;

    /// <summary>Sets the language, raises <see cref="OnChangedLanguage"/> and stores the language's name (also when unchanged).</summary>
    public void SetLanguage(MultiLanguageLanguages language)
    {
        this.language = language;
        OnChangedLanguage?.Invoke(language);
        Preferences.SetString(LanguagePreferenceKey, language.ToString());
    }

    /// <summary>Sets the language named by the text (any case) or by its number; other texts change nothing.</summary>
    public void SetLanguage(string text)
    {
        if (TryParseLanguage(text, out var parsed)) SetLanguage(parsed);
    }

    internal static bool TryParseLanguage(string? text, out MultiLanguageLanguages language)
    {
        language = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var trimmed = text.Trim();
        foreach (var value in Enum.GetValues<MultiLanguageLanguages>())
        {
            if (string.Equals(value.ToString(), trimmed, StringComparison.OrdinalIgnoreCase))
            {
                language = value;
                return true;
            }
        }
        if (int.TryParse(trimmed, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var number)
            && Enum.IsDefined(typeof(MultiLanguageLanguages), number))
        {
            language = (MultiLanguageLanguages)number;
            return true;
        }
        return false;
    }

    /// <summary>Hands a new instruction text to the listeners.</summary>
    public void ProvideNewInstruction(string text) => OnReceiveNewInstruction?.Invoke(text);

    /// <summary>The transform of the figure that plays a role; only the learner and the guide are supported.</summary>
    public Transform? GetTransformFromRole(Roles role) => role switch
    {
        Roles.Learner => Learner.Instance is { } learner ? learner.Transform : null,
        Roles.Guide => Guide.Instance is { } guide ? guide.Transform : null,
        _ => throw new NotSupportedException("The role " + role + " is not supported for this function."),
    };
}
