namespace Tavren.Anomalies;

/// <summary>Where an event's full-screen picture lies in the play's drawing order.</summary>
public enum MaskLayer
{
    /// <summary>Over the backdrop and its dim, under the chart's lines, notes and storyboards.</summary>
    BehindChart,

    /// <summary>Over the chart, under the rain and snow and the play UI.</summary>
    OverChart,

    /// <summary>Over the chart and the play UI, under the pause screen and the result.</summary>
    OverPlayUI,
}
