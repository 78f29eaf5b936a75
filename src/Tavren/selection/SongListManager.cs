using System.Globalization;
using System.Numerics;
using Tavren.Chart;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scoring;

namespace Tavren.Selection;

/// <summary>
/// The song list of the open chapter: its entries, the selected song's illustration, background, record and
/// preview, the lock over a locked song, random choice and the arrow keys. The open chapter and the selected
/// difficulty outlive a play, so the list comes back as it was.
/// </summary>
public sealed class SongListManager : Component
{
    public const string PrepareSongListState = "PrepareSongList";
    public const string BackToChapterListState = "BackToChapterList";
    public const string ChangeIllustrationState = "ChangeIllustration";
    public const string ChangeIllustration2State = "ChangeIllustration2";
    public const string LoadOperation = "Load";
    public const string BackOperation = "Back";

    /// <summary>The illustration and background fit into these boxes, keeping their shape.</summary>
    public static readonly Vector2 IllustrationBox = new(2558.222f, 1439f);
    public static readonly Vector2 BackgroundBox = new(1920f, 1080f);

    public static SongListManager? Instance { get; private set; }

    /// <summary>The open chapter; none while the chapter list shows.</summary>
    public static ChapterData? CurrentChapter;

    public static string CurrentChapterID = "";

    private static string? selectDifficulty;

    /// <summary>The selected difficulty's name; setting it lights its button.</summary>
    public static string? SelectDifficulty
    {
        get => selectDifficulty;
        set
        {
            selectDifficulty = value;
            DifficultyManager.Instance?.UpdateSprites();
        }
    }

    public Text BestScore = null!;
    public Text BestAccuracy = null!;
    public Text APScore = null!;
    public Text FromText = null!;
    public Image RecordGrade = null!;
    public GameLockPanel Lock = null!;
    public GameObject OldLock = null!;
    public Image Illustration = null!;
    public Image Background = null!;
    public Image OldIllustration = null!;
    public Image OldBackground = null!;
    public Image LoadIllustration = null!;
    public MusicPlayer PreviewAudio = null!;
    public AudioClip? SecretClip;
    public ScrollRect List = null!;
    public VerticalLayoutGroup ListLayout = null!;
    public Animator LoadAnimator = null!;
    public Animator? BackgroundAnimator;
    public Animator? IllustrationAnimator;
    public StartPlayBtn StartButton = null!;
    public Func<Transform, SongItem> MakeSongItem = null!;
    public readonly List<SongItem> SongItems = new();

    private static readonly Random random = new();
    private int loadedFrame = -1;

    static SongListManager()
    {
        // The open chapter and the difficulty are the player's and outlive a run; the screen's objects do not.
        Engine.Resetting += static () =>
        {
            Instance = null;
            SongItem.ClearSelection();
        };
    }

    protected override void Awake()
    {
        Instance = this;
        TextCanvasManager.Closed += OnMessagesClosed;
        LoadAnimator.On(LoadOperation, Load).On(BackOperation, Back);
    }

    protected override void Start()
    {
        ListLayout.Spacing = PlatformUtil.IsMobile && !PlatformUtil.IsPadDevice ? 20 : 40;
        if (CurrentChapter == null) return;
        // Back from a play: the list is built at once, with the screen already in its song-list pose.
        LoadAnimator.Play(PrepareSongListState, 1f);
        Load();
    }

    protected override void OnDestroy()
    {
        TextCanvasManager.Closed -= OnMessagesClosed;
        if (Instance == this) Instance = null;
    }

    /// <summary>Builds the entries of <see cref="CurrentChapter"/> and selects the remembered song.</summary>
    public void Load()
    {
        ChapterData? chapter = CurrentChapter;
        if (chapter == null || SongItems.Count > 0) return;
        loadedFrame = Time.FrameCount;
        LoadAnimator.Speed = 0f;
        CurrentChapterID = chapter.ChapterID;
        string lastSong = "";
        if (FindPreference(CurrentChapterID) is { } preference)
        {
            SelectDifficulty = preference.LastSelectDifficulty;
            lastSong = preference.LastSelectSongID;
        }
        Log.Info("Last song is " + lastSong);
        SongItem? selected = null;
        foreach (BeatmapObject song in chapter.Songs)
        {
            SongItem item = MakeSongItem(List.Content!);
            item.Binding = song;
            item.UpdateAppearance();
            SongItems.Add(item);
            item.GameObject.SetActive(true);
            if (selected == null && lastSong.Length > 0 && song.SongID == lastSong)
            {
                selected = item;
                item.Select();
            }
        }
        if (selected == null)
        {
            if (SongItems.Count > 0)
            {
                SelectDifficulty = chapter.Songs[0].Levels[0].Difficulty;
                SongItems[0].Select();
            }
        }
        else
        {
            Log.Info("Navigate to the target song.");
            StartCoroutine(ScrollRectNavigator.Navigate(selected.GameObject.RectTransform!));
        }
        LoadAnimator.Speed = 1f;
    }

