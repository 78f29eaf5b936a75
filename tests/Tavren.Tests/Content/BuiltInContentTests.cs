/*
 * Checks the built content against the rules that events, unlock conditions and the chart reader
 * depend on. Chapters points the static resource root at the content folder beside the test
 * program and loads the catalogue; Songs narrows that to the chapter that holds the full song
 * list. The tests then walk songs and their levels to check IDs and order, registry lookups, songs
 * that events name by fixed chart ID, decoded charts and audio. Because the resource root and the
 * chart registry are static, the class runs in the static-state collection, and the test that
 * fills the registry also resets it.
 */
using Tavren.Chart;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Selection;

namespace Tavren.Tests.Content;

/// <summary>
/// The content the build makes: the catalogue the game reads, every chart in it, the music and the sounds.
/// Reads the built resources beside the test program.
/// </summary>
[Collection(StaticStateCollection.Name)]
public class BuiltInContentTests
{
    /// <summary>
    /// The position in this array is the difficulty's rank. The catalogue test turns names into
    /// indices and wants them rising, so moving an entry changes what counts as easiest first.
    /// </summary>
    private static readonly string[] DifficultyNames = ["Drizzle", "Sprinkle", "Cloudburst", "Clear", "Special"];

    /// <summary>
    /// Sets the static resource root before loading and leaves it set, so direct Resources calls
    /// made later in a test read the same built content.
    /// </summary>
    private static List<ChapterData> Chapters()
    {
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "content");
        return BuiltInCatalogue.Load();
    }

    /// <summary>
    /// Single throws when no chapter, or more than one, carries the All ID, so a broken catalogue
    /// stops a test here rather than giving it an empty list to pass on.
    /// </summary>
    private static List<BeatmapObject> Songs() => Chapters().Single(c => c.ChapterID == ChapterData.AllID).Songs;

    [Fact]
    public void CatalogueHasTheChaptersSongsAndDifficultiesTheGameNeeds()
    {
        List<ChapterData> chapters = Chapters();
        List<BeatmapObject> all = chapters.Single(c => c.ChapterID == ChapterData.AllID).Songs;
        Assert.True(chapters.Count >= 4, "three chapters and All");
        Assert.True(all.Count >= 12);
        // A repeated song ID would leave fewer distinct IDs than songs. Lookups by ID further down
        // use Single, which throws on a duplicate.
        Assert.Equal(all.Count, all.Select(s => s.SongID).Distinct().Count());
        // "All" lists every song any chapter lists.
        Assert.Empty(chapters.SelectMany(c => c.Songs).Select(s => s.SongID).Except(all.Select(s => s.SongID)));

        // Chart IDs must differ across the whole catalogue, not just within one song, because the
        // registry is keyed by chart ID alone.
        var charts = all.SelectMany(s => s.Levels).Select(l => l.BeatmapID).ToList();
        Assert.Equal(charts.Count, charts.Distinct().Count());
        foreach (BeatmapObject song in all)
        {
            Assert.InRange(song.Levels.Count, 3, 5);
            Assert.All(song.Levels, l => Assert.Contains(l.Difficulty, DifficultyNames));
            Assert.All(song.Levels, l => Assert.InRange(l.DifficultyValue, 1, 15));
            // Easiest first, each difficulty once.
            var order = song.Levels.Select(l => Array.IndexOf(DifficultyNames, l.Difficulty)).ToList();
            // Drizzle, Cloudburst, Clear gives 0, 2, 3, which equals its sorted copy. Sorting lets
            // equal neighbours through, so 0, 2, 2 would pass here and is caught by the distinct
            // count that follows. An unknown name would give -1, but the name check above has
            // already failed by then.
            Assert.Equal(order.Order(), order);
            Assert.Equal(order.Count, order.Distinct().Count());
        }
        double[] values = all.SelectMany(s => s.Levels).Select(l => l.DifficultyValue).ToArray();
        // Only the two extremes are tested. With the range check above, the lowest value lies
        // between 1 and 1.5 and the highest between 14.5 and 15.
        Assert.True(values.Min() <= 1.5 && values.Max() >= 14.5, "levels spread from 1 to 15");
        Assert.Contains(all, s => s.HideBeforeUnlock);
        Assert.Contains(all, s => s.ImmerseTag == "RainWorld");
        Assert.Contains(chapters, c => c.Action == "RainWorld");
        // One song must have both a Latin title and titles by culture; two songs with one of them
        // each do not satisfy this.
        Assert.Contains(all, s => s.SharingMetaData.LatinTitle.Length > 0 && s.SharingMetaData.TitleCulture.Count > 0);
    }

    [Fact]
    public void RegistryFindsEveryChartAndEveryDifficultysGroup()
    {
        // The build is inside the try because it fills static tables: if it or a later assertion
        // throws, the reset still runs and the next test in the collection does not see this
        // catalogue.
        try
        {
            GameSettings.BuildChartRegistry(Chapters());
            List<BeatmapObject> all = GameSettings.AllChapter!.Songs;
            int levels = all.Sum(s => s.Levels.Count);
            Assert.Equal(levels, GameSettings.ChartDict.Count);
            // Comparing counts exposes key collisions: if two levels shared an unlock
            // configuration as key, this table would hold fewer entries than there are levels.
            Assert.Equal(levels, GameSettings.LockDict.Count);
            foreach (BeatmapObject song in all)
                foreach (BeatmapObject.DifficultyObject level in song.Levels)
                {
                    // Reference identity is wanted here: the registry must hand back the song
                    // object of the All chapter itself, not an equal copy.
                    Assert.Same(song, GameSettings.ChartDict[level.BeatmapID].Song);
                    Assert.Equal(level.BeatmapID, GameSettings.LockDict[level.UnlockConfig]);
                }
        }
        finally
        {
            GameSettings.ResetForTests();
        }
    }

    /// <summary>Charts and songs the special events and unlock rules name, with what each event needs.</summary>
    public static TheoryData<string, int, string?, float> EventCharts => new()
    {
        // chart ID, difficulties of its song (0 = any), a difficulty that song must have, shortest music (s)
        { "9a55b865-0860-41b9-9f78-bc5209bc9f44", 4, "Clear", 128 },
        { "217898b1-4806-401f-adf5-740e9d72b66e", 4, null, 128 },
        { "375f0d93-82e2-4350-9b46-98c3dd836305", 4, null, 128 },
        { "9953eae4-4f60-4cfe-a8c3-9ada13a4b1ca", 4, null, 128 },
        { "364be32e-f685-4efb-80b5-64281c93939d", 0, null, 50 },
        { "04d821ff-493a-421d-83a5-a61a59b2d3d3", 4, "Clear", 134 },
        { "4144b702-77bd-4ff4-9ba0-aa7c70b2bab5", 4, "Cloudburst", 134 },
        { "63b8512d-ac16-4026-bfee-1317d860ab82", 4, null, 134 },
        { "e69b4e77-ccb2-4694-ba88-7209ed097783", 0, null, 78 },
        { "acdab435-5aa3-45de-a815-9dbb7cd13130", 0, null, 78 },
        { "858f698c-4bd9-40f0-aa8b-793021e0c550", 0, null, 78 },
        { "2cfa74ee-7e6d-4ebf-8f0a-e7cfb3a7e94c", 0, null, 0 },
        { "520361a1-805b-4332-b53e-1da11a94de1b", 0, null, 0 },
        { "1104f25d-2493-4bc7-9172-b262d36488ac", 0, null, 0 },
        { "7cdb8a2c-e133-4a91-a29f-4e21ba4e442a", 0, null, 0 },
        { "e543f4a5-5f55-45e5-9c41-ebe1c155c12e", 0, "Special", 0 },
        { "606be389-ad01-41e3-a1ba-e7b355d16948", 0, null, 87 },
        { "ed40cd1b-2741-415a-be81-6fcc63db4044", 0, null, 160 },
    };

    /// <summary>
    /// Runs once per row of EventCharts. A count of 0, a null difficulty and a length of 0 each
    /// switch their check off, so a row with all three only asks that the chart exists in one song.
    /// </summary>
    [Theory]
    [MemberData(nameof(EventCharts))]
    public void EventChartIsInTheCatalogueOnALongEnoughSong(string chartId, int difficulties, string? mustHave, float minLength)
    {
        // Fails on no match and on two, so it also proves that the chart belongs to a single song,
        // which it returns for the checks below.
        BeatmapObject song = Assert.Single(Songs(), s => s.Levels.Any(l => l.BeatmapID == chartId));
        if (difficulties > 0) Assert.Equal(difficulties, song.Levels.Count);
        if (mustHave != null) Assert.Contains(song.Levels, l => l.Difficulty == mustHave);
        Assert.True(song.Length >= minLength, $"{song.SharingMetaData.Title} lasts {song.Length} s, the event needs {minLength} s");
    }

    [Fact]
    public void EventSongsAndChartPairsAgree()
    {
        List<BeatmapObject> songs = Songs();
        // Finds the song that owns a chart; throws if the chart ID is missing or appears in two
        // songs.
        BeatmapObject SongOf(string chart) => songs.Single(s => s.Levels.Any(l => l.BeatmapID == chart));
        foreach (string id in new[] { "6321c34d-d176-4850-a27d-0595efd01d20", "c41460e1-0352-4b89-bcd7-b49c90a20e82", "ed9184c6-6e9f-4501-a882-3f7728b7e099", "efe065f8-0aee-460f-87b9-eccae95f73b2" })
            Assert.Contains(songs, s => s.SongID == id);
        Assert.Contains(songs.Single(s => s.SongID == "ed9184c6-6e9f-4501-a882-3f7728b7e099").Levels, l => l.Difficulty == "Special");
        Assert.Contains(songs.Single(s => s.SongID == "efe065f8-0aee-460f-87b9-eccae95f73b2").Levels, l => l.Difficulty == "Special");
        Assert.True(songs.Single(s => s.SongID == "6321c34d-d176-4850-a27d-0595efd01d20").Length >= 140);
        Assert.True(songs.Single(s => s.SongID == "c41460e1-0352-4b89-bcd7-b49c90a20e82").Length >= 80);

        // The rain-city event sends each difficulty on to the ZeRu chart of the same name, and its prerequisite
        // is read on the same name too.
        var rainCity = SongOf("e69b4e77-ccb2-4694-ba88-7209ed097783").Levels.Select(l => l.Difficulty).ToList();
        // Compares position by position, so both songs need the same difficulty names in the same
        // order, not merely the same set.
        Assert.Equal(rainCity, SongOf("2cfa74ee-7e6d-4ebf-8f0a-e7cfb3a7e94c").Levels.Select(l => l.Difficulty));
        // The first argument is the superset: the song of the first chart may have extra
        // difficulties, but a rain-city name missing from it fails.
        Assert.Subset(SongOf("375f0d93-82e2-4350-9b46-98c3dd836305").Levels.Select(l => l.Difficulty).ToHashSet(), rainCity.ToHashSet());
        // ...and a full ZeRu run on that name goes on, after the video, to the Destiny Day chart of the same name.
        Assert.Subset(SongOf("63b8512d-ac16-4026-bfee-1317d860ab82").Levels.Select(l => l.Difficulty).ToHashSet(), rainCity.Where(d => d != "Clear").ToHashSet());
        // A full ZeRu run on any of its own difficulties but Clear (Cloudburst is played from the list) finds one there too.
        Assert.Subset(SongOf("63b8512d-ac16-4026-bfee-1317d860ab82").Levels.Select(l => l.Difficulty).ToHashSet(),
            SongOf("375f0d93-82e2-4350-9b46-98c3dd836305").Levels.Select(l => l.Difficulty).Where(d => d != "Clear").ToHashSet());
        // The first two chart IDs are levels of one song, while the third must belong to a
        // different one.
        Assert.Same(SongOf("1104f25d-2493-4bc7-9172-b262d36488ac"), SongOf("7cdb8a2c-e133-4a91-a29f-4e21ba4e442a"));
        Assert.NotSame(SongOf("1104f25d-2493-4bc7-9172-b262d36488ac"), SongOf("e543f4a5-5f55-45e5-9c41-ebe1c155c12e"));
    }

    [Fact]
    public void EveryChartReadsPassesTheIntegrityCheckAndFitsItsMusic()
    {
        foreach (BeatmapObject song in Songs())
        {
            // Starts below any possible density, so the first level of each song passes the
            // comparison further down. It is reset per song because densities are compared only
            // within one.
            double previous = -1;
            foreach (BeatmapObject.DifficultyObject level in song.Levels)
            {
                byte[] packed = level.BeatmapData;
                Assert.True(packed.Length > 0, $"no chart {level.BeatmapID}");
                BeatmapModel chart = BeatmapNative.LoadFromPackedBeatmap(packed);
                string where = $"{song.SharingMetaData.Title} {level.Difficulty}";
                // The packed chart carries its own ID. A mismatch would mean that the catalogue
                // entry delivers another level's chart.
                Assert.Equal(level.BeatmapID, chart.BeatmapUID);
                // Real times are set on the animation events before the two checks, so those see
                // the events with their times filled in.
                foreach (BeatmapModel.AnimationData e in chart.AnimationList) e.SetRealTime(chart);
                // The check returns the problem as text, empty when there is none, so the failure
                // message can quote it.
                Assert.True(BeatmapEditorExtension.CheckCriticalProblem(chart) == "", where + ": " + BeatmapEditorExtension.CheckCriticalProblem(chart));
                Assert.Equal("", BeatmapValidator.Report(chart, where));

                var times = chart.NoteList.Select(n => chart.ToRealTime(n)).ToList();
                // Item1 is the start and Item2 the end, in seconds. The last second of the song
                // must stay free of note starts: in a 130 s song the latest allowed start is 129
                // s.
                Assert.All(times, t => Assert.InRange(t.Item1, 0f, song.Length - 1f));
                Assert.All(times, t => Assert.True(t.Item2 >= t.Item1));
                // Every note has its place on the line.
                var placed = chart.AnimationList.Where(e => e.Data == AnimationDataType.Note && e.Key == AnimationKey.PositionX).Select(e => e.I1).ToHashSet();
                // I1 is the note's index. The set counts a note with several position events once,
                // so 200 notes of which one has no such event give 199 and fail.
                Assert.Equal(chart.NoteList.Count, placed.Count);

                // Honest levels: a harder difficulty has more notes per second than an easier one of the song, and
                // the easiest level never asks for more than two notes in any second.
                double density = chart.NoteList.Count / (double)song.Length;
                // 120 notes in a 100 s song give 1.2 notes per second, and the next level must be
                // strictly above that. The comparison relies on levels being listed easiest first,
                // which the catalogue test checks.
                Assert.True(density > previous, $"{where}: {density:0.00} notes/s is not above the easier level's {previous:0.00}");
                previous = density;
                if (level.DifficultyValue <= 2)
                {
                    var starts = times.Select(t => t.Item1).Order().ToArray();
                    // Compares each sorted start with the one two places earlier. Starts at 1.0,
                    // 1.5 and 2.0 s are 1.0 s apart and pass; 1.0, 1.4 and 1.9 s are 0.9 s apart
                    // and fail. The limit of 0.95 leaves a little slack below a full second, and
                    // charts with fewer than three notes skip the loop.
                    for (int i = 2; i < starts.Length; i++) Assert.True(starts[i] - starts[i - 2] >= 0.95f, $"{where}: three notes within a second at {starts[i]} s");
                }
                if (level.BeatmapID == "1104f25d-2493-4bc7-9172-b262d36488ac")
                {
                    // The dog event judges notes 101 to 116 one by one: plain taps.
                    Assert.True(chart.NoteList.Count(n => !n.Fake) >= 117);
                    // Skip(101).Take(16) covers the zero-based indices 101 to 116. The count of at
                    // least 117 above guarantees that they exist; without it a short chart would
                    // give fewer notes here and still pass.
                    Assert.All(chart.NoteList.Skip(101).Take(16), n => Assert.True(n.Type == 0 && n.FromBeat == n.ToBeat && !n.Fake));
                }
            }
        }
    }

    [Fact]
    public void MusicAndSoundsDecode()
    {
        Chapters();
        foreach (BeatmapObject song in Songs())
        {
            AudioClip music = Assert.IsType<AudioClip>(song.SharingMetaData.AudioFile);
            Assert.Equal(44100, music.SampleRate);
            Assert.Equal(2, music.Channels);
            // Ties the catalogue's length to the decoded audio within 0.05 s. The chart test
            // measures note times and density against the catalogue's length, so a wrong value
            // there would make its limits meaningless.
            Assert.InRange(music.Length, song.Length - 0.05f, song.Length + 0.05f);
            Assert.InRange(Assert.IsType<AudioClip>(song.SharingMetaData.PreviewAudio).Length, 5f, 15.01f);
            // The pattern is false for null as well as for a length of 1000 or less, so a missing
            // picture fails too.
            Assert.True(song.SharingMetaData.IllustrationFile is { Length: > 1000 });
        }
        string[] sounds =
        [
            "hit", "drag", "hit_another", "drag_hard", "old_hit", "hit+drag", "hit_another+drag_hard", "old_hit+drag_hard",
            "UI_Buttons_Pack2\\Button_2_Pack2", "UI_Buttons_Pack2\\Button_17_Pack2", "UI_Buttons_Pack2\\Button_28_Pack2",
            "Fail", "score", "ok", "cancel", "rainworld_start", "Animal Dog Bark 08", "etfx_explosion_soul",
        ];
        // Asks only whether the clip can be found; the clips in the next loop are actually loaded.
        foreach (string name in sounds) Assert.True(Resources.Exists<AudioClip>("Snd/" + name), "sound " + name);
        foreach (string clip in new[] { "Anomalies/Sundown", "Anomalies/rain_light", "Music/Menu", "Music/Summary", "Music/DelayTest", "Music/DelayBeat" })
            Assert.NotNull(Resources.Load<AudioClip>(clip));
        Assert.True(Resources.Load<AudioClip>("Music/Summary")!.Length > 23, "the result music starts at 23 s");
        Assert.True(Resources.Load<AudioClip>("Anomalies/Sundown")!.Length > 85, "the sundown music plays on from 85 s");
    }
}
