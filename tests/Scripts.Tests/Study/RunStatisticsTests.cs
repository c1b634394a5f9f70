/*
 * Plays short runs by handing packages to tubes and compares the CSV file that the tracker leaves
 * behind. The constructor sets the clock, the culture and the data the tracker needs, and loads
 * the tracker before any run starts, since it records only runs whose start it has seen. StartRun,
 * Deliver and Run.End then form the usual path, with time moving only when a test advances the
 * clock. Clock and culture are shared static state, which Dispose restores.
 */
using System.Globalization;
using System.Text;
using Engine;

/// <summary>
/// The statistics file of a finished run, driven through the model run's tubes with the wall
/// clock faked: its name, header, rows, fails field and number text, and what happens when
/// runs end within one minute or the file cannot be written.
/// </summary>
public sealed class RunStatisticsTests : ScriptsTest, IDisposable
{
    /// <summary>
    /// Ten seconds past 14:05 leaves 50 seconds before the minute in the file name changes, which
    /// the tests below count on.
    /// </summary>
    private static readonly DateTime March7 = new(2026, 3, 7, 14, 5, 10, DateTimeKind.Utc);

    private readonly StudyClock _clock = new(March7);
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private LocalTrackerScript _tracker = null!;

    public RunStatisticsTests()
    {
        Time.Clock = _clock;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Host.Load(_ => _tracker = new SceneObject("Study").AddComponent<LocalTrackerScript>());
        Host.Frames(1);
    }

    /// <summary>
    /// Hides the base method; as the class names IDisposable again, disposal through the interface
    /// comes here first and then goes on to the base.
    /// </summary>
    public new void Dispose()
    {
        Time.Clock = TimeProvider.System;
        CultureInfo.CurrentCulture = _culture;
        base.Dispose();
    }

    private static string DataFolder => Application.PersistentDataPath;

    /// <summary>
    /// Ordinal order puts "03-07_1405.csv" before "03-07_1405_2.csv", because the dot sorts before
    /// the underscore.
    /// </summary>
    private static string[] CsvFiles => Directory.GetFiles(DataFolder, "*.csv").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>
    /// The last line ends with a line break too, as the file is expected to.
    /// </summary>
    private static string Lines(params string[] lines) => string.Concat(lines.Select(l => l + Environment.NewLine));

    /// <summary>A package that belongs into client tube <paramref name="tube"/> of <paramref name="run"/>.</summary>
    private static Package To(Run run, int tube) => new(new Address(IpUtils.IspIP, 80), new Address(run.Tubes[tube].IpAddress, 80));

    /// <summary>
    /// Resets the address counter before creating the run, and starts the run here so that the
    /// tracker hears it.
    /// </summary>
    private Run StartRun()
    {
        IpUtils.ResetIpCounter();
        var run = new Run(5);
        run.Start();
        return run;
    }

    /// <summary>After <paramref name="seconds"/>, a wrong throw into each of <paramref name="wrong"/>, then the right one.</summary>
    private void Deliver(Run run, int tube, double seconds, params int[] wrong)
    {
        // The time passes before the throws, so wrong and right ones share one moment and the
        // row's time equals these seconds.
        _clock.Advance(seconds);
        Package package = To(run, tube);
        foreach (int w in wrong)
        {
            run.Tubes[w].HandlePackage(package);
        }

        run.Tubes[tube].HandlePackage(package);
    }

    /// <summary>
    /// The times add up to 55.75 s, so the run ends at 14:06:05.75 and the file is named after the
    /// end, 1406, not the start. Numbers follow the current culture: with a decimal comma in
    /// German, the semicolon keeps the fields apart.
    /// </summary>
    [Theory]
    [InlineData("en-US", "12.5", "3.25", "40")]
    [InlineData("de-DE", "12,5", "3,25", "40")]
    public void A_run_of_three_packages_lists_them_in_delivery_order_with_the_fails_of_the_second(string culture, string t1, string t2, string t3)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        Run run = StartRun();
        Deliver(run, 0, 12.5);
        // The second delivery goes to tube 2 after misses in 3 and 1, so its row is number 2 with
        // the fails "31": rows count deliveries, not tubes.
        Deliver(run, 2, 3.25, 3, 1);
        Deliver(run, 1, 40);
        run.End();

