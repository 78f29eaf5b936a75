using System.Numerics;
using Tavren.Audio;
using Tavren.Runtime;

namespace Tavren.Play;

/// <summary>
/// Decides, once a frame, which note each touch hits, how well, and when an unhit note is missed; turns each
/// decision into a level, a signed timing error and one counted judgement for the score (through
/// <see cref="HitResult.Count"/>). What the player sees and hears of it (the hit effect, the hit sound, the
/// early/late indicator, the combo's bounce) is <see cref="HitFeedback"/>'s; live, automatic and headless plays
/// all go through this one judging.
/// </summary>
/// <remarks>
/// Only the window [<see cref="ActiveStart"/>, <see cref="ActiveEnd"/>) of the sorted notes is scanned: its
/// start moves past finished notes and its end stops at the first note more than 0.155 s ahead, so a frame
/// costs what the notes near the current time cost, not what the chart's length does. Two clocks are read:
/// the game time (latency compensated) for timing errors and the window, the raw time for the miss sweep,
/// automatic hits and holds.
/// </remarks>
public static class HitJudge
{
    public enum JudgeAniType
    {
        Hit = 0,
        Hold = 1,
        Sparkle = 2,
    }

    public enum JudgePolicy
    {
        /// <summary>A touch must lie on a note's line to hit it.</summary>
        Default = 0,
        IgnorePosition = 1,
    }

    public const JudgePolicy Policy = JudgePolicy.Default;

    /// <summary>Effect names of the levels from Exact down to Bad.</summary>
    public static string[] LevelNames => HitFeedback.LevelNames;

    /// <summary>Indicator colours: index 0 and 2 Good's green, 1 Perfect's blue, 3 Bad's and Miss's red.</summary>
    public static Color[] EarlyLateColors => HitFeedback.EarlyLateColors;

    public const float EarlyLateBallBaseX = HitFeedback.EarlyLateBallBaseX;
    public const float EarlyLateBallXRange = HitFeedback.EarlyLateBallXRange;

    /// <summary>Effects prepared per pool before a play, so a hit builds nothing.</summary>
    public const int PreparedEffects = HitFeedback.PreparedEffects;

    /// <summary>The windows of the running play, from its modifier snapshot at <see cref="Initialize"/>.</summary>
    public static JudgeWindows Windows { get; private set; } = JudgeWindows.Normal;

    /// <summary>Window half-widths of Exact, Perfect, Good and Bad for the running play.</summary>
    public static IReadOnlyList<float> JudgeAreas => Windows.Areas;

    /// <summary>The judged (real) notes, by start time; simultaneous ones tap, then hold, then drag.</summary>
    public static HitObject[] Objects = [];

    /// <summary>Per entry of <see cref="Objects"/>: its judgement is finished.</summary>
    public static bool[] EndJudge = [];

    public static int ActiveStart;
    public static int ActiveEnd;

    /// <summary>Height in the world of the early/late indicator; the play screen sets it from its combo text.</summary>
    public static float EarlyLateBallY
    {
        get => HitFeedback.EarlyLateBallY;
        set => HitFeedback.EarlyLateBallY = value;
    }

    /// <summary>Appended to the Exact effects' pool keys when the chart's theme has Exact effects of its own.</summary>
    public static string SkinPostfix => HitFeedback.SkinPostfix;

    /// <summary>The combo number's animation ("ComboBreak", "ComboBounce"); the play screen sets it.</summary>
    public static Animator? ComboAni
    {
        get => HitFeedback.ComboAni;
        set => HitFeedback.ComboAni = value;
    }

    private const float Valid = JudgeWindows.Valid;
    private const float AutoHitDelay = 0.001f;
    private const float SameTime = 0.001f;

    private static readonly JudgeStatus MissAnswer = new(false, true, true, false, HitStatus.Missed);
    private static readonly JudgeStatus AutoHoldAnswer = new(false, false, true, false, HitStatus.Wait);
    private static readonly JudgeStatus AutoNoteAnswer = new(false, true, true, false, HitStatus.Completed);

    static HitJudge()
    {
        Engine.Resetting += static () =>
        {
            Objects = [];
            EndJudge = [];
            ActiveStart = ActiveEnd = 0;
        };
    }

