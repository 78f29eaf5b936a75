using System.Globalization;
using Tavren.Audio;
using Tavren.Runtime;
using Tavren.Scoring;

namespace Tavren.Play;

/// <summary>
/// The play's control actions: resume, the two retries and the reload that ends them, and the music and
/// sound callbacks of the result screen's animations.
/// </summary>
public partial class GamePlayAdapter : Component
{
    /// <summary>Where the result music starts when no special event chooses another.</summary>
    public const float DefaultSummaryStart = 23f;

    public static GamePlayAdapter? Instance;

    /// <summary>A retry is on its way; further requests are ignored until it has happened.</summary>
    public static bool Retrying { get => PlaySession.Current.Retrying; set => PlaySession.Current.Retrying = value; }

    /// <summary>Whether the in-play UI is shown.</summary>
    public static bool PlayUIVisibility { get => PlaySession.Current.PlayUIVisibility; set => PlaySession.Current.PlayUIVisibility = value; }

    /// <summary>The result has begun: lines and notes fade out over a second, then go.</summary>
    public bool ChartFinished;

    /// <summary>Game time at which the result began.</summary>
    public float ChartFinishedTime;

    /// <summary>Copies of the result's rain effect made in this scene.</summary>
    public readonly List<GameObject> Rains = new();

    /// <summary>The result music player, and the music it plays by default.</summary>
    public MusicPlayer? BGM;
    public AudioClip? DefaultSummaryClip;

    private bool waitForBGM;
    private readonly List<GameObject> fireworks = new();

    static GamePlayAdapter()
    {
        Engine.Resetting += static () => Instance = null;
    }

