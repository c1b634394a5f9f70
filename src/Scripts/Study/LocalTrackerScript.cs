using System.Globalization;
using System.Text;
using Engine;

/// <summary>One correctly delivered package of a run, as the run statistics file lists it.</summary>
public record packageStatistic
{
    /// <summary>Position of the package in delivery order, from 1.</summary>
    public int Number { get; set; }

    /// <summary>Seconds from the run's start (first package) or the previous correct delivery to this one.</summary>
    public double Time { get; set; }

    /// <summary>For each wrong placement of the package, in order, the index of the receiving tube in the run's tube list (−1 for a tube not in it).</summary>
    public List<int> Fails { get; set; } = new();
}

/// <summary>
/// Keeps the statistics of the run in play and writes them, when the run is finished, to a file
/// in the application's data folder: "Number;Time[s];Fails", then one line per correctly
/// delivered package. The file is named by the local date and time at the run's end ("MM-dd_HHmm"
/// and ".csv"); when a file of that name is already there, the new one gets the next free number
/// ("_2", "_3", …) instead of replacing it.
/// </summary>
public class LocalTrackerScript : Behaviour
{
    public const string Header = "Number;Time[s];Fails";
    public const string FileDateFormat = "MM-dd_HHmm";
    public const string FileExtension = ".csv";

    // Enough for any number of runs ending within one minute.
    private const int MaxNamesPerMinute = 1000;

    /// <summary>Not consulted: the statistics are always kept.</summary>
    public bool TrackingEnabled = true;

    /// <summary>The correctly delivered packages of the current run, in delivery order.</summary>
    [NotCopied]
    public List<packageStatistic> RunStatistics = new();

    /// <summary>The record of the package now in play; null outside a run.</summary>
    [NotCopied]
    public packageStatistic? currentStatistic;

    /// <summary>Local date and time at which <see cref="currentStatistic"/> began.</summary>
    [NotCopied]
    public DateTimeOffset currentStart;

    /// <summary>Local date and time of the last correct delivery.</summary>
    [NotCopied]
    public DateTimeOffset currentEnd;

    [NotCopied]
    private bool _attached;

    /// <summary>The statistics file written at the end of the last run; null before one was written.</summary>
    public string? LastFilePath { get; private set; }

    public void OnRunStarted(object? sender, RunEventArgs args)
    {
        RunStatistics = new List<packageStatistic>();
        currentStatistic = CreatePackageStatisticForNextPackage();
    }

    public packageStatistic CreatePackageStatisticForNextPackage()
    {
        var statistic = new packageStatistic { Number = RunStatistics.Count + 1 };
        currentStart = Time.LocalNow;
        return statistic;
    }

    public void OnWrongPackagePlacement(object? sender, RunEventArgs args)
    {
        if (currentStatistic is null)
        {
            return;
        }

        int index = args.Tube is Tube tube ? Run.CurrentRun?.Tubes.IndexOf(tube) ?? -1 : -1;
        currentStatistic.Fails.Add(index);
    }

    public void OnCorrectPackagePlacement(object? sender, RunEventArgs args)
    {
        if (currentStatistic is null)
        {
            return;
        }

        DateTimeOffset now = Time.LocalNow;
        currentEnd = now;
        currentStatistic.Time = (now - currentStart).TotalSeconds;
        RunStatistics.Add(currentStatistic);
        currentStatistic = CreatePackageStatisticForNextPackage();
    }

    public void OnRunFinished(object? sender, RunEventArgs args)
    {
        if (currentStatistic is null)
        {
            Log.Warning("A run finished whose start the run statistics did not see; no statistics file is written.", this);
            return;
        }

        // The package in play has no line.
        currentStatistic = null;
        WriteStatisticsFile(Time.LocalNow);
    }

    /// <summary>The file's text: the header and one line per record, each ended by the platform's line break.</summary>
    public static string FormatStatistics(IEnumerable<packageStatistic> statistics)
    {
        var text = new StringBuilder();
        text.Append(Header).Append(Environment.NewLine);
        foreach (packageStatistic statistic in statistics)
        {
            // The platform's default number text in the current culture, as the study's readers expect.
            text.Append(statistic.Number.ToString(CultureInfo.CurrentCulture))
                .Append(';')
                .Append(statistic.Time.ToString(CultureInfo.CurrentCulture))
                .Append(';');
            foreach (int fail in statistic.Fails)
            {
                text.Append(fail.ToString(CultureInfo.CurrentCulture));
            }

            text.Append(Environment.NewLine);
        }

        return text.ToString();
    }

    protected override void OnCreate()
    {
        Run.CorrectPackagePlacement += OnCorrectPackagePlacement;
        Run.WrongPackagePlacement += OnWrongPackagePlacement;
        Run.RunStarted += OnRunStarted;
        Run.RunFinished += OnRunFinished;
        _attached = true;
    }

    protected override void OnDestruction()
    {
        if (!_attached)
        {
            return;
        }

        Run.CorrectPackagePlacement -= OnCorrectPackagePlacement;
        Run.WrongPackagePlacement -= OnWrongPackagePlacement;
        Run.RunStarted -= OnRunStarted;
        Run.RunFinished -= OnRunFinished;
        _attached = false;
    }

    // Written at once during the run-end event. A file that cannot be written is logged with its
    // text, so that the run is not lost; the run's other end-of-run listeners still run.
    private void WriteStatisticsFile(DateTimeOffset end)
    {
        string stem = end.ToString(FileDateFormat, CultureInfo.InvariantCulture);
        string text = FormatStatistics(RunStatistics);
        byte[] content = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text);
        string path = stem + FileExtension;
        try
        {
            string folder = Application.PersistentDataPath;
            for (int n = 1; n <= MaxNamesPerMinute; n++)
            {
                path = Path.Combine(folder, (n == 1 ? stem : stem + "_" + n.ToString(CultureInfo.InvariantCulture)) + FileExtension);
                if (File.Exists(path) || Directory.Exists(path))
                {
                    continue;
                }

                FileStream file;
                try
                {
                    file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                }
                catch (IOException) when (File.Exists(path))
                {
                    // Taken between the look and the opening: the next name.
                    continue;
                }

                using (file)
                {
                    file.Write(content);
                }

                LastFilePath = path;
                return;
            }

            Log.Error($"The run statistics could not be written: every file name for {stem} is taken. They were:{Environment.NewLine}{text}", this);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"The run statistics could not be written to '{path}' ({e.Message}). They were:{Environment.NewLine}{text}", this);
        }
    }
}
