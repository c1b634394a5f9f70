/*
 * Bundles a verb, an activity type, extension lists, score numbers and flags into one read-only
 * value that can be passed around without an actor. The constructor stores its arguments unchecked
 * and fills in only a missing timestamp; ToString renders the fields as one line of text. Copying
 * the struct copies references, so copies share the same verb, activity and extension lists.
 */
using System.Globalization;

namespace xAPI.Registry;

/// <summary>What one statement says, without its actor.</summary>
public readonly struct xAPI_Body
{
    public readonly xAPI_Verb verb;
    public readonly xAPI_Activity activity;
    public readonly xAPI_Extensions? activityExtensions;
    public readonly xAPI_Extensions? contextExtensions;
    public readonly xAPI_Extensions? resultExtensions;
    public readonly DateTime timestamp;
    /// <summary>
    /// Null means not stated and stays distinct from false; ToString prints it as empty text.
    /// </summary>
    public readonly bool? completion;
    public readonly bool? success;
    public readonly double? maxScore;
    public readonly double? minScore;
    public readonly double? rawScore;
    public readonly double? scaledScore;
    public readonly xAPI_Actor? instructor;

    /// <param name="timestamp">When the statement happened; the local time now when absent.</param>
    public xAPI_Body(
        xAPI_Verb verb,
        xAPI_Activity activity,
        xAPI_Extensions? activityExtensions,
        xAPI_Extensions? contextExtensions,
        xAPI_Extensions? resultExtensions,
        bool? completion = null,
        bool? success = null,
        double? maxScore = null,
        double? minScore = null,
        double? rawScore = null,
        double? scaledScore = null,
        xAPI_Actor? instructor = null,
        DateTime? timestamp = null)
    {
        this.verb = verb;
        this.activity = activity;
        this.activityExtensions = activityExtensions;
        this.contextExtensions = contextExtensions;
        this.resultExtensions = resultExtensions;
        this.completion = completion;
        this.success = success;
        this.maxScore = maxScore;
        this.minScore = minScore;
        this.rawScore = rawScore;
        this.scaledScore = scaledScore;
        this.instructor = instructor;
        // The clock is read once, at construction, so copies keep the same time. A default
        // instance skips this constructor and holds DateTime.MinValue.
        this.timestamp = timestamp ?? DateTime.Now;
    }

    public override string ToString()
    {
        // Keeps numbers and the timestamp independent of the machine's culture. Absent scores
        // leave gaps: max 10 and raw 7.5 alone give "[max=10, min=, raw=7.5, scaled=]".
        var culture = CultureInfo.InvariantCulture;
        var score = string.Format(culture, "[max={0}, min={1}, raw={2}, scaled={3}]", maxScore, minScore, rawScore, scaledScore);
        return string.Format(
            culture,
            "[xAPI_Body: verb={0}, activity={1}, score={2}, success={3}, completion={4}, instructor={5}, extensions=[activity={6}, context={7}, result={8}], timestamp={9}]",
            // A default instance has no verb or activity.
            (object?)verb?.ToString() ?? "",
            (object?)activity?.ToString() ?? "",
            score,
            success,
            completion,
            instructor.HasValue ? nameof(xAPI_Actor) : "",
            TypeName(activityExtensions),
            TypeName(contextExtensions),
            TypeName(resultExtensions),
            timestamp);
    }

    /// <summary>
    /// Uses the runtime type, so a derived list shows its own class name, never its contents.
    /// </summary>
    private static string TypeName(object? value) => value?.GetType().Name ?? "";
}