    /// <summary>Called by the loader once the notes exist: the windows, the sorted notes and autoplay.</summary>
    public static void Initialize()
    {
        // The same bounds the score's points are shaped by.
        Windows = JudgeWindows.ForPlay();
        HitFeedback.Initialize();

        var real = new List<HitObject>(HitObject.All.Count);
        foreach (HitObject note in HitObject.All)
        {
            if (!note.IsFake) real.Add(note);
        }
        Objects = Sort(real);
        Log.Info("待判定：" + Objects.Length);
        EndJudge = new bool[Objects.Length];
        ActiveStart = ActiveEnd = 0;
        for (int i = 0; i < Objects.Length; i++) Objects[i].JudgeIndex = i;
        if (Mods.Cache[(int)Mods.Mod.AutoPlay])
        {
            foreach (HitObject note in Objects) note.Status = HitStatus.AutoHit;
        }
    }

    /// <summary>
    /// By start time; a run of notes whose starts lie within 0.0001 s of the run's first is ordered tap, hold,
    /// drag, keeping chart order within a kind.
    /// </summary>
    private static HitObject[] Sort(List<HitObject> notes)
    {
        HitObject[] sorted = notes.ToArray();
        Array.Sort(sorted, static (a, b) =>
        {
            int byTime = a.From.CompareTo(b.From);
            return byTime != 0 ? byTime : a.Index.CompareTo(b.Index);
        });
        int start = 0;
        while (start < sorted.Length)
        {
            int end = start + 1;
            while (end < sorted.Length && sorted[end].From - sorted[start].From <= 0.0001f) end++;
            if (end - start > 1)
            {
                Array.Sort(sorted, start, end - start, Comparer<HitObject>.Create(static (a, b) =>
                {
                    int byKind = a.Type.CompareTo(b.Type);
                    return byKind != 0 ? byKind : a.Index.CompareTo(b.Index);
                }));
            }
            start = end;
        }
        return sorted;
    }

    /// <summary>Registers and fills the effect pools; the loader calls it once per play scene.</summary>
    public static void PrepareAnimations() => HitFeedback.PrepareAnimations();

    /// <summary>The window: past the finished notes at its start, up to the first note more than 0.155 s ahead.</summary>
    private static void SearchActiveHitObjects(float t)
    {
        HitObject[] objects = Objects;
        bool[] end = EndJudge;
        while (ActiveStart < objects.Length && end[ActiveStart]) ActiveStart++;
        int i = ActiveStart;
        while (i < objects.Length && objects[i].From - t <= Valid) i++;
        ActiveEnd = i;
    }

