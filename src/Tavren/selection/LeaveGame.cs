using Tavren.Runtime;

namespace Tavren.Selection;

/// <summary>The quit button of the desktop build.</summary>
public sealed class LeaveGame : Component
{
    public void QuitGame() => Engine.Quit();
}
