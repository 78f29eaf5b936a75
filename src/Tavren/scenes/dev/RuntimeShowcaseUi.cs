/*
 * Builds the showcase's canvas in code: a title, a controls panel, a scrolling song list, and a
 * world text outside the canvas. Build creates one UiSprites set and passes it to the panel
 * builders, which share it. Small helpers at the end (Panel, Widget, Row, Caption, Label) make the
 * common pieces, while sizing and scrolling helpers come from UiPieces. Interaction lives in
 * listeners that change texts built beside them, so nothing is stored in the class beyond its
 * constants and the song table.
 */
using System.Numerics;
using Tavren.Runtime;
using static Tavren.Common.UiPieces;

namespace Tavren.Scenes;

/// <summary>
/// The UI half of the runtime showcase: rich text in English and Chinese, a panel of widgets (button, toggle,
/// slider, drop-down, text field, radial dial), a scrolling song list and one line of world text. Sprites are
/// drawn in code (rounded rectangles nine-sliced by their corner radius, a disc, a check mark).
/// </summary>
public static class RuntimeShowcaseUi
{
    /// <summary>
    /// This and PanelColor hide the members of the same names in the statically imported UiPieces,
    /// so changing the shared colours there leaves the colours named here untouched.
    /// </summary>
    public static readonly Color Accent = new(1f, 0.70f, 0.28f);
    private static readonly Color PanelColor = new(0.15f, 0.16f, 0.23f, 0.86f);
    private static readonly Color ControlColor = new(1f, 1f, 1f, 0.08f);
    private static readonly Color TextColor = new(0.93f, 0.94f, 0.97f);
    private static readonly Color MutedText = new(0.62f, 0.66f, 0.75f);
    private const float LabelWidth = 150f;
    private const float RowHeight = 64f;

    public static void Build()
    {
        // Made once per build and handed on, so both panels draw from the same sprites.
        var sprites = new UiSprites();

        GameObject canvasObject = GameObject.CreateUI("Showcase Canvas");
        canvasObject.AddComponent<Canvas>().SortingOrder = 10;
        CanvasScaler scaler = canvasObject.AddComponent<CanvasScaler>();
        // Halfway between following the width and following the height, so neither alone decides
        // the scale on unusual screen shapes.
        scaler.MatchWidthOrHeight = 0.5f;
        Transform root = canvasObject.Transform;

        Text title = Label(root, "Title", "<b>Tavren</b> 节奏 <color=#FFB347>雨</color> x<sup>2</sup> <s>old</s> · <size=70%>runtime showcase 运行时演示</size>", 60, TextColor);
        Place(title.RectTransform, new Vector2(0, 1), new Vector2(64, -40), new Vector2(1400, 84));
        // Lets the long title run past its 1400 wide box on one line instead of wrapping into the
        // panels below.
        title.HorizontalOverflow = HorizontalWrapMode.Overflow;

        BuildControls(root, sprites);
        BuildSongList(root, sprites);
        BuildWorldText();
    }

