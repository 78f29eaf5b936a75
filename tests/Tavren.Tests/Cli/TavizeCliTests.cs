using System.Text;
using Tavize;
using Tavren.Chart;
using Tavren.Tests.Chart;
using Tavren.Tests.Tavize;

namespace Tavren.Tests.Cli;

public sealed class TavizeCliTests() : TavizeFolder("tavize-cli-")
{
    private string Write(string name, string text)
    {
        File.WriteAllText(PathOf(name), text);
        return PathOf(name);
    }

    [Fact]
    public void TextPackTextJsonTextRoundTripKeepsTheChart()
    {
        string text = Write("chart.txt", BeatmapCsvTests.Fixture);

        Assert.Equal(0, Run("pack", text, PathOf("chart.pack")).code);
        Assert.True(ChartPack.HasMagic(File.ReadAllBytes(PathOf("chart.pack"))));
        Assert.Equal(0, Run("unpack", PathOf("chart.pack"), PathOf("unpacked.txt")).code);
        Assert.Equal(BeatmapCsvTests.Fixture, File.ReadAllText(PathOf("unpacked.txt")));
        Assert.Equal(0, Run("tojson", PathOf("unpacked.txt"), PathOf("chart.json")).code);
        Assert.Equal(0, Run("fromjson", PathOf("chart.json"), PathOf("back.txt")).code);

        BeatmapModel json = BeatmapModel.Read(PathOf("chart.json"));
        BeatmapModel back = BeatmapCsvVisitor.Decode(File.ReadAllText(PathOf("back.txt")));
        Assert.Equal(json.ToJson(), back.ToJson());
        TavizeNativeTests.AssertSameChart(BeatmapCsvVisitor.Decode(BeatmapCsvTests.Fixture), back);

        // A pack is told by its content, whatever its name.
        Assert.Equal(0, Run("tojson", PathOf("chart.pack"), PathOf("from-pack.json")).code);
        TavizeNativeTests.AssertSameChart(json, BeatmapModel.Read(PathOf("from-pack.json")));
        Assert.Equal(new[] { "back.txt", "chart.json", "chart.pack", "chart.txt", "from-pack.json", "unpacked.txt" },
            Directory.GetFiles(Folder).Select(Path.GetFileName).Order());
    }

    [Theory]
    [InlineData("")]
    [InlineData("help")]
    [InlineData("pack only-one")]
    [InlineData("unpack a b c")]
    [InlineData("check a --fiks b")]
    [InlineData("explode a b")]
    [InlineData("push")]
    [InlineData("push a b")]
    [InlineData("push a --at soon")]
    [InlineData("push a --device")]
    public void BadArgumentsPrintUsageAndExit2(string argv)
    {
        string[] args = argv.Split(' ', StringSplitOptions.RemoveEmptyEntries);

        (int code, string stdout, string stderr) = Run(args);

        Assert.Equal(2, code);
        Assert.Empty(stdout);
        Assert.Contains("usage: tavize ", stderr);
    }

