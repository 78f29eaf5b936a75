using System.Numerics;
using Tavren.Audio;
using Tavren.Runtime;

namespace Tavren.Play;

/// <summary>
/// What the player sees and hears of a judgement: the hit effects from their pools, the hit sounds, the
/// early/late indicator and the combo number's bounce or break. <see cref="HitJudge"/> decides and counts; it
/// calls here once a decision is made, so the judging itself touches no pool, sound or animation.
/// </summary>
public static class HitFeedback
{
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

    /// <summary>Height in the world of the early/late indicator; the play screen sets it from its combo text.</summary>
    public static float EarlyLateBallY;

    /// <summary>Appended to the Exact effects' pool keys when the chart's theme has Exact effects of its own.</summary>
    public static string SkinPostfix = "";

    /// <summary>The combo number's animation ("ComboBreak", "ComboBounce"); the play screen sets it.</summary>
    public static Animator? ComboAni;

    // Pool keys by effect kind and level, built with the postfix so a hit formats no text.
    private static readonly string[,] effectKeys = new string[3, 5];

    static HitFeedback()
    {
        BuildEffectKeys();
        Engine.Resetting += static () => ComboAni = null;
    }

    /// <summary>Takes the combo animation and the indicator's height from the play screen, when there is one.</summary>
    public static void Initialize()
    {
        // A play built without a play screen (tests) keeps what it was given.
        if (GamePlayLoops.Instance is not { } loops) return;
        ComboAni = loops.ComboAni;
        if (loops.Combo != null) EarlyLateBallY = WorldHeightOf(loops.Combo);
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

    /// <summary>
    /// A timing judgement was made: the indicator for anything but an Exact (when the player wants it), then
    /// the hit effect of the note's kind.
    /// </summary>
    public static void Judged(HitObject n, JudgeLevel level, float error)
    {
        if (level != JudgeLevel.Exact && PlaySession.Current.ShowEarlyLate) ShowEarlyLate(level, error);
        ShowJudgeAnimation(n, level, n.Type == HitType.Hold ? HitJudge.JudgeAniType.Hold : HitJudge.JudgeAniType.Sparkle);
    }

    /// <summary>A counted judgement kept the combo running (a bounce) or broke it.</summary>
    public static void Combo(bool held) => ComboAni?.Play(held ? PlayAnimations.ComboBounce : PlayAnimations.ComboBreak);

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
    public static void ShowJudgeAnimation(HitObject n, JudgeLevel level, HitJudge.JudgeAniType kind)
    {
        if (kind is not (HitJudge.JudgeAniType.Hit or HitJudge.JudgeAniType.Hold or HitJudge.JudgeAniType.Sparkle))
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such hit effect");
        if (level is JudgeLevel.Bad or JudgeLevel.Miss) return;
        if (level == JudgeLevel.Perfect && !PlaySession.Current.DiffRealNormalPerfect) level = JudgeLevel.Exact;
        string key = effectKeys[(int)kind, (int)level];
        if (!RecyclableObject.IsRegistered(key)) return;

        Transform? parent = kind == HitJudge.JudgeAniType.Hold ? n.Transform : n.Transform.Parent;
        (GameObject obj, RecyclableObject effect) = RecyclableObject.Request<RecyclableObject>(key, parent);
        float s = kind == HitJudge.JudgeAniType.Hold ? 1f : n.scale;
        float k = kind == HitJudge.JudgeAniType.Hit ? 1.2f : 6f;
        obj.Transform.LocalPosition = kind switch
        {
            HitJudge.JudgeAniType.Hit => new Vector3(-1.94f * n.scale, 0f, 0f),
            HitJudge.JudgeAniType.Hold => Vector3.Zero,
            // On the line, where the note meets it.
            _ => new Vector3(0f, n.y, n.z),
        };
        obj.Transform.LocalRotationZ = 0f;
        obj.Transform.LocalScale = new Vector3(s * k, s * k, s * k);
        if (kind == HitJudge.JudgeAniType.Hold)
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
        if (PlaySession.Current.NoHitSnd) return;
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
        (string? drag, string? hit) = PlaySession.Current.HitSndSet switch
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
