using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tavren.Cloud;
using Tavren.Tests.Runtime;

namespace Tavren.Tests.Player.Cloud;

/// <summary>
/// The project's own save service, on a real Kestrel at a free port of 127.0.0.1 in this process, with its
/// embedded SQLite database in a temporary folder. The test hook runs first in its pipeline.
/// </summary>
public sealed class RealCloudServer : CloudServer
{
    private readonly TempFolder folder = new();
    private readonly WebApplication app;

    public RealCloudServer()
    {
        var values = new Dictionary<string, string?>
        {
            ["Cloud:DataDir"] = folder.Path,
            ["Cloud:SigningKey"] = Convert.ToBase64String(Enumerable.Range(7, 32).Select(static i => (byte)i).ToArray()),
            ["Cloud:Clients:0:Id"] = ClientId,
            ["Cloud:Clients:0:Token"] = ClientToken,
            // The hash's strength is the service's own test; here it would only slow the flows.
            ["Cloud:PasswordIterations"] = "1000",
            // The game polls at the interval the service gives; none lets an approved login through at once.
            ["Cloud:PollIntervalSeconds"] = "0",
            ["AntiAddiction:Script"] = AntiAddictionScript,
            [WebHostDefaults.ServerUrlsKey] = "http://127.0.0.1:0",
        };
        app = CloudApp.Build([], builder =>
        {
            builder.Configuration.Sources.Clear();
            builder.Configuration.AddInMemoryCollection(values);
            builder.Logging.ClearProviders();
            builder.Services.AddTransient<IStartupFilter>(_ => new HookFirst(this));
        });
        // Started off the test's context: the engine's frames must not carry the server.
        Task.Run(() => app.StartAsync()).GetAwaiter().GetResult();
        Endpoint = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
    }

    public override Uri Endpoint { get; }

    public override void Dispose()
    {
        Task.Run(async () => await app.DisposeAsync()).GetAwaiter().GetResult();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        folder.Dispose();
    }

    private sealed class HookFirst(CloudServer server) : IStartupFilter
    {
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => pipeline =>
        {
            pipeline.Use((context, then) => server.Hook(context, () => then(context)));
            next(pipeline);
        };
    }
}