    public static TheoryData<string, string[], string> Failures() => new()
    {
        { "ver,7\nnot,0", ["pack", "{in}", "{out}"], "tavize: checking chart text {in}: arguments count not enough (chart line 2)" },
        { "ver,7\n", ["unpack", "{in}", "{out}"], "tavize: unpacking {in}: a pack is at least 24 bytes long; this one has 6" },
        { "ver,7\n", ["fromjson", "{in}", "{out}"], "tavize: reading chart {in}: not a JSON chart (it does not begin with \"{\")" },
        { "{\"NoteList\":[null]}", ["tojson", "{in}", "{out}"], "tavize: reading chart {in}: chart JSON: NoteList[0] is null" },
        { "ver,6\n", ["check", "{in}"], "tavize: reading chart {in}: version not supported, ver: 6" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresPrintOneLineAndLeaveNoFile(string content, string[] args, string expected)
    {
        string input = Write("in.txt", content);
        string output = PathOf("out");
        string[] argv = args.Select(a => a.Replace("{in}", input).Replace("{out}", output)).ToArray();

        (int code, _, string stderr) = Run(argv);

        Assert.Equal(1, code);
        Assert.Equal(expected.Replace("{in}", input) + Environment.NewLine, stderr);
        Assert.Equal(new[] { input }, Directory.GetFiles(Folder));
    }

    [Fact]
    public void MissingInputFileIsOneLine()
    {
        (int code, _, string stderr) = Run("tojson", PathOf("nowhere.txt"), PathOf("out.json"));

        Assert.Equal(1, code);
        Assert.StartsWith($"tavize: reading {PathOf("nowhere.txt")}: ", stderr);
        Assert.Single(stderr.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void FailedWriteLeavesNoTemporaryFile()
    {
        string input = Write("chart.txt", BeatmapCsvTests.Fixture);
        Directory.CreateDirectory(PathOf("taken"));

        (int code, _, string stderr) = Run("pack", input, PathOf("taken"));

        Assert.Equal(1, code);
        Assert.StartsWith($"tavize: writing {PathOf("taken")}: ", stderr);
        Assert.Equal(new[] { input }, Directory.GetFiles(Folder)); // no temporary file left behind
    }

    [Theory]
    [InlineData("text")]
    [InlineData("pack")]
    [InlineData("json")]
    public void CheckReportsProblemsAndFixWritesTheSameKind(string kind)
    {
        // No "lns" record: a chart without lines cannot be played.
        const string broken = "ver,7\ntmg,0,120,4\nnot,0,0,1\t0\t1,1\t0\t1,0,F,F\n";
        string input = PathOf("broken." + kind);
        byte[] bytes = kind switch
        {
            "pack" => ChartPack.Pack(broken),
            "json" => BeatmapCsvVisitor.Decode(broken).ToJsonBytes(),
            _ => Encoding.UTF8.GetBytes(broken),
        };
        File.WriteAllBytes(input, bytes);

        (int code, string stdout, _) = Run("check", input);
        Assert.Equal(1, code);
        // What the game refuses (no lines) first, then what the repair mends.
        Assert.Equal($"{input}: the chart has 0 lines, it needs at least 1\n{input}: note 0 is on line 0, the chart has 0 lines\n"
            + BeatmapEditorExtension.CheckCriticalProblem(BeatmapCsvVisitor.Decode(broken)) + Environment.NewLine, stdout);

        Assert.Equal(0, Run("check", input, "--fix", PathOf("fixed." + kind)).code);
        byte[] fixedBytes = File.ReadAllBytes(PathOf("fixed." + kind));
        Assert.Equal(kind == "pack", ChartPack.HasMagic(fixedBytes));
        Assert.Equal(kind == "json", fixedBytes[0] == (byte)'{');
        (int again, string clean, _) = Run("check", PathOf("fixed." + kind));
        Assert.Equal((0, $"{PathOf("fixed." + kind)}: no problems found{Environment.NewLine}"), (again, clean));
    }

    public static TheoryData<string> HostileCases => HostileCharts.Names();

    [Theory]
    [MemberData(nameof(HostileCases))]
    public void CheckReportsEveryChartTheGameRefuses(string name)
    {
        (BeatmapModel chart, string message) = HostileCharts.Get(name);
        string json = PathOf(name + ".json");
        File.WriteAllBytes(json, chart.ToJsonBytes());
        long before = GC.GetAllocatedBytesForCurrentThread();
        (int code, string stdout, string stderr) = Run("check", json);
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 512L << 20);
        Assert.Equal((1, ""), (code, stderr));
        Assert.StartsWith(json + ": ", stdout, StringComparison.Ordinal);
        Assert.Contains(message, stdout, StringComparison.Ordinal);

        // Chart text carries every one of these faults; as text and as a pack the check says the same.
        string text = BeatmapCsvWriter.Encode(chart);
        foreach ((string file, byte[] bytes) in new[] { (PathOf(name + ".txt"), Encoding.UTF8.GetBytes(text)), (PathOf(name + ".pack"), ChartPack.Pack(text)) })
        {
            File.WriteAllBytes(file, bytes);
            (code, stdout, stderr) = Run("check", file);
            Assert.Equal((1, ""), (code, stderr));
            Assert.StartsWith(file + ": ", stdout, StringComparison.Ordinal);
            Assert.Contains(message, stdout, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData(" \r\n\t")]
    public void AnEmptyChartFileIsNamedAsEmpty(string text)
    {
        string input = Write("empty.json", text);
        (int code, string stdout, string stderr) = Run("check", input);
        Assert.Equal((1, "", $"tavize: reading chart {input}: the chart file is empty{Environment.NewLine}"), (code, stdout, stderr));
    }

    [Fact]
    public void FixWritesNothingWhenTheRepairCannotMakeTheChartPlayable()
    {
        (BeatmapModel chart, string message) = HostileCharts.Get("bpm-nan");
        string json = PathOf("nan.json");
        File.WriteAllBytes(json, chart.ToJsonBytes());
        (int code, _, string stderr) = Run("check", json, "--fix", PathOf("fixed.json"));
        Assert.Equal(1, code);
        Assert.Contains("could not repair every problem", stderr, StringComparison.Ordinal);
        Assert.Contains(message, stderr, StringComparison.Ordinal);
        Assert.False(File.Exists(PathOf("fixed.json")));
    }

    [Fact]
    public void UpgradeBringsOldJsonUpToDate()
    {
        BeatmapModel old = BeatmapCsvVisitor.Decode("ver,7\nlns,1\ntmg,0,120,4\nprop,\"SongOffset\",0.5\n");
        old.FormatVersionCode = 6;
        old.Export(PathOf("old.json"));

        (int code, string stdout, _) = Run("upgrade", PathOf("old.json"), PathOf("new.json"));

        Assert.Equal(0, code);
        Assert.StartsWith("谱面版本升级：6->7", stdout);
        BeatmapModel upgraded = BeatmapModel.Read(PathOf("new.json"));
        Assert.Equal((7, -0.5f, 0f), (upgraded.FormatVersionCode, upgraded.BPMList[0].Start, upgraded.SongOffset));

        (code, stdout, _) = Run("upgrade", PathOf("new.json"), PathOf("newer.json"));
        Assert.Equal((0, $"{PathOf("new.json")}: already at format version 7{Environment.NewLine}"), (code, stdout));
    }
}
