using Tavren.Runtime;

namespace Tavren.Anomalies;

/// <summary>The play scene's resource objects that events look up by name, and how the map of them is gathered.</summary>
public static class AnomalyResources
{
    public const string Camera = "Camera";
    public const string PostProcess = "PostProcess";
    public const string Rain = "Rain";
    public const string Audio = "Audio";
    public const string BlackMask = "BlackMask";
    public const string BlackMaskFore = "BlackMaskFore";
    public const string SnowStorm = "SnowStorm";
    public const string BackgroundCover = "YN-BackgroundCover";
    public const string ForegroundCover = "YN-ForegroundCover";

    /// <summary>Every name the events look up.</summary>
    public static readonly string[] All = [Camera, PostProcess, Rain, Audio, BlackMask, BlackMaskFore, SnowStorm, BackgroundCover, ForegroundCover];

    /// <summary>
    /// Fills <paramref name="into"/> (emptied first) with the direct children of <paramref name="container"/>
    /// in child order, then the <paramref name="outer"/> objects in list order, each under its name.
    /// </summary>
    /// <exception cref="InvalidOperationException">Two objects have the same name.</exception>
    public static void Gather(Dictionary<string, GameObject> into, Transform? container, IReadOnlyList<GameObject>? outer)
    {
        into.Clear();
        if (container != null)
        {
            for (int i = 0; i < container.ChildCount; i++) Add(into, container.GetChild(i).GameObject);
        }
        if (outer == null) return;
        for (int i = 0; i < outer.Count; i++) Add(into, outer[i]);
    }

    private static void Add(Dictionary<string, GameObject> into, GameObject obj)
    {
        if (!into.TryAdd(obj.Name, obj)) throw new InvalidOperationException("two resource objects are named \"" + obj.Name + "\"");
    }
}
