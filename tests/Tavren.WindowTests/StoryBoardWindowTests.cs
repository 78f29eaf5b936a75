/*
 * Builds storyboard objects from their templates without a chart, gives each a calculator with
 * constant values, and checks single pixels of one capture against positions worked out by hand.
 * Make ties a board to its calculator and adds that to ChartAnimationManager, whose update the
 * test then calls itself before each frame. Boards and calculators sit in static lists shared with
 * other tests, so the test empties them before it starts and again at its end.
 */
using System.Numerics;
using Tavren.Animation;
using Tavren.Chart;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using static Tavren.Animation.Enums;
using AnimationData = Tavren.Chart.BeatmapModel.AnimationData;

namespace Tavren.WindowTests;

/// <summary>
/// Storyboard objects and a filled wave in a real window. At 1280 × 720 and the camera's 10 units of height,
/// one world unit is 72 pixels and one reference unit 2/3 of a pixel; the centre is (640, 360).
/// </summary>
[Collection(WindowCollection.Name)]
public class StoryBoardWindowTests
{
    /// <summary>
    /// An event that starts and ends at time 0 with the same value at both ends, so the property
    /// stays constant and no easing can alter it.
    /// </summary>
    private static AnimationData Hold(AnimationKey key, float value) => new()
    {
        Key = key, From = 0f, To = 0f, FromValue = value, ToValue = value, CustomEaseExpression = "",
    };

    /// <summary>
    /// T has to be the component that the template for the type carries, or the lookup gives null
    /// and Initialize throws. The image may be null, as for texts. Events are registered before
    /// SetupAnimations, and the calculator is bound and added only once it is complete.
    /// </summary>
    private static T Make<T>(StoryBoardType type, Sprite? image, params AnimationData[] events) where T : StoryBoard
    {
        GameObject obj = Templates.Instantiate(StoryBoardTemplates.NameOf(type, StoryBoardLayer.Normal));
        T board = obj.GetComponent<T>()!;
        board.Initialize();
        if (image != null && board is ImageDisplay picture) picture.SetSprite(image);
        if (image != null && board is MeshDisplay mesh) mesh.SetSprite(image);
        var c = new ChartAnimationCalculator(board.calType);
        foreach (AnimationData e in events) c.RegisterAnimation(e);
        c.SetupAnimations();
        board.BindCalculator = c;
        ChartAnimationManager.Add(c);
        return board;
    }

