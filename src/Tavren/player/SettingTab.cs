using Tavren.Runtime;
using Tavren.Shell;

namespace Tavren.Player;

/// <summary>
/// The tabs of the settings screen. <see cref="PreSelectIndex"/> names the tab the next opening shows (the
/// first run opens on the calibration tab); the back button returns where the screen was entered from.
/// </summary>
public sealed class SettingTab : Component
{
    public const string SceneName = "Settings";

    static SettingTab()
    {
        Engine.Resetting += static () =>
        {
            PreSelectIndex = 0;
            Instance = null;
        };
    }

    /// <summary>The tab the next opening of the settings shows; back to 0 once used.</summary>
    public static int PreSelectIndex;

    public static SettingTab? Instance { get; private set; }

    /// <summary>The tab on screen.</summary>
    public int Selected { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        Selected = PreSelectIndex;
        PreSelectIndex = 0;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Back where the settings were opened from, black when that is a play.</summary>
    public void BackBtn() =>
        Loading.Run(Loading.ReturnScene, null, Loading.PreviousScene == "PlayScene" ? Loading.LoadingArgs.BlackLoading : Loading.LoadingArgs.Default);
}
