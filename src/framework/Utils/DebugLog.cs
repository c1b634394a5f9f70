using Engine;

namespace Quorvel;

/// <summary>Builds a log message for a prefix.</summary>
public delegate string BuildMessageResponse(string prefix);

/// <summary>A logger that writes "[prefix]: message" lines to the engine log.</summary>
public class DebugLog
{
    /// <summary>The framework's log.</summary>
    public static readonly DebugLog Quorvel = new("Quorvel");

    /// <summary>The tracking's log.</summary>
    public static readonly DebugLog xAPI = new("Quorvel.xAPI");

    private readonly string _prefix;

    public DebugLog(string prefix) => _prefix = prefix ?? "";

    public string Prefix => _prefix;

    /// <summary>
    /// "[" + prefix + "]: " + message; with arguments the message is composite-formatted first
    /// ("{0}", "{1}", ...), without them it is used as it stands, braces included.
    /// </summary>
    public static string BuildMessage(string prefix, string message, params object?[]? arguments)
    {
        message ??= "";
        if (arguments is { Length: > 0 }) message = string.Format(message, arguments);
        return "[" + prefix + "]: " + message;
    }

    public void Print(string message, params object?[]? arguments) => Engine.Log.Info(BuildMessage(_prefix, message, arguments));

    public void Warning(string message, params object?[]? arguments) => Engine.Log.Warning(BuildMessage(_prefix, message, arguments));

    public void Error(string message, params object?[]? arguments) => Engine.Log.Error(BuildMessage(_prefix, message, arguments));
}
