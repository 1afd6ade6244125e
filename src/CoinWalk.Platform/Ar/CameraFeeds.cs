using System.Diagnostics;
using CoinWalk.Content.Format.BuiltIn;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Platform.Ar;

/// <summary>A still picture behind the AR content.</summary>
public sealed class PictureFeed(Texture2D picture, string source, bool standIn = false) : IArCameraFeed
{
    public Texture2D? Texture { get; } = picture;
    public string Source { get; } = source;
    public bool IsStandIn { get; } = standIn;
    public void Update() { }
    public void Dispose() { }

    /// <summary>
    /// The built-in backdrop (a room with a window and a table, from the built-in content), for when there is no
    /// camera and no backdrop set; a plain wall when the built-in content is not there.
    /// </summary>
    public static PictureFeed BuiltIn(BuiltInContent? content = null) =>
        new(content?.Picture(BuiltInAssets.ArBackdrop, BuiltInAssets.ArBackdropWidth, BuiltInAssets.ArBackdropHeight)
            ?? Texture2D.FromPixels(1, 1, [214, 206, 190, 255], "ARBackdrop"), "built-in picture", standIn: true);
}

/// <summary>
/// Frames from an ffmpeg process (a webcam through video4linux, or a video file played in a loop) as raw RGBA on
/// its standard output. When the process ends or cannot start, the fallback picture is shown instead.
/// </summary>
public sealed class FfmpegFeed : IArCameraFeed
{
    readonly Process? process;
    readonly RawFrameReader? reader;
    readonly IArCameraFeed fallback;
    readonly string what;
    Texture2D? frames;
    bool fellBack;
    string lastError = "";

    public FfmpegFeed(string ffmpeg, IReadOnlyList<string> inputArguments, int width, int height, int frameRate, string what, IArCameraFeed fallback)
    {
        this.fallback = fallback;
        this.what = what;
        Source = what;
        var start = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in (string[])["-hide_banner", "-loglevel", "error", "-nostdin"]) start.ArgumentList.Add(a);
        foreach (var a in inputArguments) start.ArgumentList.Add(a);
        foreach (var a in (string[])["-an", "-vf", $"fps={frameRate},scale={width}:{height}", "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1"])
            start.ArgumentList.Add(a);
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException("the process did not start");
            process.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) lastError = line; };
            process.BeginErrorReadLine();
            reader = new RawFrameReader(process.StandardOutput.BaseStream, width, height);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            lastError = e.Message;
            process = null;
        }
    }

    public Texture2D? Texture => fellBack ? fallback.Texture : frames;

    public string Source { get; private set; }

    /// <summary>True once the frames stopped and the fallback picture is shown.</summary>
    public bool FellBack => fellBack;

    public long FramesShown { get; private set; }

    public void Update()
    {
        if (fellBack) return;
        if (reader?.TakeNewest() is { } pixels)
        {
            if (frames is null) frames = Texture2D.FromPixels(reader.Width, reader.Height, pixels, "ARCameraFrames");
            else frames.SetPixels(reader.Width, reader.Height, pixels);
            FramesShown++;
            return;
        }
        if (reader is not null && !reader.Ended) return;
        fellBack = true;
        var why = reader?.Error ?? (lastError.Length > 0 ? lastError : "no more frames");
        Source = fallback.Source + " (" + what + " stopped: " + why + ")";
        ModuleLog.Error("AR camera picture: " + what + " stopped (" + why + "); showing the " + fallback.Source);
    }

    public void Dispose()
    {
        try
        {
            if (process is { HasExited: false }) process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        reader?.Dispose();
        process?.Dispose();
        fallback.Dispose();
    }
}
