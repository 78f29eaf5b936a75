using Tavren.Player;
using Tavren.Runtime;

namespace Tavren.Shell;

/// <summary>An object only for the international edition, or only for mainland China.</summary>
public sealed class VersionShow : Component
{
    public enum GameVersions
    {
        International = 0,
        ChinaMainland = 1,
    }

    public GameVersions Version;

    public static bool Shown(GameVersions version) =>
        version == GameVersions.ChinaMainland ? Localization.IsChinaMainland : !Localization.IsChinaMainland;

    protected override void Awake()
    {
        if (!Shown(Version)) GameObject.SetActive(false);
    }
}
