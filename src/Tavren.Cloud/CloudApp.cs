/*
 * Assembles the web service in a fixed order and returns it unstarted, for the caller to run. Host
 * limits and service registrations come first, then the caller's configure hook, then the build.
 * Settings and secrets are resolved straight after it, so bad configuration throws out of Build.
 * Middleware follows in the order requests pass through it, and the endpoints are mapped last.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Tavren.Cloud.Accounts;
using Tavren.Cloud.AntiAddiction;
using Tavren.Cloud.Http;
using Tavren.Cloud.Saves;
using Tavren.Cloud.Storage;
using Tavren.Cloud.Web;

namespace Tavren.Cloud;

/// <summary>Builds the service: its settings, storage, limits and calls.</summary>
public static class CloudApp
{
    /// <summary>Where `dotnet run` serves when no address is configured.</summary>
    public const string DefaultUrl = "http://127.0.0.1:5180";

    /// <param name="configure">Lets tests and the bench add settings or replace services (the clock) before the build.</param>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        // Takes the content root from the program's own folder, so settings files are found there
        // whatever the current directory is.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // Request lines carry signed download addresses: the host's per-request lines stay off.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Routing", LogLevel.Warning);

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // The server-wide ceiling must fit the largest legitimate body, a save upload of 2
            // MiB; the smaller bound for other requests is not set here.
            kestrel.Limits.MaxRequestBodySize = CloudBounds.MaxUploadRequestBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = CloudBounds.MaxHeaderBytes;
            kestrel.Limits.MaxRequestLineSize = 8 * 1024;
        });
        builder.Services.Configure<FormOptions>(form =>
        {
            form.MultipartBodyLengthLimit = CloudBounds.MaxUploadRequestBytes;
            // 1024 * 4 = 4096, so a form value over the summary bound can still be parsed; this
            // limit does not enforce that bound.
            form.ValueLengthLimit = CloudBounds.MaxSaveSummaryChars * 4;
            form.ValueCountLimit = 32;
            form.KeyLengthLimit = 64;
            form.MultipartHeadersCountLimit = 8;
        });

        var services = builder.Services;
        // The configure hook runs later, so a clock it registers with AddSingleton wins as the
        // last registration; one added with TryAddSingleton would be ignored.
        services.TryAddSingleton(TimeProvider.System);
        // The factory runs on first resolve, after the build, so it also sees settings the
        // configure hook added.
        services.AddSingleton(sp => CloudSettings.From(sp.GetRequiredService<IConfiguration>()));
        services.AddSingleton(sp => CloudSecrets.Load(sp.GetRequiredService<IConfiguration>(), sp.GetRequiredService<CloudSettings>(),
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Tavren.Cloud")));
        services.AddSingleton<CloudDatabase>();
        services.AddSingleton<AccessTokens>();
        services.AddSingleton<RateLimiter>();
        services.AddSingleton<Users>();
        services.AddSingleton<DeviceLogins>();
        services.AddSingleton<Approvals>();
        services.AddSingleton<SaveStore>();
        services.AddSingleton<SignedLinks>();
        services.AddSingleton<AntiAddictionStandIn>();
        // Started by the host when the app starts, not during Build.
        services.AddHostedService<DatabaseSetup>();

        // Must stay after the registrations, to override them, and before the address check, so an
        // address set by the hook is respected.
        configure?.Invoke(builder);
        if (string.IsNullOrEmpty(builder.Configuration[WebHostDefaults.ServerUrlsKey]))
            builder.WebHost.UseUrls(DefaultUrl);

        var app = builder.Build();
        var settings = app.Services.GetRequiredService<CloudSettings>();
        // Fail at start, not at the first call, on a bad key or client list.
        app.Services.GetRequiredService<CloudSecrets>();
        if (settings.PasswordIterations < 100_000)
            app.Logger.LogWarning("Cloud:PasswordIterations is {Iterations}: fine for tests, too few to protect real passwords", settings.PasswordIterations);

        // Added first, so later middleware and endpoints see the forwarded client address and
        // scheme. With no proxies listed, this step is skipped and the headers are not applied
        // here.
        if (settings.KnownProxies.Count > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
            // Adds to the options' built-in loopback entries; an entry that is not an IP address
            // throws and stops the start.
            foreach (string proxy in settings.KnownProxies) forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
            app.UseForwardedHeaders(forwarded);
        }
        // Sits outside the guard and the endpoints, so exceptions from either become a 500 with
        // this fixed text and no exception details.
        app.UseExceptionHandler(error => error.Run(context =>
            ApiError.WriteAsync(context, StatusCodes.Status500InternalServerError, "server_error", "the service failed; try again")));
        // Runs before any endpoint executes, including /healthz.
        app.UseMiddleware<RequestGuard>();

        app.MapGet("/healthz", () => Results.Text("ok"));
        LoginApi.Map(app);
        SavesApi.Map(app);
        AntiAddictionApi.Map(app);
        DevicePage.Map(app);
        return app;
    }
}
