using Tavren.Audio;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Shell;
using Tavren.Tests.Audio;

namespace Tavren.Tests.Shell;

/// <summary>The curtain of a scene change on a stepped clock: where it goes, how long it covers, what it does to the music.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class LoadingTests : AudioTestBed
{
    // Scene names of these tests only, so the game's own registrations stay as they are.
    private const string Title = "Loading Test Title";
    private const string Settings = "Loading Test Settings";
    private const string Play = "Loading Test Play";
    private const string Menu = "Loading Test Menu";

    private static readonly AudioClip ThemeA = Silence(60, "theme a");
    private static readonly AudioClip ThemeB = Silence(60, "theme b");

    public LoadingTests()
    {
        Store.SetFloat("BGMVolume", 0.8f);
        SceneManager.Register(Title, static _ => { });
        SceneManager.Register(Settings, static _ => { });
        SceneManager.Register(Play, static _ => { });
        SceneManager.Register(Menu, static _ => PlaceMenuMusic(ThemeB));
        SceneManager.LoadScene(Title);
        Step();
    }

    private static BGMController PlaceMenuMusic(AudioClip clip)
    {
        var obj = new GameObject("menu music");
        obj.AddComponent<MusicPlayer>();
        BGMController c = obj.AddComponent<BGMController>();
        c.bgm = clip;
        return c;
    }

    /// <summary>Steps until the scene has changed; fails after 10 s.</summary>
    private void StepUntilLoaded(string scene)
    {
        for (int i = 0; i < 640 && SceneManager.ActiveScene.Name != scene; i++) Step();
        Assert.Equal(scene, SceneManager.ActiveScene.Name);
    }

    private void StepUntilGone()
    {
        for (int i = 0; i < 640 && Loading.Current != null; i++) Step();
        Assert.Null(Loading.Current);
    }

    [Fact]
    public void ReturnGoesBackWhereTheSceneWasEnteredFrom()
    {
        // The first run opens the settings as if from a play, so that going back starts the play.
        Loading.Run(Settings, Play, LoadingArgs.BlackLoading);
        Assert.Equal(LoadingTemplates.BlackLoading, Loading.Current!.GameObject.Name.Replace(" ", "", StringComparison.Ordinal));
        Assert.Equal(Play, Loading.PreviousScene);
        StepUntilLoaded(Settings);
        StepUntilGone();
        Assert.True(Loading.finished);

        Loading.Run(Loading.ReturnScene, null, null);
        Assert.Equal(Play, Loading.target);
        Assert.Equal(Settings, Loading.PreviousScene); // no previous scene given: the one left
        StepUntilLoaded(Play);
        StepUntilGone();

        // A scene that is not there is the caller's mistake, told at once and with nothing on screen.
        Assert.Throws<ArgumentException>(() => Loading.Run("No Such Scene", null, null));
        Assert.Null(Loading.Current);
    }

    [Fact]
    public void AStayKeepsTheScreenCoveredThatLongAfterTheLoad()
    {
        Loading.Run(Settings, null, new LoadingArgs { StayDuration = 2f, AniOutSpeed = 2f });
        Loading curtain = Loading.Current!;
        Assert.NotNull(Loading.activeAnimator);
        StepUntilLoaded(Settings);
        float covered = curtain.screen.Time;
        Assert.True(Loading.operation!.IsDone);

        // 1/64 s frames: 127 of them are 1.984 s, 99 whole fixed steps; the 128th makes 2 s.
        Step(127);
        Assert.False(Loading.finished);
        Assert.False(curtain.Uncovering);
        Assert.Equal(covered, curtain.screen.Time);
        Assert.Equal(0f, curtain.screen.GetFloat("speed"));
        Assert.True(curtain.GetComponent<CanvasGroup>()!.BlocksRaycasts); // nothing below is pressed meanwhile
        Step();
        Assert.True(Loading.finished);
        Assert.False(curtain.GetComponent<CanvasGroup>()!.BlocksRaycasts);
        Assert.Null(Loading.operation);
        Assert.Equal(2f, curtain.screen.GetFloat("speed"));
        StepUntilGone();
        Assert.Null(Loading.activeAnimator);
    }

    [Fact]
    public void TheMusicFadesOutInFiftyStepsAndBackIn()
    {
        var kept = new GameObject("kept music");
        MusicPlayer music = kept.AddComponent<MusicPlayer>();
        music.Volume = 0.8f;
        GameObject.DontDestroyOnLoad(kept);
        MusicPlayer effect = new GameObject("effects") { Tag = Loading.SndPlayerTag }.AddComponent<MusicPlayer>();
        effect.Volume = 0.6f;
        MusicPlayer local = new GameObject("scene music").AddComponent<MusicPlayer>();
        Step();

        var volumes = new List<float>();
        Loading.Run(Settings, null, null);
        volumes.Add(music.Volume);
        for (int i = 0; i < 60; i++)
        {
            Backend.Step(Loading.FadeStepSeconds);
            volumes.Add(music.Volume);
        }
        // Step i of 0 … 49 is 0.8 × (1 − i / 49), one per 0.01 s; then it stays silent.
        for (int i = 0; i < Loading.FadeSteps; i++) Assert.Equal(0.8f * (1f - i / 49f), volumes[i], 5);
        Assert.All(volumes.Skip(Loading.FadeSteps), v => Assert.Equal(0f, v));
        Assert.Equal(0.6f, effect.Volume); // sound effects are not music
        Assert.True(local.IsDestroyed || local.Volume == 0f);

        StepUntilLoaded(Settings);
        while (!Loading.finished) Backend.Step(Loading.FadeStepSeconds);
        volumes.Clear();
        volumes.Add(music.Volume);
        for (int i = 0; i < 55; i++)
        {
            Backend.Step(Loading.FadeStepSeconds);
            volumes.Add(music.Volume);
        }
        // Back in: 0.8 × i / 49, from 0 to where it was before the change.
        for (int i = 0; i < Loading.FadeSteps; i++) Assert.Equal(0.8f * i / 49f, volumes[i], 5);
        Assert.Equal(0.8f, music.Volume, 5);
        Assert.True(local.IsDestroyed);
    }

    [Theory]
    // A stay shorter than the old music's fade-out: the curtain waits for the music; a longer one: the music
    // ends first and the curtain still stays its full time.
    [InlineData(0f)]
    [InlineData(2f)]
    public void ACurtainWaitsForTheMenuMusicToChange(float stay)
    {
        BGMController old = PlaceMenuMusic(ThemeA);
        Step();
        Assert.Same(old, BGMController.Active);

        Loading.Run(Menu, null, new LoadingArgs { StayDuration = stay });
        Loading curtain = Loading.Current!;
        StepUntilLoaded(Menu);
        double loadedAt = Backend.Clock.Now;
        Step(2);
        Assert.True(BGMController.PausedDueToBGM);
        Assert.Equal(0f, old.Source!.Volume); // the curtain took it down; its own fade-out does not bring it back
        Assert.False(Loading.finished);
        Assert.Equal(0f, curtain.screen.GetFloat("speed"));

        while (!Loading.finished && Backend.Clock.Now - loadedAt < 5) Step();
        double held = Backend.Clock.Now - loadedAt;
        Assert.True(old.IsDestroyed);
        Assert.False(BGMController.PausedDueToBGM);
        Assert.InRange(held, Math.Max(stay, BGMController.FadeOutLength), Math.Max(stay, BGMController.FadeOutLength) + 0.1);
        Assert.Equal(1f, curtain.screen.GetFloat("speed"));
        Assert.True(BGMController.Active!.Source!.IsPlaying);
        StepUntilGone();
    }

    [Fact]
    public void AChangeAskedForWhileTheCurtainCoversIsRefused()
    {
        Loading.Run(Settings, null, null);
        Loading first = Loading.Current!;
        Loading.Run(Play, null, null);
        Assert.Same(first, Loading.Current);
        StepUntilLoaded(Settings);
        StepUntilGone();
        Assert.Equal(Settings, SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void AChangeTheNewSceneAsksForAtOnceFollowsBehindTheSameCurtain()
    {
        // A scene that moves on as soon as it is built (a story video that cannot play, for one).
        const string Passing = "Loading Test Passing";
        SceneManager.Register(Passing, static _ => Loading.Run(Play, "Loading Test Origin", LoadingArgs.BlackLoading));
        Loading.Run(Passing, null, LoadingArgs.BlackLoading);
        Loading curtain = Loading.Current!;
        StepUntilLoaded(Play);
        Assert.Same(curtain, Loading.Current);
        StepUntilGone();
        Assert.Equal(Play, SceneManager.ActiveScene.Name);
        Assert.Equal("Loading Test Origin", Loading.PreviousScene);
        Assert.True(Loading.finished);
    }

    [Theory]
    // a button's curtain and remembered scene → the curtain used and where "<return>" leads afterwards
    [InlineData("BlackLoading", Play, "BlackLoading", Play)]
    [InlineData("", "", "LoadingPrefab", Title)]
    [InlineData(null, null, "LoadingPrefab", Title)]
    public void ASceneChangeButtonTakesItsCurtainAndItsWayBack(string? prefab, string? last, string curtain, string back)
    {
        SceneChange button = new GameObject("button").AddComponent<SceneChange>();
        button.Scene = Settings;
        button.LoadingPrefab = prefab;
        button.LastScene = last;
        button.OnClick();
        Assert.Equal(curtain, Loading.Args.AniPrefab);
        Assert.Equal(back, Loading.PreviousScene);
        StepUntilLoaded(Settings);
    }

    [Fact]
    public void EveryCurtainCoversLoadsAndGoes()
    {
        string[] templates =
        [
            LoadingTemplates.DefaultLoading, LoadingTemplates.BlackLoading, LoadingTemplates.WhiteLoading,
            LoadingTemplates.PlayLoading, LoadingTemplates.RainWorldLoading,
        ];
        string from = Title;
        foreach (string template in templates)
        {
            string to = from == Title ? Settings : Title;
            double start = Backend.Clock.Now;
            Loading.Run(to, null, new LoadingArgs { AniPrefab = template });
            StepUntilLoaded(to);
            double covering = Backend.Clock.Now - start;
            StepUntilGone();
            Assert.True(Loading.finished, template);
            if (template == LoadingTemplates.RainWorldLoading) Assert.InRange(covering, 3.5, 3.6); // the rain world's slow darkness
            if (template == LoadingTemplates.PlayLoading) Assert.InRange(covering, 0, 0.02); // the play's own card is there at once
            from = to;
        }
    }
}
