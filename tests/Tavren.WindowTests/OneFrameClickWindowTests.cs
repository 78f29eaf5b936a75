using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Runtime;
using Tavren.Scenes;
using static Tavren.Chart.BeatmapModel;
using RuntimeTime = Tavren.Runtime.Time;

namespace Tavren.WindowTests;

/// <summary>
/// The quickest clicks and key taps a player makes (press and release sent together, as a touchpad tap or
/// `xdotool click` does) fall between two frames: each must still reach the game, press in one frame and release
/// in the next, and a press on a note is judged at the moment it was pressed, not at the frame that saw it.
/// </summary>
[Collection(WindowCollection.Name)]
public class OneFrameClickWindowTests
{
    [Fact]
    public void AClickAndAKeyTapBetweenTwoFramesArePressAndReleaseWithTheirOwnTime()
    {
        using var run = new WindowRun();
        using var os = new OsInput();
        RuntimeShowcase.Register();
        run.Load(RuntimeShowcase.SceneName);
        os.FocusGameWindow();
        os.MoveTo(1200, 700);
        run.Frames(3);

        (double before, double after) = Between(() => os.Click(1200, 700));
        run.Frames(1);
        Assert.True(Input.GetMouseButtonDown(0), $"the click's press is seen (input: {run.Backend.InputSource})");
        Touch down = Assert.Single(Input.Touches, t => t.FingerId == Input.MouseFingerId);
        Assert.Equal(TouchPhase.Began, down.Phase);
        AssertWithin(down.Time, before, after, "the press");
        run.Frames(1);
        Assert.True(Input.GetMouseButtonUp(0), "the click's release is seen in the next frame");
        Assert.Equal(TouchPhase.Ended, Assert.Single(Input.Touches, t => t.FingerId == Input.MouseFingerId).Phase);
        AssertWithin(Input.GetMouseButtonTime(0), before, after, "the release");

        (before, after) = Between(() => os.Tap("a"));
        run.Frames(1);
        Assert.True(Input.GetKeyDown(Key.A), "the key tap's press is seen");
        AssertWithin(Input.GetKeyTime(Key.A), before, after, "the key press");
        run.Frames(1);
        Assert.True(Input.GetKeyUp(Key.A), "the key tap's release is seen in the next frame");
    }

    [Fact]
    public void AOneFrameClickOnATapIsJudgedAtTheMomentItWasPressed()
    {
        using var run = new WindowRun();
        using var os = new OsInput();
        AudioSystem.Initialise(wantDevice: false, AudioSystem.DefaultBufferFrames);
        PlayScene.Register();
        PlayLauncher.Prepare("one-frame-click", Chart(), AudioClip.FromSamples("silence", new float[4_000], 1, 1000));
        run.Load(PlayScene.SceneName);
        os.FocusGameWindow();
        // On the line, 350 of 1080 reference units below the centre, where the notes come down.
        const float x = 640f, y = 360f + 350f / 1080f * 720f;
        os.MoveTo(x, y);
        run.Frames(1);

        // Early, on time and late; the last one with the space bar, a finger at the cursor.
        float[] offsets = [-0.05f, 0f, 0.025f];
        HitObject[] notes = HitJudge.Objects;
        Assert.Equal(offsets.Length, notes.Length);
        for (int i = 0; i < notes.Length; i++)
        {
            HitObject note = notes[i];
            float at = note.From + offsets[i];
            // Frames until the moment is a little ahead: after this frame and before the next (which the test starts).
            DateTime giveUp = DateTime.UtcNow.AddSeconds(20);
            while (AudioUpdate.TimeAt(RuntimeTime.Clock.Now + 0.05) < at || AudioUpdate.TimeAt(RuntimeTime.Clock.Now + 0.002) > at)
            {
                Assert.True(DateTime.UtcNow < giveUp, $"the clock never came near note {i} (at {AudioUpdate.Time})");
                if (AudioUpdate.TimeAt(RuntimeTime.Clock.Now) > at) Assert.Fail($"note {i}'s moment passed during a frame");
                run.Frames(1);
            }
            double moment = AudioUpdate.SampledAt + (at - AudioUpdate.Time) / AudioUpdate.Rate;
            SleepUntil(moment);
            (double before, double after) = Between(() =>
            {
                if (i == 2) os.Tap("space");
                else os.Click(x, y);
            });
            // The press happened while it was being sent; the X server stamps whole milliseconds.
            float earliest = AudioUpdate.TimeAt(before) - note.From - 0.001f, latest = AudioUpdate.TimeAt(after) - note.From + 0.001f;
            float frameTime = AudioUpdate.Time;
            SleepUntil(after + 0.008);
            run.Frames(2);

            Assert.True(note.Status == HitStatus.Completed, $"note {i} is judged ({note.Status})");
            Assert.True(note.JudgeBias >= earliest && note.JudgeBias <= latest,
                $"note {i}: judged {note.JudgeBias * 1000:0.0} ms off its time, pressed {earliest * 1000:0.0} to {latest * 1000:0.0} ms off (the frame's clock read {(frameTime - note.From) * 1000:0.0} ms)");
            Assert.Equal(i == 0 ? JudgeLevel.Perfect : JudgeLevel.Exact, note.JudgeLevel);
            Assert.DoesNotContain(HitInput.All, r => r.Signature == Input.MouseFingerId);
        }
        run.Capture("one-frame-click"); // the three taps hit, the combo counting them
    }

    /// <summary>Three taps on the middle of one line, at 1, 1.6 and 2.2 s.</summary>
    private static BeatmapModel Chart()
    {
        var map = new BeatmapModel
        {
            Title = "One frame", Composer = "Tavren", Illustrator = "Tavren", Beatmapper = "Tavren", Difficulty = "Drizzle",
            DifficultyValue = 1, BeatmapUID = "one-frame-click", LineCount = 1, FormatVersionCode = LatestFormatVersionCode,
        };
        map.BPMList.Add(new BPMData { Start = 0f, BPM = 60f, BeatsPerBar = 4 });
        foreach (int[] beat in (int[][])[[1, 0, 1], [1, 3, 5], [2, 1, 5]]) map.NoteList.Add(new NoteData { Line = 0, From = beat, To = beat });
        return map;
    }

    /// <summary>Sends, and gives the game's input thread a moment to read what was sent, as a player's next frame would.</summary>
    private static (double before, double after) Between(Action send)
    {
        double before = RuntimeTime.Clock.Now;
        send();
        double after = RuntimeTime.Clock.Now;
        Thread.Sleep(5);
        return (before, after);
    }

    private static void AssertWithin(double stamp, double before, double after, string what) =>
        Assert.True(stamp >= before - 0.0015 && stamp <= after + 0.0015,
            $"{what} is stamped {(stamp - before) * 1000:0.00} ms after it was sent (sending took {(after - before) * 1000:0.00} ms)");

    private static void SleepUntil(double instant)
    {
        while (true)
        {
            double left = instant - RuntimeTime.Clock.Now;
            if (left <= 0) return;
            if (left > 0.002) Thread.Sleep(1);
            else Thread.SpinWait(50);
        }
    }
}
