using System.Globalization;
using System.Text;
using Tavren.Animation;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Runtime;
using Tavren.Scoring;
using AnimationData = Tavren.Chart.BeatmapModel.AnimationData;
using Mod = Tavren.Rules.Mods.Mod;

namespace Tavren.Tests.Play;

/// <summary>
/// The note pass walks only the notes near the current time; what it leaves out must never be a note that
/// could still be drawn or judged. Each case plays one chart twice, once walking every note and once by the
/// window, and compares every note after every frame.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class NoteWindowTests
{
    private const float FrameStep = 1f / 60f;

    public static TheoryData<bool> Modes => new() { true, false };

    [Theory]
    [MemberData(nameof(Modes))]
    public void TheWindowShowsAndJudgesEveryNoteAsTheWholePassDoes(bool autoPlay)
    {
        (List<string> whole, string wholeResult, _) = Play(autoPlay, walkEveryNote: true);
        (List<string> window, string windowResult, int fewest) = Play(autoPlay, walkEveryNote: false);

        Assert.Equal(whole.Count, window.Count);
        for (int f = 0; f < whole.Count; f++)
        {
            if (whole[f] != window[f]) Assert.Fail($"frame {f} differs:\nwhole:  {whole[f]}\nwindow: {window[f]}");
        }
        Assert.Equal(wholeResult, windowResult);
        // The window really leaves notes out: at its narrowest it walks a fraction of the chart.
        Assert.True(fewest < 40, $"the window walked at least {fewest} notes");
    }

    /// <summary>The game times of the frames: forward in steps with a little jitter back, a jump ahead, a rewind.</summary>
    private static IEnumerable<float> Times()
    {
        for (float t = -1f; t < 6f; t += FrameStep) yield return t;
        // A jump ahead past whole stretches of notes, as a seek does.
        for (float t = 9.5f; t < 11f; t += FrameStep) yield return t;
        // Back by nearly three seconds, then on to the end with the clock pulled back a little now and then.
        int n = 0;
        for (float t = 8.2f; t < 16f; t += FrameStep)
        {
            yield return ++n % 50 == 0 ? t - 0.01f : t;
        }
    }

    private static (List<string> frames, string result, int fewest) Play(bool autoPlay, bool walkEveryNote)
    {
        using var bed = new PlayBed(lineCount: 2);
        NoteWindow.WalkEveryNote = walkEveryNote;
        try
        {
            Build(bed);
            if (autoPlay) bed.Start(Mod.AutoPlay);
            else bed.Start();
            var frames = new List<string>();
            int fewest = int.MaxValue;
            foreach (float t in Times())
            {
                bed.Frame(t);
                frames.Add(Snapshot(bed, t));
                if (t > 0f) fewest = Math.Min(fewest, NoteWindow.Walked);
            }
            HitResult r = PlayBed.Result;
            string result = $"{r.Score} {r.Combo} {r.MaxCombo} {r.Statistic.Exact} {r.Statistic.Perfect} {r.Statistic.Good} {r.Statistic.Bad} {r.Statistic.Miss}";
            return (frames, result, fewest);
        }
        finally
        {
            NoteWindow.WalkEveryNote = false;
        }
    }

    /// <summary>
    /// Line 0 jumps to a fast speed, runs backwards for a while and comes back; line 1 speeds up and slows its
    /// flow, stops it for a second, and shrinks. Holds overlap, some notes are fakes, one lies far off, some
    /// carry their own offsets or a position of their own.
    /// </summary>
    private static void Build(PlayBed bed)
    {
        LineController fast = bed.Lines[0], flowing = bed.Lines[1];
        Event(fast, AnimationKey.Speed, 0f, 0f, 1f, 1f);
        Event(fast, AnimationKey.Speed, 4f, 4f, 6f, 6f);
        Event(fast, AnimationKey.Speed, 7f, 7.5f, 6f, -2f);
        Event(fast, AnimationKey.Speed, 8.5f, 8.5f, 1f, 1f);
        Event(flowing, AnimationKey.FlowSpeed, 2f, 4f, 9f, 12f);
        Event(flowing, AnimationKey.FlowSpeed, 5f, 6f, 12f, 6f, AnimationEasePress.Elastic);
        Event(flowing, AnimationKey.FlowSpeed, 12f, 13f, 0f, 0f);
        Event(flowing, AnimationKey.FlowSpeed, 13f, 13f, 9f, 9f);
        Event(flowing, AnimationKey.Size, 0f, 1f, 1f, 0.8f, AnimationEasePress.Back);
        Event(flowing, AnimationKey.Size, 9f, 9.4f, 0.8f, 0.02f);
        Event(flowing, AnimationKey.Size, 9.6f, 9.6f, 0.8f, 0.8f);

        int k = 0;
        for (float t = 1f; t < 15f; t += 0.25f, k++)
        {
            HitType type = k % 3 == 2 ? HitType.Drag : HitType.Tap;
            HitObject note = bed.AddNote(type, t, line: k % 2, fake: k % 7 == 3);
            if (k % 5 == 1) Event(note, AnimationKey.RelativeY, 0f, 20f, -300f, 100f);
            if (k % 11 == 4) Event(note, AnimationKey.PositionX, 0f, 20f, -200f, 200f);
        }
        bed.AddNote(HitType.Hold, 2f, 5f);
        bed.AddNote(HitType.Hold, 2.5f, 4f);
        bed.AddNote(HitType.Hold, 3f, 3.8f, fake: true);
        bed.AddNote(HitType.Hold, 7.2f, 10.5f);
        bed.AddNote(HitType.Hold, 9.8f, 12.5f, line: 1);
        bed.AddNote(HitType.Hold, 10f, 11f, line: 1, fake: true);
        // Passed and left behind before the rewind, back on screen after it.
        bed.AddNote(HitType.Hold, 8.3f, 8.6f);
        bed.AddNote(HitType.Tap, 9.2f, fake: true);
        bed.AddNote(HitType.Tap, 40f);
        // Far off, but pulled onto the screen by its offset while its line has shrunk to nearly nothing.
        HitObject pulled = bed.AddNote(HitType.Tap, 14.1f, line: 1);
        Event(pulled, AnimationKey.RelativeY, 0f, 20f, -300f, 100f);
        HitObject placed = bed.AddNote(HitType.Tap, 30f, line: 1);
        Event(placed, AnimationKey.PositionY, 0f, 20f, 300f, -300f);
    }

    private static void Event(ChartAnimator target, AnimationKey key, float from, float to, float fromValue, float toValue,
        AnimationEasePress press = AnimationEasePress.Linear)
    {
        if (target.BindCalculator == null)
        {
            target.BindCalculator = new ChartAnimationCalculator(target.calType);
            ChartAnimationManager.Add(target.BindCalculator);
        }
        target.BindCalculator.RegisterAnimation(new AnimationData
        {
            Key = key, From = from, To = to, FromValue = fromValue, ToValue = toValue, Press = press,
            Ease = AnimationEaseType.Out, I1 = 0, FromColor = Color.White, ToColor = Color.White, CustomEaseExpression = "",
        });
    }

    /// <summary>Everything seen or judged of every note.</summary>
    private static string Snapshot(PlayBed bed, float t)
    {
        var s = new StringBuilder(t.ToString("R", CultureInfo.InvariantCulture));
        foreach (HitObject n in bed.Notes)
        {
            s.Append(CultureInfo.InvariantCulture,
                $" | {n.Index}:{n.GameObject.ActiveSelf},{n.LayerCache},{n.Drawer.Enabled},{n.Drawer.Color},{n.Transform.LocalPosition},{n.Transform.LocalScale},{n.DrawnObject.Transform.LocalScale},{n.Status},{n.JudgeLevel},{n.JudgeBias:R}");
            if (n is HoldController h && h.HeadRender != null) s.Append(CultureInfo.InvariantCulture, $",{h.HeadRender.Enabled},{h.HeadRender.Color},{h.ActiveObject.ActiveSelf}");
        }
        return s.ToString();
    }
}
