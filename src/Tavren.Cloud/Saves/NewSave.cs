namespace Tavren.Cloud.Saves;

/// <summary>What an upload carries, already checked against the bounds.</summary>
internal sealed record NewSave(string Name, string Summary, DateTimeOffset ModifiedAt, long PlayedTime, long ProgressValue, byte[]? Cover, byte[] GameFile);
