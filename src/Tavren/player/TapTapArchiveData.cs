using System.Text.Json;

namespace Tavren.Player;

/// <summary>
/// The game file of a cloud save: the player file exactly as the store keeps it, then a snapshot of the
/// settings. Written and read with the player file's own JSON form; the member names are the saved names.
/// </summary>
public sealed class TapTapArchiveData
{
    // Left unset by a text without them, which is then refused.
    public PlayerFile PlayerFile = null!;

    public SettingData Settings = null!;

    /// <summary>The current player file and the settings as they are stored now.</summary>
    public static TapTapArchiveData Capture() => new() { PlayerFile = Player.PlayerFile.Instance, Settings = SettingData.Capture() };

    public string ToJson() => JsonSerializer.Serialize(this, PlayerFileJson.Context.TapTapArchiveData);

    /// <summary>Reads an archive. Throws <see cref="JsonException"/> when the text is not one.</summary>
    public static TapTapArchiveData FromJson(string json)
    {
        TapTapArchiveData archive = JsonSerializer.Deserialize(json, PlayerFileJson.Context.TapTapArchiveData)
            ?? throw new JsonException("the archive is null");
        if (archive.PlayerFile == null) throw new JsonException("the archive has no player file");
        archive.PlayerFile.FillMissing();
        // Settings missing would be taken over as zeros (silent music, no note speed): refused instead.
        if (archive.Settings == null) throw new JsonException("the archive has no settings");
        if (archive.Settings.Offsets is not { Length: 3 }) throw new JsonException("the archive's delay profiles are not three");
        return archive;
    }
}
