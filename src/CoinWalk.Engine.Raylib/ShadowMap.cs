using System.Numerics;
using Raylib_cs;

namespace CoinWalk.Engine.Raylib;

/// <summary>
/// The sun's depth picture of the area around the camera. The area is a fixed-size square ahead of the camera,
/// moved in whole texels, so shadow edges stay still while the camera walks and turns.
/// </summary>
sealed class ShadowMap : IDisposable
{
    const float DepthMargin = 160f;

    uint fbo, depth;

    public int Size { get; private set; }

    public bool Ready => fbo != 0 && depth != 0;

    public Matrix4x4 View { get; private set; } = Matrix4x4.Identity;

    public Matrix4x4 Projection { get; private set; } = Matrix4x4.Identity;

    public Matrix4x4 ViewProjection => View * Projection;

    /// <summary>World units per texel of the last fit.</summary>
    public float TexelWorld { get; private set; }

    /// <summary>Centre and radius of the area the last fit covers (for culling casters).</summary>
    public Vector3 Centre { get; private set; }

    public float Radius { get; private set; }

    public Vector3 LightDirection { get; private set; }

    /// <summary>Makes (or remakes) the depth target at <paramref name="size"/> texels; false when the driver refuses it.</summary>
    public bool Ensure(int size)
    {
        size = Math.Clamp(size, 256, 4096);
        if (Ready && size == Size) return true;
        Release();
        fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        Rlgl.EnableFramebuffer(fbo);
        depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete || depth == 0)
        {
            Release();
            return false;
        }
        GlExtras.MakeShadowSampler(depth);
        Size = size;
        return true;
    }

    /// <summary>Places the sun's view over the area of <paramref name="distance"/> ahead of the eye.</summary>
    public void Fit(Vector3 lightDirection, Vector3 eye, Vector3 forward, float distance)
    {
        var f = Vector3.Normalize(lightDirection);
        LightDirection = f;
        var flat = new Vector3(forward.X, 0, forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var radius = distance * 0.5f;
        var centre = eye + flat * (radius * 0.75f);
        centre.Y = Math.Min(centre.Y, eye.Y) - 1f;
        var up = MathF.Abs(f.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var turn = Matrix4x4.CreateLookAt(Vector3.Zero, f, up);
        var c = Vector3.Transform(centre, turn);
        var texel = 2f * radius / Size;
        c.X = MathF.Floor(c.X / texel) * texel;
        c.Y = MathF.Floor(c.Y / texel) * texel;
        View = turn * Matrix4x4.CreateTranslation(-c.X, -c.Y, -DepthMargin - c.Z);
        float n = 1f, far = DepthMargin + radius * 2f + 40f;
        Projection = new Matrix4x4(
            1f / radius, 0, 0, 0,
            0, 1f / radius, 0, 0,
            0, 0, -2f / (far - n), 0,
            0, 0, -(far + n) / (far - n), 1);
        TexelWorld = texel;
        Matrix4x4.Invert(turn, out var back);
        Centre = Vector3.Transform(new Vector3(c.X, c.Y, c.Z), back);
        Radius = radius;
    }

    /// <summary>Starts drawing depth into the map; <see cref="End"/> goes back to the screen's size.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, Size, Size);
        GlExtras.Clear();
    }

    public void End(int screenWidth, int screenHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
    }

    /// <summary>Binds the map to its slot for the lit shaders.</summary>
    public void Bind()
    {
        Rlgl.ActiveTextureSlot(Shaders.ShadowSlot);
        Rlgl.EnableTexture(depth);
        Rlgl.ActiveTextureSlot(0);
    }

    public static void Unbind()
    {
        Rlgl.ActiveTextureSlot(Shaders.ShadowSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    void Release()
    {
        if (depth != 0) Rlgl.UnloadTexture(depth);
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
        depth = fbo = 0;
        Size = 0;
    }

    public void Dispose() => Release();
}
