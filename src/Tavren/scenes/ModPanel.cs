/*
 * Builds the modifier panel of the song selection from code and wires it to a ModManager. Build
 * makes the opener button, puts the manager on it and hands the manager to BuildPanel, which
 * creates a separate root canvas, fills it from the Layout table through Switch and Face, and
 * registers the show and hide animations. The opener's click runs the manager's Show; the backdrop
 * and the close button both run its Hide. The opener's two glyph sprites are static, drawn by
 * Sliders and kept between builds for as long as the graphics device stays the same.
 */
using System.Numerics;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using static Tavren.Common.UiPieces;
using static Tavren.Scenes.SceneTexts;

namespace Tavren.Scenes;

/// <summary>
/// The modifier panel of the song selection: the opener button in the song screen's header, and the panel
/// over the whole screen with one switch per modifier (icon, name, what it does), grouped in rows by what
/// they touch, and the animations "ShowModPanel" and "HideModPanel".
/// </summary>
public static class ModPanel
{
    public const int SortingOrder = 500;
    /// <summary>
    /// Has to equal the length of the full rows in Layout: the panel's width is worked out from it,
    /// and the manager receives it beside a flat list of switches.
    /// </summary>
    public const int Columns = 3;

    /// <summary>
    /// The switches row by row, and what each one switches off when it goes on. The perfectionism levels
    /// are one ladder: a play has at most one of them.
    /// </summary>
    public static readonly (Mods.Mod Mod, Mods.Mod[] Repels)[][] Layout =
    [
        [(Mods.Mod.AutoPlay, []), (Mods.Mod.NoDead, []), (Mods.Mod.StrictJudge, [])],
        [
            (Mods.Mod.PerfectionismI, [Mods.Mod.PerfectionismII, Mods.Mod.PerfectionismIII]),
            (Mods.Mod.PerfectionismII, [Mods.Mod.PerfectionismI, Mods.Mod.PerfectionismIII]),
            (Mods.Mod.PerfectionismIII, [Mods.Mod.PerfectionismI, Mods.Mod.PerfectionismII]),
        ],
        [(Mods.Mod.Mirror, []), (Mods.Mod.Vertical, []), (Mods.Mod.Rotate, [])],
        [(Mods.Mod.Invisible, []), (Mods.Mod.Dance, []), (Mods.Mod.Bed, [])],
        [(Mods.Mod.DiffExactPerfect, [])],
    ];

    private const float SwitchWidth = 530f;
    private const float IconSize = 76f;
    private const float IconLeft = 18f;

    /// <summary>Where the on/off mark sits: over the icon's bottom right corner (x from the left, y from the middle).</summary>
    private static readonly Vector2 MarkCentre = new(IconLeft + IconSize - 11f, -IconSize / 2f + 11f);

    private static readonly Color Backdrop = new(0.02f, 0.02f, 0.05f, 0.78f);
    private static readonly Color Line = new(1f, 1f, 1f, 0.10f);
    private static readonly Color OffFace = new(1f, 1f, 1f, 0.05f);
    private static readonly Color OffEdge = new(1f, 1f, 1f, 0.14f);
    private static readonly Color OnFace = new(1f, 0.70f, 0.28f, 0.20f);
    private static readonly Color DarkInk = new(0.10f, 0.08f, 0.05f);

    /// <summary>
    /// Both sprites belong to the device in spritesDevice and are replaced together by
    /// EnsureSprites.
    /// </summary>
    private static Sprite? onSprite, offSprite;
    private static IGraphicsDevice? spritesDevice;

    /// <summary>
    /// Places the opener at <paramref name="position"/> (anchored top left) under <paramref name="parent"/> and
    /// builds the hidden panel beside it. Returns the opener.
    /// </summary>
    public static ModManager Build(Transform parent, Vector2 position)
    {
        // Has to come first: the glyph and the manager below take the sprites from the static
        // fields, which are null until this has run once.
        EnsureSprites();
        Button opener = Button(parent, "Mods Button", TextOr("Mods.Open", "Mods"), new Color(1, 1, 1, 0.10f), Ink, 26);
        Place(opener, new Vector2(0, 1), position, new Vector2(220, 72));
        // Relies on the button's text being its first child; the glyph is added only afterwards,
        // so it can't take index 0.
        Text caption = opener.GameObject.Transform.GetChild(0).GameObject.GetComponent<Text>()!;
        // Keeps the text clear of the glyph, which ends at 14 + 44 = 58.
        caption.RectTransform.Stretch(left: 64);
        caption.Alignment = TextAnchor.MiddleLeft;
        Image glyph = Picture(opener.Transform, "Mods Glyph", offSprite, Color.White);
        Place(glyph, new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(44, 44));

        // The manager sits on the opener and not in the panel, because the panel's root is
        // switched inactive while hidden.
        ModManager manager = opener.GameObject.AddComponent<ModManager>();
        manager.BtnImage = glyph;
        manager.OnSprite = onSprite;
        manager.OffSprite = offSprite;
        manager.Columns = Columns;
        opener.OnClick.AddListener(manager.Show);

        BuildPanel(manager);
        return manager;
    }

