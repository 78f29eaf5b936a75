/*
 * Checks how PlayerFile is created, loaded, repaired and saved as JSON text under one key of the
 * store. After ResetForTests the first read of PlayerFile.Instance loads the file, so stored text,
 * settings and event handlers must be in place before it. Changes go through static methods such
 * as SetMark and RecordPlay, which save at once; the tests compare the raw text in Stored or parse
 * it with FromJson. A fixed clock makes save times and the keys of damaged copies predictable.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scoring;

namespace Tavren.Tests.Player;

[Collection(StaticStateCollection.Name)]
public sealed class PlayerFileTests : SettingsFixture
{
    /// <summary>
    /// The parts of the time all differ, so swapped months and days or hours and minutes would show
    /// in the formatted texts.
    /// </summary>
    private static readonly DateTime Start = new(2026, 3, 4, 5, 6, 7, DateTimeKind.Local);

    public PlayerFileTests()
    {
        Time.Reset(new SteppedClock(Start));
        // Forgets a file loaded by an earlier test, so the next read of Instance loads from this
        // test's store.
        PlayerFile.ResetForTests();
    }

    /// <summary>
    /// The fallback text tells a missing key from a stored empty text.
    /// </summary>
    private string Stored => Store.GetString(PlayerFile.StoreKey, "<none>");

    [Fact]
    public void FirstStartIsAGuestFileThatIsWrittenOnlyByTheFirstChange()
    {
        PlayerFile file = PlayerFile.Instance;
        Assert.Equal("Guest", file.UserName);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", file.UserUUID);
        Assert.Equal(1, file.SaveVersionCode);
        Assert.Empty(file.SongRecords);
        Assert.False(Store.HasKey(PlayerFile.StoreKey));

        Assert.False(PlayerFile.HasMark("RainWorld"));
        PlayerFile.SetMark("RainWorld", true);
        // Setting the mark a second time must find the entry already there; a second entry would
        // fail the check for a single one.
        PlayerFile.SetMark("RainWorld", true);
        Assert.Single(file.MarkRecords);
        Assert.True(PlayerFile.HasMark("RainWorld"));
        Assert.False(PlayerFile.HasMark("rainworld"));

        // The stored text: members in their order, enumerations as numbers, the save time readable.
        string json = Stored;
        Assert.StartsWith("{\"UserName\":\"Guest\",\"UserUUID\":\"" + file.UserUUID + "\",\"LastSaveTime\":\"2026年03月04日 05:06:07\",\"SaveVersionCode\":1,", json);
        Assert.EndsWith("\"LastSelectChapterID\":\"\",\"ChapterSelectPreferences\":[]}", json);
        Assert.Contains("\"MarkRecords\":[{\"MarkName\":\"RainWorld\",\"Mark\":true}]", json);
    }

    [Fact]
    public void ImmersionProgressStopsAtOneButHasNoFloor()
    {
        Assert.Equal(0, PlayerFile.GetImmerseProgress("rain"));
        Assert.Equal(0.6, PlayerFile.PushImmerseProgress("rain", 0.6));
        // 0.6 + 0.6 = 1.2 is cut to 1, and the cut value is what is kept: the next push gives 1 -
        // 2.5 = -1.5, not 1.2 - 2.5 = -1.3.
        Assert.Equal(1, PlayerFile.PushImmerseProgress("rain", 0.6));
        Assert.Equal(-1.5, PlayerFile.PushImmerseProgress("rain", -2.5));
        Assert.Single(PlayerFile.Instance.ImmerseProgresses);
        Assert.Contains("\"Value\":-1.5", Stored);
    }

    /// <summary>
    /// A version of 0 or none at all is migrated, which resets the note speed. Version 7 is set
    /// back to 1 but keeps the speed. An empty UUID is replaced and saved. A missing save time
    /// alone is no reason to save.
    /// </summary>
    public static TheoryData<string, bool, bool> Migrations => new()
    {
        // stored members, whether the note speed goes back to 0.25, whether loading saves
        { "\"SaveVersionCode\":0,\"UserUUID\":\"u\",\"LastSaveTime\":\"t\"", true, true },
        { "\"UserUUID\":\"u\",\"LastSaveTime\":\"t\"", true, true },
        { "\"SaveVersionCode\":7,\"UserUUID\":\"u\",\"LastSaveTime\":\"t\"", false, true },
        { "\"SaveVersionCode\":1,\"UserUUID\":\"\",\"LastSaveTime\":\"t\"", false, true },
        { "\"SaveVersionCode\":1,\"UserUUID\":\"u\"", false, false },
    };

    [Theory]
    [MemberData(nameof(Migrations))]
    public void LoadingMigratesAndRepairs(string members, bool speedReset, bool saves)
    {
        string json = "{" + members + "}";
        Store.SetString(PlayerFile.StoreKey, json);
        // Differs from the 0.25 of the migration, so the test can tell a reset speed from one left
        // alone.
        Settings.FlowSpeed = 0.5f;

        PlayerFile file = PlayerFile.Instance;

        Assert.Equal(1, file.SaveVersionCode);
        Assert.Equal(speedReset ? 0.25f : 0.5f, Settings.FlowSpeed);
        Assert.NotEqual("", file.UserUUID);
        Assert.NotEqual("", file.LastSaveTime);
        // In the row without saving, LastSaveTime was filled in memory only, so the stored text
        // must still be exactly the one put there.
        if (saves) Assert.Contains("\"SaveVersionCode\":1", Stored);
        else Assert.Equal(json, Stored);
    }

    /// <summary>
    /// The first two texts are not valid JSON. The others are, but have the wrong shape: an array,
    /// a null and a text where a number belongs. These count as damage too and must not pass as an
    /// empty file.
    /// </summary>
    [Theory]
    [InlineData("{\"UserName\":\"Rin\",\"SongRecords\":[{\"BeatmapID\":")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("null")]
    [InlineData("{\"SongRecords\":[{\"BestScore\":\"a lot\"}]}")]
    public void AFileThatDoesNotParseIsKeptAsideAndNeverOverwritten(string damaged)
    {
        Store.SetString(PlayerFile.StoreKey, damaged);
        string? keptUnder = null;
        // Subscribed before Instance is first read, because that read loads the file and raises
        // the event.
        PlayerFile.CorruptFileFound += key => keptUnder = key;

        PlayerFile file = PlayerFile.Instance;

        Assert.Equal("Guest", file.UserName);
        Assert.Empty(file.SongRecords);
        Assert.Equal("PlayerFile.corrupt.20260304-050607", keptUnder);
        Assert.Equal(damaged, Store.GetString(keptUnder!));
        // The new file takes its place at once, so the next start finds nothing to copy aside again.
        Assert.Equal(file.UserUUID, PlayerFile.FromJson(Stored).UserUUID);
        Assert.Contains(Warnings, w => w.Contains(keptUnder!, StringComparison.Ordinal));

        PlayerFile.SetMark("RainWorld", true);
        Assert.Equal(damaged, Store.GetString(keptUnder!));
        Assert.True(PlayerFile.FromJson(Stored).MarkRecords.Single().Mark);

        // Plays a second start five seconds later. Another copy would go under a key ending in
        // 050612, and the new handler would put "again: " before its name; neither may happen,
        // since the stored text is now the new, readable file.
        PlayerFile.ResetForTests();
        PlayerFile.CorruptFileFound += key => keptUnder = "again: " + key;
        Time.Reset(new SteppedClock(Start.AddSeconds(5)));
        Assert.Equal(file.UserUUID, PlayerFile.Instance.UserUUID);
        Assert.Equal("PlayerFile.corrupt.20260304-050607", keptUnder);
        Assert.False(Store.HasKey("PlayerFile.corrupt.20260304-050612"));
    }

    [Fact]
    public void ThePlayerIsToldInADialog()
    {
        using var ui = new Tavren.Tests.Runtime.UiFixture();
        // Set again after the fixture, so the key named in the dialog comes from Start whatever
        // clock the fixture uses.
        Time.Reset(new SteppedClock(Start));
        Store.SetString(PlayerFile.StoreKey, "{broken");
        // The value is not needed; reading it loads the file, which finds the damage and opens the
        // dialog.
        _ = PlayerFile.Instance;
        Tavren.Shell.FullDialog dialog = Assert.IsType<Tavren.Shell.FullDialog>(Tavren.Shell.FullDialog.ActiveObject);
        Assert.Contains("PlayerFile.corrupt.20260304-050607", dialog.Content.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void ASecondDamagedFileInTheSameSecondGetsAKeyOfItsOwn()
    {
        // Takes the key that this second would give. The new copy must then move on to the suffix
        // -2 and leave the older text as it is.
        Store.SetString("PlayerFile.corrupt.20260304-050607", "older");
        Store.SetString(PlayerFile.StoreKey, "{{");
        string? keptUnder = null;
        PlayerFile.CorruptFileFound += key => keptUnder = key;
        _ = PlayerFile.Instance;
        Assert.Equal("PlayerFile.corrupt.20260304-050607-2", keptUnder);
        Assert.Equal("older", Store.GetString("PlayerFile.corrupt.20260304-050607"));
        Assert.Equal("{{", Store.GetString(keptUnder!));
    }

    [Fact]
    public void MembersOfANewerLayoutSurviveASave()
    {
        // Wardrobe and Theme at the top and Replay inside a record are members PlayerFile does not
        // know. Both levels must carry them from load to save, or playing once with an older build
        // would wipe a newer one's data.
        const string json = "{\"UserName\":\"Rin\",\"UserUUID\":\"u\",\"LastSaveTime\":\"t\",\"SaveVersionCode\":1," +
            "\"SongRecords\":[{\"BeatmapID\":\"c1\",\"BestScore\":900000,\"BestAccuracy\":0.9,\"BestLevel\":4,\"AchievedStatus\":[0,12],\"Replay\":{\"frames\":[1,2]}}]," +
            "\"Wardrobe\":[\"hat\",\"scarf\"],\"Theme\":{\"name\":\"dusk\",\"level\":3}}";
        Store.SetString(PlayerFile.StoreKey, json);

        // The mark itself does not matter here; the change forces a save, so the text examined
        // below has been rewritten.
        PlayerFile.SetMark("RainWorld", true);

        using JsonDocument saved = JsonDocument.Parse(Stored);
        JsonElement root = saved.RootElement;
        Assert.Equal("[\"hat\",\"scarf\"]", root.GetProperty("Wardrobe").GetRawText());
        Assert.Equal("{\"name\":\"dusk\",\"level\":3}", root.GetProperty("Theme").GetRawText());
        JsonElement record = root.GetProperty("SongRecords")[0];
        Assert.Equal("{\"frames\":[1,2]}", record.GetProperty("Replay").GetRawText());
        Assert.Equal("[0,12]", record.GetProperty("AchievedStatus").GetRawText()); // a badge this build lacks stays
        Assert.Equal("Rin", root.GetProperty("UserName").GetString());
    }

    [Fact]
    public void NullMembersOfAStoredFileBecomeEmpty()
    {
        // The repairs differ by member: a null name becomes "Guest", a null list an empty one, a
        // null entry is dropped, and a null MarkName becomes an empty text.
        Store.SetString(PlayerFile.StoreKey, "{\"UserName\":null,\"UserUUID\":\"u\",\"SongRecords\":null,\"MarkRecords\":[null,{\"MarkName\":null,\"Mark\":true}]}");
        PlayerFile file = PlayerFile.Instance;
        Assert.Equal("Guest", file.UserName);
        Assert.Empty(file.SongRecords);
        Assert.Equal("", file.MarkRecords.Single().MarkName);
    }

    [Fact]
    public void RecordsKeepEachBestOnItsOwn()
    {
        var first = new List<SummaryStatus> { SummaryStatus.Complete };
        RecordChange c1 = PlayerFile.RecordPlay("c1", SummaryLevel.A, 880_000, 0.93f, first);
        // Accuracy comes in as a float and is kept as a double. The widened 0.93f is not equal to
        // the double 0.93, so the expected value is cast in the same way.
        Assert.Equal(new RecordChange(true, 880_000, (double)0.93f), c1);
        // RecordPlay writes into the caller's list: the first play of a chart gets FirstTry added.
        // The second play's list stays as it was.
        Assert.Equal([SummaryStatus.Complete, SummaryStatus.FirstTry], first);

        // Higher score, lower accuracy, worse grade.
        var second = new List<SummaryStatus> { SummaryStatus.Crash };
        RecordChange c2 = PlayerFile.RecordPlay("c1", SummaryLevel.F, 900_000, 0.91f, second);
        // The score rises by 900,000 - 880,000 = 20,000. The accuracy fell, which is reported as 0
        // and not as a negative change.
        Assert.Equal(new RecordChange(false, 20_000, 0), c2);
        Assert.Equal([SummaryStatus.Crash], second);

        PlayerFile.RecordPlay("c1", SummaryLevel.FC, 890_000, 0.95f, [SummaryStatus.FullCombo, SummaryStatus.Complete]);

        // The best values come from different plays: the score from the second, accuracy and grade
        // from the third. Statuses are joined in the order first earned, and Complete, earned
        // twice, is listed once.
        PlayerFile.SongRecord r = PlayerFile.FromJson(Stored).SongRecords.Single();
        Assert.Equal(900_000, r.BestScore);
        Assert.Equal((double)0.95f, r.BestAccuracy);
        Assert.Equal(SummaryLevel.FC, r.BestLevel);
        Assert.Equal([SummaryStatus.Complete, SummaryStatus.FirstTry, SummaryStatus.Crash, SummaryStatus.FullCombo], r.AchievedStatus);
    }

    [Fact]
    public void AZeroScoreOnANewChartMakesARecordWithoutARise()
    {
        RecordChange c = PlayerFile.RecordPlay("c9", SummaryLevel.F, 0, 0f, [SummaryStatus.Crash]);
        // The first member still marks the chart as new although neither score nor accuracy rose,
        // and the record is made with grade F.
        Assert.Equal(new RecordChange(true, 0, 0), c);
        PlayerFile.SongRecord r = PlayerFile.FindRecord("c9")!;
        Assert.Equal((0L, 0.0, SummaryLevel.F), (r.BestScore, r.BestAccuracy, r.BestLevel));
    }

    [Fact]
    public void AgreementsCountFromTheirAcceptedVersion()
    {
        Assert.False(PlayerFile.HasAccepted("privacy", 1));
        // An agreement holds for versions up to the accepted one, so accepting 2 does not cover 3.
        // Accepting 3 updates the entry of the same name and adds no second one.
        PlayerFile.Accept("privacy", 2, new DateTime(2026, 1, 2));
        Assert.True(PlayerFile.HasAccepted("privacy", 2));
        Assert.False(PlayerFile.HasAccepted("privacy", 3));
        PlayerFile.Accept("privacy", 3, new DateTime(2026, 2, 2));
        Assert.Single(PlayerFile.Instance.Agreements);
        Assert.True(PlayerFile.HasAccepted("privacy", 3));
    }
}
