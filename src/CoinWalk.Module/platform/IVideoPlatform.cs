using CoinWalk.Engine.Audio;
using CoinWalk.Engine.Rendering;

namespace CoinWalk.Module.Platform;

/// <summary>
/// The device's video player: streams an address into a texture, with its sound. Registered with the engine
/// context by the program; without it video contents show their fallback.
/// </summary>
public interface IVideoPlatform
{
    /// <summary>
    /// Starts the video at <paramref name="address"/>, decoded to <paramref name="width"/> × <paramref name="height"/>
    /// (letterboxed, never stretched) and looped. The sound goes to <paramref name="audio"/> when it can stream.
    /// Never throws: a video that cannot play reports it through <see cref="IVideoStream.Error"/>.
    /// </summary>
    IVideoStream Open(string address, int width, int height, IAudioDevice? audio);
}

/// <summary>One playing video. Decoding runs elsewhere; <see cref="Update"/> hands frames over on the main thread.</summary>
public interface IVideoStream : IDisposable
{
    /// <summary>The frame shown now; null until the first one is due.</summary>
    Texture2D? Texture { get; }

    /// <summary>Why the video stopped for good (not found, cut off, refused); null while it plays.</summary>
    string? Error { get; }

    bool IsPaused { get; }

    /// <summary>Seconds of video played (paused time does not count).</summary>
    double Position { get; }

    /// <summary>0 (silent) to 1.</summary>
    float Volume { set; }

    void Pause();

    void Resume();

    /// <summary>Main thread, once a frame: advances the playing clock and shows the frame that is due.</summary>
    void Update(float deltaSeconds);
}
