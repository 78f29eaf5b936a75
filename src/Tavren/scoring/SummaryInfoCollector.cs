using Tavren.Play;
using Tavren.Runtime;

namespace Tavren.Scoring;

/// <summary>
/// The result screen of the play scene. When a play ends, <see cref="StartSummaryUI"/> works out the summary
/// (<see cref="PlaySummary"/>), records it, and fills the screen: texts, grade emblem, result word, badges,
/// Reality and its change, the timing statistic and the notices. The rules live in <see cref="SummaryRules"/>,
/// <see cref="PlaySummary"/> and <see cref="RealityCalculator"/>; this component only shows them.
/// </summary>
public sealed class SummaryInfoCollector : Component
{
    /// <summary>Template names of a badge and of a modifier icon; each builds an object with a <see cref="SummaryIcon"/>.</summary>
    public const string BadgeTemplateName = "SummaryBadge";
    public const string ModIconTemplateName = "SummaryModIcon";

    /// <summary>The result screen's animation states: the screen comes in, then its second stage shows the result.</summary>
    public const string WinSummaryState = "WinSummary";
    public const string SummaryStage2State = "SummaryStage2";

    public static string[] StatusName => SummaryRules.StatusName;
    public static long[] ScoreJudgeRange => SummaryRules.ScoreJudgeRange;
    public static float[] AccJudgeRange => SummaryRules.AccJudgeRange;

    /// <summary>Whether the Reality of the last summary was held back by its cap.</summary>
    public static bool RealityOverflow { get; private set; }

    /// <summary>The collector of the current play scene.</summary>
    public static SummaryInfoCollector? Instance { get; private set; }

    // What the rest of the game tells the summary, set by the play scene and the parts that own each thing.

    /// <summary>The play that just ended: chart ID, immersion tag, notes and cancelled touches.</summary>
    public static Func<SummaryPlay>? CollectPlay;

    /// <summary>
    /// The immersion tag of the catalogue song a chart ID belongs to ("" when it has none). The chart registry
    /// sets it; until then no play has a tag, and recorded plays fill none.
    /// </summary>
    public static Func<string, string>? ImmerseTagOf;

    /// <summary>Offers the end of play to the special events of the chart; true when they take it over.</summary>
    public static Func<bool>? OfferEndOfPlay;

    /// <summary>Hides the play screen's danger animation.</summary>
    public static Action? HideDanger;

    /// <summary>Asks the cloud transfer to try an automatic upload.</summary>
    public static Action? RequestAutoUpload;

    /// <summary>Refreshes the message panel's unread count after immersion progress moved.</summary>
    public static Action? RefreshUnread;

    /// <summary>The grade of the last summary.</summary>
    public SummaryLevel JudgeGrade;

    /// <summary>The last summary in full.</summary>
    public PlaySummary? LastSummary { get; private set; }

    public Transform ModIconContainer = null!;
    public Transform BadgeContainer = null!;
    public GameObject NotRecordedPanel = null!;
    public RealityDisplay Reality = null!;
    public BiasStatistic Bias = null!;

    public Text Title = null!;
    public Text Difficulty = null!;
    public Text MaxCombo = null!;
    public Text EarlyAndLate = null!;
    public Text Perfect = null!;
    public Text Good = null!;
    public Text BadAndMiss = null!;
    public Text TimeText = null!;
    public Text NewScore = null!;
    public Text NewAcc = null!;
    public Text RealityChange = null!;

    /// <summary>The large result word and the grade emblem.</summary>
    public Image Word = null!;
    public Image Level = null!;

    /// <summary>Written over a word or emblem picture that says nothing by itself (the pictures drawn in code).</summary>
    public Text? WordCaption;
    public Text? LevelCaption;

    /// <summary>The second stage of the result screen (<see cref="SummaryStage2State"/>).</summary>
    public Animator? Animator;

    /// <summary>Brings the screen in (<see cref="WinSummaryState"/>).</summary>
    public Animator? ScreenAnimator;

