using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Scoring;
using Tavren.Shell;
using Tavren.Tests.Chart;
using Tavren.Tests.Runtime;

namespace Tavren.Tests.Play;

/// <summary>Charts the play must refuse: the player is told why and goes back, and nothing is judged or stored.</summary>
[Collection(StaticStateCollection.Name)]
public class HostileChartPlayTests : PlayTestBed
{
    private int left;
    private readonly Action onLeft;

    public HostileChartPlayTests()
    {
        onLeft = () => left++;
        BackBtn.LeftWithoutMainScene += onLeft;
    }

    public override void Dispose()
    {
        BackBtn.LeftWithoutMainScene -= onLeft;
        base.Dispose();
    }

    public static TheoryData<string> Cases => HostileCharts.Names();

    /// <summary>The refusal as the player sees it: the dialog's title and text.</summary>
    private static FullDialog RefusalDialog()
    {
        FullDialog dialog = Assert.IsType<FullDialog>(FullDialog.ActiveObject);
        Assert.Equal(BeatmapLoader.RefusedTitle, dialog.Title.Value);
        return dialog;
    }

    /// <summary>Many seconds on: nothing started, nothing judged, no error, no record; closing the dialog leaves.</summary>
    private void AssertRefusedAndLeaves(string chartId)
    {
        Assert.True(BeatmapLoader.Instance!.Refused);
        Assert.Empty(HitObject.All);
        Assert.Empty(LineController.Lines);
        Step(600);
        AssertNoErrors();
        Assert.False(AudioUpdate.Started);
        Assert.Equal(0, Result.Hit);
        Assert.Equal(-1, ScoreAtHandOver);
        Assert.Null(PlayerFile.FindRecord(chartId));

        FullDialog.ActiveObject!.HideCanvas();
        Step(30);
        Assert.Equal(1, left);
        AssertNoErrors();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AHostileChartIsRefusedWithAMessageNamingWhatIsWrong(string name)
    {
        (BeatmapModel map, string message) = HostileCharts.Get(name);
        long before = GC.GetAllocatedBytesForCurrentThread();
        StartPlay(map, Silence(20));
        // Bounded memory: a claimed two billion lines (or a hold of a million seconds) must cost nothing.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 512L << 20);
        string content = RefusalDialog().Content.Value;
        Assert.StartsWith(PlayFixture.ChartId + ": ", content, StringComparison.Ordinal);
        Assert.Contains(message, content, StringComparison.Ordinal);
        AssertRefusedAndLeaves(PlayFixture.ChartId);
    }

    [Theory]
    [InlineData("line-count-2e9", false)]
    [InlineData("hold-to-beat-2e6", false)]
    [InlineData("hold-to-beat-2e6", true)]
    [InlineData("note-line-99", false)]
    [InlineData("bpm-nan", true)]
    public void AChartFileWithoutMusicIsRefusedNamingItsFileAndTakesNoMemory(string name, bool packed)
    {
        using var folder = new TempFolder();
        (BeatmapModel map, string message) = HostileCharts.Get(name);
        string file = folder.Combine(packed ? "hostile.pack" : "hostile.tavren");
        if (packed) File.WriteAllBytes(file, global::Tavize.ChartPack.Pack(BeatmapCsvWriter.Encode(map)));
        else map.Export(file);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // No music beside it: the silence the play would run on must not be sized by the chart's claims.
        StartPlayFromPath(packed ? file : folder.Path);
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 512L << 20);
        string content = RefusalDialog().Content.Value;
        Assert.StartsWith(Path.GetFullPath(file) + ": ", content, StringComparison.Ordinal);
        Assert.Contains(message, content, StringComparison.Ordinal);
        AssertRefusedAndLeaves(Path.GetFileName(folder.Path));
    }

    [Fact]
    public void TheSoundChartOfTheTablePlaysToItsEnd()
    {
        BeatmapModel map = HostileCharts.Sound();
        StartPlay(map, Silence(8));
        Assert.False(BeatmapLoader.Instance!.Refused);
        RunUntil(() => Result.Status == ResultStatus.Clear, 30);
        AssertPerfectPlay(map);
        AssertNoErrors();
    }

    [Theory]
    [InlineData("empty.tavren", "")]
    [InlineData("empty.tavren", " \n\t")]
    [InlineData("broken.tavren", "{\"LineCount\": ")]
    [InlineData("empty.pack", "")]
    [InlineData("broken.pack", "not a pack")]
    public void AnEmptyOrBrokenChartFileNamesItsPath(string name, string text)
    {
        using var folder = new TempFolder();
        string file = folder.Combine(name);
        File.WriteAllText(file, text);
        var e = Assert.Throws<InvalidDataException>(() => PlayLauncher.PrepareFromPath(file));
        Assert.StartsWith(Path.GetFullPath(file) + ": ", e.Message, StringComparison.Ordinal);
        if (text.Trim().Length == 0) Assert.Equal(Path.GetFullPath(file) + ": the chart file is empty", e.Message);
    }
}
