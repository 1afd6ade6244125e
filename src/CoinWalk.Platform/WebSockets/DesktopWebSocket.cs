/*
 * Runs one client WebSocket connection from handshake to close and reports it through events.
 * Connect starts a background thread on which Run performs the handshake, starts SendLoopAsync as
 * a task and then blocks in ReceiveLoop until the connection ends. Send and Close put their work
 * into the outgoing channel, which the send loop empties. The state field, changed through
 * Volatile and Interlocked, tells the callers' threads and the receiving thread where the
 * connection stands, and the stop token ends both loops. An object connects once, so a reconnect
 * needs a new one from the factory.
 */
using System.Buffers;
using System.Net.Security;
using System.Net.WebSockets;
using System.Security.Authentication;
using System.Text;
using System.Threading.Channels;
using CoinWalk.Module.Platform;
using ModuleState = CoinWalk.Module.Platform.WebSocketState;

namespace CoinWalk.Platform.WebSockets;

/// <summary>Limits of the desktop socket.</summary>
public sealed class DesktopWebSocketOptions
{
    /// <summary>How long the opening handshake may take.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Largest message kept; a longer one is read to its end and dropped with a logged error.</summary>
    public int MaxMessageBytes { get; init; } = 8 * 1024 * 1024;

    /// <summary>Messages waiting to be sent before further sends are dropped.</summary>
    public int MaxQueuedSends { get; init; } = 4096;

    /// <summary>How long a closing handshake may take before the connection is dropped.</summary>
    public TimeSpan CloseTimeout { get; init; } = TimeSpan.FromSeconds(5);
}

public sealed class DesktopWebSocketFactory(DesktopWebSocketOptions? options = null) : IWebSocketFactory
{
    /// <summary>
    /// The clients of one factory share this options object; null gives the defaults.
    /// </summary>
    readonly DesktopWebSocketOptions options = options ?? new();

    /// <summary>
    /// Throws for text that is no absolute URI; an https address parses, but the constructor then
    /// rejects its scheme.
    /// </summary>
    public IWebSocketClient Create(string url) => new DesktopWebSocket(new Uri(url), options);
}

/// <summary>
/// A <see cref="ClientWebSocket"/> with its own receiving thread, which raises open, message, error and close.
/// Sends and the close go through one queue and one send loop, so at most one send is in flight. TLS uses the
/// platform's certificate checks; nothing here turns them off.
/// </summary>
public sealed class DesktopWebSocket : IWebSocketClient
{
    readonly Uri address;
    readonly DesktopWebSocketOptions options;
    readonly ClientWebSocket socket = new();
    /// <summary>
    /// Cancelled at once by Dispose and after CloseTimeout by Close; it ends the handshake, a
    /// waiting receive and the send loop alike.
    /// </summary>
    readonly CancellationTokenSource stop = new();
    readonly Channel<Outgoing> outgoing;
    int state = (int)ModuleState.Closed;
    /// <summary>
    /// Set to 1 by the first Connect and not reset, so a second call throws even after the
    /// connection has closed.
    /// </summary>
    int started;
    int closedRaised;

    /// <summary>
    /// Null Data marks the close request and makes CloseCode count; an empty array is still a
    /// message.
    /// </summary>
    readonly record struct Outgoing(byte[]? Data, Action<bool>? Completed, int CloseCode);

