using System.Text.Json;
using Engine;

namespace Quorvel.xAPI;

/// <summary>
/// The LRS and learner settings of this installation: endpoint, client key and secret, base
/// identifier of the definitions, learner name and e-mail address, and the folder of the local
/// statement store. Endpoint, key, secret and learner name are not built in; the base identifier
/// and the e-mail address have defaults that make valid statements. They are read from the user
/// settings file <see cref="FileName"/> in the application's data folder and from environment
/// variables, which win over the file. A settings file that another user could have written (it,
/// or the folder holding it, belongs to another user or can be written by all others) is not used:
/// it could send the key and secret to an endpoint of that user's choice. The secret is never part
/// of a text form.
/// </summary>
public sealed class TrackingSettings
{
    /// <summary>The user settings file in the application's data folder.</summary>
    public const string FileName = "tracking-settings.json";

    public const string EndpointVariable = "NATGAME_LRS_ENDPOINT";
    public const string KeyVariable = "NATGAME_LRS_KEY";
    public const string SecretVariable = "NATGAME_LRS_SECRET";
    public const string BaseIdentifierVariable = "NATGAME_XAPI_BASE";
    public const string LearnerNameVariable = "NATGAME_LEARNER_NAME";
    public const string LearnerEmailVariable = "NATGAME_LEARNER_EMAIL";
    public const string StopWaitVariable = "NATGAME_LRS_STOP_WAIT_MS";

    /// <summary>How long a stop waits for statements to reach the LRS when nothing else is set.</summary>
    public const int DefaultStopWaitMilliseconds = 2000;

    /// <summary>The base identifier used when none (or no absolute IRI) is set.</summary>
    public const string DefaultBaseIdentifier = "https://xapi.natgame.invalid/definitions/";

    /// <summary>The learner's e-mail address when none is set: the anonymous mailbox.</summary>
    public const string DefaultLearnerEmail = Tracking.MainTrackingSystem.AnonymousEmail;

    private static readonly object s_gate = new();
    private static TrackingSettings? s_current;

    /// <summary>xAPI endpoint of the LRS (its path usually ends in "/data/xAPI"); empty means no LRS.</summary>
    public string Endpoint { get; init; } = "";

    public string Key { get; init; } = "";

    public string Secret { get; init; } = "";

    /// <summary>Base identifier of verbs, activity types and extensions (its path usually ends in "/definitions/").</summary>
    public string BaseIdentifier { get; init; } = DefaultBaseIdentifier;

    public string LearnerName { get; init; } = "";

    public string LearnerEmail { get; init; } = DefaultLearnerEmail;

    /// <summary>Folder of the local statement store; empty means the store's default folder in the data folder.</summary>
    public string StorageFolder { get; init; } = "";

    /// <summary>
    /// Longest wait of a stop (leaving a room, quitting) for statements to reach the LRS, in
    /// milliseconds; the rest is kept on disk and sent at the next start.
    /// </summary>
    public int StopWaitMilliseconds { get; init; } = DefaultStopWaitMilliseconds;

    /// <summary>The settings in use, read on first use; tests and tools may replace them.</summary>
    public static TrackingSettings Current
    {
        get
        {
            lock (s_gate)
            {
                return s_current ??= Load();
            }
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (s_gate)
            {
                s_current = value;
            }
        }
    }

    /// <summary>The settings file's path in the application's data folder.</summary>
    public static string FilePath => System.IO.Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>Forgets the settings in use, so the next read loads them again.</summary>
    public static void Reload()
    {
        lock (s_gate)
        {
            s_current = null;
        }
    }

    /// <summary>Reads the settings file (when there is one) and lays the environment variables over it.</summary>
    public static TrackingSettings Load() => Load(FilePath, Environment.GetEnvironmentVariable);

    /// <summary>Reads the given settings file (a missing file is no error) and lays the variables over it.</summary>
    public static TrackingSettings Load(string filePath, Func<string, string?> variable)
    {
        var file = ReadFile(filePath);
        string Pick(string variableName, string? fromFile) =>
            variable(variableName) is { Length: > 0 } fromEnvironment ? fromEnvironment : fromFile ?? "";
        string email = Pick(LearnerEmailVariable, file?.LearnerEmail).Trim();
        return new TrackingSettings
        {
            Endpoint = Pick(EndpointVariable, file?.Endpoint),
            Key = Pick(KeyVariable, file?.Key),
            Secret = Pick(SecretVariable, file?.Secret),
            BaseIdentifier = BaseIdentifierOrDefault(Pick(BaseIdentifierVariable, file?.BaseIdentifier), report: true),
            LearnerName = Pick(LearnerNameVariable, file?.LearnerName),
            LearnerEmail = email.Length > 0 ? email : DefaultLearnerEmail,
            StorageFolder = (file?.StorageFolder ?? "").Trim(),
            StopWaitMilliseconds = StopWait(variable(StopWaitVariable), file?.StopWaitMilliseconds),
        };
    }

