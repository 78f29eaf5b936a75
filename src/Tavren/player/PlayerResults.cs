using System.Runtime.CompilerServices;
using Tavren.Scoring;

namespace Tavren.Player;

/// <summary>
/// The player file as the results' records, and the text lookup as their language. Installed when the game's
/// code loads, before any scene or test runs, so the result summary and the Reality display always find the
/// records without naming the player file.
/// </summary>
internal sealed class PlayerResults : IPlayRecords
{
    public static readonly PlayerResults Instance = new();

    [ModuleInitializer]
    internal static void Install()
    {
        PlayRecords.Current = Instance;
        PlayRecords.Culture = static () => Localization.CurrentCulture;
        PlayRecords.Text = Localization.Get;
    }

    public IRecordBook Book => PlayerFile.Instance;

    public RecordChange RecordPlay(string beatmapID, SummaryLevel grade, long score, float accuracy, List<SummaryStatus> statuses) =>
        PlayerFile.RecordPlay(beatmapID, grade, score, accuracy, statuses);

    public double PushImmerseProgress(string tag, double delta) => PlayerFile.PushImmerseProgress(tag, delta);
}
