/*
 * Drives PlayerFile into failed writes in two ways: FailWritesAsFull makes the fixture's store
 * fail, and a small tmpfs mounted through RootTmpfsFactAttribute really runs out of room.
 * FinishPlay completes a play, which records it in PlayerFile and tries to save; StoredScore then
 * reads what reached a store, as opposed to what is in memory. The clock moves only when a test
 * advances it, so the test decides when RetrySaveWhenDue finds its interval over.
 */
using System.Diagnostics;
using System.Globalization;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scoring;
using Tavren.Tests.Runtime;

namespace Tavren.Tests.Player;

/// <summary>
/// A save that fails at the result (a full disk) keeps the play's record: the summary is still made, the file in
/// memory has the record, the player is told once, and the record reaches the store once writing works again.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class PlayerFileSaveFailureTests : SettingsFixture, IDisposable
{
    private readonly SteppedClock clock = new();
    private readonly List<string> failures = new();

    public PlayerFileSaveFailureTests()
    {
        Mods.Reset();
        Mods.SetCache();
        PlayerFile.ResetForTests();
        RealityCalculator.DifficultyDict.Clear();
        Time.Reset(clock);
        PlayerFile.SaveFailed += failures.Add;
    }

    /// <summary>
    /// The class names IDisposable again, so a call through the interface lands here and not in the
    /// base class. The base clean-up therefore has to be called by hand.
    /// </summary>
    void IDisposable.Dispose()
    {
        Mods.Reset();
        base.Dispose();
    }

    /// <summary>Ten taps, all Exact: score 1,010,000.</summary>
    private static PlaySummary FinishPlay(string chart)
    {
        var map = new BeatmapModel { LineCount = 1 };
        map.BPMList.Add(new BeatmapModel.BPMData { BPM = 120 });
        for (int i = 0; i < 10; i++) map.NoteList.Add(new BeatmapModel.NoteData { From = [i, 0, 1], To = [i, 0, 1] });
        var r = new HitResult();
        r.Reset(map);
        var notes = new List<JudgedNote>();
        for (int i = 0; i < 10; i++)
        {
            // The counts in the result and the list of judged notes describe the same ten taps, so
            // both are filled in the same loop.
            r.Count(JudgeLevel.Exact, 0);
            notes.Add(new JudgedNote(JudgeLevel.Exact, 0, HitType.Tap));
        }
        r.Status = ResultStatus.Clear;
        // Make does more than compute: it also records the play in PlayerFile, and the save that
        // the tests make fail happens during this call.
        return PlaySummary.Make(r, new SummaryPlay(chart, "rain", notes), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Null means that no file is stored or that the stored file has no record for the chart; a
    /// failed save shows up here as either.
    /// </summary>
    private static long? StoredScore(KeyValueStore store, string chart)
    {
        string json = store.GetString(PlayerFile.StoreKey, "");
        return json.Length == 0 ? null : PlayerFile.FromJson(json).SongRecords.Find(r => r.BeatmapID == chart)?.BestScore;
    }

    [Fact]
    public void AFailedSaveAtTheResultKeepsTheRecordTellsOnceAndIsRetried()
    {
        Store.FailWritesAsFull = true;
        PlaySummary summary = FinishPlay("chart-1");
        Assert.Equal(1_010_000, summary.Change.ScoreRise);
        Assert.Equal(1_010_000, PlayerFile.FindRecord("chart-1")?.BestScore);
        Assert.True(PlayerFile.HasUnsavedChanges);
        // The record and the immersion push both failed to save: one notice for both.
        Assert.Single(failures);
        Assert.Contains("database or disk is full", failures[0]);
        Assert.Null(StoredScore(Store, "chart-1"));

        // Still full at the periodic retry: nothing new to tell.
        clock.Advance(PlayerFile.RetryInterval);
        PlayerFile.RetrySaveWhenDue();
        Assert.Single(failures);

        Store.FailWritesAsFull = false;
        // The retry that failed above started the wait again. Half an interval is therefore too
        // early even though writing works, and the second half makes the retry due.
        clock.Advance(PlayerFile.RetryInterval / 2);
        PlayerFile.RetrySaveWhenDue();
        Assert.True(PlayerFile.HasUnsavedChanges, "retried before its interval");
        clock.Advance(PlayerFile.RetryInterval / 2);
        PlayerFile.RetrySaveWhenDue();
        Assert.False(PlayerFile.HasUnsavedChanges);
        Assert.Equal(1_010_000, StoredScore(Store, "chart-1"));
        Assert.Equal(SummaryLevel.R, PlayerFile.FromJson(Store.GetString(PlayerFile.StoreKey)).SongRecords[0].BestLevel);

        // A later failure is a new one, and is told again; the next ordinary save also writes everything.
        Store.FailWritesAsFull = true;
        PlayerFile.SetMark("RainWorld", true);
        Assert.Equal(2, failures.Count);
        Store.FailWritesAsFull = false;
        PlayerFile.SetMark("DogbiteSP", true);
        Assert.False(PlayerFile.HasUnsavedChanges);
        Assert.Contains("RainWorld", Store.GetString(PlayerFile.StoreKey));
    }

    [Fact]
    public void ASaveFailedAtQuitIsWrittenByTheQuit()
    {
        Store.FailWritesAsFull = true;
        FinishPlay("chart-2");
        Store.FailWritesAsFull = false;
        // The clock has not moved and nothing else has changed since the failure, so the record
        // can only have been written by this call.
        GameSettings.SavePlayerFileAtQuit();
        Assert.False(PlayerFile.HasUnsavedChanges);
        Assert.Equal(1_010_000, StoredScore(Store, "chart-2"));
    }

    [RootTmpfsFact]
    public void ARealFullDiskAtTheResult()
    {
        using var mount = new TempFolder();
        // The attribute's probe used a folder and mount of its own, so this mount can still fail
        // and is checked separately.
        Assert.True(RootTmpfsFactAttribute.Mount(mount.Path, "2m"), "mounting worked for the probe but not here");
        try
        {
            using KeyValueStore store = KeyValueStore.Open(Path.Combine(mount.Path, "store.db"));
            KeyValueStore.ResetDefault(store);
            // Saves once while there is room, so the database and the stored file exist before the
            // disk fills up.
            PlayerFile.SetMark("before", true);
            // Take every byte left, so the record's write meets the full disk.
            string filler = Path.Combine(mount.Path, "filler");
            using (var f = new FileStream(filler, FileMode.Create))
            {
                // The loop has no other end than the IOException of a write that finds no room. At
                // 2 MiB that comes after at most 512 blocks of 4096 bytes.
                var block = new byte[4096];
                try
                {
                    while (true) f.Write(block);
                }
                catch (IOException)
                {
                }
            }

            PlaySummary summary = FinishPlay("chart-3");
            Assert.Equal(1_010_000, summary.Change.ScoreRise);
            Assert.True(PlayerFile.HasUnsavedChanges, "the write did not meet the full disk");
            Assert.Single(failures);

            File.Delete(filler);
            // RetrySave tries at once, without the interval that RetrySaveWhenDue waits for, and
            // returns whether the file was written.
            Assert.True(PlayerFile.RetrySave());
            Assert.Equal(1_010_000, StoredScore(store, "chart-3"));
            KeyValueStore.ResetDefault(Store);
            using KeyValueStore reopened = KeyValueStore.Open(Path.Combine(mount.Path, "store.db"));
            // Read through a second store on the same file, which shows that the score is in the
            // file and not just known to the first store.
            Assert.Equal(1_010_000, StoredScore(reopened, "chart-3"));
        }
        finally
        {
            // Both stores were disposed on leaving the try block. That has to come before the
            // unmount, which fails while a file on the mount is open.
            KeyValueStore.ResetDefault(Store);
            RootTmpfsFactAttribute.Unmount(mount.Path);
        }
    }
}

/// <summary>A test that mounts a small tmpfs: skipped, with the reason, unless root may mount one here.</summary>
public sealed class RootTmpfsFactAttribute : FactAttribute
{
    /// <summary>
    /// Leaving Skip unset is what lets the test run. The cheap checks come first, and a real mount
    /// is tried last because being root does not guarantee the right to mount.
    /// </summary>
    public RootTmpfsFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux to mount a tmpfs";
        else if (!Environment.IsPrivilegedProcess) Skip = "needs root to mount a small tmpfs for a full disk";
        else
        {
            string probe = Directory.CreateTempSubdirectory("tavren-mount-probe-").FullName;
            if (Mount(probe, "64k")) Unmount(probe);
            else Skip = "mounting a tmpfs failed (a container without the right to mount?)";
            // If the unmount failed, the folder is still in use and cannot be deleted; that must
            // not turn a skipped or runnable test into an error.
            try { Directory.Delete(probe); } catch (IOException) { }
        }
    }

    internal static bool Mount(string path, string size) => Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", path);

    internal static void Unmount(string path) => Run("umount", path);

    /// <summary>
    /// True only if the command ends within ten seconds with exit code 0. A command that cannot be
    /// started throws Win32Exception and counts as a failure, so a system without mount leads to a
    /// skip.
    /// </summary>
    private static bool Run(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        try
        {
            using Process p = Process.Start(start)!;
            p.WaitForExit(10_000);
            // WaitForExit can return with the process still running, and ExitCode would then
            // throw, so HasExited is asked first.
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
