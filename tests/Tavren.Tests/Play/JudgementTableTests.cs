using System.Numerics;
using Tavren.Play;
using Tavren.Scoring;
using Mod = Tavren.Rules.Mods.Mod;

namespace Tavren.Tests.Play;

/// <summary>
/// Scripted fingers against small charts, frame by frame through the real note pass, input capture and
/// judgement: which note each touch takes, at what level, and what the score, combo and accuracy become.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class JudgementTableTests
{
    /// <summary>A note of the chart: kind, start and end (seconds), line, fake and always-perfect flags.</summary>
    public sealed record N(HitType Type, float From, float To = float.NaN, int Line = 0, bool Fake = false, bool AP = false);

    /// <summary>A finger at a time: down, move or up, at a world point.</summary>
    public sealed record F(float Time, int Finger, char Op, Vector2 At = default);

    /// <summary>
    /// Levels: one letter per note (E, P, G, B, M; "-" for a note that is never judged); a hold shows its head's,
    /// or M once its tail was missed.
    /// Counts: Exact, Perfect, Good, Bad, Miss. Score and accuracy are checked when given.
    /// </summary>
    public sealed record Expect(string Levels, int[] Counts, int Combo, int MaxCombo, long? Score = null, float? Accuracy = null, bool Retry = false);

    public sealed record Case(string Name, N[] Chart, F[] Fingers, Expect Expect, Mod[]? Mods = null, int Lines = 1)
    {
        public override string ToString() => Name;
    }

    private static N Tap(float at, int line = 0, bool fake = false, bool ap = false) => new(HitType.Tap, at, at, line, fake, ap);
    private static N Drag(float at, int line = 0) => new(HitType.Drag, at, at, line);
    private static N Hold(float from, float to, int line = 0) => new(HitType.Hold, from, to, line);
    private static F Down(float t, int finger = 1, Vector2? at = null) => new(t, finger, 'd', at ?? PlayBed.OnLine(0));
    private static F Up(float t, int finger = 1) => new(t, finger, 'u');
    private static readonly Vector2 OffEveryLine = new(0f, 3.5f);

    // A tap tapped once at time t with one finger, lifted soon after.
    private static F[] TapAt(float t, int finger = 1, Vector2? at = null) => [Down(t, finger, at), Up(t + 0.05f, finger)];

    private static Expect One(char level, int combo, long? score = null) =>
        new(level.ToString(), Counts(level), combo, combo, score);

    private static int[] Counts(char level) => level switch
    {
        'E' => [1, 0, 0, 0, 0],
        'P' => [0, 1, 0, 0, 0],
        'G' => [0, 0, 1, 0, 0],
        'B' => [0, 0, 0, 1, 0],
        _ => [0, 0, 0, 0, 1],
    };

    public static TheoryData<Case> Cases => new()
    {
        // Levels at the window edges (notes at 0, so the touch time is the error itself); every bound inclusive.
        new("on time", [Tap(0f)], TapAt(0f), One('E', 1, 1_010_000) with { Accuracy = 1f }),
        new("35 ms late", [Tap(0f)], TapAt(0.035f), One('E', 1, 1_010_000)),
        new("35 ms early", [Tap(0f)], TapAt(-0.035f), One('E', 1, 1_010_000)),
        new("70 ms late", [Tap(0f)], TapAt(0.07f), One('P', 1, 750_000)),
        // Points fall along a straight line across each band: 1,270,000 − 7,428,571.4 × 0.05 and 1,200,000 − 6,428,571.4 × 0.1.
        new("50 ms late", [Tap(0f)], TapAt(0.05f), One('P', 1, 898_571)),
        new("100 ms early", [Tap(0f)], TapAt(-0.1f), One('G', 1, 557_142)),
        new("70 ms early", [Tap(0f)], TapAt(-0.07f), One('P', 1)),
        new("140 ms late keeps the combo", [Tap(0f)], TapAt(0.14f), One('G', 1, 300_000) with { Accuracy = 0.5f }),
        new("155 ms late breaks the combo", [Tap(0f)], TapAt(0.155f), One('B', 0, 0) with { Accuracy = 0.1f }),
        new("155 ms early", [Tap(0f)], TapAt(-0.155f), One('B', 0)),
        new("156 ms late is missed first", [Tap(0f)], TapAt(0.156f), One('M', 0, 0) with { Accuracy = 0f }),
        new("156 ms early is out of reach", [Tap(0f)], TapAt(-0.156f), One('M', 0, 0)),
        new("strict: 110 ms early is a Miss", [Tap(0f)], TapAt(-0.11f), One('M', 0), [Mod.StrictJudge]),
        new("strict: 24.5 ms is Exact", [Tap(0f)], TapAt(0.0245f), One('E', 1, 1_010_000), [Mod.StrictJudge]),
        new("strict: 98 ms is still Good", [Tap(0f)], TapAt(0.098f), One('G', 1), [Mod.StrictJudge]),
        new("strict: 100 ms is Bad", [Tap(0f)], TapAt(0.1f), One('B', 0), [Mod.StrictJudge]),

        // The miss sweep.
        new("an unhit tap is missed", [Tap(1f)], [], One('M', 0, 0)),
        new("an unhit hold counts two Misses", [Hold(1f, 2f)], [], new("M", [0, 0, 0, 0, 2], 0, 0, 0)),
        new("an unhit drag is missed", [Drag(1f)], [], One('M', 0)),

        // Holds: keeping and release.
        new("a hold held to its end", [Hold(1f, 2f)], [Down(1f), Up(2.2f)], new("E", [2, 0, 0, 0, 0], 2, 2, 1_010_000)),
        new("a Good head then held", [Hold(1f, 2f)], [Down(1.1f), Up(2.2f)], new("G", [1, 0, 1, 0, 0], 2, 2)),
        new("released 1 s early", [Hold(1f, 3f)], [Down(1.1f), Up(2f)], new("M", [0, 0, 1, 0, 1], 0, 1)),
        new("released 0.29 s before the end", [Hold(1f, 3f)], [Down(1f), Up(2.71f)], new("E", [2, 0, 0, 0, 0], 2, 2)),
        // Let go with more than 0.3 s to go, the hold has 0.05 s of grace; once 0.3 s or less remain it completes.
        new("released 0.34 s before the end", [Hold(1f, 3f)], [Down(1f), Up(2.66f)], new("E", [2, 0, 0, 0, 0], 2, 2)),
        new("released 0.4 s before the end", [Hold(1f, 3f)], [Down(1f), Up(2.6f)], new("M", [1, 0, 0, 0, 1], 0, 1)),
        new("held again within 0.05 s", [Hold(1f, 3f)],
            [Down(1f), Up(2f), Down(2.03f, 2, OffEveryLine), Up(3.2f, 2)], new("E", [2, 0, 0, 0, 0], 2, 2)),
        new("held again after 0.05 s", [Hold(1f, 3f)],
            [Down(1f), Up(2f), Down(2.1f, 2, OffEveryLine), Up(3.2f, 2)], new("M", [1, 0, 0, 0, 1], 0, 1)),
        new("strict: a hold touched 0.12 s early misses head and tail, and ends", [Hold(1f, 2f)], [Down(0.88f), Up(2.2f)],
            new("M", [0, 0, 0, 0, 2], 0, 0, 0), [Mod.StrictJudge]),
        new("a second finger that landed with the hold keeps it", [Tap(1f), Hold(1f, 3f)],
            [Down(1f, 1, PlayBed.OnLine(0, -2f)), Down(1f, 2, PlayBed.OnLine(0, 2f)), Up(1.5f, 2), Up(3.2f, 1)],
            new("EE", [3, 0, 0, 0, 0], 3, 3)),
        new("a finger down 0.2 s before the hold does not keep it", [Hold(1f, 3f)],
            [Down(0.8f, 1, OffEveryLine), Down(1f, 2), Up(1.5f, 2), Up(3.2f, 1)], new("M", [1, 0, 0, 0, 1], 0, 1)),

        // Drags: caught by any finger on their line, judged Exact at their time.
        new("a drag under a finger already down", [Drag(1f)], [Down(0.5f), Up(1.2f)], One('E', 1, 1_010_000)),
        new("a drag caught 0.1 s early", [Drag(1f)], [Down(0.9f), Up(0.95f)], One('E', 1, 1_010_000)),
        new("a tap under a finger already down is not hit", [Tap(1f)], [Down(0.5f), Up(1.2f)], One('M', 0)),

        // Which note a touch takes.
        new("a touch off every line hits nothing", [Tap(1f)], TapAt(1f, 1, OffEveryLine), One('M', 0)),
        new("0.5 ms apart: the note on the nearer line", [Tap(1f, 0), Tap(1.0005f, 1)], TapAt(1f, 1, PlayBed.OnLine(1, 0f, -0.1f)),
            new("ME", [1, 0, 0, 0, 1], 0, 1), Lines: 2),
        new("5 ms apart: the earlier note", [Tap(1f, 0), Tap(1.005f, 1)], TapAt(1f, 1, PlayBed.OnLine(1, 0f, -0.1f)),
            new("EM", [1, 0, 0, 0, 1], 0, 1), Lines: 2),
        new("two fingers on a chord", [Tap(1f), Tap(1f)],
            [Down(1f, 1, PlayBed.OnLine(0, -2f)), Down(1f, 2, PlayBed.OnLine(0, 2f)), Up(1.1f, 1), Up(1.1f, 2)],
            new("EE", [2, 0, 0, 0, 0], 2, 2, 1_010_000)),
        new("one finger takes one tap of a chord", [Tap(1f), Tap(1f)], TapAt(1f), new("EM", [1, 0, 0, 0, 1], 0, 1)),
        new("a drag caught early defers the next line's tap", [Drag(1f, 0), Tap(1.0005f, 1)], TapAt(0.95f, 1, PlayBed.OnLine(1)),
            new("EP", [1, 1, 0, 0, 0], 2, 2), Lines: 2),

        // Always-perfect and fake notes.
        new("always-perfect hit 0.12 s late", [Tap(1f, ap: true)], TapAt(1.12f), One('E', 1, 1_010_000)),
        new("always-perfect missed", [Tap(1f, ap: true)], [], One('M', 0)),
        new("fake notes are never judged", [Tap(1f, fake: true), Tap(1.5f)], [.. TapAt(1f), .. TapAt(1.5f)],
            new("-E", [1, 0, 0, 0, 0], 1, 1, 1_010_000)),

        // Score, combo and accuracy over several notes.
        new("Exact, Exact, Miss", [Tap(1f), Tap(1.5f), Tap(2f)], [.. TapAt(1f), .. TapAt(1.5f)],
            new("EEM", [2, 0, 0, 0, 1], 0, 2, 673_333, 0.6666f)),
        new("Exact, Exact, Good", [Tap(1f), Tap(1.5f), Tap(2f)], [.. TapAt(1f), .. TapAt(1.5f), .. TapAt(2.12f)],
            new("EEG", [2, 0, 1, 0, 0], 3, 3, null, 0.8333f)),

        // Modifiers.
        new("autoplay counts only Exact", [Tap(1f), Hold(1.5f, 2.5f), Drag(3f)], [],
            new("EEE", [4, 0, 0, 0, 0], 4, 4, 1_010_000, 1f), [Mod.AutoPlay]),
        new("autoplay ignores fingers", [Tap(1f)], TapAt(0.9f), One('E', 1, 1_010_000), [Mod.AutoPlay]),
        new("perfectionism II and III: a Good retries once", [Tap(1f), Tap(1.5f)], [.. TapAt(1.1f), .. TapAt(1.6f)],
            new("GG", [0, 0, 2, 0, 0], 2, 2, Retry: true), [Mod.PerfectionismII, Mod.PerfectionismIII]),
        new("perfectionism III: an Exact does not retry", [Tap(1f)], TapAt(1f), One('E', 1), [Mod.PerfectionismIII]),
        new("perfectionism I: a Good does not retry", [Tap(1f)], TapAt(1.1f), One('G', 1), [Mod.PerfectionismI]),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Judgement(Case c)
    {
        using var bed = new PlayBed(c.Lines);
        foreach (N n in c.Chart) bed.AddNote(n.Type, n.From, n.To, n.Line, n.Fake, n.AP);
        bed.Start(c.Mods ?? []);

        float end = 0f;
        foreach (N n in c.Chart) end = MathF.Max(end, float.IsNaN(n.To) ? n.From : n.To);
        foreach (F f in c.Fingers) end = MathF.Max(end, f.Time);
        end += 0.5f;

        // Regular frames, plus one at every finger's time so timing errors are exact.
        var times = new SortedSet<float>();
        for (float t = -0.4f; t <= end; t += 1f / 64f) times.Add(t);
        foreach (F f in c.Fingers) times.Add(f.Time);
        foreach (float t in times)
        {
            foreach (F f in c.Fingers)
            {
                if (f.Time != t) continue;
                if (f.Op == 'd') bed.Down(f.Finger, f.At);
                else if (f.Op == 'u') bed.Up(f.Finger);
                else bed.Move(f.Finger, f.At);
            }
            bed.Frame(t);
        }

        HitResult result = PlayBed.Result;
        string levels = string.Concat(bed.Notes.Select(n => n.IsFake ? "-" : Letter(n)));
        Assert.Equal(c.Expect.Levels, levels);
        JudgeResultStatistic s = result.Statistic;
        Assert.Equal(c.Expect.Counts, new[] { s.Exact, s.Perfect, s.Good, s.Bad, s.Miss });
        Assert.Equal(c.Expect.Counts.Sum(), result.Hit);
        Assert.Equal(c.Expect.Combo, result.Combo);
        Assert.Equal(c.Expect.MaxCombo, result.MaxCombo);
        if (c.Expect.Score is long score) Assert.Equal(score, result.Score);
        if (c.Expect.Accuracy is float accuracy) Assert.Equal(accuracy, result.Accuracy);
        Assert.Equal(c.Expect.Retry, GamePlayAdapter.Retrying);

        // Every real note has ended and judgement's window has run past the last of them.
        Assert.All(bed.Notes.Where(n => !n.IsFake), n => Assert.True(n.Status is HitStatus.Completed or HitStatus.Missed, n.ToString()));
        Assert.Equal(HitJudge.Objects.Length, HitJudge.ActiveStart);
        // Exact judgements of automatic and caught notes carry no timing error.
        Assert.All(bed.Notes.Where(n => n.Type == HitType.Drag || n.IsAlwaysPerfect), n => Assert.True(n.JudgeLevel != JudgeLevel.Exact || n.JudgeBias == 0f));
    }

    private static string Letter(HitObject n) => n.JudgeLevel switch
    {
        JudgeLevel.Exact => "E",
        JudgeLevel.Perfect => "P",
        JudgeLevel.Good => "G",
        JudgeLevel.Bad => "B",
        _ => "M",
    };
}
