using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;

namespace Tavren.Selection;

/// <summary>
/// The start button of the song list, also pressed by a second tap on the selected song or difficulty and by
/// the Enter keys. It takes one press per screen; a locked song shows what it still needs instead.
/// </summary>
public sealed class StartPlayBtn : Component
{
    public const string PlayLoadingAnimation = "PlayLoadingPrefab";
    public const string StartSound = "UI_Buttons_Pack2\\Button_17_Pack2";
    public const string PlaySceneName = "PlayScene";

    private bool clicked;

    /// <summary>The button was pressed on this screen.</summary>
    public bool Clicked => clicked;

    public void Click()
    {
        SongListManager? list = SongListManager.Instance;
        SongItem? selected = SongItem.LastSelected;
        if (list == null || selected == null) return;
        if (!selected.Unlocked)
        {
            list.Lock.ShowUnlockTip();
            return;
        }
        if (clicked) return;
        int index = selected.SelectedLevelIndex();
        if (index < 0) return;
        clicked = true;
        GameSettings.DontSkipChart = false;
        StartPlay(selected.Binding, selected.Binding.Levels[index], null, new LoadingArgs { AniPrefab = PlayLoadingAnimation });
        SndPlayer.Play(StartSound, SndPlayer.SndPlayerVolumePreset.Sound);
        PlayLoadScreen.StartPlayClickTime = Time.Now;
    }

    internal void ResetClicked() => clicked = false;

    /// <summary>
    /// Hands a catalogue chart to the play scene: its song resources, the loader's chart ID and a copy of the
    /// difficulty. With loading arguments the play scene is loaded behind the loading screen; otherwise the
    /// caller loads it. The song is not used.
    /// </summary>
    public static void StartPlay(BeatmapObject? song, BeatmapObject.DifficultyObject level, string? previousScene, LoadingArgs? loading)
    {
        _ = song;
        string id = level.BeatmapID;
        if (SongResources.Path.ContainsKey(id)) SongResources.Remove(id);
        SongResources.Path[id] = "";
        var pictures = new Dictionary<string, Tavimg>(StringComparer.Ordinal);
        try
        {
            // The song list's own image: the loading card and the backdrop show it without decoding it again.
            if (level.MetaData.Illustration is { } image) pictures["illustration.png"] = image;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Log.Warning("illustration of " + id + " could not be read: " + e.Message);
        }
        SongResources.Illustration[id] = pictures;
        BeatmapLoader.PlayingUID = id;
        BeatmapLoader.PlayingFromOutside = false;
        // A catalogue chart always plays from its start, whatever time an editor last asked for.
        BeatmapLoader.EditorLinkUsing = false;
        BeatmapLoader.WillPlay = level;
        if (loading != null) SceneChanges.Run(PlaySceneName, previousScene, loading);
    }
}
