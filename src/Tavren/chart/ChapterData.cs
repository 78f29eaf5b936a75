
namespace Tavren.Chart;

/// <summary>A chapter of the song list; the one with ID "All" lists every song.</summary>
public sealed class ChapterData
{
    public const string AllID = "All";

    public string Title = "";
    public string SubTitle = "";
    public string ChapterID = "";
    /// <summary>Name of the chapter's cover picture under "Cover/".</summary>
    public string Cover = "";
    /// <summary>What the chapter's button does before it opens: "None" or "RainWorld".</summary>
    public string Action = "None";
    /// <summary>Unlock group of the chapter button; empty = open.</summary>
    public GameLockConfigGroup UnlockConfig = new();
    public List<BeatmapObject> Songs = [];
}
