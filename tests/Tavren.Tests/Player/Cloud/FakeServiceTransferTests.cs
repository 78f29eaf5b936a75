namespace Tavren.Tests.Player.Cloud;

/// <summary>The transfer flows against the in-memory stand-in of the save service.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class FakeServiceTransferTests : CloudTransferFlows
{
    protected override CloudServer StartServer() => new FakeCloudServer(CloudServer.AntiAddictionScript);
}
