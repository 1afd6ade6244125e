using System.Runtime.InteropServices;

namespace CoinWalk.Engine.Raylib;

/// <summary>
/// The few OpenGL calls rlgl does not offer: a depth-only clear (overlay cameras), the driver's name, depth
/// comparison and mip base level on textures (shadow map, texture reduction), polygon offset and multisampling.
/// </summary>
static partial class GlExtras
{
    const uint DepthBufferBit = 0x00000100;
    const uint Renderer = 0x1F01;
    const uint Texture2D = 0x0DE1;
    const uint TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, Linear = 0x2601, LinearMipmapLinear = 0x2703;
    const uint TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D, CompareRefToTexture = 0x884E, Lequal = 0x0203;
    const uint TextureBaseLevel = 0x813C;
    const uint PolygonOffsetFill = 0x8037;
    const uint Multisample = 0x809D;

    public static void Clear() => glClear(DepthBufferBit);

    /// <summary>Makes a depth texture answer "lit or not" with bilinear filtering of the comparisons.</summary>
    public static void MakeShadowSampler(uint texture)
    {
        glBindTexture(Texture2D, texture);
        glTexParameteri(Texture2D, TextureMinFilter, (int)Linear);
        glTexParameteri(Texture2D, TextureMagFilter, (int)Linear);
        glTexParameteri(Texture2D, TextureCompareMode, (int)CompareRefToTexture);
        glTexParameteri(Texture2D, TextureCompareFunc, (int)Lequal);
        glBindTexture(Texture2D, 0);
    }

    /// <summary>Starts a mipmapped texture at a smaller level: each level halves what is sampled.</summary>
    public static void SetBaseLevel(uint texture, int level)
    {
        glBindTexture(Texture2D, texture);
        glTexParameteri(Texture2D, TextureBaseLevel, level);
        glTexParameteri(Texture2D, TextureMinFilter, (int)LinearMipmapLinear);
        glBindTexture(Texture2D, 0);
    }

    public static void PolygonOffset(bool on, float factor = 0, float units = 0)
    {
        if (on)
        {
            glEnable(PolygonOffsetFill);
            glPolygonOffset(factor, units);
        }
        else
        {
            glDisable(PolygonOffsetFill);
        }
    }

    public static void SetMultisample(bool on)
    {
        if (on) glEnable(Multisample);
        else glDisable(Multisample);
    }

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

    [LibraryImport("libGL.so.1")]
    private static partial void glBindTexture(uint target, uint texture);

    [LibraryImport("libGL.so.1")]
    private static partial void glTexParameteri(uint target, uint name, int value);

    [LibraryImport("libGL.so.1")]
    private static partial void glEnable(uint cap);

    [LibraryImport("libGL.so.1")]
    private static partial void glDisable(uint cap);

    [LibraryImport("libGL.so.1")]
    private static partial void glPolygonOffset(float factor, float units);
}
