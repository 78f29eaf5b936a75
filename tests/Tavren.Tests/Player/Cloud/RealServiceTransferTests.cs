namespace Tavren.Tests.Player.Cloud;

/// <summary>The transfer flows end to end: the game against the project's save service on Kestrel with SQLite.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class RealServiceTransferTests : CloudTransferFlows
{
    protected override CloudServer StartServer() => new RealCloudServer();
}
