using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Tavren.Cloud.Http;

/// <summary>
/// Runs before every call: bounds the request body (a save upload to its own bound, everything else to the
/// small one), refuses a stated length over the bound at once, and lets through to /api only the registered
/// app identities.
/// </summary>
internal sealed class RequestGuard(RequestDelegate next, CloudSecrets secrets)
{
    public const string ClientIdHeader = "X-Tavren-Client-Id";
    public const string ClientTokenHeader = "X-Tavren-Client-Token";

    public async Task InvokeAsync(HttpContext context)
    {
        var request = context.Request;
        long limit = HttpMethods.IsPost(request.Method) && request.Path.Equals("/api/v1/saves", StringComparison.OrdinalIgnoreCase)
            ? CloudBounds.MaxUploadRequestBytes : CloudBounds.MaxSmallRequestBytes;
        if (request.ContentLength > limit)
        {
            await TooLarge(context, limit);
            return;
        }
        var sizeFeature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = limit;
        request.Body = new BoundedStream(request.Body, limit);

        context.Response.Headers.XContentTypeOptions = "nosniff";
        if (request.Path.StartsWithSegments("/api"))
        {
            context.Response.Headers.CacheControl = "no-store";
            if (!secrets.IsRegisteredClient(request.Headers[ClientIdHeader], request.Headers[ClientTokenHeader]))
            {
                await ApiError.WriteAsync(context, StatusCodes.Status401Unauthorized, "invalid_client", "unknown client id or token");
                return;
            }
        }

        try
        {
            await next(context);
        }
        catch (Exception e) when (IsTooLarge(e) && !context.Response.HasStarted)
        {
            await TooLarge(context, limit);
        }
    }

    static bool IsTooLarge(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
            if (x is BodyTooLargeException || x is BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge }) return true;
        return false;
    }

    static Task TooLarge(HttpContext context, long limit)
    {
        // The rest of an oversized body is not read: close the connection rather than drain it.
        context.Response.Headers.Connection = "close";
        return ApiError.WriteAsync(context, StatusCodes.Status413PayloadTooLarge, "too_large", $"the request may hold at most {limit} bytes");
    }
}
