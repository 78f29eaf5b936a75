/*
 * Checks storyboard objects from template to screen: creation, animated transparency and position,
 * culling, sprite size, mesh corners and removal from the static list. Create instantiates a
 * template and binds a calculator holding the test's events; Frame then advances that calculator
 * and runs the status pass that shows or hides objects. The list, the screen rectangle and the
 * engine are static state, so the constructor sets them up for each test, Dispose resets them, and
 * the class shares a collection with other tests of static state.
 */
using System.Numerics;
using Tavren.Animation;
using Tavren.Chart;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using static Tavren.Animation.Enums;
using static Tavren.Tests.Animation.ChartAnimationCalculatorTests;
using AnimationData = Tavren.Chart.BeatmapModel.AnimationData;

namespace Tavren.Tests.Animation;

[Collection(StaticStateCollection.Name)]
public sealed class StoryBoardTests : IDisposable
{
    public StoryBoardTests()
    {
        Log.EchoToConsole = false;
        Engine.Start(new HeadlessBackend());
        StoryBoardTemplates.Register();
        // The list is static and the tests compare its whole contents, so boards left by another
        // test would make them fail.
        StoryBoard.StoryBoards.Clear();
        // A 20 × 10 play screen: the culling rectangle is 22 × 11 around the centre.
        GameSettings.ScreenRect = new Rect(-11f, -5.5f, 22f, 11f);
        // Factors of 1 keep chart units equal to world units, so the positions in the tests can be
        // compared with the rectangle directly.
        GameSettings.WFactor = GameSettings.HFactor = 1f;
    }

    public void Dispose()
    {
        StoryBoard.StoryBoards.Clear();
        GameSettings.ScreenRect = default;
        Engine.Shutdown();
        Log.EchoToConsole = true;
    }

    /// <summary>
    /// Builds a board the way the tests need it: Initialize runs first, and the calculator is made
    /// from the board's own calType. With no events BindCalculator is left unset, and Frame then
    /// skips the calculation for that board.
    /// </summary>
    private static T Create<T>(StoryBoardType type, params AnimationData[] events) where T : StoryBoard
    {
        GameObject obj = Templates.Instantiate(StoryBoardTemplates.NameOf(type, StoryBoardLayer.Normal));
        T board = obj.GetComponent<T>()!;
        board.Initialize();
        if (events.Length > 0)
        {
            var c = new ChartAnimationCalculator(board.calType);
            foreach (AnimationData e in events) c.RegisterAnimation(e);
            // Setup comes after the last registration, so that it sees the complete set of events.
            c.SetupAnimations();
            board.BindCalculator = c;
        }
        return board;
    }

    /// <summary>
    /// Plays one frame at chart time t. The calculator must go first, because the status pass
    /// decides from the values it has just written. Only the given board's calculator advances, but
    /// the status pass covers the whole static list.
    /// </summary>
    private static void Frame(StoryBoard board, float t)
    {
        if (board.BindCalculator != null) ChartAnimationCalculator.Update(board.BindCalculator, t);
        StoryBoard.UpdateAllStatus();
    }

    [Fact]
    public void TemplatesCoverEveryKindAndLayerAndStartInactive()
    {
        foreach (StoryBoardType type in Enum.GetValues<StoryBoardType>())
        {
            foreach (StoryBoardLayer layer in Enum.GetValues<StoryBoardLayer>())
            {
                string name = StoryBoardTemplates.NameOf(type, layer);
                Assert.StartsWith("Perform/Prefabs/", name);
                GameObject obj = Templates.Instantiate(name);
                // A template starts hidden, so a new object cannot flash up before its first
                // status pass.
                Assert.False(obj.ActiveSelf);
                StoryBoard board = obj.GetComponent<StoryBoard>()!;
                Assert.Equal(type, board.Type);
                Assert.Equal(PositionCalculationType.WorldCamera, board.calType);
                // The layer's numeric value is the index into SortingOrders, so reordering the
                // enum or the array changes what is drawn in front.
                Assert.Equal(StoryBoardTemplates.SortingOrders[(int)layer], obj.GetComponent<Renderer>()!.SortingOrder);
            }
        }
        Assert.Equal("Perform/Prefabs/Mesh2", StoryBoardTemplates.NameOf(StoryBoardType.Mesh, StoryBoardLayer.Foreground));
        Assert.True(StoryBoardTemplates.SortingOrders[0] < StoryBoardTemplates.SortingOrders[1]);
        // The first two layers sort below 0 and the third above it, which puts the third in front
        // of anything drawn at order 0.
        Assert.True(StoryBoardTemplates.SortingOrders[1] < 0 && StoryBoardTemplates.SortingOrders[2] > 0);
    }

