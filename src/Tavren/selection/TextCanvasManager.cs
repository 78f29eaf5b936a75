/*
 * Runs the stories and tips panel from opening to destruction. ShowTextCanvas instantiates the
 * template and switches on the low-pass filters; Start then hooks the animation events, builds
 * both lists from EpisodeManager and TipManager and selects the first episode. TargetEpisode holds
 * a chosen episode until the event in the middle of the "LoadEpisode" animation prints it.
 * QuitCanvas lifts the filters, recounts and raises Closed at once, while the object lives on
 * until the quit animation's last event destroys it.
 */
using Tavren.Player;
using Tavren.Runtime;

namespace Tavren.Selection;

/// <summary>
/// The stories and tips panel: story chapters with their episodes on one tab, tips as chat conversations on
/// the other. Opening it muffles the music; closing it recounts what is still unread.
/// </summary>
public sealed class TextCanvasManager : Component
{
    public const string TemplateName = "TextsCanvas";
    public const string EnterState = "ShowTextCanvas";
    /// <summary>
    /// Names both the animation state and the event inside it, so the handler that Start registers
    /// under this name runs in mid-animation, not when the state begins.
    /// </summary>
    public const string LoadEpisodeState = "LoadEpisode";
    public const string QuitState = "QuitTextCanvas";

    public static TextCanvasManager? Instance { get; private set; }

    /// <summary>Episodes unlocked and not read, plus (in Chinese) tips not read.</summary>
    public static int UnreadCount { get; private set; }

    /// <summary>The episode waiting to be shown when the "LoadEpisode" animation reaches its middle.</summary>
    public static EpisodeItem? TargetEpisode { get; set; }

    /// <summary>The music players whose low-pass filter the open panel switched on.</summary>
    public static readonly List<MusicPlayer> CatchFilters = new();

    /// <summary>Raised after the panel has closed: reading may have met unlock conditions of the song list.</summary>
    public static event Action? Closed;

    // Set by the template.
    public Animator Animator = null!;
    public Transform EpisodeContainer = null!;
    public Transform TipContainer = null!;
    public Transform MessageContainer = null!;
    public ScrollRect EpisodeScroll = null!;
    public ScrollRect MessageScroll = null!;
    public Text EpisodeContent = null!;
    public Text EpisodeTip = null!;
    public Text EpisodeLockContent = null!;
    public Text ImmerseProgress = null!;
    public Text ImmerseTitle = null!;
    public GameObject EpisodeLockPanel = null!;
    public GameObject EpisodeContentPanel = null!;
    public GameObject DramaTab = null!;
    public GameObject TipTab = null!;
    public Image DramaTabButton = null!;
    public Image TipTabButton = null!;
    public Sprite? TabSelected;
    public Sprite? TabUnselected;
    public Image Character = null!;
    public Image Loading = null!;
    public Func<Transform, string, Text> MakeTitleLine = null!;
    public Func<Transform, EpisodeItem> MakeEpisodeItem = null!;
    public Func<Transform, TipItem> MakeTipItem = null!;
    public Func<Transform, MessageItem> MakeFirstSpeakerMessage = null!;
    public Func<Transform, MessageItem> MakeSecondSpeakerMessage = null!;

    private EpisodeItem? firstEpisode;
    /// <summary>
    /// First in display order, so an important tip if there is one; selected when the tips tab is
    /// first opened.
    /// </summary>
    private TipItem? firstTip;
    private bool tipsOpened;
    /// <summary>
    /// Set when the quit animation starts. The object still exists during that fade, so this flag
    /// tells a closing panel from an open one.
    /// </summary>
    private bool closing;

    /// <summary>Opens the panel over the current screen.</summary>
    public static void ShowTextCanvas()
    {
        // A panel that is fading out does not block a new one; an open one does.
        if (Instance != null && !Instance.IsDestroyed && !Instance.closing) return;
        TextsCanvasTemplate.EnsureRegistered();
        GameObject.Instantiate(TemplateName);
        // The list is static: entries left from an earlier panel would make the Contains test
        // below skip their players.
        CatchFilters.Clear();
        var players = new List<MusicPlayer>();
        foreach (Scene scene in new[] { SceneManager.ActiveScene, SceneManager.PersistentScene })
        {
            foreach (GameObject root in scene.RootObjects) root.GetComponentsInChildren(players, includeInactive: true);
        }
        foreach (MusicPlayer player in players)
        {
            if (CatchFilters.Contains(player)) continue;
            player.LowPass = true;
            CatchFilters.Add(player);
        }
    }

    /// <summary>The start-up step: both files, then the unread count they give.</summary>
    public static void LoadStoriesAndTips()
    {
        EpisodeManager.LoadEpisodes();
        TipManager.LoadTips();
        RefreshUnreadCount();
    }

