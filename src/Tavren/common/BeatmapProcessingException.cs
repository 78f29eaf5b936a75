namespace Tavren.Common;

/// <summary>
/// The chart converter refused its input. The message is "code:{Code}, info:{Info}"; the code is one of the
/// converter's negative results (<see cref="Tavize.TavizeError"/>) and the info its error text.
/// </summary>
public sealed class BeatmapProcessingException : Exception
{
    public BeatmapProcessingException(int code, string info)
        : base(string.Format(System.Globalization.CultureInfo.InvariantCulture, "code:{0}, info:{1}", code, info))
    {
        Code = code;
        Info = info;
    }

    public int Code { get; }

    public string Info { get; }
}
