namespace Tavren.Cloud.Http;

/// <summary>Raised by the bounded body stream when a body without a length runs past its bound.</summary>
internal sealed class BodyTooLargeException() : IOException("the request body is larger than allowed");
