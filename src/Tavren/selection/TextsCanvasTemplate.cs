/*
 * Builds the whole stories and tips panel in code and hands its pieces to a TextCanvasManager.
 * EnsureRegistered stores Build under the template name, and instantiating that name runs it:
 * canvas and panel first, then the header, both tabs and last the animator, whose tracks need
 * objects made by BuildStories. The manager's Start later fills the lists through the Make
 * functions assigned here. The animations reach the manager only through named events, so event
 * names and the handlers it registers must match.
 */
using System.Numerics;
using Tavren.Player;
using Tavren.Runtime;
using static Tavren.Common.UiPieces;

namespace Tavren.Selection;

/// <summary>
/// The stories and tips panel, "TextsCanvas": a dimmed screen with one large panel, two tabs (stories: the
/// episode list beside the episode's text and its chapter's picture; tips: the tip list beside the chat), and
/// the animations "ShowTextCanvas", "LoadEpisode" (fades the text out, swaps it in the middle, fades it back)
/// and "QuitTextCanvas".
/// </summary>
public static class TextsCanvasTemplate
{
    /// <summary>
    /// Raised at the very end of the quit animation; the manager's handler for it destroys the
    /// panel.
    /// </summary>
    public const string VanishOperation = "Vanish";
    public const int SortingOrder = 600;

    private static readonly Color Backdrop = new(0.02f, 0.02f, 0.05f, 0.80f);
    private static readonly Color Faint = new(1f, 1f, 1f, 0.06f);
    private static readonly Color Line = new(1f, 1f, 1f, 0.10f);
    private static readonly Color FirstBubble = new(0.20f, 0.22f, 0.31f, 1f);
    private static readonly Color SecondBubble = new(0.95f, 0.66f, 0.26f, 1f);
    /// <summary>
    /// Text colour for the two bright surfaces, the second speaker's bubble and the close button.
    /// </summary>
    private static readonly Color DarkInk = new(0.10f, 0.08f, 0.05f);

    /// <summary>The chapter picture is shown at its own size, but never larger than this.</summary>
    public static readonly Vector2 PictureBox = new(420, 560);

    /// <summary>
    /// Called at each opening of the panel; the Has test lets only the first call register.
    /// </summary>
    public static void EnsureRegistered()
    {
        if (!Templates.Has(TextCanvasManager.TemplateName)) Templates.Register(TextCanvasManager.TemplateName, Build);
    }

