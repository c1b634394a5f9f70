using Engine;
using Xapi;

namespace Quorvel.xAPI;

/// <summary>
/// Saving statements through the LRS client, with the outcome as a <see cref="TransferCode"/>.
/// A client of null stands for "no LRS endpoint is set".
/// </summary>
public static class LRS
{
    /// <summary>Saves one statement; on failure logs "Error Message: {0}, Http Error: {1}" through the tracking log.</summary>
    public static bool SendToLrs(RemoteLrs client, Statement statement)
    {
        var result = client.SaveStatement(statement);
        if (!result.Success)
        {
            DebugLog.xAPI.Error("Error Message: {0}, Http Error: {1}", result.ErrorMessage, result.HttpError);
        }
        return result.Success;
    }

    /// <summary>Saves the statements as one batch; on failure logs the same text through the engine's error log.</summary>
    public static bool SendToLrs(RemoteLrs client, IEnumerable<Statement> statements)
    {
        var result = client.SaveStatements(statements);
        if (!result.Success)
        {
            LogBatchFailure(result);
        }
        return result.Success;
    }

    public static TransferCode SendStatement(RemoteLrs? client, Statement statement) =>
        client is null ? TransferCode.UnknownLrs : SendToLrs(client, statement) ? TransferCode.Success : TransferCode.Error;

    public static TransferCode SendStatements(RemoteLrs? client, IEnumerable<Statement> statements) =>
        client is null ? TransferCode.UnknownLrs : SendToLrs(client, statements) ? TransferCode.Success : TransferCode.Error;

    /// <summary>Saves the statements one by one, in order, without logging; maps each statement (by reference) to whether it was saved.</summary>
    public static Dictionary<Statement, bool> TransferStatements(RemoteLrs? client, IEnumerable<Statement> statements)
    {
        var saved = new Dictionary<Statement, bool>(ReferenceEqualityComparer.Instance);
        foreach (var statement in statements)
        {
            saved[statement] = client is not null && client.SaveStatement(statement).Success;
        }
        return saved;
    }

    /// <summary>The code of a save's result; null stands for "no client".</summary>
    public static TransferCode ToCode(LrsResult? result) =>
        result is null ? TransferCode.UnknownLrs : result.Success ? TransferCode.Success : TransferCode.Error;

    /// <summary>
    /// Whether the LRS refused the statements themselves (400, 413, 422 or another 4xx about the
    /// content): sending them again unchanged can never succeed.
    /// </summary>
    public static bool IsRejection(LrsResult? result) => result is { Success: false } && result.Outcome == LrsOutcome.Refused;

    internal static LrsResult? Save(RemoteLrs? client, Statement statement)
    {
        if (client is null)
        {
            return null;
        }
        var result = client.SaveStatement(statement);
        if (!result.Success)
        {
            DebugLog.xAPI.Error("Error Message: {0}, Http Error: {1}", result.ErrorMessage, result.HttpError);
        }
        return result;
    }

    internal static LrsResult? SaveBatch(RemoteLrs? client, IReadOnlyList<Statement> statements)
    {
        if (client is null)
        {
            return null;
        }
        var result = client.SaveStatements(statements);
        if (!result.Success)
        {
            LogBatchFailure(result);
        }
        return result;
    }

    private static void LogBatchFailure(LrsResult result) =>
        Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Error Message: {0}, Http Error: {1}", result.ErrorMessage, result.HttpError));
}
