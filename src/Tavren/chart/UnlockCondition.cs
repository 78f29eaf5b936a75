namespace Tavren.Chart;

/// <summary>One unlock condition: its kind, the chart it refers to and its parameter.</summary>
public sealed class UnlockCondition
{
    /// <summary>Shown for a song that is hidden until it unlocks.</summary>
    public const string HiddenTitle = "?????????";

    /// <summary>The rain city marks name the songs of these two charts.</summary>
    public const string RainCityFromChart = "520361a1-805b-4332-b53e-1da11a94de1b";
    public const string RainCityToChart = "e69b4e77-ccb2-4694-ba88-7209ed097783";

    /// <summary>The chart whose song a <see cref="UnlockConditionType.Single"/> condition asks about.</summary>
    public const string SingleChart = "acdab435-5aa3-45de-a815-9dbb7cd13130";

    public const string DogbiteText = "🐈🐈🐈🐈🐈🐈🐈🐈🐈🐈🐈🐈🐈";

    public UnlockConditionType ConditionType;
    /// <summary>Chart ID the condition refers to; empty for kinds that need none.</summary>
    public string TargetChart = "";
    /// <summary>A grade or badge name, a score, a tip ID, an episode key or a difficulty name, by kind.</summary>
    public string Data = "";
}
