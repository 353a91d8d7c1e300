/*
 * Drives HttpWebTransport over real loopback sockets and checks which WebResult each kind of
 * answer turns into. Most tests start a LoopbackServer that writes chosen bytes, call GetAsync on
 * the shared static Transport with a time-out and a byte cap, and then inspect the response. The
 * refused-connection test needs no server, just a port nobody listens on. The last test goes
 * through the engine instead: a Fetcher component yields a WebRequest from a routine while a
 * HeadlessHost runs frames, and the thread that resumes the routine is compared with the test's
 * own.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace EmberChase.Engine.Tests;

public sealed class HttpWebTransportTests
{
    private static readonly HttpWebTransport Transport = new();
    /// <summary>
    /// Long enough that a slow machine does not turn an expected result into TimedOut; the time-out
    /// test passes its own half second instead.
    /// </summary>
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(10);

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Each row fixes one boundary. The cap is inclusive: 64 bytes under a cap of 64 succeed and 65
    /// do not. The byte-order mark must be gone from the text, and an empty body is a success with
    /// empty text, not null. In the invalid row 0xC3 opens a two-byte sequence, but 0x28 cannot
    /// continue one, so decoding has to fail.
    /// </summary>
    public static TheoryData<string, int, byte[], int, WebResult, string?> Answers => new()
    {
        // case, status, body, cap, result, text
        { "plain text", 200, Utf8("Ash\nBolt\n"), WebRequest.DefaultMaxBytes, WebResult.Success, "Ash\nBolt\n" },
        { "byte-order mark", 200, [0xEF, 0xBB, 0xBF, .. Utf8("Zoë")], WebRequest.DefaultMaxBytes, WebResult.Success, "Zoë" },
        { "empty body", 200, [], WebRequest.DefaultMaxBytes, WebResult.Success, "" },
        { "exactly the cap", 200, Utf8(new string('a', 64)), 64, WebResult.Success, new string('a', 64) },
        { "one byte over the cap", 200, Utf8(new string('a', 65)), 64, WebResult.TooLarge, null },
        { "not found", 404, Utf8("missing"), WebRequest.DefaultMaxBytes, WebResult.ProtocolError, null },
        { "server error", 500, [], WebRequest.DefaultMaxBytes, WebResult.ProtocolError, null },
        { "invalid UTF-8", 200, [0x41, 0xC3, 0x28], WebRequest.DefaultMaxBytes, WebResult.DataProcessingError, null },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task AnAnswerBecomesItsResult(string name, int status, byte[] body, int cap, WebResult result, string? text)
    {
        using var server = LoopbackServer.Answering(status, body);
        var response = await Transport.GetAsync(new Uri(server.Url()), Generous, cap);
        // Assert.True is used for its message, which names the row and shows the transport's
        // error; a plain Equal would show just the two results.
        Assert.True(result == response.Result, $"{name}: {response.Result} ({response.Error})");
        // The status is expected even when the result is a failure, so TooLarge and
        // DataProcessingError still report 200.
        Assert.Equal(status, response.StatusCode);
        Assert.Equal(text, response.Text);
        Assert.Equal(result == WebResult.Success, response.Error is null);
    }

    [Fact]
    public async Task AnEndlessBodyIsRefusedWithoutReadingItWhole()
    {
        using var server = new LoopbackServer(async (stream, token) =>
        {
            // Chunked encoding announces no total length, so the transport cannot refuse this from
            // the headers and has to count bytes as they arrive.
            await stream.WriteAsync(LoopbackServer.Head(200, "Transfer-Encoding: chunked"), token);
            // The chunk size line is hexadecimal: "1000" announces 0x1000 = 4096 bytes. The
            // endless loop ends when a write throws, because the client hung up or the server was
            // disposed; LoopbackServer swallows that exception.
            var chunk = Encoding.ASCII.GetBytes("1000\r\n" + new string('x', 0x1000) + "\r\n");
            while (true) await stream.WriteAsync(chunk, token);
        });
        var response = await Transport.GetAsync(new Uri(server.Url()), Generous, WebRequest.DefaultMaxBytes);
        Assert.Equal(WebResult.TooLarge, response.Result);
    }

    public static TheoryData<string, Func<Stream, CancellationToken, Task>> Stalls => new()
    {
        { "a body that trickles", async (stream, token) =>
            {
                // The full body would take about 100 × 0.1 s = 10 s, yet each pause is shorter
                // than the 0.5 s limit. A time-out that restarted on each read would not fire
                // here, so the row fails unless the limit spans the whole request.
                await stream.WriteAsync(LoopbackServer.Head(200, "Content-Length: 100"), token);
                for (var i = 0; i < 100; i++)
                {
                    await stream.WriteAsync(Utf8("x"), token);
                    await Task.Delay(100, token);
                }
            }
        },
        { "no answer at all", (_, token) => Task.Delay(Timeout.Infinite, token) },
    };

    [Theory]
    [MemberData(nameof(Stalls))]
    public async Task TheTimeOutCoversTheWholeRequest(string name, Func<Stream, CancellationToken, Task> respond)
    {
        using var server = new LoopbackServer(respond);
        var clock = Stopwatch.StartNew();
        var response = await Transport.GetAsync(new Uri(server.Url()), TimeSpan.FromSeconds(0.5), WebRequest.DefaultMaxBytes);
        Assert.True(response.Result == WebResult.TimedOut, $"{name}: {response.Result} ({response.Error})");
        // The lower bound leaves 0.05 s for timer inaccuracy; the upper one stays well below the
        // 10 s the trickling body needs.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.45, 5);
    }

    /// <summary>
    /// The first row promises 50 bytes but sends 9, after which the server closes the connection,
    /// so the body ends early.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        { "a body cut short", [.. LoopbackServer.Head(200, "Content-Length: 50"), .. Utf8("only this")] },
        { "not HTTP at all", Utf8("HELLO THERE\r\n\r\n") },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public async Task ABrokenAnswerIsAConnectionError(string name, byte[] bytes)
    {
        using var server = new LoopbackServer((stream, token) => stream.WriteAsync(bytes, token).AsTask());
        var response = await Transport.GetAsync(new Uri(server.Url()), Generous, WebRequest.DefaultMaxBytes);
        Assert.True(response.Result == WebResult.ConnectionError, $"{name}: {response.Result}");
        Assert.Null(response.Text);
    }

    [Fact]
    public async Task ARefusedConnectionIsAConnectionError()
    {
        // Binding to port 0 lets the system pick a free port. Stopping the listener again leaves a
        // port number where a connection should be refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var response = await Transport.GetAsync(new Uri($"http://127.0.0.1:{port}/"), Generous, WebRequest.DefaultMaxBytes);
        Assert.Equal(WebResult.ConnectionError, response.Result);
        Assert.False(string.IsNullOrEmpty(response.Error));
    }

    private sealed class Fetcher : Component
    {
        public string Url = "";
        /// <summary>
        /// Stays 0 until the routine resumes, which is what the test waits on; managed thread ids
        /// are not 0.
        /// </summary>
        public int ResumedOn;
        public WebRequest? Request;

        protected internal override void Start() => StartRoutine(Fetch());

        private IEnumerator Fetch()
        {
            Request = WebRequest.Get(Url, 10f, new HttpWebTransport());
            yield return Request;
            ResumedOn = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public void ARoutineYieldingARequestResumesOnTheMainThread()
    {
        using var server = new LoopbackServer(async (stream, token) =>
        {
            // Finish on a pool thread well after the request started.
            await Task.Delay(100, token);
            byte[] answer = [.. LoopbackServer.Head(200, "Content-Length: 4"), .. Utf8("Ash\n")];
            await stream.WriteAsync(answer, token);
        });
        var world = new World();
        var host = new HeadlessHost(world);
        var fetcher = world.CreateObject("fetcher").AddComponent<Fetcher>(f => f.Url = server.Url());
        // Frames would otherwise run far faster than real time and could use up all 5000 before
        // the server's 100 ms delay has passed. Sleeping 1 ms a frame stretches that limit to at
        // least about 5 s.
        host.BeforeFrame += _ => Thread.Sleep(1);

        host.WaitUntil(() => fetcher.ResumedOn != 0, maxFrames: 5000);
        Assert.Equal(Environment.CurrentManagedThreadId, fetcher.ResumedOn);
        Assert.True(fetcher.Request!.Succeeded);
        Assert.Equal("Ash\n", fetcher.Request.Text);
    }
}
