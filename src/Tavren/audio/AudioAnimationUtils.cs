using Tavren.Runtime;

namespace Tavren.Audio;

/// <summary>
/// Linear music fades, one volume change per fixed step. They are routines: start them on the component
/// that owns the fade (<c>StartCoroutine(AudioAnimationUtils.BGMFadeIn(player))</c>).
/// </summary>
public static class AudioAnimationUtils
{
    /// <summary>Over one second, raises the player from silence to the music volume setting.</summary>
    public static IEnumerator<object?> BGMFadeIn(MusicPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        return FadeIn(player);
    }

    /// <summary>Over <paramref name="duration"/> seconds, lowers the player from the music volume setting to silence.</summary>
    public static IEnumerator<object?> BGMFadeOut(MusicPlayer player, float duration)
    {
        ArgumentNullException.ThrowIfNull(player);
        // A negative (or not-a-number) duration would never reach its end and hold the volume above the setting.
        if (!(duration >= 0f)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "a fade cannot last a negative time");
        return FadeOut(player, duration);
    }

    // The setting is read once, when the fade begins: moving the slider meanwhile does not make it jump.
    private static IEnumerator<object?> FadeIn(MusicPlayer player)
    {
        float target = MusicVolume();
        float t = 0f;
        while (true)
        {
            t += Time.FixedDeltaTime;
            float p = MathF.Min(t, 1f);
            player.Volume = p * target;
            if (p >= 1f) yield break;
            yield return WaitForFixedUpdate.Instance;
        }
    }

    private static IEnumerator<object?> FadeOut(MusicPlayer player, float duration)
    {
        float target = MusicVolume();
        float t = 0f;
        while (true)
        {
            t += Time.FixedDeltaTime;
            // With no duration at all the quotient is infinite: silence at once.
            float p = MathF.Min(t / duration, 1f);
            player.Volume = (1f - p) * target;
            if (p >= 1f) yield break;
            yield return WaitForFixedUpdate.Instance;
        }
    }

    private static float MusicVolume() => KeyValueStore.Default.GetFloat("BGMVolume", 0.5f);
}
