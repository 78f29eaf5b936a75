using Tavren.Runtime;

namespace Tavren.Shell;

/// <summary>
/// The curtain of a scene change: it covers the screen, loads the next scene behind itself once its hold is
/// over, and fades away over the new scene. The curtain is a template named by its animation
/// ("PlayLoadingPrefab", "RainWorldLoading"); it survives the scene change it makes.
/// </summary>
public sealed class Loading : Component
{
    public const float FadeOut = 0.45f;

    /// <summary>The curtain on screen; none when no scene change is under way.</summary>
    public static Loading? Current { get; private set; }

    public CanvasGroup Group = null!;

    /// <summary>Seconds the curtain takes to close; 0 starts closed.</summary>
    public float FadeIn;

    public string Scene = "";
    public string? PreviousScene;
    public float Hold;

    private float time;
    private bool loaded;

    /// <summary>
    /// Loads <paramref name="scene"/> behind the curtain named <paramref name="animation"/>, after
    /// <paramref name="hold"/> seconds (0: at the end of this frame). A curtain not registered loads the scene
    /// at once without one.
    /// </summary>
    public static void Run(string scene, string? previousScene, string animation, float hold)
    {
        if (!Templates.Has(animation))
        {
            Log.Warning("no loading screen " + animation + "; " + scene + " opens without one");
            SceneManager.LoadScene(scene);
            return;
        }
        GameObject obj = Templates.Instantiate(animation);
        GameObject.DontDestroyOnLoad(obj);
        Loading loading = obj.GetComponent<Loading>()!;
        loading.Scene = scene;
        loading.PreviousScene = previousScene;
        loading.Hold = hold;
        loading.Group.Alpha = loading.FadeIn > 0 ? 0f : 1f;
        if (hold <= 0f) loading.LoadNow();
    }

    protected override void Awake() => Current = this;

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    private void LoadNow()
    {
        loaded = true;
        time = 0f;
        SceneManager.LoadScene(Scene);
    }

    protected override void Update()
    {
        time += Time.UnscaledDeltaTime;
        if (!loaded)
        {
            Group.Alpha = FadeIn > 0 ? MathF.Min(1f, time / FadeIn) : 1f;
            if (time >= Hold) LoadNow();
            return;
        }
        Group.BlocksRaycasts = false;
        Group.Alpha = 1f - MathF.Min(1f, time / FadeOut);
        if (time >= FadeOut) GameObject.Destroy(GameObject);
    }
}
