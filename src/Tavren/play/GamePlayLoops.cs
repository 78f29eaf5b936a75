using Tavren.Audio;
using Tavren.Runtime;

namespace Tavren.Play;

/// <summary>The play loop. For now it holds the fades of the play music.</summary>
public partial class GamePlayLoops
{
    /// <summary>Progress of the fail fade, 0 … 1: lines and notes fade by 1 − this once the play has failed.</summary>
    public static float DeadAniPro;

    /// <summary>Whether the pause screen is shown; judgement does not run while it is.</summary>
    public static bool PauseScreenShown;

    /// <summary>Over one second, raises the play music from silence to the music volume setting (a routine).</summary>
    public static IEnumerator<object?> BGMFadeIn() =>
        AudioUpdate.Audio is { } music ? AudioAnimationUtils.BGMFadeIn(music) : Nothing();

    /// <summary>Over <paramref name="duration"/> seconds, lowers the play music to silence (a routine).</summary>
    public static IEnumerator<object?> BGMFadeOut(float duration) =>
        AudioUpdate.Audio is { } music ? AudioAnimationUtils.BGMFadeOut(music, duration) : Nothing();

    private static IEnumerator<object?> Nothing()
    {
        yield break;
    }
}