    public DesktopWebSocket(Uri address, DesktopWebSocketOptions options)
    {
        if (address.Scheme is not ("ws" or "wss")) throw new ArgumentException("a WebSocket address starts with ws:// or wss://", nameof(address));
        this.address = address;
        this.options = options;
        outgoing = Channel.CreateBounded<Outgoing>(new BoundedChannelOptions(options.MaxQueuedSends)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.DropWrite,
        });
    }

    public ModuleState State => (ModuleState)Volatile.Read(ref state);
    /// <summary>
    /// Run reads this on its own thread while preparing the handshake, so it has to be set before
    /// Connect.
    /// </summary>
    public bool MinimumTls12 { get; set; }

    public event Action<IWebSocketClient>? Opened;
    public event Action<IWebSocketClient, WebSocketMessage>? MessageReceived;
    public event Action<IWebSocketClient, string>? Error;
    public event Action<IWebSocketClient, int>? Closed;

    /// <summary>
    /// Returns before the handshake is done; the outcome arrives through Opened, or through Error
    /// and Closed, on the receiving thread.
    /// </summary>
    public void Connect()
    {
        if (Interlocked.Exchange(ref started, 1) != 0) throw new InvalidOperationException("a connection object connects once");
        Volatile.Write(ref state, (int)ModuleState.Connecting);
        var thread = new Thread(Run) { IsBackground = true, Name = "WebSocket receive" };
        thread.Start();
    }

    /// <summary>
    /// Each array goes out as one binary message. It is queued, not copied, so the caller must
    /// leave it unchanged until completed runs. When the state is not Open, completed gets false on
    /// the caller's own thread, before Send returns.
    /// </summary>
    public void Send(byte[] data, Action<bool>? completed = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (State != ModuleState.Open || !outgoing.Writer.TryWrite(new Outgoing(data, completed, 0))) completed?.Invoke(false);
    }

    /// <summary>
    /// Does not wait for the server. The close joins the queue behind earlier messages, and
    /// completing the writer refuses later ones. ReceiveLoop keeps reading until the server's close
    /// frame arrives or CloseTimeout cancels stop.
    /// </summary>
    public void Close(int code)
    {
        if (State is not (ModuleState.Open or ModuleState.Connecting)) return;
        Volatile.Write(ref state, (int)ModuleState.Closing);
        // A full queue must not keep the close from going out.
        if (!outgoing.Writer.TryWrite(new Outgoing(null, null, code))) stop.CancelAfter(options.CloseTimeout);
        outgoing.Writer.TryComplete();
        stop.CancelAfter(options.CloseTimeout);
    }

    /// <summary>
    /// Body of the receiving thread. The status starts as 1006, the code for a connection lost
    /// without a close frame, and is replaced once a better one is known.
    /// </summary>
    void Run()
    {
        var status = 1006;
        try
        {
            using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token))
            {
                // The linked token fires at ConnectTimeout or when stop is cancelled, whichever
                // comes first; its own timeout does not cancel stop, which the loops go on using.
                timeout.CancelAfter(options.ConnectTimeout);
                using var handler = new SocketsHttpHandler();
                // TLS 1.2 as the floor when asked; the platform default otherwise. Certificate checks stay on.
                if (MinimumTls12) handler.SslOptions = new SslClientAuthenticationOptions { EnabledSslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13 };
                using var invoker = new HttpMessageInvoker(handler, disposeHandler: false);
                socket.ConnectAsync(address, invoker, timeout.Token).GetAwaiter().GetResult();
            }
            // Moves to Open only from Connecting. If Close ran during the handshake the state is
            // already Closing, and a plain write would undo that; the run then ends with 1000 and
            // without Opened.
            if (Interlocked.CompareExchange(ref state, (int)ModuleState.Open, (int)ModuleState.Connecting) != (int)ModuleState.Connecting)
            {
                status = 1000;
                return;
            }
            // Started before Opened is raised, so messages sent from that handler can leave while
            // it is still running.
            _ = Task.Run(SendLoopAsync);
            Raise(() => Opened?.Invoke(this));
            status = ReceiveLoop();
        }
        // nothing may escape this thread: an exception here would end the program
        catch (Exception e)
        {
            Raise(() => Error?.Invoke(this, Describe(e)));
            // If the server's close frame came in before the failure its code is kept; otherwise
            // 1006 stands.
            status = socket.CloseStatus is { } s ? (int)s : 1006;
        }
        finally
        {
            // The state changes before Closed is raised, so a handler that reads State sees
            // Closed.
            Volatile.Write(ref state, (int)ModuleState.Closed);
            outgoing.Writer.TryComplete();
            if (Interlocked.Exchange(ref closedRaised, 1) == 0) Raise(() => Closed?.Invoke(this, status));
        }
    }

    /// <summary>
    /// Reads whole messages until a close frame and returns its code, or 1005 when it carried none.
    /// Handlers run on this thread between messages, so a slow one delays the next receive. The
    /// rented buffer is reused and keeps its grown size for later messages.
    /// </summary>
    int ReceiveLoop()
    {
        var buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            while (true)
            {
                var count = 0;
                var tooLong = false;
                ValueWebSocketReceiveResult r;
                do
                {
                    // The buffer is full but the message has not ended, so the next receive needs
                    // room. Below the limit the buffer grows; at the limit the count goes back to
                    // 0 and the rest of the message overwrites what was read, only to reach its
                    // end.
                    if (count == buffer.Length)
                    {
                        if (buffer.Length >= options.MaxMessageBytes)
                        {
                            tooLong = true;
                            count = 0;
                        }
                        else
                        {
                            // With the default limit the size doubles from 16 KiB to 32 KiB and so
                            // on, reaching 8 MiB after nine steps.
                            var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(options.MaxMessageBytes, buffer.Length * 2));
                            buffer.AsSpan(0, count).CopyTo(bigger);
                            ArrayPool<byte>.Shared.Return(buffer);
                            buffer = bigger;
                        }
                    }
                    r = socket.ReceiveAsync(buffer.AsMemory(count), stop.Token).AsTask().GetAwaiter().GetResult();
                    if (r.MessageType == WebSocketMessageType.Close)
                    {
                        AnswerClose();
                        return socket.CloseStatus is { } s ? (int)s : 1005;
                    }
                    count += r.Count;
                } while (!r.EndOfMessage);

                if (tooLong)
                {
                    ModuleLog.Error("WebSocket message longer than " + options.MaxMessageBytes + " bytes dropped");
                    continue;
                }
                // Text is decoded only once complete, because a UTF-8 character may be split
                // between two frames. For binary messages just the length is passed on, not the
                // bytes.
                var message = r.MessageType == WebSocketMessageType.Text
                    ? new WebSocketMessage(Encoding.UTF8.GetString(buffer, 0, count), false, count)
                    : new WebSocketMessage(null, true, count);
                Raise(() => MessageReceived?.Invoke(this, message));
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // The server started the close: answer it so the handshake completes.
    void AnswerClose()
    {
        // CloseReceived means that this side has not sent its own close yet. If Close was called
        // first, the server's frame is already the answer and nothing more is sent.
        if (socket.State != System.Net.WebSockets.WebSocketState.CloseReceived) return;
        Volatile.Write(ref state, (int)ModuleState.Closing);
        outgoing.Writer.TryWrite(new Outgoing(null, null, socket.CloseStatus is { } s ? (int)s : 1000));
        outgoing.Writer.TryComplete();
    }

    async Task SendLoopAsync()
    {
        try
        {
            await foreach (var item in outgoing.Reader.ReadAllAsync(stop.Token).ConfigureAwait(false))
            {
                if (item.Data is null)
                {
                    // A code the enum does not define is sent as 1000: 1001 goes out unchanged,
                    // 4000 becomes 1000.
                    var status = Enum.IsDefined(typeof(WebSocketCloseStatus), item.CloseCode) ? (WebSocketCloseStatus)item.CloseCode : WebSocketCloseStatus.NormalClosure;
                    await socket.CloseOutputAsync(status, null, stop.Token).ConfigureAwait(false);
                    return;
                }
                var ok = true;
                try
                {
                    await socket.SendAsync(item.Data, WebSocketMessageType.Binary, true, stop.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException)
                {
                    ok = false;
                }
                Raise(() => item.Completed?.Invoke(ok));
                // After a failed send the loop stops, and the finally block reports false for the
                // messages still queued.
                if (!ok) return;
            }
        }
        catch (Exception)
        {
            // the receive loop sees the broken socket and reports it
        }
        finally
        {
            // drain what is left so every caller hears about its message
            while (outgoing.Reader.TryRead(out var rest)) Raise(() => rest.Completed?.Invoke(false));
        }
    }

    /// <summary>
    /// Logs a handler's exception instead of passing it on, so a failing subscriber cannot end the
    /// receive or send loop.
    /// </summary>
    static void Raise(Action handler)
    {
        try { handler(); }
        catch (Exception e) { ModuleLog.Error("WebSocket handler failed " + e.Message); }
    }

    // Only the kind of failure and its message: the address (and its token) stays out.
    static string Describe(Exception e) => e switch
    {
        OperationCanceledException => "the connection timed out or was stopped",
        WebSocketException w => "WebSocket error " + w.WebSocketErrorCode,
        HttpRequestException h => "connection failed " + (h.HttpRequestError.ToString()),
        AuthenticationException => "TLS authentication failed",
        _ => e.GetType().Name,
    };

    /// <summary>
    /// Cancels stop right after asking for the close, so it does not wait for the closing
    /// handshake. If Run is active, Closed is still raised from its thread.
    /// </summary>
    public void Dispose()
    {
        Close(1001);
        stop.Cancel();
        outgoing.Writer.TryComplete();
        socket.Dispose();
    }
}
