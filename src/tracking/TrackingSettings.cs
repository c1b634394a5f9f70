using System.Text.Json;
using Engine;

namespace Quorvel.xAPI;

/// <summary>
/// The LRS and learner settings of this installation: endpoint, client key and secret, base
/// identifier of the definitions, learner name and e-mail address. None of them is built in. They
/// are read from the user settings file <see cref="FileName"/> in the application's data folder and
/// from environment variables, which win over the file. The secret is never part of a text form.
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

    private static readonly object s_gate = new();
    private static TrackingSettings? s_current;

    /// <summary>xAPI endpoint of the LRS (its path usually ends in "/data/xAPI"); empty means no LRS.</summary>
    public string Endpoint { get; init; } = "";

    public string Key { get; init; } = "";

    public string Secret { get; init; } = "";

    /// <summary>Base identifier of verbs, activity types and extensions (its path usually ends in "/definitions/").</summary>
    public string BaseIdentifier { get; init; } = "";

    public string LearnerName { get; init; } = "";

    public string LearnerEmail { get; init; } = "";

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
        return new TrackingSettings
        {
            Endpoint = Pick(EndpointVariable, file?.Endpoint),
            Key = Pick(KeyVariable, file?.Key),
            Secret = Pick(SecretVariable, file?.Secret),
            BaseIdentifier = Pick(BaseIdentifierVariable, file?.BaseIdentifier),
            LearnerName = Pick(LearnerNameVariable, file?.LearnerName),
            LearnerEmail = Pick(LearnerEmailVariable, file?.LearnerEmail),
            StopWaitMilliseconds = StopWait(variable(StopWaitVariable), file?.StopWaitMilliseconds),
        };
    }

    public override string ToString() =>
        $"[TrackingSettings: endpoint={Endpoint}, key={Key}, secret={(Secret.Length > 0 ? Tracking.ClientAuth.SecretMask : "")}, " +
        $"baseIdentifier={BaseIdentifier}, learnerName={LearnerName}, learnerEmail={LearnerEmail}]";

    private static FileSettings? ReadFile(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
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
        public int? StopWaitMilliseconds { get; set; }
    }
}
