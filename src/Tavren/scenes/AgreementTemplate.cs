/*
 * Registers a template that builds the agreement panel, and wires it to an AgreementController.
 * Register stores Build under the manager's template name; Build then creates the canvas switched
 * off, adds the texts, scroller, buttons and controller, and returns the root still switched off,
 * so whoever creates the panel has to activate it. The animator carries the fade in and the fade
 * out, whose closing event calls the controller's Vanish. ScrollThumb reads the scroller each
 * frame to size and place the bar's thumb.
 */
using System.Numerics;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Shell;
using static Tavren.Common.UiPieces;
using static Tavren.Scenes.SceneTexts;

namespace Tavren.Scenes;

/// <summary>
/// "AgreementCanvas": a panel over the start screen with the agreement's title and date, its text in a
/// scrolling area with a scroll bar, a line saying why Accept waits, and the Decline and Accept buttons. It
/// opens with "CanvasEnter"; "AcceptAgreement" fades it away and removes it.
/// </summary>
public static class AgreementTemplate
{
    public const int SortingOrder = 800;
    public const string EnterState = "CanvasEnter";

    private static readonly Color Backdrop = new(0.02f, 0.03f, 0.06f, 0.94f);
    private static readonly Color DarkInk = new(0.08f, 0.09f, 0.13f);

    public static void Register()
    {
        // The check makes repeated calls harmless: a name that is already taken keeps its first
        // registration.
        if (!Templates.Has(AgreementManager.TemplateName)) Templates.Register(AgreementManager.TemplateName, Build);
    }

    private static GameObject Build(Transform? parent)
    {
        Canvas canvas = RootCanvas("Agreement", SortingOrder);
        GameObject root = canvas.GameObject;
        if (parent != null) root.Transform.SetParent(parent);
        // Switched off before the components go on, so that none of them wakes until the fields
        // set further down are filled in.
        root.SetActive(false);
        CanvasGroup group = root.AddComponent<CanvasGroup>();

        Image backdrop = Picture(root.Transform, "Backdrop", null, Backdrop);
        backdrop.RectTransform.Stretch();
        // Catches touches beside the panel, so they do not reach the screen beneath.
        backdrop.RaycastTarget = true;

        Image panelImage = Picture(root.Transform, "Panel", Sprites.Rounded, PanelColor, sliced: true);
        panelImage.RaycastTarget = true;
        RectTransform panel = panelImage.RectTransform;
        panel.Anchor = new Vector2(0.5f, 0.5f);
        panel.SizeDelta = new Vector2(1560f, 960f);
        Image edge = Picture(panel, "Edge", Sprites.Outline, new Color(1f, 1f, 1f, 0.10f), sliced: true);
        edge.RectTransform.Stretch();
        Image accent = Picture(panel, "Accent", Sprites.Pill, Accent, sliced: true);
        Place(accent, new Vector2(0, 1), new Vector2(40, -58), new Vector2(8, 56));

        Text title = Place(Label(panel, "Title", "", 50, Ink), new Vector2(0, 1), new Vector2(72, -52), new Vector2(1400, 64));
        Text date = Place(Label(panel, "Update Time", "", 26, Muted), new Vector2(0, 1), new Vector2(72, -122), new Vector2(1400, 36));

        GameObject area = GameObject.CreateUI("Text Area", panel);
        area.RectTransform!.Stretch(left: 72, bottom: 160, right: 110, top: 184);
        (ScrollRect scroll, Transform column) = ScrollColumn(area, spacing: 0f, padding: 4f);
        Text content = Label(column, "Content", "", 30, Ink, TextAnchor.UpperLeft);
        content.LineSpacing = 1.3f;

        // The scroll bar: a track beside the text and a thumb that follows the scroller.
        Image track = Picture(panel, "Scroll Track", Sprites.Pill, new Color(1f, 1f, 1f, 0.08f), sliced: true);
        track.RectTransform.AnchorMin = new Vector2(1f, 0f);
        track.RectTransform.AnchorMax = new Vector2(1f, 1f);
        track.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // The track is stretched between the panel's bottom and top, so its height is 960 - 344 =
        // 616. That equals the text area's height, whose margins are 160 + 184 = 344; change these
        // numbers together.
        track.RectTransform.SizeDelta = new Vector2(8f, -344f);
        track.RectTransform.AnchoredPosition = new Vector2(-70f, 12f);
        Image thumb = Picture(track.RectTransform, "Scroll Thumb", Sprites.Pill, new Color(1f, 1f, 1f, 0.45f), sliced: true);
        ScrollThumb follow = area.AddComponent<ScrollThumb>();
        follow.Scroll = scroll;
        follow.Thumb = thumb.RectTransform;

        Text hint = Place(Label(panel, "Hint", "", 24, Muted), new Vector2(0, 0), new Vector2(72, 60), new Vector2(700, 64));
        // Off while AgreementInfo is added, so both language texts are set before the component
        // can wake.
        hint.GameObject.SetActive(false);
        AgreementInfo info = hint.GameObject.AddComponent<AgreementInfo>();
        info.Chinese = "请阅读至协议末尾，然后点击同意继续。";
        info.English = "Read the agreement to its end, then accept it to continue.";
        hint.GameObject.SetActive(true);

        Button deny = Button(panel, "Deny", TextOr("Agreement.Deny", "Decline"), new Color(1f, 1f, 1f, 0.10f), Ink, 30);
        Place(deny, new Vector2(1, 0), new Vector2(-480, 48), new Vector2(280, 88));
        Button accept = Button(panel, "Accept", Localization.Get("Agreement.Wait"), Color.White, DarkInk, 30);
        // Starts with the waiting caption and a half-transparent face. Only the look says so: the
        // click is wired to the controller from the start, which also gets the face and the
        // caption to change them.
        Place(accept, new Vector2(1, 0), new Vector2(-56, 48), new Vector2(400, 88));
        Image acceptFace = accept.GetComponent<Image>()!;
        acceptFace.Color = new Color(1f, 1f, 1f, 0.5f);

        AgreementController controller = root.AddComponent<AgreementController>();
        controller.Title = title;
        controller.UpdateTime = date;
        controller.Content = content;
        controller.AcBtn = acceptFace;
        // The root is still inactive here, so the search has to include inactive objects to find
        // the caption.
        controller.AcBtnText = accept.GetComponentInChildren<Text>(includeInactive: true)!;
        controller.Slider = scroll;
        accept.OnClick.AddListener(controller.Accept);
        deny.OnClick.AddListener(controller.Deny);

        var animator = root.AddComponent<Animator>();
        // Unscaled time lets the fades run even while the game's time is slowed or stopped.
        animator.UnscaledTime = true;
        animator.AddState(new AnimationState(EnterState, 0.3f)
            .Track(a => group.Alpha = a, Ease.OutCubic, (0f, 0f), (0.3f, 1f))
            .Track(s => panel.LocalScale = new Vector3(s, s, 1f), Ease.OutCubic, (0f, 0.97f), (0.3f, 1f)));
        // The event sits at the state's full length, so Vanish runs once the alpha has reached 0.
        // The same constant names the event and its handler below; if they differed, the faded
        // panel would stay.
        animator.AddState(new AnimationState(AgreementController.AcceptState, 0.3f)
            .Track(a => group.Alpha = a, Ease.InCubic, (0f, 1f), (0.3f, 0f))
            .Event(0.3f, AgreementController.VanishOperation));
        animator.On(AgreementController.VanishOperation, controller.Vanish);
        controller.Animator = animator;
        animator.Play(EnterState);
        // Comes after every label has been created, because it works on the texts it finds under
        // the root.
        FontReplace.ReplaceFontsInChild(root);
        return root;
    }

