using System.Numerics;
using Tavren.Audio;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scoring;

namespace Tavren.Play;

/// <summary>
/// Decides, once a frame, which note each touch hits, how well, and when an unhit note is missed; turns each
/// decision into a level, a signed timing error, a hit sound, a hit effect, an optional early/late
/// indicator and one counted judgement for the score.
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
    public static readonly string[] LevelNames = { "Perfect+", "Perfect", "Good", "Bad" };

    /// <summary>Indicator colours: index 0 and 2 Good's green, 1 Perfect's blue, 3 Bad's and Miss's red.</summary>
    public static readonly Color[] EarlyLateColors =
    {
        Rgb(0x85FFBD), Rgb(0x8EC5FC), Rgb(0x85FFBD), Rgb(0xFF5339),
    };

    public const float EarlyLateBallBaseX = 1.0f;
    public const float EarlyLateBallXRange = 2.0f;

    /// <summary>Effects prepared per pool before a play, so a hit builds nothing.</summary>
    public const int PreparedEffects = 30;

    /// <summary>Window half-widths of Exact, Perfect, Good and Bad for the running play.</summary>
    public static readonly float[] JudgeAreas = { JudgeWindows.Exact, JudgeWindows.Perfect, JudgeWindows.Good, JudgeWindows.Bad };

    /// <summary>The judged (real) notes, by start time; simultaneous ones tap, then hold, then drag.</summary>
    public static HitObject[] Objects = [];

    /// <summary>Per entry of <see cref="Objects"/>: its judgement is finished.</summary>
    public static bool[] EndJudge = [];

    public static int ActiveStart;
    public static int ActiveEnd;

    /// <summary>Height in the world of the early/late indicator; the play screen sets it from its combo text.</summary>
    public static float EarlyLateBallY;

    /// <summary>Appended to the Exact effects' pool keys when the chart's theme has Exact effects of its own.</summary>
    public static string SkinPostfix = "";

    /// <summary>The combo number's animation ("ComboBreak", "ComboBounce"); the play screen sets it.</summary>
    public static Animator? ComboAni;

    private const float Valid = JudgeWindows.Valid;
    private const float AutoHitDelay = 0.001f;
    private const float SameTime = 0.001f;

    // Pool keys by effect kind and level, built with the postfix so a hit formats no text.
    private static readonly string[,] effectKeys = new string[3, 5];

    private static readonly JudgeStatus MissAnswer = new(false, true, true, false, HitStatus.Missed);
    private static readonly JudgeStatus AutoHoldAnswer = new(false, false, true, false, HitStatus.Wait);
    private static readonly JudgeStatus AutoNoteAnswer = new(false, true, true, false, HitStatus.Completed);

    static HitJudge()
    {
        BuildEffectKeys();
        Engine.Resetting += static () =>
        {
            Objects = [];
            EndJudge = [];
            ActiveStart = ActiveEnd = 0;
            ComboAni = null;
        };
    }

    /// <summary>Called by the loader once the notes exist: the windows, the sorted notes and autoplay.</summary>
    public static void Initialize()
    {
        // The same bounds the score's points are shaped by.
        JudgeWindows windows = JudgeWindows.ForPlay();
        JudgeAreas[0] = windows.ExactArea;
        JudgeAreas[1] = windows.PerfectArea;
        JudgeAreas[2] = windows.GoodArea;
        JudgeAreas[3] = windows.BadArea;
        // From the play screen's combo; a play built without one (tests) keeps what it was given.
        if (GamePlayLoops.Instance is { } loops)
        {
            ComboAni = loops.ComboAni;
            if (loops.Combo != null) EarlyLateBallY = WorldHeightOf(loops.Combo);
        }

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
    public static void PrepareAnimations()
    {
        RecyclableObject.Register("EmptyHit", "EmptyHit");
        RecyclableObject.Register("EarlyLateBall", "EarlyLateBall");
        for (int i = 0; i < LevelNames.Length; i++)
        {
            RecyclableObject.Register("JudgeAni" + (3 * i + 1), LevelNames[i] + "_Hold");
            RecyclableObject.Register("JudgeAni" + (3 * i + 2), LevelNames[i] + "Sparkle");
        }
        int theme = (int)(BeatmapLoader.Playing?.UITheme ?? 0);
        string skin = "_Skin" + theme;
        if (Templates.Has(LevelNames[0] + "_Hold" + skin))
        {
            SkinPostfix = skin;
            RecyclableObject.Register("JudgeAni1" + skin, LevelNames[0] + "_Hold" + skin);
            RecyclableObject.Register("JudgeAni2" + skin, LevelNames[0] + "Sparkle" + skin);
        }
        else
        {
            SkinPostfix = "";
        }
        BuildEffectKeys();
        Log.Info("已准备击打动画资源池。");
        RecyclableObject.Prepare("EarlyLateBall", PreparedEffects);
        for (int i = 0; i < LevelNames.Length; i++)
        {
            RecyclableObject.Prepare("JudgeAni" + (3 * i + 1), PreparedEffects);
            RecyclableObject.Prepare("JudgeAni" + (3 * i + 2), PreparedEffects);
        }
    }

    private static void BuildEffectKeys()
    {
        for (int kind = 0; kind < 3; kind++)
        {
            for (int level = 0; level < 5; level++)
            {
                int number = kind - 3 * level + 12;
                string key = "JudgeAni" + number;
                if (level == (int)JudgeLevel.Exact) key += SkinPostfix;
                effectKeys[kind, level] = key;
            }
        }
    }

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
                PlayHitSnd(n.Type, JudgeLevel.Exact);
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
        else if (GameSettings.ShowEarlyLate) ShowEarlyLate(level, e);
        n.JudgeLevel = level;
        n.JudgeBias = bias;
        ShowJudgeAnimation(n, level, n.Type == HitType.Hold ? JudgeAniType.Hold : JudgeAniType.Sparkle);
        if (n.Type == HitType.Hold) AddJudgeStatus(a.With(level == JudgeLevel.Miss ? HitStatus.Missed : next), n);
        if (level == JudgeLevel.Miss)
        {
            next = HitStatus.Missed;
        }
        else if (!n.SndPlayed)
        {
            PlayHitSnd(n.Type, level);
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
    public static JudgeLevel LevelOf(float error)
    {
        float x = MathF.Abs(error);
        if (x <= JudgeAreas[0]) return JudgeLevel.Exact;
        if (x <= JudgeAreas[1]) return JudgeLevel.Perfect;
        if (x <= JudgeAreas[2]) return JudgeLevel.Good;
        if (x <= JudgeAreas[3]) return JudgeLevel.Bad;
        return JudgeLevel.Miss;
    }

    /// <summary>Counts one judgement: the score, the combo, and the perfectionism modifiers.</summary>
    private static void AddJudgeStatus(JudgeStatus a, HitObject n)
    {
        if (a.NextStatus == HitStatus.Missed) n.JudgeLevel = JudgeLevel.Miss;
        HitResult result = HitResult.Instance;
        result.Hit += 1;
        result.AddJudge(n.JudgeLevel, n.JudgeBias);
        if (n.JudgeLevel < JudgeLevel.Good)
        {
            ComboAni?.Play("ComboBreak");
            result.HP = result.HP;
            result.Combo = 0;
        }
        else
        {
            ComboAni?.Play("ComboBounce");
            result.Combo += 1;
        }
        if (Mods.DemandsRetry(n.JudgeLevel)) GamePlayAdapter.Instance?.SoftRetry();
    }

    /// <summary>The world height of a text's centre: the combo number's row.</summary>
    private static float WorldHeightOf(Text text)
    {
        RectTransform? rt = text.RectTransform;
        if (rt == null) return EarlyLateBallY;
        // The play screen may not have been laid out yet when a play is loaded in its scene's first frames.
        Canvas.ForceUpdateCanvases();
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        // An overlay canvas lies in screen pixels; the camera turns that into the world the indicator lives in.
        var centre = new Vector2((c[0].X + c[2].X) / 2f, (c[0].Y + c[2].Y) / 2f);
        Camera? camera = Camera.Main;
        return camera != null ? camera.ScreenToWorldPoint(centre).Y : centre.Y;
    }

    private static void ShowEarlyLate(JudgeLevel level, float e)
    {
        if (!RecyclableObject.IsRegistered("EarlyLateBall")) return;
        (GameObject ball, SpriteRenderer render) = RecyclableObject.Request<SpriteRenderer>("EarlyLateBall", null);
        render.Color = EarlyLateColors[Math.Min(4 - (int)level, 3)];
        float x = EarlyLateBallBaseX + EarlyLateBallXRange * MathF.Min((MathF.Abs(e) - JudgeWindows.Exact) / 0.12f, 1f);
        if (e < 0f) x = -x;
        if (Mods.Cache[(int)Mods.Mod.Mirror]) x = -x;
        Vector3 p = ball.Transform.LocalPosition;
        ball.Transform.LocalPosition = new Vector3(x, EarlyLateBallY, p.Z);
        ball.SetActive(true);
    }

    /// <summary>
    /// The hit effect of a level: none for Bad or Miss; a Perfect shows Exact's unless the play tells them
    /// apart. A hold's effect stays on the hold while it is held; the others burst on the line at the note.
    /// </summary>
    public static void ShowJudgeAnimation(HitObject n, JudgeLevel level, JudgeAniType kind)
    {
        if (kind is not (JudgeAniType.Hit or JudgeAniType.Hold or JudgeAniType.Sparkle))
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such hit effect");
        if (level is JudgeLevel.Bad or JudgeLevel.Miss) return;
        if (level == JudgeLevel.Perfect && !GameSettings.DiffRealNormalPerfect) level = JudgeLevel.Exact;
        string key = effectKeys[(int)kind, (int)level];
        if (!RecyclableObject.IsRegistered(key)) return;

        Transform? parent = kind == JudgeAniType.Hold ? n.Transform : n.Transform.Parent;
        (GameObject obj, RecyclableObject effect) = RecyclableObject.Request<RecyclableObject>(key, parent);
        float s = kind == JudgeAniType.Hold ? 1f : n.scale;
        float k = kind == JudgeAniType.Hit ? 1.2f : 6f;
        obj.Transform.LocalPosition = kind switch
        {
            JudgeAniType.Hit => new Vector3(-1.94f * n.scale, 0f, 0f),
            JudgeAniType.Hold => Vector3.Zero,
            // On the line, where the note meets it.
            _ => new Vector3(0f, n.y, n.z),
        };
        obj.Transform.LocalRotationZ = 0f;
        obj.Transform.LocalScale = new Vector3(s * k, s * k, s * k);
        if (kind == JudgeAniType.Hold)
        {
            n.BindEffect = effect;
            n.BindEffectEmitter = obj.GetComponentInChildren<ParticleEmitter>(includeInactive: true);
            effect.RecycleTimeOut = -1f;
            obj.SetActive(true);
            if (n.BindEffectEmitter != null) n.BindEffectEmitter.Emitting = true;
            return;
        }
        obj.SetActive(true);
    }

    /// <summary>The hit sound of a note kind at a level, from the play's sound set; none for Bad and Miss.</summary>
    public static void PlayHitSnd(HitType type, JudgeLevel level)
    {
        if (GameSettings.NoHitSnd) return;
        float volume;
        switch (level)
        {
            case JudgeLevel.Good:
                volume = 0.75f;
                break;
            case JudgeLevel.Perfect:
            case JudgeLevel.Exact:
                volume = 1f;
                break;
            default:
                return;
        }
        (string? drag, string? hit) = GameSettings.HitSndSet switch
        {
            0 => ("drag", "hit"),
            1 => ("drag_hard", "hit_another"),
            2 => ("drag_hard", "old_hit"),
            _ => ((string?)null, (string?)null),
        };
        if (drag == null || hit == null) return;
        // A drag clicks; a tap or hold strikes with the click layered under it.
        if (type != HitType.Drag) SndPlayer.Play(hit, SndPlayer.SndPlayerVolumePreset.Sound, volume);
        SndPlayer.Play(drag, SndPlayer.SndPlayerVolumePreset.Sound, volume);
    }

    private static Color Rgb(int rgb) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
}