    /// <summary>
    /// Whether a text is an absolute IRI: a scheme, ":" and characters an IRI may hold (no blanks,
    /// no control characters, none of &lt;&gt;"{}|\^`), such as "https://example.org/definitions/"
    /// or "urn:example:definitions/"; an http or https one also needs a host. Only such a base gives
    /// identifiers that are absolute IRIs.
    /// </summary>
    public static bool IsValidBaseIdentifier(string? text)
    {
        if (string.IsNullOrEmpty(text) || !AbsoluteIri.IsMatch(text))
        {
            return false;
        }
        string scheme = text[..text.IndexOf(':')];
        bool web = scheme.Equals(Uri.UriSchemeHttp, StringComparison.OrdinalIgnoreCase) || scheme.Equals(Uri.UriSchemeHttps, StringComparison.OrdinalIgnoreCase);
        return !web || (Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Host.Length > 0);
    }

    /// <summary>
    /// The given base identifier when it is an absolute IRI, else <see cref="DefaultBaseIdentifier"/>;
    /// a given text that is no absolute IRI (a relative one) is logged as an error when <paramref name="report"/> is set.
    /// </summary>
    public static string BaseIdentifierOrDefault(string? text, bool report = false)
    {
        if (IsValidBaseIdentifier(text))
        {
            return text!;
        }
        if (report && !string.IsNullOrEmpty(text))
        {
            Log.Error($"[Quorvel.xAPI]: The base identifier '{text}' is not an absolute IRI; '{DefaultBaseIdentifier}' is used instead.");
        }
        return DefaultBaseIdentifier;
    }

    // A scheme (a letter, then letters, digits, "+", "-" or "."), ":" and at least one character
    // that an IRI may hold.
    private static readonly System.Text.RegularExpressions.Regex AbsoluteIri = new(
        "^[A-Za-z][A-Za-z0-9+.-]*:[^\\s<>\"{}|\\\\^`\\u0000-\\u001f\\u007f-\\u009f]+\\z",
        System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    public override string ToString() =>
        $"[TrackingSettings: endpoint={Endpoint}, key={Key}, secret={(Secret.Length > 0 ? Tracking.ClientAuth.SecretMask : "")}, " +
        $"baseIdentifier={BaseIdentifier}, learnerName={LearnerName}, learnerEmail={LearnerEmail}, storageFolder={StorageFolder}]";

    private static FileSettings? ReadFile(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }
            if (NotOwnFile(path) is { } refusal)
            {
                Log.Error($"[Quorvel.xAPI]: The tracking settings file '{path}' is not used: {refusal}, so another user could have written it. " +
                          "Only the settings from environment variables apply.");
                return null;
            }
            var settings = JsonSerializer.Deserialize<FileSettings>(File.ReadAllText(path), new JsonSerializerOptions
            {
                PropertyNameCaseInsensitive = true,
                ReadCommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            return settings;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            // The message names the file and the problem, never its content.
            Log.Error($"[Quorvel.xAPI]: The tracking settings file '{path}' cannot be read ({e.GetType().Name}: {FirstLine(e.Message)}); " +
                      "the settings from environment variables are used.");
            return null;
        }
    }

    // Why the settings file, or the folder holding it, is not the user's own; null when both are.
    private static string? NotOwnFile(string path)
    {
        string folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)) ?? "";
        if (folder.Length > 0 && OwnerOnly.Problem(folder) is { } folderProblem)
        {
            return $"its folder '{folder}' is not this user's own ({folderProblem})";
        }
        return OwnerOnly.Problem(path) is { } fileProblem ? $"the file is not this user's own ({fileProblem})" : null;
    }

    private static int StopWait(string? fromEnvironment, int? fromFile)
    {
        if (fromEnvironment is { Length: > 0 })
        {
            if (int.TryParse(fromEnvironment, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int value) && value >= 0)
            {
                return value;
            }
            Log.Error($"[Quorvel.xAPI]: {StopWaitVariable} is not a number of milliseconds (0 or more); the stop wait stays at {fromFile ?? DefaultStopWaitMilliseconds} ms.");
        }
        if (fromFile is { } fileValue)
        {
            if (fileValue >= 0)
            {
                return fileValue;
            }
            Log.Error($"[Quorvel.xAPI]: The stop wait in {FileName} is negative; it stays at {DefaultStopWaitMilliseconds} ms.");
        }
        return DefaultStopWaitMilliseconds;
    }

    private static string FirstLine(string text)
    {
        int end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }

    private sealed class FileSettings
    {
        public string? Endpoint { get; set; }
        public string? Key { get; set; }
        public string? Secret { get; set; }
        public string? BaseIdentifier { get; set; }
        public string? LearnerName { get; set; }
        public string? LearnerEmail { get; set; }
        public string? StorageFolder { get; set; }
        public int? StopWaitMilliseconds { get; set; }
    }
}
