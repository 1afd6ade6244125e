using System.Buffers;
using System.Diagnostics;
using System.Net.WebSockets;
using Microsoft.Extensions.Logging;

namespace CoinWalk.Server.Game;

/// <summary>
/// One client socket: reads whole messages, checks them (size, rate, UTF-8 JSON, sender id) and hands them to its
/// room; writes what the room queues for it from one send loop that drains the whole queue into one socket write.
/// </summary>
public sealed class GameConnection : IRoomClient, IThreadPoolWorkItem
{
    static readonly TimeSpan closeHandshakeTimeout = TimeSpan.FromSeconds(2);
    static readonly long rateLogInterval = Stopwatch.Frequency * 10;
    // A close waits this long for a send the peer does not read; then the socket is dropped.
    static readonly TimeSpan closeWriteTimeout = TimeSpan.FromSeconds(5);
    /// <summary>What one queued frame costs besides its bytes (the list slot and the frame object's share).</summary>
    internal const int FrameOverhead = 64;
    public const string SlowReaderReason = "reads too slowly";

    readonly WebSocket socket;
    readonly BatchingStream stream;
    readonly GameServerOptions options;
    readonly ILogger logger;
    readonly SendBudget budget;
    readonly CancellationTokenSource receiveCancel = new();
    readonly object queueGate = new();
    // Frames are written to the stream past the socket object, so data frames and the close frame take turns here:
    // nothing follows the close on the wire.
    readonly SemaphoreSlim wire = new(1, 1);
    List<OutboundFrame> pending = new(16);
    List<OutboundFrame> sending = new(16);
    bool sendScheduled;
    // Bytes of the frames in pending and in the batch being written (with FrameOverhead each).
    long queuedBytes;
    // Until its join has finished, a connection only queues: the newcomer must not read on_connect (and start
    // talking) before the room relays to it, or it misses what its peers send in between.
    bool held = true;
    bool closeRequested;
    bool closeSent;
    bool dead;
    WebSocketCloseStatus closeStatus;
    string closeReason = "";

    double tokens;
    long lastRefill;
    long rateDropped;
    long lastRateLog;
    long refused;
    long lastRefusalLog;
    long lastReceivedMs;
    long deliveredUnreported;
    long batches;
    long batchesReported;

    PlayerIdentity identity = new("", "", "");

    public GameConnection(WebSocket socket, BatchingStream stream, GameServerOptions options, ILogger logger, SendBudget? budget = null)
    {
        this.socket = socket;
        this.stream = stream;
        this.options = options;
        this.logger = logger;
        this.budget = budget ?? new SendBudget();
        tokens = options.RateLimitBurst;
        lastRefill = Stopwatch.GetTimestamp();
        lastReceivedMs = Environment.TickCount64;
    }

    public PlayerIdentity Identity => identity;
    public IRoomState? Room { get; private set; }
    public long LastReceivedMs => Volatile.Read(ref lastReceivedMs);
    public long RateDropped => Interlocked.Read(ref rateDropped);

    /// <summary>Bytes waiting to be written to this client.</summary>
    public long QueuedBytes
    {
        get { lock (queueGate) return queuedBytes; }
    }

    internal void Attach(PlayerIdentity who, IRoomState? room)
    {
        identity = who;
        Room = room;
    }

    public void Send(OutboundFrame frame)
    {
        var size = Cost(frame);
        var caused = frame.CausedAt != 0;
        bool slow;
        lock (queueGate)
        {
            if (dead || closeSent || closeRequested)
            {
                frame.Release();
                return;
            }
            // A client that does not read would hold its frames for ever: past its own cap, or behind while the
            // server's total is used up, it is closed (dropping single frames would leave it a broken view).
            slow = queuedBytes + size > options.MaxQueuedBytesPerConnection
                || pending.Count >= options.MaxQueuedFramesPerConnection
                || (queuedBytes > 0 && budget.Total + size > options.MaxQueuedBytesTotal);
            if (slow) DropPending();
            else
            {
                Enqueue(frame, size);
                if (held || sendScheduled) return;
                sendScheduled = true;
            }
        }
        if (slow)
        {
            frame.Release();
            GameMetrics.DroppedSlowReceiver.Inc();
            Close(WebSocketCloseStatus.PolicyViolation, SlowReaderReason);
            return;
        }
        // What a client's message caused (relays above all) is written from a work item of this connection's own:
        // the receivers of one room event are written side by side on the pool, and whatever else reaches this
        // connection before its turn leaves in the same socket write. The server's own notices (welcome, leave,
        // kill) are written on the caller's thread, so they are out when the join or leave that made them returns.
        if (caused) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        else _ = SendLoopAsync();
    }

    void IThreadPoolWorkItem.Execute() => _ = SendLoopAsync();

    static long Cost(OutboundFrame frame) => frame.Length + FrameOverhead;