    /// <summary>
    /// The manager's Start uses the animator, containers and Make functions, so all of them must be
    /// assigned before this returns.
    /// </summary>
    private static GameObject Build(Transform? parent)
    {
        Canvas canvas = RootCanvas("Texts Canvas", SortingOrder);
        GameObject root = canvas.GameObject;
        if (parent != null) root.Transform.SetParent(parent);
        // Sits on the root, so one alpha fades the backdrop and the panel together.
        CanvasGroup group = root.AddComponent<CanvasGroup>();
        Image backdrop = Picture(root.Transform, "Backdrop", null, Backdrop);
        backdrop.RectTransform.Stretch();
        // Backdrop and panel both take pointer hits, which keeps clicks from reaching the screen
        // underneath.
        backdrop.RaycastTarget = true;

        Image panelImage = Picture(root.Transform, "Panel", Sprites.Rounded, PanelColor, sliced: true);
        panelImage.RaycastTarget = true;
        RectTransform panel = panelImage.RectTransform;
        panel.Anchor = new Vector2(0.5f, 0.5f);
        panel.SizeDelta = new Vector2(1720, 940);
        Picture(panel, "Edge", Sprites.Outline, Line, sliced: true).RectTransform.Stretch();

        TextCanvasManager m = root.AddComponent<TextCanvasManager>();
        m.TabSelected = Sprites.Rounded;
        m.TabUnselected = Sprites.Outline;

        // Header: the two tabs and the close button.
        Button drama = TabButton(panel, "Stories Tab Button", Localization.Get("Story.TabStories"), new Vector2(48, -36));
        // Each tab button is 230 wide: the first spans 48 to 278, and this one starts at 300, a
        // gap of 22. A wider button needs a new position here.
        Button tips = TabButton(panel, "Tips Tab Button", Localization.Get("Story.TabTips"), new Vector2(300, -36));
        tips.GameObject.AddComponent<TipsVisibility>();
        // The cast relies on the Button helper using an Image as its target graphic. The manager
        // swaps the sprites of these two images to show which tab is open.
        m.DramaTabButton = (Image)drama.TargetGraphic!;
        m.TipTabButton = (Image)tips.TargetGraphic!;
        drama.OnClick.AddListener(m.SwitchToDrama);
        tips.OnClick.AddListener(m.SwitchToTip);
        Button close = Button(panel, "Close", Localization.Get("Dialog.Close"), Accent, DarkInk);
        Place(close, new Vector2(1, 1), new Vector2(-40, -36), new Vector2(200, 72));
        close.OnClick.AddListener(m.QuitCanvas);

        BuildStories(panel, m);
        BuildTips(panel, m);

        m.MakeTitleLine = MakeTitleLine;
        m.MakeEpisodeItem = MakeEpisodeItem;
        m.MakeTipItem = MakeTipItem;
        m.MakeFirstSpeakerMessage = c => MakeMessage(c, first: true);
        m.MakeSecondSpeakerMessage = c => MakeMessage(c, first: false);

        var animator = root.AddComponent<Animator>();
        // Keeps the panel's animations running at normal speed when game time is slowed or
        // stopped.
        animator.UnscaledTime = true;
        // The parent of the content panel is the "Reading" object, which carries the group that
        // fades heading, text and picture as one. Putting the content panel under another parent
        // would break this lookup.
        CanvasGroup reading = m.EpisodeContentPanel.Transform.Parent!.GameObject.GetComponent<CanvasGroup>()!;
        // Opacity is complete at 0.22 s while the scale runs on to 0.3 s; OutBack carries it
        // slightly past full size before it settles at 1.
        animator.AddState(new AnimationState(TextCanvasManager.EnterState, 0.3f)
            .Track(a => group.Alpha = a, Ease.OutCubic, (0f, 0f), (0.22f, 1f))
            .Track(s => panel.LocalScale = new Vector3(s, s, 1f), Ease.OutBack, (0f, 0.95f), (0.3f, 1f)));
        // The text is gone at 0.14 s and stays so until 0.18 s. The event at 0.16 s falls inside
        // that gap, so the swap to the new episode is not seen. When changing these times, keep
        // the event between the two zero keys.
        animator.AddState(new AnimationState(TextCanvasManager.LoadEpisodeState, 0.34f)
            .Track(a => reading.Alpha = a, Ease.InOutCubic, (0f, 1f), (0.14f, 0f), (0.18f, 0f), (0.34f, 1f))
            .Event(0.16f, TextCanvasManager.LoadEpisodeState));
        // The event stands at 0.22 s, the state's full length, when alpha has reached 0; an
        // earlier one would destroy the panel while it is still visible.
        animator.AddState(new AnimationState(TextCanvasManager.QuitState, 0.22f)
            .Track(a => group.Alpha = a, Ease.InCubic, (0f, 1f), (0.22f, 0f))
            .Track(s => panel.LocalScale = new Vector3(s, s, 1f), Ease.InCubic, (0f, 1f), (0.22f, 0.96f))
            .Event(0.22f, VanishOperation));
        m.Animator = animator;
        return root;
    }

