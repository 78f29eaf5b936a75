using Tavren.Runtime;

namespace Tavren.Scoring;

/// <summary>
/// One badge or modifier icon of the result screen, made from its template: the picture, and the caption
/// shown on or under it (a badge's <see cref="SummaryRules.StatusName"/>).
/// </summary>
public sealed class SummaryIcon : Component
{
    public Image Icon = null!;
    public Text? Caption;
}
