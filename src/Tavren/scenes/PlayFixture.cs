using Tavren.Chart;
using Tavren.Runtime;
using static Tavren.Chart.BeatmapModel;

namespace Tavren.Scenes;

/// <summary>
/// A short chart made in code, with a song of clicks on its beats, for developer plays and checks until the
/// built-in content arrives. It holds every kind of thing a play must handle: taps, holds and drags on two
/// lines, a fake and an always-perfect note, simultaneous notes, two tempo segments, speed changes (a ramp
/// and a jump), overlapping rotation events and a storyboard text and picture.
/// </summary>
public static class PlayFixture
{
    public const string ChartId = "fixture";

    /// <summary>Seconds of music: the last note is at 11.2 s.</summary>
    public const float SongLength = 12.5f;

    /// <summary>The second tempo segment starts here.</summary>
    public const float SecondSegmentStart = 8f;

    public static BeatmapModel Build()
    {
        var map = new BeatmapModel
        {
            Title = "Fixture Rain",
            Composer = "Tavren",
            Illustrator = "Tavren",
            Beatmapper = "Tavren",
            Difficulty = "Cloudburst",
            DifficultyValue = 12.5,
            AudioFile = "clicks.wav",
            IllustrationFile = "illustration.png",
            BeatmapUID = ChartId,
            FormatVersionCode = LatestFormatVersionCode,
            LineCount = 2,
        };
        map.BPMList.Add(new BPMData { Start = 0f, BPM = 120f, BeatsPerBar = 4 });
        map.BPMList.Add(new BPMData { Start = SecondSegmentStart, BPM = 150f, BeatsPerBar = 4 });

        // First segment, 0.5 s a beat.
        for (int b = 2; b <= 14; b++)
        {
            if (b is 4 or 5) continue;
            Note(map, 0, b, 0, 1, b % 2);
        }
        Hold(map, 0, line: 1, from: 4, fromNum: 0, fromDen: 1, to: 6);
        Note(map, 0, 5, 0, 1, 0, fake: true);
        Note(map, 0, 10, 1, 2, 1, ap: true);
        Note(map, 0, 12, 0, 1, 1); // with the tap on line 0 at the same time
        Drag(map, 0, 15, 0, 1, 1);
        Drag(map, 0, 15, 1, 2, 1);
        // Second segment, 0.4 s a beat.
        for (int b = 1; b <= 8; b++) Note(map, 1, b, 0, 1, b % 2);
        Hold(map, 1, line: 0, from: 2, fromNum: 1, fromDen: 2, to: 4);
        Drag(map, 1, 5, 1, 2, 0);
        Drag(map, 1, 6, 1, 2, 1);
        Note(map, 1, 7, 1, 2, 0, fake: true);

        // Line 1 rises into place, leans one way and then, overlapping, the other.
        Event(map, AnimationDataType.Line, 1, AnimationKey.PositionY, 0, 0, 2, "-350", "150", AnimationEasePress.Cubic, AnimationEaseType.Out);
        Event(map, AnimationDataType.Line, 1, AnimationKey.PositionX, 0, 0, 2, "0", "0");
        Event(map, AnimationDataType.Line, 1, AnimationKey.Rotation, 0, 6, 12, "90", "100", AnimationEasePress.Sine, AnimationEaseType.IO);
        Event(map, AnimationDataType.Line, 1, AnimationKey.Rotation, 0, 10, 16, "95", "85");
        Event(map, AnimationDataType.Line, 1, AnimationKey.Transparency, 0, 0, 1, "0", "1");
        // Line 0 speeds up over two beats, and after the tempo change its notes jump to a slower speed. (At
        // speed 1 a note crosses the whole screen in about 0.6 s; these keep a second or two of notes in view.)
        Event(map, AnimationDataType.Line, 0, AnimationKey.Speed, 0, 0, 0, "0.4", "0.4");
        Event(map, AnimationDataType.Line, 0, AnimationKey.Speed, 0, 6, 8, "0.4", "0.6");
        Event(map, AnimationDataType.Line, 0, AnimationKey.Speed, 1, 0, 0, "0.35", "0.35");
        Event(map, AnimationDataType.Line, 1, AnimationKey.Speed, 0, 0, 0, "0.3", "0.3");
        Event(map, AnimationDataType.Line, 0, AnimationKey.PositionX, 1, 0, 4, "0", "-240", AnimationEasePress.Quad, AnimationEaseType.IO);
        // Notes spread along their lines, so the screen shows where each one lands.
        for (int i = 0; i < map.NoteList.Count; i++)
        {
            string x = (((i * 3) % 7 - 3) * 180).ToString(System.Globalization.CultureInfo.InvariantCulture);
            NoteData n = map.NoteList[i];
            Event(map, AnimationDataType.Note, i, AnimationKey.PositionX, n.BPM, 0, 0, x, x);
        }
        // One note fades in on its own.
        Event(map, AnimationDataType.Note, 0, AnimationKey.Transparency, 0, 0, 2, "0.2", "1");

        // A title text that drifts up and fades out, and a picture with no image of its own.
        map.StoryBoardObjects.Add(new StoryBoardObject { Type = StoryBoardType.Text, Data = "Fixture Rain", Layer = StoryBoardLayer.Background });
        map.StoryBoardObjects.Add(new StoryBoardObject { Type = StoryBoardType.Picture, Data = "cloud.png", Layer = StoryBoardLayer.Background });
        Event(map, AnimationDataType.Storyboard, 0, AnimationKey.Transparency, 0, 0, 6, "0.8", "0");
        Event(map, AnimationDataType.Storyboard, 0, AnimationKey.PositionY, 0, 0, 6, "80", "260");
        Event(map, AnimationDataType.Storyboard, 0, AnimationKey.Size, 0, 0, 6, "1.5", "1.8");
        Event(map, AnimationDataType.Storyboard, 1, AnimationKey.Transparency, 0, 2, 8, "0.5", "0.5");
        return map;
    }

