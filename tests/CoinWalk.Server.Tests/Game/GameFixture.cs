/*
 * Runs the server in-process on a fresh temporary folder and drives it over HTTP and WebSockets as
 * a game client would. StartAsync builds and starts the host, GuestAsync fetches a token, and
 * JoinAsync turns that token into a connected TestClient. A background loop in the client puts
 * incoming text messages into an inbox channel, and the test takes them out with NextAsync,
 * ExpectAsync, SyncAsync or WaitClosedAsync. Taking a message removes it, so these calls must
 * follow the order in which messages arrive. Dispose clients before their server.
 */
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using CoinWalk.Server.Game;
using CoinWalk.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace CoinWalk.Server.Tests.Game;

/// <summary>A real server on 127.0.0.1 port 0 with its own data folder.</summary>
public sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// Shared upper bound for HTTP requests and for the waits below. Each call starts its own ten
    /// seconds, so a test with several waits can run longer than that in total.
    /// </summary>
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Parent of the data folder and of the optional content folder; DisposeAsync deletes the whole
    /// tree.
    /// </summary>
    readonly string folder;

    /// <summary>
    /// Needs a host that is already started: with port 0 the real port is known only after binding,
    /// and both base addresses are built from it.
    /// </summary>
    TestServer(ServerHost host, string folder)
    {
        Host = host;
        this.folder = folder;
        var address = host.Addresses[0];
        Http = new HttpClient { BaseAddress = address, Timeout = Wait };
        // Authority is host and port without a trailing slash, so callers append the path
        // themselves, "/" or "/eg".
        WsBase = "ws://" + address.Authority;
    }

    public ServerHost Host { get; }
    public HttpClient Http { get; }
    public string WsBase { get; }
    public GameServerOptions Options => Host.Game.Options;

    /// <summary>
    /// The callbacks run in a fixed order: configure on the game options, prepareContent on an
    /// empty content folder, then configureHost on the assembled host options. Without
    /// prepareContent no content folder is made and ContentFolder stays null.
    /// </summary>
    public static async Task<TestServer> StartAsync(Action<GameServerOptions>? configure = null, Action<string>? prepareContent = null,
        LogCollector? logs = null, Action<ServerHostOptions>? configureHost = null)
    {
        var folder = Directory.CreateTempSubdirectory("coinwalk-server-test-").FullName;
        // The key is set before configure runs, so a test can replace it, but MetricsAsync keeps
        // sending the constant and would then no longer match.
        var game = new GameServerOptions { AdminKey = AdminKey };
        configure?.Invoke(game);
        string? content = null;
        if (prepareContent is not null)
        {
            content = Path.Combine(folder, "content");
            Directory.CreateDirectory(content);
            prepareContent(content);
        }
        var hostOptions = new ServerHostOptions
        {
            DataFolder = Path.Combine(folder, "data"),
            ContentFolder = content,
            GuestTokens = true,
            Game = game,
            ConfigureLogging = logs is null ? null : b => b.AddProvider(logs).SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Trace),
        };
        // Last step before creation, so it can override what was set above, including the folders
        // and logging.
        configureHost?.Invoke(hostOptions);
        var host = ServerHost.Create(hostOptions);
        await host.StartAsync();
        return new TestServer(host, folder);
    }

    public const string AdminKey = "test-admin-key";

    /// <summary>The /metrics text, read with the admin key.</summary>
    public async Task<string> MetricsAsync()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/metrics");
        request.Headers.Add("X-Admin-Key", AdminKey);
        using var response = await Http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync();
    }

    public async Task<(string Token, string Id)> GuestAsync(string name = "Ann", string avatar = "Biker")
    {
        var response = await Http.PostAsJsonAsync("/auth/guest", new { name, avatar });
        response.EnsureSuccessStatusCode();
        var json = await response.Content.ReadFromJsonAsync<JsonElement>();
        return (json.GetProperty("token").GetString()!, json.GetProperty("user_id").GetString()!);
    }

    /// <summary>
    /// Only the token is escaped. The other values go into the URL as given, so a caller that wants
    /// special characters must pass them already encoded.
    /// </summary>
    public static string Query(string token, string room = "1", string map = "7", string camp = "33", string instance = "eu1") =>
        $"?auth={Uri.EscapeDataString(token)}&r={room}&name={instance}&m={map}&camp={camp}";

    /// <summary>A guest that has joined and read its on_connect.</summary>
    public async Task<TestClient> JoinAsync(string name = "Ann", string room = "1", bool shared = false, string map = "7")
    {
        // The on_connect message is consumed here, together with anything that came before it, so
        // a test that wants to inspect it must connect by hand. The id comes from that message,
        // and MoveAsync later sends it as the default player id.
        var (token, _) = await GuestAsync(name);
        var client = await TestClient.ConnectAsync(WsBase + (shared ? "/eg" : "/") + Query(token, room, map));
        var connect = await client.ExpectAsync("on_connect");
        client.Id = connect.GetProperty("data").GetProperty("user_id").GetString()!;
        client.Name = name;
        return client;
    }

    /// <summary>Until the server has finished with every other connection (leaves handled, peers told).</summary>
    public async Task WaitForConnectionsAsync(int count)
    {
        // Polls every 10 ms and returns once at most this many connections remain. With one client
        // still open pass 1; 0 waits for all of them to go.
        var until = DateTime.UtcNow + Wait;
        while (Host.Game.ConnectionCount > count)
        {
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException($"still {Host.Game.ConnectionCount} connections");
            await Task.Delay(10);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The host is stopped and disposed before the folder is deleted, because it may still have
        // files open there. A folder that cannot be removed because of an IOException is left
        // behind rather than failing the test.
        Http.Dispose();
        await Host.StopAsync();
        await Host.DisposeAsync();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Keeps every log line of a server, with its exception.</summary>
public sealed class LogCollector : Microsoft.Extensions.Logging.ILoggerProvider, Microsoft.Extensions.Logging.ILogger
{
    /// <summary>
    /// Concurrent because server threads write while the test thread may be reading.
    /// </summary>
    public readonly System.Collections.Concurrent.ConcurrentQueue<string> Lines = new();
    /// <summary>
    /// One instance serves all categories, so their lines end up in a single queue; category and
    /// level are not recorded.
    /// </summary>
    public Microsoft.Extensions.Logging.ILogger CreateLogger(string categoryName) => this;
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;
    /// <summary>
    /// The exception text is appended to the message, so a search of Lines also covers exception
    /// details. Without an exception only a trailing space is added.
    /// </summary>
    public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        Lines.Enqueue(formatter(state, exception) + " " + exception);
    public void Dispose() { }
}

/// <summary>A ClientWebSocket that speaks like the game client: binary out, text in.</summary>
public sealed class TestClient : IAsyncDisposable
{
    readonly ClientWebSocket socket = new();
    /// <summary>
    /// Unbounded, so the reader never waits for the test: messages pile up here until a test method
    /// takes them.
    /// </summary>
    readonly Channel<string> inbox = Channel.CreateUnbounded<string>();
    readonly CancellationTokenSource stop = new();
    Task reader = Task.CompletedTask;
    /// <summary>
    /// Static, so that pings from different clients in the same test process carry different
    /// stamps.
    /// </summary>
    static int pingCounter;

    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    public string Token { get; set; } = "";
    public WebSocketCloseStatus? CloseStatus => socket.CloseStatus;
    public WebSocketState State => socket.State;
    public ClientWebSocket Socket => socket;

    /// <summary>
    /// The timeout covers the handshake only. The read loop starts after it, since a socket can
    /// receive only once it is connected.
    /// </summary>
    public static async Task<TestClient> ConnectAsync(string url)
    {
        var c = new TestClient();
        using var timeout = new CancellationTokenSource(TestServer.Wait);
        await c.socket.ConnectAsync(new Uri(url), timeout.Token);
        c.reader = c.ReadAsync();
        return c;
    }

    /// <summary>
    /// The only place that receives from the socket. It runs until a close frame, a socket error or
    /// the stop token ends it.
    /// </summary>
    async Task ReadAsync()
    {
        // Holds one whole message, up to 262,144 bytes, and is reused for the next.
        var buffer = new byte[256 * 1024];
        try
        {
            while (true)
            {
                var count = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    // Each fragment is written behind the previous ones: after 1000 bytes and then
                    // 200, count is 1200 and the next would start there.
                    r = await socket.ReceiveAsync(buffer.AsMemory(count), stop.Token);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    count += r.Count;
                } while (!r.EndOfMessage);
                // Decoding waits for the whole message, so a UTF-8 character split over two
                // fragments stays intact. Binary messages are dropped.
                if (r.MessageType == WebSocketMessageType.Text) inbox.Writer.TryWrite(Encoding.UTF8.GetString(buffer, 0, count));
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
        finally
        {
            // Runs however the loop ends. Completing the inbox wakes waiting readers: once the
            // queued messages are used up, ReadAsync throws ChannelClosedException and
            // ReadAllAsync ends.
            inbox.Writer.TryComplete();
        }
    }

    public Task SendAsync(string json) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Binary, true, CancellationToken.None);

    /// <summary>
    /// Pass asId to send a move in the name of another player. With three dollar signs only triple
    /// braces interpolate, so the JSON braces stay literal.
    /// </summary>
    public Task MoveAsync(float x, float z, string? asId = null) => SendAsync(
        $$$"""{"_event":"on_move","data":{"sequance":1,"player_id":"{{{asId ?? Id}}}","player_position":{"x":{{{F(x)}}},"y":0.0,"z":{{{F(z)}}}},"rotation_y":90.0,"animation_name":"run","playerSpeed":1.0,"isMoving":true,"isFalling":false,"isRunning":true}}""");

    /// <summary>
    /// JSON needs a decimal point; under a culture with decimal commas 1.5 would otherwise become
    /// "1,5" and break the message.
    /// </summary>
    static string F(float f) => f.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The next message, whatever it is.</summary>
    public async Task<JsonElement> NextAsync()
    {
        // Throws OperationCanceledException after the timeout, or ChannelClosedException when the
        // connection has ended and nothing is queued.
        using var timeout = new CancellationTokenSource(TestServer.Wait);
        return JsonDocument.Parse(await inbox.Reader.ReadAsync(timeout.Token)).RootElement.Clone();
    }

    /// <summary>Next message with this event name; fails on timeout or when the socket ends first.</summary>
    public async Task<JsonElement> ExpectAsync(string eventName)
    {
        // One timeout covers the whole search, so a stream of other messages does not extend it.
        // Messages passed over on the way are lost to later calls.
        using var timeout = new CancellationTokenSource(TestServer.Wait);
        while (true)
        {
            string text;
            try { text = await inbox.Reader.ReadAsync(timeout.Token); }
            catch (ChannelClosedException) { throw new Xunit.Sdk.XunitException($"socket closed ({socket.CloseStatus}) before {eventName}"); }
            catch (OperationCanceledException) { throw new Xunit.Sdk.XunitException($"no {eventName} within {TestServer.Wait}"); }
            var json = JsonDocument.Parse(text).RootElement.Clone();
            if (json.GetProperty("_event").GetString() == eventName) return json;
        }
    }

    /// <summary>
    /// Everything received up to the answer of a fresh ping. The server handles messages in order and queues each
    /// connection's frames in order, so whatever would have reached this client before now has arrived by then.
    /// </summary>
    public async Task<List<JsonElement>> SyncAsync()
    {
        // The counter plus a half, such as 1.5, is exact in binary, so the stamp can be compared
        // with == when it comes back.
        var stamp = Interlocked.Increment(ref pingCounter) + 0.5;
        await SendAsync($$$"""{"_event":"ping","data":{"ping":"ping","date_time":{{{stamp}}}}}""");
        var seen = new List<JsonElement>();
        using var timeout = new CancellationTokenSource(TestServer.Wait);
        while (true)
        {
            var json = JsonDocument.Parse(await inbox.Reader.ReadAsync(timeout.Token)).RootElement.Clone();
            // A pong with another stamp belongs to an earlier ping and is returned like any other
            // message.
            if (json.GetProperty("_event").GetString() == "pong" && json.GetProperty("data").GetProperty("date_time").GetDouble() == stamp)
                return seen;
            seen.Add(json);
        }
    }

    /// <summary>Waits for the server to end the connection; returns the messages that came before.</summary>
    public async Task<List<string>> WaitClosedAsync()
    {
        // Also returns when the connection breaks without a close frame, so callers check
        // CloseStatus to learn how it ended.
        var seen = new List<string>();
        using var timeout = new CancellationTokenSource(TestServer.Wait);
        try
        {
            await foreach (var m in inbox.Reader.ReadAllAsync(timeout.Token)) seen.Add(m);
        }
        catch (OperationCanceledException) { throw new Xunit.Sdk.XunitException("the server did not close the connection"); }
        await reader;
        return seen;
    }

    public async Task CloseAsync()
    {
        using var timeout = new CancellationTokenSource(TestServer.Wait);
        try
        {
            // After the server's close frame the state is no longer Open, and only the reader is
            // awaited.
            if (socket.State == WebSocketState.Open)
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", timeout.Token);
        }
        catch (WebSocketException e) when (e.WebSocketErrorCode == WebSocketError.ConnectionClosedPrematurely)
        {
            // The reader's pending receive took the server's close reply (it sees NormalClosure), and the close
            // then reads on into the end of the stream: a race of the client socket (about one close in 200 under
            // load), not a missing reply.
        }
        await reader;
    }

    public async ValueTask DisposeAsync()
    {
        // A failed close must not hide the test's own result. Cancelling then releases a receive
        // that is still pending, and the reader is awaited before the socket and the token source
        // it uses are disposed.
        try { await CloseAsync(); }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        stop.Cancel();
        await reader;
        socket.Dispose();
        stop.Dispose();
    }
}
