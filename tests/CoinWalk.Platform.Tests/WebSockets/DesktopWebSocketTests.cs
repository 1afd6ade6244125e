/*
 * Tests the desktop WebSocket client against a peer in the same process. LoopbackPeer accepts one
 * client, runs the test's script to send, and meanwhile collects what the client sends and how it
 * closes. Recorder turns the client's events into short strings in a blocking queue, so a test
 * reads them in order with Next; it must be attached before Connect or early events are missed.
 * The ModuleState alias keeps the module's state type apart from the one in System.Net.WebSockets.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using CoinWalk.Engine.Hosting;
using CoinWalk.Module.Platform;
using CoinWalk.Platform.WebSockets;
using ModuleState = CoinWalk.Module.Platform.WebSocketState;

namespace CoinWalk.Platform.Tests.WebSockets;

/// <summary>A WebSocket peer on 127.0.0.1 that runs a script against the first client.</summary>
sealed class LoopbackPeer : IDisposable
{
    readonly HttpListener listener = new();
    readonly Task serving;
    public int Port { get; }
    public BlockingCollection<(WebSocketMessageType Type, byte[] Data)> Received { get; } = [];
    /// <summary>
    /// Null means the connection ended without a close frame. Continuations run asynchronously, so
    /// a waiting test does not resume on the peer's reading task.
    /// </summary>
    public TaskCompletionSource<WebSocketCloseStatus?> ClientClosed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public LoopbackPeer(Func<WebSocket, Task> script)
    {
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        serving = Task.Run(async () =>
        {
            var context = await listener.GetContextAsync();
            var ws = (await context.AcceptWebSocketAsync(null)).WebSocket;
            // Reading runs beside the script, because a WebSocket allows one send and one receive
            // at a time and the client may send or close while the script is still busy.
            var reading = Task.Run(async () =>
            {
                var buffer = new byte[1 << 16];
                try
                {
                    while (true)
                    {
                        // The end-of-message flag is not looked at, so each receive becomes one
                        // entry; a message has to fit the 65,536-byte buffer in one frame to be
                        // recorded whole.
                        var r = await ws.ReceiveAsync(buffer, CancellationToken.None);
                        if (r.MessageType == WebSocketMessageType.Close)
                        {
                            ClientClosed.TrySetResult(r.CloseStatus);
                            // Only a close the client began needs an answer. If the script closed
                            // first, the handshake is complete by now and there is nothing left to
                            // send.
                            if (ws.State == System.Net.WebSockets.WebSocketState.CloseReceived)
                                await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
                            return;
                        }
                        // Slicing an array copies it, so the next receive can reuse the buffer.
                        Received.Add((r.MessageType, buffer[..r.Count]));
                    }
                }
                catch (Exception) { ClientClosed.TrySetResult(null); }
            });
            await script(ws);
            // Keeps the serving task alive until the client has closed or the connection has
            // failed.
            await reading;
        });
    }

    public string Address => $"ws://127.0.0.1:{Port}/?auth=secret";

    /// <summary>
    /// An HttpListener prefix needs a definite port, so one is borrowed from the OS by binding to
    /// port 0 and released again before the listener takes it.
    /// </summary>
    static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        // Stopping the listener also ends a wait for a client that never came. The resulting
        // failure reaches the serving task and is swallowed below.
        listener.Stop();
        listener.Close();
        try { serving.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}

public sealed class DesktopWebSocketTests
{
    const int TimeoutMs = 10_000;
    static TimeSpan Timeout => TimeSpan.FromMilliseconds(TimeoutMs);

    sealed class Recorder
    {
        public readonly BlockingCollection<string> Events = [];
        public readonly ConcurrentBag<int> Threads = [];

        public void Attach(IWebSocketClient ws)
        {
            ws.Opened += _ => Add("open");
            // Text events carry their length and at most the first 20 characters, which keeps the
            // expected strings short even for a message of a million characters.
            ws.MessageReceived += (_, m) => Add(m.Text is null ? "binary " + m.Length : "text " + m.Text.Length + " " + (m.Text.Length > 20 ? m.Text[..20] : m.Text));
            // The error's text is left out here; the test that cares about it subscribes
            // separately.
            ws.Error += (_, e) => Add("error");
            ws.Closed += (_, code) => Add("close " + code);
        }

        void Add(string e)
        {
            // Noted before the event is queued, so once Next returns an event its thread is
            // already in the list.
            Threads.Add(Environment.CurrentManagedThreadId);
            Events.Add(e);
        }

        /// <summary>
        /// Gives a visible placeholder after ten seconds, so a missing event fails the comparison
        /// and does not hang the test.
        /// </summary>
        public string Next() => Events.TryTake(out var e, Timeout) ? e : "(nothing)";
    }

    [Fact]
    public void MessagesOfEveryKindArriveOnTheSocketsOwnThreadAndTheServersCloseIsAnswered()
    {
        var big = new string('x', 1 << 20);
        using var peer = new LoopbackPeer(async ws =>
        {
            await ws.SendAsync(Encoding.UTF8.GetBytes("{\"_event\":\"on_connect\"}"), WebSocketMessageType.Text, true, default);
            await ws.SendAsync(new byte[] { 1, 2, 3 }, WebSocketMessageType.Binary, true, default);
            // a long text in many frames
            var bytes = Encoding.UTF8.GetBytes(big);
            // 1,048,576 bytes go out as ten frames of 100,000 and a last one of 48,576; only the
            // last is marked as the end of the message.
            for (var i = 0; i < bytes.Length; i += 100_000)
                await ws.SendAsync(bytes.AsMemory(i, Math.Min(100_000, bytes.Length - i)), WebSocketMessageType.Text, i + 100_000 >= bytes.Length, default);
            await ws.SendAsync(Encoding.UTF8.GetBytes("after"), WebSocketMessageType.Text, true, default);
            await Task.Delay(200);
            // CloseOutputAsync sends the close without waiting for the reply. CloseAsync would
            // receive as well and collide with the reading task.
            await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", default);
        });
        using var ws = new DesktopWebSocketFactory().Create(peer.Address);
        var rec = new Recorder();
        rec.Attach(ws);
        Assert.Equal(ModuleState.Closed, ws.State);
        ws.Connect();
        Assert.Equal("open", rec.Next());
        Assert.Equal("text 23 {\"_event\":\"on_connec", rec.Next());
        Assert.Equal("binary 3", rec.Next());
        Assert.Equal("text 1048576 xxxxxxxxxxxxxxxxxxxx", rec.Next());
        Assert.Equal("text 5 after", rec.Next());
        Assert.Equal("close 1000", rec.Next());
        Assert.Equal(ModuleState.Closed, ws.State);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, rec.Threads);
        // All events came from a single thread, and the check above shows it is not the test's
        // own.
        Assert.Single(rec.Threads.Distinct());
    }

    [Fact]
    public async Task SendsGoOutAsBinaryInOrderAndTheClientsCloseCarriesItsCode()
    {
        using var peer = new LoopbackPeer(_ => Task.CompletedTask);
        using var ws = new DesktopWebSocketFactory().Create(peer.Address);
        var rec = new Recorder();
        rec.Attach(ws);
        var refused = new TaskCompletionSource<bool>();
        // A send before the connection opens must report false through its callback and not throw.
        ws.Send([9], ok => refused.TrySetResult(ok)); // not open yet
        Assert.False(await refused.Task.WaitAsync(Timeout));

        ws.Connect();
        Assert.Equal("open", rec.Next());
        var done = new CountdownEvent(100);
        var results = new ConcurrentBag<bool>();
        // The sends are not awaited one by one, so the client has to queue them and keep their
        // order. Each result is stored before the countdown is signalled, so the list is complete
        // when the wait ends.
        for (var i = 0; i < 100; i++)
            ws.Send(Encoding.UTF8.GetBytes("m" + i), ok => { results.Add(ok); done.Signal(); });
        Assert.True(done.Wait(Timeout));
        Assert.All(results, Assert.True);
        for (var i = 0; i < 100; i++)
        {
            Assert.True(peer.Received.TryTake(out var m, Timeout));
            Assert.Equal(WebSocketMessageType.Binary, m.Type);
            Assert.Equal("m" + i, Encoding.UTF8.GetString(m.Data));
        }
        ws.Close(1000);
        Assert.Equal(WebSocketCloseStatus.NormalClosure, await peer.ClientClosed.Task.WaitAsync(Timeout));
        Assert.Equal("close 1000", rec.Next());
    }

    [Fact]
    public void AMessageOverTheLimitIsDroppedAndTheNextStillArrives()
    {
        using var peer = new LoopbackPeer(async ws =>
        {
            // 100,000 bytes exceed the limit of 65,536. The next event after "open" must be the
            // small text, so the long one raises no event and leaves the connection usable.
            await ws.SendAsync(new byte[100_000].Select(_ => (byte)'a').ToArray(), WebSocketMessageType.Text, true, default);
            await ws.SendAsync(Encoding.UTF8.GetBytes("small"), WebSocketMessageType.Text, true, default);
        });
        using var ws = new DesktopWebSocketFactory(new DesktopWebSocketOptions { MaxMessageBytes = 64 * 1024 }).Create(peer.Address);
        var rec = new Recorder();
        rec.Attach(ws);
        ws.Connect();
        Assert.Equal("open", rec.Next());
        Assert.Equal("text 5 small", rec.Next());
    }

    [Fact]
    public void ARefusedConnectionReportsErrorThenCloseAndEndsClosed()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        // The port was free a moment ago and nothing listens on it now, so connecting is refused.
        probe.Stop();
        using var ws = new DesktopWebSocketFactory().Create($"ws://127.0.0.1:{port}/?auth=secret");
        var rec = new Recorder();
        var errors = new BlockingCollection<string>();
        ws.Error += (_, e) => errors.Add(e);
        rec.Attach(ws);
        ws.Connect();
        Assert.Equal("error", rec.Next());
        // 1006 is the WebSocket code for a connection that ended without a close frame.
        Assert.Equal("close 1006", rec.Next());
        Assert.Equal(ModuleState.Closed, ws.State);
        Assert.True(errors.TryTake(out var text, Timeout));
        // The query string of the address carries the credential, and it must not leak into the
        // error text.
        Assert.DoesNotContain("secret", text, StringComparison.Ordinal);
    }

    [Fact]
    public void LinesFromTheSocketsThreadsGoToTheEngineThatOpenedIt()
    {
        using var opener = new HeadlessHost();
        // Both lines are expected on the first host: one is logged by the socket for the oversized
        // message, the other by the Closed handler below. The socket therefore has to be created
        // while this host is current.
        opener.ExpectError("WebSocket message longer than 65536 bytes dropped");
        opener.ExpectError("closed by the peer 1000");
        using var peer = new LoopbackPeer(async ws =>
        {
            await ws.SendAsync(new byte[100_000], WebSocketMessageType.Text, true, default);
            await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", default);
        });
        using var ws = new DesktopWebSocketFactory(new DesktopWebSocketOptions { MaxMessageBytes = 64 * 1024 }).Create(peer.Address);
        // another engine is now current on this thread, and two engines exist: only the socket knows its engine
        using var other = new HeadlessHost();
        // before the recorder's handler, so the line is written when the recorder sees the close
        ws.Closed += (_, code) => ModuleLog.Error("closed by the peer " + code);
        var rec = new Recorder();
        rec.Attach(ws);
        ws.Connect();
        Assert.Equal("open", rec.Next());
        Assert.Equal("close 1000", rec.Next());
    }

    /// <summary>
    /// A wrong scheme fails in Create with an exception, unlike a refused connection, which is
    /// reported through events after Connect.
    /// </summary>
    [Fact]
    public void OnlyWebSocketAddressesAreAccepted() =>
        Assert.Throws<ArgumentException>(() => new DesktopWebSocketFactory().Create("http://127.0.0.1/"));
}