    /// <summary>
    /// Stacks the control rows in the order they are created; the vertical layout group places
    /// them, so moving a section in the code moves it on screen.
    /// </summary>
    private static void BuildControls(Transform root, UiSprites sprites)
    {
        GameObject panel = Panel(root, "Controls Panel", sprites);
        // The height of 870 is a starting value, since the size fitter below takes the height over
        // from the content.
        Place(panel.RectTransform!, new Vector2(0, 1), new Vector2(64, -150), new Vector2(700, 870));
        VerticalLayoutGroup column = panel.AddComponent<VerticalLayoutGroup>();
        column.Padding = Padding.All(36);
        column.Spacing = 22;
        column.ChildForceExpandWidth = true;
        panel.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize; // as tall as its rows

        FixedHeight(Label(panel.Transform, "Controls Header", "<b>Controls</b>  <color=#9AA3B8><size=70%>控件</size></color>", 40, TextColor), 52);
        // No fixed height: the column asks the text how tall it wraps at the panel's width.
        Label(panel.Transform, "Controls Note", "Every piece here is drawn by the runtime's own UI kit: nine-sliced panels, rich text, layout groups and pointer events.", 24, MutedText);

        // Button, and the label it changes.
        Transform buttonRow = Row(panel.Transform, "Button Row");
        GameObject buttonObject = Widget(buttonRow, "Play Button", sprites.Rounded, Accent, 220);
        Button button = buttonObject.AddComponent<Button>();
        Text buttonText = Label(buttonObject.Transform, "Label", "<b>Play</b>", 30, new Color(0.1f, 0.08f, 0.05f));
        buttonText.RectTransform.Stretch();
        buttonText.Alignment = TextAnchor.MiddleCenter;
        // Lets the pointer through to the button's own background instead of stopping at the
        // label.
        buttonText.RaycastTarget = false;
        Text clicks = Label(buttonRow, "Click Label", "Not clicked yet", 28, MutedText);
        clicks.Alignment = TextAnchor.MiddleLeft;
        Flexible(clicks);
        // Captured by the listener below, which keeps it alive after this method returns; a new
        // build starts again from 0.
        int count = 0;
        button.OnClick.AddListener(() =>
        {
            count++;
            // The first click reads "Clicked once" and the second "Clicked 2 times".
            clicks.Value = count == 1 ? "<color=#FFB347>Clicked</color> once" : $"<color=#FFB347>Clicked</color> {count} times";
            clicks.Color = TextColor;
        });

        // Toggle: the whole row is the switch.
        GameObject toggleRow = GameObject.CreateUI("Hints Toggle", panel.Transform);
        FixedHeight(toggleRow, RowHeight);
        HorizontalLayoutGroup toggleLayout = toggleRow.AddComponent<HorizontalLayoutGroup>();
        toggleLayout.Spacing = 20;
        toggleLayout.ChildAlignment = TextAnchor.MiddleLeft;
        // The group leaves heights alone here, which is why the box and the label get theirs by
        // hand below; otherwise the box could not stay a 48 square in a 64 high row.
        toggleLayout.ChildControlHeight = false;
        GameObject box = Widget(toggleRow.Transform, "Box", sprites.Rounded, ControlColor, 48);
        box.RectTransform!.SizeDelta = new Vector2(48, 48);
        // Replaces Widget's 1.5: a larger multiplier draws the sliced corners smaller, which suits
        // so small a box.
        box.GetComponent<Image>()!.PixelsPerUnitMultiplier = 2f;
        GameObject check = GameObject.CreateUI("Checkmark", box.Transform);
        check.RectTransform!.Stretch(6, 6, 6, 6);
        Image checkImage = check.AddComponent<Image>();
        checkImage.Sprite = sprites.Check;
        checkImage.Color = Accent;
        checkImage.RaycastTarget = false;
        // Unlike the button labels, this one keeps receiving the pointer. The row has no graphic
        // of its own, so its text and box are what make it clickable.
        Text toggleLabel = Label(toggleRow.Transform, "Label", "Show timing hints  <color=#9AA3B8>显示提示</color>", 28, TextColor);
        toggleLabel.Alignment = TextAnchor.MiddleLeft;
        toggleLabel.RectTransform.SizeDelta = new Vector2(0, RowHeight);
        Flexible(toggleLabel);
        Toggle toggle = toggleRow.AddComponent<Toggle>();
        toggle.TargetGraphic = box.GetComponent<Image>();
        toggle.Graphic = checkImage;
        // Set after the checkmark is assigned, so the toggle already knows which graphic shows its
        // state.
        toggle.IsOn = true;

        // Slider with its value.
        Transform sliderRow = Row(panel.Transform, "Slider Row");
        Caption(sliderRow, "Volume");
        Slider slider = BuildSlider(sliderRow, sprites);
        // Must match the slider's starting value in BuildSlider: that value is set before the
        // listener below exists, so no event writes it here.
        Text volume = Label(sliderRow, "Volume Value", "70", 28, Accent);
        volume.Alignment = TextAnchor.MiddleRight;
        FixedWidth(volume, 64);
        // The cast loses nothing because the slider is limited to whole numbers.
        slider.OnValueChanged.AddListener(v => volume.Value = ((int)v).ToString(System.Globalization.CultureInfo.InvariantCulture));

        // Drop-down.
        Transform dropdownRow = Row(panel.Transform, "Dropdown Row");
        Caption(dropdownRow, "Difficulty");
        GameObject dropdownObject = Widget(dropdownRow, "Difficulty Dropdown", sprites.Rounded, ControlColor, 0);
        Flexible(dropdownObject);
        Dropdown dropdown = dropdownObject.AddComponent<Dropdown>();
        Text caption = Label(dropdownObject.Transform, "Caption", "", 28, TextColor);
        // The right inset of 56 keeps long option names clear of the arrow, which ends 22 from the
        // edge.
        caption.RectTransform.Stretch(left: 22, right: 56);
        caption.Alignment = TextAnchor.MiddleLeft;
        caption.RaycastTarget = false;
        Text arrow = Label(dropdownObject.Transform, "Arrow", "▼", 20, Accent);
        arrow.RectTransform.Stretch(right: 22);
        arrow.Alignment = TextAnchor.MiddleRight;
        arrow.RaycastTarget = false;
        dropdown.CaptionText = caption;
        dropdown.ListSprite = sprites.Rounded;
        dropdown.ItemSprite = sprites.Rounded;
        // Fully opaque, unlike the translucent controls, so that the rows behind an open list do
        // not show through its entries.
        dropdown.ListColor = new Color(0.10f, 0.11f, 0.16f, 1f);
        dropdown.ItemSelectedColor = new Color(1f, 0.70f, 0.28f, 0.16f);
        dropdown.AddOptions("Easy  简单", "Normal  普通", "Hard  困难", "Insane  疯狂", "Special  特殊");
        // A zero-based index, so 2 selects "Hard"; it comes after the options so that the entry
        // exists.
        dropdown.Value = 2;

        // Text field.
        Transform fieldRow = Row(panel.Transform, "Field Row");
        Caption(fieldRow, "Name");
        BuildField(fieldRow, sprites);

        // A radial dial and what it stands for.
        Transform dialRow = Row(panel.Transform, "Dial Row", 96);
        GameObject dial = GameObject.CreateUI("Dial", dialRow);
        // As wide as its row is high (96 instead of the usual 64), which keeps the ring round.
        FixedWidth(dial, 96);
        Image track = dial.AddComponent<Image>();
        track.Sprite = sprites.Ring;
        track.Color = ControlColor;
        track.RaycastTarget = false;
        GameObject dialFill = GameObject.CreateUI("Dial Fill", dial.Transform);
        // The same ring covers the track exactly, and the fill amount decides how much of the
        // track is hidden.
        dialFill.RectTransform!.Stretch();
        Image fill = dialFill.AddComponent<Image>();
        fill.Sprite = sprites.Ring;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = 2;
        // Not connected to the label: the 65% in the text below is written by hand and has to be
        // changed along with it.
        fill.FillAmount = 0.65f;
        fill.Color = Accent;
        fill.RaycastTarget = false;
        Text dialText = Label(dialRow, "Dial Label", "<b>65%</b> downloaded  <color=#9AA3B8><size=80%>下载中…</size></color>", 28, TextColor);
        dialText.Alignment = TextAnchor.MiddleLeft;
        Flexible(dialText);
    }

