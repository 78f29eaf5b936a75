using Tavren.Chart;
using Tavren.Play;

namespace Tavren.Player;

/// <summary>What the start-up object tells the chart converter about the player.</summary>
public partial class GameSettings
{
    /// <summary>
    /// The player as the converter hears of them: the note scale and flow speed of the last play, the name in
    /// the player file and the game's language, read at the moment a chart is converted.
    /// </summary>
    public static ChartUser ConverterUser() =>
        new(UserScale, BeatmapLoader.FlowSpeed, PlayerFile.Instance.UserName, Localization.CurrentCulture);
}