    private static void BuildPanel(ModManager manager)
    {
        Canvas canvas = RootCanvas("Mods Panel", SortingOrder);
        GameObject root = canvas.GameObject;
        CanvasGroup group = root.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        Image backdrop = Picture(root.Transform, "Backdrop", null, Backdrop);
        backdrop.RectTransform.Stretch();
        // The backdrop takes the clicks beside the panel and closes it. The panel's own image is a
        // raycast target too, so a click on an empty spot of the panel stops there instead of
        // reaching the backdrop.
        backdrop.RaycastTarget = true;
        Button outside = backdrop.GameObject.AddComponent<Button>();
        outside.TargetGraphic = backdrop;
        // The same white for each state and no fade time, so the backdrop doesn't change its tint
        // under the pointer or when pressed.
        outside.Colors = new ColorBlock(Color.White, Color.White, Color.White, Color.White, Color.White, 0f);
        outside.OnClick.AddListener(manager.Hide);

        Image panelImage = Picture(root.Transform, "Panel", Sprites.Rounded, PanelColor, sliced: true);
        panelImage.RaycastTarget = true;
        RectTransform panel = panelImage.RectTransform;
        panel.Anchor = new Vector2(0.5f, 0.5f);
        // Three switches, two gaps and a margin of 48 on either side: 530 * 3 + 24 * 2 + 96 =
        // 1734. The 24 and the 48 are repeated in the row spacing and the grid's insets below, so
        // change them together.
        panel.SizeDelta = new Vector2(SwitchWidth * Columns + 24 * (Columns - 1) + 96, 1000);
        Picture(panel, "Edge", Sprites.Outline, Line, sliced: true).RectTransform.Stretch();

        Place(Label(panel, "Title", "<b>" + TextOr("Mods.Title", "Play modifiers") + "</b>", 44, Ink), new Vector2(0, 1), new Vector2(48, -34), new Vector2(1200, 60));
        Place(Label(panel, "Caption", TextOr("Mods.Caption", ""), 24, Muted), new Vector2(0, 1), new Vector2(48, -96), new Vector2(1300, 36));
        Button close = Button(panel, "Close", Localization.Get("Dialog.Close"), Accent, DarkInk);
        Place(close, new Vector2(1, 1), new Vector2(-40, -36), new Vector2(200, 72));
        close.OnClick.AddListener(manager.Hide);

        GameObject grid = GameObject.CreateUI("Switches", panel);
        grid.RectTransform!.Stretch(left: 48, bottom: 40, right: 48, top: 156);
        VerticalLayoutGroup column = grid.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 14;
        column.ChildForceExpandWidth = true;
        // Switches are added row by row, and only the last row is short, so switch i stands in row
        // i / Columns and column i % Columns: Mirror is number 6, in row 2, column 0. A short row
        // in the middle of Layout would break that.
        foreach ((Mods.Mod Mod, Mods.Mod[] Repels)[] rowMods in Layout)
        {
            GameObject row = GameObject.CreateUI("Row", grid.Transform);
            HorizontalLayoutGroup across = row.AddComponent<HorizontalLayoutGroup>();
            across.Spacing = 24;
            // Switches keep their own SwitchWidth, so the single one in the last row isn't
            // stretched across the panel.
            across.ChildControlWidth = false;
            // The switches of a row are as tall as its tallest.
            across.ChildControlHeight = true;
            across.ChildForceExpandHeight = true;
            foreach ((Mods.Mod mod, Mods.Mod[] repels) in rowMods) manager.Switches.Add(Switch(row.Transform, mod, repels));
        }

        // A child of the root and not of the panel, so it fades with the group but isn't scaled by
        // the panel's animation.
        Image focus = Picture(root.Transform, "Focus", Sprites.Outline, Accent, sliced: true);
        focus.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        manager.FocusFrame = focus.RectTransform;

        var animator = manager.GameObject.AddComponent<Animator>();
        animator.UnscaledTime = true;
        animator.AddState(new AnimationState(ModManager.ShowState, 0.26f)
            .Track(a =>
            {
                group.Alpha = a;
                // Clicks count only once the fade is past half, which the cubic ease reaches after
                // about 0.04 s of the 0.2 s.
                group.BlocksRaycasts = a > 0.5f;
            }, Ease.OutCubic, (0f, 0f), (0.2f, 1f))
            .Track(s => panel.LocalScale = new Vector3(s, s, 1f), Ease.OutBack, (0f, 0.95f), (0.26f, 1f)));
        animator.AddState(new AnimationState(ModManager.HideState, 0.2f)
            .Track(a =>
            {
                group.Alpha = a;
                // Off from the first frame of the fade, so a panel on its way out takes no more
                // clicks.
                group.BlocksRaycasts = false;
            }, Ease.InCubic, (0f, 1f), (0.2f, 0f))
            .Track(s => panel.LocalScale = new Vector3(s, s, 1f), Ease.InCubic, (0f, 1f), (0.2f, 0.97f))
            .Event(0.2f, ModManager.HiddenOperation));
        manager.Animator = animator;
        manager.Panel = root;
        root.SetActive(false);
    }

