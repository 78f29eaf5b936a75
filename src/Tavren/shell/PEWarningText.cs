using Tavren.Player;
using Tavren.Runtime;

namespace Tavren.Shell;

/// <summary>The photosensitivity warning of the start screen: its title, a blank line, and its text.</summary>
public sealed class PEWarningText : Component
{
    public static string Compose() => Localization.Get("PEWarning.Title") + "\n\n" + Localization.Get("PEWarning.Content");

    protected override void Awake()
    {
        if (GetComponent<Text>() is { } text) text.Value = Compose();
    }
}
