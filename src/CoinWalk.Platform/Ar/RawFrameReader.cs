namespace CoinWalk.Platform.Ar;

/// <summary>
/// Reads fixed-size raw RGBA frames from a stream on its own thread and keeps the newest one. Three buffers take
/// turns (being filled, ready, shown), so the main thread swaps without copying or allocating.
/// </summary>
public sealed class RawFrameReader : IDisposable
{
    readonly Stream source;
    readonly Thread thread;
    readonly Lock gate = new();
    byte[] filling, ready, shown;
    bool fresh;
    volatile bool stopped;

    public RawFrameReader(Stream source, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "frame size must be positive");
        this.source = source;
        Width = width;
        Height = height;
        var size = width * height * 4;
        filling = new byte[size];
        ready = new byte[size];
        shown = new byte[size];
        thread = new Thread(Run) { IsBackground = true, Name = "AR camera frames" };
        thread.Start();
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Frames read so far.</summary>
    public long FramesRead { get; private set; }

    /// <summary>True once the stream has ended or failed.</summary>
    public bool Ended { get; private set; }

    public string? Error { get; private set; }

    /// <summary>The newest frame not yet taken, or null. The buffer stays valid until the next call.</summary>
    public byte[]? TakeNewest()
    {
        lock (gate)
        {
            if (!fresh) return null;
            (ready, shown) = (shown, ready);
            fresh = false;
            return shown;
        }
    }

    void Run()
    {
        try
        {
            while (!stopped)
            {
                if (!ReadFull(source, filling)) break;
                lock (gate)
                {
                    (filling, ready) = (ready, filling);
                    fresh = true;
                    FramesRead++;
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            if (!stopped) Error = e.Message;
        }
        finally
        {
            Ended = true;
        }
    }

    /// <summary>Fills the whole buffer; false when the stream ends first (a partial frame is dropped).</summary>
    public static bool ReadFull(Stream stream, byte[] buffer)
    {
        var got = 0;
        while (got < buffer.Length)
        {
            var n = stream.Read(buffer, got, buffer.Length - got);
            if (n <= 0) return false;
            got += n;
        }
        return true;
    }

    public void Dispose()
    {
        stopped = true;
        try { source.Dispose(); }
        catch (IOException) { }
        thread.Join(TimeSpan.FromSeconds(2));
    }
}
