using System.Globalization;
using System.Numerics;
using Tavren.Anomalies;
using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Runtime;
using static Tavren.Common.UiPieces;

namespace Tavren.Scenes;

/// <summary>
/// "MemoriesPreview", a developer scene: Hyper Memories' music from just before its event, under the song's
/// illustration, with the stand-alone event driver starting the event's screen filters on the beat. For
/// watching and tuning the filters without playing the chart; it starts over after the dissolve.
/// </summary>
/// <remarks>
/// The stand-alone driver lives here rather than in a play or the runtime showcase: the event runs on the
/// game clock, which only a scene with the song's music moves, and its filters need the play camera's
/// resources ("Camera" with the filter chain and post-processing layer, "PostProcess" for the bloom).
/// </remarks>
public static class MemoriesPreview
{
    public const string SceneName = "MemoriesPreview";

    /// <summary>The song of the memories event.</summary>
    public const string SongID = "1f3c2a10-6b7e-4c55-9a0e-0d1f2a3b4c10";

    /// <summary>Where the music starts: three seconds before the first glitch (beat 480, 115.2 s).</summary>
    public static float StartAt { get; set; } = 112.2f;

    /// <summary>Where it starts over: once the dissolve after beat 652 (156.48 s) has passed.</summary>
    public const float LoopAt = 161f;

    public static void Register() => SceneManager.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        _ = scene;
        // The event counts beats from the music's start, as in a play without delay.
        BeatmapLoader.Delay = 0f;
        var cameraObject = new GameObject(AnomalyResources.Camera) { Tag = "MainCamera" };
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>().BackgroundColor = new Color(0.05f, 0.06f, 0.1f);
        cameraObject.AddComponent<PostProcessLayer>();

        var postProcess = new GameObject(AnomalyResources.PostProcess);
        postProcess.AddComponent<PostProcessVolume>();
        postProcess.SetActive(false);

        if (Tavimg.Load("Songs/" + SongID + "/illustration") is { } art)
        {
            var backdrop = new GameObject("Backdrop");
            backdrop.Transform.LocalPosition = new Vector3(0, 0, 50);
            SpriteRenderer sr = backdrop.AddComponent<SpriteRenderer>();
            sr.Sprite = BeatmapLoader.CreateSkyBoxTexture(art.ToTexture2D());
            Vector2 size = sr.Sprite.WorldSize;
            float k = MathF.Max(10f * Screen.Width / MathF.Max(1, Screen.Height) / size.X, 10f / size.Y);
            backdrop.Transform.LocalScale = new Vector3(k, k, 1);
        }

        Canvas canvas = RootCanvas("Memories Preview UI", 0);
        Text beat = Label(canvas.Transform, "Beat", "", 36, Color.White);
        Place(beat, new Vector2(0f, 1f), new Vector2(60, -60), new Vector2(900, 60));

        var music = new GameObject("Music");
        MusicPlayer player = music.AddComponent<MusicPlayer>();
        player.Clip = Resources.Load<AudioClip>("Songs/" + SongID + "/music");
        music.AddComponent<AudioUpdate>().PreviewMode = true;

        var driver = new GameObject("Anomalies");
        FakeAnomaliesManager fake = driver.AddComponent<FakeAnomaliesManager>();
        fake.OuterResources.Add(cameraObject);
        fake.OuterResources.Add(postProcess);
        Looper looper = music.AddComponent<Looper>();
        looper.Player = player;
        looper.Driver = fake;
        looper.Caption = beat;
    }

    /// <summary>Starts the music before the event and starts it over, with a fresh event, after the dissolve.</summary>
    private sealed class Looper : Component
    {
        public MusicPlayer? Player;
        public FakeAnomaliesManager? Driver;
        public Text? Caption;
        private int shownBeat = -1;

        protected override void Start() => Restart();

        private void Restart()
        {
            if (Player?.Clip == null) return;
            Player.Volume = Player.Volume > 0f ? Player.Volume : 1f;
            Player.Play();
            Player.Time = StartAt;
            AudioUpdate.ForceUpdate();
        }

        protected override void Update()
        {
            if (AudioUpdate.Time > LoopAt)
            {
                Restart();
                Driver?.Initialize();
            }
            int b = (int)MathF.Floor(AudioUpdate.Time / 0.24f);
            if (Caption == null || b == shownBeat) return;
            shownBeat = b;
            Caption.Value = "Hyper Memories · beat " + b.ToString(CultureInfo.InvariantCulture);
        }
    }
}
