using Xapi;
using xAPI.Registry;

namespace Quorvel.xAPI.Tracking;

/// <summary>Sending statements: built ones at once, or registry entries through the statement pipeline.</summary>
public interface IStatementManager
{
    /// <summary>Saves the statements as one batch at once on the calling thread.</summary>
    TransferCode SendStatements(IEnumerable<Statement> statements);

    /// <summary>Saves one built statement at once on the calling thread.</summary>
    TransferCode SendStatement(Statement statement);

    /// <summary>The mixed form: the list is split by each pair's extension type; the statement is queued.</summary>
    void SendStatement(xAPI_Verb verb, xAPI_Activity activity, xAPI_Extensions? extensions, Score? score = null, bool completion = false, bool success = false);

    /// <summary>The statement pipeline: defaults, build, journal, then sent at once or queued.</summary>
    void SendStatement(
        xAPI_Verb verb,
        xAPI_Activity activity,
        xAPI_Extensions? activityExtensions,
        xAPI_Extensions? contextExtensions,
        xAPI_Extensions? resultExtensions,
        Score? score = null,
        bool? completion = null,
        bool success = false,
        bool sendImmediate = false);
}
