using System.Diagnostics;
using CoinWalk.Engine.Audio;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.Platform;

namespace CoinWalk.Platform.Video;

/// <summary>
/// One video played by ffmpeg. The picture process writes frames at a fixed rate; a reader thread fills a few
/// pooled buffers and then blocks, so a paused video holds ffmpeg still and resumes where it stopped. The main
/// thread shows the frame its own clock has reached: one pixel hand-over per frame at most, no copy, no allocation.
/// </summary>
sealed class FfmpegVideo : IVideoStream
{
    const int PoolSize = 4;
    const int SampleRate = 44100, Channels = 2;

    readonly int width, height, frameRate;
    readonly Process? picture;
    readonly Thread? reader;
    readonly object gate = new();
    readonly Stack<byte[]> free = new(PoolSize);
    readonly Queue<(byte[] Pixels, long Index)> ready = new(PoolSize);
    readonly SoundTrack? sound;
    readonly IAudioStream? soundOut;
    byte[]? shown;
    long shownIndex = -1;
    double clock;
    bool paused;
    volatile bool stopped;
    bool readerEnded;
    string lastError = "";
    volatile string? cutOff;
    Texture2D? texture;
    float volume = 1f;
    bool soundPlaying;
    double soundDebt;

    public FfmpegVideo(string ffmpeg, string address, int width, int height, int frameRate, IAudioStreamDevice? audio)
    {
        this.width = width;
        this.height = height;
        this.frameRate = frameRate;
        for (var i = 0; i < PoolSize; i++) free.Push(new byte[width * height * 4]);
        try
        {
            picture = Start(ffmpeg, [.. FfmpegVideoPlatform.InputArguments(address), .. FfmpegVideoPlatform.PictureArguments(width, height, frameRate)],
                line =>
                {
                    lastError = line;
                    // ffmpeg would loop what it got of a cut-off file as if it were whole
                    if (line.Contains("Stream ends prematurely", StringComparison.Ordinal)) cutOff = line;
                });
            reader = new Thread(ReadFrames) { IsBackground = true, Name = "video frames" };
            reader.Start(picture.StandardOutput.BaseStream);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            Error = "ffmpeg did not start: " + e.Message;
            return;
        }
        if (audio is null) return;
        try
        {
            sound = new SoundTrack(Start(ffmpeg, [.. FfmpegVideoPlatform.InputArguments(address), .. FfmpegVideoPlatform.SoundArguments(SampleRate, Channels)], null));
            soundOut = audio.OpenStream(SampleRate, Channels, sound);
            soundOut.Volume = volume;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            // the picture plays on without its sound
            sound?.Dispose();
            sound = null;
        }
    }

    public Texture2D? Texture => texture;

    public string? Error { get; private set; }

    public bool IsPaused => paused;

    public double Position => clock;

    public long FramesShown { get; private set; }

