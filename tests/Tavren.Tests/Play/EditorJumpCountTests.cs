using Tavren.Audio;
using Tavren.Play;

namespace Tavren.Tests.Play;

/// <summary>
/// A play the editor link starts part-way through the chart counts the notes it passes over with the same
/// counting the judgement uses, and ends like any other play.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class EditorJumpCountTests : PlayTestBed
{
    public override void Dispose()
    {
        BeatmapLoader.EditorLinkUsing = false;
        BeatmapLoader.EditorTime = 0f;
        base.Dispose();
    }

    [Fact]
    public void AJumpCountsThePassedNotesAsTheAutomaticPlayCountsThemAndStillEnds()
    {
        // The whole chart played automatically: what the judgement counts (the fixture has holds and fake notes).
        StartFixture();
        RunUntil(() => Result.Status == ResultStatus.Clear, 30);
        (int, int, JudgeResultStatistic) live = (Result.Hit, Result.MaxCombo, Result.Statistic);
        Assert.Equal(Result.TotalCombo, live.Item1);

        // The same chart jumped into at 9 s: the notes before 6 s are passed over, the rest play themselves.
        StartFixture();
        BeatmapLoader.EditorLinkUsing = true;
        BeatmapLoader.EditorTime = 9f;
        RunUntil(() => BeatmapLoader.TaskState == BeatmapLoader.EditorJumpDone, 5);
        Assert.InRange(AudioUpdate.Time, 6f, 6.1f);
        Assert.True(Result.Hit > 0, "the passed notes are counted at the jump");
        RunUntil(() => Result.Status == ResultStatus.Clear, 30);

        Assert.Equal(live, (Result.Hit, Result.MaxCombo, Result.Statistic));
        Assert.True(Result.AllExact());
        Assert.InRange(ScoreAtHandOver, 1L, 1_009_999L); // the passed notes are worth no points
        AssertNoErrors();
    }
}
