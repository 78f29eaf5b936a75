using Tavren.Player;

namespace Tavren.Scenes;

/// <summary>The texts of the screens made in code.</summary>
internal static class SceneTexts
{
    /// <summary>The text of a key, or <paramref name="fallback"/> while the text table lacks it.</summary>
    public static string TextOr(string key, string fallback)
    {
        string text = Localization.Get(key);
        return text == key ? fallback : text;
    }
}
