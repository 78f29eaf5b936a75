namespace Tavren.Player;

/// <summary>How a song's title is written (the setting "SongTitlePolicy"); the numbers are the stored values.</summary>
public enum TitlePolicy
{
    CultureFriendly = 0,
    AlwaysOriginal = 1,
    AlwaysLatin = 2,
    AlwaysBoth = 3,
    CultureGreedy = 4,
}
