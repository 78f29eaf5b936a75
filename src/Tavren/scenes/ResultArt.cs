using Tavren.Play;
using Tavren.Runtime;
using Tavren.Scoring;

namespace Tavren.Scenes;

/// <summary>
/// Stand-in pictures of the result screen, drawn in code and put under their resource paths when the content
/// has none: grade emblems ("Level/S"), result words ("Summary/fore2"), badges ("Status\4"), modifier icons
/// ("Mods\Mirror") and the four Reality backgrounds. They carry no lettering; the screen writes the words
/// over them (<see cref="IsDrawn"/>).
/// </summary>
internal static class ResultArt
{
    private static readonly HashSet<Sprite> drawn = new();

    // The device the stand-ins were drawn for; a new engine has a new one, and they are drawn again.
    private static IGraphicsDevice? device;
    private static bool redraw;
    private static readonly HashSet<string> drawnPaths = new();

    /// <summary>The grades' colours: top and bottom of the emblem's fill.</summary>
    public static (Color Top, Color Bottom) GradeColors(SummaryLevel level) => level switch
    {
        SummaryLevel.R => (new Color(0.62f, 0.95f, 1f), new Color(0.78f, 0.55f, 1f)),
        SummaryLevel.AP => (new Color(1f, 0.93f, 0.55f), new Color(1f, 0.68f, 0.22f)),
        SummaryLevel.FC => (new Color(0.62f, 0.86f, 1f), new Color(0.30f, 0.55f, 1f)),
        SummaryLevel.S => (new Color(1f, 0.80f, 0.45f), new Color(1f, 0.52f, 0.25f)),
        SummaryLevel.A => (new Color(0.62f, 0.98f, 0.72f), new Color(0.22f, 0.72f, 0.52f)),
        SummaryLevel.B => (new Color(0.55f, 0.90f, 0.95f), new Color(0.22f, 0.58f, 0.70f)),
        SummaryLevel.C => (new Color(0.78f, 0.80f, 0.90f), new Color(0.48f, 0.52f, 0.66f)),
        _ => (new Color(0.95f, 0.55f, 0.55f), new Color(0.62f, 0.25f, 0.32f)),
    };

    /// <summary>The badges' tints, by badge.</summary>
    public static Color StatusColor(SummaryStatus status) => status switch
    {
        SummaryStatus.RhythmOfRain => new Color(0.66f, 0.78f, 1f),
        SummaryStatus.AllPerfect => new Color(1f, 0.84f, 0.40f),
        SummaryStatus.FullCombo => new Color(0.45f, 0.75f, 1f),
        SummaryStatus.FirstTry => new Color(0.55f, 0.95f, 0.70f),
        SummaryStatus.Crash => new Color(0.95f, 0.42f, 0.42f),
        SummaryStatus.Overload => new Color(0.95f, 0.45f, 0.85f),
        SummaryStatus.AutoplayAwesome => new Color(0.72f, 0.72f, 0.80f),
        _ => new Color(1f, 0.70f, 0.28f),
    };

    public static readonly Color[] TierColors =
    [
        new(0.30f, 0.34f, 0.46f), new(0.25f, 0.48f, 0.85f), new(0.58f, 0.36f, 0.90f), new(0.95f, 0.68f, 0.25f),
    ];

    public static bool IsDrawn(Sprite sprite) => drawn.Contains(sprite);

    /// <summary>Puts a stand-in under every result picture path the content lacks.</summary>
    public static void EnsureResources()
    {
        redraw = device != Graphics.Device;
        device = Graphics.Device;
        if (redraw) drawn.Clear();
        foreach (SummaryLevel level in Enum.GetValues<SummaryLevel>())
            Ensure("Level/" + level, () => Emblem(level));
        foreach (SummaryStatus status in Enum.GetValues<SummaryStatus>())
        {
            int n = (int)status;
            Ensure("Summary/fore" + n, () => Streak(StatusColor(status)));
            Ensure("Status/" + n, () => Badge(StatusColor(status)));
        }
        for (int i = 0; i < Mods.Count; i++) Ensure("Mods/" + (Mods.Mod)i, ModIcon);
    }

    /// <summary>The four backgrounds of the Reality display, by tier.</summary>
    public static Sprite[] RealityBacks()
    {
        var sprites = new Sprite[4];
        for (int i = 0; i < 4; i++)
        {
            int tier = i;
            string path = "Reality/Back" + i;
            Ensure(path, () => Tile(TierColors[tier]));
            sprites[i] = Resources.Load<Sprite>(path)!;
        }
        return sprites;
    }

    /// <summary>A full-screen backdrop: deep blue at the top turning violet at the bottom, with a faint diagonal sheen.</summary>
    public static Sprite Backdrop() => Keep(Paint("result-backdrop", 64, 64, (x, y) =>
    {
        float t = y / 64f;
        float sheen = MathF.Max(0f, 1f - MathF.Abs((x - y * 0.6f) / 64f - 0.35f) * 4f) * 0.05f;
        return new Color(0.05f + 0.07f * t + sheen, 0.06f + 0.02f * t + sheen, 0.12f + 0.08f * t + sheen, 1f);
    }));

