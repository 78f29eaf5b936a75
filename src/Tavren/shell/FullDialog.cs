using Tavren.Runtime;
using Tavren.Scenes;

namespace Tavren.Shell;

/// <summary>
/// The dialog every screen uses to tell the player something: a title, a subtitle, a text, and an action that
/// runs once the player has closed it. Built from the template "FullDialog"; it stays over scene changes until
/// closed, so a message is never lost with the screen that raised it.
/// </summary>
public sealed class FullDialog : Component
{
    public const string TemplateName = "FullDialog";

    /// <summary>The dialog shown last, while it is open.</summary>
    public static FullDialog? ActiveObject { get; private set; }

    public Text Title = null!;
    public Text SubTitle = null!;
    public Text Content = null!;

    /// <summary>Runs when the dialog is gone, that is after the player closed it; may be none.</summary>
    public Action? PostAction;

    /// <summary>Plays "CanvasQuit" when closed; its end removes the dialog.</summary>
    public Animator Animator = null!;

    private bool closed;
    private bool actionRan;

    public bool Closed => closed;

    /// <summary>Opens a dialog. Texts may carry rich text.</summary>
    public static FullDialog Show(string title, string subTitle, string content, Action? postAction = null)
    {
        DialogTemplates.EnsureRegistered();
        GameObject obj = GameObject.Instantiate(TemplateName);
        GameObject.DontDestroyOnLoad(obj);
        FullDialog dialog = obj.GetComponent<FullDialog>()
            ?? throw new InvalidOperationException($"template {TemplateName} has no {nameof(FullDialog)}");
        dialog.Title.Value = title ?? "";
        dialog.SubTitle.Value = subTitle ?? "";
        dialog.SubTitle.GameObject.SetActive(!string.IsNullOrEmpty(subTitle));
        dialog.Content.Value = content ?? "";
        dialog.PostAction = postAction;
        Canvas.ForceUpdateCanvases();
        dialog.Animator.Play(DialogTemplates.EnterState);
        ActiveObject = dialog;
        return dialog;
    }

    /// <summary>The close button: once only, plays the closing animation, whose end removes the dialog.</summary>
    public void HideCanvas()
    {
        if (closed) return;
        closed = true;
        Animator.Play(DialogTemplates.QuitState);
    }

    /// <summary>The end of the closing animation.</summary>
    internal void Vanish() => Destroy(GameObject);

    protected override void OnDestroy()
    {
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