    /// <summary>Clicks on every beat of the chart's tempo segments, the first of each bar higher.</summary>
    public static AudioClip BuildSong(BeatmapModel map, float length = SongLength)
    {
        const int rate = 44100;
        var samples = new float[(int)(length * rate)];
        for (int s = 0; s < map.BPMList.Count; s++)
        {
            BPMData b = map.BPMList[s];
            float end = s + 1 < map.BPMList.Count ? map.BPMList[s + 1].Start : length;
            float step = 60f / b.BPM;
            for (int beat = 0; b.Start + beat * step < end - 1e-4f; beat++)
            {
                float at = b.Start + beat * step;
                float pitch = beat % Math.Max(b.BeatsPerBar, 1) == 0 ? 1760f : 1320f;
                int first = (int)(at * rate);
                for (int i = 0; i < rate * 0.04f && first + i < samples.Length; i++)
                {
                    float t = (float)i / rate;
                    samples[first + i] += MathF.Sin(2f * MathF.PI * pitch * t) * MathF.Exp(-t * 90f) * 0.5f;
                }
            }
        }
        return AudioClip.FromSamples("clicks", samples, 1, rate);
    }

    /// <summary>A short bright tick, for hit sounds.</summary>
    public static AudioClip BuildTick(string name, float pitch)
    {
        const int rate = 44100;
        var samples = new float[rate / 20];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / rate;
            samples[i] = MathF.Sin(2f * MathF.PI * pitch * t) * MathF.Exp(-t * 120f) * 0.6f;
        }
        return AudioClip.FromSamples(name, samples, 1, rate);
    }

    private static void Note(BeatmapModel map, int bpm, int whole, int num, int den, int line, bool fake = false, bool ap = false) =>
        map.NoteList.Add(new NoteData { BPM = bpm, Line = line, From = [whole, num, den], To = [whole, num, den], Type = 0, Fake = fake, AP = ap });

    private static void Hold(BeatmapModel map, int bpm, int line, int from, int fromNum, int fromDen, int to) =>
        map.NoteList.Add(new NoteData { BPM = bpm, Line = line, From = [from, fromNum, fromDen], To = [to, 0, 1], Type = 0 });

    private static void Drag(BeatmapModel map, int bpm, int whole, int num, int den, int line) =>
        map.NoteList.Add(new NoteData { BPM = bpm, Line = line, From = [whole, num, den], To = [whole, num, den], Type = 1 });

    private static void Event(BeatmapModel map, AnimationDataType data, int target, AnimationKey key, int bpm, int from, int to,
        string fv, string tv, AnimationEasePress press = AnimationEasePress.Linear, AnimationEaseType ease = AnimationEaseType.In) =>
        map.AnimationList.Add(new AnimationData
        {
            Data = data, I1 = target, Key = key, BPM = bpm,
            FromBeat = [from, 0, 1], ToBeat = [to, 0, 1],
            FV = fv, TV = tv, Press = press, Ease = ease, CustomEaseExpression = "",
        });
}
