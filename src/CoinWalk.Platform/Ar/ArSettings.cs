namespace CoinWalk.Platform.Ar;

/// <summary>How the desktop shows the AR camera picture (section "Ar" of the program's settings).</summary>
public sealed class ArSettings
{
    /// <summary>What the AR-services query answers; the desktop has no package manager to ask.</summary>
    public bool ArServicesInstalled { get; set; } = true;

    /// <summary>Use the webcam when one is there. Off unless the user turns it on.</summary>
    public bool AllowWebcam { get; set; }

    public string WebcamDevice { get; set; } = "/dev/video0";

    /// <summary>A picture or a video (looped) to show when the webcam is off or missing; empty for the built-in picture.</summary>
    public string Backdrop { get; set; } = "";

    /// <summary>The ffmpeg program that reads the webcam and videos.</summary>
    public string Ffmpeg { get; set; } = "ffmpeg";

    /// <summary>Size of the frames asked of ffmpeg.</summary>
    public int Width { get; set; } = 640;

    public int Height { get; set; } = 480;

    public int FrameRate { get; set; } = 30;
}
