using Tavren.Chart;
using Tavren.Player;
using Tavren.Runtime;

namespace Tavren.Tests.Anomalies;

/// <summary>The shipped charts of the timed events are long enough, in notes and in music, to reach their last moment.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class EventChartsTests : CatalogueEventBed
{
    // Chart → the last moment its event needs, in chart seconds.
    [Theory]
    [InlineData("364be32e-f685-4efb-80b5-64281c93939d", 47f)]        // First Drops: the rain
    [InlineData("6321c34d-0000-4000-8000-000000000401", 136.604f)]   // Firework Rain, every difficulty: the last fade
    [InlineData("6321c34d-0000-4000-8000-000000000404", 136.604f)]
    [InlineData("c41460e1-0000-4000-8000-000000000501", 75.366f)]    // Innocent White: the mask gone
    [InlineData("c41460e1-0000-4000-8000-000000000504", 75.366f)]
    [InlineData("ed40cd1b-2741-415a-be81-6fcc63db4044", 159.48f)]    // Hyper Memories: beat 652 and its 3 s dissolve
    [InlineData("606be389-ad01-41e3-a1ba-e7b355d16948", 85f)]        // Sundown: the colour back
    public void TheChartAndItsMusicReachTheEventsLastMoment(string chartId, float last)
    {
        Assert.True(LastNote(chartId) > last, $"the last note of {chartId} ends at {LastNote(chartId)} s, before {last} s");
        string song = GameSettings.ChartDict[chartId].Song.SongID;
        Assert.True(Resources.Load<AudioClip>("Songs/" + song + "/music")!.Length > last);
    }
}