    private static void BuildStories(RectTransform panel, TextCanvasManager m)
    {
        // Horizontally the list spans 48 to 568 and the reading side begins at 600, a gap of 32.
        // With the panel 1720 wide, the reading side gets 1720 - 600 - 48 = 1072.
        GameObject tab = Area(panel, "Stories Tab");
        m.DramaTab = tab;
        (ScrollRect listScroll, Transform list) = ScrollList(tab.Transform, "Episode List", new Vector2(48, 40), new Vector2(520, 760), 6);
        _ = listScroll;
        m.EpisodeContainer = list;

        // The reading side: chapter heading, the text (or what opens it), the chapter's picture.
        GameObject reading = GameObject.CreateUI("Reading", tab.Transform);
        reading.RectTransform!.Stretch(left: 600, bottom: 40, right: 48, top: 140);
        // Needed by the "LoadEpisode" animation, which Build connects to this group.
        reading.AddComponent<CanvasGroup>();
        m.ImmerseTitle = Place(Label(reading.Transform, "Immerse Title", "", 34, Ink), new Vector2(0, 1), new Vector2(0, 0), new Vector2(560, 48));
        m.ImmerseProgress = Place(Label(reading.Transform, "Immerse Progress", "", 34, Accent, TextAnchor.MiddleRight), new Vector2(0, 1), new Vector2(580, 0), new Vector2(0, 48));
        // With the pivot at the top right, the position names the right edge: the box runs from
        // 380 to 580 and ends flush with the rule below, which is 580 wide. Size and position are
        // set again because the Place call gave it no width.
        m.ImmerseProgress.RectTransform.Pivot = new Vector2(1, 1);
        m.ImmerseProgress.RectTransform.SizeDelta = new Vector2(200, 48);
        m.ImmerseProgress.RectTransform.AnchoredPosition = new Vector2(580, 0);
        Image rule = Picture(reading.Transform, "Rule", Sprites.Pill, Line, sliced: true);
        Place(rule, new Vector2(0, 1), new Vector2(0, -62), new Vector2(580, 3));

        GameObject content = GameObject.CreateUI("Episode Content Panel", reading.Transform);
        // The right inset is the picture's 420 plus a gap of 40, which leaves 1072 - 460 = 612 for
        // the text. The top inset of 84 clears the heading and the rule, which lies 62 down.
        content.RectTransform!.Stretch(left: 0, bottom: 0, right: PictureBox.X + 40, top: 84);
        (ScrollRect scroll, Transform column) = ScrollList(content.Transform, "Episode Text", Vector2.Zero, Vector2.Zero, 24, stretch: true);
        m.EpisodeScroll = scroll;
        m.EpisodeContent = Label(column, "Episode Content", "", 30, Ink, TextAnchor.UpperLeft);
        m.EpisodeContent.LineSpacing = 1.3f;
        // Shares the scrolling column with the episode text, so it follows below the text whatever
        // its length and scrolls with it.
        m.EpisodeTip = Label(column, "Episode Tip", "", 24, Muted, TextAnchor.UpperLeft);
        m.EpisodeTip.LineSpacing = 1.2f;
        m.EpisodeContentPanel = content;

        GameObject locked = GameObject.CreateUI("Episode Lock Panel", reading.Transform);
        // Covers exactly the content panel's rectangle, as one stands in for the other; change the
        // insets of both together.
        locked.RectTransform!.Stretch(left: 0, bottom: 0, right: PictureBox.X + 40, top: 84);
        Image lockFace = Picture(locked.Transform, "Lock Face", Sprites.Rounded, Faint, sliced: true);
        lockFace.RectTransform.Stretch();
        // The ring above the middle, the hint from just below it downwards: they never meet, however many
        // lines the hint takes.
        Image lockRing = Picture(locked.Transform, "Lock Ring", Sprites.Ring, Muted);
        Place(lockRing, new Vector2(0.5f, 0.5f), new Vector2(0, 110), new Vector2(96, 96));
        // Centred on its position, the 96-high ring reaches from 158 down to 62 above the middle;
        // the hint begins at 30, so 32 stay free.
        lockRing.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        m.EpisodeLockContent = Label(locked.Transform, "Episode Lock Content", "", 30, Muted, TextAnchor.UpperCenter);
        m.EpisodeLockContent.VerticalOverflow = VerticalWrapMode.Overflow;
        m.EpisodeLockContent.RectTransform.AnchorMin = new Vector2(0, 0);
        m.EpisodeLockContent.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        // The anchors span the lower half and the pivot is the top edge, so the vertical position
        // counts from the middle. The area is 760 - 84 = 676 high: half is 338, less 10 gives 328,
        // and from 30 above the middle that ends 298 below it, 40 short of the bottom.
        m.EpisodeLockContent.RectTransform.Pivot = new Vector2(0.5f, 1f);
        // From 30 above the middle down to 40 above the bottom, 60 in from either side.
        m.EpisodeLockContent.RectTransform.SizeDelta = new Vector2(-120, -10);
        m.EpisodeLockContent.RectTransform.AnchoredPosition = new Vector2(0, 30);
        m.EpisodeLockPanel = locked;
        locked.SetActive(false);

        GameObject frame = GameObject.CreateUI("Picture Frame", reading.Transform);
        Place(frame, new Vector2(1, 1), new Vector2(0, 0), PictureBox);
        // Made before the character picture, so it lies behind it; it starts fully transparent.
        m.Loading = Picture(frame.Transform, "Loading", null, new Color(1f, 1f, 1f, 0f));
        m.Character = Picture(frame.Transform, "Character", null, Color.White);
        // Both hang from the top centre of the frame, so pictures of different heights share their
        // top edge. They start disabled because an image without a sprite draws as a plain
        // rectangle, as the backdrop does.
        foreach (Image image in new[] { m.Loading, m.Character })
        {
            RectTransform rt = image.RectTransform;
            rt.Anchor = new Vector2(0.5f, 1f);
            rt.Pivot = new Vector2(0.5f, 1f);
            image.Enabled = false;
        }
    }

