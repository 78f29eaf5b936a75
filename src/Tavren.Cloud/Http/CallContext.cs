using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Tavren.Cloud.Accounts;

namespace Tavren.Cloud.Http;

/// <summary>What the handlers read off a call: its JSON body, its bearer token, the sender and the public base address.</summary>
internal static class CallContext
{
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>The body as <typeparamref name="T"/>, or null when it is missing or not such JSON.</summary>
    public static async Task<T?> ReadJsonAsync<T>(HttpContext context) where T : class
    {
        try
        {
            return await JsonSerializer.DeserializeAsync<T>(context.Request.Body, Json, context.RequestAborted);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static string? BearerToken(HttpContext context)
    {
        string header = context.Request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        if (!header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return null;
        string token = header[prefix.Length..].Trim();
        return token.Length is > 0 and <= 256 ? token : null;
    }

    /// <summary>The signed-in user's id, or null for a missing, unknown or expired token.</summary>
    public static async Task<string?> UserIdAsync(HttpContext context)
    {
        string? token = BearerToken(context);
        if (token == null) return null;
        return await context.RequestServices.GetRequiredService<AccessTokens>().UserOfAsync(token, context.RequestAborted);
    }

    public static IResult Unauthorized(HttpContext context)
    {
        context.Response.Headers.WWWAuthenticate = "Bearer";
        return ApiError.Result(StatusCodes.Status401Unauthorized, "invalid_token", "sign in first");
    }

    public static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    public static string BaseUrl(HttpContext context, CloudSettings settings) =>
        settings.PublicUrl.Length > 0 ? settings.PublicUrl : $"{context.Request.Scheme}://{context.Request.Host}";
}
