using System.Globalization;
using Tavren.Animation;
using Tavren.Audio;
using Tavren.Chart;
using Tavren.Runtime;

namespace Tavren.Play;

/// <summary>
/// The card shown while a play loads: the chart's illustration, title, composer, chart author, illustrator and
/// difficulty. A second press within a quarter of a second of the start button's keeps the chart's intro on
/// the next retry (see the retry's intro skip).
/// </summary>
public sealed class PlayLoadScreen : Component
{
    /// <summary>How soon after the start button a press counts as its second.</summary>
    public const double DoubleTapSeconds = 0.25;

    /// <summary>When the start button was last pressed (the song list sets it).</summary>
    public static DateTime StartPlayClickTime { get => PlaySession.Current.StartPlayClickTime; set => PlaySession.Current.StartPlayClickTime = value; }

    public Image? Bg;
    public Image? Illustration;
    public Image? Panel;
    public Sprite?[] PanelSprites = new Sprite?[5];
    public Text? Title;
    public Text? Difficulty;
    public Text? Composor;
    public Text? Beatmapper;
    public Text? Illustrator;

    /// <summary>Fades the card away once the play is under way; set in the scene.</summary>
    public CanvasGroup? Group;

    private float shown;

    protected override void Start()
    {
        BeatmapModel? map = BeatmapLoader.Playing;
        if (map == null) return;
        if (Title != null) Title.Value = map.Title ?? "";
        if (Composor != null) Composor.Value = map.Composer ?? "";
        if (Beatmapper != null) Beatmapper.Value = map.Beatmapper ?? "";
        if (Illustrator != null) Illustrator.Value = map.Illustrator ?? "";
        if (Difficulty != null) Difficulty.Value = DifficultyText(map.Difficulty ?? "", map.DifficultyValue);
        Animation.BaseThemeController.Current = map.UITheme;
        if (Panel != null && PanelSprites[(int)map.UITheme] is { } panel) Panel.Sprite = panel;
        if (PlayHost.Current.Picture(BeatmapLoader.PlayingUID, "illustration.png") is { } image)
        {
            try
            {
                // The song list's decoded image, shared: the card neither decodes nor frees it.
                Sprite picture = image.ToSprite();
                if (Illustration != null) Show(Illustration, picture);
                if (Bg != null) Show(Bg, picture);
            }
            catch (InvalidOperationException e)
            {
                Log.Warning("illustration of " + BeatmapLoader.PlayingUID + " could not be shown: " + e.Message);
            }
        }
    }

    /// <summary>The whole picture in its box, in its own colours (the box's tint only stands in while there is none).</summary>
    private static void Show(Image box, Sprite picture)
    {
        box.Sprite = picture;
        box.PreserveAspect = true;
        box.Color = new Color(1f, 1f, 1f, 1f);
    }

    /// <summary>"Clear 13" with a raised plus for an upper half; a Special chart shows its name alone.</summary>
    public static string DifficultyText(string difficulty, double value)
    {
        double floor = Math.Floor(value);
        string text = difficulty == "Special" ? difficulty : difficulty + " " + floor.ToString(CultureInfo.CurrentCulture);
        if (Math.Round(value, MidpointRounding.ToEven) > floor) text += "<sup>+</sup>";
        return text;
    }

    protected override void Update()
    {
        PlaySession session = PlaySession.Current;
        if (!session.DontSkipChart && (Input.AnyKeyDown || AnyTouchBegan())
            && (Time.Now - StartPlayClickTime).TotalSeconds <= DoubleTapSeconds)
        {
            Log.Info("双击");
            SndPlayer.Play("UI_Buttons_Pack2\\Button_17_Pack2", SndPlayer.SndPlayerVolumePreset.Sound);
            session.DontSkipChart = true;
        }
        if (Group == null) return;
        // Held while the chart loads, then gone within the first second of the countdown.
        if (BeatmapLoader.TaskState > 0) return;
        shown += Time.DeltaTime;
        Group.Alpha = Math.Clamp(1f - (shown - 0.6f) / 0.4f, 0f, 1f);
        if (Group.Alpha <= 0f) Group.GameObject.SetActive(false);
    }

    private static bool AnyTouchBegan()
    {
        IReadOnlyList<Touch> touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++) if (touches[i].Phase == TouchPhase.Began) return true;
        return false;
    }
}