    /// <summary>
    /// Uses the same insets as the stories tab, so list and reading area stay in place when the
    /// tabs are switched. The tab starts inactive, and SwitchToTip shows it.
    /// </summary>
    private static void BuildTips(RectTransform panel, TextCanvasManager m)
    {
        GameObject tab = Area(panel, "Tips Tab");
        m.TipTab = tab;
        (_, Transform list) = ScrollList(tab.Transform, "Tip List", new Vector2(48, 40), new Vector2(520, 760), 6);
        m.TipContainer = list;
        GameObject chat = GameObject.CreateUI("Chat", tab.Transform);
        chat.RectTransform!.Stretch(left: 600, bottom: 40, right: 48, top: 140);
        // Created before the message list so that it is drawn behind the bubbles.
        Picture(chat.Transform, "Chat Face", Sprites.Rounded, new Color(0f, 0f, 0f, 0.22f), sliced: true).RectTransform.Stretch();
        (ScrollRect scroll, Transform column) = ScrollList(chat.Transform, "Messages", Vector2.Zero, Vector2.Zero, 18, stretch: true, padding: 28);
        m.MessageScroll = scroll;
        m.MessageContainer = column;
        tab.SetActive(false);
    }

    /// <summary>
    /// Both tabs cover the full panel, so they share one coordinate system and lie on top of each
    /// other; only one is meant to be active.
    /// </summary>
    private static GameObject Area(RectTransform panel, string name)
    {
        GameObject area = GameObject.CreateUI(name, panel);
        area.RectTransform!.Stretch();
        return area;
    }

    private static Button TabButton(Transform parent, string name, string caption, Vector2 position)
    {
        // This faint colour stays the same on both tabs; switching changes only the sprite, filled
        // for the open tab and outlined for the other.
        Button button = Button(parent, name, caption, new Color(1f, 1f, 1f, 0.10f), Ink);
        Place(button, new Vector2(0, 1), position, new Vector2(230, 72));
        return button;
    }

    /// <summary>A vertical scrolling column; placed at the top left with a size, or stretched over its parent.</summary>
    private static (ScrollRect, Transform) ScrollList(Transform parent, string name, Vector2 position, Vector2 size, float spacing, bool stretch = false, float padding = 0)
    {
        GameObject area = GameObject.CreateUI(name, parent);
        // When stretched, position and size are ignored, which is why such callers pass zeros.
        // Otherwise they count from the bottom left corner: 40 up and 760 high puts the top at
        // 800, level with the reading side, whose top is 940 - 140 = 800.
        if (stretch) area.RectTransform!.Stretch();
        else Place(area, new Vector2(0, 0), position, size);
        return ScrollColumn(area, spacing, padding);
    }

