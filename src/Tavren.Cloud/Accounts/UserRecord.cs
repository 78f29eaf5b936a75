namespace Tavren.Cloud.Accounts;

/// <summary>An account as the API shows it.</summary>
internal sealed record UserRecord(string ObjectId, string Nickname, DateTimeOffset CreatedAt);
