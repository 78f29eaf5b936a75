using System.Numerics;
using Tavren.Shell;

namespace Tavren.Tests.Shell;

public class ImageExtensionTests
{
    [Theory]
    [InlineData(1920f, 1080f, 1920f, 1080f, 1920f, 1080f)] // same shape: unchanged
    [InlineData(1000f, 1000f, 1920f, 1080f, 1920f, 1920f)] // square: width fills, height overflows
    [InlineData(4000f, 1000f, 1920f, 1080f, 4320f, 1080f)] // wide: a = 480 < 1080, so height fills, 1080/480 × 1920
    [InlineData(960f, 540f, 1920f, 1080f, 1920f, 1080f)]   // small picture of the box's shape scales up
    public void PictureCoversTheBoxKeepingItsRatio(float w, float h, float W, float H, float expectedW, float expectedH) =>
        Assert.Equal(new Vector2(expectedW, expectedH), ImageExtension.SetNativeSizeWithOriginRatio(new Vector2(w, h), W, H));

    [Theory]
    [InlineData(1920f, 1080f, 1f, 1f, 1080f, 1080f)]    // square out of a wide texture: full height
    [InlineData(1000f, 2000f, 16f, 9f, 1000f, 562.5f)]  // wide out of a tall texture: full width
    [InlineData(1920f, 1080f, 16f, 9f, 1920f, 1080f)]   // same ratio: the whole texture
    public void LargestRectangleOfTheRatioInsideTheTexture(float tw, float th, float W, float H, float expectedW, float expectedH)
    {
        Vector2 size = ImageExtension.GetNativeSizeWithOriginRatio(new Vector2(tw, th), W, H);
        Assert.Equal(expectedW, size.X, 1e-3f);
        Assert.Equal(expectedH, size.Y, 1e-3f);
    }
}
