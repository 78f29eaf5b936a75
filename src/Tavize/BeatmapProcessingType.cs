namespace Tavize;

/// <summary>Mode numbers of the chart converter, combined as bit flags.</summary>
[Flags]
public enum BeatmapProcessingType : long
{
    Empty = 0,
    ToJSON = 1,
    ToJS = 8,
    ToJSNormal = ToJS,
    Preserve = 9,
    ToJSCompact = 10,
    ToJSCompressed = 12,
    ToCSV = 16,
    Lz4 = 256,
}
