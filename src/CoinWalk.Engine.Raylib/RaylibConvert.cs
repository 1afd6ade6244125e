using System.Numerics;
using Raylib_cs;
using EngineColor = CoinWalk.Engine.Rendering.Color;

namespace CoinWalk.Engine.Raylib;

static class RaylibConvert
{
    public static Color ToRaylib(EngineColor c) => new(c.RByte, c.GByte, c.BByte, c.AByte);

    /// <summary>System.Numerics matrices are row-vector; raylib's are column-vector: pass the transpose.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static Matrix4x4 FromRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);
}
