namespace Rpc;

/// <summary>The response side of a <see cref="HttpWrapper"/>, for code that passes the response around on its own.</summary>
public sealed class HttpResponse
{
    public HttpWrapper Wrapper { get; internal set; } = null!;
}
