namespace Tavren.Common;

/// <summary>The kind of device the game runs on; it picks layout and note-size defaults.</summary>
public enum DeviceType : int
{
    PC = 0,
    Phone = 1,
    Pad = 2,
}
