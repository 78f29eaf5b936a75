using Tavren.Runtime;
using Tavren.Shell;

namespace Tavren.Tests.Shell;

// Emulation and screen metrics are process-wide; each test puts them back as it found them.
public sealed class PlatformUtilTests : IDisposable
{
    private readonly (int W, int H, float Dpi) savedScreen = (Screen.Width, Screen.Height, Screen.Dpi);

    public void Dispose()
    {
        PlatformUtil.ResetForTests(Environment.GetEnvironmentVariable("TAVREN_DEVICE"));
        (Screen.Width, Screen.Height, Screen.Dpi) = savedScreen;
    }

    [Theory]
    [InlineData(null, DeviceType.PC)]
    [InlineData("pc", DeviceType.PC)]
    [InlineData("tablet", DeviceType.PC)]  // unknown values fall back to the desktop
    [InlineData("phone", DeviceType.Phone)]
    [InlineData("PHONE", DeviceType.Phone)]
    [InlineData("pad", DeviceType.Pad)]
    [InlineData("Pad", DeviceType.Pad)]
    public void EmulationPicksTheDeviceType(string? env, DeviceType expected)
    {
        PlatformUtil.ResetForTests(env);

        Assert.Equal(expected, PlatformUtil.CurrentDeviceType());
        Assert.Equal(expected != DeviceType.PC, PlatformUtil.IsMobile);
        Assert.Equal(expected == DeviceType.PC, PlatformUtil.IsPC);
        Assert.False(PlatformUtil.IsAndroid);
        Assert.False(PlatformUtil.IsIOS);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("phone")]
    [InlineData("pad")]
    public void EmulatedKindOutranksTheMonitor(string? env)
    {
        // A 13.3-inch laptop panel and an undetectable density both measure as a tablet screen.
        foreach ((int w, int h, float dpi) in new[] { (2560, 1600, 227f), (1920, 1080, 0f) })
        {
            (Screen.Width, Screen.Height, Screen.Dpi) = (w, h, dpi);
            PlatformUtil.ResetForTests(env);
            Assert.Equal(env != "phone", PlatformUtil.IsPadDevice);
            Assert.Equal(env == null ? DeviceType.PC : env == "pad" ? DeviceType.Pad : DeviceType.Phone,
                PlatformUtil.CurrentDeviceType());
        }
    }

    [Theory]
    [InlineData(2560, 1600, 288f, true)]   // 10.5-inch tablet
    [InlineData(1080, 2400, 400f, false)]  // 6.6-inch phone
    [InlineData(1400, 0, 200f, true)]      // exactly 7 inches is a tablet
    [InlineData(1080, 2400, 0f, true)]     // density unknown: infinite diagonal
    public void ScreenDiagonalOfSevenInchesIsATablet(int w, int h, float dpi, bool pad) =>
        Assert.Equal(pad, PlatformUtil.IsPadScreen(w, h, dpi));
}
