using System.Runtime.CompilerServices;
using Tavren.Scoring;

namespace Tavren.Selection;

/// <summary>
/// The message panel as the result screen sees it: its unread count, opening it, refreshing the count after
/// a play moved the immersion. Installed when the game's code loads, like the shell's services.
/// </summary>
public static class SelectionHooks
{
    [ModuleInitializer]
    internal static void Install()
    {
        RealityDisplay.UnreadCount = static () => TextCanvasManager.UnreadCount;
        RealityDisplay.OpenMessages = TextCanvasManager.ShowTextCanvas;
        SummaryInfoCollector.RefreshUnread = TextCanvasManager.RefreshUnreadCount;
    }
}
