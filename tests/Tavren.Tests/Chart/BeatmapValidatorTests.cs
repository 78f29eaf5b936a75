/*
 * Checks BeatmapValidator, which describes each fault of a chart in a line that starts with the
 * chart's name. The tests take the sound chart from HostileCharts, spoil it and compare the
 * messages.
 */
using Tavren.Chart;
using static Tavren.Chart.BeatmapModel;

namespace Tavren.Tests.Chart;

public class BeatmapValidatorTests
{
    [Fact]
    public void ASoundChartHasNoProblems() => Assert.Empty(BeatmapValidator.Problems(HostileCharts.Sound(), "c.tavren"));

    [Fact]
    public void EveryFaultIsFoundAndOnlyTheFirstOnesAreListed()
    {
        BeatmapModel map = HostileCharts.Sound();
        map.LineCount = 3;
        // The sound chart already has notes 0 to 2, so the first bad one is note 3.
        for (int i = 0; i < 30; i++) map.NoteList.Add(new NoteData { Line = 99, From = [1, 0, 1], To = [1, 0, 1] });
        // Spoiled last but reported first: tempo faults come before note faults.
        map.BPMList[0].BPM = 0f;
        List<string> problems = BeatmapValidator.Problems(map, "chart.tavren");
        Assert.Equal(BeatmapValidator.MaxListed + 1, problems.Count);
        Assert.Equal("chart.tavren: tempo 0 has BPM 0, it must be above 0 and at most 10000", problems[0]);
        Assert.Equal("chart.tavren: note 3 is on line 99, the chart has 3 lines", problems[1]);
        // 1 tempo fault and 30 line faults: 20 listed, 11 counted.
        Assert.Equal("chart.tavren: and 11 more problems", problems[^1]);
    }

    [Fact]
    public void ACountOverItsBoundIsReportedWithoutWalkingIntoMemory()
    {
        BeatmapModel map = HostileCharts.Sound();
        map.LineCount = int.MaxValue;
        long before = GC.GetAllocatedBytesForCurrentThread();
        string report = BeatmapValidator.Report(map, "c");
        // The limit is 1 MiB. Even one byte for each claimed line would take about 2 GB, so the
        // count has to be refused before anything is sized by it.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1L << 20);
        Assert.Equal($"c: the chart has {int.MaxValue} lines, at most {BeatmapValidator.MaxLines} are allowed", report);
    }
}
