using System.Globalization;
using Tavren.Runtime;

namespace Tavren.Scoring;

/// <summary>
/// Shows the player's Reality with a background by the hardest all-perfect chart (four tiers), and the
/// marker of unread messages. Opening it opens the message panel.
/// </summary>
public sealed class RealityDisplay : Component
{
    public Text Text = null!;
    public Image Back = null!;

    /// <summary>The four backgrounds, by tier.</summary>
    public Sprite?[] Sprites = new Sprite?[4];

    public GameObject? UnreadNotify;

    /// <summary>Every chart of the catalogue as (chart ID, difficulty value); fills the difficulties once.</summary>
    public static Func<IEnumerable<(string ChartID, double Difficulty)>>? AllSong;

    /// <summary>The message panel's unread count; none means 0. The selection installs it.</summary>
    public static Func<int>? UnreadCount;

    /// <summary>Opens the message panel.</summary>
    public static Action? OpenMessages;

    /// <summary>The tier shown last.</summary>
    public int Tier { get; private set; }

    protected override void Start()
    {
        FillDifficulties();
        UpdateAppearance();
    }

    /// <summary>Fills <see cref="RealityCalculator.DifficultyDict"/> from the catalogue if it is still empty.</summary>
    public static void FillDifficulties()
    {
        if (RealityCalculator.DifficultyDict.Count > 0 || AllSong == null) return;
        foreach ((string id, double difficulty) in AllSong()) RealityCalculator.DifficultyDict[id] = difficulty;
    }

    public void UpdateAppearance()
    {
        IRecordBook file = PlayRecords.Book;
        Text.Value = RealityCalculator.Reality(file, out _).ToString("0.00", CultureInfo.InvariantCulture);
        Tier = RealityCalculator.Tier(RealityCalculator.HighestAllPerfect(file));
        Sprite? back = Sprites.Length > Tier ? Sprites[Tier] : null;
        if (back == null) return;
        Back.Sprite = back;
        Back.SetNativeSize();
    }

    public void OpenTextPanel() => OpenMessages?.Invoke();

    protected override void Update()
    {
        if (UnreadNotify == null) return;
        bool unread = (UnreadCount?.Invoke() ?? 0) > 0;
        if (UnreadNotify.ActiveSelf != unread) UnreadNotify.SetActive(unread);
    }
}
