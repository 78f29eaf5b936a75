using Tavren.Runtime;

namespace Tavren.Shell;

/// <summary>
/// A blurred translucent background costs a capture of the screen behind it; this renders it again only when
/// one of the watched images shows another picture than in the frame before (all count as changed at first).
/// The capture camera is then switched on and the blur updated at full rate for one fixed step, after which
/// the rate drops to 0 and the camera is switched off again.
/// </summary>
public sealed class BlurPerformanceSaver : Component
{
    /// <summary>The images whose pictures the blur shows.</summary>
    public List<Image> Watched = new();

    /// <summary>The camera that captures the scene behind the blur.</summary>
    public Camera? CaptureCamera;

    /// <summary>How often the blur source refreshes: a negative value without limit, 0 not at all.</summary>
    public float UpdateRate;

    private Sprite?[] shown = [];
    private bool refreshing;
    private bool stepped;

    /// <summary>Whether a refresh is under way (the camera on).</summary>
    public bool Refreshing => refreshing;

    protected override void Start()
    {
        shown = new Sprite?[Watched.Count];
        Refresh(); // everything counts as changed at first
    }

    protected override void Update()
    {
        if (shown.Length != Watched.Count) shown = new Sprite?[Watched.Count];
        bool changed = false;
        for (int i = 0; i < Watched.Count; i++)
        {
            Sprite? now = Watched[i]?.Sprite;
            if (!ReferenceEquals(now, shown[i])) changed = true;
            shown[i] = now;
        }
        if (changed) Refresh();
    }

    protected override void FixedUpdate()
    {
        if (!refreshing) return;
        // The first fixed step after a change captures; the one after it ends the refresh.
        if (!stepped)
        {
            stepped = true;
            return;
        }
        refreshing = false;
        UpdateRate = 0f;
        if (CaptureCamera != null) CaptureCamera.Enabled = false;
    }

    private void Refresh()
    {
        for (int i = 0; i < Watched.Count && i < shown.Length; i++) shown[i] = Watched[i]?.Sprite;
        refreshing = true;
        stepped = false;
        UpdateRate = -1f;
        if (CaptureCamera != null) CaptureCamera.Enabled = true;
    }
}
