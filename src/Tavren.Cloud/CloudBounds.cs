namespace Tavren.Cloud;

/// <summary>
/// The fixed size bounds of the service. Everything a client sends is read against one of these, so one
/// request can never make the service hold more than a few megabytes.
/// </summary>
public static class CloudBounds
{
    /// <summary>A save's cover image.</summary>
    public const int MaxCoverBytes = 256 * 1024;

    /// <summary>A save's game file (the archive of the player file and settings).</summary>
    public const int MaxGameFileBytes = 1024 * 1024;

    /// <summary>A whole save upload: both files, the record fields and the multipart framing.</summary>
    public const int MaxUploadRequestBytes = 2 * 1024 * 1024;

    /// <summary>Every other request body (JSON calls and the sign-in page's form).</summary>
    public const int MaxSmallRequestBytes = 16 * 1024;

    /// <summary>All request headers together.</summary>
    public const int MaxHeaderBytes = 32 * 1024;

    public const int MaxSaveNameChars = 128;
    public const int MaxSaveSummaryChars = 1024;
    public const int MinUsernameChars = 3;
    public const int MaxUsernameChars = 32;
    public const int MaxNicknameChars = 32;
    public const int MinPasswordChars = 8;
    public const int MaxPasswordChars = 128;
}
