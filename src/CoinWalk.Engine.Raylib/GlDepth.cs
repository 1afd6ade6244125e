using System.Runtime.InteropServices;

namespace CoinWalk.Engine.Raylib;

/// <summary>Clears only the depth buffer (an overlay camera keeps the picture under it); rlgl has no call for it.</summary>
static partial class GlDepth
{
    const uint DepthBufferBit = 0x00000100;

    public static void Clear() => glClear(DepthBufferBit);

    [LibraryImport("libGL.so.1")]
    private static partial void glClear(uint mask);
}