    /// <summary>Bound to the back button: plays the way back, whose end calls <see cref="Back"/>.</summary>
    public void OnClickBack()
    {
        if (CurrentChapter == null || Leaving) return;
        LoadAnimator.Play(BackToChapterListState);
    }

    /// <summary>Leaves the list: no selection, no entries, the menu music again.</summary>
    public void Back()
    {
        SongItem.ClearSelection();
        foreach (SongItem item in SongItems) GameObject.Destroy(item.GameObject);
        SongItems.Clear();
        PreviewAudioSource.Instance?.Reset();
        CurrentChapter = null;
        StartButton.ResetClicked();
    }

    /// <summary>The chapter screen's return: every chapter button looks for the last chapter again.</summary>
    public void SelectChapter()
    {
        foreach (ChapterItem item in ChapterItem.ChapterItems) item.TrySelect();
    }

    /// <summary>Another song of the chapter that has the selected difficulty, chosen at random.</summary>
    public void RandomSong()
    {
        var candidates = new List<SongItem>();
        foreach (SongItem item in SongItems)
        {
            if (item != SongItem.LastSelected && item.SelectedLevelIndex() >= 0) candidates.Add(item);
        }
        if (candidates.Count == 0) return;
        SongItem chosen = candidates[random.Next(candidates.Count)];
        chosen.Select();
        StartCoroutine(ScrollRectNavigator.Navigate(chosen.GameObject.RectTransform!));
    }

    /// <summary>Remembers the selected song and difficulty of the open chapter in the player file.</summary>
    public void SavePreference()
    {
        if (SongItem.LastSelected == null || string.IsNullOrEmpty(CurrentChapterID)) return;
        PlayerFile.ChapterSelectPreference? preference = FindPreference(CurrentChapterID);
        if (preference == null)
        {
            preference = new PlayerFile.ChapterSelectPreference { ChapterID = CurrentChapterID };
            PlayerFile.Instance.ChapterSelectPreferences.Add(preference);
        }
        preference.LastSelectDifficulty = SelectDifficulty ?? "";
        preference.LastSelectSongID = SongItem.LastSelected.Binding.SongID;
        PlayerFile.Save();
    }

    private static PlayerFile.ChapterSelectPreference? FindPreference(string chapterID)
    {
        foreach (PlayerFile.ChapterSelectPreference p in PlayerFile.Instance.ChapterSelectPreferences)
        {
            if (p.ChapterID == chapterID) return p;
        }
        return null;
    }

    /// <summary>The record panel of the selected entry.</summary>
    public void UpdateRecord(SongItem item, PlayerFile.SongRecord? record)
    {
        APScore.GameObject.SetActive(false);
        if (item.Unlocked && record != null)
        {
            RecordGrade.Sprite = Resources.Load<Sprite>("Level/" + record.BestLevel);
            RecordGrade.GameObject.SetActive(RecordGrade.Sprite != null);
            BestScore.Value = record.BestScore.ToString("0000000", CultureInfo.InvariantCulture);
            BestAccuracy.Value = record.BestAccuracy.ToString("P", Localization.CurrentCulture);
            if (record.AchievedStatus.Contains(SummaryStatus.AllPerfect) || record.AchievedStatus.Contains(SummaryStatus.RhythmOfRain))
            {
                APScore.Value = BestScore.Value;
                APScore.GameObject.SetActive(true);
            }
        }
        else if (item.Unlocked)
        {
            BestScore.Value = Localization.Get("Song.UnPlayed");
            BestAccuracy.Value = 0.0.ToString("P", Localization.CurrentCulture);
            RecordGrade.GameObject.SetActive(false);
        }
        else
        {
            BestScore.Value = Localization.Get("Song.Locked");
            BestAccuracy.Value = "";
            RecordGrade.GameObject.SetActive(false);
        }
    }

