namespace Tavren.Player;

/// <summary>
/// The save service answered with an error: a numeric code (the HTTP status, or the game's own code for a
/// named error, such as 80002 for a login the player cancelled), the service's error name and its message.
/// </summary>
public sealed class CloudServiceException(int code, string error, string message) : Exception(message)
{
    /// <summary>The player cancelled the login.</summary>
    public const int LoginCancelled = 80002;

    /// <summary>The login code expired before the player approved it.</summary>
    public const int LoginExpired = 80003;

    public int Code { get; } = code;

    /// <summary>The service's error name ("invalid_client", "authorization_pending"); empty when it gave none.</summary>
    public string Error { get; } = error;
}