    /// <summary>Adds a frame to the queue and its bytes to the counts (under the queue lock).</summary>
    void Enqueue(OutboundFrame frame, long size)
    {
        pending.Add(frame);
        queuedBytes += size;
        budget.Add(size);
    }

    /// <summary>Gives back every frame not yet taken by the send loop (under the queue lock).</summary>
    void DropPending()
    {
        long freed = 0;
        foreach (var f in pending)
        {
            freed += Cost(f);
            f.Release();
        }
        pending.Clear();
        queuedBytes -= freed;
        budget.Add(-freed);
    }

    /// <summary>The join has finished (the room relays to this connection): what was queued goes out now.</summary>
    internal void StartSending()
    {
        lock (queueGate)
        {
            if (!held) return;
            held = false;
            if (sendScheduled || pending.Count == 0) return;
            sendScheduled = true;
        }
        _ = SendLoopAsync();
    }

    public void Close(WebSocketCloseStatus status, string reason)
    {
        bool start;
        lock (queueGate)
        {
            if (dead || closeRequested) return;
            closeRequested = true;
            closeStatus = status;
            closeReason = reason;
            Enqueue(ServerMessages.OnClose, Cost(ServerMessages.OnClose));
            held = false;
            start = !sendScheduled;
            sendScheduled = true;
        }
        GameLog.Closing(logger, identity.UserId, reason);
        GameMetrics.Closed.WithLabels(reason).Inc();
        if (start) _ = SendLoopAsync();
        _ = AbortUnlessClosedAsync();
    }

    /// <summary>A peer that does not read never lets the close frame out: drop its socket after a while.</summary>
    async Task AbortUnlessClosedAsync()
    {
        await Task.Delay(closeWriteTimeout).ConfigureAwait(false);
        bool stuck;
        lock (queueGate) stuck = !closeSent && !dead;
        if (stuck) Fail();
    }

    async Task SendLoopAsync()
    {
        try
        {
            while (true)
            {
                List<OutboundFrame> batch;
                var closeNow = false;
                lock (queueGate)
                {
                    if (pending.Count == 0)
                    {
                        if (closeRequested && !closeSent) closeSent = closeNow = true;
                        else
                        {
                            sendScheduled = false;
                            return;
                        }
                    }
                    batch = pending;
                    pending = sending;
                    sending = batch;
                }

                if (batch.Count > 0) await WriteBatchAsync(batch).ConfigureAwait(false);

                if (closeNow)
                {
                    try { receiveCancel.CancelAfter(closeHandshakeTimeout); }
                    catch (ObjectDisposedException) { return; }
                    await wire.WaitAsync().ConfigureAwait(false);
                    try
                    {
                        if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                            await socket.CloseOutputAsync(closeStatus, closeReason, CancellationToken.None).ConfigureAwait(false);
                    }
                    finally { wire.Release(); }
                    lock (queueGate) sendScheduled = false;
                    return;
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
        {
            GameLog.SendFailed(logger, identity.UserId, e.Message);
            Fail();
        }
    }

    async ValueTask WriteBatchAsync(List<OutboundFrame> batch)
    {
        var oldest = batch[0].CausedAt;
        if (oldest == 0)
            foreach (var frame in batch)
                if ((oldest = frame.CausedAt) != 0) break;
        var count = batch.Count;
        await wire.WaitAsync().ConfigureAwait(false);
        try
        {
            // The frames carry their own headers (the same bytes for every receiver), so they go to the stream as
            // they are: one frame uncopied, several appended into one socket write. A close already sent ends it.
            if (Volatile.Read(ref closeSent)) return;
            if (count == 1)
            {
                var write = stream.WriteAsync(batch[0].Wire);
                if (!write.IsCompletedSuccessfully) await write.ConfigureAwait(false);
            }
            else
            {
                stream.BeginBatch();
                foreach (var frame in batch) stream.Append(frame.Wire.Span);
                await stream.EndBatchAsync(CancellationToken.None).ConfigureAwait(false);
            }
        }
        finally
        {
            wire.Release();
            long written = 0;
            foreach (var frame in batch)
            {
                written += Cost(frame);
                frame.Release();
            }
            lock (queueGate) queuedBytes -= written;
            budget.Add(-written);
            batch.Clear();
            Interlocked.Add(ref deliveredUnreported, count);
            // Shared metrics are touched for one batch in eight: on every batch they would be a contended hot spot.
            if ((++batches & 7) == 0)
            {
                GameMetrics.BatchSize.Observe(count);
                if (oldest != 0) GameMetrics.RelayDelay.Observe(Stopwatch.GetElapsedTime(oldest).TotalSeconds);
            }
        }
    }

    /// <summary>Messages and batches written since the last call (the server adds them to its counters).</summary>
    internal (long Messages, long Batches) TakeSendCounts()
    {
        var b = Interlocked.Read(ref batches);
        return (Interlocked.Exchange(ref deliveredUnreported, 0), b - Interlocked.Exchange(ref batchesReported, b));
    }

    /// <summary>The socket broke: nothing more is sent and the receive loop ends.</summary>
    void Fail()
    {
        lock (queueGate)
        {
            dead = true;
            sendScheduled = false;
            DropPending();
        }
        try
        {
            socket.Abort();
            receiveCancel.Cancel();
        }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Reads until the client closes, the socket breaks or a close the server asked for completes.</summary>
    public async Task ReceiveLoopAsync(Action<GameConnection, ReadOnlyMemory<byte>> handle)
    {
        var max = options.MaxMessageBytes;
        var buffer = ArrayPool<byte>.Shared.Rent(4096);
        try
        {
            while (true)
            {
                var count = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    if (count == buffer.Length)
                    {
                        // Room for one byte beyond the limit tells an oversize message from one of exactly max.
                        var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, max + 1));
                        buffer.AsSpan(0, count).CopyTo(bigger);
                        ArrayPool<byte>.Shared.Return(buffer);
                        buffer = bigger;
                    }
                    result = await socket.ReceiveAsync(buffer.AsMemory(count, Math.Min(buffer.Length, max + 1) - count), receiveCancel.Token).ConfigureAwait(false);
                    if (result.MessageType == WebSocketMessageType.Close) return;
                    count += result.Count;
                    if (count > max)
                    {
                        Close(WebSocketCloseStatus.MessageTooBig, "message too big");
                        await DrainAsync(buffer).ConfigureAwait(false);
                        return;
                    }
                } while (!result.EndOfMessage);

                Volatile.Write(ref lastReceivedMs, Environment.TickCount64);
                if (closeRequested) continue;
                handle(this, buffer.AsMemory(0, count));

                if (buffer.Length > 16 * 1024)
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = ArrayPool<byte>.Shared.Rent(4096);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            // Broken pipe, a protocol error the socket already answered (bad UTF-8, bad frame), or the close timed out.
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            await FinishAsync().ConfigureAwait(false);
        }
    }

    /// <summary>After asking to close: read and discard until the client's close arrives or the wait ends.</summary>
    async Task DrainAsync(byte[] scratch)
    {
        while (true)
        {
            var r = await socket.ReceiveAsync(scratch.AsMemory(), receiveCancel.Token).ConfigureAwait(false);
            if (r.MessageType == WebSocketMessageType.Close) return;
        }
    }

    /// <summary>Refuses a connection that may not join: on_close, then the close with the given status.</summary>
    public async Task RefuseAsync(WebSocketCloseStatus status, string reason)
    {
        Close(status, reason);
        var scratch = ArrayPool<byte>.Shared.Rent(1024);
        try { await DrainAsync(scratch).ConfigureAwait(false); }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException) { }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
            await FinishAsync().ConfigureAwait(false);
        }
    }

