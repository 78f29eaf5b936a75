using System.Numerics;

namespace Tavren.Shell;

/// <summary>
/// Fitting pictures to boxes without distorting them. These work on sizes; the overloads on UI images
/// and textures wrap them once those types exist, passing the picture's or texture's pixel size.
/// </summary>
public static class ImageExtension
{
    /// <summary>
    /// The size that gives a picture of <paramref name="pictureSize"/> its own aspect ratio while covering
    /// a <paramref name="W"/> × <paramref name="H"/> box: full width when that is tall enough, else full
    /// height. The overflow is cropped by the box, as a background should be.
    /// </summary>
    public static Vector2 SetNativeSizeWithOriginRatio(Vector2 pictureSize, float W, float H)
    {
        // Height of the picture once scaled to the box's width.
        float a = pictureSize.Y * W / pictureSize.X;
        return a >= H ? new Vector2(W, a) : new Vector2(H / a * W, H);
    }

    /// <summary>
    /// The largest rectangle of the <paramref name="W"/> : <paramref name="H"/> ratio that fits inside a
    /// texture of <paramref name="textureSize"/>: the region to show when cropping it to that ratio.
    /// </summary>
    public static Vector2 GetNativeSizeWithOriginRatio(Vector2 textureSize, float W, float H)
    {
        float r = W / H;
        return textureSize.X / textureSize.Y > r
            ? new Vector2(r * textureSize.Y, textureSize.Y)
            : new Vector2(textureSize.X, textureSize.X / r);
    }
}
