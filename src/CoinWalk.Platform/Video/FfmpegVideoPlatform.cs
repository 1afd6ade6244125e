using CoinWalk.Engine.Audio;
using CoinWalk.Module.Platform;

namespace CoinWalk.Platform.Video;

/// <summary>
/// Videos through the system's ffmpeg program: one process decodes the picture to raw RGBA at the asked size, a
/// second one the sound to 16-bit stereo PCM; both loop the address. Only http and https addresses are played,
/// and ffmpeg is held to those protocols, so an address cannot make it read a local file or another source.
/// </summary>
public sealed class FfmpegVideoPlatform(string ffmpeg = "ffmpeg", int frameRate = 25) : IVideoPlatform
{
    /// <summary>The protocols ffmpeg may use for an address (HTTPS needs tls; tcp carries both).</summary>
    public const string Protocols = "http,https,tcp,tls";

    readonly string? program = Ar.DesktopArPlatform.FindProgram(ffmpeg);

    public int FrameRate { get; } = frameRate;

    public bool IsAvailable => program is not null;

    public IVideoStream Open(string address, int width, int height, IAudioDevice? audio)
    {
        if (!WebLinks.IsWebLink(address)) return FailedVideo.Because("only http and https video addresses are played");
        if (program is null) return FailedVideo.Because("no ffmpeg program (\"" + ffmpeg + "\") to play videos");
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096) return FailedVideo.Because($"frame size {width}x{height} is out of range");
        var sound = audio is IAudioStreamDevice { IsAudible: true } device ? device : null;
        return new FfmpegVideo(program, address, width, height, FrameRate, sound);
    }

    /// <summary>The arguments that start ffmpeg on an address: held to web protocols, looping, no reading of stdin.</summary>
    public static List<string> InputArguments(string address) =>
        ["-hide_banner", "-loglevel", "error", "-nostdin", "-protocol_whitelist", Protocols, "-threads", "1", "-stream_loop", "-1", "-i", address];

    /// <summary>The picture output: scaled inside the frame and padded, so the picture keeps its proportions.</summary>
    public static List<string> PictureArguments(int width, int height, int frameRate) =>
        ["-an", "-sn", "-filter_threads", "1", "-vf",
         $"scale={width}:{height}:force_original_aspect_ratio=decrease,pad={width}:{height}:(ow-iw)/2:(oh-ih)/2:color=black,fps={frameRate}",
         "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1"];

    public static List<string> SoundArguments(int sampleRate, int channels) =>
        ["-vn", "-sn", "-ac", channels.ToString(System.Globalization.CultureInfo.InvariantCulture),
         "-ar", sampleRate.ToString(System.Globalization.CultureInfo.InvariantCulture), "-f", "s16le", "pipe:1"];
}

/// <summary>A video that never started; it reports why.</summary>
sealed class FailedVideo : IVideoStream
{
    FailedVideo(string error) => Error = error;

    public static FailedVideo Because(string error) => new(error);

    public Engine.Rendering.Texture2D? Texture => null;
    public string? Error { get; }
    public bool IsPaused => true;
    public double Position => 0;
    public float Volume { set { } }
    public void Pause() { }
    public void Resume() { }
    public void Update(float deltaSeconds) { }
    public void Dispose() { }
}
