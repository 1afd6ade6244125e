using System.Runtime.InteropServices;

namespace CoinWalk.Desktop.Tests;

/// <summary>Fake pointer and key events on the X display, as a person at the keyboard would make them.</summary>
sealed partial class XTest : IDisposable
{
    readonly IntPtr display;

    public XTest()
    {
        display = XOpenDisplay(null);
        if (display == IntPtr.Zero) throw new InvalidOperationException("cannot open the X display");
    }

    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(display, -1, x, y, 0);
        XFlush(display);
    }

    /// <summary>Button 1 is the left one; 4 and 5 turn the wheel up and down.</summary>
    public void Button(bool down, uint button = 1)
    {
        XTestFakeButtonEvent(display, button, down ? 1 : 0, 0);
        XFlush(display);
    }

    /// <summary>A key by its X keysym name ("a", "w", "Escape", "BackSpace").</summary>
    public void Key(string keysym, bool down)
    {
        var code = XKeysymToKeycode(display, XStringToKeysym(keysym));
        XTestFakeKeyEvent(display, code, down ? 1 : 0, 0);
        XFlush(display);
    }

    public void Dispose() => XCloseDisplay(display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XStringToKeysym(string name);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, IntPtr keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
}
