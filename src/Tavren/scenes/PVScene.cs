using System.Numerics;
using Tavren.Runtime;
using Tavren.Runtime.Video;
using Tavren.Shell;
using static Tavren.Common.UiPieces;
using static Tavren.Scenes.SceneTexts;

namespace Tavren.Scenes;

/// <summary>
/// "PVScene", built in code: the story video over black, letterboxed to the screen, and in a corner the skip
/// ring with its hint, which show themselves when the player touches, moves the pointer or presses a key.
/// </summary>
public static class PVScene
{
    public static void Register()
    {
        LoadingTemplates.Register();
        SceneManager.Register(PVController.SceneName, Build);
    }

    private static void Build(Scene scene)
    {
        _ = scene;
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>().BackgroundColor = Color.Black;

        Canvas canvas = RootCanvas("PV UI", 0);
        // The player ticks before the controller, so a frame shows the picture it decoded.
        VideoPlayer player = canvas.GameObject.AddComponent<VideoPlayer>();
        Image screen = Picture(canvas.Transform, "Video", null, Color.Black);
        screen.RectTransform.Stretch();
        screen.PreserveAspect = true;

        GameObject hint = GameObject.CreateUI("Skip", canvas.Transform);
        Place(hint, new Vector2(1f, 0f), new Vector2(-48, 44), new Vector2(560, 84));
        CanvasGroup group = hint.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        Image plate = Picture(hint.Transform, "Plate", Sprites.Pill, new Color(0f, 0f, 0f, 0.45f), sliced: true);
        plate.RectTransform.Stretch();
        Image track = Picture(hint.Transform, "Ring Track", Sprites.Ring, new Color(1f, 1f, 1f, 0.28f));
        Place(track, new Vector2(1f, 0.5f), new Vector2(-14, 0), new Vector2(56, 56));
        Image ring = Picture(hint.Transform, "Ring", Sprites.Ring, Accent);
        Place(ring, new Vector2(1f, 0.5f), new Vector2(-14, 0), new Vector2(56, 56));
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0f;
        // A phone or tablet has no Escape key to mention.
        string caption = PlatformUtil.IsMobile ? TextOr("PV.SkipHold", "Hold to skip") : TextOr("PV.Skip", "Hold to skip  ·  Esc");
        Text text = Label(hint.Transform, "Hint", caption, 30, Ink, TextAnchor.MiddleRight);
        Place(text, new Vector2(1f, 0.5f), new Vector2(-88, 0), new Vector2(450, 60));
        // The plate fits its caption: the ring, the text and a margin.
        float width = MathF.Min(560f, 88f + text.PreferredWidth + 34f);
        if (width > 160f) hint.RectTransform!.SizeDelta = new Vector2(width, 84);

        PVController controller = canvas.GameObject.AddComponent<PVController>();
        controller.Player = player;
        controller.Screen = screen;
        controller.SkipRing = ring;
        controller.SkipHint = group;
    }
}
