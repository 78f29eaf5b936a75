using Tavren.Runtime;

namespace Tavren.Shell;

/// <summary>
/// Keeps the screen from dimming or sleeping while a play is on screen, where the player may not touch the
/// keyboard or mouse for minutes; the menus leave the system's own power saving alone.
/// </summary>
public static class PlayAwake
{
    public const string PlaySceneName = "PlayScene";

    /// <summary>Follows every scene load from now on (call once the engine has started).</summary>
    public static void Install() => SceneManager.SceneLoaded += static scene => SystemIdle.Inhibit(scene.Name == PlaySceneName);
}
