using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;

namespace CoinWalk.Server.Game;

/// <summary>
/// One server-to-client text message, shared by every receiver it is queued for. Reference counted: each queue
/// holds one reference and gives it back once the bytes are written, so one copy serves the whole room.
/// </summary>
public sealed class OutboundFrame
{
    const int KeptBufferSize = 4096;
    const int PoolLimit = 1 << 16;
    const int AlwaysKept = 1024;
    static readonly ConcurrentQueue<OutboundFrame> pool = new();
    static int pooled;
    // The fewest frames the pool held since the last trim: those were not needed for the whole interval.
    static int lowWater;

    byte[] buffer = [];
    int length;
    int references;
    bool immortal;

    /// <summary>Stopwatch timestamp of the client message that caused this frame (0 when none).</summary>
    public long CausedAt { get; private set; }

    public ReadOnlyMemory<byte> Memory => new(buffer, 0, length);
    public int Length => length;
    public ReadOnlySpan<byte> Span => new(buffer, 0, length);

    /// <summary>A frame holding a copy of <paramref name="bytes"/>, with <paramref name="references"/> owners.</summary>
    public static OutboundFrame Rent(ReadOnlySpan<byte> bytes, int references, long causedAt = 0)
    {
        var frame = RentEmpty(bytes.Length);
        bytes.CopyTo(frame.buffer);
        frame.length = bytes.Length;
        frame.references = references;
        frame.CausedAt = causedAt;
        return frame;
    }

    /// <summary>A frame that is never pooled, for fixed messages such as on_close.</summary>
    public static OutboundFrame Immortal(ReadOnlySpan<byte> bytes) =>
        new() { buffer = bytes.ToArray(), length = bytes.Length, immortal = true };

    static OutboundFrame RentEmpty(int size)
    {
        if (pool.TryDequeue(out var frame))
        {
            var left = Interlocked.Decrement(ref pooled);
            if (left < Volatile.Read(ref lowWater)) Volatile.Write(ref lowWater, left);
        }
        else
        {
            frame = new OutboundFrame();
            Volatile.Write(ref lowWater, 0);
        }
        if (frame.buffer.Length < size)
        {
            if (frame.buffer.Length > 0) ArrayPool<byte>.Shared.Return(frame.buffer);
            frame.buffer = ArrayPool<byte>.Shared.Rent(Math.Max(size, 256));
        }
        return frame;
    }

    /// <summary>Frames in the pool now.</summary>
    public static int Pooled => Volatile.Read(ref pooled);

    /// <summary>
    /// Lets go of the frames a burst left in the pool that no send has needed since the last call (the server calls
    /// it every second), so memory taken by a burst goes back once it has passed.
    /// </summary>
    public static int Trim()
    {
        var surplus = Math.Min(Volatile.Read(ref lowWater), Volatile.Read(ref pooled)) - AlwaysKept;
        var freed = 0;
        for (; freed < surplus && pool.TryDequeue(out var frame); freed++)
        {
            Interlocked.Decrement(ref pooled);
            // Not back to the shared array pool: that would keep the bytes as well.
            frame.buffer = [];
        }
        Volatile.Write(ref lowWater, Volatile.Read(ref pooled));
        return freed;
    }

    /// <summary>Adds owners before handing the frame to more queues.</summary>
    public void AddReferences(int count)
    {
        if (!immortal) Interlocked.Add(ref references, count);
    }

    public void Release()
    {
        if (immortal) return;
        var left = Interlocked.Decrement(ref references);
        if (left > 0) return;
        Debug.Assert(left == 0, "frame released more often than referenced");
        length = 0;
        CausedAt = 0;
        if (buffer.Length > KeptBufferSize)
        {
            ArrayPool<byte>.Shared.Return(buffer);
            buffer = [];
        }
        if (Interlocked.Increment(ref pooled) <= PoolLimit) pool.Enqueue(this);
        else Interlocked.Decrement(ref pooled);
    }
}
