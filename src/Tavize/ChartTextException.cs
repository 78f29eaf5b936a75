namespace Tavize;

/// <summary>Chart text that the converter cannot render: the first bad record, with its line.</summary>
public sealed class ChartTextException : FormatException
{
    public ChartTextException(string message) : base(message)
    {
    }
}
