using System.Numerics;
using Tavren.Runtime;

namespace Tavren.Anomalies;

/// <summary>
/// A full-screen picture an event shows over or under the play (the resource objects "BlackMask",
/// "BlackMaskFore" and the two covers): a sprite, or none for a plain colour, tinted by <see cref="Color"/>.
/// Shown while its object is active; hidden, or with alpha 0, it draws nothing.
/// </summary>
/// <remarks>
/// It always fills the whole window, whatever its aspect: a picture of another shape is cropped about its
/// centre rather than stretched. It is fixed to the screen: when the play camera rolls or mirrors the chart
/// (the Vertical and Mirror modifiers) the picture stays upright and reads the right way round, because it
/// stands for the screen itself (a black-out, a replacement backdrop, a veil), not for something in the
/// chart's world.
/// </remarks>
public sealed class MaskImage : Component
{
    /// <summary>World drawing order behind the chart: over the backdrop (−100) and its dim (−99), under every storyboard layer (−20 and up) and the chart.</summary>
    public const int BehindChartOrder = -50;

    /// <summary>World drawing order over the chart: over lines, notes, their effects and foreground storyboards, under the rain and snow.</summary>
    public const int OverChartOrder = 100;

    /// <summary>Canvas order over the play: above the play UI (10), below the pause screen (20) and the result.</summary>
    public const int OverPlayUIOrder = 15;

    // The masks behind the chart now shown, in the order they were shown; put together once a frame.
    private static readonly List<MaskImage> behind = new();
    private static readonly List<MaskImage> stack = new();
    private static readonly List<Renderer> backdrops = new();
    private static int composedFrame = -1;

    static MaskImage()
    {
        // A new engine run starts with no mask shown, whatever the last one left.
        Engine.Resetting += static () =>
        {
            behind.Clear();
            composedFrame = -1;
        };
    }

    private GameObject? worldObject;
    private SpriteRenderer? worldRenderer;
    private Texture2D? white;
    private Sprite? whiteSprite;
    private Sprite? fitted, fittedFrom;
    private float fittedAspect;
    private Action? sync;
    private GameObject? canvasObject;
    private Image? image;

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.Black;

    /// <summary>Where the picture lies in the drawing order.</summary>
    public MaskLayer Layer { get; set; } = MaskLayer.OverPlayUI;

    /// <summary>Order among the masks of the same layer in the world: higher draws over lower.</summary>
    public int OrderInLayer { get; set; }

    /// <summary>Drawn behind the chart's lines and notes (in front of the backdrop) instead of over everything.</summary>
    public bool BehindChart
    {
        get => Layer == MaskLayer.BehindChart;
        set => Layer = value ? MaskLayer.BehindChart : MaskLayer.OverPlayUI;
    }

    /// <summary>The camera whose picture a world mask covers; the main camera when none is set.</summary>
    public Camera? View { get; set; }

    /// <summary>
    /// What a mask behind the chart hides when it is opaque (the backdrop and its dim): not drawn at all while
    /// it covers them, since on a software renderer every full-screen layer is a large share of the frame.
    /// </summary>
    public Renderer[] Backdrop { get; set; } = [];

    /// <summary>The picture has no see-through parts (the events' illustrations are opaque); with alpha 1 the mask hides all behind it.</summary>
    public bool PictureOpaque { get; set; } = true;

    /// <summary>The world renderer of a mask behind or over the chart (made when first shown), for checks.</summary>
    internal SpriteRenderer? WorldRenderer => worldRenderer;

    /// <summary>The UI image of a mask over the play UI (made when first shown), for checks.</summary>
    internal Image? OverlayImage => image;

    protected override void OnEnable()
    {
        if (Layer == MaskLayer.OverPlayUI)
        {
            EnsureCanvas();
            canvasObject?.SetActive(true);
        }
        else
        {
            EnsureWorldObject();
            worldObject?.SetActive(true);
            if (Layer == MaskLayer.BehindChart && !behind.Contains(this)) behind.Add(this);
            composedFrame = -1;
        }
        sync ??= Sync;
        Engine.RenderStarted += sync;
        Sync();
    }

    protected override void OnDisable()
    {
        if (sync != null) Engine.RenderStarted -= sync;
        if (worldObject != null && !worldObject.IsDestroyed) worldObject.SetActive(false);
        if (canvasObject != null && !canvasObject.IsDestroyed) canvasObject.SetActive(false);
        if (behind.Remove(this))
        {
            // What this mask hid comes back now, even when no other mask is left to put the picture together.
            RestoreBackdrops(Backdrop);
            composedFrame = -1;
            ComposeBehind();
        }
    }

