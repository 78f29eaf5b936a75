using System.Numerics;
using Tavize;
using Tavren.Chart;
using Tavren.Runtime;
using Tavren.Tests.Runtime;

namespace Tavren.Tests.Chart;

/// <summary>Tavimg pictures decoded once and shared by every screen that shows them, with their outlines.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class SharedPictureTests : IDisposable
{
    private readonly TempFolder content = new();
    private readonly string savedRoot = Resources.Root;

    public SharedPictureTests()
    {
        Log.EchoToConsole = false;
        Engine.Start(new HeadlessBackend());
        Resources.Root = content.Path;
        Resources.Clear();
    }

    public void Dispose()
    {
        Resources.Root = savedRoot;
        Resources.Clear();
        Engine.Shutdown();
        Log.EchoToConsole = true;
        content.Dispose();
    }

    /// <summary>A 10 × 6 picture, transparent but for the box of columns 1–3 and rows 1–4 (rows from the top).</summary>
    private static byte[] Framed()
    {
        const int w = 10, h = 6;
        byte[] rgba = new byte[w * h * 4];
        for (int y = 1; y <= 4; y++)
        for (int x = 1; x <= 3; x++)
        {
            int i = (y * w + x) * 4;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (200, 100, 50, 255);
        }
        return rgba;
    }

    private string WriteTavimg(string path, byte[] file)
    {
        string full = content.Combine(path.Split('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, file);
        return full;
    }

    [Fact]
    public void OneImageIsDecodedOnceForEveryoneWhoShowsIt()
    {
        WriteTavimg("Songs/rain/illustration.tavimg", TavimgCodec.Encode(Framed(), 10, 6));
        WriteTavimg("StoryBoards/chart/star.tavimg", TavimgCodec.Encode(Framed(), 10, 6));

        // The song list, the play's hand-over and every level of the song reach one image through one path.
        Tavimg image = Tavimg.Load("Songs/rain/illustration")!;
        var song = new BeatmapMetaData { IllustrationPath = "Songs/rain/illustration" };
        var level = song with { Title = "other record, same picture" };
        Assert.Same(image, song.Illustration);
        Assert.Same(image, level.Illustration);
        Assert.Same(image, Tavimg.Load("Songs\\rain\\illustration"));
        var bytesRead = new BeatmapMetaData { IllustrationPath = "Songs/rain/illustration" };
        Assert.NotEmpty(bytesRead.IllustrationFile); // reading the file's bytes first changes nothing
        Assert.Same(image, bytesRead.Illustration);

        Texture2D texture = image.ToTexture2D();
        Sprite sprite = image.ToSprite();
        Assert.Same(texture, image.ToTexture2D());
        Assert.Same(sprite, image.ToSprite());
        Assert.Same(texture, sprite.Texture);
        Assert.Equal((10, 6), (texture.Width, texture.Height));
        Assert.Equal((new Rect(0, 0, 10, 6), new Vector2(0.5f, 0.5f), 100f), (sprite.Region, sprite.Pivot, sprite.PixelsPerUnit));

        // Storyboard pictures packed with the game are shared the same way, and a pack never frees them.
        var pack = new BeatmapResPack { IsInner = true };
        Assert.True(pack.LoadFromInnerSource("StoryBoards/chart/star.tavimg"));
        Assert.True(pack.TryFetch("Star.TAVIMG", out Sprite? star));
        Assert.Same(Tavimg.Load("StoryBoards/chart/star")!.ToSprite(), star);
        pack.Release();
        Assert.False(star!.Texture.IsDisposed);

        // A new engine run (a new window) has none of the old one's textures: the image decodes again for it.
        Engine.Shutdown();
        Engine.Start(new HeadlessBackend());
        Assert.True(texture.IsDisposed);
        texture.Dispose(); // harmless: it frees nothing of the running device
        Texture2D again = image.ToTexture2D();
        Assert.NotSame(texture, again);
        Assert.Same(again, image.ToSprite().Texture);

        image.Dispose();
        Assert.True(again.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => image.ToSprite());
    }

    [Fact]
    public void ResourcePicturesCarryTheirOutlineAndComeBackForANewWindow()
    {
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "content");
        Sprite glow = Resources.Load<Sprite>("SharedStoryBoard/glow")!;
        Assert.Same(Resources.Load<Texture2D>("SharedStoryBoard/glow"), glow.Texture); // one texture for both
        Vector2 reach = Assert.Single(glow.Outline)[0];
        Assert.True(reach.X > 0f && reach.Y > 0f && reach.X <= glow.WorldSize.X / 2f && reach.Y <= glow.WorldSize.Y / 2f, $"outline from {reach}");

        Engine.Shutdown();
        Engine.Start(new HeadlessBackend());
        Assert.True(glow.Texture.IsDisposed);
        Assert.True(Resources.Exists<Sprite>("SharedStoryBoard/glow"));
        Sprite again = Resources.Load<Sprite>("SharedStoryBoard/glow")!;
        Assert.NotSame(glow, again);
        Assert.False(again.Texture.IsDisposed);
        Assert.Same(again, Resources.Load<Sprite>("SharedStoryBoard/glow"));
    }

    [Fact]
    public void PictureWithoutItsHeaderFailsAsATavimgFile()
    {
        // Decoded pixels handed over as if they were the file: what the loading card used to do.
        byte[] pixels = Tavimg.FromBytes(TavimgCodec.Encode(Framed(), 10, 6)).DecodeToRGBA32Pixels(bottomUp: false);
        WriteTavimg("Songs/broken/illustration.tavimg", pixels);

        Assert.Equal("Invalid header.", Assert.Throws<InvalidOperationException>(() => Tavimg.Load("Songs/broken/illustration")).Message);
        Assert.Null(new BeatmapMetaData().Illustration); // no picture at all is none, not an error
    }

    // Outlines in world units from the pivot (100 pixels a unit), starting at the corner farthest from the pivot.
    public static TheoryData<string, byte[], int, Rect, bool, Vector2[]?> Outlines() => new()
    {
        // Columns 1–3 of 10 from the centre (5): −0.04 … −0.01; rows 1–4 of 6 from the centre (3): 0.02 … −0.02.
        { "framed box", Framed(), 10, new Rect(0, 0, 10, 6), false, [new(-0.04f, 0.02f), new(-0.04f, -0.02f), new(-0.01f, -0.02f), new(-0.01f, 0.02f)] },
        { "opaque without reading", new byte[0], 10, new Rect(0, 0, 10, 6), true, [new(0.05f, 0.03f), new(-0.05f, 0.03f), new(-0.05f, -0.03f), new(0.05f, -0.03f)] },
        // The region of columns 2–5, rows 0–3 of the same texture: visible columns 2–3 and rows 1–3 of it.
        { "atlas region", Framed(), 10, new Rect(2, 0, 4, 4), false, [new(-0.02f, 0.01f), new(-0.02f, -0.02f), new(0f, -0.02f), new(0f, 0.01f)] },
        { "all transparent", new byte[10 * 6 * 4], 10, new Rect(0, 0, 10, 6), false, null },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void OutlineBoxesTheVisiblePixels(string what, byte[] rgba, int textureWidth, Rect region, bool opaque, Vector2[]? expected)
    {
        Vector2[][] outline = SpriteOutline.Generate(rgba, textureWidth, region, new Vector2(0.5f, 0.5f), 100f, opaque);

        if (expected == null)
        {
            Assert.Empty(outline);
            return;
        }
        Vector2[] box = Assert.Single(outline);
        Assert.True(expected.Length == box.Length, what);
        for (int i = 0; i < box.Length; i++)
        {
            Assert.True(Vector2.Distance(expected[i], box[i]) < 1e-6f, $"{what}: point {i} is {box[i]}, expected {expected[i]}");
        }
    }

    [Fact]
    public void TavimgSpritesCarryTheirOutline()
    {
        // With an alpha channel the transparent frame is left out; without one the whole picture counts.
        Sprite framed = Tavimg.FromBytes(TavimgCodec.Encode(Framed(), 10, 6)).ToSprite();
        Sprite opaque = Tavimg.FromBytes(TavimgCodec.Encode(Framed(), 10, 6, keepAlpha: false)).ToSprite();

        Assert.Equal(new Vector2(-0.04f, 0.02f), Assert.Single(framed.Outline)[0]);
        Assert.Equal(new Vector2(0.05f, 0.03f), Assert.Single(opaque.Outline)[0]);
    }

    [Fact]
    public void TavimgPictureShowsItsImageAndFreesItWhenDestroyed()
    {
        var obj = GameObject.CreateUI("picture");
        Image ui = obj.AddComponent<Image>();
        TavimgPicture picture = obj.AddComponent<TavimgPicture>();
        picture.Image = new TextAsset("sign", TavimgCodec.Encode(Framed(), 10, 6));
        Engine.Frame();

        Sprite shown = ui.Sprite!;
        Assert.Equal(("sign", 10, 6), (shown.Name, shown.Texture.Width, shown.Texture.Height));

        GameObject.Destroy(obj);
        Engine.Frame();
        Assert.True(shown.Texture.IsDisposed);
    }
}