    protected override void Awake()
    {
        Instance = this;
        PlayUIVisibility = true;
        Retrying = false;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private static GamePlayLoops? Loops => GamePlayLoops.Instance;

    protected override void Update()
    {
        MusicPlayer? music = AudioUpdate.Audio;
        if (waitForBGM && !(music?.IsPlaying ?? false))
        {
            Loops?.SummaryAni?.SetFloat("speed", 1f);
            waitForBGM = false;
        }
        if (ChartFinished && AudioUpdate.Time - ChartFinishedTime > 1f)
        {
            BeatmapLoader.Instance?.Unload();
            ChartFinished = false;
        }
    }

    // ---- pause and resume -----------------------------------------------------------------------

    /// <summary>The pause screen's continue button: the resume countdown starts.</summary>
    public void ContinuePlay()
    {
        GamePlayLoops? loops = Loops;
        if (loops?.CountDown == null || loops.CountDown.ActiveSelf) return;
        loops.CountDown.SetActive(true);
        loops.PauseScreen?.GetComponent<Animator>()?.Play(PlayAnimations.HidePausePanel);
    }

    /// <summary>Shows the play UI again when it was shown before the pause.</summary>
    public void ResetPlayUIVisibility()
    {
        GamePlayLoops? loops = Loops;
        if (loops != null && loops.SavedPlayUIVisibility) loops.SummaryAni?.Play(PlayAnimations.ShowPlayUI);
    }

    public void WhenHidePlayUI() => PlayUIVisibility = false;

    public void WhenShowPlayUI() => PlayUIVisibility = true;

    // ---- retries --------------------------------------------------------------------------------

    /// <summary>Full retry: the music stops, the screen goes black and the animation reloads the chart.</summary>
    public void Retry()
    {
        if (Retrying) return;
        Retrying = true;
        AudioUpdate.Audio?.Pause();
        PlayResultHooks.ResetPanel();
        GamePlayLoops? loops = Loops;
        loops?.BlackScreen?.SetActive(true);
        loops?.RetryAni?.Play(PlayAnimations.BlackScreenShow);
    }

    /// <summary>Soft retry (the perfectionism modifiers): the music fades under a quick black flash.</summary>
    public void SoftRetry()
    {
        if (Retrying) return;
        Retrying = true;
        PlayResultHooks.ResetPanel();
        GamePlayLoops? loops = Loops;
        loops?.BlackScreen?.SetActive(true);
        loops?.RetryAni?.Play(PlayAnimations.SoftRetryAni);
        StartCoroutine(GamePlayLoops.BGMFadeOut(1f));
    }

    /// <summary>The reload that ends both retries: the same chart again, with its own pictures.</summary>
    public void LoadRetry()
    {
        Retrying = false;
        PlayUIVisibility = true;
        PlayResultHooks.ClearAnomaly();
        PlayResultHooks.HideSummary();
        DeleteRain();
        // The result's music ends with the result: the new play starts from silence.
        BGM?.Stop();
        BeatmapLoader? loader = BeatmapLoader.Instance;
        if (loader == null || BeatmapLoader.Playing == null) return;
        StopAllCoroutines();
        // A firework still going when the player retried goes with the routine that was to remove it.
        foreach (GameObject obj in fireworks) GameObject.Destroy(obj);
        fireworks.Clear();
        loader.Load("", BeatmapLoader.Playing, loader.ResPack);
        HitObject.Cache = null;
        GamePlayLoops? loops = Loops;
        if (loops?.Scaler != null) loops.Scaler.MatchWidthOrHeight = PlatformUtil.IsMobile ? 1f : 0.5f;
        if (loops != null && loops.PauseShown) loops.PauseScreen!.GetComponent<Animator>()?.Play(PlayAnimations.HidePausePanelFast);
        if (PlaySession.Current.DontSkipChart == (PlayHost.Current.ReadOptions().SongItemBehaviour == 1)) SkipIntro(BeatmapLoader.Playing);
        PlayResultHooks.InitializeAnomaly();
        StartCoroutine(GamePlayLoops.BGMFadeIn());
    }

    /// <summary>
    /// Starts a whole number of beats (as many as fit in 3 s) before the first real note; a note that early
    /// gets a countdown from the start of the music instead.
    /// </summary>
    public static void SkipIntro(Chart.BeatmapModel map)
    {
        if (map.BPMList.Count == 0) return;
        float? first = null;
        foreach (Chart.BeatmapModel.NoteData n in map.NoteList)
        {
            if (n.Fake) continue;
            first = map.ToRealTime(n).start + BeatmapLoader.Delay;
            break;
        }
        if (first == null) return;
        float b = 60f / map.BPMList[0].BPM;
        float s = first.Value - b * MathF.Floor(3f / b);
        AudioUpdate.Seek(MathF.Max(s, 0f));
        if (s < 0f)
        {
            AudioUpdate.Countdown(-s);
            return;
        }
        AudioUpdate.StartMusic();
        AudioUpdate.ForceUpdate();
    }

    // ---- the result -----------------------------------------------------------------------------

    /// <summary>The result screen comes in.</summary>
    public void ShowSummary() => PlayResultHooks.ShowSummary();

    /// <summary>The result begins: notes fade, the play music stops and the result music and rain start.</summary>
    public void PlaySummaryBGM()
    {
        ChartFinished = true;
        ChartFinishedTime = AudioUpdate.Time;
        GamePlayLoops? loops = Loops;
        if (loops?.Scaler != null) loops.Scaler.MatchWidthOrHeight = 0f;
        if (Camera.Main is { } camera) camera.Transform.LocalEulerAngles = System.Numerics.Vector3.Zero;
        AudioClip? clip = DefaultSummaryClip;
        float from = DefaultSummaryStart;
        if (HitResult.Instance.Status == ResultStatus.Clear && PlayResultHooks.OverrideSummaryBGM(out AudioClip? special, out float at))
        {
            clip = special;
            from = at;
        }
        if (BGM != null && clip != null)
        {
            BGM.Clip = clip;
            BGM.Volume = PlayHost.Current.ReadOptions().BGMVolume;
            BGM.Play();
            BGM.Time = MathF.Min(from, MathF.Max(0f, clip.Length - 0.01f));
        }
        AudioUpdate.Audio?.Pause();
        if (loops?.Rain != null)
        {
            GameObject rain = GameObject.Instantiate(PlayAnimations.RainTemplate, loops.Rain.Transform.Parent);
            rain.Transform.SetSiblingIndex(loops.Rain.Transform.GetSiblingIndex() + 1);
            Rains.Add(rain);
            rain.SetActive(true);
        }
        PlayResultHooks.UpdateNumbers();
    }

    /// <summary>A failed play sounds its failure and fades its music; a cleared one sets off fireworks.</summary>
    public void PlaySummarySnd()
    {
        if (HitResult.Instance.Status == ResultStatus.Failed)
        {
            SndPlayer.Play("Fail", SndPlayer.SndPlayerVolumePreset.Sound);
            StartCoroutine(GamePlayLoops.BGMFadeOut(3f));
            return;
        }
        string? firework = Loops?.Firework;
        if (firework == null || !Templates.Has(firework)) return;
        GameObject obj = GameObject.Instantiate(firework);
        obj.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        fireworks.Add(obj);
        StartCoroutine(DestroyLater(obj, 3f));
    }

    private IEnumerator<object?> DestroyLater(GameObject obj, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        fireworks.Remove(obj);
        GameObject.Destroy(obj);
    }

    /// <summary>Unless the play failed, the result animation holds until the play music has run out.</summary>
    public void WaitForBGMStop()
    {
        if (HitResult.Instance.Status == ResultStatus.Failed) return;
        Loops?.SummaryAni?.SetFloat("speed", 0f);
        waitForBGM = true;
    }

    public void PlayScoreSnd() => SndPlayer.Play("score", SndPlayer.SndPlayerVolumePreset.BGM);

    /// <summary>Once per Reality value, tells the player that the rating is capped by the charts they can play.</summary>
    public void NoticeNotRecord()
    {
        if (!Mods.CanRecord() || !PlayResultHooks.RealityOverflow) return;
        float r = PlayResultHooks.Reality;
        // The key is the same whatever the language: "OverflowNotify_" + the value with a point.
        string text = r.ToString(CultureInfo.InvariantCulture);
        IPlayHost host = PlayHost.Current;
        if (host.OverflowNotified(text)) return;
        string key = r <= 4f ? "RealityOverflow.Content2" : "RealityOverflow.Content";
        string content = string.Format(CultureInfo.CurrentCulture, host.Text(key), r, r - 4f, 13);
        PlayResultHooks.ShowDialog(host.Text("RealityOverflow.Title"), "", content);
        host.SetOverflowNotified(text);
    }

    public void DeleteRain()
    {
        for (int i = 0; i < Rains.Count; i++) GameObject.Destroy(Rains[i]);
        Rains.Clear();
    }

    public void PlayNewRecordSnd()
    {
    }

    public void HideLines()
    {
    }

    /// <summary>For special events: waits while the play music plays, then the delay, then runs the action.</summary>
    public IEnumerator<object?> WaitForMusicDone(Action action, float delay)
    {
        while (AudioUpdate.Audio?.IsPlaying ?? false) yield return WaitForFixedUpdate.Instance;
        yield return new WaitForSeconds(delay);
        action();
    }
}
