using System.Text.Json;
using Tavren.Runtime;

namespace Tavren.Player;

/// <summary>
/// Where the cloud save service is and how the game identifies itself to it: settings of the build, never of
/// the code. Read once from "cloud.json" beside the game, then from "cloud.json" in the data folder (a
/// player's own server), then from the environment (TAVREN_CLOUD_ENDPOINT, TAVREN_CLOUD_CLIENT_ID,
/// TAVREN_CLOUD_CLIENT_TOKEN); each later source overrides the members it gives.
/// </summary>
/// <remarks>The client token is a credential: nothing here logs or shows it, and <see cref="ToString"/> leaves it out.</remarks>
public sealed class CloudConfig
{
    public const string FileName = "cloud.json";

    private static CloudConfig? current;

    /// <summary>Base address of the service, e.g. http://127.0.0.1:5180 (member "CloudEndpoint").</summary>
    public string Endpoint { get; init; } = "";

    /// <summary>The game's registered client id (member "ClientId").</summary>
    public string ClientId { get; init; } = "";

    /// <summary>The game's client token (member "ClientToken").</summary>
    public string ClientToken { get; init; } = "";

    /// <summary>All three are given and the endpoint is an http or https address.</summary>
    public bool IsComplete => ClientId.Length > 0 && ClientToken.Length > 0 && EndpointUri != null;

    public Uri? EndpointUri =>
        Uri.TryCreate(Endpoint, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? uri : null;

    /// <summary>The settings of this run; read on first use.</summary>
    public static CloudConfig Current
    {
        get => current ??= Load();
        set => current = value;
    }

    public override string ToString() => $"endpoint {Endpoint}, client {ClientId}";

    public static CloudConfig Load()
    {
        string? endpoint = null, id = null, token = null;
        ReadFile(Path.Combine(AppContext.BaseDirectory, FileName), ref endpoint, ref id, ref token);
        ReadFile(DataFolder.Combine(FileName), ref endpoint, ref id, ref token);
        endpoint = Env("TAVREN_CLOUD_ENDPOINT") ?? endpoint;
        id = Env("TAVREN_CLOUD_CLIENT_ID") ?? id;
        token = Env("TAVREN_CLOUD_CLIENT_TOKEN") ?? token;
        return new CloudConfig { Endpoint = endpoint ?? "", ClientId = id ?? "", ClientToken = token ?? "" };
    }

    private static string? Env(string name) => Environment.GetEnvironmentVariable(name) is { Length: > 0 } v ? v : null;

    private static void ReadFile(string path, ref string? endpoint, ref string? id, ref string? token)
    {
        if (!File.Exists(path)) return;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
            endpoint = Member(doc.RootElement, "CloudEndpoint") ?? endpoint;
            id = Member(doc.RootElement, "ClientId") ?? id;
            token = Member(doc.RootElement, "ClientToken") ?? token;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // The file's text is not repeated: it holds the token.
            Log.Warning($"云存档设置无法读取：{path}（{e.GetType().Name}）");
        }
    }

    private static string? Member(JsonElement root, string name) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    internal static void ResetForTests() => current = null;
}
