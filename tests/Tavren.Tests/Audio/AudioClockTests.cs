using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Runtime;
using RuntimeTime = Tavren.Runtime.Time;

namespace Tavren.Tests.Audio;

[Collection(StaticStateCollection.Name)]
public class AudioClockTests : AudioTestBed
{
    private readonly MusicPlayer music;
    private readonly AudioUpdate clock;

    public AudioClockTests()
    {
        (music, clock) = MakeClock(Silence(120));
    }

    /// <summary>The music running from 0 as in a play past its countdown; returns after the frame that picked it up.</summary>
    private void StartMusic()
    {
        AudioUpdate.StartMusic();
        Step();
        Assert.Equal(music.Time, AudioUpdate.Time);
    }

    [Fact]
    public void LatencyWindowKeepsTheLastSixtyAndRenderTimeJoinsTheNewestFrame()
    {
        // Render time before any frame was measured belongs to no frame.
        clock.PushRenderLatency(0.5f);
        Assert.Equal(0, clock.FrameLatency.Count);

        for (int i = 1; i <= 61; i++) clock.PushFrameLatency(i);
        Assert.Equal(60, clock.FrameLatency.Count);
        Assert.Equal(2f, clock.FrameLatency[0]);
        Assert.Equal(61f, clock.FrameLatency[59]);

        clock.PushRenderLatency(0.25f);
        Assert.Equal(61.25f, clock.FrameLatency[59]);
        Assert.Equal(2f, clock.FrameLatency[0]);
        // 2 … 61 average 31.5; the quarter on the newest adds 0.25 / 60.
        Assert.Equal(31.5f + 0.25f / 60f, clock.FrameLatency.Mean(), 4);
    }

    [Fact]
    public void TimeLooksAheadOfRawTimeByTheMeanLatency()
    {
        StartMusic();
        Step(5);
        Assert.Equal(AudioUpdate.RawTime, AudioUpdate.Time);
        Assert.Equal(music.Time, AudioUpdate.Time);

        clock.PushFrameLatency(0.010f);
        clock.PushFrameLatency(0.030f);
        Step();
        Assert.Equal(0.020f, AudioUpdate.Time - AudioUpdate.RawTime, 5);
        Assert.Equal(music.Time, AudioUpdate.RawTime, 5);
    }

    [Fact]
    public void CameraSyncAddsTheFramesRenderTime()
    {
        new GameObject("camera").AddComponent<CameraSync>();
        StartMusic();
        Backend.OnRender = () => Backend.Clock.Advance(0.004);
        Step(3);
        Assert.Equal(0, clock.FrameLatency.Count); // nothing to add the render time to

        clock.PushFrameLatency(0.002f);
        Step();
        Assert.Equal(1, clock.FrameLatency.Count);
        Assert.Equal(0.006f, clock.FrameLatency[0], 6);
    }

    // A drift is made by seeking the music between frames: every position report after the seek is ahead of
    // the clock's extrapolation by the same amount, so one batch of 20 reports has that mean.
    [Theory]
    [InlineData(0.0004, 0.0)] // noise: forgotten
    [InlineData(-0.0004, 0.0)]
    [InlineData(0.0006, 0.0006)] // owed, but too little to be paid in steps
    [InlineData(-0.0006, -0.0006)]
    public void DriftBatchBelowHalfAMillisecondIsNoise(double drift, double owed)
    {
        StartMusic();
        music.Time += (float)drift;
        Step(19);
        Assert.Equal(19, AudioUpdate.SyncDetectCount);
        Step();
        Assert.Equal(0, AudioUpdate.SyncDetectCount);
        Assert.Equal((float)owed, AudioUpdate.SyncTimeOffsetBuffer, 5);
        Assert.Equal(0f, AudioUpdate.SyncTimeOffset);
    }

    [Fact]
    public void ALargerDriftIsPaidInTenthsAtMostOnceEvery16Milliseconds()
    {
        StartMusic();
        music.Time += 0.05f;
        Step(20);
        // The batch completes and, well over 16 ms since the last step, a tenth is paid at once.
        Assert.Equal(0.005f, AudioUpdate.SyncTimeOffset, 5);
        Assert.Equal(0.045f, AudioUpdate.SyncTimeOffsetBuffer, 5);
        // A 1/64 s frame later only 15.6 ms have passed: no step.
        Step();
        Assert.Equal(0.005f, AudioUpdate.SyncTimeOffset, 5);
        // Another frame: a tenth of what is left.
        Step();
        Assert.Equal(0.0095f, AudioUpdate.SyncTimeOffset, 5);
        Assert.Equal(0.0405f, AudioUpdate.SyncTimeOffsetBuffer, 5);
        Assert.Equal(0, AudioUpdate.FixedCount);
    }

