using System.Numerics;
using Tavren.Player;
using Tavren.Runtime;
using static Tavren.Common.UiPieces;

namespace Tavren.Shell;

/// <summary>
/// The two dialog templates, "FullDialog" and "DialogCanvas": a dimmed screen that takes every touch, a panel
/// with the texts and a close button, and the animations "CanvasEnter" and "CanvasQuit", whose end removes the
/// dialog through its <see cref="Vanish"/>.
/// </summary>
public static class DialogTemplates
{
    public const string EnterState = "CanvasEnter";
    public const string QuitState = "CanvasQuit";
    /// <summary>The end of "CanvasQuit" calls this operation of the dialog's <see cref="Vanish"/>.</summary>
    public const string VanishOperation = nameof(Vanish.AniCallback);

    /// <summary>Dialogs sit above every screen of the game.</summary>
    public const int SortingOrder = 900;

    public static void EnsureRegistered()
    {
        if (!Templates.Has(FullDialog.TemplateName)) Templates.Register(FullDialog.TemplateName, BuildFull);
        if (!Templates.Has(DialogController.TemplateName)) Templates.Register(DialogController.TemplateName, BuildSimple);
    }

    private static GameObject BuildFull(Transform? parent)
    {
        (GameObject root, Transform panel, Animator animator, Button close) = Frame("Full Dialog", parent, new Vector2(1180, 720));
        FullDialog dialog = root.AddComponent<FullDialog>();
        dialog.Animator = animator;
        dialog.Title = Place(Label(panel, "Title", "", 50, Ink), new Vector2(0, 1), new Vector2(64, -48), new Vector2(1052, 64));
        dialog.SubTitle = Place(Label(panel, "SubTitle", "", 28, Accent), new Vector2(0, 1), new Vector2(64, -114), new Vector2(1052, 40));
        dialog.Content = ScrollingText(panel, new Vector2(64, 140), 170);
        close.OnClick.AddListener(dialog.HideCanvas);
        return root;
    }

    private static GameObject BuildSimple(Transform? parent)
    {
        (GameObject root, Transform panel, Animator animator, Button close) = Frame("Dialog", parent, new Vector2(920, 520));
        DialogController dialog = root.AddComponent<DialogController>();
        dialog.Animator = animator;
        dialog.Title = Place(Label(panel, "Title", "", 44, Ink), new Vector2(0, 1), new Vector2(56, -44), new Vector2(808, 60));
        dialog.Content = ScrollingText(panel, new Vector2(56, 136), 124);
        close.OnClick.AddListener(dialog.HideCanvas);
        return root;
    }

    /// <summary>Canvas, dimmed backdrop, panel with its edge and accent, the close button and the two animations.</summary>
    private static (GameObject Root, Transform Panel, Animator Animator, Button Close) Frame(string name, Transform? parent, Vector2 size)
    {
        Canvas canvas = RootCanvas(name, SortingOrder);
        GameObject root = canvas.GameObject;
        if (parent != null) root.Transform.SetParent(parent);
        Image backdrop = Picture(root.Transform, "Backdrop", null, new Color(0.02f, 0.02f, 0.05f, 0.72f));
        backdrop.RectTransform.Stretch();
        backdrop.RaycastTarget = true; // the screen below takes no touch while a dialog is open

        Image panelImage = Picture(root.Transform, "Panel", Sprites.Rounded, PanelColor, sliced: true);
        panelImage.RaycastTarget = true;
        RectTransform panel = panelImage.RectTransform;
        panel.Anchor = new Vector2(0.5f, 0.5f);
        panel.SizeDelta = size;
        Image edge = Picture(panel, "Edge", Sprites.Outline, new Color(1f, 1f, 1f, 0.10f), sliced: true);
        edge.RectTransform.Stretch();
        Image accent = Picture(panel, "Accent", Sprites.Pill, Accent, sliced: true);
        Place(accent, new Vector2(0, 1), new Vector2(28, -52), new Vector2(8, 52));

        Button close = Button(panel, "Close", Localization.Get("Dialog.Close"), Accent, new Color(0.10f, 0.08f, 0.05f));
        Place(close, new Vector2(1, 0), new Vector2(-48, 40), new Vector2(260, 80));

        CanvasGroup panelGroup = panelImage.GameObject.AddComponent<CanvasGroup>();
        RectTransform accentRt = accent.RectTransform;
        Color dim = backdrop.Color;
        void Backdrop(float a) => backdrop.Color = dim with { a = dim.a * a };
        void Rise(float y) => panel.AnchoredPosition = new Vector2(0f, y);
        void Grow(float s) => panel.LocalScale = new Vector3(s, s, 1f);
        void Bar(float h) => accentRt.SizeDelta = new Vector2(8f, h);

        var animator = root.AddComponent<Animator>();
        animator.UnscaledTime = true; // dialogs open over a paused play too
        // In: the screen dims, the panel rises into place with a slight overshoot, then its accent bar grows.
        animator.AddState(new AnimationState(EnterState, 0.34f)
            .Track(Backdrop, Ease.OutCubic, (0f, 0f), (0.2f, 1f))
            .Track(a => panelGroup.Alpha = a, Ease.OutCubic, (0.02f, 0f), (0.18f, 1f))
            .Track(Rise, Ease.OutBack, (0.02f, -56f), (0.3f, 0f))
            .Track(Grow, Ease.OutBack, (0.02f, 0.94f), (0.3f, 1f))
            .Track(Bar, Ease.OutCubic, (0.12f, 0f), (0.34f, 52f)));
        // Out: the panel sinks and fades a little faster than the screen brightens again; then it is gone.
        animator.AddState(new AnimationState(QuitState, 0.22f)
            .Track(a => panelGroup.Alpha = a, Ease.InCubic, (0f, 1f), (0.16f, 0f))
            .Track(Rise, Ease.InCubic, (0f, 0f), (0.16f, -28f))
            .Track(Grow, Ease.InCubic, (0f, 1f), (0.16f, 0.97f))
            .Track(Backdrop, Ease.InOutCubic, (0.04f, 1f), (0.22f, 0f))
            .Event(0.22f, VanishOperation));
        root.AddComponent<Vanish>(); // binds itself to the animator above
        return (root, panel, animator, close);
    }

    /// <summary>The dialog's text in a scrolling area from <paramref name="top"/> below the panel's top to above the button.</summary>
    private static Text ScrollingText(Transform panel, Vector2 sides, float top)
    {
        GameObject area = GameObject.CreateUI("Content Area", panel);
        area.RectTransform!.Stretch(left: sides.X, bottom: sides.Y, right: sides.X, top: top);
        (_, Transform column) = ScrollColumn(area);
        Text text = Label(column, "Content", "", 32, Ink, TextAnchor.UpperLeft);
        text.LineSpacing = 1.15f;
        return text;
    }
}