    public float Volume
    {
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (soundOut is not null) soundOut.Volume = volume;
            UpdateSound();
        }
    }

    /// <summary>Below this the sound is not worth the device's time: it is dropped in step with the picture instead.</summary>
    public const float Audible = 0.02f;

    public void Pause()
    {
        if (paused) return;
        paused = true;
        UpdateSound();
    }

    public void Resume()
    {
        if (!paused || Error is not null) return;
        paused = false;
        UpdateSound();
    }

    // Only a playing, audible video feeds the device (every stream call waits for the device's mixer); a silent
    // one throws its sound away as the picture moves on, so it is in step when it becomes audible.
    void UpdateSound()
    {
        if (soundOut is null) return;
        var play = !paused && volume >= Audible;
        if (play == soundPlaying) return;
        soundPlaying = play;
        if (play) soundOut.Play();
        else soundOut.Pause();
    }

    public void Update(float deltaSeconds)
    {
        if (Error is not null || stopped) return;
        if (cutOff is { } why)
        {
            Error = "the video is cut off: " + why;
            return;
        }
        if (soundPlaying) soundOut!.Tick();
        else if (!paused && sound is not null)
        {
            soundDebt += deltaSeconds * SampleRate * Channels;
            var whole = (int)soundDebt & ~1;
            soundDebt -= sound.Skip(whole);
        }
        if (!paused) clock += deltaSeconds;
        var due = (long)(clock * frameRate);
        byte[]? newest = null;
        // a reader that holds the lock now gets it back next frame: the frame never waits for it
        var taken = false;
        Monitor.TryEnter(gate, ref taken);
        if (!taken) return;
        try
        {
            while (ready.Count > 0 && ready.Peek().Index <= due)
            {
                var (pixels, index) = ready.Dequeue();
                if (newest is not null) free.Push(newest);
                newest = pixels;
                shownIndex = index;
            }
            if (newest is not null)
            {
                // no wake-up call: a woken reader would take the main thread's core for its copy
                if (shown is not null) free.Push(shown);
                shown = newest;
            }
            else if (ready.Count == 0)
            {
                // decoding is behind: hold the clock near the last frame rather than skip ahead when it catches up
                var limit = (shownIndex + 2) / (double)frameRate;
                if (clock > limit) clock = limit;
                if (readerEnded) Error = Reason();
            }
        }
        finally
        {
            Monitor.Exit(gate);
        }
        if (newest is null) return;
        if (texture is null) texture = Texture2D.FromPixels(width, height, newest, "video");
        else texture.SetPixels(width, height, newest);
        FramesShown++;
    }

    string Reason()
    {
        var exit = picture is { HasExited: true } p ? p.ExitCode : 0;
        var why = lastError.Length > 0 ? lastError : FramesShown > 0 ? "the stream ended" : "no picture in the stream";
        return exit != 0 ? why + " (ffmpeg exit " + exit + ")" : why;
    }

    void ReadFrames(object? state)
    {
        var stream = (Stream)state!;
        long index = 0;
        try
        {
            while (!stopped)
            {
                byte[]? buffer = null;
                lock (gate)
                {
                    if (free.Count > 0) buffer = free.Pop();
                }
                if (buffer is null)
                {
                    // all buffers wait to be shown (or the video is paused): look again shortly
                    Thread.Sleep(4);
                    continue;
                }
                if (!Ar.RawFrameReader.ReadFull(stream, buffer)) break;
                lock (gate) ready.Enqueue((buffer, index++));
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            if (!stopped) lastError = e.Message;
        }
        finally
        {
            // the process's last words arrive a moment after its output closes
            try { picture?.WaitForExit(500); }
            catch (InvalidOperationException) { }
            lock (gate) readerEnded = true;
        }
    }

    static Process Start(string ffmpeg, List<string> arguments, Action<string>? errorLine)
    {
        var start = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("the process did not start");
        // decoding is background work: the game's own threads (the renderer's) come first
        try { process.PriorityClass = ProcessPriorityClass.BelowNormal; }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } line) errorLine?.Invoke(line);
        };
        process.BeginErrorReadLine();
        return process;
    }

    public void Dispose()
    {
        if (stopped) return;
        stopped = true;
        Kill(picture);
        reader?.Join(TimeSpan.FromSeconds(2));
        picture?.Dispose();
        soundOut?.Dispose();
        sound?.Dispose();
    }

    internal static void Kill(Process? process)
    {
        try
        {
            if (process is { HasExited: false }) process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
    }

    /// <summary>
    /// The sound process's PCM in a ring of half a second, one writer (its reader thread) and one reader (the main
    /// thread), without a lock. The writer waits when the ring is full, so the sound waits with a paused picture;
    /// a video without sound simply ends this process.
    /// </summary>
    sealed class SoundTrack : IPcmSource, IDisposable
    {
        readonly Process process;
        readonly Thread thread;
        readonly short[] ring = new short[SampleRate * Channels / 2];
        readonly byte[] chunk = new byte[4096];
        long written, read;
        volatile bool stopped;

        public SoundTrack(Process process)
        {
            this.process = process;
            thread = new Thread(Run) { IsBackground = true, Name = "video sound" };
            thread.Start();
        }

        public int Read(Span<short> samples)
        {
            var from = read;
            var n = (int)Math.Min(samples.Length, Volatile.Read(ref written) - from);
            for (var i = 0; i < n; i++) samples[i] = ring[(from + i) % ring.Length];
            Volatile.Write(ref read, from + n);
            return n;
        }

        /// <summary>Drops up to that many samples; returns how many it dropped.</summary>
        public int Skip(int samples)
        {
            var from = read;
            var n = (int)Math.Min(samples, Volatile.Read(ref written) - from);
            Volatile.Write(ref read, from + n);
            return n;
        }

        void Run()
        {
            var stream = process.StandardOutput.BaseStream;
            var carry = -1;
            try
            {
                while (!stopped)
                {
                    var got = stream.Read(chunk, 0, chunk.Length);
                    if (got <= 0) break;
                    var i = 0;
                    while (i < got && !stopped)
                    {
                        var at = written;
                        var room = ring.Length - (at - Volatile.Read(ref read));
                        if (room <= 0)
                        {
                            // full, or the video is paused: the main thread never wakes this one
                            Thread.Sleep(5);
                            continue;
                        }
                        while (i < got && room > 0)
                        {
                            if (carry >= 0)
                            {
                                ring[at++ % ring.Length] = (short)(carry | (chunk[i++] << 8));
                                carry = -1;
                                room--;
                            }
                            else if (i + 1 < got)
                            {
                                ring[at++ % ring.Length] = (short)(chunk[i] | (chunk[i + 1] << 8));
                                i += 2;
                                room--;
                            }
                            else carry = chunk[i++];
                        }
                        Volatile.Write(ref written, at);
                    }
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
        }

        public void Dispose()
        {
            stopped = true;
            Kill(process);
            thread.Join(TimeSpan.FromSeconds(2));
            process.Dispose();
        }
    }
}
