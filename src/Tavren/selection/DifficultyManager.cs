using Tavren.Chart;
using Tavren.Player;
using Tavren.Runtime;

namespace Tavren.Selection;

/// <summary>
/// The difficulty selector: one button per difficulty of the selected song, the selected one lit, and the
/// description tip beside it. Tapping the selected difficulty again starts the play.
/// </summary>
public sealed class DifficultyManager : Component
{
    /// <summary>The five difficulties from easiest to hardest; the index is the button's place.</summary>
    public static readonly string[] DifficultyName = ["Drizzle", "Sprinkle", "Cloudburst", "Clear", "Special"];

    /// <summary>Text keys of the five descriptions, by the same index.</summary>
    public static readonly string[] DescriptionKeys = ["DZ.Description", "SK.Description", "CB.Description", "CL.Description", "SP.Description"];

    /// <summary>The tip's horizontal anchor beside the buttons.</summary>
    public const float TipX = -343.4f;

    public static DifficultyManager? Instance { get; private set; }

    public Image[] Difficulties = new Image[5];
    public Sprite? Active;
    public Sprite? Deactive;
    public Text LevelTip = null!;
    public RectTransform LevelTipRect = null!;
    public StartPlayBtn StartButton = null!;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The index of a difficulty name in the table, or −1.</summary>
    public static int IndexOf(string? name) => name == null ? -1 : Array.IndexOf(DifficultyName, name);

    /// <summary>Shows only the buttons of the difficulties <paramref name="song"/> has.</summary>
    public void UpdateAppearance(BeatmapObject song)
    {
        for (int i = 0; i < Difficulties.Length; i++) Difficulties[i].GameObject.SetActive(false);
        foreach (BeatmapObject.DifficultyObject level in song.Levels)
        {
            int index = IndexOf(level.Difficulty);
            if (index >= 0) Difficulties[index].GameObject.SetActive(true);
        }
        UpdateSprites();
    }

    /// <summary>Every button dim but the selected one; the tip tells about the selected one.</summary>
    public void UpdateSprites()
    {
        int selected = IndexOf(SongListManager.SelectDifficulty);
        for (int i = 0; i < Difficulties.Length; i++) Difficulties[i].Sprite = i == selected ? Active : Deactive;
        if (selected >= 0) UpdateTip(selected);
    }

    public void UpdateTip(int index)
    {
        if (index < 0 || index >= DescriptionKeys.Length) throw new ArgumentOutOfRangeException(nameof(index), index, "no such difficulty");
        LevelTip.Value = Localization.Get(DescriptionKeys[index]);
        // Hiding and showing restarts the frame's appearance.
        LevelTipRect.GameObject.SetActive(false);
        LevelTipRect.GameObject.SetActive(true);
    }

    public void OnClick(int index)
    {
        if (SongListManager.SelectDifficulty == DifficultyName[index])
        {
            StartButton.Click();
            return;
        }
        SongListManager.SelectDifficulty = DifficultyName[index];
        SongListManager.Instance?.SavePreference();
        UpdateTip(index);
    }

    /// <summary>
    /// The arrow keys: the next harder (+1) or easier (−1) difficulty that <paramref name="song"/> has; at either
    /// end nothing changes.
    /// </summary>
    public void Step(BeatmapObject song, int direction)
    {
        int at = IndexOf(SongListManager.SelectDifficulty);
        int best = -1;
        foreach (BeatmapObject.DifficultyObject level in song.Levels)
        {
            int index = IndexOf(level.Difficulty);
            if (index < 0 || (direction > 0 ? index <= at : index >= at)) continue;
            if (best < 0 || (direction > 0 ? index < best : index > best)) best = index;
        }
        if (best >= 0) OnClick(best);
    }

    protected override void LateUpdate()
    {
        int selected = IndexOf(SongListManager.SelectDifficulty);
        if (selected < 0) return;
        RectTransform button = Difficulties[selected].RectTransform;
        System.Numerics.Vector2 at = LevelTipRect.AnchoredPosition;
        float y = button.AnchoredPosition.Y;
        if (MathF.Abs(at.X - TipX) > 0.001f || at.Y != y) LevelTipRect.AnchoredPosition = new System.Numerics.Vector2(TipX, y);
    }
}
