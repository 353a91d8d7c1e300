namespace EmberChase.Engine;

/// <summary>The real transport over HttpClient. (Placeholder until the network work lands.)</summary>
public sealed class HttpWebTransport : IWebTransport
{
    public Task<WebResponse> GetAsync(Uri url, TimeSpan timeout, int maxBytes) =>
        Task.FromResult(new WebResponse(WebResult.ConnectionError, 0, null, "network transport not built yet"));
}