    /// <summary>The judgement of one frame, after input capture; nothing unless the play is running.</summary>
    public static void CallJudgeEvents()
    {
        if (HitResult.Instance.Status != ResultStatus.None) return;
        float t = AudioUpdate.Time;
        float r = AudioUpdate.RawTime;
        List<HitInput.InputData> inputs = HitInput.All;
        // Touches keep the moment they went down: the window reaches as far as the latest of them, and a note
        // is missed only when even the earliest came too late for it.
        float tWindow = t, rMiss = r;
        for (int k = 0; k < inputs.Count; k++)
        {
            tWindow = MathF.Max(tWindow, inputs[k].Time);
            if (inputs[k].Status == HitInput.InputStatus.FirstFrame) rMiss = MathF.Min(rMiss, inputs[k].RawTime);
        }
        SearchActiveHitObjects(tWindow);
        HitObject[] objects = Objects;
        bool[] end = EndJudge;

        // Miss sweep.
        for (int i = ActiveStart; i < ActiveEnd; i++)
        {
            HitObject n = objects[i];
            if (n.Status == HitStatus.UnHit && !end[i] && rMiss - n.From > Valid) ProcessJudgeStatus(MissAnswer, null, n, false);
        }

        // Touches: each hits the earliest eligible note; a note within 1 ms of it wins only on a nearer line.
        for (int k = 0; k < inputs.Count; k++)
        {
            HitInput.InputData input = inputs[k];
            HitObject? best = null;
            JudgeStatus bestAnswer = JudgeStatus.None;
            bool bestPending = false;
            float c = float.MaxValue;
            float d = 1e9f;
            HashSet<LineController>? lines = input.Line;
            for (int i = ActiveStart; i < ActiveEnd; i++)
            {
                HitObject n = objects[i];
                if (n.Status != HitStatus.UnHit || end[i] || input.RawTime - n.From > Valid || n.From - input.Time > Valid) continue;
                if (Policy == JudgePolicy.Default && (lines == null || n.Line == null || !lines.Contains(n.Line))) continue;
                JudgeStatus a = n.TryJudge(input);
                float q = n.Line == null ? 0f : Vector2.DistanceSquared(input.DownPosition, n.Line.WorldPosition);
                if (q < c && (n.From <= d || MathF.Abs(n.From - d) <= SameTime))
                {
                    if (a.OccupyInput)
                    {
                        best = n;
                        bestAnswer = a;
                        bestPending = input.IsPending;
                    }
                    d = n.From;
                    c = q;
                }
                if (!a.OccupyInput) ProcessJudgeStatus(a, input, n, false);
            }
            if (best != null)
            {
                bool pending = input.IsPending;
                input.IsPending = bestPending;
                ProcessJudgeStatus(bestAnswer, input, best, false);
                input.IsPending = pending;
            }
        }

        // Holds: held while any finger's due time has not passed.
        bool valid = false;
        for (int k = 0; k < inputs.Count; k++)
        {
            if (inputs[k].DueTime >= r)
            {
                valid = true;
                break;
            }
        }
        for (int i = ActiveStart; i < ActiveEnd; i++)
        {
            HitObject n = objects[i];
            if (n.Status == HitStatus.Wait && !end[i]) ProcessJudgeStatus(n.TryKeep(valid), null, n, false);
        }

        // Automatic hits, just after each note's time.
        for (int i = ActiveStart; i < ActiveEnd; i++)
        {
            HitObject n = objects[i];
            if (n.Status != HitStatus.AutoHit || end[i] || r - n.From < AutoHitDelay) continue;
            ProcessJudgeStatus(n.Type == HitType.Hold ? AutoHoldAnswer : AutoNoteAnswer, null, n, true);
        }

        // Judgements deferred to the note's own time.
        for (int i = ActiveStart; i < ActiveEnd; i++)
        {
            HitObject n = objects[i];
            if (!n.IsPendingJudge || end[i]) continue;
            if (!n.SndPlayed && r - n.From >= AutoHitDelay)
            {
                HitFeedback.PlayHitSnd(n.Type, JudgeLevel.Exact);
                n.SndPlayed = true;
            }
            // An error within Exact's normal bound needs no waiting for the note's time.
            float bias = MathF.Abs(n.PendingBias);
            if (r - n.From >= bias || bias <= JudgeWindows.Exact)
            {
                ProcessJudgeStatus(n.PendingStatus, null, n, false);
                n.IsPendingJudge = false;
            }
        }
    }

    /// <summary>Carries out a note's answer, with the touch that caused it or none.</summary>
    private static void ProcessJudgeStatus(JudgeStatus a, HitInput.InputData? input, HitObject n, bool automatic)
    {
        // A touch is judged at its own moment (see HitInput.InputData.Time); the rest at the frame's.
        float t = input?.Time ?? AudioUpdate.Time;
        HitStatus next = a.NextStatus;
        bool pendingTouch = false;
        if (input != null)
        {
            if (n.IsPendingJudge && MathF.Abs(t - n.From) > MathF.Abs(n.PendingBias)) return;
            if (a.OccupyInput)
            {
                input.Occupied = n;
                if (n.Type == HitType.Hold && n.To > HitInput.LatestDueTime)
                {
                    HitInput.UpdateLatestHold(n);
                    input.DueTime = n.To;
                }
            }
            if (a.PendingInput) input.IsPending = true;
            pendingTouch = input.IsPending;
            if (a.Disconnect && !pendingTouch) Finish(n);
            if (pendingTouch && a.CanJudge)
            {
                // Judged at the note's own time, with the error it had now.
                n.PendingInputData = input;
                n.PendingStatus = a;
                n.PendingBias = t - n.From;
                n.IsPendingJudge = true;
                SetStatus(n, next, input);
                return;
            }
            if (!a.CanJudge)
            {
                Close(a, next, input, n, pendingTouch);
                return;
            }
        }
        else
        {
            if (a.Disconnect) Finish(n);
            if (!a.CanJudge)
            {
                Close(a, next, input, n, pendingTouch);
                return;
            }
        }

        // Timing judgement.
        float e = t - n.From;
        if (n.IsPendingJudge)
        {
            if (MathF.Abs(n.PendingBias) < MathF.Abs(e)) e = n.PendingBias;
            n.IsPendingJudge = false;
        }
        JudgeLevel level;
        float bias;
        if (automatic)
        {
            level = JudgeLevel.Exact;
            bias = 0f;
        }
        else
        {
            level = LevelOf(e);
            bias = e;
        }
        if (n.IsAlwaysPerfect && level > JudgeLevel.Miss)
        {
            level = JudgeLevel.Exact;
            bias = 0f;
        }
        if (level == JudgeLevel.Exact) HitResult.Instance.HP += 1f;
        n.JudgeLevel = level;
        n.JudgeBias = bias;
        HitFeedback.Judged(n, level, e);
        if (n.Type == HitType.Hold) AddJudgeStatus(a.With(level == JudgeLevel.Miss ? HitStatus.Missed : next), n);
        if (level == JudgeLevel.Miss)
        {
            next = HitStatus.Missed;
        }
        else if (!n.SndPlayed)
        {
            HitFeedback.PlayHitSnd(n.Type, level);
            n.SndPlayed = true;
        }
        Close(a, next, input, n, pendingTouch);
    }

