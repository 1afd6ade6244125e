using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;

namespace CoinWalk.Server.Game;

/// <summary>
/// One server-to-client text message, shared by every receiver it is queued for. Reference counted: each queue
/// holds one reference and gives it back once the bytes are written, so one copy serves the whole room. The
/// WebSocket frame header is written once in front of the bytes: a server's frames are unmasked, so the same
/// frame bytes go to every receiver without a per-receiver encoding step.
/// </summary>
public sealed class OutboundFrame
{
    /// <summary>Room in front of the message for the longest frame header (opcode byte, 127, 8 length bytes).</summary>
    const int HeaderRoom = 10;
    const int KeptBufferSize = 4096;
    const int PoolLimit = 1 << 16;
    const int AlwaysKept = 1024;
    static readonly ConcurrentQueue<OutboundFrame> pool = new();
    static int pooled;
    // The fewest frames the pool held since the last trim: those were not needed for the whole interval.
    static int lowWater;

    byte[] buffer = [];
    int length;
    int wireStart = HeaderRoom;
    int references;
    bool immortal;

    /// <summary>Stopwatch timestamp of the client message that caused this frame (0 when none).</summary>
    public long CausedAt { get; private set; }

    /// <summary>The message (the frame's payload).</summary>
    public ReadOnlyMemory<byte> Memory => new(buffer, HeaderRoom, length);
    public int Length => length;
    public ReadOnlySpan<byte> Span => new(buffer, HeaderRoom, length);

    /// <summary>The whole WebSocket frame as it goes on the wire: a final text frame, unmasked, header and message.</summary>
    public ReadOnlyMemory<byte> Wire => new(buffer, wireStart, HeaderRoom - wireStart + length);

    /// <summary>A frame holding a copy of <paramref name="bytes"/>, with <paramref name="references"/> owners.</summary>
    public static OutboundFrame Rent(ReadOnlySpan<byte> bytes, int references, long causedAt = 0)
    {
        var frame = RentEmpty(HeaderRoom + bytes.Length);
        bytes.CopyTo(frame.buffer.AsSpan(HeaderRoom));
        frame.length = bytes.Length;
        frame.wireStart = WriteHeader(frame.buffer, bytes.Length);
        frame.references = references;
        frame.CausedAt = causedAt;
        return frame;
    }

    /// <summary>A frame that is never pooled, for fixed messages such as on_close.</summary>
    public static OutboundFrame Immortal(ReadOnlySpan<byte> bytes)
    {
        var buffer = new byte[HeaderRoom + bytes.Length];
        bytes.CopyTo(buffer.AsSpan(HeaderRoom));
        return new() { buffer = buffer, length = bytes.Length, wireStart = WriteHeader(buffer, bytes.Length), immortal = true };
    }

    /// <summary>Writes the header of a final, unmasked text frame just before the message; returns where it starts.</summary>
    static int WriteHeader(byte[] buffer, int length)
    {
        int start;
        if (length <= 125)
        {
            start = HeaderRoom - 2;
            buffer[start + 1] = (byte)length;
        }
        else if (length <= ushort.MaxValue)
        {
            start = HeaderRoom - 4;
            buffer[start + 1] = 126;
            BinaryPrimitives.WriteUInt16BigEndian(buffer.AsSpan(start + 2), (ushort)length);
        }
        else
        {
            start = 0;
            buffer[1] = 127;
            BinaryPrimitives.WriteUInt64BigEndian(buffer.AsSpan(2), (ulong)length);
        }
        // FIN and the text opcode.
        buffer[start] = 0x81;
        return start;
    }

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
