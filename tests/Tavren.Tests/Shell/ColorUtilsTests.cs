using Tavren.Runtime;
using Tavren.Shell;

namespace Tavren.Tests.Shell;

public class ColorUtilsTests
{
    [Fact]
    public void OpaqueRedConvertsBothWays()
    {
        Assert.Equal(new Color(1f, 0f, 0f, 1f), ColorUtils.Convert(0xFF0000FFu));
        Assert.Equal(0xFF0000FFu, ColorUtils.Convert(new Color(1f, 0f, 0f, 1f)));
    }

    [Theory]
    [InlineData(1.2f, 0f, 0f, 0f, 0xFF000000u)]      // overshoot clamps instead of spilling into the next byte
    [InlineData(-0.5f, 1f, 0f, 1f, 0x00FF00FFu)]     // negative clamps to 0
    [InlineData(0.5f, 0.25f, 0.999f, 0f, 0x7F3FFE00u)] // 127.5, 63.75, 254.745 truncate
    public void PackingClampsAndTruncatesEachChannel(float r, float g, float b, float a, uint expected) =>
        Assert.Equal(expected, ColorUtils.Convert(new Color(r, g, b, a)));

    [Theory]
    [InlineData(0x00000000u)]
    [InlineData(0xFFFFFFFFu)]
    [InlineData(0x12345678u)]
    [InlineData(0x80FF017Fu)]
    public void UnpackingThenPackingIsLossless(uint packed) =>
        Assert.Equal(packed, ColorUtils.Convert(ColorUtils.Convert(packed)));

    [Fact]
    public void EveryByteSurvivesTheRoundTrip()
    {
        // Truncating byte / 255 × 255 in float must not land one below; checked on every byte value.
        for (uint v = 0; v <= 255; v++)
        {
            uint packed = v << 24 | v << 16 | v << 8 | v;
            Assert.Equal(packed, ColorUtils.Convert(ColorUtils.Convert(packed)));
        }
    }
}
