namespace Tavize;

/// <summary>
/// The environment text the game hands to the converter: entries "key=value" joined by ";".
/// </summary>
/// <remarks>
/// There is no escaping on either side, so a value holding ";" or "=" (a player's name, say) cannot be told
/// apart from the separators. The reading is lenient for that reason: each entry is split at its first "=",
/// an entry without one is a key with an empty value, empty entries are skipped and a later key wins.
/// Nothing in it can make the conversion fail.
/// </remarks>
public static class TavizeEnvironment
{
    /// <summary>Longest environment text read before its end marker; the game's is a few hundred bytes.</summary>
    public const int MaxLength = 64 * 1024;

    public static IReadOnlyDictionary<string, string> Parse(string text)
    {
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string entry in text.Split(';'))
        {
            if (entry.Length == 0) continue;
            int eq = entry.IndexOf('=');
            if (eq < 0) entries[entry] = string.Empty;
            else entries[entry[..eq]] = entry[(eq + 1)..];
        }
        return entries;
    }
}
