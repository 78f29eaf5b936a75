using System.Runtime.CompilerServices;

namespace Tavren.Shell;

/// <summary>
/// What the shell provides to the folders below it: the dialogs, the scene changes and the debug overlay's
/// values. Installed when the game's code loads, before any of it runs, so the game, its headless tests and
/// the tools that carry it all talk to the same shell; a test may install a recording stand-in over it.
/// </summary>
public static class ShellServices
{
    [ModuleInitializer]
    internal static void Install()
    {
        Dialogs.Install(new FullDialogService());
        SceneChanges.Install(new LoadingSceneChanges());
        Diagnostics.Install(DebugInfo.Output);
    }
}
