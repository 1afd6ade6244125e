namespace CoinWalk.Engine.Rendering;

/// <summary>
/// Window size and full screen as the game asks for them; the backend applies a request on its next frame and
/// reports the state back. Without a window the requests are only noted.
/// </summary>
public sealed class ScreenSettings
{
    public static ScreenSettings Of(EngineContext engine)
    {
        var s = engine.GetService<ScreenSettings>();
        if (s is null)
        {
            s = new ScreenSettings();
            engine.SetService(s);
        }
        return s;
    }

    /// <summary>A window size waiting to be applied.</summary>
    public (int Width, int Height)? RequestedSize { get; private set; }

    /// <summary>A full-screen state waiting to be applied.</summary>
    public bool? RequestedFullscreen { get; private set; }

    /// <summary>Whether the window covers the screen (as the backend last reported).</summary>
    public bool Fullscreen { get; set; }

    /// <summary>Asks for a window size (kept within 320×240 and 7680×4320).</summary>
    public void RequestSize(int width, int height) => RequestedSize = (Math.Clamp(width, 320, 7680), Math.Clamp(height, 240, 4320));

    public void RequestFullscreen(bool on) => RequestedFullscreen = on;

    /// <summary>The requests, once (the backend's call).</summary>
    public ((int Width, int Height)? Size, bool? Fullscreen) Take()
    {
        var taken = (RequestedSize, RequestedFullscreen);
        RequestedSize = null;
        RequestedFullscreen = null;
        return taken;
    }
}
