using Tavren.Runtime;

namespace Tavren.Shell;

/// <summary>
/// The curtain of a scene change: it covers the screen, loads the next scene behind itself once its hold is
/// over, and fades away over the new scene. The curtain is a template named by its animation
/// ("LoadingPrefab", "BlackLoading", "PlayLoadingPrefab" …); it survives the scene change it makes.
/// </summary>
public sealed class Loading : Component
{
    /// <summary>The scene name that means "back where the last transition came from".</summary>
    public const string ReturnScene = "<return>";

    /// <summary>How a transition looks.</summary>
    public sealed class LoadingArgs
    {
        public string AniPrefab = "LoadingPrefab";
        public float AniInSpeed = 1f;
        public float AniOutSpeed = 1f;
        public float StayDuration;

        public static LoadingArgs Default => new();
        public static LoadingArgs BlackLoading => new() { AniPrefab = "BlackLoading" };
    }

    public const float FadeOut = 0.45f;

    static Loading()
    {
        Engine.Resetting += static () =>
        {
            PreviousScene = null;
            Current = null;
        };
    }

    /// <summary>The curtain on screen; none when no scene change is under way.</summary>
    public static Loading? Current { get; private set; }

    /// <summary>The scene the last transition came from, where "&lt;return&gt;" leads.</summary>
    public static string? PreviousScene;

    public CanvasGroup Group = null!;

    /// <summary>Seconds the curtain takes to close; 0 starts closed.</summary>
    public float FadeIn;

    public string Scene = "";
    public float Hold;

    private float time;
    private bool loaded;

    /// <summary>Starts a transition to <paramref name="scene"/> ("&lt;return&gt;": the stored previous scene).</summary>
    public static void Run(string scene, string? previousScene, LoadingArgs? args)
    {
        args ??= LoadingArgs.Default;
        if (scene == ReturnScene) scene = PreviousScene ?? "MainScene";
        string active = SceneManager.ActiveScene?.Name ?? "";
        if (previousScene == null && active != PreviousScene) previousScene = active;
        PreviousScene = previousScene;
        Run(scene, args.AniPrefab, 0f);
    }

    private static void Run(string scene, string animation, float hold)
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
        loading.Hold = hold;
        loading.Group.Alpha = loading.FadeIn > 0 ? 0f : 1f;
        if (hold <= 0f) loading.LoadNow();
    }

    /// <summary>The former form: a named curtain held <paramref name="hold"/> seconds before the load.</summary>
    public static void Run(string scene, string? previousScene, string animation, float hold)
    {
        string active = SceneManager.ActiveScene?.Name ?? "";
        if (previousScene == null && active != PreviousScene) previousScene = active;
        PreviousScene = previousScene;
        Run(scene, animation, hold);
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
