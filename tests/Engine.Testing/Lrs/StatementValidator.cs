using System.Diagnostics;
using System.Text.Json;

namespace Engine.Testing.Lrs;

/// <summary>
/// Strict check of xAPI 1.0.3 statements: tools/lrs/validate-statements.js, run by node, applies the
/// validation of the test LRS and the identifier and mailbox rules it checks only loosely.
/// </summary>
public static class StatementValidator
{
    private const string Script = "validate-statements.js";

    /// <summary>The faults of each statement (given as its JSON text), in order; an empty list for a valid one.</summary>
    public static IReadOnlyList<string[]> Faults(IReadOnlyList<string> statements)
    {
        string lrsDirectory = Path.Combine(LrsProcess.FindRepositoryRoot(), "tools", "lrs");
        if (!Directory.Exists(Path.Combine(lrsDirectory, "node_modules", "@learninglocker", "xapi-validation")))
        {
            throw new InvalidOperationException($"The statement validator is not installed: run `npm ci` in {lrsDirectory}.");
        }
        var start = new ProcessStartInfo(LrsProcess.FindNode(), Script)
        {
            WorkingDirectory = lrsDirectory,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start) ?? throw new InvalidOperationException("node did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardInput.Write("[" + string.Join(",", statements) + "]");
        process.StandardInput.Close();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The statement validator did not end within 60 s.");
        }
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"The statement validator failed ({process.ExitCode}): {errors.Result}");
        }
        var faults = JsonSerializer.Deserialize<string[][]>(output.Result) ?? throw new InvalidOperationException("The statement validator printed nothing.");
        if (faults.Length != statements.Count)
        {
            throw new InvalidOperationException($"The statement validator answered for {faults.Length} of {statements.Count} statements.");
        }
        return faults;
    }

    /// <summary>Every fault of every statement that is not valid, the statement's text beside it; empty when all are valid.</summary>
    public static string Report(IReadOnlyList<string> statements)
    {
        var faults = Faults(statements);
        var lines = new List<string>();
        for (int i = 0; i < statements.Count; i++)
        {
            if (faults[i].Length > 0)
            {
                lines.Add($"statement {i + 1}: {string.Join("; ", faults[i])}{Environment.NewLine}    {statements[i]}");
            }
        }
        return lines.Count == 0
            ? ""
            : $"{lines.Count} of {statements.Count} statements are not valid xAPI 1.0.3:{Environment.NewLine}{string.Join(Environment.NewLine, lines)}";
    }
}
