using System.Globalization;

namespace Tavren.Chart;

/// <summary>
/// What the chart converter is told about the player: the note scale and flow speed of the last play, the
/// player's name and language. The player side hands it over; the chart folder never reads the settings.
/// </summary>
public readonly record struct ChartUser(float NoteScale, float FlowSpeed, string UserName, CultureInfo Culture)
{
    /// <summary>A process before any play or start-up: scale and speed 1, the guest's name, the system's language.</summary>
    public static ChartUser Untouched => new(1f, 1f, "Guest", CultureInfo.CurrentUICulture);
}
