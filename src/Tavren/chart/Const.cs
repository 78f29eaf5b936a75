namespace Tavren.Chart;

public static class Const
{
    /// <summary>Number of animation keys: the size of every per-key table.</summary>
    public const int KeyCount = 23;
}
