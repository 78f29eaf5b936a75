using System.Diagnostics;
using System.Globalization;
using Tavren.Anomalies;
using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Selection;

namespace Tavren.Bench;

/// <summary>
/// The special events in the real play scene, in a 1280 × 720 window without vertical sync: a built-in chart
/// autoplayed and moved to an event's busiest moment, once with its event running and once with the same
/// event switched off, and the median frame time of each over four seconds from a second before that moment, on and off in
/// turns three times.
/// Prints both and their ratio (goal ≤ 1.5×). Needs a display. Each case is a chart id (or the start of one)
/// and a chart time in seconds, "id@seconds"; without arguments it runs the game's events at their peaks.
/// </summary>
/// <remarks>
/// The event is made to run whatever the player's marks and modifiers say (its own condition is still asked,
/// so it picks its variant as it would); switched off, its provider refuses. No Fail modifier keeps the
/// notes skipped by the jump from failing the play.
/// </remarks>
public static class AnomaliesBench
{
    private const float Lead = 2f, Warm = 1f, Span = 4f;
    private const int Rounds = 4;

    /// <summary>The events' busiest moments: filters on the beat, fireworks, white-out, covers and rain, colour drain, fog.</summary>
    public static readonly (string name, string chart, float time)[] Peaks =
    [
        ("HyperMemories", "ed40cd1b", 150f),
        ("FireworkRain", "6321c34d-0000-4000-8000-000000000403", 30f),
        ("InnocentWhite", "c41460e1-0000-4000-8000-000000000502", 75f),
        ("ZeRu", "375f0d93", 125f),
        ("DestinyDay", "4144b702", 110f),
        ("RainCity", "e69b4e77", 70f),
    ];