    /// <summary>
    /// Counts from zero on each call. With three episodes unlocked, one of them read, and four
    /// unread tips, the result is 2 + 4 = 6 in Chinese and 2 in other languages; a locked episode
    /// never counts.
    /// </summary>
    public static void RefreshUnreadCount()
    {
        int count = 0;
        foreach (EpisodeManager.Chapter chapter in EpisodeManager.Instance.Script.Chapters)
        {
            foreach (EpisodeManager.Episode episode in chapter.Episodes)
            {
                if (EpisodeManager.IsUnlocked(chapter, episode) && !EpisodeManager.IsRead(episode)) count++;
            }
        }
        if (IsChinese(Localization.CurrentLanguage))
        {
            foreach (TipManager.Tip tip in TipManager.Instance.File.Tips)
            {
                if (!PlayerFile.HasReadTip(tip.File)) count++;
            }
        }
        UnreadCount = count;
        Log.Info("未读条数：" + count);
    }

    internal static bool IsChinese(Localization.LanguageType language) =>
        language is Localization.LanguageType.ChineseSimplified or Localization.LanguageType.ChineseTraditionalTW
            or Localization.LanguageType.ChineseTraditionalMO;

    protected override void Awake() => Instance = this;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) QuitCanvas();
    }

    /// <summary>
    /// Handlers are registered before an animation plays, and the lists are built before the first
    /// selection. With no episodes firstEpisode stays null and nothing is selected.
    /// </summary>
    protected override void Start()
    {
        Animator.On(LoadEpisodeState, LoadEpisode);
        Animator.On(TextsCanvasTemplate.VanishOperation, () => GameObject.Destroy(GameObject));
        Build();
        SwitchToDrama();
        Animator.Play(EnterState);
        firstEpisode?.Select(firstLoad: true);
    }

    protected override void OnDestroy()
    {
        // A new panel may have opened during this one's fade and taken Instance over; that
        // reference must stay.
        if (Instance == this) Instance = null;
        EpisodeItem.LastSelected = null;
        TipItem.LastSelected = null;
        TargetEpisode = null;
    }

    private void Build()
    {
        foreach (EpisodeManager.Chapter chapter in EpisodeManager.Instance.Script.Chapters)
        {
            MakeTitleLine(EpisodeContainer, chapter.Title + " - " + chapter.SubTitle);
            foreach (EpisodeManager.Episode episode in chapter.Episodes)
            {
                EpisodeItem item = MakeEpisodeItem(EpisodeContainer);
                item.Chapter = chapter;
                item.Binding = episode;
                item.UpdateAppearance();
                firstEpisode ??= item;
            }
        }
        List<TipManager.Tip> tips = TipManager.Instance.File.Tips;
        MakeTitleLine(TipContainer, "重要提示");
        // Two passes over the same tips put the important ones first, each group in list order.
        // Important values 0, 1, 0, 1 give the second and fourth tip, then the first and third.
        // Any value but 1 counts as not important.
        foreach (TipManager.Tip tip in tips) if (tip.Important == 1) AddTip(tip);
        MakeTitleLine(TipContainer, "其他提示");
        foreach (TipManager.Tip tip in tips) if (tip.Important != 1) AddTip(tip);
    }

    private void AddTip(TipManager.Tip tip)
    {
        TipItem item = MakeTipItem(TipContainer);
        item.Tip = tip;
        item.UpdateAppearance();
        firstTip ??= item;
    }

    public void SwitchToDrama()
    {
        DramaTab.SetActive(true);
        TipTab.SetActive(false);
        DramaTabButton.Sprite = TabSelected;
        TipTabButton.Sprite = TabUnselected;
    }

    public void SwitchToTip()
    {
        DramaTab.SetActive(false);
        TipTab.SetActive(true);
        DramaTabButton.Sprite = TabUnselected;
        TipTabButton.Sprite = TabSelected;
        if (tipsOpened) return;
        tipsOpened = true;
        firstTip?.Select();
    }

    /// <summary>Shows the episode chosen before the "LoadEpisode" animation reached its middle.</summary>
    public void LoadEpisode() => TargetEpisode?.PrintEpisode();

    /// <summary>
    /// Takes effect once, however often Escape or the close button is pressed. The unread count is
    /// refreshed before Closed is raised, so handlers see the new value; the panel object still
    /// exists while they run.
    /// </summary>
    public void QuitCanvas()
    {
        if (closing) return;
        closing = true;
        Animator.Play(QuitState);
        foreach (MusicPlayer player in CatchFilters)
        {
            if (!player.IsDestroyed) player.LowPass = false;
        }
        CatchFilters.Clear();
        RefreshUnreadCount();
        Closed?.Invoke();
    }

    /// <summary>Removes every message of the tip shown.</summary>
    internal void ClearMessages()
    {
        // Counts down so that the remaining indices hold even if a child leaves the list as it is
        // destroyed.
        for (int i = MessageContainer.ChildCount - 1; i >= 0; i--) GameObject.Destroy(MessageContainer.GetChild(i).GameObject);
    }

    internal MessageItem AddMessage(TipManager.TipMessage message)
    {
        // Sender 0 is the first speaker and any other number the second; likewise only IsImage 1
        // shows a picture. Content is passed on unchanged in both cases.
        MessageItem item = message.Sender == 0 ? MakeFirstSpeakerMessage(MessageContainer) : MakeSecondSpeakerMessage(MessageContainer);
        item.SetContent(message.IsImage == 1 ? MessageItem.DisplayType.Image : MessageItem.DisplayType.Text, message.Content);
        return item;
    }
}
