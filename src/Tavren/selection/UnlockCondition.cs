namespace Tavren.Selection;

/// <summary>One unlock condition: its kind, the chart it refers to and its parameter.</summary>
public sealed partial class UnlockCondition
{
    public UnlockConditionType ConditionType;
    /// <summary>Chart ID the condition refers to; empty for kinds that need none.</summary>
    public string TargetChart = "";
    /// <summary>A grade or badge name, a score, a tip ID, an episode key or a difficulty name, by kind.</summary>
    public string Data = "";
}