    [Fact]
    public void WithoutATransparencyEventAPictureNeverShows()
    {
        // One picture has a calculator without a transparency event and the other has no
        // calculator at all; both have to stay hidden.
        ImageDisplay image = Create<ImageDisplay>(StoryBoardType.Picture, Ev(AnimationKey.PositionX, 0f, 1f, 0f, 1f));
        ImageDisplay bare = Create<ImageDisplay>(StoryBoardType.Picture);
        for (int i = 0; i < 3; i++) Frame(image, i * 0.5f);
        Assert.False(image.GameObj.ActiveSelf);
        Assert.False(bare.GameObj.ActiveSelf);
        // Hidden boards stay in the list, in the order they were created, so the status pass can
        // still switch them on later.
        Assert.Equal(new[] { image, bare }, StoryBoard.StoryBoards);
    }

    [Fact]
    public void TransparencySwitchesThePictureOffAtZeroAndOnWhenItRises()
    {
        // The arguments of Ev are key, start time, end time, start value and end value. An event
        // whose two times are equal sets its value at once and holds it from then on.
        ImageDisplay image = Create<ImageDisplay>(StoryBoardType.Picture,
            Ev(AnimationKey.Transparency, 0f, 1f, 1f, 0f),
            Ev(AnimationKey.Transparency, 2f, 3f, 0f, 1f),
            Ev(AnimationKey.PositionX, 0f, 0f, 3f, 3f),
            Ev(AnimationKey.RelativeX, 0f, 0f, 0.5f, 0.5f),
            Ev(AnimationKey.Size, 0f, 0f, 2f, 2f));
        image.SetSprite(Sprite.Create(Texture2D.FromPixels("dot", 2, 2, new byte[16])));

        // (time, shown, opacity)
        (float t, bool shown, float alpha)[] frames = [(0.5f, true, 0.5f), (1f, false, 0f), (1.5f, false, 0f), (2.5f, true, 0.5f), (4f, true, 1f)];
        // The first fade gives 0.5 at 0.5 s and reaches 0 at 1 s. The gap up to 2 s holds that 0,
        // the second fade gives 0.5 at 2.5 s, and its end value 1 still holds at 4 s. The order of
        // the frames matters, since the picture must come back after having been switched off.
        foreach ((float t, bool shown, float alpha) in frames)
        {
            Frame(image, t);
            Assert.Equal(shown, image.GameObj.ActiveSelf);
            Assert.Equal(shown, image.visibleCache);
            Assert.Equal(alpha, image.alpha, 4);
            if (shown) Assert.Equal(alpha, image.Renderer.Color.a, 4);
        }
        // PositionX and RelativeX add up: 3 + 0.5 = 3.5.
        Assert.Equal(new Vector3(3.5f, 0f, 0f), image.Transform.LocalPosition);
        Assert.Equal(new Vector3(2f, 2f, 2f), image.Transform.LocalScale);
    }

    // A 512 × 256 picture at scale 1 on the 22 × 11 rectangle: culled only more than 512 beyond the left or
    // right edge, or 256 beyond the bottom or top edge. Texts are never culled.
    [Theory]
    [InlineData(StoryBoardType.Picture, -11f - 511f, 0f, true)]
    [InlineData(StoryBoardType.Picture, -11f - 513f, 0f, false)]
    [InlineData(StoryBoardType.Picture, 11f + 513f, 0f, false)]
    [InlineData(StoryBoardType.Picture, 0f, 5.5f + 255f, true)]
    [InlineData(StoryBoardType.Picture, 0f, -5.5f - 257f, false)]
    [InlineData(StoryBoardType.Text, 5000f, 5000f, true)]
    public void PicturesAreCulledByTheirTextureSizeAndTextsNever(StoryBoardType type, float x, float y, bool shown)
    {
        // Zero-length events at time 0 have already taken effect when the single frame at 1 s is
        // played. The picture is fully opaque, so only culling can hide it.
        AnimationData[] events =
        [
            Ev(AnimationKey.Transparency, 0f, 0f, 1f, 1f),
            Ev(AnimationKey.PositionX, 0f, 0f, x, x),
            Ev(AnimationKey.PositionY, 0f, 0f, y, y),
        ];
        StoryBoard board = type == StoryBoardType.Text
            ? Create<TextDisplay>(type, events)
            : Create<ImageDisplay>(type, events);
        // No pixel bytes are passed to the sprite itself, so it has no outline and Size falls back
        // to the texture's 512 × 256 pixels, used as world units. That is why the picture at x =
        // -522 is still shown and the one at -524 is not.
        if (board is ImageDisplay image) image.SetSprite(Sprite.Create(Texture2D.FromPixels("wide", 512, 256, new byte[512 * 256 * 4])));
        Frame(board, 1f);
        Assert.Equal(shown, board.GameObj.ActiveSelf);
        if (board is ImageDisplay shownImage) Assert.Equal(new Vector2(512f, 256f), shownImage.Size);
    }

