using System.Text;
using Tavize;
using Tavren.Chart;
using Tavren.Shell;

namespace Tavize.Cli;

/// <summary>
/// The chart authors' tool: packs chart text the way the game ships it, unpacks it, converts between chart
/// text and the JSON form, checks a chart for problems that would break a play and upgrades old JSON charts.
/// </summary>
/// <remarks>
/// Exit codes: 0 done; 1 failed, or <c>check</c> found problems it was not asked to fix; 2 bad arguments.
/// A failure prints one line to standard error, "tavize: what failed: why". Every output is written to a
/// temporary file beside the target and moved over it at the end, so a failed run never leaves half a file;
/// only a new path or an existing regular file is written (see <see cref="ChartFile"/>), and an input larger
/// than any chart of its kind is refused before it is read.
/// </remarks>
public static class Program
{
    private const string Usage =
        "usage: tavize <command> <arguments>\n" +
        "  pack <chart.txt> <out>             check the chart text, then pack it\n" +
        "  unpack <pack> <out.txt>            the chart text inside a pack\n" +
        "  tojson <chart> <out.json>          a chart (text or pack) in the JSON form\n" +
        "  fromjson <chart.json> <out.txt>    a JSON chart as chart text\n" +
        "  check <chart> [--fix <out>]        list problems that would break a play; --fix writes a repaired\n" +
        "                                     chart in the input's own kind (text, pack or JSON)\n" +
        "  upgrade <old.json> <out.json>      bring a JSON chart of an older format version up to date\n" +
        "  push <chart folder> [--device <address>[:port]] [--at <seconds>] [--watch]\n" +
        "                                     send the folder into a running game over the editor link (its\n" +
        "                                     settings switch on; only changed files go) and start its test\n" +
        "                                     play at that time; --watch pushes again after every change\n" +
        "A chart's kind is told by its content: the pack magic, a leading \"{\" for JSON, else chart text.";

