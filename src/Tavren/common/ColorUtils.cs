using Tavren.Runtime;

namespace Tavren.Common;

/// <summary>Colours packed as 0xRRGGBBAA, the form chart files use.</summary>
public static class ColorUtils
{
    /// <summary>Unpacks red from the highest byte down to opacity in the lowest, each byte / 255.</summary>
    public static Color Convert(uint packed) => new(
        ((packed >> 24) & 0xFF) / 255f,
        ((packed >> 16) & 0xFF) / 255f,
        ((packed >> 8) & 0xFF) / 255f,
        (packed & 0xFF) / 255f);

    /// <summary>
    /// Packs a colour; channels outside 0–1 (tweens overshoot) are clamped rather than wrapping into the
    /// neighbouring byte.
    /// </summary>
    public static uint Convert(Color color) =>
        (Channel(color.r) << 24) | (Channel(color.g) << 16) | (Channel(color.b) << 8) | Channel(color.a);

    // Truncated; every byte / 255 still packs back to the same byte, so unpacking and packing is lossless.
    private static uint Channel(float value) => (uint)Math.Clamp(value * 255f, 0f, 255f);
}
