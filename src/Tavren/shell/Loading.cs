using Tavren.Audio;
using Tavren.Runtime;

namespace Tavren.Shell;

/// <summary>
/// The animated curtain of a scene change. It covers the screen while the music fades out, loads the next
/// scene behind itself (the animation calls <see cref="LoadTargetScene"/> once the screen is covered and
/// stands still meanwhile), stays a while if asked, then uncovers the new scene while the music fades back
/// in, and at the end of its animation (<see cref="Dispose"/>) is gone. The curtain is a template named by
/// <see cref="LoadingArgs.AniPrefab"/>; it survives the scene change it makes. Everything runs on the real
/// clock, so a paused play can be left too.
/// </summary>
public sealed class Loading : Component
{
    /// <summary>The scene name that means "back where the last transition came from".</summary>
    public const string ReturnScene = SceneChanges.ReturnScene;

    /// <summary>The one state of every curtain: covering, a still point, uncovering.</summary>
    public const string AnimationName = "Loading";
    public const string LoadTargetSceneOperation = nameof(LoadTargetScene);
    public const string DisposeOperation = nameof(Dispose);

    /// <summary>Where "&lt;return&gt;" leads when no scene was remembered.</summary>
    public const string FallbackScene = "MainScene";

    /// <summary>Music fades: this many volume steps, this many seconds apart.</summary>
    public const int FadeSteps = 50;
    public const float FadeStepSeconds = 0.01f;

    /// <summary>Music players with this tag are sound effects, which the curtain leaves alone.</summary>
    public const string SndPlayerTag = "SndPlayer";

    /// <summary>A scene load the curtain is waiting for.</summary>
    public sealed class SceneOperation(string scene)
    {
        public string Scene { get; } = scene;
        public bool IsDone { get; internal set; }
    }

    private enum Phase { Covering, Loading, Staying, HeldForMusic, Uncovering }

    static Loading()
    {
        Engine.Resetting += static () =>
        {
            PreviousScene = null;
            target = null;
            operation = null;
            activeAnimator = null;
            finished = false;
            Args = LoadingArgs.Default;
            Current = null;
        };
    }

    /// <summary>The curtain on screen; none when no scene change is under way.</summary>
    public static Loading? Current { get; private set; }

    /// <summary>The scene the last transition came from, where "&lt;return&gt;" leads.</summary>
    public static string? PreviousScene;

    /// <summary>The scene being loaded by the last transition.</summary>
    public static string? target { get; private set; }

    /// <summary>The scene load in progress, or none.</summary>
    public static SceneOperation? operation { get; private set; }

    /// <summary>The animator of the curtain on screen; the menu music holds it still while one music fades out.</summary>
    public static Animator? activeAnimator { get; private set; }

    /// <summary>The last transition has uncovered the screen.</summary>
    public static bool finished { get; private set; }

    /// <summary>The arguments of the last transition.</summary>
    public static LoadingArgs Args { get; private set; } = LoadingArgs.Default;

    /// <summary>The curtain's animation, with its float parameter "speed"; set by the template.</summary>
    public Animator screen = null!;

    /// <summary>The music players found when the curtain appeared, with their volumes then.</summary>
    private readonly List<(MusicPlayer Player, float Volume)> audios = new();

    private Phase phase;
    private LoadingArgs args = LoadingArgs.Default;
    // A change asked for while this curtain covers the screen: loaded behind it before it lifts.
    private LoadingArgs? next;
    private float stayClock;
    private Coroutine? fade;
    private List<(MusicPlayer Player, float From, float To)>? fadeIn;

    /// <summary>This curtain has let the new scene be seen.</summary>
    public bool Uncovering => phase == Phase.Uncovering;

