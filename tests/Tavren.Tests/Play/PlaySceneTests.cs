using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Scoring;

namespace Tavren.Tests.Play;

[Collection(StaticStateCollection.Name)]
public class PlaySceneTests : PlayTestBed
{
    [Fact]
    public void AutoplayOfTheFixtureIsAllExactAndEndsInTheResult()
    {
        StartFixture();
        BeatmapModel map = BeatmapLoader.Playing!;
        Assert.True(AudioUpdate.Time < 0f);
        Assert.Equal(map.NoteList.Count, HitObject.All.Count);
        Assert.Equal(2, LineController.Lines.Count);

        RunUntil(() => Result.Status != ResultStatus.None, 30);
        AssertPerfectPlay(map);
        // The result waits for the music to run out, then shows and clears the chart away a second later.
        RunUntil(() => Adapter.ChartFinished, 10);
        Assert.True(AudioUpdate.Time >= PlayFixture.SongLength - 0.05f);
        RunUntil(() => !Adapter.ChartFinished, 3);
        Assert.Empty(HitObject.All);
        Assert.False(GamePlayAdapter.PlayUIVisibility);
    }
}