    /// <summary>
    /// Builds the slider for a row and returns it, so that the caller can attach its value text.
    /// The maximum is set before the value, so that 70 is within the range when it is assigned.
    /// </summary>
    private static Slider BuildSlider(Transform row, UiSprites sprites)
    {
        GameObject obj = GameObject.CreateUI("Volume Slider", row);
        Flexible(obj);
        Slider slider = SliderParts(obj, sprites, 14, ControlColor);
        slider.MaxValue = 100;
        slider.WholeNumbers = true;
        slider.Value = 70;
        return slider;
    }

    /// <summary>
    /// Layers the field from back to front: a dark background, an outline, then a clipped area
    /// holding placeholder and typed text. The InputField sits on the background object and is
    /// given both texts last.
    /// </summary>
    private static void BuildField(Transform row, UiSprites sprites)
    {
        GameObject obj = Widget(row, "Name Field", sprites.Rounded, new Color(0f, 0f, 0f, 0.35f), 0);
        Flexible(obj);
        GameObject frame = GameObject.CreateUI("Frame", obj.Transform);
        frame.RectTransform!.Stretch();
        Image frameImage = frame.AddComponent<Image>();
        frameImage.Sprite = sprites.Outline;
        frameImage.Type = ImageType.Sliced;
        frameImage.Color = new Color(1f, 0.70f, 0.28f, 0.55f);
        // The outline covers the whole field, so it has to let clicks through to the background
        // that carries the InputField.
        frameImage.RaycastTarget = false;

        GameObject area = GameObject.CreateUI("Text Area", obj.Transform);
        area.RectTransform!.Stretch(left: 22, right: 22);
        // Clips text wider than the field, so that a long name does not run over the outline.
        area.AddComponent<RectMask2D>();
        Text placeholder = Label(area.Transform, "Placeholder", "<i>Enter a player name…  玩家名</i>", 28, new Color(0.62f, 0.66f, 0.75f, 0.7f));
        placeholder.RectTransform.Stretch();
        placeholder.Alignment = TextAnchor.MiddleLeft;
        placeholder.RaycastTarget = false;
        Text text = Label(area.Transform, "Text", "", 28, TextColor);
        text.RectTransform.Stretch();
        text.Alignment = TextAnchor.MiddleLeft;
        text.RaycastTarget = false;

        InputField field = obj.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = placeholder;
        field.CharacterLimit = 24;
        field.CaretColor = Accent;
    }