    /// <summary>A soft round glow, white, fading to nothing at its edge.</summary>
    public static Sprite Glow() => Keep(Paint("result-glow", 128, 128, (x, y) =>
    {
        float d = MathF.Sqrt((x - 64) * (x - 64) + (y - 64) * (y - 64)) / 64f;
        float a = MathF.Max(0f, 1f - d);
        return new Color(1f, 1f, 1f, a * a);
    }));

    private static void Ensure(string path, Func<Sprite> draw)
    {
        bool mine = drawnPaths.Contains(path);
        if (!(redraw && mine) && Resources.Exists<Sprite>(path)) return; // the content's own, or a stand-in still good
        Resources.Add(path, draw());
        drawnPaths.Add(path);
    }

    private static Sprite Keep(Sprite sprite)
    {
        drawn.Add(sprite);
        return sprite;
    }

    // A diamond with a bright rim, filled top to bottom in the grade's colours, and an inner ring.
    private static Sprite Emblem(SummaryLevel level)
    {
        (Color top, Color bottom) = GradeColors(level);
        const int size = 320;
        return Keep(Paint("emblem-" + level, size, size, (x, y) =>
        {
            float u = (x - size / 2f) / (size / 2f), v = (y - size / 2f) / (size / 2f);
            float d = MathF.Abs(u) + MathF.Abs(v); // 1 at the diamond's edge
            float outer = Edge(0.98f - d, 0.012f);
            if (outer <= 0f) return Color.Clear;
            float t = (v + 1f) / 2f; // 0 at the bottom
            Color fill = Mix(bottom, top, t);
            float rim = Edge(d - 0.90f, 0.012f); // bright band along the edge
            float inner = Edge(0.012f - MathF.Abs(d - 0.80f), 0.008f); // a thin inner line
            Color c = Mix(Mix(fill, Color.White, 0.55f * rim), Color.White, 0.7f * inner);
            float shade = 0.72f + 0.28f * t;
            return new Color(c.r * shade, c.g * shade, c.b * shade, outer * (0.55f + 0.45f * MathF.Max(rim, inner * 0.8f)));
        }));
    }

    // A wide streak of light that fades out to both ends and towards its top and bottom.
    private static Sprite Streak(Color tint) => Keep(Paint("streak", 1000, 150, (x, y) =>
    {
        float u = x / 1000f, v = (y - 75f) / 75f;
        float across = MathF.Max(0f, 1f - v * v);
        float along = MathF.Min(1f, u * 6f) * MathF.Max(0f, 1f - u * 0.9f);
        return new Color(tint.r, tint.g, tint.b, across * along * 0.42f);
    }));

    // A pill with a lighter rim.
    private static Sprite Badge(Color tint) => Keep(Paint("badge", 300, 64, (x, y) =>
    {
        float d = RoundedBox(x, y, 300, 64, 32);
        float inside = Edge(-d, 1f);
        float rim = Edge(d + 3f, 1f);
        Color c = Mix(new Color(tint.r * 0.35f, tint.g * 0.35f, tint.b * 0.35f), tint, rim);
        return new Color(c.r, c.g, c.b, inside * (0.85f + 0.15f * rim));
    }));

    // A rounded square, sliced by its corners so a caption of any length fits.
    private static Sprite ModIcon()
    {
        Sprite plain = Paint("mod", 72, 72, (x, y) =>
        {
            float d = RoundedBox(x, y, 72, 72, 16);
            float inside = Edge(-d, 1f);
            float rim = Edge(d + 2.5f, 1f);
            return new Color(1f, 1f, 1f, inside * (0.14f + 0.5f * rim));
        });
        return Keep(new Sprite(plain.Texture, plain.Region, plain.Pivot, 100f, "mod") { Border = new System.Numerics.Vector4(20, 20, 20, 20) });
    }

    // A rounded tile lit from its top left in the tier's colour.
    private static Sprite Tile(Color tint) => Keep(Paint("reality-tile", 440, 120, (x, y) =>
    {
        float d = RoundedBox(x, y, 440, 120, 22);
        float inside = Edge(-d, 1f);
        float light = 0.55f + 0.45f * (y / 120f) * (1f - x / 880f);
        float rim = Edge(d + 2.5f, 1f);
        Color c = Mix(new Color(tint.r * light * 0.6f, tint.g * light * 0.6f, tint.b * light * 0.6f), tint, rim * 0.8f);
        return new Color(c.r, c.g, c.b, inside * 0.92f);
    }));

    private static Sprite Paint(string name, int width, int height, Func<float, float, Color> color)
    {
        var px = new byte[width * height * 4];
        for (int row = 0; row < height; row++)
        {
            float y = height - row - 0.5f; // textures run from the top; pictures are drawn with y up
            for (int x = 0; x < width; x++)
            {
                Color c = color(x + 0.5f, y);
                int i = (row * width + x) * 4;
                px[i] = Byte(c.r);
                px[i + 1] = Byte(c.g);
                px[i + 2] = Byte(c.b);
                px[i + 3] = Byte(c.a);
            }
        }
        return Sprite.Create(Texture2D.FromPixels(name, width, height, px));
    }

    private static float RoundedBox(float x, float y, float w, float h, float r)
    {
        float cx = Math.Clamp(x, r, w - r), cy = Math.Clamp(y, r, h - r);
        return MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;
    }

    private static float Edge(float signedDistance, float softness) => Math.Clamp(signedDistance / softness + 0.5f, 0f, 1f);

    private static Color Mix(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
