using System.Runtime.InteropServices;

namespace CoinWalk.Engine.Raylib;

/// <summary>
/// Finds out whether a window can open before raylib tries: its window creation crashes the process
/// when there is no display at all.
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>Null when a display is reachable, else a message that says what to do.</summary>
    public static string? FindProblem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
            return "No display found (DISPLAY is not set). Run with --headless, or start it under a virtual display: xvfb-run -a ./coinwalk play";
        if (string.IsNullOrEmpty(x11)) return null; // Wayland only: GLFW talks to it directly
        try
        {
            var d = XOpenDisplay(null);
            if (d == IntPtr.Zero)
                return $"Cannot open the X display '{x11}'. Run with --headless, or start it under a virtual display: xvfb-run -a ./coinwalk play";
            XCloseDisplay(d);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "libX11 is not installed (Debian package libx11-6). Install it, or run with --headless.";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