    // A 200 × 100 picture with its outline reaches 1 unit from its centre (the outline's first point is
    // (1, 0.5)), so it is culled by its real size: once more than 1 × size beyond an edge of the 22 × 11 rectangle.
    [Theory]
    [InlineData(-11f - 0.99f, 0f, 1f, true)]
    [InlineData(-11f - 1.01f, 0f, 1f, false)]
    [InlineData(0f, 5.5f + 1.01f, 1f, false)]
    [InlineData(0f, -5.5f - 0.99f, 1f, true)]
    [InlineData(11f + 1.5f, 0f, 2f, true)]
    [InlineData(11f + 2.01f, 0f, 2f, false)]
    public void PicturesWithAnOutlineAreCulledByTheirRealSize(float x, float y, float size, bool shown)
    {
        // The allowed distance grows with the scale: at size 2 it is 2 units, so x = 12.5 is shown
        // and 13.01 is culled.
        ImageDisplay image = Create<ImageDisplay>(StoryBoardType.Picture,
            Ev(AnimationKey.Transparency, 0f, 0f, 1f, 1f),
            Ev(AnimationKey.PositionX, 0f, 0f, x, x),
            Ev(AnimationKey.PositionY, 0f, 0f, y, y),
            Ev(AnimationKey.Size, 0f, 0f, size, size));
        byte[] opaque = Enumerable.Repeat((byte)255, 200 * 100 * 4).ToArray();
        var lines = new List<string>();
        Action<LogEntry> sink = e => lines.Add(e.Message);
        // The sink is subscribed just around SetSprite, so the lines hold only what that call
        // logs, and it is removed again because the log outlives the test.
        Log.Subscribe(sink);
        // Passing the pixels a second time is what gives the sprite its outline; fully opaque
        // pixels make it span the whole picture.
        image.SetSprite(Sprite.Create(Texture2D.FromPixels("wide", 200, 100, opaque), opaque));
        Log.Unsubscribe(sink);

        // Both sides are 1, although the picture is only half as high as wide: the larger reach is
        // used for each axis. So 0.99 below the bottom edge is still shown, while the half height
        // is 0.5.
        Assert.Equal(new Vector2(1f, 1f), image.Size);
        Assert.Contains("Sprite wide : 1x1", lines);
        Frame(image, 1f);
        Assert.Equal(shown, image.GameObj.ActiveSelf);
    }

    [Fact]
    public void MeshPictureIsScaledToItsImageAndBendsItsCorners()
    {
        MeshDisplay mesh = Create<MeshDisplay>(StoryBoardType.Mesh,
            Ev(AnimationKey.Transparency, 0f, 0f, 1f, 1f),
            Ev(AnimationKey.SBLBY, 0f, 0f, -1f, -1f));
        mesh.SetSprite(Sprite.Create(Texture2D.FromPixels("pic", 300, 150, new byte[300 * 150 * 4])));

        // The scale is the image's size at 100 pixels to the unit: 300 × 150 gives 3 × 1.5. The
        // mesh itself stays a unit square, so the corner events work in units of the picture and
        // not of the world.
        Assert.Equal(3f, mesh.ScaleX);
        Assert.Equal(1.5f, mesh.ScaleY);
        Assert.Equal(new Vector3(3f, 1.5f, 1f), mesh.Transform.LocalScale);
        Assert.Equal(new Vector2(1f, 1f), mesh.Size);
        Assert.NotNull(mesh.Material);
        Assert.Equal(new Vector2(0.5f, 0.5f), mesh.Mesh.RightTop); // the resting square, not the picture's size

        Frame(mesh, 1f);
        Assert.True(mesh.GameObj.ActiveSelf);
        // The corner event replaces the resting coordinate and is not added to it: y goes from
        // -0.5 to -1, and x, which has no event, stays at -0.5.
        Assert.Equal(new Vector2(-0.5f, -1f), mesh.Mesh.LeftBottom);

        Component.Destroy(mesh.GameObj);
        Engine.Frame(); // destroys happen at the end of the frame
        // Destroying the object must also release the material it held and take it off the static
        // list, or the status pass would go on visiting a dead board.
        Assert.Null(mesh.Material);
        Assert.Empty(StoryBoard.StoryBoards);
    }

    [Fact]
    public void ObjectsDestroyedBeforeTheyEverShowedLeaveTheList()
    {
        TextDisplay text = Create<TextDisplay>(StoryBoardType.Text, Ev(AnimationKey.Transparency, 0f, 0f, 1f, 1f));
        // This picture has no events and so was never active, which means its removal cannot
        // depend on having been shown once.
        ImageDisplay unseen = Create<ImageDisplay>(StoryBoardType.Picture);
        Component.Destroy(unseen.GameObj);
        Engine.Frame();
        // The status pass has to cope with a board destroyed before it and still show the text.
        Frame(text, 1f);
        Assert.Equal(new StoryBoard[] { text }, StoryBoard.StoryBoards);
        Assert.True(text.GameObj.ActiveSelf);
    }
}