    protected override void OnDestroy()
    {
        if (worldObject != null && !worldObject.IsDestroyed) Destroy(worldObject);
        if (canvasObject != null && !canvasObject.IsDestroyed) Destroy(canvasObject);
        white?.Dispose();
        white = null;
    }

    private void EnsureCanvas()
    {
        if (canvasObject != null && !canvasObject.IsDestroyed) return;
        // A canvas of its own without a scaler: its units are window pixels, so the picture can be sized to
        // cover the window exactly.
        canvasObject = GameObject.CreateUI(Name + " Canvas");
        canvasObject.AddComponent<Canvas>().SortingOrder = OverPlayUIOrder;
        GameObject picture = GameObject.CreateUI("Picture", canvasObject.Transform);
        RectTransform rt = picture.RectTransform!;
        rt.Anchor = new Vector2(0.5f, 0.5f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        image = picture.AddComponent<Image>();
        image.RaycastTarget = false; // the play goes on under a veil: taps pass through
    }

    private void Sync()
    {
        if (Layer == MaskLayer.OverPlayUI) SyncOverlay();
        else if (Layer == MaskLayer.OverChart) SyncWorld();
        else if (composedFrame != Time.FrameCount) ComposeBehind();
    }

    /// <summary>
    /// Puts the masks behind the chart together for this frame: each is sized and coloured; under the topmost
    /// opaque one nothing is drawn (neither lower masks nor the backdrop); and neighbouring plain colours are
    /// drawn as one layer of the colour they make together (the covers' white wash under their dark veil).
    /// </summary>
    internal static void ComposeBehind()
    {
        composedFrame = Time.FrameCount;
        stack.Clear();
        for (int i = 0; i < behind.Count; i++) if (!behind[i].IsDestroyed && behind[i].worldRenderer != null) stack.Add(behind[i]);
        // By their order in the layer, ties in the order they were shown (an insertion sort keeps it stable).
        for (int i = 1; i < stack.Count; i++)
        {
            MaskImage m = stack[i];
            int j = i - 1;
            while (j >= 0 && stack[j].OrderInLayer > m.OrderInLayer)
            {
                stack[j + 1] = stack[j];
                j--;
            }
            stack[j + 1] = m;
        }
        int lowest = 0;
        for (int i = stack.Count - 1; i >= 0; i--)
        {
            if (!stack[i].Covers) continue;
            lowest = i;
            break;
        }
        bool covered = stack.Count > 0 && stack[lowest].Covers;
        backdrops.Clear();
        for (int i = 0; i < stack.Count; i++)
            foreach (Renderer r in stack[i].Backdrop)
                if (!backdrops.Contains(r)) backdrops.Add(r);
        foreach (Renderer r in backdrops)
            if (!r.IsDestroyed && r.Enabled == covered) r.Enabled = !covered;

        MaskImage? plainHead = null;
        Color plain = default;
        for (int i = 0; i < stack.Count; i++)
        {
            MaskImage m = stack[i];
            m.SyncWorld();
            bool shown = i >= lowest && m.Color.a > 0f;
            if (shown && m.Sprite == null && plainHead != null)
            {
                // One blend of the pair's colour does what the two blends in turn would.
                plain = Over(m.Color, plain);
                plainHead.worldRenderer!.Color = plain;
                shown = false;
            }
            else if (shown && m.Sprite == null)
            {
                plainHead = m;
                plain = m.Color;
            }
            else if (shown)
            {
                plainHead = null;
            }
            if (m.worldRenderer!.Enabled != shown) m.worldRenderer.Enabled = shown;
        }
    }

    private bool Covers => Color.a >= 0.999f && (Sprite == null || PictureOpaque);

    /// <summary>Colour <paramref name="top"/> laid over <paramref name="under"/>, as one colour with its alpha.</summary>
    public static Color Over(Color top, Color under)
    {
        float a = top.a + under.a * (1f - top.a);
        if (a <= 0f) return new Color(0f, 0f, 0f, 0f);
        float k = under.a * (1f - top.a);
        return new Color((top.r * top.a + under.r * k) / a, (top.g * top.a + under.g * k) / a, (top.b * top.a + under.b * k) / a, a);
    }

    private static void RestoreBackdrops(Renderer[] hidden)
    {
        foreach (Renderer r in hidden)
            if (!r.IsDestroyed && !r.Enabled) r.Enabled = true;
    }

    /// <summary>The picture over the play UI: as big as needed to cover the window, centred, in this frame's colour.</summary>
    internal void SyncOverlay()
    {
        if (image == null || image.IsDestroyed) return;
        int w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        Sprite? sprite = Sprite;
        // Only what changed: a UI value set again would have the canvas lay out and rebuild its mesh anew.
        if (!ReferenceEquals(image.Sprite, sprite)) image.Sprite = sprite;
        if (image.Color != Color) image.Color = Color;
        Vector2 size = new(w, h);
        if (sprite != null && sprite.Region.Height > 0)
        {
            // Covered, not stretched: the side that would fall short grows until it reaches, the other runs over.
            float own = sprite.Region.Width / sprite.Region.Height;
            size = own > w / (float)h ? new Vector2(h * own, h) : new Vector2(w, w / own);
        }
        if (image.RectTransform.SizeDelta != size) image.RectTransform.SizeDelta = size;
    }

    private void EnsureWorldObject()
    {
        if (worldObject != null && !worldObject.IsDestroyed) return;
        Camera? camera = View ?? Camera.Main;
        if (camera == null) return;
        // A child of the camera moves, rolls and turns with it, so on the screen it never moves at all.
        worldObject = new GameObject(Name + " Picture", camera.Transform);
        worldObject.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        worldRenderer = worldObject.AddComponent<SpriteRenderer>();
        worldRenderer.SortingOrder = (Layer == MaskLayer.BehindChart ? BehindChartOrder : OverChartOrder) + OrderInLayer;
    }

    /// <summary>Sizes the world picture to the camera's view and gives it this frame's picture and colour.</summary>
    internal void SyncWorld()
    {
        if (worldRenderer == null || worldObject == null || worldObject.IsDestroyed) return;
        Camera? camera = View ?? Camera.Main;
        if (camera == null) return;
        int w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        float aspect = camera.Aspect(w, h);
        Sprite sprite = Fitted(Sprite ?? WhiteSprite(), aspect);
        worldRenderer.Sprite = sprite;
        worldRenderer.Color = Color;
        Vector2 size = sprite.WorldSize;
        float height = 2f * camera.OrthographicSize;
        var scale = new Vector3(height * aspect / Math.Max(size.X, 1e-6f), height / Math.Max(size.Y, 1e-6f), 1f);
        if (worldObject.Transform.LocalScale != scale) worldObject.Transform.LocalScale = scale;
    }

    /// <summary>The middle part of <paramref name="source"/> that has the view's aspect (the whole sprite when it has it already).</summary>
    private Sprite Fitted(Sprite source, float aspect)
    {
        if (ReferenceEquals(source, fittedFrom) && fitted != null && MathF.Abs(aspect - fittedAspect) < 1e-4f) return fitted;
        Rect crop = CoverRegion(source.Region, aspect);
        fitted = new Sprite(source.Texture, crop, new Vector2(0.5f, 0.5f), source.PixelsPerUnit, source.Name);
        fittedFrom = source;
        fittedAspect = aspect;
        return fitted;
    }

    /// <summary>The largest centred part of <paramref name="region"/> whose width ÷ height is <paramref name="aspect"/>.</summary>
    public static Rect CoverRegion(Rect region, float aspect)
    {
        if (region.Width <= 0 || region.Height <= 0 || aspect <= 0) return region;
        float own = region.Width / region.Height;
        if (own > aspect)
        {
            float w = region.Height * aspect;
            return new Rect(region.X + (region.Width - w) / 2f, region.Y, w, region.Height);
        }
        float h = region.Width / aspect;
        return new Rect(region.X, region.Y + (region.Height - h) / 2f, region.Width, h);
    }

    private Sprite WhiteSprite()
    {
        if (whiteSprite != null && white != null && !white.IsDisposed) return whiteSprite;
        Span<byte> rgba = stackalloc byte[4 * 4 * 4];
        rgba.Fill(255);
        white?.Dispose();
        white = Texture2D.FromPixels(Name + " white", 4, 4, rgba, smooth: false);
        // One texel in from each edge, so the linear filter never reads past the picture.
        whiteSprite = new Sprite(white, new Rect(1, 1, 2, 2), new Vector2(0.5f, 0.5f), 100f, Name + " white");
        return whiteSprite;
    }
}