    /// <summary>
    /// Builds the list panel at the right edge: a header that reports the chosen entry, the
    /// scrolling column, and a position marker driven by the scroll events.
    /// </summary>
    private static void BuildSongList(Transform root, UiSprites sprites)
    {
        GameObject panel = Panel(root, "List Panel", sprites);
        Place(panel.RectTransform!, new Vector2(1, 1), new Vector2(-64, -150), new Vector2(560, 870));
        // The 30 is plain text and matches the ten songs shown three times; a change to the table
        // or the repeat count needs a change here.
        Text header = Label(panel.Transform, "List Header", "<b>Song list</b>  <color=#9AA3B8><size=70%>30 曲目</size></color>", 40, TextColor);
        Place(header.RectTransform, new Vector2(0, 1), new Vector2(36, -36), new Vector2(488, 52));

        GameObject list = GameObject.CreateUI("Song List", panel.Transform);
        list.RectTransform!.Stretch(left: 24, bottom: 24, right: 24, top: 110);
        (ScrollRect scroll, Transform column) = ScrollColumn(list, spacing: 8);
        scroll.Viewport!.Stretch(right: 14); // room for the scroll bar

        for (int i = 0; i < Songs.Length * 3; i++)
        {
            (string name, string artist) = Songs[i % Songs.Length];
            // Spreads the levels over 3 to 15 without a table. Entry i = 1 gives 3 + 7 = 10, and i
            // = 2 gives 14 % 13 = 1, so 4.
            int level = 3 + (i * 7) % 13;
            GameObject entry = Widget(column, $"Entry {i + 1:00}", sprites.Rounded, new Color(1f, 1f, 1f, i % 2 == 0 ? 0.07f : 0.035f), 0);
            FixedHeight(entry, 72);
            entry.GetComponent<Image>()!.PixelsPerUnitMultiplier = 1.5f;
            Button button = entry.AddComponent<Button>();
            Text number = Label(entry.Transform, "Number", $"{i + 1:00}", 24, MutedText);
            number.RectTransform.Stretch(left: 18);
            number.Alignment = TextAnchor.MiddleLeft;
            number.RaycastTarget = false;
            Text title = Label(entry.Transform, "Title", $"<b>{name}</b>\n<size=75%><color=#9AA3B8>{artist}</color></size>", 26, TextColor);
            // The insets reserve 70 for the number on the left and 96 for the level on the right.
            title.RectTransform.Stretch(left: 70, right: 96);
            title.Alignment = TextAnchor.MiddleLeft;
            title.LineSpacing = 0.95f;
            title.RaycastTarget = false;
            // Levels from 12 up get a raised plus: i = 5 gives 35 % 13 = 9, so level 12 with the
            // sign.
            Text lv = Label(entry.Transform, "Level", $"Lv <b>{level}</b>{(level >= 12 ? "<sup>+</sup>" : "")}", 26, Accent);
            lv.RectTransform.Stretch(right: 20);
            lv.Alignment = TextAnchor.MiddleRight;
            lv.RaycastTarget = false;
            // Copied per iteration because the loop variable is shared by the listeners; reading i
            // inside them would show 31 for all entries once the loop has ended.
            string picked = $"{i + 1:00}";
            button.OnClick.AddListener(() => header.Value = $"<b>Song list</b>  <color=#9AA3B8><size=70%>selected</size></color> <color=#FFB347>{picked}</color>");
        }

        // A thin thumb beside the list shows where in it the view is.
        GameObject thumbTrack = GameObject.CreateUI("Scroll Track", list.Transform);
        RectTransform trt = thumbTrack.RectTransform!;
        trt.AnchorMin = new Vector2(1, 0);
        trt.AnchorMax = new Vector2(1, 1);
        trt.Pivot = new Vector2(1, 0.5f);
        trt.SizeDelta = new Vector2(6, 0);
        GameObject thumb = GameObject.CreateUI("Scroll Thumb", thumbTrack.Transform);
        RectTransform thumbRect = thumb.RectTransform!;
        // Hung from the top edge with its pivot there, so an offset of 0 is the top and negative
        // offsets move it down. Its height of 160 is fixed and does not reflect the length of the
        // content.
        thumbRect.AnchorMin = new Vector2(0, 1);
        thumbRect.AnchorMax = new Vector2(1, 1);
        thumbRect.Pivot = new Vector2(0.5f, 1);
        thumbRect.SizeDelta = new Vector2(0, 160);
        Image thumbImage = thumb.AddComponent<Image>();
        thumbImage.Sprite = sprites.Pill;
        thumbImage.Type = ImageType.Sliced;
        thumbImage.PixelsPerUnitMultiplier = 2f;
        thumbImage.Color = new Color(1f, 1f, 1f, 0.25f);
        thumbImage.RaycastTarget = false;
        scroll.OnValueChanged.AddListener(p =>
        {
            // Read at each event rather than once, so it follows the track's current height. The
            // lower bound of 0 stops the thumb from moving the wrong way on a track shorter than
            // itself.
            float travel = MathF.Max(0, trt.Size.Y - thumbRect.Size.Y);
            // A scroll position of 1 is the top. With a 736 high track the travel is 576, so p.Y =
            // 0.25 gives -0.75 * 576 = -432. Clamping keeps the thumb on its track when the
            // content is pulled past an end.
            thumbRect.AnchoredPosition = new Vector2(0, -(1f - Math.Clamp(p.Y, 0f, 1f)) * travel);
        });
    }

