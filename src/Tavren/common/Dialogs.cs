using Tavren.Runtime;

namespace Tavren.Common;

/// <summary>
/// Where every folder below the shell opens a dialog. The shell installs its dialog when the game loads;
/// before that (a tool that carries the game without its shell) a dialog is only written to the log.
/// </summary>
public static class Dialogs
{
    private static IDialogs service = new LogOnly();

    public static IDialogs Service => service;

    public static void Install(IDialogs dialogs) => service = dialogs ?? throw new ArgumentNullException(nameof(dialogs));

    /// <inheritdoc cref="IDialogs.Show"/>
    public static void Show(string title, string subTitle, string content, Action? postAction = null) =>
        service.Show(title, subTitle, content, postAction);

    /// <inheritdoc cref="IDialogs.AnyOpen"/>
    public static bool AnyOpen => service.AnyOpen;

    private sealed class LogOnly : IDialogs
    {
        public void Show(string title, string subTitle, string content, Action? postAction) =>
            Log.Warning("dialog with no dialogs installed: " + title + " / " + subTitle + " / " + content);

        public bool AnyOpen => false;
    }
}