    /// <summary>
    /// One switch: the face for on and the face for off (the switch shows one of them), the modifier's icon
    /// with a mark in its corner, and the label, whose box the switch sizes to the text before it first shows.
    /// </summary>
    private static ModSwitch Switch(Transform row, Mods.Mod mod, Mods.Mod[] repels)
    {
        GameObject obj = GameObject.CreateUI("Switch " + mod, row);
        obj.RectTransform!.SizeDelta = new Vector2(SwitchWidth, 110);
        VerticalLayoutGroup pad = obj.AddComponent<VerticalLayoutGroup>();
        pad.Padding = new Padding(0, 0, 14, 14);
        // Leaves the label box at the height set on it, so the switch can fit the box to its text.
        pad.ChildControlHeight = false;
        pad.ChildForceExpandWidth = true;

        // The enum member's name is part of the icon's path and of both text keys, as in
        // "Mods/Mirror" and "Mods.Mirror.Name"; renaming a member means renaming those as well.
        Sprite? iconSprite = Resources.Load<Sprite>("Mods/" + mod);
        GameObject active = Face(obj.Transform, "Active", OnFace, Accent, iconSprite, Color.White, Sprites.Disc, Accent);
        Image check = Picture(active.Transform, "Check", Sprites.Check, DarkInk);
        // MarkCentre is (83, -27); half the check's width comes off x to centre it there, as Face
        // does with 19 for the mark of 38.
        Place(check, new Vector2(0, 0.5f), MarkCentre - new Vector2(11, 0), new Vector2(22, 22));
        GameObject deactivate = Face(obj.Transform, "Deactivate", OffFace, OffEdge, iconSprite, new Color(1f, 1f, 1f, 0.55f), Sprites.Ring, Muted);

        Button button = obj.AddComponent<Button>();
        ModSwitch s = obj.AddComponent<ModSwitch>();
        s.mod = mod;
        // Holds only what this switch turns off itself, so modifiers that exclude each other need
        // an entry on both sides in Layout.
        s.repelMods.AddRange(repels);
        s.active = active;
        s.deactivate = deactivate;
        button.OnClick.AddListener(s.Click);

        // The label box: the only part of the switch the layout sizes it by.
        GameObject container = GameObject.CreateUI("Label Box", obj.Transform);
        container.RectTransform!.SizeDelta = new Vector2(SwitchWidth, 80);
        s.Container = container.RectTransform;

        string name = TextOr("Mods." + mod + ".Name", mod.ToString());
        string description = TextOr("Mods." + mod + ".Description", "");
        Text label = Label(container.Transform, "Label", "<b>" + name + "</b>\n<size=78%><color=#A9B0C2>" + description + "</color></size>", 28, Ink, TextAnchor.UpperLeft);
        RectTransform rt = label.RectTransform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        // With the pivot at the top, the label grows downwards as its text wraps onto more lines.
        rt.Pivot = new Vector2(0.5f, 1);
        const float left = IconLeft + IconSize + 24f, right = 20f;
        // The anchors span the box, so the size is what to take off its width: 118 on the left and
        // 20 on the right leave 530 - 138 = 392. Shifting the centre by (118 - 20) / 2 = 49 puts
        // the label from 118 to 510.
        rt.SizeDelta = new Vector2(-(left + right), 80);
        rt.AnchoredPosition = new Vector2((left - right) / 2f, 0);
        label.LineSpacing = 1.15f;
        // A short text still asks for the icon's height; a longer one grows past it through the
        // fitter.
        label.GameObject.AddComponent<LayoutElement>().MinHeight = IconSize;
        label.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        s.Text = label;
        return s;
    }

