namespace Rpc;

/// <summary>
/// Collects what one HTTP request needs — address, method, time-out, redirect limit and the three callbacks —
/// and builds the <see cref="HttpWrapper"/> that runs it. Every setter returns the builder, for chaining.
/// </summary>
public sealed class HttpRequestBuilder
{
    public HttpRequestBuilder(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        URL = url;
    }

    public string URL { get; set; }

    public string Method { get; set; } = "GET";

    /// <summary>Seconds the whole transfer may take; 0 or less waits without limit.</summary>
    public int Timeout { get; set; } = 5;

    /// <summary>Redirects followed before the request fails; 0 follows none.</summary>
    public int RedirectLimit { get; set; } = 5;

    public Action<HttpWrapper> WrapperOnProgressUpdate { get; set; } = static _ => { };

    public Action<HttpWrapper> WrapperOnSuccess { get; set; } = static _ => { };

    public Action<HttpWrapper> WrapperOnError { get; set; } = static _ => { };

    public HttpRequestBuilder Get() => WithMethod("GET");

    public HttpRequestBuilder Head() => WithMethod("HEAD");

    public HttpRequestBuilder Post() => WithMethod("POST");

    public HttpRequestBuilder Put() => WithMethod("PUT");

    public HttpRequestBuilder Create() => WithMethod("CREATE");

    public HttpRequestBuilder Delete() => WithMethod("DELETE");

    public HttpRequestBuilder SetTimeout(int second)
    {
        Timeout = second;
        return this;
    }

    public HttpRequestBuilder SetRedirectLimit(int redirectLimit)
    {
        RedirectLimit = redirectLimit;
        return this;
    }

    public HttpRequestBuilder OnProgressUpdate(Action<HttpWrapper> t)
    {
        ArgumentNullException.ThrowIfNull(t);
        WrapperOnProgressUpdate = t;
        return this;
    }

    public HttpRequestBuilder OnSuccess(Action<HttpWrapper> s)
    {
        ArgumentNullException.ThrowIfNull(s);
        WrapperOnSuccess = s;
        return this;
    }

    public HttpRequestBuilder OnError(Action<HttpWrapper> s)
    {
        ArgumentNullException.ThrowIfNull(s);
        WrapperOnError = s;
        return this;
    }

    /// <summary>A wrapper around a new request with this builder's settings and callbacks; nothing is sent yet.</summary>
    public HttpWrapper Build()
    {
        var request = new HttpRequestMessage(new HttpMethod(Method), URL);
        var companionRequest = new HTTPRequest();
        var companionResponse = new HttpResponse();
        var wrapper = new HttpWrapper(request, Timeout, RedirectLimit, companionRequest, companionResponse)
        {
            OnProgressUpdate = WrapperOnProgressUpdate,
            OnSuccess = WrapperOnSuccess,
            OnError = WrapperOnError,
        };
        companionRequest.Wrapper = wrapper;
        companionResponse.Wrapper = wrapper;
        return wrapper;
    }

    private HttpRequestBuilder WithMethod(string method)
    {
        Method = method;
        return this;
    }
}
