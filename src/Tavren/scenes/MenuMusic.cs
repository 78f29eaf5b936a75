using Tavren.Audio;
using Tavren.Runtime;
using Tavren.Selection;

namespace Tavren.Scenes;

/// <summary>
/// The menu music across the menu scenes. The song list plays it on its own player (which also plays the
/// song previews); every other menu scene places a <see cref="BGMController"/> with the same clip, which
/// survives scene changes. Going between them the music goes on from where it was instead of starting over.
/// </summary>
public static class MenuMusic
{
    public const string ClipPath = "Music/Menu";

    /// <summary>Where the song list's menu music was when last seen playing, or a negative number.</summary>
    private static float songListPosition = -1f;

    /// <summary>Whether this engine run listens for scene loads, and whether the scene being built asked for the menu music.</summary>
    private static bool watching;
    private static bool wanted;

    static MenuMusic()
    {
        Engine.Resetting += static () =>
        {
            songListPosition = -1f;
            watching = wanted = false;
        };
    }

    /// <summary>
    /// A scene built without menu music of any kind (a play, a video) has music of its own: the menu music
    /// leaves. A scene that places a controller of its own keeps the change between the two musics.
    /// </summary>
    private static void Watch()
    {
        wanted = true;
        if (watching) return;
        watching = true;
        SceneManager.SceneLoaded += static _ =>
        {
            if (!wanted && BGMController.Active is { } playing && !PlacesMenuMusic(SceneManager.ActiveScene)) GameObject.Destroy(playing.GameObject);
            wanted = false;
        };
    }

    private static bool PlacesMenuMusic(Scene scene)
    {
        var found = new List<BGMController>();
        IReadOnlyList<GameObject> roots = scene.RootObjects;
        for (int i = 0; i < roots.Count && found.Count == 0; i++) roots[i].GetComponentsInChildren(found, includeInactive: true);
        return found.Count > 0;
    }

    /// <summary>
    /// Places the menu music in the scene being built (the settings, for example). If it is already playing
    /// it plays on; coming from the song list it goes on from where the song list's music was.
    /// </summary>
    public static BGMController Place()
    {
        Watch();
        var obj = new GameObject("Menu Music");
        obj.AddComponent<MusicPlayer>();
        BGMController controller = obj.AddComponent<BGMController>();
        controller.bgm = Resources.Load<AudioClip>(ClipPath);
        if (songListPosition > 0f) controller.StartAt = songListPosition;
        songListPosition = -1f;
        return controller;
    }

    /// <summary>
    /// The song list's player takes the menu music over when its screen opens on the chapters: it goes on
    /// from where another menu scene's music was, and that music leaves. With a chapter open nothing
    /// plays until a song is selected.
    /// </summary>
    public static void EnterSongList(PreviewAudioSource preview)
    {
        Watch();
        preview.GameObject.AddComponent<SongListWatch>().Preview = preview;
        BGMController? other = BGMController.Active;
        float from = other?.Source is { IsPlaying: true } playing && ReferenceEquals(other.bgm, preview.DefaultClip) ? playing.Time : 0f;
        if (other != null) GameObject.Destroy(other.GameObject);
        if (SongListManager.CurrentChapter != null) return;
        preview.Reset();
        if (from > 0f) preview.Player.Time = from;
    }

    /// <summary>Remembers where the song list's menu music is, for the menu scene after it.</summary>
    private sealed class SongListWatch : Component
    {
        public PreviewAudioSource Preview = null!;

        protected override void Update()
        {
            MusicPlayer player = Preview.Player;
            songListPosition = player.IsPlaying && ReferenceEquals(player.Clip, Preview.DefaultClip) ? player.Time : -1f;
        }
    }
}