    /// <summary>A face of a switch: its fill and edge, the modifier's icon, and the mark on the icon's corner.</summary>
    private static GameObject Face(Transform parent, string name, Color fill, Color edge, Sprite? icon, Color iconColor, Sprite mark, Color markColor)
    {
        Image face = Picture(parent, name, Sprites.Rounded, fill, sliced: true);
        face.RaycastTarget = true;
        face.RectTransform.Stretch();
        // Both faces stretch over the whole switch; left in the layout they would be stacked with
        // the label box and add to its height.
        face.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        Picture(face.Transform, "Edge", Sprites.Outline, edge, sliced: true).RectTransform.Stretch();
        Image picture = Picture(face.Transform, "Icon", icon, iconColor);
        Place(picture, new Vector2(0, 0.5f), new Vector2(IconLeft, 0), new Vector2(IconSize, IconSize));
        Image dot = Picture(face.Transform, "Mark", mark, markColor);
        Place(dot, new Vector2(0, 0.5f), MarkCentre - new Vector2(19, 0), new Vector2(38, 38));
        return face.GameObject;
    }

    // ---- the opener's glyph: three sliders, grey while every modifier is off, lit while any is on ------------

    private static void EnsureSprites()
    {
        // Checking one sprite is enough, as onSprite is set last.
        if (onSprite != null && spritesDevice == Graphics.Device) return;
        spritesDevice = Graphics.Device;
        offSprite = Sprite.Create(Sliders("mods-off", new Color(0.62f, 0.66f, 0.75f), glow: false));
        onSprite = Sprite.Create(Sliders("mods-on", new Color(1f, 0.70f, 0.28f), glow: true));
    }

    /// <summary>
    /// Draws the glyph as signed distances, positive inside a shape, and turns them into alpha;
    /// each pixel keeps the strongest of the three sliders.
    /// </summary>
    private static Texture2D Sliders(string name, Color color, bool glow)
    {
        const int size = 64;
        float[] knobs = [40f, 20f, 34f];
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f, a = 0f;
                for (int k = 0; k < 3; k++)
                {
                    // The sliders lie at 14, 32 and 50, evenly about the middle of the 64 pixels.
                    float cy = 14f + 18f * k;
                    float bar = 2.2f - MathF.Abs(fy - cy);
                    // Past either end the bar fades by the distance to that end: at fx = 3.5 it is
                    // 2.2 - 2.5 = -0.3, which gives an alpha of 0.2.
                    if (fx < 6f || fx > 58f) bar = MathF.Min(bar, 2.2f - MathF.Min(MathF.Abs(fx - 6f), MathF.Abs(fx - 58f)));
                    float d = MathF.Sqrt((fx - knobs[k]) * (fx - knobs[k]) + (fy - cy) * (fy - cy));
                    // Lit, the knob is a full disc of radius 7; otherwise a ring between radii 4
                    // and 7, with the bar still showing through its hole.
                    float knob = glow ? 7f - d : MathF.Min(7f - d, d - 4f);
                    // Adding a half puts the shape's edge at half alpha, which smooths it over one
                    // pixel.
                    a = MathF.Max(a, Math.Clamp(MathF.Max(bar, knob) + 0.5f, 0f, 1f));
                }
                int i = (y * size + x) * 4;
                // The colour is written even where alpha is 0, so smoothing between pixels when
                // the glyph is scaled doesn't darken its edges.
                px[i] = (byte)(color.r * 255f);
                px[i + 1] = (byte)(color.g * 255f);
                px[i + 2] = (byte)(color.b * 255f);
                px[i + 3] = (byte)(a * 255f + 0.5f);
            }
        }
        return Texture2D.FromPixels(name, size, size, px);
    }
}
