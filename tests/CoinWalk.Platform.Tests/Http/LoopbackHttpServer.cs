/*
 * Serves scripted HTTP answers over a raw TcpListener, so a test decides at which body byte an
 * answer stalls, breaks off or falls short of its announced length. The constructor starts
 * listening and runs an accept loop, and each accepted client gets a task that reads the request
 * head, looks the path up among the routes and writes header and body in slices. Tests register
 * routes with Serve and follow progress through hit and byte counters that the client tasks update
 * concurrently. One cancellation source ends accepting, writing, pauses and stalls when Dispose
 * runs.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace CoinWalk.TestSupport;

/// <summary>How one path answers.</summary>
public sealed class TestRoute
{
    public byte[] Body = [];
    /// <summary>
    /// A status other than 200 is answered with an empty body, and Body and the fields that shape
    /// its sending are then ignored.
    /// </summary>
    public int Status = 200;
    /// <summary>Send this many body bytes, then hold the connection open without sending more.</summary>
    public int StallAfter = -1;
    /// <summary>Send this many body bytes, then close the connection (only for the first <see cref="Drops"/> requests).</summary>
    public int DropAfter = -1;
    /// <summary>
    /// Compared with the path's hit count, which starts at 1: with the default the first request is
    /// dropped and a retry gets through.
    /// </summary>
    public int Drops = 1;
    /// <summary>Offer and honour byte ranges.</summary>
    public bool Ranges;
    /// <summary>Announce a longer body than is sent, then close: a truncated answer.</summary>
    public int ExtraAnnounced;
    /// <summary>Body bytes per write and the pause between writes, to spread a body over several frames.</summary>
    public int ChunkBytes = 64 * 1024;
    public int ChunkDelayMs;
}

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 with an OS-chosen port, for the failures a real server rarely shows on
/// demand: stalls, drops, truncated bodies and error statuses. One request per connection.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly ConcurrentDictionary<string, TestRoute> routes = new();
    readonly ConcurrentDictionary<string, int> hits = new();
    readonly ConcurrentDictionary<string, long> sent = new();
    readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Also serves as its own lock, because the accept loop adds to it while Dispose may be walking
    /// it.
    /// </summary>
    readonly List<TcpClient> open = [];
    readonly Task acceptLoop;

    public LoopbackHttpServer()
    {
        listener.Start();
        // The port is chosen only when the listener binds, so it has to be read after Start.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = Task.Run(AcceptAsync);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// Keeps the caller's object and returns it, so a test can still change the route before a
    /// request arrives. Serving a path again replaces the route but does not reset its counters.
    /// </summary>
    public TestRoute Serve(string path, TestRoute route) => routes[path] = route;
    public TestRoute Serve(string path, byte[] body) => Serve(path, new TestRoute { Body = body });

    /// <summary>
    /// Counts requests for unknown paths and error statuses too, since the count is raised before
    /// the route is looked up.
    /// </summary>
    public int Hits(string path) => hits.GetValueOrDefault(path);
    public long BytesSent(string path) => sent.GetValueOrDefault(path);

    /// <summary>Waits (real time, bounded) until that many body bytes of the path are on the wire.</summary>
    public bool WaitSent(string path, long bytes, int timeoutMs = 5000) =>
        SpinWait.SpinUntil(() => BytesSent(path) >= bytes, timeoutMs);

    async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch { return; }
            // Registered before the handler starts, so Dispose can close a client whose handler is
            // still waiting in ReadHeadAsync, which takes no stop token.
            lock (open) open.Add(client);
            _ = Task.Run(() => HandleAsync(client));
        }
    }

    async Task HandleAsync(TcpClient client)
    {
        try
        {
            using (client)
            {
                var stream = client.GetStream();
                var head = await ReadHeadAsync(stream);
                if (head is null) return;
                var lines = head.Split("\r\n");
                var path = lines[0].Split(' ')[1];
                var range = lines.FirstOrDefault(l => l.StartsWith("Range:", StringComparison.OrdinalIgnoreCase));
                var hit = hits.AddOrUpdate(path, 1, (_, n) => n + 1);
                if (!routes.TryGetValue(path, out var route))
                {
                    await WriteAsync(stream, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                    return;
                }
                if (route.Status != 200)
                {
                    var reason = route.Status == 500 ? "Internal Server Error" : route.Status == 404 ? "Not Found" : "Error";
                    await WriteAsync(stream, $"HTTP/1.1 {route.Status} {reason}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                    return;
                }

                long from = 0;
                if (route.Ranges && range is not null)
                {
                    // "Range: bytes=100-" leaves "100-", so sending starts at byte 100. The end of
                    // a range is ignored and the body is sent through to its last byte.
                    var spec = range[(range.IndexOf('=') + 1)..].Trim();
                    from = long.Parse(spec.Split('-')[0], CultureInfo.InvariantCulture);
                }
                var body = route.Body;
                var length = body.Length - from;
                var header = new StringBuilder();
                // For a 500-byte body and a start of 100 this announces "bytes 100-499/500" with a
                // length of 400. A range that starts at 0 gets a plain 200.
                if (from > 0)
                    header.Append($"HTTP/1.1 206 Partial Content\r\nContent-Range: bytes {from}-{body.Length - 1}/{body.Length}\r\n");
                else
                    header.Append("HTTP/1.1 200 OK\r\n");
                header.Append($"Content-Length: {length + route.ExtraAnnounced}\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n");
                if (route.Ranges) header.Append("Accept-Ranges: bytes\r\nETag: \"v1\"\r\n");
                header.Append("\r\n");
                await WriteAsync(stream, header.ToString());

                // StallAfter and DropAfter are positions in the whole body, while limit counts
                // from the range start. With StallAfter 1000, a request from 400 gets 600 bytes
                // and one from 1200 gets none.
                var limit = length;
                if (route.StallAfter >= 0) limit = Math.Min(limit, Math.Max(0, route.StallAfter - from));
                var dropping = route.DropAfter >= 0 && hit <= route.Drops;
                if (dropping) limit = Math.Min(limit, Math.Max(0, route.DropAfter - from));
                var offset = from;
                var end = from + limit;
                while (offset < end)
                {
                    var n = (int)Math.Min(route.ChunkBytes, end - offset);
                    await stream.WriteAsync(body.AsMemory((int)offset, n), stop.Token);
                    await stream.FlushAsync(stop.Token);
                    offset += n;
                    // Added after the flush, so WaitSent does not report bytes that are still to
                    // be written.
                    sent.AddOrUpdate(path, n, (_, s) => s + n);
                    if (route.ChunkDelayMs > 0 && offset < end) await Task.Delay(route.ChunkDelayMs, stop.Token);
                }
                // A drop takes precedence over a stall. Otherwise the connection is held here
                // until Dispose cancels the token, even when the body was shorter than StallAfter.
                if (route.StallAfter >= 0 && !dropping)
                {
                    try { await Task.Delay(Timeout.Infinite, stop.Token); }
                    catch (OperationCanceledException) { }
                }
                // A linger time of zero makes the close a reset, so the client sees a broken
                // connection and not an orderly end of stream.
                if (dropping) client.Client.LingerState = new LingerOption(true, 0);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    /// <summary>
    /// A head may arrive in several reads, so everything received so far is searched again after
    /// each one. Gives null when the client closes early or 8192 bytes hold no blank line.
    /// </summary>
    static async Task<string?> ReadHeadAsync(NetworkStream stream)
    {
        var buffer = new byte[8192];
        var count = 0;
        while (count < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(count));
            if (n == 0) return null;
            count += n;
            var text = Encoding.ASCII.GetString(buffer, 0, count);
            var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end >= 0) return text[..end];
        }
        return null;
    }

    Task WriteAsync(NetworkStream stream, string text) => stream.WriteAsync(Encoding.ASCII.GetBytes(text), stop.Token).AsTask();

    public void Dispose()
    {
        // Cancelling comes first, to release the pending accept and stalled handlers; closing the
        // clients then breaks reads that have no token.
        stop.Cancel();
        listener.Stop();
        lock (open) foreach (var c in open) c.Dispose();
        try { acceptLoop.Wait(2000); } catch (AggregateException) { }
    }
}
