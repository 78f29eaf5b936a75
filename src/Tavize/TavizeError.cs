namespace Tavize;

/// <summary>The negative results of <see cref="TavizeNative.TavizeConvertBeatmap"/>.</summary>
public enum TavizeError
{
    /// <summary>A null pointer with a non-zero size, a negative size, or an environment text without its end.</summary>
    BadArguments = -1,

    /// <summary>An input or output mode the converter does not offer.</summary>
    UnsupportedMode = -2,

    /// <summary>The packed chart is truncated, oversized, damaged or fails its checksum.</summary>
    BadPack = -3,

    /// <summary>The result does not fit in the output buffer.</summary>
    OutputTooSmall = -4,

    /// <summary>The chart text is too large, or (for JSON output) does not read as a chart.</summary>
    BadChartText = -5,

    /// <summary>Anything else went wrong inside the converter.</summary>
    Internal = -6,
}
