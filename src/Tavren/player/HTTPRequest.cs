namespace Rpc;

/// <summary>The request side of a <see cref="HttpWrapper"/>, for code that passes the request around on its own.</summary>
public sealed class HTTPRequest
{
    public HttpWrapper Wrapper { get; internal set; } = null!;
}
