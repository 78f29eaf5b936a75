/*
 * Builds a block of labelled lines describing the machine and writes it into a text component
 * once, in Start. Gathering and formatting are separate: Gather reads the machine into a Facts
 * record, and Compose turns such a record into text without touching the system. On Linux the
 * details come from files under /etc, /proc and /sys, read through shared helpers that turn a
 * missing or unreadable file into an empty string, so each caller falls back to a runtime value or
 * "Unknown".
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Tavren.Runtime;

namespace Tavren.Shell;

/// <summary>
/// The system information a player pastes into a support request: operating system, machine, processor,
/// graphics device and memory, the languages the game sees and the display's refresh rate. Written into its
/// text once, when it starts.
/// </summary>
public sealed class SysInfoText : Component
{
    /// <summary>What the text is made of; memory in megabytes.</summary>
    public sealed record Facts(
        string OS, string Model, string CPU, string GPU, int GPUMemoryMb, long RAMMb,
        string RuntimeCulture, string DeviceLocale, string? LanguageEnv, string? LangEnv, int RefreshRate);

    public Text Target = null!;

    protected override void Start()
    {
        Target ??= GetComponent<Text>()!;
        if (Target != null) Target.Value = Compose(Gather());
    }

    public static string Compose(Facts f)
    {
        // Labels are padded to seven characters, the width of "Culture" and "Monitor", so the
        // colons line up in a fixed-width font; a new label should keep that width.
        var s = new StringBuilder(256);
        s.Append("     OS: ").Append(f.OS)
            .Append("\n  Model: ").Append(f.Model)
            .Append("\n    CPU: ").Append(f.CPU)
            .Append('\n')
            .Append(string.Format(CultureInfo.InvariantCulture, "    GPU: {0} ({1}GB)\n", f.GPU, Gigabytes(f.GPUMemoryMb)))
            .Append(string.Format(CultureInfo.InvariantCulture, "    RAM: {0}GB\n", Gigabytes(f.RAMMb)))
            .Append("Culture: ").Append(CultureSummary(f))
            .Append('\n')
            .Append(string.Format(CultureInfo.InvariantCulture, "Monitor: {0} Hz", f.RefreshRate));
        return s.ToString();
    }

    /// <summary>Megabytes as whole gigabytes, a half rounding to the even neighbour.</summary>
    public static long Gigabytes(long mb) => (long)Math.Round(mb / 1024.0, MidpointRounding.ToEven);

    /// <summary>label:value for each language source that says something, joined with ", ".</summary>
    public static string CultureSummary(Facts f)
    {
        // The order of the calls below is the order in the text. Blank sources are left out, as
        // with the invariant culture, whose name is empty.
        var parts = new List<string>(4);
        void Add(string label, string? value)
        {
            if (!string.IsNullOrWhiteSpace(value)) parts.Add(label + ":" + value);
        }
        Add(RuntimeInfo.Name, f.RuntimeCulture);
        Add("Android", f.DeviceLocale);
        Add("LanguageEnv", f.LanguageEnv);
        Add("LangEnv", f.LangEnv);
        return string.Join(", ", parts);
    }

    /// <summary>Reads this machine.</summary>
    public static Facts Gather()
    {
        (string gpu, int gpuMb) = GpuInfo.Query();
        // An empty graphics name gives way to the rendering backend's name, then to "Unknown" when
        // no backend exists.
        return new Facts(
            OSName(), ReadModel(), CpuName(),
            gpu.Length > 0 ? gpu : (Engine.Backend?.Name ?? "Unknown"), gpuMb,
            MemoryMb(),
            CultureInfo.CurrentCulture.Name, Util.GetLocale(),
            Environment.GetEnvironmentVariable("LANGUAGE"), Environment.GetEnvironmentVariable("LANG"),
            Screen.RefreshRate);
    }

    private static string OSName()
    {
        string kernel = OperatingSystem.IsLinux() ? "Linux " + Environment.OSVersion.Version : RuntimeInformation.OSDescription;
        string? pretty = OperatingSystem.IsLinux() ? ReadKeyValue("/etc/os-release", "PRETTY_NAME", '=') : null;
        return pretty is { Length: > 0 } ? $"{pretty} ({kernel}, {RuntimeInformation.OSArchitecture})" : $"{kernel} ({RuntimeInformation.OSArchitecture})";
    }

    private static string ReadModel()
    {
        string vendor = ReadLine("/sys/devices/virtual/dmi/id/sys_vendor");
        string product = ReadLine("/sys/devices/virtual/dmi/id/product_name");
        // Trim drops the joining space when one of the two is missing; with both missing nothing
        // is left and "Unknown" is returned.
        string model = (vendor + " " + product).Trim();
        return model.Length > 0 ? model : "Unknown";
    }

    private static string CpuName()
    {
        string? name = OperatingSystem.IsLinux() ? ParseCpuName(ReadAll("/proc/cpuinfo")) : null;
        string cores = Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture);
        return string.IsNullOrEmpty(name) ? $"{RuntimeInformation.ProcessArchitecture} ({cores} threads)" : $"{name} ({cores} threads)";
    }

    private static long MemoryMb()
    {
        long kb = OperatingSystem.IsLinux() ? ParseMemTotalKb(ReadAll("/proc/meminfo")) : 0;
        // Whole megabytes, rounded down: 16384000 kB gives 16000, which Gigabytes turns from
        // 15.625 into 16. A count of 0 means no usable figure, so the runtime's own view of
        // available memory is used, which a container limit can lower.
        if (kb > 0) return kb / 1024;
        return GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
    }

    /// <summary>The first "model name" (x86) or "Hardware"/"Model" (ARM) line of /proc/cpuinfo.</summary>
    internal static string? ParseCpuName(string cpuinfo)
    {
        // The order of the keys decides, not the order of the lines: "Hardware" counts only when
        // the first "model name" is absent or blank.
        foreach (string key in new[] { "model name", "Hardware", "Model" })
        {
            string? v = ReadKeyValueFrom(cpuinfo, key, ':');
            if (!string.IsNullOrWhiteSpace(v)) return v;
        }
        return null;
    }

    /// <summary>MemTotal of /proc/meminfo, in kilobytes; 0 when absent.</summary>
    internal static long ParseMemTotalKb(string meminfo)
    {
        string? v = ReadKeyValueFrom(meminfo, "MemTotal", ':');
        if (v == null) return 0;
        // The value still carries its unit, as in "16384000 kB", so only the first word is parsed.
        string digits = v.Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
        return long.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out long kb) ? kb : 0;
    }

    private static string? ReadKeyValue(string path, string key, char separator) => ReadKeyValueFrom(ReadAll(path), key, separator);

    private static string? ReadKeyValueFrom(string text, string key, char separator)
    {
        foreach (string raw in text.Split('\n'))
        {
            // Splits at the first separator only, so a value may contain more of them. Lines
            // without a separator, or with nothing before it, are skipped.
            int at = raw.IndexOf(separator);
            // The trimmed key must match exactly, including case, so "Model" does not pick up
            // "model name"; the first match wins, even if its value is empty.
            if (at <= 0 || raw[..at].Trim() != key) continue;
            return raw[(at + 1)..].Trim().Trim('"');
        }
        return null;
    }

    private static string ReadAll(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    private static string ReadLine(string path) => ReadAll(path).Trim();
}