    [Theory]
    [InlineData(0.19, false)]
    [InlineData(-0.19, false)]
    [InlineData(0.2, true)]
    [InlineData(-0.25, true)]
    [InlineData(5.0, true)]
    public void APositionJumpOfTwoTenthsSnapsASmallerOneIsAbsorbed(double jump, bool snaps)
    {
        StartMusic();
        Run(2);
        music.Time += (float)jump;
        Step();
        if (snaps)
        {
            Assert.Equal(1, AudioUpdate.FixedCount);
            Assert.Equal(music.Time, AudioUpdate.Time);
            Assert.Equal(music.Time, AudioUpdate.BeginSyncTime);
            return;
        }
        Assert.Equal(0, AudioUpdate.FixedCount);
        Assert.Equal((float)jump, music.Time - AudioUpdate.Time, 4);
        // The slow correction swings the clock in (overshooting a little on the way) without ever snapping.
        Run(10);
        Assert.Equal(0, AudioUpdate.FixedCount);
        Assert.InRange(music.Time - AudioUpdate.Time, -0.002f, 0.002f);
    }

    [Fact]
    public void PauseHoldsTheTimeAndResumingFollowsTheMusicAgain()
    {
        StartMusic();
        Run(30 - Frame);
        Assert.Equal(30f, music.Time);
        music.Pause();
        Step();
        Assert.Equal(30f, AudioUpdate.Time);
        Run(2);
        Assert.Equal(30f, AudioUpdate.Time);

        music.UnPause();
        Step();
        Assert.Equal(30f + (float)Frame, AudioUpdate.Time);
        Step();
        Assert.Equal(music.Time, AudioUpdate.Time);
    }

    [Fact]
    public void AfterTheMusicRunsOutTimeCountsOnFromItsLength()
    {
        StartMusic();
        Run(120 - 2 * Frame);
        Assert.True(music.IsPlaying);
        Step();
        Assert.False(music.IsPlaying);
        Assert.Equal(0f, music.Time); // the player went back to the start
        Assert.Equal(120f, AudioUpdate.Time);
        Run(2);
        Assert.Equal(122f, AudioUpdate.Time, 4);
        Assert.Equal(0, AudioUpdate.FixedCount);
    }

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)] // a preview never counts down nor starts
    [InlineData(false, false, false)] // no chart being played
    public void TheCountdownRunsFromMinusPrepareDurationAndThenStartsTheMusic(bool preview, bool chart, bool starts)
    {
        clock.PreviewMode = preview;
        if (chart) BeatmapLoader.Playing = new BeatmapModel();
        int started = 0;
        Action onStart = () => started++;
        AudioUpdate.MusicStarted += onStart;
        try
        {
            // As the loader leaves it: music parked at 0, a countdown of 3.5 s from now.
            AudioUpdate.Park(3.5f, showCountdown: true);

            float last = float.NegativeInfinity;
            for (int frame = 1; frame < 3.5 / Frame; frame++)
            {
                Step();
                Assert.False(AudioUpdate.Started);
                Assert.False(music.IsPlaying);
                Assert.InRange(AudioUpdate.Time, -3.5f, 0f);
                Assert.True(AudioUpdate.Time >= last);
                last = AudioUpdate.Time;
            }
            if (!preview) Assert.Equal(-(float)Frame, AudioUpdate.Time);

            Step(); // 3.5 s have passed
            Assert.Equal(starts, AudioUpdate.Started);
            Assert.Equal(starts, music.IsPlaying);
            Step(60);
            Assert.Equal(starts ? 1 : 0, started);
            if (starts) Assert.Equal(music.Time, AudioUpdate.Time);
        }
        finally
        {
            AudioUpdate.MusicStarted -= onStart;
        }
    }

    [Fact]
    public void TheCountdownNeverGoesBelowMinusPrepareDuration()
    {
        // A countdown that seems to start in the future (the wall clock was set back) holds at its start.
        AudioUpdate.Countdown(3f, RuntimeTime.Now.AddSeconds(10));
        Run(1);
        Assert.Equal(-3f, AudioUpdate.Time);
    }

    [Fact]
    public void ForceUpdateJumpsToTheMusicAndDropsTheCorrectionInProgress()
    {
        StartMusic();
        clock.PushFrameLatency(0.03f);
        music.Time += 0.05f;
        Step(25);
        Assert.NotEqual(0f, AudioUpdate.SyncTimeOffsetBuffer);

        music.Time = 60f;
        AudioUpdate.ForceUpdate();
        Assert.Equal(60f, AudioUpdate.Time);
        Assert.Equal(60f, AudioUpdate.BeginSyncTime);
        Assert.Equal(60f, AudioUpdate.LastAudioTime);
        Assert.Equal(0f, AudioUpdate.SyncTimeOffset);
        Assert.Equal(0f, AudioUpdate.SyncTimeOffsetBuffer);
        Assert.Equal(0, AudioUpdate.SyncDetectCount);
        Step();
        Assert.Equal(60f + (float)Frame, AudioUpdate.RawTime);
        Assert.Equal(0, AudioUpdate.FixedCount); // an explicit resync is not counted as a stall
    }
}
