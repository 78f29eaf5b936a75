using Tavren.Runtime;
using Tavren.Selection;

namespace Tavren.Shell;

/// <summary>
/// What the two dialogs share: they are made from a template (registered on first use) that survives scene
/// changes, open with "CanvasEnter", and once closed play "CanvasQuit", whose end removes them (the
/// template's <see cref="Tavren.Shell.Vanish"/>). The dialog in front also closes on Escape or Enter.
/// </summary>
public abstract class DialogBase : Component
{
    public Text Title = null!;
    public Text Content = null!;
    public Animator Animator = null!;

    /// <summary>Dialogs open now, the one in front last; a dialog leaves it once it is gone.</summary>
    private static readonly List<DialogBase> open = new();

    private bool closed;

    public bool Closed => closed;

    /// <summary>Some dialog is on the screen (closing ones too, until they are gone).</summary>
    public static bool AnyOpen => open.Count > 0;

    /// <summary>
    /// Gives a new dialog's texts the font of the player's language, before it is laid out; the per-language
    /// font replacement hooks in here.
    /// </summary>
    public static Action<GameObject>? ReplaceFonts = FontReplace.ReplaceFontsInChild;

    static DialogBase()
    {
        Engine.Resetting += static () => open.Clear();
    }

    /// <summary>Builds the dialog of <paramref name="template"/> and hands it over to be filled before it opens.</summary>
    protected static T Open<T>(string template, string title, string content) where T : DialogBase
    {
        DialogTemplates.EnsureRegistered();
        GameObject obj = GameObject.Instantiate(template);
        GameObject.DontDestroyOnLoad(obj);
        T dialog = obj.GetComponent<T>() ?? throw new InvalidOperationException($"template {template} has no {typeof(T).Name}");
        ReplaceFonts?.Invoke(obj);
        dialog.Title.Value = title ?? "";
        dialog.Content.Value = content ?? "";
        return dialog;
    }

    /// <summary>Lays the filled dialog out and plays its opening.</summary>
    protected void Present()
    {
        Canvas.ForceUpdateCanvases();
        Animator.Play(DialogTemplates.EnterState);
        open.Add(this);
    }

    protected override void Update()
    {
        // A dialog first updates in the frame after it opened, so the key that opened it has no say.
        if (closed || open.Count == 0 || open[^1] != this) return;
        if (Input.GetKeyDown(Key.Escape) || MenuKeys.Confirm) HideCanvas();
    }

    protected override void OnDestroy() => open.Remove(this);

    /// <summary>The close button: once only, plays the closing animation, whose end removes the dialog.</summary>
    public void HideCanvas()
    {
        if (closed) return;
        closed = true;
        Animator.Play(DialogTemplates.QuitState);
    }
}
