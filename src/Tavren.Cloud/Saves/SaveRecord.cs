namespace Tavren.Cloud.Saves;

/// <summary>A save's record fields, without its files.</summary>
internal sealed record SaveRecord(string ObjectId, string Name, string Summary, string ModifiedAt, long PlayedTime, long ProgressValue, bool HasCover);
