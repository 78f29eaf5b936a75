using Tavren.Runtime;
using Tavren.Scenes;

namespace Tavren.Shell;

/// <summary>The simpler dialog: a title and a text, closed by the player, nothing run afterwards. Template "DialogCanvas".</summary>
public sealed class DialogController : Component
{
    public const string TemplateName = "DialogCanvas";

    public Text Title = null!;
    public Text Content = null!;
    public Animator Animator = null!;

    private bool closed;

    public bool Closed => closed;

    public static DialogController Show(string title, string content)
    {
        DialogTemplates.EnsureRegistered();
        GameObject obj = GameObject.Instantiate(TemplateName);
        GameObject.DontDestroyOnLoad(obj);
        DialogController dialog = obj.GetComponent<DialogController>()
            ?? throw new InvalidOperationException($"template {TemplateName} has no {nameof(DialogController)}");
        dialog.Title.Value = title ?? "";
        dialog.Content.Value = content ?? "";
        Canvas.ForceUpdateCanvases();
        dialog.Animator.Play(DialogTemplates.EnterState);
        return dialog;
    }

    public void HideCanvas()
    {
        if (closed) return;
        closed = true;
        Animator.Play(DialogTemplates.QuitState);
    }

    internal void Vanish() => Destroy(GameObject);
}
