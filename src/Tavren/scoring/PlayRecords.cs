using System.Globalization;

namespace Tavren.Scoring;

/// <summary>
/// What the results need from the player's side, installed by it at start-up: the records (<see cref="Current"/>),
/// the culture numbers are shown in and the texts of the notices. Until then there are no records (Reality 0,
/// nothing recorded), numbers follow the system's culture and a notice shows its key.
/// </summary>
public static class PlayRecords
{
    public static IPlayRecords? Current { get; set; }

    /// <summary>The culture of the game's current language.</summary>
    public static Func<CultureInfo> Culture { get; set; } = static () => CultureInfo.CurrentUICulture;

    /// <summary>The text of a dotted key in the game's current language.</summary>
    public static Func<string, string> Text { get; set; } = static key => key;

    private static readonly IRecordBook none = new NoRecords();

    /// <summary>The current player's records; none before the player's side is installed.</summary>
    public static IRecordBook Book => Current?.Book ?? none;

    private sealed class NoRecords : IRecordBook
    {
        public IReadOnlyList<IRatedRecord> RatedRecords => Array.Empty<IRatedRecord>();
    }
}