        Assert.Equal(["03-07_1406.csv"], CsvFiles);
        byte[] bytes = File.ReadAllBytes(Path.Combine(DataFolder, "03-07_1406.csv"));
        // 0xEF would be the first byte of a UTF-8 byte order mark, which decoding alone would make
        // harder to notice.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal(
            Lines("Number;Time[s];Fails", $"1;{t1};", $"2;{t2};31", $"3;{t3};"),
            Encoding.UTF8.GetString(bytes));
        Assert.Equal(Path.Combine(DataFolder, "03-07_1406.csv"), _tracker.LastFilePath);
        Assert.Equal(March7.AddSeconds(55.75), _tracker.currentEnd.UtcDateTime);
        Assert.Empty(Host.Errors);
    }

    /// <summary>
    /// The same tube missed twice is listed twice, so 4, 4, 0 gives "440"; -1 stands for the
    /// foreign tube created below.
    /// </summary>
    [Theory]
    [InlineData(new int[0], "")]
    [InlineData(new[] { 3, 1 }, "31")]
    [InlineData(new[] { 4, 4, 0 }, "440")]
    [InlineData(new[] { -1 }, "-1")]
    public void The_fails_field_holds_the_tube_indices_one_after_another(int[] wrong, string field)
    {
        // A tube of an earlier run is not part of this run's list: index -1.
        Tube foreign = new Run(5).Tubes[^1];
        Run run = StartRun();
        _clock.Advance(2);
        Package package = To(run, 2);
        foreach (int w in wrong)
        {
            (w < 0 ? foreign : run.Tubes[w]).HandlePackage(package);
        }

        run.Tubes[2].HandlePackage(package);
        run.End();

        Assert.Equal(wrong, _tracker.RunStatistics.Single().Fails);
        Assert.Equal(Lines("Number;Time[s];Fails", "1;2;" + field), File.ReadAllText(_tracker.LastFilePath!));
    }

    [Fact]
    public void A_run_ended_with_a_package_in_play_lists_the_delivered_ones_only()
    {
        Run run = StartRun();
        Deliver(run, 3, 7);
        _clock.Advance(5);
        // A package for tube 1 lands in tube 0, so it has a fail and five seconds of play but is
        // never delivered and gets no row.
        run.Tubes[0].HandlePackage(To(run, 1));
        run.End();

        Assert.Equal(Lines("Number;Time[s];Fails", "1;7;"), File.ReadAllText(_tracker.LastFilePath!));
        Assert.Null(_tracker.currentStatistic);

        // A run ended before any delivery still leaves its file, with the header alone.
        _clock.Advance(120);
        // The first run ended at 14:05:22, and 120 seconds later it is 14:07:22, hence the 1407 in
        // the name.
        StartRun().End();
        Assert.Equal(Lines("Number;Time[s];Fails"), File.ReadAllText(Path.Combine(DataFolder, "03-07_1407.csv")));
    }

    [Fact]
    public void Runs_ending_within_one_minute_keep_a_file_each_and_every_run_counts_from_one()
    {
        // The three runs end at 14:05:17, 14:05:23 and 14:05:24, so all want the same name and the
        // later ones get _2 and _3.
        Run first = StartRun();
        Deliver(first, 0, 3);
        Deliver(first, 1, 4);
        first.End();

        Run second = StartRun();
        Deliver(second, 2, 6, 0);
        second.End();

        _clock.Advance(1);
        StartRun().End();

        Assert.Equal(["03-07_1405.csv", "03-07_1405_2.csv", "03-07_1405_3.csv"], CsvFiles);
        Assert.Equal(Lines("Number;Time[s];Fails", "1;3;", "2;4;"), File.ReadAllText(Path.Combine(DataFolder, "03-07_1405.csv")));
        Assert.Equal(Lines("Number;Time[s];Fails", "1;6;0"), File.ReadAllText(Path.Combine(DataFolder, "03-07_1405_2.csv")));
        Assert.Equal(Lines("Number;Time[s];Fails"), File.ReadAllText(Path.Combine(DataFolder, "03-07_1405_3.csv")));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_logged_with_its_rows_and_later_listeners_still_hear_the_end()
    {
        string blocker = Path.Combine(Host.Folder, "blocker");
        File.WriteAllText(blocker, "not a folder");
        // A path below an ordinary file can never become a folder, so writing fails on any system.
        Application.PersistentDataPath = Path.Combine(blocker, "data");
        int heardEnd = 0;
        // Added after the tracker's own handler and therefore called after it; an exception
        // escaping from the tracker would keep this from being counted.
        Run.RunFinished += (_, _) => heardEnd++;

        Run run = StartRun();
        Deliver(run, 0, 9, 4);
        run.End();

        Assert.Equal(1, heardEnd);
        string error = Assert.Single(Host.Errors);
        Assert.Contains("could not be written", error);
        // The rows go into the error text, so the results of the run survive in the log.
        Assert.Contains(Lines("Number;Time[s];Fails", "1;9;4"), error);
        Assert.Null(_tracker.LastFilePath);
        Host.Frames(2);
    }

    [Fact]
    public void Without_a_seen_start_or_after_its_destruction_the_tracker_writes_nothing()
    {
        // Placements and an end without a start the tracker saw: nothing written, nothing broken.
        var run = new Run(5);
        // This run was never started, so the tracker has no record to which it could add the
        // throw.
        run.Tubes[0].HandlePackage(To(run, 1));
        run.End();
        Assert.Empty(CsvFiles);
        Assert.Empty(Host.Errors);
        Assert.Contains(Host.Warnings, w => w.Contains("no statistics file", StringComparison.Ordinal));

        EngineObject.Destroy(_tracker.SceneObject);
        Host.Frames(1);
        Run later = StartRun();
        Deliver(later, 0, 1);
        later.End();
        Assert.Empty(CsvFiles);
        Assert.Equal(0, HandlerCount());
    }

    /// <summary>
    /// Reads the private static fields behind the events by reflection, as handlers cannot be
    /// listed from outside the class. A null field means no handler and counts as 0; an event
    /// without a field of the same name would make this throw.
    /// </summary>
    private static int HandlerCount() =>
        PlayRoomTest.RunEvents.Sum(name =>
            (typeof(Run).GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null) as Delegate)
            ?.GetInvocationList().Length ?? 0);
}
