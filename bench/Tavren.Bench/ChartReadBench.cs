using System.Text.Json;
using Tavren.Chart;
using static Tavren.Chart.BeatmapModel;

namespace Tavren.Bench;

/// <summary>
/// The chart reader runs at every play start. It is measured against the platform's JSON reader filling the
/// same model from the same chart's JSON form, and its allocations against the size of the model it builds.
/// </summary>
public static class ChartReadBench
{
    public static void Run()
    {
        BeatmapModel source = LargeChart.Build();
        string text = BeatmapCsvWriter.Encode(source);
        byte[] json = source.ToJsonBytes();
        Console.WriteLine($"chart: {source.NoteList.Count} notes, {source.AnimationList.Count} events, " +
                          $"{source.BPMList.Count} tempo segments; text {MiBChars(text)}, JSON {Measure.MiB(json.Length)}");

        // The two readers must agree before their speeds mean anything.
        if (BeatmapCsvVisitor.Decode(text).ToJson() != BeatmapModel.FromJsonBytes(json).ToJson())
        {
            throw new InvalidOperationException("chart text and JSON readers disagree on the benchmark chart");
        }

        double csv = 0, jsonTime = 0;
        // Interleave the two so drift in machine load hits both alike.
        const int pairs = 5;
        var csvRounds = new double[pairs];
        var jsonRounds = new double[pairs];
        for (int i = 0; i < pairs; i++)
        {
            csvRounds[i] = Measure.Median(() => BeatmapCsvVisitor.Decode(text), rounds: 5, warmup: i == 0 ? 3 : 1);
            jsonRounds[i] = Measure.Median(() => BeatmapModel.FromJsonBytes(json), rounds: 5, warmup: i == 0 ? 3 : 1);
        }
        Array.Sort(csvRounds);
        Array.Sort(jsonRounds);
        csv = csvRounds[pairs / 2];
        jsonTime = jsonRounds[pairs / 2];

        long csvAlloc = Measure.Allocated(() => BeatmapCsvVisitor.Decode(text));
        long jsonAlloc = Measure.Allocated(() => BeatmapModel.FromJsonBytes(json));
        BeatmapModel decoded = BeatmapCsvVisitor.Decode(text);
        long modelBytes = Measure.Allocated(() => DeepCopy(decoded));

        Console.WriteLine($"chart text decode:      {Measure.Ms(csv)} per chart, {Measure.MiB(csvAlloc)} allocated");
        Console.WriteLine($"JSON deserialise:       {Measure.Ms(jsonTime)} per chart, {Measure.MiB(jsonAlloc)} allocated");
        Console.WriteLine($"model size:             {Measure.MiB(modelBytes)}");
        Console.WriteLine($"ratio text/JSON time:   {csv / jsonTime:0.000} (goal <= 1.0)");
        Console.WriteLine($"ratio alloc/model size: {(double)csvAlloc / modelBytes:0.000} (goal < 2.0)");

        // What a play start pays: the packed chart through the converter (unpack to text) and the reader.
        byte[] packed = Tavize.ChartPack.Pack(text);
        double unpackOnly = Measure.Median(() => Tavize.ChartPack.Unpack(packed), rounds: 9);
        double packedLoad = Measure.Median(() => BeatmapNative.LoadFromPackedBeatmap(packed), rounds: 9);
        Console.WriteLine($"packed chart:           {Measure.MiB(packed.Length)} packed; unpack {Measure.Ms(unpackOnly)}, " +
                          $"unpack + decode through the converter call {Measure.Ms(packedLoad)}");
    }

    private static string MiBChars(string s) => Measure.MiB(s.Length * 2L) + " as UTF-16";

    /// <summary>
    /// Allocates exactly the objects a chart model is made of, so its allocation count is the model's size.
    /// </summary>
    private static BeatmapModel DeepCopy(BeatmapModel m)
    {
        var copy = new BeatmapModel
        {
            Title = Copy(m.Title), Composer = Copy(m.Composer), Illustrator = Copy(m.Illustrator),
            Beatmapper = Copy(m.Beatmapper), BeatmapUID = Copy(m.BeatmapUID), Difficulty = Copy(m.Difficulty),
            AudioFile = Copy(m.AudioFile), IllustrationFile = Copy(m.IllustrationFile),
            BPMList = new List<BPMData>(m.BPMList.Count), NoteList = new List<NoteData>(m.NoteList.Count),
            AnimationList = new List<AnimationData>(m.AnimationList.Count),
            StoryBoardObjects = new List<StoryBoardObject>(m.StoryBoardObjects.Count),
        };
        foreach (BPMData b in m.BPMList) copy.BPMList.Add(new BPMData { Start = b.Start, BPM = b.BPM });
        foreach (StoryBoardObject s in m.StoryBoardObjects) copy.StoryBoardObjects.Add(new StoryBoardObject { Data = Copy(s.Data) });
        foreach (NoteData n in m.NoteList) copy.NoteList.Add(new NoteData { From = (int[])n.From.Clone(), To = (int[])n.To.Clone() });
        foreach (AnimationData a in m.AnimationList)
        {
            copy.AnimationList.Add(new AnimationData
            {
                FromBeat = (int[])a.FromBeat.Clone(), ToBeat = (int[])a.ToBeat.Clone(),
                FV = Copy(a.FV), TV = Copy(a.TV), CustomEaseExpression = Copy(a.CustomEaseExpression),
            });
        }
        return copy;
    }

    private static string Copy(string s) => s.Length == 0 ? string.Empty : new string(s.AsSpan());
}
