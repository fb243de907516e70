/*
 * Turns raw TCP connections into calls of one handler function and writes its answers back. The
 * constructor binds the port and starts AcceptLoop, which hands each connection to its own Serve
 * task. Serve has ReadRequest parse the bytes, passes the result through SafeHandle to the
 * handler, and then writes, holds or resets the connection as the HttpAnswer says. The tasks share
 * the stop token, which Dispose cancels to end accepting, reading, writing and hanging alike.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Legions.StandInServices;

/// <summary>A received request: method, path, headers and the decoded body.</summary>
public sealed record HttpRequestData(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>What to send back. <see cref="Hang"/> keeps the connection open without answering until the server stops; <see cref="DropConnection"/> closes it without a word.</summary>
public sealed record HttpAnswer(int Status, string ContentType, byte[] Body, bool Hang = false, bool DropConnection = false)
{
    public static HttpAnswer Json(string json, int status = 200) => new(status, "application/json; charset=utf-8", Encoding.UTF8.GetBytes(json));
    public static HttpAnswer Text(string text, int status = 200) => new(status, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(text));
}

/// <summary>
/// A small HTTP/1.1 server on the loopback address: one request per connection, bodies by Content-Length,
/// requests above a size limit refused. Enough for the platform stand-ins, and nothing listens beyond 127.0.0.1.
/// </summary>
public sealed class MiniHttpServer : IDisposable
{
    /// <summary>
    /// Applied twice: to the bytes buffered while looking for the end of the headers, and to the
    /// announced Content-Length.
    /// </summary>
    public const int MaxRequestBytes = 64 * 1024;

    private readonly TcpListener listener;
    private readonly Func<HttpRequestData, HttpAnswer> handle;
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    public MiniHttpServer(Func<HttpRequestData, HttpAnswer> handle, int port = 0)
    {
        this.handle = handle;
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        // Read back after Start, because with port 0 the system picks the number only when the
        // socket is bound.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string BaseAddress => $"http://127.0.0.1:{Port}";

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // A cancelled accept ends the loop quietly; a socket error while still running costs
            // only that one connection.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) when (stop.IsCancellationRequested) { return; }
            catch (SocketException) { continue; }
            // Not awaited, so a slow or hanging answer does not keep other clients from being
            // accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream, stop.Token);
                // A null request means unreadable, cut short or over the limit; the handler is not
                // called for it.
                var answer = request is null ? HttpAnswer.Text("bad request", 400) : SafeHandle(request);
                if (answer.Hang)
                {
                    try { await Task.Delay(Timeout.Infinite, stop.Token); } catch (OperationCanceledException) { }
                    return;
                }
                if (answer.DropConnection)
                {
                    // Lingering with zero seconds makes the close at the end of the using block a
                    // reset, so the client sees a broken connection and not an orderly end.
                    client.Client.LingerState = new LingerOption(true, 0);
                    return;
                }
                // The length counts encoded bytes, not characters, so multi-byte UTF-8 text is
                // announced correctly.
                var head = $"HTTP/1.1 {answer.Status} {Reason(answer.Status)}\r\nContent-Type: {answer.ContentType}\r\nContent-Length: {answer.Body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                await stream.WriteAsync(answer.Body, stop.Token);
                await stream.FlushAsync(stop.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away or the server is stopping; nothing to answer.
            }
        }
    }

    /// <summary>
    /// A handler's exception becomes a 500 answer carrying its message, so the client still gets a
    /// response.
    /// </summary>
    private HttpAnswer SafeHandle(HttpRequestData request)
    {
        try { return handle(request); }
        catch (Exception e) { return HttpAnswer.Text("stand-in failed: " + e.Message, 500); }
    }

    private static async Task<HttpRequestData?> ReadRequest(NetworkStream stream, CancellationToken cancel)
    {
        var buffer = new List<byte>(1024);
        var one = new byte[4096];
        int headerEnd = -1;
        // The headers may arrive over several reads, so the whole buffer is searched again after
        // each one; a client that closes before the blank line yields null.
        while (headerEnd < 0)
        {
            int n = await stream.ReadAsync(one, cancel);
            if (n == 0) return null;
            buffer.AddRange(one.AsSpan(0, n));
            if (buffer.Count > MaxRequestBytes) return null;
            headerEnd = IndexOfHeaderEnd(buffer);
        }
        var headText = Encoding.ASCII.GetString(buffer.GetRange(0, headerEnd).ToArray());
        var lines = headText.Split("\r\n");
        var first = lines[0].Split(' ');
        if (first.Length < 3) return null;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            // Lines without a name before the colon are skipped, and a repeated header keeps its
            // last value.
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        // A missing or unparsable length counts as 0, which gives an empty body.
        int length = headers.TryGetValue("Content-Length", out var cl) && int.TryParse(cl, out var l) ? l : 0;
        if (length < 0 || length > MaxRequestBytes) return null;
        // The 4 skipped bytes are the blank-line marker. Body bytes that came with the headers
        // count first: with a length of 10 and 4 already here, the loop waits for 6 more, and Take
        // drops any surplus.
        var body = buffer.Skip(headerEnd + 4).ToList();
        while (body.Count < length)
        {
            int n = await stream.ReadAsync(one, cancel);
            if (n == 0) return null;
            body.AddRange(one.AsSpan(0, n));
        }
        return new HttpRequestData(first[0], first[1], headers, body.Take(length).ToArray());
    }

    /// <summary>
    /// Returns the index where the marker starts, or -1. For "GET / HTTP/1.1" followed directly by
    /// the blank line, the match completes at i = 17 and gives 14, the length of the header text.
    /// </summary>
    private static int IndexOfHeaderEnd(List<byte> b)
    {
        for (int i = 3; i < b.Count; i++)
            if (b[i - 3] == '\r' && b[i - 2] == '\n' && b[i - 1] == '\r' && b[i] == '\n') return i - 3;
        return -1;
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        400 => "Bad Request",
        404 => "Not Found",
        405 => "Method Not Allowed",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };

    public void Dispose()
    {
        // Cancelling comes before stopping the listener, so the accept that fails as a result is
        // seen as a shutdown. Serve tasks are not waited for; they end through the token.
        stop.Cancel();
        listener.Stop();
        try { loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        stop.Dispose();
    }
}
