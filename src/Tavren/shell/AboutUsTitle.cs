/*
 * Fills the about text once, at Start: Fill replaces the placeholders in Template and the result
 * goes to Target, which is looked up on the same object when unset.
 */
using System.Globalization;
using Tavren.Player;
using Tavren.Runtime;

namespace Tavren.Shell;

/// <summary>The about text: "$VERSION$" becomes the full version and "$CNTYEAR$" the current year.</summary>
public sealed class AboutUsTitle : Component
{
    public const string VersionPlaceholder = "$VERSION$";
    public const string YearPlaceholder = "$CNTYEAR$";

    public Text Target = null!;
    public string Template = "";

    /// <summary>
    /// A null version just removes its placeholder. "v$VERSION$, $CNTYEAR$" with "1.2" and 2030
    /// gives "v1.2, 2030".
    /// </summary>
    public static string Fill(string template, string? version, int year) => template
        .Replace(VersionPlaceholder, version ?? "", StringComparison.Ordinal)
        .Replace(YearPlaceholder, year.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    protected override void Start()
    {
        Target ??= GetComponent<Text>()!;
        if (Target != null) Target.Value = Fill(Template, ApplicationVersion.Version, DateTime.Now.Year);
    }
}
