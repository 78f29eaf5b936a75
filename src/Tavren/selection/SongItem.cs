using System.Globalization;
using System.Numerics;
using Tavren.Chart;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scoring;

namespace Tavren.Selection;

/// <summary>
/// One entry of the song list: title, composer, level, best grade and lock. The selected entry scrolls its
/// title and composer when they do not fit, and a second tap on it starts the play.
/// </summary>
public sealed class SongItem : Component
{
    public const string SelectedState = "SongSelected";
    public const string DeselectedState = "SongDeselected";
    public const string HiddenComposer = "???";
    public const string HiddenLevel = "?";

    /// <summary>Seconds the scrolling text waits before it starts, and its speed in units per second.</summary>
    public const float ScrollPause = 1f;
    public const float ScrollSpeed = 100f;
    public const float CopyGap = 60f;

    /// <summary>The selected entry; none while the chapter list shows.</summary>
    public static SongItem? LastSelected { get; private set; }

    public BeatmapObject Binding = null!;
    public bool Unlocked;

    public Text Title = null!;
    public Text Composer = null!;
    public Text Difficulty = null!;
    /// <summary>The scrolling copies shown while the entry is selected, each with a second copy behind it.</summary>
    public Text TitleScroll = null!;
    public Text ComposerScroll = null!;
    public Text TitleScrollCopy = null!;
    public Text ComposerScrollCopy = null!;
    public Image Grade = null!;
    public GameObject LockIcon = null!;
    public Animator? Animator;

    /// <summary>The song's illustration, decoded when the entry is first selected.</summary>
    public Sprite? Illustration { get; private set; }

    public struct ScrollData
    {
        public float Time;
        public int Stage;
    }

    public ScrollData TitleScrollState;
    public ScrollData ComposerScrollState;

    /// <summary>The difficulty this entry was last drawn for.</summary>
    public string? cache;

    private int framesSinceSelected;

    /// <summary>The difficulty of the song named <see cref="SongListManager.SelectDifficulty"/>, or −1.</summary>
    public int SelectedLevelIndex()
    {
        for (int i = 0; i < Binding.Levels.Count; i++)
        {
            if (Binding.Levels[i].Difficulty == SongListManager.SelectDifficulty) return i;
        }
        return -1;
    }

    /// <summary>The song hides itself and is still locked.</summary>
    public bool Hidden => Binding.HideBeforeUnlock && !Binding.UnlockConfig.IsMeetRequirement(false);

    public void UpdateAppearance()
    {
        cache = SongListManager.SelectDifficulty;
        bool a = Binding.UnlockConfig.IsMeetRequirement(false);
        int i = SelectedLevelIndex();
        bool b = i >= 0 && (Binding.Levels[i].UnlockConfig?.IsMeetRequirement(false) ?? true);
        BeatmapMetaData meta = (i >= 0 ? Binding.Levels[i] : Binding.Levels[0]).MetaData;
        SetTexts(SongTitleUtil.GetSongTitle(meta), meta.Composer ?? "");
        Unlocked = a && b;
        if (!a)
        {
            if (Binding.HideBeforeUnlock) SetTexts(UnlockCondition.HiddenTitle, HiddenComposer);
            Grade.GameObject.SetActive(false);
        }
        LockIcon.SetActive(!Unlocked);
        if (i == -1)
        {
            Difficulty.Value = "/";
            Grade.GameObject.SetActive(false);
            return;
        }
        BeatmapObject.DifficultyObject level = Binding.Levels[i];
        Difficulty.Value = SongListManager.SelectDifficulty == "Special" && SPEmojis.Dictionary.TryGetValue(Binding.SongID, out string? sign)
            ? sign
            : LevelText(level.DifficultyValue);
        if (!a && Binding.HideBeforeUnlock) Difficulty.Value = HiddenLevel;
        PlayerFile.SongRecord? record = PlayerFile.FindRecord(level.BeatmapID);
        if (record != null && Unlocked)
        {
            Grade.Sprite = Resources.Load<Sprite>("Level/" + record.BestLevel);
            Grade.GameObject.SetActive(Grade.Sprite != null);
        }
        else
        {
            Grade.GameObject.SetActive(false);
        }
        if (LastSelected == this && SongListManager.Instance is { } list)
        {
            list.UpdateRecord(this, record);
            list.SetLockGroup(a ? level.UnlockConfig : Binding.UnlockConfig);
        }
    }

    /// <summary>The level in whole numbers, with a raised plus when it rounds (halves to even) above its whole part.</summary>
    public static string LevelText(double value)
    {
        double whole = Math.Floor(value);
        string text = whole.ToString("0", CultureInfo.InvariantCulture);
        return Math.Round(value, MidpointRounding.ToEven) > whole ? text + "<sup>+</sup>" : text;
    }

    private void SetTexts(string title, string composer)
    {
        Title.Value = TitleScroll.Value = TitleScrollCopy.Value = title;
        Composer.Value = ComposerScroll.Value = ComposerScrollCopy.Value = composer;
    }

    /// <summary>Bound to the entry: a first tap selects it, a second starts the play.</summary>
    public void Select()
    {
        if (Illustration == null) DecodeIllustration();
        if (LastSelected == this)
        {
            SongListManager.Instance?.StartButton.Click();
            return;
        }
        if (SongListManager.Instance is { } list)
        {
            list.FromText.Value = string.IsNullOrEmpty(Binding.FromText) ? "" : Localization.Resolve(Binding.FromText);
        }
        if (LastSelected != null && !LastSelected.IsDestroyed) LastSelected.Deselect();
        // Drawn for the difficulty now selected, so the picture and preview below are this song's.
        if (cache != SongListManager.SelectDifficulty) UpdateAppearance();
        UpdateIllustrationAndMusic();
    }

