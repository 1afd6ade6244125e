using System.Runtime.InteropServices;

namespace CoinWalk.Engine.Raylib;

/// <summary>The few OpenGL calls rlgl does not offer: a depth-only clear (overlay cameras) and the driver's name.</summary>
static partial class GlExtras
{
    const uint DepthBufferBit = 0x00000100;
    const uint Renderer = 0x1F01;

    public static void Clear() => glClear(DepthBufferBit);

    /// <summary>GL_RENDERER of the current context ("llvmpipe …" on a software driver).</summary>
    public static string RendererName()
    {
        try
        {
            return Marshal.PtrToStringUTF8(glGetString(Renderer)) ?? "unknown";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "unknown";
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glGetString(uint name);

    [LibraryImport("libGL.so.1")]
    private static partial void glClear(uint mask);
}
