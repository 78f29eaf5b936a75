using Microsoft.AspNetCore.Http;

namespace Tavren.Cloud.Http;

/// <summary>The error body every failing call answers with: {"error": code, "message": text}.</summary>
internal static class ApiError
{
    public static IResult Result(int status, string code, string message) =>
        Results.Json(new Body(code, message), statusCode: status);

    public static Task WriteAsync(HttpContext context, int status, string code, string message)
    {
        context.Response.StatusCode = status;
        return context.Response.WriteAsJsonAsync(new Body(code, message));
    }

    public sealed record Body(string Error, string Message);
}