    private static Sprite Plain(string name, byte r, byte g, byte b)
    {
        // Four bytes a pixel, red, green, blue and alpha, 40,000 in all; the alpha of 255 keeps
        // the colour unblended for the pixel checks.
        var px = new byte[100 * 100 * 4];
        for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, 255);
        return Sprite.Create(Texture2D.FromPixels(name, 100, 100, px)); // 1 × 1 world unit
    }

    [Fact]
    public void PicturesMeshesTextsAndAFilledWaveDraw()
    {
        using var run = new WindowRun();
        StoryBoardTemplates.Register();
        StoryBoard.StoryBoards.Clear();
        ChartAnimationManager.Clear();
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>().BackgroundColor = Color.Black;

        var fillObject = new GameObject("fill");
        fillObject.AddComponent<TriangleMeshRenderer>();
        UIWaveFill fill = fillObject.AddComponent<UIWaveFill>();
        fill.Degree = 50f;
        fill.Color = new Color(0f, 0f, 1f, 1f);
        run.Frames(1); // the wave works out the screen metrics as it starts
        // Centred on zero and a tenth larger than the screen, so 5% of the size hangs over each
        // side. Set before that first frame, it would be built from metrics not yet worked out.
        GameSettings.ScreenRect = new Rect(-0.55f * GameSettings.ScreenW, -0.55f * GameSettings.ScreenH, 1.1f * GameSettings.ScreenW, 1.1f * GameSettings.ScreenH);

        // A red picture, doubled, 480 reference units left of the centre and 150 above: (320, 260), 144 pixels wide.
        Make<ImageDisplay>(StoryBoardType.Picture, Plain("red", 255, 0, 0),
            Hold(AnimationKey.Transparency, 1f), Hold(AnimationKey.PositionX, -480f), Hold(AnimationKey.PositionY, 150f),
            Hold(AnimationKey.Size, 2f));
        // A green mesh 480 units right and 150 above, its right-top corner pulled out to 1.5 picture widths.
        Make<MeshDisplay>(StoryBoardType.Mesh, Plain("green", 0, 255, 0),
            Hold(AnimationKey.Transparency, 1f), Hold(AnimationKey.PositionX, 480f), Hold(AnimationKey.PositionY, 150f),
            Hold(AnimationKey.SBRTX, 1.5f));
        // A white text 300 units above the centre, and an invisible picture that must not draw.
        TextDisplay text = Make<TextDisplay>(StoryBoardType.Text, null,
            Hold(AnimationKey.Transparency, 1f), Hold(AnimationKey.PositionY, 300f), Hold(AnimationKey.Size, 1f));
        text.Renderer.Text = "STORY";
        Make<ImageDisplay>(StoryBoardType.Picture, Plain("hidden", 255, 255, 0), Hold(AnimationKey.Transparency, 0f));
        ChartAnimationManager.Wrap();

        // Each round calculates the values, passes them to the boards and only then draws; drawing
        // earlier would show the values of the round before.
        for (int i = 0; i < 3; i++)
        {
            ChartAnimationManager.UpdateCalculation(Tavren.Audio.AudioUpdate.Time - Tavren.Play.BeatmapLoader.Delay);
            StoryBoard.UpdateAllStatus();
            run.Frames(1);
        }
        Picture pic = run.Capture("storyboard");

        // A colour counts only when its strong channels pass 200 and the others stay under 50,
        // which leaves out blended edges. White and yellow differ in blue alone.
        static bool Red((byte r, byte g, byte b) p) => p.r > 200 && p.g < 50 && p.b < 50;
        static bool Green((byte r, byte g, byte b) p) => p.g > 200 && p.r < 50 && p.b < 50;
        static bool Blue((byte r, byte g, byte b) p) => p.b > 200 && p.r < 50 && p.g < 50;
        static bool White((byte r, byte g, byte b) p) => p.r > 200 && p.g > 200 && p.b > 200;
        static bool Yellow((byte r, byte g, byte b) p) => p.r > 200 && p.g > 200 && p.b < 50;

        Assert.True(Red(pic.At(320, 260)), $"picture centre {pic.At(320, 260)} in {pic.Path}");
        // Half of 144 is 72, so 65 pixels left and up is still inside the picture, while 80 to the
        // left is outside.
        Assert.True(Red(pic.At(320 - 65, 260 - 65)), "the picture is doubled to 144 pixels");
        Assert.False(Red(pic.At(320 - 80, 260)), "and no more");
        Assert.True(Green(pic.At(960, 260)), $"mesh centre {pic.At(960, 260)}");
        // Unpulled, the 72-pixel mesh would end at x = 996, so only the pulled corner can reach
        // 1050. Its height runs from 224 to 296: 230 is near the wide top, 290 near the bottom,
        // where the slanted side is almost back at 996.
        Assert.True(Green(pic.At(1050, 230)), "the pulled corner stretches the mesh to the right at the top");
        Assert.False(Green(pic.At(1050, 290)), "but not at the bottom");
        Assert.True(pic.Count(500, 130, 780, 190, White) > 100, "the text draws around (640, 160)");
        // Only the hidden picture is yellow, so a single such pixel anywhere means it was drawn.
        Assert.Equal(0, pic.Count(0, 0, 1280, 720, Yellow));
        Assert.True(Blue(pic.At(640, 650)), $"the wave fills the bottom: {pic.At(640, 650)}");
        Assert.True(Blue(pic.At(20, 700)) && Blue(pic.At(1260, 700)), "from corner to corner");
        // No board covers this point: the red picture ends at x = 392 and the mesh starts at 924,
        // so blue here could only come from a wave filled too high.
        Assert.False(Blue(pic.At(640, 250)), "up to the wave only");
        StoryBoard.StoryBoards.Clear();
        ChartAnimationManager.Clear();
        ChartAnimationManager.Playing = null;
    }
}
