using System.Numerics;

namespace Tavren.Runtime;

/// <summary>
/// The root of a piece of screen-space UI, drawn over the world. Its rectangle covers the window; with a
/// <see cref="CanvasScaler"/> beside it the rectangle is measured in reference units, so the same layout fits
/// every window size. Everything below it is drawn in hierarchy order, parents before children. Canvases
/// draw in order of <see cref="SortingOrder"/>; a canvas inside another with <see cref="OverrideSorting"/> draws
/// on its own at its own order (a drop-down list opened over everything).
/// World positions of UI objects are window pixels from the bottom left.
/// </summary>
public sealed class Canvas : Component, IOverlay
{
    internal static readonly List<Canvas> Live = new();

    /// <summary>Moves on whenever layout may be stale: once before input is handled, once before drawing.</summary>
    internal static int Stamp;
    private static int renderFrame = -1;
    private static IClock? renderClock; // a new engine run has a new clock, and counts frames from 0 again

    private int preparedStamp = -1;
    private int sortingOrder;

    public int SortingOrder
    {
        get => IsRootCanvas || OverrideSorting ? sortingOrder : RootCanvas.SortingOrder;
        set => sortingOrder = value;
    }

    /// <summary>For a canvas inside another: draw and take pointer events on its own, at its own sorting order.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor => RootCanvas.scaleFactor;

    private float scaleFactor = 1f;

    public RectTransform RectTransform => GameObject.RectTransform
        ?? throw new InvalidOperationException($"the canvas on '{Name}' needs a UI object (GameObject.CreateUI)");

    /// <summary>No canvas above this one.</summary>
    public bool IsRootCanvas => ParentCanvas == null;

    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (Canvas? c = ParentCanvas; c != null; c = c.ParentCanvas) root = c;
            return root;
        }
    }

    /// <summary>Draws and is hit on its own, not as part of a parent canvas.</summary>
    internal bool DrawsAlone => OverrideSorting || IsRootCanvas;

    private Canvas? ParentCanvas
    {
        get
        {
            for (Transform? t = Transform.Parent; t != null; t = t.Parent)
            {
                Canvas? c = t.GameObject.GetComponent<Canvas>();
                if (c != null && c.Enabled) return c;
            }
            return null;
        }
    }

    protected internal override void Awake()
    {
        if (GameObject.RectTransform == null) Log.Error($"the canvas on '{Name}' needs a UI object (GameObject.CreateUI); it draws nothing");
    }

    protected internal override void OnEnable()
    {
        Live.Add(this);
        FrameRenderer.AddOverlay(this);
        EventSystem.EnsureExists();
    }

    protected internal override void OnDisable()
    {
        Live.Remove(this);
        FrameRenderer.RemoveOverlay(this);
    }

    void IOverlay.Emit(DrawList list, int screenWidth, int screenHeight)
    {
        if (GameObject.RectTransform == null || !DrawsAlone) return;
        if (renderFrame != Time.FrameCount || renderClock != Time.Clock)
        {
            renderFrame = Time.FrameCount;
            renderClock = Time.Clock;
            Stamp++; // everything done since input was handled may have moved things
            EventSystem.EnsureExists();
        }
        RootCanvas.Prepare(screenWidth, screenHeight);
        UiRenderer.Draw(this, list, screenHeight);
    }

    /// <summary>Sizes the root to the window and lays the UI out, at most once per stamp.</summary>
    internal void Prepare(int screenWidth, int screenHeight)
    {
        if (preparedStamp == Stamp) return;
        preparedStamp = Stamp;
        RectTransform? rt = GameObject.RectTransform;
        if (rt == null) return;
        CanvasScaler? scaler = GetComponent<CanvasScaler>();
        scaleFactor = scaler != null && scaler.Enabled ? scaler.ComputeScale(screenWidth, screenHeight) : 1f;
        if (scaleFactor <= 0f || float.IsNaN(scaleFactor)) scaleFactor = 1f;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(screenWidth / 2f, screenHeight / 2f);
        rt.LocalScale = new Vector3(scaleFactor, scaleFactor, 1f);
        rt.SetRootSize(new Vector2(screenWidth / scaleFactor, screenHeight / scaleFactor));
        LayoutRebuilder.Run(rt);
    }

    /// <summary>Lays out every canvas now, at the current window size (layout otherwise runs by itself each frame).</summary>
    public static void ForceUpdateCanvases()
    {
        Stamp++;
        for (int i = 0; i < Live.Count; i++)
        {
            if (Live[i].IsRootCanvas) Live[i].Prepare(Screen.Width, Screen.Height);
        }
    }

    /// <summary>Canvas units to window pixels from the top left (where a screenshot has its origin).</summary>
    public Vector2 CanvasToWindowPixels(Vector3 world) => new(world.X, Screen.Height - world.Y);
}
