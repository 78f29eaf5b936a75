namespace Tavren.ContentBuilder;

/// <summary>
/// A seed from a text that is the same in every run (string hash codes change from process to process), so a
/// build makes the same charts and pictures from the same sources.
/// </summary>
public static class StableSeed
{
    public static int Of(string text)
    {
        // FNV-1a over the UTF-16 code units.
        uint h = 2166136261;
        foreach (char c in text)
        {
            h ^= c;
            h *= 16777619;
        }
        return (int)(h & 0x7fffffff);
    }
}
