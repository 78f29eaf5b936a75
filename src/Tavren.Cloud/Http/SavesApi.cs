/*
 * Lets a signed-in user list, upload and delete saves, and serves the stored files through signed
 * links. The /api calls find the user from the bearer token and pass that id to SaveStore. List
 * and create answers carry links made by SignedLinks.PathFor, and DownloadAsync checks them with
 * SignedLinks.Verify. The /files routes lie outside /api, so neither the app identity nor a
 * sign-in is asked for there: the signature in the link takes their place.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Tavren.Cloud.Saves;

namespace Tavren.Cloud.Http;

/// <summary>Listing, creating and deleting the signed-in user's saves, and the signed file downloads.</summary>
internal static class SavesApi
{
    public sealed record SaveBody(string ObjectId, string Name, string Summary, string ModifiedAt, long PlayedTime, long ProgressValue,
        string GameFileUrl, string? CoverUrl);

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/api/v1/saves", ListAsync);
        app.MapPost("/api/v1/saves", CreateAsync);
        app.MapDelete("/api/v1/saves/{objectId}", DeleteAsync);
        // The route fixes which file is meant, and that kind goes into both the signature check
        // and the read from the store.
        app.MapGet("/files/{objectId}", (HttpContext c, string objectId, SaveStore s, SignedLinks l) => DownloadAsync(c, objectId, SaveFile.GameFile, s, l));
        app.MapGet("/files/{objectId}/cover", (HttpContext c, string objectId, SaveStore s, SignedLinks l) => DownloadAsync(c, objectId, SaveFile.Cover, s, l));
    }

    /// <summary>
    /// Builds the links anew for each answer, which is why listing the saves again replaces an
    /// expired link. CoverUrl is null when the save has no cover.
    /// </summary>
    static SaveBody Body(HttpContext context, CloudSettings settings, SignedLinks links, SaveRecord save)
    {
        string root = CallContext.BaseUrl(context, settings);
        return new SaveBody(save.ObjectId, save.Name, save.Summary, save.ModifiedAt, save.PlayedTime, save.ProgressValue,
            root + links.PathFor(save.ObjectId, SaveFile.GameFile), save.HasCover ? root + links.PathFor(save.ObjectId, SaveFile.Cover) : null);
    }

    static async Task<IResult> ListAsync(HttpContext context, SaveStore store, SignedLinks links, CloudSettings settings)
    {
        string? user = await CallContext.UserIdAsync(context);
        if (user == null) return CallContext.Unauthorized(context);
        var saves = await store.ListAsync(user, context.RequestAborted);
        var bodies = new List<SaveBody>(saves.Count);
        foreach (var save in saves) bodies.Add(Body(context, settings, links, save));
        return Results.Ok(bodies);
    }

    static async Task<IResult> CreateAsync(HttpContext context, SaveStore store, SignedLinks links, CloudSettings settings, TimeProvider clock)
    {
        string? user = await CallContext.UserIdAsync(context);
        if (user == null) return CallContext.Unauthorized(context);
        if (!context.Request.HasFormContentType || !context.Request.ContentType!.StartsWith("multipart/form-data", StringComparison.OrdinalIgnoreCase))
            return ApiError.Result(StatusCodes.Status415UnsupportedMediaType, "invalid_request", "send the save as multipart/form-data");
        IFormCollection form;
        try
        {
            // A malformed form raises InvalidDataException and answers 400 here.
            // BodyTooLargeException is an IOException, so it passes this catch and reaches
            // RequestGuard, which answers 413.
            form = await context.Request.ReadFormAsync(context.RequestAborted);
        }
        catch (InvalidDataException e)
        {
            return ApiError.Result(StatusCodes.Status400BadRequest, "invalid_request", e.Message);
        }

        var gameFile = form.Files.GetFile("gameFile");
        var cover = form.Files.GetFile("cover");
        if (gameFile == null) return ApiError.Result(StatusCodes.Status400BadRequest, "invalid_request", "the file \"gameFile\" is required");
        // RequestGuard bounds only the request as a whole, so each file is held to its own limit
        // here, before ReadAllAsync allocates an array of its length.
        if (gameFile.Length > CloudBounds.MaxGameFileBytes)
            return ApiError.Result(StatusCodes.Status413PayloadTooLarge, "too_large", $"gameFile may hold at most {CloudBounds.MaxGameFileBytes} bytes");
        if (cover != null && cover.Length > CloudBounds.MaxCoverBytes)
            return ApiError.Result(StatusCodes.Status413PayloadTooLarge, "too_large", $"cover may hold at most {CloudBounds.MaxCoverBytes} bytes");

        string name = form["name"].ToString(), summary = form["summary"].ToString();
        if (name.Length > CloudBounds.MaxSaveNameChars || summary.Length > CloudBounds.MaxSaveSummaryChars)
            return ApiError.Result(StatusCodes.Status400BadRequest, "invalid_request",
                $"name may hold {CloudBounds.MaxSaveNameChars} characters, summary {CloudBounds.MaxSaveSummaryChars}");
        // The server's time stands when modifiedAt is missing or empty, since TryParse is then
        // skipped. A time without an offset is read as UTC: 10:00 becomes 10:00 +00:00, while
        // 10:00 +02:00 keeps its offset.
        DateTimeOffset modified = clock.GetLocalNow();
        string modifiedText = form["modifiedAt"].ToString();
        if (modifiedText.Length > 0 && !DateTimeOffset.TryParse(modifiedText, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out modified))
            return ApiError.Result(StatusCodes.Status400BadRequest, "invalid_request", "modifiedAt must be an ISO 8601 time");
        if (!TryNumber(form["playedTime"].ToString(), out long played) || !TryNumber(form["progressValue"].ToString(), out long progress))
            return ApiError.Result(StatusCodes.Status400BadRequest, "invalid_request", "playedTime and progressValue must be whole numbers");

        // Both files are read fully into memory, and only after all the checks above have passed.
        // A missing cover stays null.
        var save = new NewSave(name, summary, modified, played, progress,
            cover == null ? null : await ReadAllAsync(cover, context.RequestAborted), await ReadAllAsync(gameFile, context.RequestAborted));
        var created = await store.CreateAsync(user, save, context.RequestAborted);
        // The store decides whether the account is full and reports it as null; MaxSavesPerUser
        // only fills in the message here.
        if (created == null)
            return ApiError.Result(StatusCodes.Status409Conflict, "too_many_saves", $"an account keeps at most {settings.MaxSavesPerUser} saves; delete one first");
        var body = Body(context, settings, links, created);
        return Results.Created("/api/v1/saves/" + created.ObjectId, body);
    }

    /// <summary>
    /// A missing or empty field counts as 0. "-5" gives -5, while "1.5", "1,000", " 5" and a number
    /// too large for a long are refused.
    /// </summary>
    static bool TryNumber(string text, out long value)
    {
        // Needed because the empty case returns before TryParse could set the out value.
        value = 0;
        return text.Length == 0 || long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>
    /// The caller must have checked the file's length, which sets the size of the array.
    /// ReadExactlyAsync throws if the stream ends early, so a partly filled array is not returned.
    /// </summary>
    static async Task<byte[]> ReadAllAsync(IFormFile file, CancellationToken ct)
    {
        var bytes = new byte[file.Length];
        await using var stream = file.OpenReadStream();
        await stream.ReadExactlyAsync(bytes, ct);
        return bytes;
    }

    static async Task<IResult> DeleteAsync(HttpContext context, string objectId, SaveStore store)
    {
        string? user = await CallContext.UserIdAsync(context);
        if (user == null) return CallContext.Unauthorized(context);
        // Another user's save answers exactly as a missing one.
        return await store.DeleteAsync(user, objectId, context.RequestAborted)
            ? Results.NoContent()
            : ApiError.Result(StatusCodes.Status404NotFound, "not_found", "no such save");
    }

    static async Task<IResult> DownloadAsync(HttpContext context, string objectId, SaveFile file, SaveStore store, SignedLinks links)
    {
        // RequestGuard sets this header only under /api. Setting it before the check makes the
        // refusals carry it too.
        context.Response.Headers.CacheControl = "no-store";
        // Only the two refusals are listed, and any other result goes on to the file, so a new
        // refusing Check value needs a case here.
        switch (links.Verify(objectId, file, context.Request.Query["exp"], context.Request.Query["sig"]))
        {
            case SignedLinks.Check.Expired:
                return ApiError.Result(StatusCodes.Status403Forbidden, "link_expired", "the download link has expired; list the saves again");
            case SignedLinks.Check.BadSignature:
                return ApiError.Result(StatusCodes.Status403Forbidden, "bad_signature", "the download link is not valid");
        }
        byte[]? bytes = await store.ReadFileAsync(objectId, file, context.RequestAborted);
        // A link can outlive its save, so a valid signature may still end in 404.
        if (bytes == null) return ApiError.Result(StatusCodes.Status404NotFound, "not_found", "no such save");
        return Results.Bytes(bytes, file == SaveFile.Cover ? "image/png" : "application/json");
    }
}
