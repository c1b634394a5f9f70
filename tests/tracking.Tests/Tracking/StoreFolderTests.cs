using System.Diagnostics;
using Engine;
using Quorvel.xAPI;
using Quorvel.xAPI.Tracking;
using Tracking.Tests.Xapi;
using Xapi;
using xAPI.Registry;

namespace Tracking.Tests.Tracking;

/// <summary>Where the local store keeps its files, and that they are the learner's own.</summary>
[Collection(LrsCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StoreFolderTests(LrsFixture fixture)
{
    private static bool IsRoot => OwnerOnly.EffectiveUserId() == 0;

    // What another user leaves: a folder anyone may write to, and (when the tests may) owned by "nobody".
    private static void AsAnotherUser(string path, UnixFileMode mode)
    {
        File.SetUnixFileMode(path, mode);
        if (IsRoot)
        {
            using var chown = Process.Start("chown", ["nobody", path]);
            chown.WaitForExit();
            Assert.Equal(0, chown.ExitCode);
        }
    }

    private static string ForgedUnsentFile(string folder, string marker)
    {
        var forged = new Quorvel.xAPI.xAPI().CreateStatement(
            TrackingScene.BaseUri, new xAPI_Actor("Learner 7", "learner7@natgame.test"),
            xAPI_Definitions.lms.verbs.succeeded, xAPI_Definitions.virtualReality.activities.vrObject,
            null, xAPI_Definitions.generic.extensions.context.task(marker), null, new Score { Raw = 1, Min = 0, Max = 1 }, true, true);
        string file = Path.Combine(folder, "20240101000000.json");
        File.WriteAllText(file, "[" + forged.ToJson() + "]" + Environment.NewLine);
        return file;
    }

    [Fact]
    public void A_store_folder_another_user_made_in_the_shared_temporary_folder_is_not_used_and_its_forged_statement_never_goes_out()
    {
        string forgedMarker = "forged-" + Guid.NewGuid().ToString("N");
        string former = "", forgedFile = "";
        using var scene = new TrackingScene(fixture.Lrs.Endpoint, storagePath: "", beforeLoad: () =>
        {
            // The store's folder of earlier versions, made first by another local user, with an unsent file.
            former = LocalStorageController.FormerLocalStoragePath;
            string unsent = Path.Combine(former, "unsent");
            Directory.CreateDirectory(unsent);
            forgedFile = ForgedUnsentFile(unsent, forgedMarker);
            foreach (string folder in new[] { Path.GetDirectoryName(former)!, former, unsent })
            {
                AsAnotherUser(folder, (UnixFileMode)Convert.ToInt32("777", 8));
            }
            AsAnotherUser(forgedFile, (UnixFileMode)Convert.ToInt32("666", 8));
        });
        var store = scene.Store!;

        // The store is in the learner's private data folder, owner-only.
        Assert.StartsWith(Path.Combine(Application.PersistentDataPath, "Quorvel.xAPI", "Statements"), store.JournalFilePath);
        Assert.Null(OwnerOnly.Problem(Path.GetDirectoryName(store.JournalFilePath)!));
        Assert.Equal(OwnerOnly.FolderMode, File.GetUnixFileMode(store.UnsentFolderPath));

        for (int i = 1; i <= 5; i++)
        {
            scene.Send(i);
        }
        scene.Lrs.StartTracking();
        scene.WaitForSent(5);
        scene.Lrs.StopTracking();

        var stored = fixture.Lrs.ReadStatements().Select(Statement.FromJson).ToList();
        Assert.Equal([1, 2, 3, 4, 5], stored.Where(scene.IsMine).Select(TrackingScene.NumberOf).Order());
        Assert.DoesNotContain(stored, st => st.ToJson().Contains(forgedMarker, StringComparison.Ordinal));
        Assert.True(File.Exists(forgedFile));
        Assert.DoesNotContain(Directory.GetFiles(store.UnsentFolderPath), f => new FileInfo(f).Length > 0);
        Assert.Contains(scene.Host.Warnings, w => w.Contains("are not taken over", StringComparison.Ordinal) && w.Contains(former, StringComparison.Ordinal));
    }

    [Fact]
    public void Unsent_files_of_the_former_folder_that_are_the_learners_own_are_taken_over_once_and_sent()
    {
        string marker = "former-" + Guid.NewGuid().ToString("N");
        string formerFile = "";
        using (var scene = new TrackingScene(fixture.Lrs.Endpoint, storagePath: "", beforeLoad: () =>
        {
            string unsent = Path.Combine(LocalStorageController.FormerLocalStoragePath, "unsent");
            OwnerOnly.CreateFolder(unsent);
            formerFile = ForgedUnsentFile(unsent, marker);
            File.SetUnixFileMode(formerFile, OwnerOnly.FileMode);
        }))
        {
            string taken = Path.Combine(scene.Store!.UnsentFolderPath, Path.GetFileName(formerFile));
            Assert.False(File.Exists(formerFile));
            Assert.True(File.Exists(taken));
            Assert.Equal(OwnerOnly.FileMode, File.GetUnixFileMode(taken));

            scene.Lrs.StartTracking();
            scene.WaitFor(() => !File.Exists(taken), "the taken-over file to be sent");
            scene.Lrs.StopTracking();

            Assert.Single(fixture.Lrs.ReadStatements(), json => json.Contains(marker, StringComparison.Ordinal));
            Assert.Contains(scene.Host.InfoLines, l => l.Contains("Took over 1 unsent files", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("777", false, true)]
    [InlineData("757", false, true)]
    [RootInlineData("700", true, true)]
    // Group-writable is what a private group per user makes: the learner's own folder.
    [InlineData("770", false, false)]
    [InlineData("700", false, false)]
    [InlineData("750", false, false)]
    public void An_existing_store_folder_that_others_own_or_can_write_to_is_refused_with_a_clear_line(string mode, bool ownedByAnother, bool refused)
    {
        string folder = "";
        using var scene = new TrackingScene(endpoint: null, storagePath: "", beforeLoad: () =>
        {
            folder = Path.Combine(Application.PersistentDataPath, "study-statements");
            Directory.CreateDirectory(folder);
            File.SetUnixFileMode(folder, (UnixFileMode)Convert.ToInt32(mode, 8));
            if (ownedByAnother)
            {
                AsAnotherUser(folder, (UnixFileMode)Convert.ToInt32(mode, 8));
            }
            // The folder is the learner's setting.
            File.WriteAllText(TrackingSettings.FilePath, System.Text.Json.JsonSerializer.Serialize(new { storageFolder = folder }));
            TrackingSettings.Current = TrackingSettings.Load(TrackingSettings.FilePath, _ => null);
        });
        scene.Send(1);
        scene.Store!.StopStoring();

        var refusal = scene.Host.Errors.Where(e => e.Contains($"The local storage folder '{folder}' is not used", StringComparison.Ordinal)).ToList();
        if (refused)
        {
            Assert.Single(refusal);
            Assert.Empty(Directory.GetFileSystemEntries(folder));
            // Nothing is lost: the statements are kept in the learner's own default folder, and the log says so.
            string own = LocalStorageController.DefaultLocalStoragePath;
            Assert.Equal(own, scene.Store.FolderPath);
            Assert.Equal(own, Path.GetDirectoryName(scene.Store.JournalFilePath));
            Assert.Contains($"[LocalStorageController] The statements are kept in '{own}' instead of '{folder}'.", scene.Host.Warnings);
            Assert.Single(scene.Journal());
        }
        else
        {
            Assert.Empty(refusal);
            Assert.Equal(folder, Path.GetDirectoryName(scene.Store.JournalFilePath));
            Assert.Single(scene.Journal());
        }
    }

    [Fact]
    public void A_journal_that_cannot_be_written_is_reported_once_and_written_when_it_can_be_again()
    {
        using var scene = new TrackingScene(endpoint: null, journalMilliseconds: 1);
        var store = scene.Store!;
        int failedPasses = 0;
        store.JournalWriteFailed += _ => Interlocked.Increment(ref failedPasses);
        // A folder where the journal file should be: no one, not even root, can append to it.
        Directory.CreateDirectory(store.JournalFilePath);

        scene.Send(1);
        scene.Send(2);
        scene.WaitFor(() => Volatile.Read(ref failedPasses) >= 20, "20 failed journal passes");
        Directory.Delete(store.JournalFilePath);

        Assert.Equal(2, scene.Journal().Count);
        Assert.Single(scene.Host.Errors, e => e.Contains("Cannot write the journal", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("http://lrs.study.invalid/data/xAPI", "lrs.study.invalid")]
    [InlineData("HTTP://key:S3cr3t-7f@lrs.study.invalid:8080/data/xAPI", "lrs.study.invalid:8080")]
    [InlineData("https://lrs.study.invalid/data/xAPI", null)]
    [InlineData("http://127.0.0.1:8080/data/xAPI", null)]
    [InlineData("http://localhost/data/xAPI", null)]
    [InlineData("http://[::1]:8080/data/xAPI", null)]
    public void A_plain_http_endpoint_to_another_host_is_warned_about_at_the_start(string endpoint, string? host)
    {
        // No statement is made, so nothing is sent anywhere.
        using var scene = new TrackingScene(endpoint);
        scene.Lrs.StartTracking();
        scene.Lrs.StopTracking();

        var warnings = scene.Host.Warnings.Where(w => w.Contains("in the clear", StringComparison.Ordinal)).ToList();
        if (host is null)
        {
            Assert.Empty(warnings);
        }
        else
        {
            string warning = Assert.Single(warnings);
            Assert.Contains($"'{host}'", warning);
            Assert.DoesNotContain("S3cr3t-7f", warning);
        }
    }
}
