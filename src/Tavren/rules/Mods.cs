using Tavren.Runtime;

namespace Tavren.Rules;

/// <summary>
/// The play modifiers. <see cref="Data"/> is what the player has switched on; it lives for the process and
/// is never stored, so every start of the game begins with all of them off. <see cref="Cache"/> is the copy
/// a play runs on, taken once at chart load: switching a modifier mid-play must not change how the running
/// play behaves, only what its result may do (recording and display read <see cref="Data"/>).
/// </summary>
public static class Mods
{
    static Mods()
    {
        Engine.Resetting += Reset;
    }

    /// <summary>The modifiers. The values index <see cref="Cache"/> and order the result icons; keep them.</summary>
    public enum Mod
    {
        AutoPlay = 0,
        Vertical = 1,
        NoDead = 2,
        Mirror = 3,
        PerfectionismI = 4,
        PerfectionismII = 5,
        PerfectionismIII = 6,
        Invisible = 7,
        Dance = 8,
        Bed = 9,
        Rotate = 10,
        StrictJudge = 11,
        DiffExactPerfect = 12,
    }

    /// <summary>Number of modifiers, and the length of <see cref="Cache"/>.</summary>
    public const int Count = 13;

    /// <summary>The switchable state, every modifier present, in value order.</summary>
    public static readonly Dictionary<Mod, bool> Data = CreateData();

    /// <summary>
    /// The running play's snapshot, indexed by <see cref="Mod"/> value. Everything that runs per frame or per
    /// judgement reads this. A play may force an effect for its own remainder by writing here; that leaves
    /// <see cref="Data"/>, and so recording and the panel, alone. Before the first chart load it reads all off.
    /// </summary>
    public static readonly bool[] Cache = new bool[Count];

    private static Dictionary<Mod, bool> CreateData()
    {
        var data = new Dictionary<Mod, bool>(Count);
        for (int i = 0; i < Count; i++) data[(Mod)i] = false;
        return data;
    }

    /// <summary>Copy <see cref="Data"/> into <see cref="Cache"/>; the chart loader calls it once per play.</summary>
    public static void SetCache()
    {
        for (int i = 0; i < Count; i++) Cache[i] = Data[(Mod)i];
    }

    /// <summary>
    /// Whether the result may go into the player file: not when the game played itself, nor when the chart
    /// was rewritten into drags, nor when the notes wobbled.
    /// </summary>
    public static bool CanRecord() => !Data[Mod.Bed] && !Data[Mod.Dance] && !Data[Mod.AutoPlay];

    /// <summary>Whether the result screen may show the play's score. A wobbling play still shows it.</summary>
    public static bool CanDisplayResult() => !Data[Mod.Bed] && !Data[Mod.AutoPlay];

    /// <summary>Whether any modifier is switched on (the panel's opener shows it).</summary>
    public static bool AnyOn()
    {
        for (int i = 0; i < Count; i++)
            if (Data[(Mod)i]) return true;
        return false;
    }

    /// <summary>
    /// Whether a judgement of this level ends the attempt under the running play's perfectionism modifiers:
    /// III refuses anything below Exact, II anything below Perfect, I a Bad or a Miss.
    /// </summary>
    public static bool DemandsRetry(JudgeLevel level) =>
        (Cache[(int)Mod.PerfectionismIII] && level <= JudgeLevel.Perfect)
        || (Cache[(int)Mod.PerfectionismII] && level <= JudgeLevel.Good)
        || (Cache[(int)Mod.PerfectionismI] && level <= JudgeLevel.Bad);

    /// <summary>
    /// Whether the result screen gives this modifier an icon of its own. The two lower perfectionism levels
    /// and the separate Exact effect are placed by the result screen itself.
    /// </summary>
    public static bool HasResultIcon(Mod mod) =>
        mod is not (Mod.PerfectionismI or Mod.PerfectionismII or Mod.DiffExactPerfect);

    /// <summary>Back to the state of a fresh process: everything off, in both maps. The engine's start calls it
    /// (once in the game, at the start of every test bed); nothing else in the game does, since the modifiers
    /// survive every play and scene change.</summary>
    public static void Reset()
    {
        for (int i = 0; i < Count; i++)
        {
            Data[(Mod)i] = false;
            Cache[i] = false;
        }
    }
}
