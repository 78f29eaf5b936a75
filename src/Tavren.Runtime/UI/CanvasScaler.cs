namespace Tavren.Runtime;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> pixels, whatever the window's size.</summary>
    ConstantPixelSize,
    /// <summary>The canvas is the reference resolution, scaled to the window by width, height or a blend.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// Sizes its canvas so that layouts made for the reference resolution fit any window. Scaling with the screen
/// blends the width ratio and the height ratio logarithmically by <see cref="MatchWidthOrHeight"/> (0 follows
/// the width, 1 the height), so a window twice as wide and half as high comes out at scale 1 at a match of 0.5.
/// </summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    public System.Numerics.Vector2 ReferenceResolution { get; set; } = new(1920, 1080);

    public float MatchWidthOrHeight { get; set; }

    /// <summary>Pixels per unit in constant pixel size mode.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public float ComputeScale(int screenWidth, int screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor;
        if (screenWidth <= 0 || screenHeight <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        float byWidth = MathF.Log2(screenWidth / ReferenceResolution.X);
        float byHeight = MathF.Log2(screenHeight / ReferenceResolution.Y);
        float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, byWidth + (byHeight - byWidth) * match);
    }
}