    private static Text MakeTitleLine(Transform parent, string title)
    {
        Text text = Label(parent, "Title Line", "<b>" + title + "</b>", 26, Accent);
        Fixed(text.GameObject, 56);
        return text;
    }

    private static readonly Color EntrySelected = new(1f, 0.70f, 0.28f, 0.22f);

    /// <summary>A list entry: a rounded face that is also its button, a title, and a badge spot on the right.</summary>
    private static (GameObject Obj, Image Face, Text Title, Button Button) Entry(Transform parent, string name)
    {
        GameObject obj = GameObject.CreateUI(name, parent);
        // Only the height is fixed; the width is left to the column.
        Fixed(obj, 72);
        Image face = obj.AddComponent<Image>();
        face.Type = ImageType.Sliced;
        face.PixelsPerUnitMultiplier = 1.5f;
        face.Sprite = Sprites.Rounded;
        face.Color = Faint;
        Text title = Label(obj.Transform, "Title", "", 28, Ink);
        // The 64 on the right keep the title clear of the badge, which is at most 22 wide and
        // placed 24 in from the edge.
        title.RectTransform.Stretch(left: 24, right: 64);
        Button button = obj.AddComponent<Button>();
        button.TargetGraphic = face;
        return (obj, face, title, button);
    }

    private static EpisodeItem MakeEpisodeItem(Transform parent)
    {
        (GameObject obj, Image face, Text title, Button button) = Entry(parent, "Episode Item");
        EpisodeItem item = obj.AddComponent<EpisodeItem>();
        item.Frame = face;
        // The same sprite serves both states, so the colour alone shows which entry is selected.
        item.Selected = item.NotSelected = Sprites.Rounded;
        item.SelectedColor = EntrySelected;
        item.NotSelectedColor = Faint;
        item.TitleText = title;
        item.StatusImage = Picture(obj.Transform, "Status", null, Accent);
        Place(item.StatusImage, new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(22, 22));
        // A filled disc stands for unread and an open ring for locked; the badge itself is created
        // without a sprite.
        item.UnreadSprite = Sprites.Disc;
        item.LockedSprite = Sprites.Ring;
        // A click passes false; the manager passes true for the episode it selects when the panel
        // opens.
        button.OnClick.AddListener(() => item.Select(firstLoad: false));
        return item;
    }

    private static TipItem MakeTipItem(Transform parent)
    {
        (GameObject obj, Image face, Text title, Button button) = Entry(parent, "Tip Item");
        TipItem item = obj.AddComponent<TipItem>();
        item.ButtonImage = face;
        item.Selected = item.UnSelected = Sprites.Rounded;
        item.SelectedColor = EntrySelected;
        item.UnSelectedColor = Faint;
        item.TitleText = title;
        Image mark = Picture(obj.Transform, "Unread Mark", Sprites.Disc, Accent);
        Place(mark, new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(18, 18));
        // The mark has one fixed sprite, so the item receives the whole object to show or hide,
        // unlike the episode badge with its two sprites.
        item.UnreadMark = mark.GameObject;
        button.OnClick.AddListener(item.Select);
        return item;
    }

