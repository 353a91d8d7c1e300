/*
 * Listens on a free loopback port and hands each connection to a callback supplied by the test.
 * The constructor starts the listener and the accept loop, so the URL is usable at once; Serve
 * reads up to the blank line that ends the request headers, runs the callback and then closes the
 * connection. One cancellation source is shared by the accept loop, the reads and the callbacks,
 * and Dispose cancels it to end them.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace EmberChase.Engine.Tests;

/// <summary>
/// A raw HTTP server on 127.0.0.1: reads a request's headers and lets the test write whatever
/// bytes it wants, at whatever pace.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<Stream, CancellationToken, Task> _respond;
    private readonly CancellationTokenSource _stop = new();

    public LoopbackServer(Func<Stream, CancellationToken, Task> respond)
    {
        _respond = respond;
        _listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path = "/EnemyNames.txt") => $"http://127.0.0.1:{Port}{path}";

    /// <summary>A whole answer with a Content-Length.</summary>
    public static LoopbackServer Answering(int status, byte[] body) => new(async (stream, token) =>
    {
        await stream.WriteAsync(Head(status, $"Content-Length: {body.Length}"), token);
        await stream.WriteAsync(body, token);
    });

    /// <summary>
    /// Head(200, "Content-Length: 4") gives the status line, "Connection: close", the length and a
    /// blank line. The close header matches Serve, which ends the connection after one answer.
    /// </summary>
    public static byte[] Head(int status, params string[] headers) =>
        Encoding.ASCII.GetBytes($"HTTP/1.1 {status} Status{status}\r\nConnection: close\r\n" + string.Concat(headers.Select(h => h + "\r\n")) + "\r\n");

    private async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                // Not awaited, so a callback that stalls does not keep further connections from
                // being accepted.
                _ = Serve(client);
            }
        }
        catch (Exception)
        {
            // Stopped.
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var seen = new List<byte>();
                // Reading one byte at a time stops exactly after the blank line. A read of 0 means
                // the client closed early and also ends the loop.
                var buffer = new byte[1];
                while (!EndsWithBlankLine(seen) && await stream.ReadAsync(buffer, _stop.Token) == 1) seen.Add(buffer[0]);
                await _respond(stream, _stop.Token);
            }
            catch (Exception)
            {
                // The client went away, or the server stopped.
            }
        }
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