    /// <summary>
    /// Placed in the scene and not on the canvas, so position and font size are in world units:
    /// 0.42 here against sizes of 20 to 60 in the UI.
    /// </summary>
    private static void BuildWorldText()
    {
        var obj = new GameObject("World Text");
        obj.Transform.LocalPosition = new Vector3(0.4f, -3.9f, 0);
        TextMesh mesh = obj.AddComponent<TextMesh>();
        mesh.Text = "<b>World text</b> 世界文字\n<size=60%><color=#FFB347>TextMesh</color> drawn with the sprites</size>";
        mesh.FontSize = 0.42f;
        mesh.Color = new Color(0.95f, 0.96f, 1f);
        mesh.SortingOrder = 5;
    }

    /// <summary>
    /// Pairs of title and artist; the list runs through them three times by remainder, so entry 11
    /// repeats the first.
    /// </summary>
    private static readonly (string, string)[] Songs =
    {
        ("Morning Static", "Lumen Tide"), ("雨之歌", "Kasumi"), ("Glass Orchard", "Pale Harbor"), ("Neon Parade", "ARC-9"),
        ("回声 Echoes", "Qing Lan"), ("Paper Satellites", "Hollow Fen"), ("Fault Lines", "Mira Voss"), ("星屑", "Tsuki"),
        ("Velvet Engine", "North Choir"), ("Low Orbit", "Delta Kite"),
    };