    /// <summary>A chat message: the first speaker's bubbles sit on the left, the second speaker's on the right.</summary>
    private static MessageItem MakeMessage(Transform parent, bool first)
    {
        GameObject obj = GameObject.CreateUI(first ? "Message (first)" : "Message (second)", parent);
        VerticalLayoutGroup rowLayout = obj.AddComponent<VerticalLayoutGroup>();
        // The wide side of 160 pushes the bubble towards its speaker, and the narrow side of 34
        // leaves room for the arrow. Both speakers lose 194 in all, so their bubbles are equally
        // wide.
        rowLayout.Padding = first ? new Padding(34, 160, 0, 0) : new Padding(160, 34, 0, 0);
        rowLayout.ChildForceExpandWidth = true;
        LayoutElement layout = obj.AddComponent<LayoutElement>();
        MessageItem item = obj.AddComponent<MessageItem>();
        item.Layout = layout;

        GameObject bubble = GameObject.CreateUI("Bubble", obj.Transform);
        Image face = bubble.AddComponent<Image>();
        face.Sprite = Sprites.Rounded;
        face.Type = ImageType.Sliced;
        face.PixelsPerUnitMultiplier = 1.5f;
        face.Color = first ? FirstBubble : SecondBubble;
        face.RaycastTarget = false;
        VerticalLayoutGroup bubbleLayout = bubble.AddComponent<VerticalLayoutGroup>();
        // The bubble's size follows from its text plus this padding; the side padding of 26 also
        // has to hold the bar.
        bubbleLayout.Padding = new Padding(26, 26, 18, 18);
        bubbleLayout.ChildForceExpandWidth = true;
        item.Text = Label(bubble.Transform, "Text", "", 28, first ? Ink : DarkInk, TextAnchor.UpperLeft);
        item.Text.LineSpacing = 1.2f;

        // The arrow is a small turned square at the top outer corner, a tail towards the speaker; the bar is a
        // thin line inside the bubble's outer edge.
        Image arrow = Picture(bubble.Transform, "Arrow", Sprites.Rounded, face.Color);
        // Without this the bubble's vertical layout would treat the arrow as a further row beneath
        // the text; the bar needs the same.
        arrow.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        RectTransform art = arrow.RectTransform;
        art.Anchor = first ? new Vector2(0, 1) : new Vector2(1, 1);
        art.Pivot = new Vector2(0.5f, 0.5f);
        // The centre lies 2 inside the bubble's edge. Turned by 45 degrees, a square of 20 reaches
        // about 14 from its centre, so a tip of about 12 sticks out. It has the bubble's colour,
        // so the inner part blends in.
        art.AnchoredPosition = new Vector2(first ? 2 : -2, -26);
        art.SizeDelta = new Vector2(20, 20);
        art.LocalRotationZ = 45f;
        item.Arrow = arrow.GameObject;
        Image bar = Picture(bubble.Transform, "Bar", Sprites.Pill, first ? new Color(1f, 0.70f, 0.28f, 0.85f) : new Color(0.10f, 0.08f, 0.05f, 0.30f), sliced: true);
        bar.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        RectTransform brt = bar.RectTransform;
        // Stretched along the full height of the outer edge, then shortened by 24, which leaves 12
        // free at top and bottom. Centred 12 in and 4 wide, it covers 10 to 14 from the edge, well
        // short of the text at 26.
        brt.AnchorMin = first ? new Vector2(0, 0) : new Vector2(1, 0);
        brt.AnchorMax = first ? new Vector2(0, 1) : new Vector2(1, 1);
        brt.Pivot = new Vector2(0.5f, 0.5f);
        brt.AnchoredPosition = new Vector2(first ? 12 : -12, 0);
        brt.SizeDelta = new Vector2(4, -24);
        item.Bar = bar.GameObject;

        // A sibling of the bubble, not its child, so a picture stands in the row without the
        // bubble's colour and padding. It starts hidden.
        item.Picture = Picture(obj.Transform, "Picture", null, Color.White);
        item.Picture.GameObject.SetActive(false);
        return item;
    }

    /// <summary>
    /// Gives the object one height in a layout: with minimum and preferred equal, a crowded column
    /// cannot squeeze it. An existing LayoutElement is reused, so calling this on an object that
    /// has one only changes its values.
    /// </summary>
    private static void Fixed(GameObject obj, float height)
    {
        LayoutElement e = obj.GetComponent<LayoutElement>() ?? obj.AddComponent<LayoutElement>();
        e.PreferredHeight = height;
        e.MinHeight = height;
    }
}
