using System.Text;

namespace EmberChase.Engine;

/// <summary>
/// The real transport over HttpClient. One handler serves every request. The time-out covers the
/// whole request, body included; bodies above the cap are refused without being read whole; the
/// body is strict UTF-8 with a leading byte-order mark removed. Every outcome is a
/// <see cref="WebResponse"/>; nothing is thrown.
/// </summary>
public sealed class HttpWebTransport : IWebTransport
{
    public static readonly TimeSpan DefaultConnectTimeout = TimeSpan.FromSeconds(10);

    private static readonly Lazy<HttpClient> SharedClient = new(() => CreateClient(DefaultConnectTimeout));
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly HttpClient _client;

    /// <summary>Uses the process-wide client.</summary>
    public HttpWebTransport() => _client = SharedClient.Value;

    /// <summary>A client of its own with the given connect time-out (tests, tools).</summary>
    public HttpWebTransport(TimeSpan connectTimeout) => _client = CreateClient(connectTimeout);

    private static HttpClient CreateClient(TimeSpan connectTimeout)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = connectTimeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        // Each request brings its own time-out; the client's would stop at the headers anyway.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public Task<WebResponse> GetAsync(Uri url, TimeSpan timeout, int maxBytes) => Fetch(url, timeout, Math.Max(0, maxBytes));

    private async Task<WebResponse> Fetch(Uri url, TimeSpan timeout, int maxBytes)
    {
        if (timeout <= TimeSpan.Zero || timeout.TotalMilliseconds >= int.MaxValue) timeout = Timeout.InfiniteTimeSpan;
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status >= 400)
                return new WebResponse(WebResult.ProtocolError, status, null, $"HTTP {status} {response.ReasonPhrase}".TrimEnd());
            if (response.Content.Headers.ContentLength > maxBytes)
                return TooLarge(status, maxBytes);

            var body = await ReadCapped(response.Content, maxBytes, cts.Token).ConfigureAwait(false);
            if (body is null) return TooLarge(status, maxBytes);
            return Decode(status, body);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            return new WebResponse(WebResult.TimedOut, 0, null, $"No complete answer within {timeout.TotalSeconds:0.###} s.");
        }
        catch (Exception ex)
        {
            return new WebResponse(WebResult.ConnectionError, 0, null, ex.GetBaseException().Message);
        }
    }

    // Null when the body runs past the cap; stops reading at that point.
    private static async Task<byte[]?> ReadCapped(HttpContent content, int maxBytes, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var limit = (int)Math.Min(maxBytes + 1L, Array.MaxLength);
        var buffer = new byte[Math.Min(limit, 16 * 1024)];
        var length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length > maxBytes) return null;
                Array.Resize(ref buffer, (int)Math.Min(limit, buffer.Length * 2L));
            }
            var read = await stream.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
            if (read == 0) break;
            length += read;
        }
        if (length > maxBytes) return null;
        Array.Resize(ref buffer, length);
        return buffer;
    }

    private static WebResponse Decode(int status, byte[] body)
    {
        var span = body.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        try
        {
            return new WebResponse(WebResult.Success, status, StrictUtf8.GetString(span), null);
        }
        catch (DecoderFallbackException)
        {
            return new WebResponse(WebResult.DataProcessingError, status, null, "The answer is not valid UTF-8 text.");
        }
    }

    private static WebResponse TooLarge(int status, int maxBytes) =>
        new(WebResult.TooLarge, status, null, $"The answer is larger than {maxBytes} bytes.");
}
