using System.Runtime.InteropServices;
using System.Text;
using Tavize;
using Tavize.Cli;
using Tavren.Chart;
using Tavren.Tests.Chart;

namespace Tavren.Tests.Cli;

/// <summary>How the tool treats the files around it: what it refuses to overwrite, to read, and what it leaves behind.</summary>
public sealed class TavizeFileTests() : TavizeFolder("tavize-files-")
{
    private string Chart(string name = "chart.txt")
    {
        File.WriteAllText(PathOf(name), BeatmapCsvTests.Fixture);
        return PathOf(name);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [Theory]
    [InlineData("link to a file", "a symbolic link")]
    [InlineData("dangling link", "a symbolic link")]
    [InlineData("folder", "a folder")]
    [InlineData("named pipe", "a named pipe")]
    public void OutputOntoAnythingButARegularFileIsRefusedAndLeftAsItIs(string what, string kind)
    {
        if (what == "named pipe" && !OperatingSystem.IsLinux()) return;
        string input = Chart();
        string target = PathOf("target");
        File.WriteAllText(PathOf("victim.txt"), "keep me");
        switch (what)
        {
            case "link to a file": File.CreateSymbolicLink(target, PathOf("victim.txt")); break;
            case "dangling link": File.CreateSymbolicLink(target, PathOf("nowhere")); break;
            case "folder": Directory.CreateDirectory(target); break;
            default: Assert.Equal(0, mkfifo(target, Convert.ToUInt32("600", 8))); break;
        }

        foreach (string[] args in new[] { new[] { "pack", input, target }, ["tojson", input, target], ["check", input, "--fix", target] })
        {
            (int code, _, string stderr) = Run(args);

            Assert.Equal(1, code);
            Assert.Equal($"tavize: writing {target}: it is {kind}, not a regular file; tavize writes only regular files and left it untouched{Environment.NewLine}", stderr);
        }
        var info = new FileInfo(target);
        Assert.Equal(what.Contains("link"), info.LinkTarget != null);
        if (what == "named pipe") Assert.Equal(0, info.Length); // still the pipe: a file put in its place would hold the chart
        Assert.Equal("keep me", File.ReadAllText(PathOf("victim.txt")));
        Assert.Equal(new[] { ".", "chart.txt", "victim.txt" }.Order(), Directory.GetFileSystemEntries(Folder).Select(f => f == target ? "." : Path.GetFileName(f)).Order());
    }

    [Fact]
    public void OutputReplacesARegularFileAndNamesAMissingFolder()
    {
        string input = Chart();
        File.WriteAllText(PathOf("out.json"), "old");
        Assert.Equal(0, Run("tojson", input, PathOf("out.json")).code);
        Assert.StartsWith("{", File.ReadAllText(PathOf("out.json")));

        (int code, _, string stderr) = Run("pack", input, PathOf("missing/out.pack"));
        Assert.Equal(1, code);
        Assert.Equal($"tavize: writing {PathOf("missing/out.pack")}: the folder {PathOf("missing")} does not exist{Environment.NewLine}", stderr);
    }

    public static TheoryData<string, long, long> Oversized() => new()
    {
        // What the first bytes say decides the bound: text and JSON, or a pack, which can never be that long.
        { "ver,7\n", ChartFile.MaxTextFileLength + 1, ChartFile.MaxTextFileLength },
        { "{", ChartFile.MaxTextFileLength + 1, ChartFile.MaxTextFileLength },
        { "TZCP", ChartFile.MaxPackFileLength + 1, ChartFile.MaxPackFileLength },
        { "TZCP", 3L << 30, ChartFile.MaxTextFileLength },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void AnInputOverTheBoundIsRefusedBeforeItIsRead(string head, long size, long limit)
    {
        string input = PathOf("huge");
        using (var file = new FileStream(input, FileMode.CreateNew))
        {
            file.Write(Encoding.ASCII.GetBytes(head));
            file.SetLength(size); // sparse: costs no disk
        }

        foreach (string[] args in new[] { new[] { "check", input }, ["tojson", input, PathOf("out")], ["unpack", input, PathOf("out")], ["pack", input, PathOf("out")] })
        {
            (int code, string stdout, string stderr) = Run(args);

            Assert.Equal((1, ""), (code, stdout));
            Assert.Equal($"tavize: reading {input}: the file is {size} bytes, more than the {limit} bytes a chart of its kind can be; it was not read{Environment.NewLine}", stderr);
        }
        Assert.False(File.Exists(PathOf("out")));
    }

    [Fact]
    public void AnInputOfUnknownSizeIsReadOnlyUpToTheBound()
    {
        if (!OperatingSystem.IsLinux()) return;

        (int code, _, string stderr) = Run("check", "/dev/zero");

        Assert.Equal(1, code);
        Assert.Equal($"tavize: reading /dev/zero: the file holds more than the {ChartFile.MaxTextFileLength} bytes a chart of its kind can be; it was not read{Environment.NewLine}", stderr);
    }

    [Theory]
    [InlineData("text")]
    [InlineData("pack")]
    [InlineData("json")]
    public void FixOfAChartWithoutTempoWritesOneThatPassesCheck(string kind)
    {
        const string noTempo = "ver,7\nlns,1\nnot,0,0,1\t0\t1,1\t0\t1,0,F,F\n";
        string input = PathOf("no-tempo." + kind);
        File.WriteAllBytes(input, kind switch
        {
            "pack" => ChartPack.Pack(noTempo),
            "json" => BeatmapCsvVisitor.Decode(noTempo).ToJsonBytes(),
            _ => Encoding.UTF8.GetBytes(noTempo),
        });
        string output = PathOf("fixed." + kind);

        Assert.Equal(0, Run("check", input, "--fix", output).code);

        Assert.Equal((0, $"{output}: no problems found{Environment.NewLine}", ""), Run("check", output));
        (int code, _, _) = Run("tojson", output, PathOf("fixed-again.json"));
        Assert.Equal(0, code);
        Assert.Single(BeatmapModel.Read(PathOf("fixed-again.json")).BPMList);
    }

    public static TheoryData<string, string[], string> Messages() => new()
    {
        { "ver,7\nlns,99999999999\n", ["check", "{in}"],
            "tavize: reading chart {in}: 99999999999 is out of range: expected an integer from -2147483648 to 2147483647. (chart line 2)" },
        { "ver,7\nlns,x\n", ["check", "{in}"], "tavize: reading chart {in}: 'x' is not an integer. (chart line 2)" },
        { "ver,7\n" + new string('q', 5000) + ",1\n", ["check", "{in}"],
            "tavize: reading chart {in}: not acceptable primitive " + new string('q', 37) + "... (chart line 2)" },
        { "{\n\"LineCount\": 99999999999}", ["check", "{in}"],
            "tavize: reading chart {in}: The JSON value could not be converted to a whole number from -2147483648 to 2147483647. (JSON line 2, at $.LineCount)" },
        { "{\"LineCount\": 1,", ["tojson", "{in}", "{out}"],
            "tavize: reading chart {in}: Expected start of a property name or value, but instead reached end of data. (JSON line 1)" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void MessagesAreSentencesNamingTheFileAndTheValue(string content, string[] args, string expected)
    {
        string input = PathOf("in.txt");
        File.WriteAllText(input, content);

        (int code, _, string stderr) = Run(args.Select(a => a.Replace("{in}", input).Replace("{out}", PathOf("out"))).ToArray());

        Assert.Equal(1, code);
        Assert.Equal(expected.Replace("{in}", input) + Environment.NewLine, stderr);
    }

    [Fact]
    public void TooLongATextToPackSaysSoWithoutAParameterName()
    {
        string input = PathOf("long.txt");
        File.WriteAllText(input, "ver,7\n" + new string('\n', ChartPack.MaxTextLength));

        (int code, _, string stderr) = Run("pack", input, PathOf("out.pack"));

        Assert.Equal(1, code);
        string last = stderr.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries)[^1];
        Assert.Equal($"tavize: packing {input}: chart text of {ChartPack.MaxTextLength + 6} bytes is larger than the {ChartPack.MaxTextLength}-byte limit of a pack", last);
        Assert.False(File.Exists(PathOf("out.pack")));
    }

    [Fact]
    public void AWriteRemovesOnlyOurOwnStaleTemporaryFiles()
    {
        string input = Chart();
        DateTime old = DateTime.UtcNow - ChartFile.StaleTemporaryAge - TimeSpan.FromMinutes(1);
        string[] stale = [".out.pack.tavize-tmp-0123456789abcdef", ".other.json.tavize-tmp-fedcba9876543210"];
        string[] kept =
        [
            ".out.pack.tavize-tmp-0123456789abcdee", // fresh: a run may be writing it now
            ".out.pack.tavize-tmp-0123456789abcdef.bak", // not our pattern
            ".out.pack.tavize-tmp-0123456789ABCDEF",
            "out.pack.tavize-tmp-0123456789abcdef",
            ".out.pack.1234abcd.tmp",
            "notes.tmp",
        ];
        foreach (string name in stale.Concat(kept))
        {
            File.WriteAllText(PathOf(name), "x");
            if (name != kept[0]) File.SetLastWriteTimeUtc(PathOf(name), old);
        }

        Assert.Equal(0, Run("pack", input, PathOf("out.pack")).code);

        Assert.Equal(kept.Append("chart.txt").Append("out.pack").Order(), Directory.GetFiles(Folder).Select(Path.GetFileName).Order());
    }
}