    /// <summary>
    /// Starts a transition to <paramref name="scene"/> ("&lt;return&gt;": the stored previous scene). Without a
    /// previous scene the active one is remembered, unless it is already the remembered one (a scene entered
    /// with a previous scene of its own keeps it). While a curtain is still covering or loading, another
    /// change is refused: the first one wins. Once the screen is covered and the scene behind it loading or
    /// loaded, a change the new scene asks for at once (a story video that cannot play) follows behind the same
    /// curtain.
    /// </summary>
    public static void Run(string scene, string? previousScene, LoadingArgs? args)
    {
        args ??= LoadingArgs.Default;
        bool chain = Current is { } covering && !covering.IsDestroyed
            && covering.phase is Phase.Loading or Phase.Staying or Phase.HeldForMusic;
        if (!chain && Current is { } running && !running.IsDestroyed && running.phase != Phase.Uncovering)
        {
            Log.Warning("scene change to " + scene + " ignored: the change to " + target + " is under way");
            return;
        }
        LoadingTemplates.Register();
        if (scene == ReturnScene) scene = PreviousScene ?? FallbackScene;
        if (!SceneManager.IsRegistered(scene)) throw new ArgumentException($"no scene named '{scene}' is registered", nameof(scene));
        Args = args;
        target = scene;
        string active = SceneManager.ActiveScene.Name;
        if (previousScene == null && active != PreviousScene) previousScene = active;
        PreviousScene = previousScene;
        finished = false;
        if (chain)
        {
            Current!.next = args;
            return;
        }

        if (!Templates.Has(args.AniPrefab))
        {
            Log.Warning("no loading screen " + args.AniPrefab + "; " + scene + " opens without one");
            SceneManager.LoadScene(scene);
            finished = true;
            return;
        }
        // A curtain still lifting makes way for the new one.
        if (Current is { } old && !old.IsDestroyed)
        {
            old.ApplyFadeIn(1f);
            old.fadeIn = null;
            Destroy(old.GameObject);
        }
        GameObject obj = Templates.Instantiate(args.AniPrefab);
        Loading loading = obj.GetComponent<Loading>() ?? throw new InvalidOperationException($"template {args.AniPrefab} has no Loading");
        loading.Begin(args);
    }

    /// <summary>What the curtain does as it appears: take the music down and start covering.</summary>
    private void Begin(LoadingArgs with)
    {
        args = with;
        Current = this;
        phase = Phase.Covering;
        CollectMusic();
        GameObject.DontDestroyOnLoad(GameObject);
        activeAnimator = screen;
        screen.UnscaledTime = true;
        screen.On(LoadTargetSceneOperation, LoadTargetScene);
        screen.On(DisposeOperation, Dispose);
        screen.SetFloat("speed", args.AniInSpeed);
        screen.Play(AnimationName);
        fade = StartCoroutine(FadeOut());
    }

    private void CollectMusic()
    {
        audios.Clear();
        var found = new List<MusicPlayer>();
        Collect(SceneManager.ActiveScene.RootObjects, found);
        Collect(SceneManager.PersistentScene.RootObjects, found);
        for (int i = 0; i < found.Count; i++) audios.Add((found[i], found[i].Volume));

        static void Collect(IReadOnlyList<GameObject> roots, List<MusicPlayer> into)
        {
            for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(into);
        }
    }

    private static bool Gone(MusicPlayer p) => p.IsDestroyed || p.GameObject.IsDestroyed || p.GameObject.CompareTag(SndPlayerTag);

    /// <summary>Step i of 0 … 49 that is due <paramref name="elapsed"/> seconds into a fade.</summary>
    private static int FadeStepAt(float elapsed) =>
        Math.Min(FadeSteps - 1, (int)MathF.Floor(elapsed / FadeStepSeconds + 1e-3f));

    private IEnumerator<object?> FadeOut()
    {
        float start = Time.Realtime;
        for (int step = 0; ; step = FadeStepAt(Time.Realtime - start))
        {
            float share = 1f - step / (float)(FadeSteps - 1);
            for (int i = 0; i < audios.Count; i++)
            {
                (MusicPlayer p, float v) = audios[i];
                if (!Gone(p)) p.Volume = v * share;
            }
            if (step == FadeSteps - 1) break;
            yield return null;
        }
        fade = null;
    }

