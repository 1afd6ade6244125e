/*
 * Collects small writes into one larger write to the inner stream. The gate lock guards the two
 * buffers and the flags, while writeLock admits one write to the inner stream at a time. Writes
 * either append to pending or go through WriteThroughAsync; FlushPendingAsync swaps pending with
 * spare, so new bytes can gather while the old ones are being sent. Code that needs both locks
 * takes writeLock first and waits for it asynchronously.
 */
using System.Buffers;

namespace CoinWalk.Server.Game;

/// <summary>
/// Sits under the WebSocket of one connection. Between <see cref="BeginBatch"/> and <see cref="EndBatchAsync"/>
/// frames are only appended to a buffer, so a burst of messages leaves in one socket write; outside a batch
/// (a lone message, control frames written by the receive side) every write goes out at once, uncopied when
/// nothing else waits. Reads pass straight through.
/// </summary>
public sealed class BatchingStream : Stream
{
    const int InitialSize = 4096;
    const int KeepSize = 64 * 1024;

    readonly Stream inner;
    readonly object gate = new();
    readonly SemaphoreSlim writeLock = new(1, 1);
    byte[] pending = ArrayPool<byte>.Shared.Rent(InitialSize);
    byte[]? spare = ArrayPool<byte>.Shared.Rent(InitialSize);
    int pendingLength;
    bool batching;
    bool disposed;

    public BatchingStream(Stream inner) => this.inner = inner;

    /// <summary>
    /// Batches do not nest: the flag is a plain bool, and one EndBatchAsync ends the batch however
    /// often this was called.
    /// </summary>
    public void BeginBatch()
    {
        lock (gate) batching = true;
    }

    public ValueTask EndBatchAsync(CancellationToken cancel)
    {
        // Cleared before the flush, so a write that comes after this point starts a flush of its
        // own instead of waiting for another batch end.
        lock (gate) batching = false;
        return FlushPendingAsync(cancel);
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> data, CancellationToken cancel = default)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            // Even outside a batch, bytes may still be waiting for a flush. New data must queue
            // behind them, or it would overtake them.
            if (batching || pendingLength > 0)
            {
                AppendLocked(data.Span);
                return batching ? ValueTask.CompletedTask : FlushPendingAsync(cancel);
            }
        }
        // Outside a batch with nothing waiting: straight to the transport, without a copy. The caller keeps the
        // bytes until this completes.
        return WriteThroughAsync(data, cancel);
    }

    /// <summary>
    /// Checks the state again after getting writeLock, because a batch may have started or bytes
    /// may have been appended during the wait.
    /// </summary>
    async ValueTask WriteThroughAsync(ReadOnlyMemory<byte> data, CancellationToken cancel)
    {
        bool appended, flushAfter = false;
        await writeLock.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            // A batch may have begun meanwhile: then these bytes join it, in order.
            lock (gate)
            {
                ObjectDisposedException.ThrowIf(disposed, this);
                appended = batching || pendingLength > 0;
                if (appended)
                {
                    AppendLocked(data.Span);
                    flushAfter = !batching;
                }
            }
            if (!appended) await inner.WriteAsync(data, cancel).ConfigureAwait(false);
        }
        finally
        {
            writeLock.Release();
        }
        // Runs after writeLock is released: the flush takes it too, and a SemaphoreSlim cannot be
        // entered twice by the same caller, so flushing inside the block would wait forever.
        if (flushAfter) await FlushPendingAsync(cancel).ConfigureAwait(false);
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancel) =>
        WriteAsync(buffer.AsMemory(offset, count), cancel).AsTask();

    /// <summary>
    /// Blocks the calling thread until the write is done, or returns at once when the bytes only
    /// join a batch.
    /// </summary>
    public override void Write(byte[] buffer, int offset, int count) =>
        WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    /// <summary>Adds bytes to the batch begun with <see cref="BeginBatch"/>; they leave with <see cref="EndBatchAsync"/>.</summary>
    public void Append(ReadOnlySpan<byte> data)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            AppendLocked(data);
        }
    }

    /// <summary>
    /// The caller must hold gate. The buffer at least doubles: 4000 waiting bytes plus 200 do not
    /// fit 4096, so 8192 are rented; with 10000 more the request is 14000.
    /// </summary>
    void AppendLocked(ReadOnlySpan<byte> data)
    {
        if (pendingLength + data.Length > pending.Length)
        {
            var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(pending.Length * 2, pendingLength + data.Length));
            pending.AsSpan(0, pendingLength).CopyTo(bigger);
            ArrayPool<byte>.Shared.Return(pending);
            pending = bigger;
        }
        data.CopyTo(pending.AsSpan(pendingLength));
        pendingLength += data.Length;
    }

    /// <summary>
    /// Sends everything waiting in one write. Bytes taken here are not put back if that write fails
    /// or is cancelled.
    /// </summary>
    async ValueTask FlushPendingAsync(CancellationToken cancel)
    {
        await writeLock.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            byte[] outgoing;
            int length;
            lock (gate)
            {
                // Another flush may have sent these bytes while this one waited for writeLock;
                // then nothing is left to do.
                if (pendingLength == 0 || disposed) return;
                outgoing = pending;
                length = pendingLength;
                pending = spare ?? ArrayPool<byte>.Shared.Rent(InitialSize);
                spare = null;
                pendingLength = 0;
            }
            try
            {
                await inner.WriteAsync(outgoing.AsMemory(0, length), cancel).ConfigureAwait(false);
            }
            finally
            {
                // A buffer that grew beyond 64 KiB goes back to the pool and a small one takes its
                // place, so one large burst does not tie up memory for the rest of the connection.
                // A buffer of exactly 64 KiB is kept.
                if (outgoing.Length > KeepSize)
                {
                    ArrayPool<byte>.Shared.Return(outgoing);
                    outgoing = ArrayPool<byte>.Shared.Rent(InitialSize);
                }
                lock (gate)
                {
                    // During the write this buffer is neither pending nor spare, so Dispose cannot
                    // return it; if the stream was disposed meanwhile, it is returned here.
                    if (disposed) ArrayPool<byte>.Shared.Return(outgoing);
                    else spare = outgoing;
                }
            }
        }
        finally
        {
            writeLock.Release();
        }
    }

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancel = default) =>
        inner.ReadAsync(buffer, cancel);

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancel) =>
        inner.ReadAsync(buffer, offset, count, cancel);

    public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);

    /// <summary>
    /// Does nothing, even with bytes waiting: they leave through EndBatchAsync or a later write
    /// outside a batch.
    /// </summary>
    public override Task FlushAsync(CancellationToken cancel) => Task.CompletedTask;
    public override void Flush() { }

    public override bool CanRead => true;
    public override bool CanWrite => true;
    public override bool CanSeek => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            lock (gate)
            {
                // The flag keeps a second Dispose from returning the same buffers to the pool
                // twice.
                if (!disposed)
                {
                    disposed = true;
                    ArrayPool<byte>.Shared.Return(pending);
                    if (spare is not null) ArrayPool<byte>.Shared.Return(spare);
                    pending = [];
                    spare = null;
                    pendingLength = 0;
                }
            }
            // The inner stream belongs to this one and is closed with it; bytes still waiting are
            // discarded, not sent.
            inner.Dispose();
        }
        base.Dispose(disposing);
    }
}
