namespace Tavren.Runtime;

/// <summary>A layer drawn over the world in screen space, such as a UI canvas.</summary>
public interface IOverlay
{
    int SortingOrder { get; }

    /// <summary>Adds this overlay's vertices (in window pixels) to the list, in drawing order.</summary>
    void Emit(DrawList list, int screenWidth, int screenHeight);
}

/// <summary>
/// Draws one frame on any device: each camera's world (sorted and batched) with its filter chain, then the
/// overlays. Buffers are kept from frame to frame.
/// </summary>
public static class FrameRenderer
{
    private static readonly DrawList world = new();
    private static readonly DrawList overlay = new();
    private static readonly List<IOverlay> overlays = new();
    private static readonly List<Camera> cameras = new();
    private static IRenderTarget? sceneTarget;
    private static IRenderTarget? pingTarget;
    private static IRenderTarget? pongTarget;

    /// <summary>Draw calls of the last frame, world and overlays together.</summary>
    public static int LastDrawCalls { get; private set; }

    /// <summary>Drawn pieces (sprites, glyph runs, meshes) of the last frame.</summary>
    public static int LastItems { get; private set; }

    public static void AddOverlay(IOverlay o)
    {
        if (!overlays.Contains(o)) overlays.Add(o);
    }

    public static void RemoveOverlay(IOverlay o) => overlays.Remove(o);

    internal static void Reset()
    {
        overlays.Clear();
        Renderer.Live.Clear();
        Camera.Live.Clear();
        sceneTarget?.Dispose();
        pingTarget?.Dispose();
        pongTarget?.Dispose();
        sceneTarget = pingTarget = pongTarget = null;
    }

    public static void Render(IGraphicsDevice device)
    {
        int w = device.Width, h = device.Height;
        if (RenderStages.Enabled) RenderStages.Clear();
        device.BeginFrame();
        device.SetTarget(null);
        device.Clear(Color.Black);
        int calls = 0, items = 0;

        cameras.Clear();
        cameras.AddRange(Camera.Live);
        cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        bool windowUntouched = true;
        foreach (Camera camera in cameras)
        {
            (float vx, float vy, float vw, float vh) = camera.PixelViewport(w, h);
            bool filtered = HasActiveFilter(camera);
            if (filtered)
            {
                sceneTarget = EnsureTarget(sceneTarget, w, h, device);
                device.SetTarget(sceneTarget);
                device.Clear(camera.ClearBackground ? camera.BackgroundColor : Color.Clear);
            }
            else if (camera.ClearBackground && windowUntouched && vx <= 0f && vy <= 0f && vx + vw >= w && vy + vh >= h)
            {
                // The first camera over the whole window: its background blended over the black clear is one
                // colour, so the window is cleared to that colour at once instead of filled once more.
                Color b = camera.BackgroundColor;
                float a = Math.Clamp(b.a, 0f, 1f);
                device.Clear(new Color(b.r * a, b.g * a, b.b * a, 1f));
            }
            else if (camera.ClearBackground)
            {
                FillRect(device, vx, vy, vw, vh, camera.BackgroundColor);
            }
            windowUntouched = false;

            long e0 = RenderStages.Now;
            world.Clear();
            CameraView view = camera.ViewFor(w, h);
            List<Renderer> live = Renderer.Live;
            for (int i = 0; i < live.Count; i++) live[i].Emit(world, view);
            long e1 = RenderStages.Now;
            world.Submit(device, sort: true);
            RenderStages.Emit += e1 - e0;
            RenderStages.Submit += RenderStages.Now - e1;
            calls += world.LastDrawCalls;
            items += world.ItemCount;

            if (filtered) calls += RunFilters(device, camera, vx, vy, vw, vh, w, h);
        }

        device.SetTarget(null);
        long o0 = RenderStages.Now;
        overlay.Clear();
        overlays.Sort(static (a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
        for (int i = 0; i < overlays.Count; i++) overlays[i].Emit(overlay, w, h);
        long o1 = RenderStages.Now;
        overlay.Submit(device, sort: false);
        RenderStages.Emit += o1 - o0;
        RenderStages.Submit += RenderStages.Now - o1;
        calls += overlay.LastDrawCalls;
        items += overlay.ItemCount;

        device.EndFrame();
        LastDrawCalls = calls;
        LastItems = items;
    }

    private static bool HasActiveFilter(Camera camera)
    {
        List<IImageFilter> filters = camera.Filters;
        for (int i = 0; i < filters.Count; i++) if (filters[i].Active) return true;
        return false;
    }

    /// <summary>Runs the active filters, ping-ponging between two buffers; the last one draws into the window.</summary>
    private static int RunFilters(IGraphicsDevice device, Camera camera, float vx, float vy, float vw, float vh, int w, int h)
    {
        List<IImageFilter> filters = camera.Filters;
        int last = -1;
        for (int i = 0; i < filters.Count; i++) if (filters[i].Active) last = i;
        IDeviceTexture source = sceneTarget!.Texture;
        bool usePing = true;
        int passes = 0;
        for (int i = 0; i <= last; i++)
        {
            IImageFilter f = filters[i];
            if (!f.Active) continue;
            FilterTarget destination;
            if (i == last)
            {
                destination = new FilterTarget(null, vx, vy, vw, vh);
            }
            else
            {
                IRenderTarget t = usePing ? (pingTarget = EnsureTarget(pingTarget, w, h, device)) : (pongTarget = EnsureTarget(pongTarget, w, h, device));
                device.SetTarget(t);
                device.Clear(Color.Clear);
                destination = new FilterTarget(t, 0, 0, w, h);
                usePing = !usePing;
            }
            try
            {
                f.Apply(device, source, destination);
            }
            catch (Exception e)
            {
                // A broken filter must not blank the game: show the picture unfiltered and say why once.
                Log.Exception(e);
                filters.RemoveAt(i);
                return passes;
            }
            passes++;
            if (destination.Target != null) source = destination.Target.Texture;
        }
        device.SetTarget(null);
        return passes;
    }

    private static IRenderTarget EnsureTarget(IRenderTarget? target, int w, int h, IGraphicsDevice device)
    {
        if (target != null && target.Width == w && target.Height == h) return target;
        target?.Dispose();
        return device.CreateRenderTarget(w, h);
    }

    private static void FillRect(IGraphicsDevice device, float x, float y, float w, float h, Color color)
    {
        Span<Vertex> v = stackalloc Vertex[4];
        Vertex.Rect(v, x, y, x + w, y + h, Color32.From(color));
        device.DrawQuads(device.White, v, BlendMode.Alpha, null);
    }
}
