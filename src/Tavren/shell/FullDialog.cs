using Tavren.Runtime;

namespace Tavren.Shell;

/// <summary>
/// The dialog every screen uses to tell the player something: a title, a subtitle, a text, and an action that
/// runs once the player has closed it. Built from the template "FullDialog"; it stays over scene changes until
/// closed, so a message is never lost with the screen that raised it.
/// </summary>
public sealed class FullDialog : DialogBase
{
    public const string TemplateName = "FullDialog";

    /// <summary>The dialog shown last, while it is open.</summary>
    public static FullDialog? ActiveObject { get; private set; }

    public Text SubTitle = null!;

    /// <summary>Runs when the dialog is gone, that is after the player closed it; may be none.</summary>
    public Action? PostAction;

    private bool actionRan;

    /// <summary>Opens a dialog. Texts may carry rich text; an empty subtitle takes no room.</summary>
    public static FullDialog Show(string title, string subTitle, string content, Action? postAction = null)
    {
        FullDialog dialog = Open<FullDialog>(TemplateName, title, content);
        dialog.SubTitle.Value = subTitle ?? "";
        dialog.SubTitle.GameObject.SetActive(!string.IsNullOrEmpty(subTitle));
        dialog.PostAction = postAction;
        dialog.Present();
        ActiveObject = dialog;
        return dialog;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (ActiveObject == this) ActiveObject = null;
        if (actionRan) return;
        actionRan = true;
        Action? action = PostAction;
        PostAction = null;
        if (action == null) return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
