namespace Tavren.Shell;

/// <summary>The simpler dialog: a title and a text, closed by the player, nothing run afterwards. Template "DialogCanvas".</summary>
public sealed class DialogController : DialogBase
{
    public const string TemplateName = "DialogCanvas";

    public static DialogController Show(string title, string content)
    {
        DialogController dialog = Open<DialogController>(TemplateName, title, content);
        dialog.Present();
        return dialog;
    }
}
