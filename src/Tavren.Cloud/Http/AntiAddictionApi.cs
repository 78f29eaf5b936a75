using Microsoft.AspNetCore.Http;
using Tavren.Cloud.AntiAddiction;

namespace Tavren.Cloud.Http;

/// <summary>The age check calls; they need the app's identity but no sign-in.</summary>
internal static class AntiAddictionApi
{
    public sealed record PlayerRequest(string? UserUuid);
    public sealed record StartResponse(int Code, string Message);

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/api/v1/antiaddiction/start", StartAsync);
        // As a route handler, not a bare request delegate, so its result is written.
        Func<HttpContext, Task<IResult>> report = ReportAsync;
        app.MapPost("/api/v1/antiaddiction/enter", report);
        app.MapPost("/api/v1/antiaddiction/leave", report);
    }

    static async Task<IResult> StartAsync(HttpContext context, AntiAddictionStandIn check)
    {
        var body = await CallContext.ReadJsonAsync<PlayerRequest>(context);
        if (body?.UserUuid is not { Length: > 0 and <= 128 } uuid)
            return ApiError.Result(StatusCodes.Status400BadRequest, "invalid_request", "userUuid is required");
        int code = await check.StartAsync(uuid, context.RequestAborted);
        return Results.Ok(new StartResponse(code, AntiAddictionStandIn.MessageFor(code)));
    }

    static async Task<IResult> ReportAsync(HttpContext context)
    {
        var body = await CallContext.ReadJsonAsync<PlayerRequest>(context);
        if (body?.UserUuid is not { Length: > 0 and <= 128 })
            return ApiError.Result(StatusCodes.Status400BadRequest, "invalid_request", "userUuid is required");
        // The stand-in keeps no play time; a real check would start or stop the player's clock here.
        return Results.NoContent();
    }
}