    /// <summary>Moves the scroll bar's thumb with the text: its length the visible share, its place the scroll position.</summary>
    private sealed class ScrollThumb : Component
    {
        public ScrollRect Scroll = null!;
        public RectTransform Thumb = null!;

        /// <summary>
        /// Done late in the frame, so the thumb follows the scroll position and text height that
        /// the frame's updates have left.
        /// </summary>
        protected override void LateUpdate()
        {
            RectTransform? view = Scroll.Viewport;
            RectTransform? content = Scroll.Content;
            if (view == null || content == null) return;
            float viewH = view.Rect.Height, contentH = content.Rect.Height;
            // The floor of 0.08 keeps the thumb visible for long texts. With a view of 616, a text
            // of 2464 gives 0.25 and a thumb of 154; a text of 12320 would give 0.05 and is raised
            // to 0.08. Text shorter than the view, or of no height, gives 1.
            float share = contentH > 0f ? Math.Clamp(viewH / contentH, 0.08f, 1f) : 1f;
            Thumb.AnchorMin = new Vector2(0f, 0f);
            Thumb.AnchorMax = new Vector2(1f, 0f);
            Thumb.Pivot = new Vector2(0.5f, 0f);
            float trackH = ((RectTransform)Thumb.Parent!).Rect.Height;
            float thumbH = trackH * share;
            Thumb.SizeDelta = new Vector2(0f, thumbH);
            // The thumb is anchored at the track's bottom, so position 1 (start of the text) lifts
            // it by all the free length and 0 leaves it at the bottom. For a thumb of 154 on a
            // track of 616 that range is 0 to 462.
            Thumb.AnchoredPosition = new Vector2(0f, (trackH - thumbH) * Math.Clamp(Scroll.VerticalNormalizedPosition, 0f, 1f));
        }
    }
}
