using Tavren.Runtime;

namespace Tavren.Shell;

/// <summary>An object only for desktops, or only for phones and tablets.</summary>
public sealed class PlatformShow : Component
{
    public enum ShowType
    {
        PCOnly = 0,
        MobileOnly = 1,
    }

    public ShowType Type;

    public static bool Shown(ShowType type) => type == ShowType.PCOnly ? !PlatformUtil.IsMobile : PlatformUtil.IsMobile;

    protected override void Awake()
    {
        if (!Shown(Type)) GameObject.SetActive(false);
    }
}
