namespace Tavize;

/// <summary>A packed chart that cannot be read: truncated, oversized, damaged or failing its checksum.</summary>
public sealed class ChartPackException : FormatException
{
    public ChartPackException(string message) : base(message)
    {
    }
}
