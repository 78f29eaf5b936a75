using System.Globalization;

namespace Tavren.Player;

/// <summary>
/// The current text language. Until the text tables are loaded this follows the operating system's
/// interface language.
/// </summary>
public static partial class Localization
{
    public static CultureInfo CurrentCulture { get; set; } = CultureInfo.CurrentUICulture;
}
