using Tavren.Animation;
using Tavren.Audio;
using Tavren.Chart;
using Tavren.Player;
using Tavren.Runtime;

namespace Tavren.Selection;

/// <summary>
/// One chapter button. It rides the filled wave below the chapter list, scrolls the list to itself when it is
/// the chapter opened last, and opens its chapter, or the rain world's door first when its action says so.
/// </summary>
public sealed class ChapterItem : Component
{
    public enum SpecialAction
    {
        None = 0,
        RainWorld = 1,
    }

    public const string RainWorldChart = "606be389-ad01-41e3-a1ba-e7b355d16948";
    public const string RainWorldLoading = "RainWorldLoading";
    /// <summary>Seconds the rain world's curtain takes to close before the play loads behind it.</summary>
    public const float RainWorldHold = 3.5f;
    public const string RainWorldSound = "rainworld_start";
    public const float WaveHeight = 20f;

    /// <summary>Every live chapter button.</summary>
    public static readonly List<ChapterItem> ChapterItems = new();

    public ChapterData Binding = null!;
    public SpecialAction Action;

    /// <summary>The button's place in the chapter list; the button itself rides the wave inside it.</summary>
    public RectTransform Slot = null!;

    /// <summary>The vertical position within the slot that the wave is measured from.</summary>
    public float BaseY;

    /// <summary>The chapter's lock cover; a locked chapter answers Enter with what it needs.</summary>
    public GameLockPanel? Lock;

    /// <summary>The frame shown around the card while it has the keyboard's focus.</summary>
    public GameObject? FocusFrame;

    /// <summary>The card the arrow keys and Enter act on; the chapter opened last, or the first card.</summary>
    public static ChapterItem? Focused { get; set; }

    public bool Locked => Lock != null && Lock.ShouldShow;

    static ChapterItem()
    {
        // A new engine run has none of the old run's buttons.
        Engine.Resetting += static () =>
        {
            ChapterItems.Clear();
            Focused = null;
        };
    }

    protected override void Awake() => ChapterItems.Add(this);

    protected override void OnDestroy()
    {
        ChapterItems.Remove(this);
        if (Focused == this) Focused = null;
    }

    protected override void Start() => TrySelect();

    public void OnClick()
    {
        Focused = this;
        if (Action == SpecialAction.RainWorld && !PlayerFile.HasMark("RainWorld")
            && GameSettings.ChartDict.TryGetValue(RainWorldChart, out var door))
        {
            StartPlayBtn.StartPlay(door.Song, door.Level, MainSceneName, new LoadingArgs { AniPrefab = RainWorldLoading });
            SndPlayer.Play(RainWorldSound, SndPlayer.SndPlayerVolumePreset.BGM);
            return;
        }
        if (Binding.ChapterID != ChapterData.AllID)
        {
            PlayerFile.Instance.LastSelectChapterID = Binding.ChapterID;
            PlayerFile.Save();
        }
        SongListManager.CurrentChapter = Binding;
        SongListManager.Instance?.LoadAnimator.Play(SongListManager.PrepareSongListState);
    }

    public const string MainSceneName = "MainScene";

    /// <summary>The chapter opened last (never "All") scrolls its list to itself.</summary>
    public void TrySelect()
    {
        if (Binding.ChapterID == ChapterData.AllID || Binding.ChapterID != PlayerFile.Instance.LastSelectChapterID) return;
        if (!GameObject.ActiveInHierarchy) return;
        StartCoroutine(ScrollRectNavigator.Navigate(Slot));
    }

    protected override void LateUpdate()
    {
        if (FocusFrame != null && FocusFrame.ActiveSelf != (Focused == this)) FocusFrame.SetActive(Focused == this);
        if (Binding.ChapterID == ChapterData.AllID) return;
        RectTransform rt = GameObject.RectTransform!;
        // Measured on the stage: the button's centre across the screen, from its left edge.
        float x = ScreenX(Slot);
        float y = BaseY + WaveHeight * MathF.Sin((x + 960f) / 1000f + UIWaveFill.WaveTime + 300f);
        System.Numerics.Vector2 at = rt.AnchoredPosition;
        if (at.Y != y) rt.AnchoredPosition = new System.Numerics.Vector2(at.X, y);
    }

    /// <summary>
    /// The horizontal centre of the rectangle in the chapter list's own units, from the list's centre; the list
    /// spans the whole width of the stage.
    /// </summary>
    private static float ScreenX(RectTransform rt)
    {
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        rt.GetWorldCorners(corners);
        System.Numerics.Vector3 centre = (corners[0] + corners[2]) / 2f;
        if (rt.Parent?.Parent?.Parent is not RectTransform list) return 0f;
        System.Numerics.Vector3 local = System.Numerics.Vector3.Transform(centre, list.WorldToLocalMatrix);
        return local.X - (0.5f - list.Pivot.X) * list.Size.X;
    }
}
