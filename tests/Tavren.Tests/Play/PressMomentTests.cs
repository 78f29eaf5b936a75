using System.Numerics;
using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Runtime;
using static Tavren.Chart.BeatmapModel;

namespace Tavren.Tests.Play;

/// <summary>A press between two frames is judged at the moment it happened, whichever frame notices it.</summary>
[Collection(StaticStateCollection.Name)]
public class PressMomentTests : PlayTestBed
{
    public enum By { Finger, Mouse, Key }

    [Theory]
    [InlineData(By.Finger, 0.010f, JudgeLevel.Exact)]
    [InlineData(By.Mouse, -0.0601f, JudgeLevel.Perfect)]
    [InlineData(By.Key, 0.1003f, JudgeLevel.Good)]
    public void AQuickTapBetweenTwoFramesIsJudgedAtItsOwnMoment(By by, float offset, JudgeLevel level)
    {
        var map = new BeatmapModel { Title = "P", Difficulty = "Clear", LineCount = 1, FormatVersionCode = LatestFormatVersionCode };
        map.BPMList.Add(new BPMData { Start = 0f, BPM = 120f, BeatsPerBar = 4 });
        map.NoteList.Add(new NoteData { Line = 0, From = [4, 0, 1], To = [4, 0, 1], Type = 0 });
        StartPlay(map, Silence(6), autoPlay: false);
        // The line lies 350 of 1080 reference units below the centre; the cursor sits on it.
        var onLine = new Vector2(960, 540 - 350);
        Backend.MousePosition = onLine;
        HitObject note = HitObject.All[0];
        float at = note.From + offset;
        // The frame after which the moment comes, before the next one.
        RunUntil(() => AudioUpdate.TimeAt(Backend.Clock.Now + Frame) >= at);
        Assert.Equal(1f, AudioUpdate.Rate);
        double pressed = AudioUpdate.SampledAt + (at - AudioUpdate.Time);
        Assert.InRange(pressed, Backend.Clock.Now, Backend.Clock.Now + Frame);
        double released = pressed + 0.004;
        switch (by)
        {
            case By.Finger:
                Backend.TouchDown(1, onLine, pressed);
                Backend.TouchUp(1, released);
                break;
            case By.Mouse:
                Backend.MouseButton(0, true, pressed);
                Backend.MouseButton(0, false, released);
                break;
            default:
                Backend.KeyDown(Key.F, pressed);
                Backend.KeyUp(Key.F, released);
                break;
        }
        Step(3);

        Assert.Equal(HitStatus.Completed, note.Status);
        Assert.Equal(level, note.JudgeLevel);
        Assert.Equal(offset, note.JudgeBias, 0.0001f);
        Assert.Empty(HitInput.All); // the release came too, a frame later
        AssertNoErrors();
    }

    [Theory]
    // Let go more than 0.35 s before its end (0.3 s to go, then 0.05 s of grace) a hold is missed; less, it completes.
    [InlineData(0.36f, HitStatus.Missed, 1)]
    [InlineData(0.34f, HitStatus.Completed, 2)]
    public void AHoldLetGoBetweenTwoFramesCountsFromTheLift(float early, HitStatus status, int exact)
    {
        var map = new BeatmapModel { Title = "H", Difficulty = "Clear", LineCount = 1, FormatVersionCode = LatestFormatVersionCode };
        map.BPMList.Add(new BPMData { Start = 0f, BPM = 120f, BeatsPerBar = 4 });
        map.NoteList.Add(new NoteData { Line = 0, From = [4, 0, 1], To = [6, 0, 1], Type = 0 }); // a tap that lasts is a hold
        StartPlay(map, Silence(6), autoPlay: false);
        var onLine = new Vector2(960, 540 - 350);
        HitObject hold = HitObject.All[0];
        Assert.Equal(HitType.Hold, hold.Type);
        RunUntil(() => AudioUpdate.TimeAt(Backend.Clock.Now + Frame) >= hold.From);
        Backend.TouchDown(1, onLine, AudioUpdate.SampledAt + (hold.From - AudioUpdate.Time));
        float lift = hold.To - early;
        RunUntil(() => AudioUpdate.TimeAt(Backend.Clock.Now + Frame) >= lift);
        Backend.TouchUp(1, AudioUpdate.SampledAt + (lift - AudioUpdate.Time));
        RunUntil(() => hold.Status is HitStatus.Completed or HitStatus.Missed);

        Assert.Equal(status, hold.Status);
        Assert.Equal(exact, Result.Statistic.Exact);
        AssertNoErrors();
    }
}
