using Microsoft.Extensions.Configuration;

namespace Tavren.Cloud;

/// <summary>
/// The service's settings, read once at start from its configuration (appsettings.json, environment variables
/// such as <c>Cloud__SigningKey</c>, the command line). Secrets (client tokens, the signing key) are only ever
/// held here and in <see cref="CloudSecrets"/>; they are never logged.
/// </summary>
public sealed class CloudSettings
{
    /// <summary>Folder of the SQLite database and of generated development secrets.</summary>
    public string DataDir { get; init; } = "";

    /// <summary>PostgreSQL connection string; empty for the embedded SQLite database.</summary>
    public string PostgresConnectionString { get; init; } = "";

    /// <summary>Public base address (scheme://host[:port]) for links the service hands out; empty: the request's own.</summary>
    public string PublicUrl { get; init; } = "";

    public int TokenLifetimeHours { get; init; } = 24 * 30;
    public int DeviceCodeLifetimeSeconds { get; init; } = 600;
    public int PollIntervalSeconds { get; init; } = 2;
    public int DownloadLinkLifetimeSeconds { get; init; } = 600;
    public int MaxSavesPerUser { get; init; } = 10;

    /// <summary>PBKDF2-SHA256 iterations for new password hashes (stored hashes keep their own count).</summary>
    public int PasswordIterations { get; init; } = 600_000;

    public int RateLimitWindowSeconds { get; init; } = 900;
    public int FailuresPerUsername { get; init; } = 5;
    public int FailuresPerAddress { get; init; } = 20;
    public int LoginStartsPerAddress { get; init; } = 60;

    /// <summary>Result codes the anti-addiction stand-in answers before it passes (e.g. "9002,500").</summary>
    public IReadOnlyList<int> AntiAddictionScript { get; init; } = [];

    /// <summary>Addresses of reverse proxies whose X-Forwarded-For is believed.</summary>
    public IReadOnlyList<string> KnownProxies { get; init; } = [];

    public static CloudSettings From(IConfiguration config)
    {
        var cloud = config.GetSection("Cloud");
        string dataDir = cloud["DataDir"] ?? "";
        if (dataDir.Length == 0) dataDir = Environment.GetEnvironmentVariable("TAVREN_CLOUD_DATA_DIR") ?? "";
        if (dataDir.Length == 0) dataDir = DefaultDataDir();
        var script = new List<int>();
        foreach (string part in (config["AntiAddiction:Script"] ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!int.TryParse(part, out int code)) throw new InvalidOperationException($"AntiAddiction:Script: \"{part}\" is not a result code");
            script.Add(code);
        }
        var settings = new CloudSettings
        {
            DataDir = Path.GetFullPath(dataDir),
            PostgresConnectionString = config.GetConnectionString("Postgres") ?? "",
            PublicUrl = (cloud["PublicUrl"] ?? "").TrimEnd('/'),
            TokenLifetimeHours = Int(cloud, "TokenLifetimeHours", 24 * 30, 1),
            DeviceCodeLifetimeSeconds = Int(cloud, "DeviceCodeLifetimeSeconds", 600, 30),
            PollIntervalSeconds = Int(cloud, "PollIntervalSeconds", 2, 0),
            DownloadLinkLifetimeSeconds = Int(cloud, "DownloadLinkLifetimeSeconds", 600, 10),
            MaxSavesPerUser = Int(cloud, "MaxSavesPerUser", 10, 2),
            PasswordIterations = Int(cloud, "PasswordIterations", 600_000, 1_000),
            RateLimitWindowSeconds = Int(cloud, "RateLimit:WindowSeconds", 900, 1),
            FailuresPerUsername = Int(cloud, "RateLimit:FailuresPerUsername", 5, 1),
            FailuresPerAddress = Int(cloud, "RateLimit:FailuresPerAddress", 20, 1),
            LoginStartsPerAddress = Int(cloud, "RateLimit:LoginStartsPerAddress", 60, 1),
            AntiAddictionScript = script,
            KnownProxies = cloud.GetSection("KnownProxies").GetChildren().Select(c => c.Value ?? "").Where(v => v.Length > 0).ToArray(),
        };
        return settings;
    }

    static int Int(IConfiguration section, string key, int fallback, int min)
    {
        string? text = section[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (!int.TryParse(text, out int value) || value < min)
            throw new InvalidOperationException($"Cloud:{key}: \"{text}\" is not a whole number of at least {min}");
        return value;
    }

    static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Tavren.Cloud");
    }
}