    private IEnumerator<object?> FadeIn()
    {
        float start = Time.Realtime;
        for (int step = 0; ; step = FadeStepAt(Time.Realtime - start))
        {
            ApplyFadeIn(step / (float)(FadeSteps - 1));
            if (step == FadeSteps - 1) break;
            yield return null;
        }
        fadeIn = null;
        fade = null;
    }

    private void ApplyFadeIn(float share)
    {
        if (fadeIn == null) return;
        for (int i = 0; i < fadeIn.Count; i++)
        {
            (MusicPlayer p, _, float to) = fadeIn[i];
            if (!Gone(p)) p.Volume = to * share;
        }
    }

    /// <summary>Animation event once the screen is covered: load the scene behind the curtain and stand still.</summary>
    public void LoadTargetScene()
    {
        if (phase != Phase.Covering || target == null) return;
        phase = Phase.Loading;
        operation = new SceneOperation(target);
        SceneManager.SceneLoaded += OnSceneLoaded;
        screen.SetFloat("speed", 0f);
        SceneManager.LoadScene(target);
    }

    private void OnSceneLoaded(Scene scene)
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        if (operation != null) operation.IsDone = true;
        phase = Phase.Staying;
        stayClock = 0f;
    }

    protected override void Update()
    {
        if (next != null && phase is Phase.Staying or Phase.HeldForMusic)
        {
            args = next;
            next = null;
            phase = Phase.Covering;
            LoadTargetScene();
            return;
        }
        if (phase != Phase.Staying) return;
        // The stay is counted in whole fixed steps of real time.
        stayClock += Time.UnscaledDeltaTime;
        float stayed = Time.FixedDeltaTime * MathF.Floor(stayClock / Time.FixedDeltaTime + 1e-3f);
        if (stayed + 1e-4f < args.StayDuration) return;
        if (BGMController.PausedDueToBGM)
        {
            // The menu music is changing: it lets the curtain go when the old music has faded.
            phase = Phase.HeldForMusic;
            return;
        }
        Uncover();
    }

    /// <summary>Called by the menu music when its change is over: a curtain held for it goes on.</summary>
    public static void MusicChangeEnded()
    {
        Loading? loading = Current;
        if (loading == null || loading.IsDestroyed) return;
        switch (loading.phase)
        {
            case Phase.HeldForMusic:
                loading.Uncover();
                break;
            case Phase.Covering:
                loading.screen.SetFloat("speed", loading.args.AniInSpeed);
                break;
            case Phase.Loading or Phase.Staying:
                loading.screen.SetFloat("speed", 0f); // still loading or staying: it goes on when that is over
                break;
            case Phase.Uncovering:
                loading.screen.SetFloat("speed", loading.args.AniOutSpeed);
                break;
        }
    }

    private void Uncover()
    {
        phase = Phase.Uncovering;
        screen.SetFloat("speed", args.AniOutSpeed);
        // The new scene takes touches while the curtain lifts.
        if (GetComponent<CanvasGroup>() is { } group) group.BlocksRaycasts = false;
        operation = null;
        finished = true;
        if (fade != null) StopCoroutine(fade);
        fadeIn = new List<(MusicPlayer, float, float)>();
        for (int i = 0; i < audios.Count; i++)
        {
            (MusicPlayer p, float before) = audios[i];
            if (Gone(p)) continue;
            // A player somebody has set since keeps that volume; one our fade left silent goes back to where it was.
            float now = p.Volume;
            fadeIn.Add((p, 0f, now > 0f ? now : before));
        }
        fade = StartCoroutine(FadeIn());
    }

    /// <summary>Animation event at the end of the uncovering: the curtain is gone.</summary>
    public void Dispose() => Destroy(GameObject);

    protected override void OnDestroy()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        // A curtain cut short leaves no music half faded in.
        ApplyFadeIn(1f);
        fadeIn = null;
        if (Current != this) return;
        Current = null;
        if (activeAnimator == screen) activeAnimator = null;
    }
}
