using System.Numerics;
using Tavren.Audio;
using Tavren.Chart;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Selection;
using Tavren.Shell;

namespace Tavren.Play;

/// <summary>
/// The screen shown while a play loads: the chart's illustration, title, credits and level. It covers the
/// screen, loads the play scene behind itself and fades away over it. A second tap within 0.25 s of the
/// start press asks for the whole chart, intro included.
/// </summary>
public sealed class PlayLoadScreen : Component
{
    public const float DoubleTapWindow = 0.25f;
    public const string DoubleTapSound = "UI_Buttons_Pack2\\Button_17_Pack2";
    public const float FadeIn = 0.3f;
    public const float FadeOut = 0.45f;

    /// <summary>Which loading screen to show and how long it stays before the play scene loads.</summary>
    public readonly record struct Arguments(string Animation, float Hold = 1.4f);

    /// <summary>Wall-clock seconds of the last press of the start button.</summary>
    public static double StartPlayClickTime = double.NegativeInfinity;

    /// <summary>The loading screen on screen; none when no play is loading.</summary>
    public static PlayLoadScreen? Current { get; private set; }

    public Image Bg = null!;
    public Image Illustration = null!;
    public Image Panel = null!;
    public Color[] PanelSprites = [];
    public Text Title = null!;
    public Text Difficulty = null!;
    public Text Composor = null!;
    public Text Beatmapper = null!;
    public Text Illustrator = null!;
    public CanvasGroup Group = null!;

    public float Hold = 1.4f;
    public string? PreviousScene;

    private float time;
    private bool loaded;
    private int frames;
    private Texture2D? picture;

    /// <summary>Shows the loading screen named by <paramref name="args"/> and loads the play scene behind it.</summary>
    public static void Run(string? previousScene, Arguments args)
    {
        GameObject obj = Templates.Instantiate(Templates.Has(args.Animation) ? args.Animation : "PlayLoadingPrefab");
        GameObject.DontDestroyOnLoad(obj);
        PlayLoadScreen screen = obj.GetComponent<PlayLoadScreen>()!;
        screen.Hold = args.Hold;
        screen.PreviousScene = previousScene;
    }

    protected override void Awake() => Current = this;

    protected override void Start()
    {
        if (BeatmapLoader.WillPlay is not DifficultyObject will) return;
        BeatmapMetaData meta = will.MetaData;
        Title.Value = SongTitleUtil.GetSongTitle(meta);
        Composor.Value = meta.Composer ?? "";
        Beatmapper.Value = will.Beatmapper ?? "";
        Illustrator.Value = meta.Illustrator ?? "";
        Difficulty.Value = will.Difficulty == "Special" ? will.Difficulty : will.Difficulty + " " + SongItem.LevelText(will.DifficultyValue);
        int theme = (int)will.UITheme;
        if (theme >= 0 && theme < PanelSprites.Length) Panel.Color = PanelSprites[theme];
        BaseThemeController.Current = will.UITheme;
        if (SongResources.Illustration.TryGetValue(will.BeatmapID, out Dictionary<string, Tavimg>? pictures)
            && pictures.TryGetValue("illustration.png", out Tavimg? image))
        {
            try
            {
                picture = Texture2D.FromPixels("loading " + will.BeatmapID, (int)image.Width, (int)image.Height, image.DecodeToRGBA32Pixels(bottomUp: false));
                Sprite sprite = Sprite.Create(picture);
                Illustration.Sprite = Bg.Sprite = sprite;
                SongListManager.Fit(Illustration, sprite, new Vector2(1920, 1080));
                SongListManager.Fit(Bg, sprite, new Vector2(1920, 1080) * 1.1f);
            }
            catch (InvalidOperationException e)
            {
                Log.Warning("illustration of " + will.BeatmapID + " could not be shown: " + e.Message);
            }
        }
    }

    protected override void Update()
    {
        frames++;
        time += Time.UnscaledDeltaTime;
        // The press that opened the screen is not a second tap; it was already counted on its own frame.
        if (frames > 1 && !GameSettings.DontSkipChart && SomethingWentDown()
            && Time.RealtimeDouble - StartPlayClickTime <= DoubleTapWindow)
        {
            Log.Info("双击");
            SndPlayer.Play(DoubleTapSound, SndPlayer.SndPlayerVolumePreset.Sound);
            GameSettings.DontSkipChart = true;
        }
        if (!loaded)
        {
            Group.Alpha = MathF.Min(1f, time / FadeIn);
            if (time >= Hold)
            {
                loaded = true;
                time = 0f;
                SceneManager.LoadScene("PlayScene");
            }
            return;
        }
        Group.Alpha = 1f - MathF.Min(1f, time / FadeOut);
        Group.BlocksRaycasts = false;
        if (time >= FadeOut) GameObject.Destroy(GameObject);
    }

    private static bool SomethingWentDown()
    {
        if (Input.AnyKeyDown || Input.GetMouseButtonDown(0)) return true;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            if (Input.GetTouch(i).Phase == TouchPhase.Began) return true;
        }
        return false;
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
        picture?.Dispose();
        picture = null;
    }
}
