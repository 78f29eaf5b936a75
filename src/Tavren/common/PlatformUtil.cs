using Tavren.Runtime;

namespace Tavren.Common;

/// <summary>
/// What platform and kind of device this is. This is the desktop build; the environment variable
/// <c>TAVREN_DEVICE</c> (<c>phone</c>, <c>pad</c> or <c>pc</c>) makes it behave as a phone or a tablet so
/// the mobile paths can be tried on a desktop.
/// </summary>
public static class PlatformUtil
{
    private enum Emulation
    {
        None,
        Phone,
        Pad,
    }

    /// <summary>Screens with a diagonal of at least this many inches count as tablets.</summary>
    private const float PadDiagonalInches = 7f;

    // Read once: the device does not change while the game runs, and every screen asks.
    private static Emulation emulation = Parse(Environment.GetEnvironmentVariable("TAVREN_DEVICE"));

    public static bool IsAndroid => false;
    public static bool IsIOS => false;
    public static bool Windows { get; } = OperatingSystem.IsWindows();
    public static bool Linux { get; } = OperatingSystem.IsLinux();
    public static bool MacOS { get; } = OperatingSystem.IsMacOS();

    public static bool IsMobile => emulation != Emulation.None;
    public static bool IsPC => !IsMobile;

    /// <summary>
    /// Whether the screen is a tablet's: a diagonal of at least 7 inches. An emulated device answers for
    /// its kind, since the desktop monitor it runs on would always look like a tablet.
    /// </summary>
    public static bool IsPadDevice => emulation switch
    {
        Emulation.Pad => true,
        Emulation.Phone => false,
        _ => IsPadScreen(Screen.Width, Screen.Height, Screen.Dpi),
    };

    public static DeviceType CurrentDeviceType() =>
        IsPC ? DeviceType.PC : IsPadDevice ? DeviceType.Pad : DeviceType.Phone;

    /// <summary>
    /// The diagonal test on pixel sizes and density. A density of 0 means the platform could not tell;
    /// the quotient is then infinite and the screen counts as a tablet, the roomier layout.
    /// </summary>
    internal static bool IsPadScreen(int width, int height, float dpi) =>
        MathF.Sqrt((float)width * width + (float)height * height) / dpi >= PadDiagonalInches;

    /// <summary>Sets the emulation as if the environment held <paramref name="deviceEnv"/>.</summary>
    internal static void ResetForTests(string? deviceEnv) => emulation = Parse(deviceEnv);

    // Anything but phone or pad, including a misspelling, is the desktop: the game must start either way.
    private static Emulation Parse(string? value)
    {
        if (string.Equals(value, "phone", StringComparison.OrdinalIgnoreCase)) return Emulation.Phone;
        if (string.Equals(value, "pad", StringComparison.OrdinalIgnoreCase)) return Emulation.Pad;
        return Emulation.None;
    }
}
