/*
 * Writes chart folders with oversized, corrupt or misleading content, plays them through the real
 * loading path and checks that the play goes on. Write fills a folder and returns the text its
 * warning must hold; the test then measures memory, starts the play, waits for the file reads and
 * checks warnings, memory growth and judged notes. A log listener, added in the constructor and
 * removed in Dispose, collects the warnings. The link test calls BeatmapLoader.TryChartFile
 * directly, without a play.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Scoring;
using Tavren.Selection;
using Tavren.Tests.Runtime;
using static Tavren.Chart.BeatmapModel;

namespace Tavren.Tests.Play;

/// <summary>
/// Chart folders made to hurt: pictures that declare gigapixels, music and pictures that are noise, links out of
/// the folder, a hold of nearly an hour without music. Each plays on, telling what it skipped in one line
/// naming the file, without taking more than a bounded amount of memory.
/// </summary>
[Collection(StaticStateCollection.Name)]
public class HostileChartFolderTests : PlayTestBed
{
    /// <summary>What a hostile folder may cost over the baseline, in managed and in process memory.</summary>
    private const long MemoryBound = 512L << 20;

    private readonly List<LogEntry> warnings = new();
    /// <summary>
    /// Kept in a field because Unsubscribe needs the same delegate that was subscribed.
    /// </summary>
    private readonly Action<LogEntry> listen;

    public HostileChartFolderTests()
    {
        // Chart files load in the background, so entries can come from another thread; adding one
        // takes the lock.
        listen = e => { if (e.Type == LogType.Warning) lock (warnings) warnings.Add(e); };
        Log.Subscribe(listen);
    }

    /// <summary>
    /// The log is static, so a listener left behind would go on collecting during later tests.
    /// </summary>
    public override void Dispose()
    {
        Log.Unsubscribe(listen);
        base.Dispose();
    }

    /// <summary>
    /// The tap at beat 2 falls at 1 s. The audio file need not exist: the play then runs on silence
    /// and logs a warning of its own.
    /// </summary>
    private static BeatmapModel Chart(string audio, string illustration = "")
    {
        var map = new BeatmapModel
        {
            Title = "T", Difficulty = "Clear", LineCount = 1, FormatVersionCode = LatestFormatVersionCode,
            AudioFile = audio, IllustrationFile = illustration,
        };
        map.BPMList.Add(new BPMData { Start = 0f, BPM = 120f, BeatsPerBar = 4 });
        map.NoteList.Add(new NoteData { Line = 0, From = [2, 0, 1], To = [2, 0, 1] });
        return map;
    }

    /// <summary>
    /// Only adds the name to the chart; the caller writes the file.
    /// </summary>
    private static void Picture(BeatmapModel map, string file) =>
        map.StoryBoardObjects.Add(new StoryBoardObject { Type = StoryBoardType.Picture, Data = file });

    /// <summary>
    /// The fixed seed gives the same bytes on each run, so a failure can be repeated.
    /// </summary>
    private static byte[] Noise(int length)
    {
        var b = new byte[length];
        new Random(11).NextBytes(b);
        return b;
    }

    /// <summary>
    /// A 64-byte file that only claims its size: the signature, then big-endian numbers at 8, 12
    /// and 16, the last two being width and height. 30000 × 30000 is 900 million pixels, about 3.6
    /// GB at four bytes each, so allocating from the header would break the memory bound.
    /// </summary>
    private static byte[] TavimgDeclaring(uint w, uint h)
    {
        var b = new byte[64];
        "Tavimg00"u8.CopyTo(b);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), 2);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12), w);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), h);
        return b;
    }

    /// <summary>
    /// Each case writes its folder (and what lies outside it) and gives the line its warning must hold; the
    /// chart is a single tap that autoplay must clear.
    /// </summary>
    public static TheoryData<string> Cases => new() { "huge png", "huge tavimg", "huge file", "noise music", "noise pictures", "link out" };

    /// <summary>
    /// The returned text picks the case's own warning out of the log, since a missing none.ogg
    /// warns too. A new name in Cases needs an arm here, or the default throws.
    /// </summary>
    private static string Write(string kind, TempFolder folder, TempFolder outside)
    {
        BeatmapModel map;
        string expected;
        switch (kind)
        {
            case "huge png":
                map = Chart("none.ogg");
                File.WriteAllBytes(folder.Combine("big.png"), ImageHeaderBoundTests.PngDeclaring(30000, 30000, 109 * 1024));
                Picture(map, "big.png");
                expected = "30000 × 30000";
                break;
            case "huge tavimg":
                map = Chart("none.ogg", "cover.tavimg");
                File.WriteAllBytes(folder.Combine("cover.tavimg"), TavimgDeclaring(30000, 30000));
                expected = "30000 × 30000";
                break;
            // One byte over the limit, for both the cover and a storyboard picture, so the same
            // text must turn up twice.
            case "huge file":
                map = Chart("none.ogg", "cover.tavimg");
                // Sparse: a file system hole reads as zeros, so the test does not fill the disk.
                using (FileStream f = File.Create(folder.Combine("cover.tavimg"))) f.SetLength(ImageDecoder.MaxFileBytes + 1);
                using (FileStream f = File.Create(folder.Combine("wall.png"))) f.SetLength(ImageDecoder.MaxFileBytes + 1);
                Picture(map, "wall.png");
                expected = $"{ImageDecoder.MaxFileBytes + 1} bytes";
                break;
            case "noise music":
                map = Chart("song.ogg");
                File.WriteAllBytes(folder.Combine("song.ogg"), Noise(50_000));
                expected = "song.ogg";
                break;
            // Cover and picture are both noise, but only the warning naming junk.png is counted.
            case "noise pictures":
                map = Chart("none.ogg", "cover.tavimg");
                File.WriteAllBytes(folder.Combine("cover.tavimg"), Noise(5_000));
                File.WriteAllBytes(folder.Combine("junk.png"), Noise(5_000));
                Picture(map, "junk.png");
                expected = "junk.png";
                break;
            case "link out":
                map = Chart("none.ogg");
                File.WriteAllBytes(outside.Combine("secret.png"), ImageHeaderBoundTests.PngDeclaring(1, 1));
                File.CreateSymbolicLink(folder.Combine("star.png"), outside.Combine("secret.png"));
                Picture(map, "star.png");
                expected = "star.png' lies outside the chart folder";
                break;
            default:
                throw new ArgumentException(kind);
        }
        // Exported last, once the case has added its files to the map.
        map.Export(folder.Combine("chart.tavren"));
        return expected;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AHostileFolderPlaysToItsEndSayingWhatItSkipped(string kind)
    {
        using var folder = new TempFolder();
        using var outside = new TempFolder();
        // The folder is written before the baseline is measured, so making the files does not
        // count as growth.
        string expected = Write(kind, folder, outside);
        (long managed, long process) = Memory();

        StartPlayFromPath(folder.Path);
        WaitForChartFiles();
        RunUntil(() => Result.Status == ResultStatus.Clear, 10);

        // An exact count, so a warning that is missing fails the test and so does one that is
        // repeated.
        Assert.Equal(kind == "huge file" ? 2 : 1, warnings.Count(w => w.Message.Contains(expected)));
        // Measured while the play is still loaded, so pictures it holds on to are counted.
        AssertWithin(managed, process);
        Assert.Equal(1, Result.Statistic.Exact);
        AssertNoErrors();
        if (kind == "link out") Assert.False(BeatmapLoader.Instance!.ResPack!.TryFetch("star.png", out _));
    }

    /// <summary>
    /// The hold lasts 6,999 beats, or 3,499.5 s. As stereo 32-bit samples at 44,100 Hz that silence
    /// would take over 1.2 GB, more than the bound, so the clip must have its length without
    /// storing samples.
    /// </summary>
    [Fact]
    public void AnHourLongHoldWithoutMusicPlaysOverSilenceThatHoldsNoSamples()
    {
        using var folder = new TempFolder();
        BeatmapModel map = Chart("none.ogg");
        // Near the longest a chart may be (a longer one is refused before the play): 3,500 s of silence.
        map.NoteList.Add(new NoteData { Line = 0, From = [1, 0, 1], To = [7_000, 0, 1] });
        map.Export(folder.Combine("chart.tavren"));
        (long managed, long process) = Memory();

        StartPlayFromPath(folder.Path);
        // Two seconds pass the tap at 1 s and leave the hold unfinished.
        RunToTime(2f);

        Assert.True(MusicLength() > 3_400f, $"the silence is {MusicLength()} s");
        Assert.True(Result.Statistic.Exact >= 1); // the tap at beat 2 was played
        Assert.Single(warnings, w => w.Message.Contains("none.ogg"));
        AssertWithin(managed, process);
        AssertNoErrors();
    }

    /// <summary>
    /// A name is judged by where it ends once links are followed. A plain missing name is accepted,
    /// so existence is not the test.
    /// </summary>
    [Fact]
    public void LinksAreFollowedBeforeTheFolderCheck()
    {
        using var root = new TempFolder();
        using var outside = new TempFolder();
        string folder = root.Combine("chart");
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        File.WriteAllText(Path.Combine(folder, "sub", "real.png"), "");
        File.WriteAllText(outside.Combine("secret.png"), "");
        File.CreateSymbolicLink(Path.Combine(folder, "inside.png"), Path.Combine("sub", "real.png"));
        File.CreateSymbolicLink(Path.Combine(folder, "out.png"), outside.Combine("secret.png"));
        // Points beside the chart folder at a file that does not exist; it must be refused for
        // where it leads.
        File.CreateSymbolicLink(Path.Combine(folder, "dangling.png"), Path.Combine("..", "nowhere.png"));
        // Here the link is a folder in the middle of the path, so checking only the last part
        // would miss it.
        Directory.CreateSymbolicLink(Path.Combine(folder, "outdir"), outside.Path);
        // A link to itself never resolves; it has to end in a refusal, not in an exception or an
        // endless walk.
        File.CreateSymbolicLink(Path.Combine(folder, "loop"), Path.Combine(folder, "loop"));
        // The folder itself may be reached through a link: what counts is where things really are.
        Directory.CreateSymbolicLink(root.Combine("alias"), folder);

        foreach (string base_ in (string[])[folder, root.Combine("alias")])
        {
            Assert.True(BeatmapLoader.TryChartFile(base_, "inside.png", out _));
            Assert.True(BeatmapLoader.TryChartFile(base_, "sub/real.png", out string file));
            // The path handed back keeps the folder as the caller gave it, alias included;
            // resolving serves the check alone.
            Assert.Equal(Path.Combine(base_, "sub", "real.png"), file);
            Assert.True(BeatmapLoader.TryChartFile(base_, "not-there.png", out _));
            Assert.False(BeatmapLoader.TryChartFile(base_, "out.png", out _));
            Assert.False(BeatmapLoader.TryChartFile(base_, "dangling.png", out _));
            Assert.False(BeatmapLoader.TryChartFile(base_, "outdir/secret.png", out _));
            Assert.False(BeatmapLoader.TryChartFile(base_, "loop", out _));
        }
    }

    /// <summary>
    /// Gives −1 when no clip is stored for the play, which fails the length check.
    /// </summary>
    private static float MusicLength() =>
        SongResources.Songs.TryGetValue(BeatmapLoader.PlayingUID, out AudioClip? clip) && clip != null ? clip.Length : -1f;

    /// <summary>
    /// Collecting first leaves mostly live objects in the managed figure. The working set also
    /// covers native memory, and is the resident size at this moment, not a peak.
    /// </summary>
    private static (long managed, long process) Memory()
    {
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        return (GC.GetTotalMemory(true), self.WorkingSet64);
    }

    /// <summary>
    /// Compares growth since the baseline rather than totals, because the test process already
    /// holds memory of its own. Shifting by 20 turns bytes into megabytes.
    /// </summary>
    private static void AssertWithin(long managed, long process)
    {
        (long m, long p) = Memory();
        Assert.True(m - managed < MemoryBound, $"managed memory grew by {(m - managed) >> 20} MB");
        Assert.True(p - process < MemoryBound, $"process memory grew by {(p - process) >> 20} MB");
    }
}
