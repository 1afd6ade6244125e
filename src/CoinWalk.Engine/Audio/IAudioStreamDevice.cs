namespace CoinWalk.Engine.Audio;

/// <summary>Where a stream's samples come from: 16-bit interleaved PCM, read on the main thread.</summary>
public interface IPcmSource
{
    /// <summary>Fills the front of <paramref name="samples"/> with what is ready now; returns how many (0 when none).</summary>
    int Read(Span<short> samples);
}

/// <summary>A device that plays sound produced while it plays (a video's sound track), beside whole clips.</summary>
public interface IAudioStreamDevice
{
    bool IsAudible { get; }

    IAudioStream OpenStream(int sampleRate, int channels, IPcmSource source);
}

/// <summary>One streamed sound. <see cref="Tick"/> runs on the main thread once a frame and feeds the device.</summary>
public interface IAudioStream : IDisposable
{
    float Volume { set; }

    void Play();

    void Pause();

    void Tick();
}
