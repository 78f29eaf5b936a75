namespace Tavren.Shell;

/// <summary>The dialogs the folders below the shell open: <see cref="FullDialog"/>.</summary>
public sealed class FullDialogService : IDialogs
{
    public void Show(string title, string subTitle, string content, Action? postAction) =>
        FullDialog.Show(title, subTitle, content, postAction);

    public bool AnyOpen => DialogBase.AnyOpen;
}
