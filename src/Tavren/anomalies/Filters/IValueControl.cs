namespace Tavren.Anomalies.Filters;

/// <summary>
/// One scheduled change of a filter value, as a filter sees it. The timed controls of the special events
/// implement this; a filter only asks where the change starts and ends and what it gives at a time.
/// </summary>
public interface IValueControl
{
    /// <summary>A jump to <see cref="EndValue"/> at <see cref="StartTime"/>, with no ramp.</summary>
    bool Instant { get; }

    float StartTime { get; }

    float EndTime { get; }

    /// <summary>The value the control leaves behind once its window has passed.</summary>
    object? EndValue { get; }

    /// <summary>The value at <paramref name="time"/> on the game clock.</summary>
    object? Control(float time);
}