    /// <summary>Counts a finished note and moves its status.</summary>
    private static void Close(JudgeStatus a, HitStatus next, HitInput.InputData? input, HitObject n, bool pendingTouch)
    {
        if (next is not (HitStatus.Completed or HitStatus.Missed))
        {
            if (next == HitStatus.Keep) return;
        }
        else if (!pendingTouch)
        {
            if (next == HitStatus.Completed && n.Type == HitType.Hold && n.JudgeLevel != JudgeLevel.Miss)
            {
                // The tail of a hold held to its end is an Exact, whatever its head was.
                JudgeLevel head = n.JudgeLevel;
                n.JudgeLevel = JudgeLevel.Exact;
                AddJudgeStatus(a.With(next), n);
                n.JudgeLevel = head;
            }
            else
            {
                AddJudgeStatus(a.With(next), n);
            }
        }
        SetStatus(n, next, input);
    }

    private static void SetStatus(HitObject n, HitStatus next, HitInput.InputData? input)
    {
        if (next == HitStatus.Keep) return;
        if (input == null || next == HitStatus.AutoHit || !input.IsPending) n.Status = next;
        if (n.Status == HitStatus.AutoHit && input != null) input.DueTime = HitInput.LatestDueTime;
        // A note that has ended is finished even when its answer did not say so (a hold whose head was
        // judged Miss), or the window would never move past it and the play would never end.
        if (n.Status is HitStatus.Completed or HitStatus.Missed) Finish(n);
    }

    /// <summary>
    /// A note a start part-way through the chart passed over (the editor link's jump): it ends Completed and is
    /// counted as the judgement counts an automatic Exact (a hold's head and tail, nothing for a fake note) but
    /// worth no points, and its judgement is finished, so the window moves past it and the play ends.
    /// </summary>
    public static void Skip(HitObject n)
    {
        n.Status = HitStatus.Completed;
        if (n.IsFake) return;
        HitResult result = HitResult.Instance;
        result.CountSkipped();
        if (n.Type == HitType.Hold) result.CountSkipped();
        Finish(n);
    }

    private static void Finish(HitObject n)
    {
        int i = n.JudgeIndex;
        if ((uint)i < (uint)Objects.Length && Objects[i] == n)
        {
            EndJudge[i] = true;
            return;
        }
        for (int k = ActiveStart; k < Objects.Length; k++)
        {
            if (Objects[k] != n) continue;
            EndJudge[k] = true;
            return;
        }
    }

    /// <summary>The level of a timing error under the play's windows, each bound inclusive.</summary>
    public static JudgeLevel LevelOf(float error) => Windows.Level(error);

    /// <summary>Counts one judgement: the score, the combo, and the perfectionism modifiers.</summary>
    private static void AddJudgeStatus(JudgeStatus a, HitObject n)
    {
        if (a.NextStatus == HitStatus.Missed) n.JudgeLevel = JudgeLevel.Miss;
        HitFeedback.Combo(HitResult.Instance.Count(n.JudgeLevel, n.JudgeBias));
        if (Mods.DemandsRetry(n.JudgeLevel)) GamePlayAdapter.Instance?.SoftRetry();
    }

    /// <summary>The hit effect of a level (see <see cref="HitFeedback.ShowJudgeAnimation"/>).</summary>
    public static void ShowJudgeAnimation(HitObject n, JudgeLevel level, JudgeAniType kind) => HitFeedback.ShowJudgeAnimation(n, level, kind);

    /// <summary>The hit sound of a note kind at a level, from the play's sound set; none for Bad and Miss.</summary>
    public static void PlayHitSnd(HitType type, JudgeLevel level) => HitFeedback.PlayHitSnd(type, level);
}