    private static GameObject Panel(Transform parent, string name, UiSprites sprites)
    {
        GameObject panel = GameObject.CreateUI(name, parent);
        Image image = panel.AddComponent<Image>();
        image.Sprite = sprites.Rounded;
        image.Type = ImageType.Sliced;
        image.Color = PanelColor;
        GameObject edge = GameObject.CreateUI("Edge", panel.Transform);
        edge.RectTransform!.Stretch();
        Image line = edge.AddComponent<Image>();
        line.Sprite = sprites.Outline;
        line.Type = ImageType.Sliced;
        line.Color = new Color(1f, 1f, 1f, 0.07f);
        line.RaycastTarget = false;
        LayoutElement ignored = edge.AddComponent<LayoutElement>();
        // Without this, the layout group that the controls panel adds would treat the outline as
        // its first row and push the header down.
        ignored.IgnoreLayout = true;
        return panel;
    }

    /// <summary>
    /// Makes a sliced background for a control. Callers may replace the corner multiplier
    /// afterwards, as the toggle box does.
    /// </summary>
    private static GameObject Widget(Transform parent, string name, Sprite sprite, Color color, float width)
    {
        GameObject obj = GameObject.CreateUI(name, parent);
        Image image = obj.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        image.PixelsPerUnitMultiplier = 1.5f;
        image.Color = color;
        // A width of 0 means that none is fixed here, for controls that stretch or whose column
        // sets the width.
        if (width > 0) FixedWidth(obj, width);
        return obj;
    }

    /// <summary>
    /// Makes a horizontal row of fixed height and returns its transform as the parent for the
    /// controls; they are laid out from left to right in creation order.
    /// </summary>
    private static Transform Row(Transform parent, string name, float height = RowHeight)
    {
        GameObject row = GameObject.CreateUI(name, parent);
        FixedHeight(row, height);
        HorizontalLayoutGroup layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 20;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        // Stretches the children to the row's height, so widgets made with a width alone still
        // fill it.
        layout.ChildForceExpandHeight = true;
        return row.Transform;
    }

    private static void Caption(Transform row, string text)
    {
        Text t = Label(row, text + " Caption", text, 28, MutedText);
        t.Alignment = TextAnchor.MiddleLeft;
        // The common width makes the controls of the captioned rows start at the same x, 150 plus
        // the spacing of 20.
        FixedWidth(t, LabelWidth);
    }

    /// <summary>
    /// Hides the UiPieces method of the same name throughout this class, so its alignment parameter
    /// is not available here; callers set Alignment on the returned text instead.
    /// </summary>
    private static Text Label(Transform parent, string name, string text, float size, Color color)
    {
        GameObject obj = GameObject.CreateUI(name, parent);
        Text t = obj.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color;
        return t;
    }
}
