/*
 * Builds a large, repeatable chart for load tests and runs the engine around it. StartPlay points
 * the engine, audio, default store and mods at a temporary set-up and queues the play scene, so
 * the caller must run frames to reach it. EndPlay undoes that shared state and takes the folder
 * StartPlay returned, which is why callers put it in a finally block. Build stands apart: it needs
 * no running engine and fills a model from one seeded generator, with Value making the event
 * values.
 */
using System.Globalization;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Runtime;
using Tavren.Scenes;
using static Tavren.Chart.BeatmapModel;

namespace Tavren.Bench;

/// <summary>The stress chart of the play benchmark and of the window's frame-time check.</summary>
public static class PlayStressChart
{
    /// <summary>
    /// With 40,000 events split 60/30/10, a line gets about 1,000 of them, a note about 2 and a
    /// storyboard object about 40.
    /// </summary>
    public const int Lines = 24;
    public const int Notes = 6000;
    public const int Events = 40_000;
    public const int StoryBoards = 100;
    public const float PlaySeconds = 180f;
    private const float Bpm = 160f;

    /// <summary>
    /// Starts the engine on <paramref name="backend"/> with silent audio and a store of its own, and hands the
    /// stress chart to an autoplayed play scene (loaded at the end of the next frame). Returns the data folder.
    /// </summary>
    public static string StartPlay(IBackend backend, BeatmapModel chart)
    {
        // The process id keeps benches running side by side out of each other's folder. The folder
        // must exist before the store is opened inside it.
        string data = Path.Combine(Path.GetTempPath(), "tavren-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(data);
        Log.EchoToConsole = false;
        Engine.Start(backend);
        AudioSystem.Initialise(wantDevice: false, AudioSystem.DefaultBufferFrames);
        KeyValueStore.ResetDefault(KeyValueStore.Open(Path.Combine(data, "store.db")));
        Mods.Reset();
        Mods.Data[Mods.Mod.AutoPlay] = true;
        PlayScene.Register();
        // The hit sounds of the default set, as the game's content has them (short silences here).
        foreach (string sound in (string[])["hit", "drag", "hit+drag"])
        {
            Resources.Add("Snd/" + sound, AudioClip.FromSamples(sound, new float[100], 1, 1000));
        }
        // 182,000 samples at 1,000 a second are 182 s of silence, two more than the play, and the
        // low rate keeps the array small.
        PlayLauncher.Prepare("stress", chart, AudioClip.FromSamples("silence", new float[(int)((PlaySeconds + 2f) * 1000f)], 1, 1000));
        SceneManager.LoadScene(PlayScene.SceneName);
        return data;
    }

    /// <summary>Stops the engine and forgets what <see cref="StartPlay"/> set up.</summary>
    public static void EndPlay(string? data)
    {
        Engine.Shutdown();
        Mods.Reset();
        KeyValueStore.ResetDefault();
        // A null path means StartPlay never returned one, so there is nothing to delete. An
        // IOException is swallowed so that cleaning up does not hide an exception already on its
        // way out.
        if (data != null)
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
        Log.EchoToConsole = true;
    }

    /// <summary>
    /// A fixed-seed chart: notes spread evenly over the play on every line, a fifth of them drags and one in
    /// eight a hold; events of every key with values in the range a chart uses, mostly on lines; storyboard
    /// pictures and texts that fade in and out.
    /// </summary>
    public static BeatmapModel Build(int seed = 20261223)
    {
        // The random values below all come from this generator, so the order and number of draws
        // are part of the chart: adding or moving one changes what follows it and makes figures
        // incomparable with earlier runs.
        var rng = new Random(seed);
        var chart = new BeatmapModel
        {
            Title = "Stress Storm",
            Composer = "Bench",
            Illustrator = "Bench",
            Beatmapper = "Bench",
            Difficulty = "Clear",
            DifficultyValue = 15.7,
            FormatVersionCode = LatestFormatVersionCode,
            LineCount = Lines,
        };
        chart.BPMList.Add(new BPMData { Start = 0f, BPM = Bpm, BeatsPerBar = 4 });
        chart.BPMList.Add(new BPMData { Start = 90f, BPM = Bpm * 1.25f, BeatsPerBar = 4 });
        // Beats in each 90 s half: 240 at 160 BPM, then 300 at 200 BPM.
        float beatsFirst = 90f * Bpm / 60f, beatsSecond = 90f * Bpm * 1.25f / 60f;
        for (int i = 0; i < Notes; i++)
        {
            // Notes run from 2 s to just under 178 s. Beats count from the start of their own
            // tempo entry and are cut down to eighths: i = 1500 gives 46 s, beat 122.67, so [122,
            // 5, 8]; i = 3000 gives 90 s, which is beat 0 of the second entry.
            float at = 2f + (PlaySeconds - 4f) * i / Notes;
            int bpm = at < 90f ? 0 : 1;
            float beat = bpm == 0 ? at * Bpm / 60f : (at - 90f) * Bpm * 1.25f / 60f;
            int whole = (int)beat, num = (int)((beat - whole) * 8f);
            bool hold = rng.Next(8) == 0;
            // A hold ends exactly one or two beats after its start; other notes end where they
            // start. Type 1 is drawn just for notes that are not holds, so about 17.5% of the
            // total get it.
            chart.NoteList.Add(new NoteData
            {
                Line = rng.Next(Lines),
                BPM = bpm,
                From = [whole, num, 8],
                To = hold ? [whole + 1 + rng.Next(2), num, 8] : [whole, num, 8],
                Type = hold ? 0 : rng.Next(5) == 0 ? 1 : 0,
                Fake = rng.Next(40) == 0,
                AP = rng.Next(60) == 0,
            });
        }
        for (int i = 0; i < StoryBoards; i++)
        {
            chart.StoryBoardObjects.Add(new StoryBoardObject
            {
                Type = i % 3 == 1 ? StoryBoardType.Text : StoryBoardType.Picture,
                Data = i % 3 == 1 ? "Verse " + i.ToString(CultureInfo.InvariantCulture) : "sb" + i.ToString(CultureInfo.InvariantCulture) + ".png",
                Layer = (StoryBoardLayer)(i % 3),
            });
        }
        // A key added to these lists also needs a range in Value, or its events will hold 0
        // throughout.
        AnimationKey[] lineKeys = [AnimationKey.PositionX, AnimationKey.PositionY, AnimationKey.Rotation, AnimationKey.Transparency,
            AnimationKey.Size, AnimationKey.Speed, AnimationKey.FlowSpeed, AnimationKey.Color, AnimationKey.LineBodyTransparency,
            AnimationKey.LineHeadTransparency, AnimationKey.RelativeX, AnimationKey.RelativeY];
        AnimationKey[] noteKeys = [AnimationKey.PositionX, AnimationKey.Transparency, AnimationKey.Size, AnimationKey.Rotation, AnimationKey.RelativeY];
        AnimationKey[] storyKeys = [AnimationKey.PositionX, AnimationKey.PositionY, AnimationKey.Transparency, AnimationKey.Size,
            AnimationKey.Rotation, AnimationKey.StoryBoardWidth, AnimationKey.StoryBoardHeight, AnimationKey.Color];
        for (int i = 0; i < Events; i++)
        {
            int roll = rng.Next(100);
            AnimationDataType data = roll < 60 ? AnimationDataType.Line : roll < 90 ? AnimationDataType.Note : AnimationDataType.Storyboard;
            (int target, AnimationKey key) = data switch
            {
                AnimationDataType.Line => (rng.Next(Lines), lineKeys[rng.Next(lineKeys.Length)]),
                AnimationDataType.Note => (rng.Next(Notes), noteKeys[rng.Next(noteKeys.Length)]),
                _ => (rng.Next(StoryBoards), storyKeys[rng.Next(storyKeys.Length)]),
            };
            int bpm = rng.Next(2);
            float beats = bpm == 0 ? beatsFirst : beatsSecond;
            // The start stays inside the chosen half, 0 to 239 or 0 to 299, but an event may run
            // past its end.
            int whole = rng.Next(0, (int)beats);
            // One event in ten gets length 0, so its two ends share a whole beat and differ by
            // quarters at most.
            int length = rng.Next(10) == 0 ? 0 : 1 + rng.Next(8);
            // About 500 of the 40,000 events carry an expression, and about half of those also set
            // ValueExpression.
            bool custom = rng.Next(80) == 0;
            chart.AnimationList.Add(new AnimationData
            {
                BPM = bpm,
                FromBeat = [whole, rng.Next(4), 4],
                ToBeat = [whole + length, rng.Next(4), 4],
                Key = key,
                FV = Value(rng, key),
                TV = Value(rng, key),
                Data = data,
                I1 = target,
                Press = custom ? AnimationEasePress.Custom : (AnimationEasePress)rng.Next(12),
                Ease = (AnimationEaseType)rng.Next(3),
                ValueExpression = custom && rng.Next(2) == 0,
                CustomEaseExpression = custom ? "sin(t*PI*2)*0.5+x" : "",
            });
        }
        return chart;
    }

    /// <summary>
    /// Returns the value as text in the invariant culture. Upper bounds of Next are exclusive, so
    /// Rotation spans 45 to 135, the sizes 0.5 to 2.0 and Speed 0.2 to 1.0.
    /// </summary>
    private static string Value(Random rng, AnimationKey key)
    {
        float v = key switch
        {
            AnimationKey.PositionX or AnimationKey.RelativeX => rng.Next(-800, 801),
            AnimationKey.PositionY or AnimationKey.RelativeY => rng.Next(-450, 451),
            AnimationKey.Rotation => rng.Next(45, 136),
            AnimationKey.Transparency or AnimationKey.LineBodyTransparency or AnimationKey.LineHeadTransparency => rng.Next(0, 11) / 10f,
            AnimationKey.Size or AnimationKey.StoryBoardWidth or AnimationKey.StoryBoardHeight => 0.5f + rng.Next(0, 16) / 10f,
            AnimationKey.Speed => 0.2f + rng.Next(0, 9) / 10f,
            AnimationKey.FlowSpeed => rng.Next(6, 13),
            _ => 0f,
        };
        // Colours are a packed number written in decimal with the lowest byte forced to 255:
        // 0x12345678 becomes 0x123456FF, written 305420031.
        if (key == AnimationKey.Color) return ((uint)rng.Next() | 0xFFu).ToString(CultureInfo.InvariantCulture);
        return v.ToString("R", CultureInfo.InvariantCulture);
    }
}