    public static void Run(string[] cases)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("anomalies: no display; skipped (run under a display or xvfb-run)");
            return;
        }
        var list = new List<(string name, string chart, float time)>();
        foreach (string c in cases)
        {
            int at = c.IndexOf('@');
            if (at <= 0 || !float.TryParse(c[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out float t))
            {
                Console.WriteLine($"anomalies: '{c}' is not chart@seconds");
                return;
            }
            list.Add((c[..at], c[..at], t));
        }
        if (list.Count == 0) list.AddRange(Peaks);
        foreach ((string name, string chart, float time) in list)
        {
            // On and off in turns: the machine's load drifts (other programs share it), so each side's figure is
            // its quietest round, the one least disturbed from outside.
            var ons = new List<double>();
            var offs = new List<double>();
            string? onNote = null;
            for (int round = 0; round < Rounds; round++)
            {
                (double a, string? note) = Frame(chart, time, eventOn: true);
                onNote ??= note;
                (double b, _) = Frame(chart, time, eventOn: false);
                if (a > 0) ons.Add(a);
                if (b > 0) offs.Add(b);
            }
            double on = LowestOf(ons), off = LowestOf(offs);
            if (on <= 0 || off <= 0)
            {
                Console.WriteLine($"anomalies, {name} at {time:0.#} s: {onNote ?? "could not be measured"}");
                continue;
            }
            Console.WriteLine($"anomalies, {name} ({chart}) at {time:0.#} s, window 1280 × 720: with the event {Measure.Ms(on)}, " +
                              $"without {Measure.Ms(off)}, ratio {on / off:0.00}× (goal ≤ 1.5×){(onNote != null ? "; " + onNote : "")}");
        }
    }

    private static double LowestOf(List<double> xs)
    {
        if (xs.Count == 0) return 0;
        xs.Sort();
        return xs[0];
    }

    /// <summary>Median frame seconds at the moment, with or without the event; 0 and a reason when it cannot be reached.</summary>
    private static (double median, string? note) Frame(string chartPrefix, float time, bool eventOn)
    {
        string data = Path.Combine(Path.GetTempPath(), "tavren-bench-anomalies-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(data);
        string? provider = null;
        try
        {
            Log.EchoToConsole = false;
            var backend = new RaylibBackend(new WindowOptions { Width = 1280, Height = 720, VSync = false, Resizable = false });
            Engine.Start(backend);
            AudioSystem.Initialise(wantDevice: false, AudioSystem.DefaultBufferFrames);
            KeyValueStore.ResetDefault(KeyValueStore.Open(Path.Combine(data, "store.db")));
            Resources.Root = Path.Combine(AppContext.BaseDirectory, "content");
            Resources.Clear();
            Mods.Reset();
            Mods.Data[Mods.Mod.AutoPlay] = true;
            Mods.Data[Mods.Mod.NoDead] = true;
            GameSettings.ChartDict.Clear();
            BeatmapObject? song = null;
            BeatmapObject.DifficultyObject? level = null;
            foreach (BeatmapObject s in BuiltInCatalogue.Load().Single(c => c.ChapterID == ChapterData.AllID).Songs)
                foreach (BeatmapObject.DifficultyObject l in s.Levels)
                {
                    GameSettings.ChartDict[l.BeatmapID] = (s, l);
                    if (level == null && l.BeatmapID.StartsWith(chartPrefix, StringComparison.Ordinal))
                    {
                        song = s;
                        level = l;
                    }
                }
            if (song == null || level == null) return (0, $"no built-in chart {chartPrefix}");

            StartPlayBtn.StartPlay(song, level, null, null);
            provider = AnomaliesDeterminer.ProviderFor(new BeatmapModel { BeatmapUID = level.BeatmapID });
            if (provider == null) return (0, $"chart {level.BeatmapID} has no event");
            string name = provider;
            AnomaliesDeterminer.Register(name, eventOn
                ? () => new ForcedOn(AnomaliesCatalogue.BuiltIns[name]())
                : static () => new Refusing());
            PlayScene.Register();
            SceneManager.LoadScene(PlayScene.SceneName);
            Engine.Frame();

            var deadline = Stopwatch.StartNew();
            while (!(AudioUpdate.Started && (AudioUpdate.Audio?.IsPlaying ?? false)))
            {
                if (deadline.Elapsed.TotalSeconds > 30) return (0, "the play did not start");
                Engine.Frame();
            }
            MusicPlayer music = AudioUpdate.Audio!;
            if (music.Length < time + Span) return (0, $"the music is {music.Length:0.#} s, too short for {time:0.#} s");
            music.Time = time - Lead + BeatmapLoader.Delay;
            AudioUpdate.ForceUpdate();

            var times = new List<double>();
            while (AnomaliesManager.ChartTime < time - Lead + Warm + Span && deadline.Elapsed.TotalSeconds < 90)
            {
                long t0 = Stopwatch.GetTimestamp();
                Engine.Frame();
                if (AnomaliesManager.ChartTime >= time - Lead + Warm) times.Add(Stopwatch.GetElapsedTime(t0).TotalSeconds);
            }
            if (times.Count == 0) return (0, "the play did not reach the moment");
            times.Sort();
            string? note = eventOn && AnomaliesManager.Instance?.Provider == null ? "the event did not start" : null;
            return (times[times.Count / 2], note);
        }
        finally
        {
            if (provider != null) AnomaliesDeterminer.Unregister(provider);
            Engine.Shutdown();
            Resources.Clear();
            Mods.Reset();
            KeyValueStore.ResetDefault();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
            Log.EchoToConsole = true;
        }
    }

    /// <summary>The event, whatever its condition says; its condition is still asked, so it picks its variant.</summary>
    private sealed class ForcedOn(IAnomaliesProvider inner) : IAnomaliesProvider
    {
        public bool CanEnable()
        {
            inner.CanEnable();
            return true;
        }

        public void Initialize(Dictionary<string, GameObject> resources) => inner.Initialize(resources);

        public bool HandleEndPlay() => inner.HandleEndPlay();

        public void Clear() => inner.Clear();

        public bool OverrideSummaryBGM(out AudioClip? clip, out float pos) => inner.OverrideSummaryBGM(out clip, out pos);

        public AnomaliesTimings[] ConfigureTimings() => inner.ConfigureTimings();
    }

    /// <summary>The same chart without its event.</summary>
    private sealed class Refusing : IAnomaliesProvider
    {
        public bool CanEnable() => false;

        public void Initialize(Dictionary<string, GameObject> resources) { }

        public bool HandleEndPlay() => false;

        public void Clear() { }

        public AnomaliesTimings[] ConfigureTimings() => [];
    }
}