    /// <summary>Also bound to the entry, for the start gesture of the platform.</summary>
    public void StartPlay() => SongListManager.Instance?.StartButton.Click();

    private void Deselect()
    {
        ShowScrolling(false);
        Animator?.Play(DeselectedState);
    }

    public void UpdateIllustrationAndMusic()
    {
        SongListManager? list = SongListManager.Instance;
        // The lock as it stood over the picture that is about to fade out.
        bool lockWasShown = list != null && list.LockShown;
        ShowScrolling(true);
        TitleScrollState = default;
        ComposerScrollState = default;
        framesSinceSelected = 0;
        if (LastSelected != this) Animator?.Play(SelectedState);
        LastSelected = this;
        if (list == null) return;
        list.BackgroundAnimator?.Play(SongListManager.ChangeIllustrationState);
        list.IllustrationAnimator?.Play(SongListManager.ChangeIllustration2State);

        int i = IndexOfName(cache);
        if (i < 0)
        {
            // The song lacks the selected difficulty: its hardest one is selected instead, and the entry shows
            // the song for it at once rather than staying on the song before.
            SongListManager.SelectDifficulty = Binding.Levels[^1].Difficulty;
            list.SetLockGroup(null);
            UpdateAppearance();
            i = IndexOfName(cache);
            if (i < 0) return;
        }
        BeatmapObject.DifficultyObject level = Binding.Levels[i];
        bool songMet = Binding.UnlockConfig.IsMeetRequirement(false);
        list.SetLockGroup(songMet ? level.UnlockConfig : Binding.UnlockConfig);
        list.ShowIllustration(Illustration, Hidden, lockWasShown);
        list.UpdateRecord(this, PlayerFile.FindRecord(level.BeatmapID));

        AudioClip? clip = Hidden ? list.SecretClip : level.MetaData.PreviewAudio;
        MusicPlayer player = list.PreviewAudio;
        if (player.Clip != clip || clip == null)
        {
            player.Clip = clip;
            player.Loop = false;
            if (clip != null) player.Play();
        }
        DifficultyManager.Instance?.UpdateAppearance(Binding);
        list.SavePreference();
    }

    private int IndexOfName(string? name)
    {
        for (int i = 0; i < Binding.Levels.Count; i++)
        {
            if (Binding.Levels[i].Difficulty == name) return i;
        }
        return -1;
    }

    private void ShowScrolling(bool scrolling)
    {
        Title.GameObject.SetActive(!scrolling);
        Composer.GameObject.SetActive(!scrolling);
        TitleScroll.GameObject.SetActive(scrolling);
        ComposerScroll.GameObject.SetActive(scrolling);
        if (!scrolling)
        {
            TitleScroll.RectTransform.AnchoredPosition = ComposerScroll.RectTransform.AnchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>The song's illustration, shared with every other screen that shows it (decoded once).</summary>
    private void DecodeIllustration()
    {
        try
        {
            Illustration = Binding.SharingMetaData.Illustration?.ToSprite();
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or ArgumentException)
        {
            Log.Warning("illustration of " + Binding.SongID + " could not be shown: " + e.Message);
        }
    }

    protected override void Update()
    {
        if (cache != SongListManager.SelectDifficulty) UpdateAppearance();
        if (LastSelected != this) return;
        framesSinceSelected++;
        if (framesSinceSelected <= 3) PlaceCopies();
        Scroll(TitleScroll, TitleScrollCopy, ref TitleScrollState);
        Scroll(ComposerScroll, ComposerScrollCopy, ref ComposerScrollState);
    }

    /// <summary>Both second copies stand 60 units after the end of the longer of the two lines.</summary>
    private void PlaceCopies()
    {
        float title = TitleScroll.PreferredWidth, composer = ComposerScroll.PreferredWidth;
        float d = title - composer;
        TitleScrollCopy.RectTransform.AnchoredPosition = new Vector2(title + MathF.Max(-d, 0) + CopyGap, 0);
        ComposerScrollCopy.RectTransform.AnchoredPosition = new Vector2(composer + MathF.Max(d, 0) + CopyGap, 0);
    }

    private static void Scroll(Text text, Text copy, ref ScrollData state)
    {
        float box = text.RectTransform.Parent is RectTransform parent ? parent.Size.X : 0f;
        float width = text.PreferredWidth;
        bool overflows = width > box;
        copy.GameObject.SetActive(overflows);
        if (!overflows)
        {
            text.RectTransform.AnchoredPosition = Vector2.Zero;
            return;
        }
        state.Time += Time.DeltaTime;
        if (state.Stage == 0)
        {
            if (state.Time >= ScrollPause)
            {
                state.Stage = 1;
                state.Time = 0f;
            }
            return;
        }
        float loop = copy.RectTransform.AnchoredPosition.X;
        float x = MathF.Max(-ScrollSpeed * state.Time, -loop);
        text.RectTransform.AnchoredPosition = new Vector2(x, 0);
        if (x <= -loop) state.Time = 0f;
    }

    protected override void OnDestroy()
    {
        if (LastSelected == this) LastSelected = null;
    }

    /// <summary>Nothing selected any more (the list was left).</summary>
    internal static void ClearSelection() => LastSelected = null;
}
