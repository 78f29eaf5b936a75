using System.Globalization;
using System.Text;
using Tavize;

namespace Tavren.Common;

/// <summary>Small shared helpers: the chart converter call and the device locale.</summary>
public static class Util
{
    /// <summary>Size of the converter's output buffer. A chart text larger than this cannot be returned.</summary>
    public const int BeatmapOutputBufferSize = 8 * 1024 * 1024;

    private static string localeCache = string.Empty;
    private static bool localeCached;

    /// <summary>Where the device locale comes from; replaced by tests.</summary>
    internal static Func<string> LocaleSource = ReadOsLocale;

    /// <summary>
    /// One conversion: <paramref name="input"/> read as <paramref name="inputMode"/>, written as
    /// <paramref name="outputMode"/>. Fails with a <see cref="BeatmapProcessingException"/> carrying the
    /// converter's code and error text.
    /// </summary>
    public static unsafe byte[] BeatmapProcessing(byte[] input, BeatmapProcessingType inputMode,
        BeatmapProcessingType outputMode, IList<KeyValuePair<string, string>> env)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(env);
        // A fresh buffer every time: a conversion happens once per play start, and nothing is kept.
        byte[] output = new byte[BeatmapOutputBufferSize];
        byte[] envText = EnvironmentBytes(env);
        int r;
        fixed (byte* i = input)
        fixed (byte* o = output)
        fixed (byte* e = envText)
        {
            r = TavizeNative.TavizeConvertBeatmap(i, input.Length, (long)inputMode, o, output.Length, (long)outputMode, e);
        }
        if (r < 0) throw new BeatmapProcessingException(r, ErrorText(output));
        return output.AsSpan(0, r).ToArray();
    }

    /// <summary>A packed chart as chart text.</summary>
    public static string BeatmapLz4ConvertToCSVBeatmap(byte[] input, IList<KeyValuePair<string, string>> env) =>
        Encoding.UTF8.GetString(BeatmapProcessing(input, BeatmapProcessingType.Lz4, BeatmapProcessingType.ToCSV, env));

    /// <summary>
    /// The environment as the converter reads it: "key=value" entries joined by ";", in order, without
    /// escaping. A value holding ";" or "=" goes through as it is; the converter reads the text leniently.
    /// </summary>
    internal static string FlattenEnvironment(IList<KeyValuePair<string, string>> env)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < env.Count; i++)
        {
            if (i > 0) sb.Append(';');
            sb.Append(env[i].Key).Append('=').Append(env[i].Value);
        }
        return sb.ToString();
    }

    private static byte[] EnvironmentBytes(IList<KeyValuePair<string, string>> env)
    {
        string text = FlattenEnvironment(env);
        byte[] bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1]; // ends with the zero byte
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }

    /// <summary>The error text of a failed conversion: the buffer as UTF-8 without its trailing zero bytes.</summary>
    internal static string ErrorText(ReadOnlySpan<byte> buffer)
    {
        int end = buffer.LastIndexOfAnyExcept((byte)0) + 1;
        return Encoding.UTF8.GetString(buffer[..end]);
    }

    /// <summary>
    /// The device locale, such as "en-US". Read on the first call and kept; a failure reaches the caller
    /// and keeps nothing, so the next call asks again.
    /// </summary>
    public static string GetLocale()
    {
        if (localeCached) return localeCache;
        string locale = LocaleSource();
        localeCache = locale;
        localeCached = true;
        return locale;
    }

    /// <summary>Forgets the cached locale.</summary>
    internal static void ResetLocaleForTests(Func<string>? source)
    {
        LocaleSource = source ?? ReadOsLocale;
        localeCache = string.Empty;
        localeCached = false;
    }

    /// <summary>
    /// The operating system's locale: the process culture, or, when the runtime reports none (invariant
    /// globalisation, an unset culture), the POSIX locale variables, "de_DE.UTF-8" becoming "de-DE".
    /// </summary>
    private static string ReadOsLocale()
    {
        string name = CultureInfo.CurrentCulture.Name;
        if (name.Length > 0) return name;
        foreach (string variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? value = Environment.GetEnvironmentVariable(variable);
            if (string.IsNullOrEmpty(value) || value is "C" or "POSIX" || value.StartsWith("C.", StringComparison.Ordinal)) continue;
            int cut = value.IndexOfAny(['.', '@']);
            return (cut < 0 ? value : value[..cut]).Replace('_', '-');
        }
        return string.Empty;
    }
}
