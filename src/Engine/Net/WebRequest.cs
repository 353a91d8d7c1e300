namespace EmberChase.Engine;

/// <summary>How a web request ended.</summary>
public enum WebResult { InProgress, Success, ConnectionError, ProtocolError, TimedOut, TooLarge, DataProcessingError }

/// <summary>The network side of <see cref="WebRequest"/>; tests inject their own.</summary>
public interface IWebTransport
{
    /// <summary>Fetches <paramref name="url"/>; completes on any thread with the outcome.</summary>
    Task<WebResponse> GetAsync(Uri url, TimeSpan timeout, int maxBytes);
}

public readonly record struct WebResponse(WebResult Result, int StatusCode, string? Text, string? Error);

/// <summary>
/// An HTTP GET whose completion is observed on the main thread: a routine yields it and resumes
/// when it is done. Success means connected, a status below 400 and the whole body received.
/// </summary>
public sealed class WebRequest : IWait
{
    public const int DefaultMaxBytes = 256 * 1024;

    /// <summary>The transport every new request uses; the executable and tests may replace it.</summary>
    public static IWebTransport DefaultTransport { get; set; } = new HttpWebTransport();

    private Task<WebResponse>? _task;
    private WebResponse _response;

    private WebRequest(string url, float timeoutSeconds, IWebTransport transport, int maxBytes)
    {
        Url = url;
        TimeoutSeconds = timeoutSeconds;
        Transport = transport;
        MaxBytes = maxBytes;
    }

    public string Url { get; }
    public float TimeoutSeconds { get; }
    public int MaxBytes { get; }
    public IWebTransport Transport { get; }

    public bool IsDone { get; private set; }
    public WebResult Result => IsDone ? _response.Result : WebResult.InProgress;
    public bool Succeeded => IsDone && _response.Result == WebResult.Success;
    public int StatusCode => _response.StatusCode;
    public string? Text => _response.Text;
    public string? Error => _response.Error;

    public static WebRequest Get(string url, float timeoutSeconds, IWebTransport? transport = null, int maxBytes = DefaultMaxBytes) =>
        new(url, timeoutSeconds, transport ?? DefaultTransport, maxBytes);

    /// <summary>Starts the request; yielding it from a routine starts it too.</summary>
    public WebRequest Send()
    {
        if (_task is not null || IsDone) return this;
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Complete(new WebResponse(WebResult.ConnectionError, 0, null, $"Not an absolute http(s) address: '{Url}'"));
            return this;
        }
        var timeout = TimeoutSeconds > 0 ? TimeSpan.FromSeconds(TimeoutSeconds) : Timeout.InfiniteTimeSpan;
        try
        {
            _task = Transport.GetAsync(uri, timeout, MaxBytes);
        }
        catch (Exception ex)
        {
            Complete(new WebResponse(WebResult.ConnectionError, 0, null, ex.Message));
        }
        return this;
    }

    /// <summary>Moves a finished transfer into this request; called on the main thread.</summary>
    public bool Poll()
    {
        if (IsDone) return true;
        if (_task is null || !_task.IsCompleted) return false;
        Complete(_task.IsCompletedSuccessfully
            ? _task.Result
            : new WebResponse(WebResult.ConnectionError, 0, null, _task.Exception?.GetBaseException().Message ?? "cancelled"));
        return true;
    }

    private void Complete(WebResponse response)
    {
        _response = response;
        IsDone = true;
    }

    void IWait.Begin(World world) => Send();

    bool IWait.KeepWaiting(World world) => !Poll();
}
