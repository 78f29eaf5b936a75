using Tavren.Runtime;

namespace Tavren.Audio;

/// <summary>
/// The menu music: one controller plays at a time and survives scene changes. A scene that wants its music
/// places a controller with its clip; if that clip is already playing nothing changes, otherwise the old
/// music fades out, the new one fades in, and the loading screen (if one is showing) holds still meanwhile.
/// </summary>
public sealed class BGMController : Component
{
    public const string FadeOutState = "BGMVolumeFadeOut";
    public const string FadeInState = "BGMVolumeAni";

    /// <summary>Seconds of the fade-out of the music being replaced, and of the fade-in of the new one.</summary>
    public const float FadeOutLength = 0.5f;
    public const float FadeInLength = 1f;

    static BGMController()
    {
        Engine.Resetting += static () =>
        {
            Active = null;
            PausedDueToBGM = false;
            ShowingLoadingAnimator = ShowingCurtain;
        };
    }

    /// <summary>The controller whose music is playing (or about to, after a fade-out).</summary>
    public static BGMController? Active;

    /// <summary>A music change is in progress; the loading screen waits for it.</summary>
    public static bool PausedDueToBGM;

    /// <summary>
    /// The animator of the loading screen while one is showing, or null (the curtain of a scene change unless
    /// something else is put here). Its "speed" is held at 0 while one music fades out.
    /// </summary>
    public static Func<Animator?>? ShowingLoadingAnimator = ShowingCurtain;

    private static Animator? ShowingCurtain() => SceneChanges.CurtainAnimator;

    /// <summary>This controller's music, set when the scene is built.</summary>
    public AudioClip? bgm;

    /// <summary>Where in the clip the music starts when this controller is the first to play (0: the beginning).</summary>
    public float StartAt;

    private MusicPlayer? source;
    private Animator? animator;

    // The fades scale the volume they start from (fading out) or the music setting (fading in), read when they begin.
    private float fadeVolume = 0.5f;

    public MusicPlayer? Source => source;

    // In Start rather than Awake: the scene gives the controller its clip after adding it.
    protected override void Start()
    {
        if (Transform.Parent != null) Transform.SetParent(null);
        source = GetComponent<MusicPlayer>() ?? AddComponent<MusicPlayer>();
        source.Clip = bgm;
        animator = BuildAnimator();

        BGMController? old = Active;
        if (old != null && ReferenceEquals(old.bgm, bgm))
        {
            Destroy(GameObject);
            return;
        }
        GameObject.DontDestroyOnLoad(GameObject);
        if (old != null)
        {
            SetLoadingSpeed(0f);
            PausedDueToBGM = true;
            old.PlayFade(FadeOutState);
            source.Stop();
            Active = this;
            return;
        }
        Active = this;
        source.Loop = true;
        source.Volume = KeyValueStore.Default.GetFloat("BGMVolume", 0.5f);
        if (StartAt > 0f) source.Time = StartAt;
        source.Play();
    }

    protected override void OnDestroy()
    {
        if (Active == this) Active = null;
    }

    /// <summary>The end of the fade-out of the controller being replaced: it leaves and the new music begins.</summary>
    public void OnFadeOut()
    {
        Destroy(GameObject);
        PausedDueToBGM = false;
        SetLoadingSpeed(1f);
        // A curtain that has done its stay goes on now; one still loading stands still until it is done.
        SceneChanges.MusicChangeEnded();
        BGMController? next = Active;
        if (next == null || next == this) return;
        next.PlayFade(FadeInState);
        if (next.source != null) next.source.Loop = true;
        next.source?.Play();
    }

    private void PlayFade(string state)
    {
        // The old music fades from where it is (a scene change may already have taken it down), the new one
        // rises to the music setting.
        fadeVolume = state == FadeOutState && source != null ? source.Volume : KeyValueStore.Default.GetFloat("BGMVolume", 0.5f);
        animator?.Play(state);
    }

    private static void SetLoadingSpeed(float speed) => ShowingLoadingAnimator?.Invoke()?.SetFloat("speed", speed);

    /// <summary>The two fades, built here because no animation resource holds them.</summary>
    private Animator BuildAnimator()
    {
        Animator a = GetComponent<Animator>() ?? AddComponent<Animator>();
        // Music fades go on while the game's time is paused.
        a.UnscaledTime = true;
        if (!a.HasState(FadeOutState))
        {
            a.AddState(new AnimationState(FadeOutState, FadeOutLength)
                .Track(SetVolume, (0f, 1f), (FadeOutLength, 0f))
                .Event(FadeOutLength, nameof(OnFadeOut)));
        }
        if (!a.HasState(FadeInState))
        {
            a.AddState(new AnimationState(FadeInState, FadeInLength)
                .Track(SetVolume, (0f, 0f), (FadeInLength, 1f)));
        }
        a.On(nameof(OnFadeOut), OnFadeOut);
        return a;
    }

    private void SetVolume(float share)
    {
        if (source != null) source.Volume = share * fadeVolume;
    }
}
