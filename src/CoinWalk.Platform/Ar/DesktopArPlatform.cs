using CoinWalk.Engine.Rendering;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Platform.Ar;

/// <summary>
/// The desktop's AR side: the AR-services query is a setting; the camera picture is the webcam (read by ffmpeg)
/// when one is there and allowed, else the backdrop picture or looping video from the settings, else a built-in
/// picture.
/// </summary>
public sealed class DesktopArPlatform(ArSettings settings, BuiltInContent? builtIn = null) : IArPlatform
{
    static readonly string[] videoExtensions = [".mp4", ".webm", ".mkv", ".avi", ".mov", ".ogv", ".m4v"];

    public ArSettings Settings { get; } = settings;

    public bool IsPackageInstalled(string packageName) =>
        Settings.ArServicesInstalled && packageName == Module.TreasureHunt.ARSupportManager.ArServicesPackage;

    public IArCameraFeed OpenFeed()
    {
        var ffmpeg = FindProgram(Settings.Ffmpeg);
        var still = StillFeed();
        if (Settings.AllowWebcam && File.Exists(Settings.WebcamDevice))
        {
            if (ffmpeg is not null)
                return new FfmpegFeed(ffmpeg, ["-f", "v4l2", "-i", Settings.WebcamDevice], Settings.Width, Settings.Height,
                    Settings.FrameRate, "webcam " + Settings.WebcamDevice, still);
            ModuleLog.Error("AR camera picture: no ffmpeg program (\"" + Settings.Ffmpeg + "\") to read the webcam");
        }
        if (IsVideo(Settings.Backdrop) && File.Exists(Settings.Backdrop))
        {
            if (ffmpeg is not null)
                return new FfmpegFeed(ffmpeg, ["-stream_loop", "-1", "-re", "-i", Path.GetFullPath(Settings.Backdrop)], Settings.Width,
                    Settings.Height, Settings.FrameRate, "video " + Path.GetFileName(Settings.Backdrop), PictureFeed.BuiltIn(builtIn));
            ModuleLog.Error("AR camera picture: no ffmpeg program (\"" + Settings.Ffmpeg + "\") to play " + Settings.Backdrop);
        }
        return still;
    }

    // The backdrop picture when one is set and there, else the built-in one.
    IArCameraFeed StillFeed()
    {
        var path = Settings.Backdrop;
        if (path.Length == 0 || IsVideo(path)) return PictureFeed.BuiltIn(builtIn);
        if (!File.Exists(path))
        {
            ModuleLog.Error("AR camera picture: backdrop \"" + path + "\" not found; showing the built-in picture");
            return PictureFeed.BuiltIn(builtIn);
        }
        return new PictureFeed(Texture2D.FromFile(Path.GetFullPath(path)), "picture " + Path.GetFileName(path));
    }

    static bool IsVideo(string path) =>
        path.Length > 0 && videoExtensions.Contains(Path.GetExtension(path), StringComparer.OrdinalIgnoreCase);

    /// <summary>The program's full path: as given when it names a file, else looked up on the PATH; null when absent.</summary>
    public static string? FindProgram(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        if (name.Contains('/')) return File.Exists(name) ? Path.GetFullPath(name) : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
