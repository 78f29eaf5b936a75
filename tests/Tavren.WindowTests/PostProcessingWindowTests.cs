using System.Numerics;
using Tavren.Runtime;

namespace Tavren.WindowTests;

/// <summary>
/// Each filter over a known picture in a real window: the left half pure red, the right half pure blue, a white
/// square in the middle, a small white marker near the left edge at mid-height and a green one in the upper
/// right (so a picture turned upside down shows). At 1280 × 720 and the camera's 10 units of height, one unit
/// is 72 pixels and the centre is (640, 360).
/// </summary>
[Collection(WindowCollection.Name)]
public class PostProcessingWindowTests
{
    private const int MarkerLeft = 154, MarkerRight = 190, Middle = 360;

    private static Camera BuildPicture()
    {
        var cameraObject = new GameObject("Camera");
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = Color.Black;

        byte[] white = Enumerable.Repeat((byte)255, 4 * 4 * 4).ToArray();
        Sprite unit = Sprite.Create(Texture2D.FromPixels("white", 4, 4, white, smooth: false), pixelsPerUnit: 4);
        Block(unit, new Vector2(-4.5f, 0), new Vector2(9, 10.5f), new Color(1, 0, 0), 0);
        Block(unit, new Vector2(4.5f, 0), new Vector2(9, 10.5f), new Color(0, 0, 1), 0);
        Block(unit, new Vector2(0, 0), new Vector2(1, 1), Color.White, 1);
        Block(unit, new Vector2(-6.5f, 0), new Vector2(0.5f, 0.5f), Color.White, 1);
        Block(unit, new Vector2(5f, 3.5f), new Vector2(0.5f, 0.5f), new Color(0, 1, 0), 1);
        return camera;
    }

    private static void Block(Sprite sprite, Vector2 centre, Vector2 size, Color color, int order)
    {
        var obj = new GameObject("block");
        obj.Transform.LocalPosition = new Vector3(centre, 0);
        obj.Transform.LocalScale = new Vector3(size, 1);
        SpriteRenderer r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Color = color;
        r.SortingOrder = order;
    }

    private static Picture With(WindowRun run, Camera camera, string name, params IImageFilter[] filters)
    {
        camera.Filters.Clear();
        camera.Filters.AddRange(filters);
        // Captured in the very frame that first needs the chain's buffers: making them mid-frame must not lose
        // the picture.
        return run.Capture("post-" + name);
    }

