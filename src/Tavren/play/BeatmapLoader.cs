using Tavren.Chart;

namespace Tavren.Play;

/// <summary>
/// The play scene's chart loader. Its static state outlives one play: the chart being played, the
/// player's delay and the flow-speed factor of the last play.
/// </summary>
public partial class BeatmapLoader
{
    /// <summary>The chart of the current play; it stays through retries until the next chart is chosen.</summary>
    public static BeatmapModel? Playing;

    /// <summary>Game time minus chart time, in seconds: the "Delay" setting ÷ 1000 − the chart's song offset.</summary>
    public static float Delay;

    /// <summary>Note speed factor of the current (or last) play; 1 until a play has been built.</summary>
    public static float FlowSpeed = 1f;
}