    /// <summary>The whole screen: hidden and letting touches through while a play runs.</summary>
    public CanvasGroup? ScreenGroup;

    public SummaryInfoSwitch? Switch;
    public Button? RetryButton;
    public Button? ReturnButton;

    /// <summary>The retry and return buttons; the play scene answers them.</summary>
    public static Action? RetryRequested;
    public static Action? ReturnRequested;

    /// <summary>Tells whether a picture is a stand-in without its own lettering (then the captions carry the words).</summary>
    public static Func<Sprite, bool>? IsPlainPicture;

    private readonly List<GameObject> badges = new();
    private readonly List<GameObject> modIcons = new();

    protected override void Awake() => Instance = this;

    protected override void Start() => BuildModIcons();

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private long shownMinute = long.MinValue;

    protected override void Update()
    {
        // The clock shows minutes: its text is made only when the minute turns, not every frame.
        DateTime now = Time.Clock.WallClock;
        long minute = now.Ticks / TimeSpan.TicksPerMinute;
        if (minute == shownMinute) return;
        shownMinute = minute;
        string clock = now.ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture);
        if (TimeText.Value != clock) TimeText.Value = clock;
    }

    /// <summary>The grade decision of the play in <see cref="HitResult"/>, under its modifier snapshot.</summary>
    public static (List<SummaryStatus> Statuses, SummaryLevel Level) Judge() =>
        SummaryRules.Judge(HitResult.Instance, Mods.Cache[(int)Mods.Mod.AutoPlay]);

    /// <summary>
    /// The summary routine: the play loop starts it when every note is judged, the health setter when a play
    /// fails. It runs to its end within the frame.
    /// </summary>
    public void StartSummaryUI()
    {
        HitResult result = HitResult.Instance;
        SummaryPlay play = CollectPlay?.Invoke() ?? new SummaryPlay(result.Playing?.BeatmapUID ?? "", "", Array.Empty<JudgedNote>());

        // Counted before the summary decides anything: the statistic and early/late need only the notes.
        PlaySummary.CountEarlyLate(result, play.Notes);
        Bias.UpdateStatistic(play.Notes);
        HideDanger?.Invoke();

        JudgeResultStatistic s = result.Statistic;
        MaxCombo.Value = Num(result.MaxCombo);
        EarlyAndLate.Value = Num(result.Early) + "/" + Num(result.Late);
        Perfect.Value = Num(s.Exact + s.Perfect) + "(" + Num(s.Exact) + ")";
        Good.Value = Num(s.Good);
        BadAndMiss.Value = Num(s.Bad) + "/" + Num(s.Miss);
        Title.Value = result.Playing?.Title ?? "";
        Difficulty.Value = result.Playing == null ? "" : SummaryRules.DifficultyText(result.Playing.Difficulty ?? "", result.Playing.DifficultyValue);

        PlaySummary summary = PlaySummary.Make(result, play, PlayRecords.Culture());
        LastSummary = summary;
        JudgeGrade = summary.Level;
        Log.Info("Set Judge Grade");

        NotRecordedPanel.SetActive(!summary.DisplaysResult);
        NewScore.Value = summary.NewScoreText;
        NewAcc.Value = summary.NewAccText;
        if (summary.Recorded && !string.IsNullOrEmpty(play.ImmerseTag)) RefreshUnread?.Invoke();

        Reality.UpdateAppearance();
        RealityOverflow = summary.RealityOverflow;
        RealityChange.Value = summary.RealityChangeText;
        RequestAutoUpload?.Invoke();

        ShowGrade(summary);
        ShowBadges(summary.Statuses);
        SummaryScoreDisplay.UpdateNumbers();

        if (OfferEndOfPlay?.Invoke() != true && Animator != null && Animator.HasState(SummaryStage2State))
            Animator.Play(SummaryStage2State);

        // Newest on top: the not-recorded notice comes before the one about cancelled touches.
        foreach (string key in summary.Notices) SummaryWarning.AddWarning(PlayRecords.Text(key + ".Title"), PlayRecords.Text(key + ".Content"));
    }

    /// <summary>Brings the result screen in (the play loop and a failing play call it unless an event takes over).</summary>
    public void PlayWinSummary()
    {
        if (ScreenGroup != null) ScreenGroup.BlocksRaycasts = true;
        if (ScreenAnimator != null && ScreenAnimator.HasState(WinSummaryState)) ScreenAnimator.Play(WinSummaryState);
        else if (ScreenGroup != null) ScreenGroup.Alpha = 1;
    }

    /// <summary>Hides the screen for a new play (a retry) and turns back to the first panel.</summary>
    public void HideScreen()
    {
        if (ScreenGroup != null)
        {
            ScreenGroup.Alpha = 0;
            ScreenGroup.BlocksRaycasts = false;
        }
        ScreenAnimator?.Stop();
        Switch?.ResetPanel();
    }

    private void ShowGrade(PlaySummary summary)
    {
        string grade = summary.Level.ToString();
        SetPicture(Level, "Level/" + grade, LevelCaption, grade);
        // Two letters (AP, FC) in the room of one.
        if (LevelCaption != null) LevelCaption.Transform.LocalScale = grade.Length > 1 ? new System.Numerics.Vector3(0.78f, 0.78f, 1f) : System.Numerics.Vector3.One;
        int first = summary.Statuses.Count > 0 ? (int)summary.Statuses[0] : 0;
        SetPicture(Word, "Summary/fore" + Num(first), WordCaption, StatusName[first]);
    }

    private static void SetPicture(Image image, string path, Text? caption, string words)
    {
        Sprite? sprite = Resources.Load<Sprite>(path);
        image.Sprite = sprite;
        if (sprite != null) image.SetNativeSize();
        if (caption != null) caption.Value = sprite == null || IsPlainPicture?.Invoke(sprite) == true ? words : "";
    }

    private void ShowBadges(List<SummaryStatus> statuses)
    {
        foreach (GameObject old in badges) Destroy(old);
        badges.Clear();
        foreach (SummaryStatus status in statuses)
        {
            GameObject obj = GameObject.Instantiate(BadgeTemplateName, BadgeContainer);
            SummaryIcon icon = obj.GetComponent<SummaryIcon>()!;
            ShowIcon(icon, Resources.Load<Sprite>("Status\\" + Num((int)status)), StatusName[(int)status]);
            badges.Add(obj);
        }
    }

    /// <summary>An icon for each modifier that is on, in modifier order; the lower perfectionism levels and the separate Exact effect have none.</summary>
    public void BuildModIcons()
    {
        foreach (GameObject old in modIcons) Destroy(old);
        modIcons.Clear();
        for (int i = 0; i < Mods.Count; i++)
        {
            var mod = (Mods.Mod)i;
            if (!Mods.Data[mod] || !Mods.HasResultIcon(mod)) continue;
            GameObject obj = GameObject.Instantiate(ModIconTemplateName, ModIconContainer);
            SummaryIcon icon = obj.GetComponent<SummaryIcon>()!;
            ShowIcon(icon, Resources.Load<Sprite>("Mods\\" + mod), mod.ToString());
            modIcons.Add(obj);
        }
    }

    /// <summary>
    /// A badge or modifier icon: a stand-in picture carries the caption at the template's size; a picture of the
    /// content has its own lettering, so it is shown whole, in its own shape at the template's height, with no
    /// caption written over it.
    /// </summary>
    private static void ShowIcon(SummaryIcon icon, Sprite? sprite, string words)
    {
        icon.Icon.Sprite = sprite;
        bool plain = sprite == null || IsPlainPicture?.Invoke(sprite) == true;
        if (icon.Caption != null) icon.Caption.Value = plain ? words : "";
        if (plain || sprite == null) return;
        icon.Icon.Type = ImageType.Simple;
        RectTransform rt = icon.Icon.RectTransform;
        float height = rt.SizeDelta.Y;
        rt.SizeDelta = new System.Numerics.Vector2(height * sprite.Region.Width / sprite.Region.Height, height);
    }

    private static string Num(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
