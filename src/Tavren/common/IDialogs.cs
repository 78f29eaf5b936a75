namespace Tavren.Common;

/// <summary>
/// The game's dialogs as the folders below the shell see them: the shell provides the real one at start, a
/// test may put in one that records what it was asked.
/// </summary>
public interface IDialogs
{
    /// <summary>
    /// Shows a dialog with a title, a subtitle (empty: none), a text (all may carry rich text) and an action that
    /// runs once the player has closed it.
    /// </summary>
    void Show(string title, string subTitle, string content, Action? postAction);

    /// <summary>A dialog is open over the screen.</summary>
    bool AnyOpen { get; }
}