    async Task FinishAsync()
    {
        try
        {
            // Answer a close the client started; a close we started was already sent by the send loop.
            if (socket.State == WebSocketState.CloseReceived && !closeSent)
            {
                using var timeout = new CancellationTokenSource(closeHandshakeTimeout);
                // After a batch being written, never inside or before it.
                await wire.WaitAsync(timeout.Token).ConfigureAwait(false);
                try
                {
                    bool answer;
                    lock (queueGate)
                    {
                        answer = !closeSent;
                        closeSent = closeRequested = true;
                    }
                    if (answer) await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token).ConfigureAwait(false);
                }
                finally { wire.Release(); }
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException or InvalidOperationException) { }
        lock (queueGate)
        {
            dead = true;
            DropPending();
        }
    }

    /// <summary>Token bucket; false when the message is over the connection's rate.</summary>
    internal bool TakeRateToken(long now)
    {
        var elapsed = (now - lastRefill) / (double)Stopwatch.Frequency;
        lastRefill = now;
        tokens = Math.Min(options.RateLimitBurst, tokens + elapsed * options.RateLimitPerSecond);
        if (tokens >= 1)
        {
            tokens -= 1;
            return true;
        }
        var dropped = Interlocked.Increment(ref rateDropped);
        if (now - lastRateLog > rateLogInterval || dropped == 1)
        {
            lastRateLog = now;
            GameLog.RateLimited(logger, identity.UserId, dropped);
        }
        return false;
    }

    /// <summary>Counts a refused message; true when it is time for a log line about them (the first, then every 10 s).</summary>
    internal bool TakeRefusalLog(long now, out long count)
    {
        count = ++refused;
        if (count != 1 && now - lastRefusalLog <= rateLogInterval) return false;
        lastRefusalLog = now;
        return true;
    }

    internal void DisposeSocket()
    {
        socket.Dispose();
        stream.Dispose();
        receiveCancel.Dispose();
    }
}