    private static int Differing(Picture a, Picture b, int tolerance)
    {
        int n = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
        {
            if (Math.Abs(a.Rgba[i] - b.Rgba[i]) > tolerance || Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) > tolerance
                || Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]) > tolerance) n++;
        }
        return n;
    }

    private static bool IsWhite((byte r, byte g, byte b) p) => p.r > 200 && p.g > 200 && p.b > 200;

    /// <summary>Mean x of the white pixels of the middle row left of the centre square: where the marker is.</summary>
    private static double MarkerX(Picture pic)
    {
        double sum = 0;
        int n = 0;
        for (int x = 0; x < 560; x++)
        {
            if (IsWhite(pic.At(x, Middle)))
            {
                sum += x;
                n++;
            }
        }
        Assert.True(n > 0, $"no marker in the middle row of {pic.Path}");
        return sum / n;
    }

    private static string Show((byte r, byte g, byte b) p) => $"({p.r}, {p.g}, {p.b})";

    [Fact]
    public void PassThroughAndInactiveChainsLeaveThePictureAlone()
    {
        using var run = new WindowRun();
        Camera camera = BuildPicture();
        using var copyA = new ShaderFilter("copy a", CopyShader);
        using var copyB = new ShaderFilter("copy b", CopyShader);
        using var idle = new ColorGrading();
        run.Frames(2);

        Picture plain = With(run, camera, "empty");
        Assert.Equal((255, 0, 0), plain.At(60, Middle));
        Assert.Equal((0, 0, 255), plain.At(1220, Middle));
        Assert.Equal((255, 255, 255), plain.At(640, Middle));
        Assert.Equal((0, 255, 0), plain.At(1000, 108));

        Assert.False(idle.Active);
        Assert.Equal(0, Differing(plain, With(run, camera, "inactive", idle), 0));
        // Through one buffer, then through both: any flip or offset of the ping-pong moves the green marker.
        // Only edge pixels may differ, where the window smooths edges and the buffers do not.
        int limit = plain.Width * plain.Height / 500;
        Assert.InRange(Differing(plain, With(run, camera, "copy", copyA), 8), 0, limit);
        Picture twice = With(run, camera, "copy-copy", copyA, idle, copyB);
        Assert.InRange(Differing(plain, twice, 8), 0, limit);
        Assert.Equal((0, 255, 0), twice.At(1000, 108));
    }

    [Fact]
    public void AShaderTheDriverRejectsCostsOnlyItsEffect()
    {
        using var run = new WindowRun();
        Camera camera = BuildPicture();
        using var broken = new ShaderFilter("broken", CopyShader.Replace("finalColor =", "finalColor = undefinedThing +"));
        var errors = new List<LogEntry>();
        void Listen(LogEntry e)
        {
            if (e.Type != LogType.Info) errors.Add(e);
        }
        Log.Subscribe(Listen);
        try
        {
            run.Frames(2);
            Picture plain = With(run, camera, "empty-again");
            Picture after = With(run, camera, "broken-shader", broken);
            Assert.False(broken.Active);
            Assert.Contains("'broken'", Assert.Single(errors).Message);
            Assert.InRange(Differing(plain, after, 8), 0, plain.Width * plain.Height / 500);
        }
        finally
        {
            Log.Unsubscribe(Listen);
        }
    }

    private const string CopyShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * fragColor; }
        """;

    [Fact]
    public void ColorGradingMovesColoursTheRightWay()
    {
        using var run = new WindowRun();
        Camera camera = BuildPicture();
        using var grading = new ColorGrading();
        run.Frames(2);

        grading.Saturation = 0f;
        Picture grey = With(run, camera, "saturation-0", grading);
        (byte r, byte g, byte b) p = grey.At(60, Middle);
        Assert.True(p.r < 120 && Math.Abs(p.r - p.g) <= 3 && Math.Abs(p.g - p.b) <= 3, $"red without saturation is {Show(p)}");

        grading.Saturation = 1f;
        grading.Brightness = 0.5f;
        p = With(run, camera, "brightness-half", grading).At(60, Middle);
        Assert.True(p.r is > 118 and < 138 && p.g < 5, $"half-bright red is {Show(p)}");

        grading.Brightness = 1f;
        grading.Contrast = 0.5f;
        p = With(run, camera, "contrast-half", grading).At(60, Middle);
        Assert.True(p.r is > 180 and < 200 && p.g is > 55 and < 75, $"low-contrast red is {Show(p)}");

        grading.Contrast = 1f;
        grading.Tint = new Color(0, 1, 0, 1);
        p = With(run, camera, "tint-green", grading).At(640, Middle);
        Assert.True(p.r < 5 && p.g > 250 && p.b < 5, $"white tinted green is {Show(p)}");
    }

    [Fact]
    public void ChromaticAberrationSplitsChannelsAtTheEdgesOnly()
    {
        using var run = new WindowRun();
        Camera camera = BuildPicture();
        using var aberration = new ChromaticAberration { Intensity = 2f };
        run.Frames(2);
        Picture plain = With(run, camera, "aberration-off");
        Picture split = With(run, camera, "aberration", aberration);

        // Blue moves inwards: the red just right of the marker picks up the marker's blue...
        (byte r, byte g, byte b) right = split.At(MarkerRight + 3, Middle);
        Assert.True(right.r > 240 && right.g < 20 && right.b > 200, $"right of the marker {Show(right)}, was {Show(plain.At(MarkerRight + 3, Middle))}");
        // ...and the marker's own left edge loses it, keeping red (moved out from inside) and green.
        (byte r, byte g, byte b) left = split.At(MarkerLeft + 2, Middle);
        Assert.True(left.r > 240 && left.g > 240 && left.b < 40, $"marker's left edge {Show(left)}");
        // The middle of the screen barely moves.
        Assert.Equal((255, 255, 255), split.At(640, Middle));
        Assert.Equal((255, 255, 255), split.At(608, Middle));
        Assert.Equal((255, 0, 0), split.At(598, Middle));
    }

    [Fact]
    public void LensDistortionMovesAMarkerTowardsOrAwayFromTheCentre()
    {
        using var run = new WindowRun();
        Camera camera = BuildPicture();
        using var lens = new LensDistortion();
        run.Frames(2);
        double plain = MarkerX(With(run, camera, "lens-off"));

        lens.Intensity = 0.5f;
        Picture barrel = With(run, camera, "lens-barrel", lens);
        lens.Intensity = -0.25f;
        Picture pincushion = With(run, camera, "lens-pincushion", lens);
        lens.Intensity = 0f;
        lens.Scale = 1.5f;
        Picture zoomed = With(run, camera, "lens-zoom", lens);

        Assert.InRange(plain, 168, 176);
        Assert.True(MarkerX(barrel) > plain + 30, $"barrel put the marker at {MarkerX(barrel):F0}, was {plain:F0}");
        Assert.True(MarkerX(pincushion) < plain - 30, $"pincushion put the marker at {MarkerX(pincushion):F0}, was {plain:F0}");
        // Zooming by 1.5 about the centre: 468 px left of it becomes 702, off the screen.
        Assert.Equal(0, zoomed.Count(0, Middle, 560, Middle + 1, IsWhite));
        foreach (Picture p in new[] { barrel, pincushion, zoomed }) Assert.Equal((255, 255, 255), p.At(640, Middle));
    }

    [Fact]
    public void BloomBrightensAroundTheWhiteSquareOnly()
    {
        using var run = new WindowRun();
        Camera camera = BuildPicture();
        using var bloom = new Bloom { Intensity = 1f };
        run.Frames(2);
        Picture plain = With(run, camera, "bloom-off");
        Picture glow = With(run, camera, "bloom", bloom);
        bloom.Downsample = 2;
        bloom.Color = new Color(1f, 0.5f, 0f);
        Picture orange = With(run, camera, "bloom-half-orange", bloom);

        // 6 px above the square, over red: the square's light adds green and blue there.
        (byte r, byte g, byte b) above = glow.At(620, 318);
        Assert.True(above.g > 25 && above.b > 25, $"above the square {Show(above)}, was {Show(plain.At(620, 318))}");
        // Pure red and blue are too dark to glow: far from white nothing changes.
        Assert.Equal(plain.At(300, 600), glow.At(300, 600));
        Assert.Equal(plain.At(900, 600), glow.At(900, 600));
        // An orange glow adds green but no blue (3 px from the square: half size spreads less).
        (byte r, byte g, byte b) tinted = orange.At(620, 321);
        Assert.True(tinted.g > 15 && tinted.b < 5, $"orange glow gave {Show(tinted)}");
    }

    [Fact]
    public void FogTintsTowardsItsColourThickerAtTheBottomAndDrifts()
    {
        using var run = new WindowRun();
        Camera camera = BuildPicture();
        using var fog = new Fog2D { Color = new Color(0, 1, 0), Density = 0.5f };
        run.Frames(2);

        (byte r, byte g, byte b) p = With(run, camera, "fog", fog).At(60, Middle);
        Assert.True(p.r is > 118 and < 138 && p.g is > 118 and < 138 && p.b < 5, $"red half in green fog is {Show(p)}");

        fog.Gradient = 1f;
        Picture graded = With(run, camera, "fog-gradient", fog);
        (byte r, byte g, byte b) bottom = graded.At(60, 710), top = graded.At(60, 10);
        Assert.True(bottom.g > 115 && top.g < 15, $"fog at the bottom {Show(bottom)}, at the top {Show(top)}");

        fog.Gradient = 0f;
        fog.Noise = 1f;
        Picture early = With(run, camera, "fog-noise", fog);
        fog.Time = 10f;
        Picture late = With(run, camera, "fog-noise-later", fog);
        Assert.True(Differing(early, late, 10) > early.Width * early.Height / 10, "the fog's clouds did not move with Time");
    }
}
