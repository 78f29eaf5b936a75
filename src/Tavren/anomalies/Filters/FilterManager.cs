using Tavren.Runtime;

namespace Tavren.Anomalies.Filters;

/// <summary>
/// The chain of custom filters on the camera object: after the camera has drawn, every filter with a
/// material runs over the picture in priority order (equal priorities in the order they were added).
/// It joins the camera's own filter list when enabled and leaves it when disabled.
/// </summary>
public sealed class FilterManager : Component, IImageFilter
{
    private readonly List<CustomFilter> found = new();
    private readonly List<CustomFilter> chain = new();
    private IRenderTarget? ping, pong;
    private Camera? camera;

    /// <summary>Adds a new <typeparamref name="T"/> to the "Camera" object of <paramref name="res"/> for the given window.</summary>
    /// <remarks>The filter starts working from the next frame; its shader and textures load before that frame.</remarks>
    public static T StartFilter<T>(IReadOnlyDictionary<string, GameObject> res, float startTime, float endTime) where T : BaseFilter, new()
    {
        if (!res.TryGetValue("Camera", out GameObject? cameraObject))
            throw new KeyNotFoundException("screen filters need the resource object 'Camera'");
        if (typeof(CustomFilter).IsAssignableFrom(typeof(T)) && cameraObject.GetComponent<FilterManager>() == null)
            cameraObject.AddComponent<FilterManager>();
        T filter = cameraObject.AddComponent<T>();
        filter.StartTime = startTime;
        filter.EndTime = endTime;
        if (filter is PostProcessFilter post) post.Res = res;
        return filter;
    }

    /// <summary>Appends every control to the value <paramref name="name"/> of each filter; the controls are shared.</summary>
    public static void AddValueControls<T>(IEnumerable<T> filters, string name, IValueControl[] valueControls) where T : BaseFilter
    {
        foreach (T f in filters) f.AddValueControls(name, valueControls);
    }

    /// <summary>True while some filter of the chain has a material to draw with.</summary>
    public bool Active
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            Collect();
            return chain.Count > 0;
        }
    }

    /// <summary>The filters the chain would draw now, in drawing order.</summary>
    public IReadOnlyList<CustomFilter> Chain
    {
        get
        {
            Collect();
            return chain;
        }
    }

    protected override void OnEnable()
    {
        camera = GetComponent<Camera>();
        if (camera != null && !camera.Filters.Contains(this)) camera.Filters.Add(this);
    }

    protected override void OnDisable()
    {
        camera?.Filters.Remove(this);
        camera = null;
        ping?.Dispose();
        pong?.Dispose();
        ping = pong = null;
    }

    /// <summary>
    /// Runs the chain from <paramref name="source"/> into <paramref name="destination"/>. Between filters the
    /// picture goes back and forth between two buffers kept at the picture's size; the last filter draws
    /// straight into the destination. With nothing to draw the picture is copied unchanged.
    /// </summary>
    public void Apply(IGraphicsDevice device, IDeviceTexture source, FilterTarget destination)
    {
        Collect();
        if (chain.Count == 0)
        {
            FullScreenPass.Draw(device, source, destination);
            return;
        }
        int w = source.Width, h = source.Height;
        if (chain.Count > 1 && (ping == null || ping.Width != w || ping.Height != h))
        {
            device.SetTarget(null);
            ping?.Dispose();
            pong?.Dispose();
            ping = device.CreateRenderTarget(w, h);
            pong = device.CreateRenderTarget(w, h);
        }
        IDeviceTexture from = source;
        bool usePing = true;
        for (int i = 0; i < chain.Count; i++)
        {
            ShaderFilter? m = chain[i].Material;
            if (m == null) continue;
            if (i == chain.Count - 1)
            {
                m.Apply(device, from, destination);
            }
            else
            {
                IRenderTarget to = usePing ? ping! : pong!;
                usePing = !usePing;
                m.Apply(device, from, new FilterTarget(to, 0, 0, w, h));
                from = to.Texture;
            }
        }
    }

    // The filters on this object that have a material, stably sorted by priority.
    private void Collect()
    {
        found.Clear();
        chain.Clear();
        if (GameObject == null) return;
        GameObject.GetComponents(found);
        foreach (CustomFilter f in found)
        {
            if (!f.IsActiveAndEnabled || f.Material == null) continue;
            int at = chain.Count;
            while (at > 0 && chain[at - 1].Priority > f.Priority) at--;
            chain.Insert(at, f);
        }
    }
}