    /// <summary>The lock over the selected song follows <paramref name="group"/>; none hides it.</summary>
    public void SetLockGroup(GameLockConfigGroup? group)
    {
        Lock.Config = group;
        Lock.RefreshVisibility();
    }

    /// <summary>The lock cover stands over the illustration now.</summary>
    public bool LockShown => (Lock.Target ?? Lock.GameObject).ActiveSelf;

    /// <summary>
    /// The selected song's picture as illustration and background; the old ones fade out above them, and with
    /// the old picture the lock that stood over it (<paramref name="oldLocked"/>), gone once the fade ends.
    /// </summary>
    public void ShowIllustration(Sprite? picture, bool hidden, bool oldLocked)
    {
        OldIllustration.Sprite = Illustration.Sprite;
        OldBackground.Sprite = Background.Sprite;
        OldIllustration.RectTransform.SizeDelta = Illustration.RectTransform.SizeDelta;
        OldBackground.RectTransform.SizeDelta = Background.RectTransform.SizeDelta;
        OldIllustration.Color = Illustration.Color;
        OldBackground.Color = Background.Color;
        LoadIllustration.Sprite = Illustration.Sprite = Background.Sprite = picture;
        Fit(LoadIllustration, picture, IllustrationBox);
        Fit(Illustration, picture, IllustrationBox);
        Fit(Background, picture, BackgroundBox);
        Illustration.Color = hidden ? Color.Black : Color.White;
        Background.Color = Illustration.Color;
        OldLock.SetActive(oldLocked);
    }

    /// <summary>The end of "ChangeIllustration2": the old picture has faded, and its lock with it.</summary>
    public void OldIllustrationGone() => OldLock.SetActive(false);

    public const string OldIllustrationGoneOperation = "OldIllustrationGone";

    /// <summary>Sizes an image to the largest rectangle of the picture's shape that fits the box.</summary>
    public static void Fit(Image image, Sprite? picture, Vector2 box)
    {
        if (picture == null) return;
        float w = picture.Region.Width, h = picture.Region.Height;
        if (w <= 0 || h <= 0) return;
        float scale = MathF.Min(box.X / w, box.Y / h);
        image.RectTransform.SizeDelta = new Vector2(w * scale, h * scale);
    }

    private void OnMessagesClosed()
    {
        // Reading may have met unlock conditions.
        if (SongItem.LastSelected is not { } selected || selected.IsDestroyed) return;
        foreach (SongItem item in SongItems) item.UpdateAppearance();
        selected.UpdateIllustrationAndMusic();
    }

    /// <summary>The list is on its way back to the chapters.</summary>
    public bool Leaving => LoadAnimator.IsPlaying && LoadAnimator.CurrentState == BackToChapterListState;

    protected override void Update()
    {
        if (SongItems.Count == 0 || SongItem.LastSelected is not { } selected) return;
        // Keys wait while something covers the list (a dialog, the stories or the modifier panel), while it is
        // leaving, and in the frame it was built (the Enter that opened the chapter is not a start).
        if (MenuKeys.Covered || TextCanvasManager.Instance is { IsDestroyed: false } || Play.ModManager.PanelOpen || Leaving || Time.FrameCount == loadedFrame) return;
        int at = SongItems.IndexOf(selected);
        if (Input.GetKeyUp(Key.Down)) Move(at + 1);
        else if (Input.GetKeyUp(Key.Up)) Move(at - 1);
        else if (Input.GetKeyDown(Key.Right)) DifficultyManager.Instance?.Step(selected.Binding, +1);
        else if (Input.GetKeyDown(Key.Left)) DifficultyManager.Instance?.Step(selected.Binding, -1);
        else if (MenuKeys.Confirm) StartButton.Click();
        else if (MenuKeys.Back && !StartButton.Clicked) OnClickBack();
    }

    private void Move(int index)
    {
        int n = SongItems.Count;
        SongItem next = SongItems[((index % n) + n) % n];
        next.Select();
        StartCoroutine(ScrollRectNavigator.Navigate(next.GameObject.RectTransform!));
    }

    /// <summary>Puts the shared state back to a fresh process (tests).</summary>
    internal static void ResetForTests()
    {
        CurrentChapter = null;
        CurrentChapterID = "";
        selectDifficulty = null;
        SongItem.ClearSelection();
    }
}
