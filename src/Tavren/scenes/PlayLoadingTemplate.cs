/*
 * Registers two template builders that differ in one flag, bright or dark, and builds the loading
 * screen each name asks for. A template call ends in Build, which makes a new canvas with its
 * pictures and empty labels, hands them to a PlayLoadScreen component and returns the root. The
 * screen leaves here transparent and without chart data, so both the fade and the texts depend on
 * what is done through that component afterwards.
 */
using System.Numerics;
using Tavren.Play;
using Tavren.Runtime;
using static Tavren.Scenes.UiPieces;

namespace Tavren.Scenes;

/// <summary>
/// The loading screens of a play: "PlayLoadingPrefab" (the chart's illustration behind a panel of its title,
/// level and credits) and "RainWorldLoading" (the same in the dark, for the rain world's door).
/// </summary>
public static class PlayLoadingTemplate
{
    /// <summary>
    /// Higher than the play, pause and load canvases of the play scene (10, 20 and 40), so this
    /// screen covers them.
    /// </summary>
    public const int SortingOrder = 900;

    /// <summary>The panel's tint by the chart's UI theme.</summary>
    private static readonly Color[] PanelTints =
    [
        new(0.07f, 0.08f, 0.13f, 0.88f), new(0.92f, 0.94f, 0.98f, 0.88f), new(0.10f, 0.09f, 0.16f, 0.9f),
        new(0.06f, 0.12f, 0.10f, 0.9f), new(0.08f, 0.12f, 0.20f, 0.88f),
    ];

    /// <summary>
    /// A name that already has a template keeps it, so calling this again changes nothing.
    /// </summary>
    public static void Register()
    {
        if (!Templates.Has(StartName)) Templates.Register(StartName, p => Build(p, dark: false));
        if (!Templates.Has(RainWorldName)) Templates.Register(RainWorldName, p => Build(p, dark: true));
    }

    public const string StartName = "PlayLoadingPrefab";
    public const string RainWorldName = "RainWorldLoading";

    /// <summary>
    /// With a null parent the canvas stays a root of its own. The pictures are created from back to
    /// front: black, backdrop, illustration, shade, panel.
    /// </summary>
    private static GameObject Build(Transform? parent, bool dark)
    {
        Canvas canvas = RootCanvas(dark ? "Rain World Loading" : "Play Loading", SortingOrder);
        GameObject root = canvas.GameObject;
        if (parent != null) root.Transform.SetParent(parent);
        CanvasGroup group = root.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        Image black = Picture(root.Transform, "Black", null, Color.Black);
        black.RectTransform.Stretch();
        // The full-screen black takes the pointer, so presses do not reach what lies under the
        // loading screen.
        black.RaycastTarget = true;
        PlayLoadScreen screen = root.AddComponent<PlayLoadScreen>();
        screen.Group = group;
        screen.Bg = Picture(root.Transform, "Bg", null, dark ? new Color(0.12f, 0.1f, 0.1f) : new Color(0.38f, 0.40f, 0.48f));
        Place(screen.Bg, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1920, 1080));
        screen.Illustration = Picture(root.Transform, "Illustration", null, dark ? new Color(0.3f, 0.25f, 0.25f) : Color.White);
        Place(screen.Illustration, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1920, 1080));
        // At 0.62 the 1920 by 1080 picture shows at about 1190 by 670, which leaves the backdrop
        // visible around it.
        screen.Illustration.RectTransform.LocalScale = new Vector3(0.62f, 0.62f, 1);
        Image shade = Picture(root.Transform, "Shade", null, new Color(0, 0, 0, 0.25f));
        shade.RectTransform.Stretch();

        screen.Panel = Picture(root.Transform, "Panel", Sprites.Rounded, PanelTints[0], sliced: true);
        Place(screen.Panel, new Vector2(0, 0), new Vector2(90, 80), new Vector2(1000, 250));
        // The panel starts with the first tint; the whole set goes along so that another can be
        // chosen by theme.
        screen.PanelSprites = PanelTints;
        Transform p = screen.Panel.Transform;
        screen.Title = Place(Label(p, "Title", "", 60, Ink), new Vector2(0, 1), new Vector2(40, -26), new Vector2(920, 80));
        screen.Difficulty = Place(Label(p, "Difficulty", "", 34, Accent), new Vector2(0, 1), new Vector2(40, -112), new Vector2(500, 48));
        // The three credits start 310 apart and are 300 wide, which leaves a gap of 10 between
        // them.
        screen.Composor = Place(Label(p, "Composer", "", 26, Muted), new Vector2(0, 0), new Vector2(40, 30), new Vector2(300, 36));
        screen.Beatmapper = Place(Label(p, "Beatmapper", "", 26, Muted), new Vector2(0, 0), new Vector2(350, 30), new Vector2(300, 36));
        screen.Illustrator = Place(Label(p, "Illustrator", "", 26, Muted), new Vector2(0, 0), new Vector2(660, 30), new Vector2(300, 36));
        Place(Label(root.Transform, "Loading", "<b>LOADING</b>", 30, new Color(1, 1, 1, 0.7f), TextAnchor.MiddleRight), new Vector2(1, 0), new Vector2(-80, 90), new Vector2(400, 44));
        return root;
    }
}
