/*
 * Compares the running system with a list once, in Awake, and deactivates its own object when the
 * system is not listed, so an empty list hides the object everywhere.
 */
using Tavren.Runtime;

namespace Tavren.Shell;

/// <summary>An object shown only on the operating systems it lists.</summary>
public sealed class OSShow : Component
{
    public enum OSEnum
    {
        Windows = 0,
        Android = 1,
        iOS = 2,
        Linux = 3,
        MacOS = 4,
    }

    public readonly List<OSEnum> Shows = new();

    /// <summary>
    /// Linux is the fallback, reported whenever none of the other tests holds.
    /// </summary>
    public static OSEnum Current =>
        PlatformUtil.IsAndroid ? OSEnum.Android
        : PlatformUtil.IsIOS ? OSEnum.iOS
        : PlatformUtil.Windows ? OSEnum.Windows
        : PlatformUtil.MacOS ? OSEnum.MacOS
        : OSEnum.Linux;

    protected override void Awake()
    {
        if (!Shows.Contains(Current)) GameObject.SetActive(false);
    }
}
