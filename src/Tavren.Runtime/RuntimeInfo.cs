namespace Tavren.Runtime;

/// <summary>
/// The component runtime the game is written against. The window, drawing, audio and input layers
/// arrive with the runtime work; until then this assembly only names itself.
/// </summary>
public static class RuntimeInfo
{
    public const string Name = "Tavren.Runtime";
}