    private enum Kind
    {
        Text,
        Pack,
        Json,
    }

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) => Run(args, stdout, stderr, CancellationToken.None);

    /// <summary>As <see cref="Run(string[], TextWriter, TextWriter)"/>; <paramref name="stop"/> ends a <c>push --watch</c>.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, CancellationToken stop)
    {
        string? command = args.Length > 0 ? args[0] : null;
        if (command == "push") return PushCommand.Run(args[1..], stdout, stderr, stop, Usage);
        string[] rest = args.Length > 0 ? args[1..] : [];
        bool fits = command switch
        {
            "pack" or "unpack" or "tojson" or "fromjson" or "upgrade" => rest.Length == 2,
            "check" => rest.Length == 1 || (rest.Length == 3 && rest[1] == "--fix"),
            _ => false,
        };
        if (!fits)
        {
            if (command is not (null or "help" or "--help" or "-h")) stderr.WriteLine($"tavize: bad arguments: {string.Join(' ', args)}");
            stderr.WriteLine(Usage);
            return 2;
        }

        var step = new Step();
        try
        {
            return command switch
            {
                "pack" => Pack(rest[0], rest[1], step, stderr),
                "unpack" => Unpack(rest[0], rest[1], step),
                "tojson" => ToJson(rest[0], rest[1], step),
                "fromjson" => FromJson(rest[0], rest[1], step),
                "check" => Check(rest[0], rest.Length == 3 ? rest[2] : null, step, stdout),
                _ => Upgrade(rest[0], rest[1], step, stdout),
            };
        }
        catch (Exception e)
        {
            string where = e.Data["ChartLine"] is int line ? $" (chart line {line})" : "";
            stderr.WriteLine($"tavize: {step.What}: {OneLine(Plain(e))}{where}");
            return 1;
        }
    }

    /// <summary>What the command is doing, for the error line.</summary>
    private sealed class Step
    {
        public string What = "starting";
    }

    private static int Pack(string input, string output, Step step, TextWriter stderr)
    {
        step.What = "reading " + input;
        byte[] text = WithoutBom(ChartFile.Read(input).Bytes);
        step.What = "checking chart text " + input;
        BeatmapCsvVisitor.Decode(Encoding.UTF8.GetString(text));
        if (text.Length > Util.BeatmapOutputBufferSize)
        {
            stderr.WriteLine($"tavize: warning: {text.Length} bytes of chart text are more than the game's converter returns ({Util.BeatmapOutputBufferSize}); the game cannot load this pack");
        }
        step.What = "packing " + input;
        byte[] pack = ChartPack.Pack(text);
        Write(output, pack, step);
        return 0;
    }

    private static int Unpack(string input, string output, Step step)
    {
        step.What = "reading " + input;
        byte[] pack = ChartFile.Read(input).Bytes;
        step.What = "unpacking " + input;
        Write(output, ChartPack.Unpack(pack), step);
        return 0;
    }

    private static int ToJson(string input, string output, Step step)
    {
        (BeatmapModel model, _) = Load(input, step);
        Write(output, model.ToJsonBytes(), step);
        return 0;
    }

    private static int FromJson(string input, string output, Step step)
    {
        (BeatmapModel model, Kind kind) = Load(input, step);
        if (kind != Kind.Json) throw new InvalidDataException("not a JSON chart (it does not begin with \"{\")");
        Write(output, ChartText(model, step), step);
        return 0;
    }

    private static int Check(string input, string? fixedOutput, Step step, TextWriter stdout)
    {
        (BeatmapModel model, Kind kind) = Load(input, step);
        step.What = "checking " + input;
        // What the game refuses to play comes first, then what the repair knows how to mend.
        string refusal = BeatmapValidator.Report(model, input);
        string repairable = BeatmapEditorExtension.CheckCriticalProblem(model);
        string findings = string.Join("\n", new[] { refusal, repairable }.Where(t => t.Length > 0));
        stdout.WriteLine(findings.Length == 0 ? $"{input}: no problems found" : findings);
        if (fixedOutput == null) return findings.Length == 0 ? 0 : 1;

        step.What = "repairing " + input;
        BeatmapEditorExtension.FixCriticalProblem(model);
        byte[] bytes = kind switch
        {
            Kind.Json => model.ToJsonBytes(),
            Kind.Pack => ChartPack.Pack(ChartText(model, step)),
            _ => ChartText(model, step),
        };
        // The repaired chart is read back from its own bytes and checked like any other: a problem the repair
        // does not know, or one that the written form brings back, is reported and nothing is written.
        (BeatmapModel repaired, _) = Decode(bytes, kind == Kind.Pack);
        // Written only when the game would play it, too.
        string left = string.Join("\n", new[] { BeatmapValidator.Report(repaired, fixedOutput), BeatmapEditorExtension.CheckCriticalProblem(repaired) }.Where(t => t.Length > 0));
        if (left.Length > 0)
        {
            throw new InvalidDataException($"could not repair every problem, so {fixedOutput} was not written; still found: {OneLine(left)}");
        }
        Write(fixedOutput, bytes, step);
        return 0;
    }

    private static int Upgrade(string input, string output, Step step, TextWriter stdout)
    {
        (BeatmapModel model, Kind kind) = Load(input, step);
        if (kind != Kind.Json) throw new InvalidDataException("not a JSON chart (it does not begin with \"{\"); chart text and packs are always current");
        step.What = "upgrading " + input;
        bool upgraded = BeatmapUpdater.TryUpdateFormat(model, out string? report);
        stdout.WriteLine(upgraded ? report : $"{input}: already at format version {model.FormatVersionCode}");
        Write(output, model.ToJsonBytes(), step);
        return 0;
    }

    /// <summary>A chart of any kind, told by its content.</summary>
    private static (BeatmapModel, Kind) Load(string path, Step step)
    {
        step.What = "reading " + path;
        (byte[] data, bool packed) = ChartFile.Read(path);
        step.What = "reading chart " + path;
        return Decode(data, packed);
    }

    private static (BeatmapModel, Kind) Decode(byte[] data, bool packed)
    {
        if (packed)
        {
            return (BeatmapCsvVisitor.Decode(Encoding.UTF8.GetString(ChartPack.Unpack(data))), Kind.Pack);
        }
        data = WithoutBom(data);
        int first = data.AsSpan().IndexOfAnyExcept(" \t\r\n"u8);
        if (first < 0) throw new InvalidDataException("the chart file is empty");
        if (data[first] == (byte)'{') return (BeatmapModel.FromJsonBytes(data), Kind.Json);
        return (BeatmapCsvVisitor.Decode(Encoding.UTF8.GetString(data)), Kind.Text);
    }

    /// <summary>Chart text of a model, checked to read back: the text cannot carry everything a JSON chart can.</summary>
    private static byte[] ChartText(BeatmapModel model, Step step)
    {
        string what = step.What;
        step.What = "writing chart text";
        string text = BeatmapCsvWriter.Encode(model);
        BeatmapCsvVisitor.Decode(text);
        step.What = what;
        return Encoding.UTF8.GetBytes(text);
    }

    private static byte[] WithoutBom(byte[] data) => data.AsSpan().StartsWith("\uFEFF"u8) ? data[3..] : data;

    private static void Write(string path, byte[] bytes, Step step)
    {
        step.What = "writing " + path;
        ChartFile.Write(path, bytes);
    }

    /// <summary>
    /// An exception's message as a sentence for the user: without the parameter name that argument errors
    /// append, which means nothing to someone running the tool.
    /// </summary>
    private static string Plain(Exception e)
    {
        string message = e.Message;
        if (e is ArgumentException { ParamName: { } name })
        {
            string suffix = $" (Parameter '{name}')";
            int at = message.IndexOf(suffix, StringComparison.Ordinal);
            if (at >= 0) message = message.Remove(at, suffix.Length);
            // The chart reader names an unknown record in the parameter slot of a range error.
            if (e is ArgumentOutOfRangeException && message == new ArgumentOutOfRangeException().Message) message = name;
        }
        else if (e is System.Text.Json.JsonException { LineNumber: { } line } json)
        {
            // The JSON reader tells where in a tail of its own and in the names of .NET types.
            int cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
            if (cut < 0) cut = message.IndexOf(" LineNumber: ", StringComparison.Ordinal);
            if (cut >= 0) message = message[..cut];
            message = message
                .Replace("System.Int32", $"a whole number from {int.MinValue} to {int.MaxValue}")
                .Replace("System.Int64", $"a whole number from {long.MinValue} to {long.MaxValue}")
                .Replace("System.Single", "a number").Replace("System.Double", "a number")
                .Replace("System.Boolean", "true or false").Replace("System.String", "a string");
            string at = json.Path is { Length: > 1 } path ? $", at {path}" : "";
            message += $" (JSON line {line + 1}{at})";
        }
        return message;
    }

    private static string OneLine(string message) => message.ReplaceLineEndings(" ");
}
