using Tavren.Audio;
using Tavren.Runtime;

namespace Tavren.Anomalies.Filters;

/// <summary>
/// A filter applied through the camera's post-processing effects instead of the custom chain. Before its
/// first frame it switches the "PostProcess" object on and adds its own effect (<see cref="MyVolume"/>, set
/// by <see cref="Begin"/>) to the camera; when it goes it takes the effect away and switches the object off.
/// </summary>
public abstract class PostProcessFilter : BaseFilter
{
    private Camera? camera;
    private bool begun;

    /// <summary>The resource map the filter was started with.</summary>
    public IReadOnlyDictionary<string, GameObject>? Res { get; set; }

    /// <summary>The "PostProcess" resource object.</summary>
    public GameObject? PostProcessVolume { get; private set; }

    /// <summary>Name of the profile resource in use.</summary>
    public string? PostProcessProfile { get; protected set; }

    /// <summary>The effect this filter adds to the camera, made by <see cref="Begin"/>.</summary>
    public ImageFilter? MyVolume { get; protected set; }

    protected override void Start()
    {
        if (Res != null && Res.TryGetValue("PostProcess", out GameObject? volume))
        {
            PostProcessVolume = volume;
            volume.SetActive(true);
        }
        camera = GetComponent<Camera>();
        begun = true;
        Begin();
        if (MyVolume != null)
        {
            MyVolume.Enabled = true;
            camera?.AddFilter(MyVolume);
        }
    }

    protected override void Update()
    {
        SetVal();
        float t = AudioUpdate.Time;
        if (!IsInWindow(t))
        {
            Destroy(this);
            return;
        }
        UpdateValues(t);
    }

    protected override void OnDisable()
    {
        if (!begun) return;
        begun = false;
        if (MyVolume != null)
        {
            camera?.Filters.Remove(MyVolume);
            MyVolume.Dispose();
        }
        PostProcessVolume?.SetActive(false);
        End();
    }

    /// <summary>Copies the current values into the effect; runs at the start of every frame.</summary>
    public virtual void SetVal() { }

    /// <summary>Loads the profile and makes the effect.</summary>
    public virtual void Begin() { }

    /// <summary>Switches the effect off.</summary>
    public virtual void End() { }
}
