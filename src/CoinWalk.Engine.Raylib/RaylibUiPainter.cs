/*
 * Turns UI drawing commands into immediate raylib calls, so later calls paint over earlier ones.
 * Text goes through the supplied TextRenderer and pictures are looked up in the supplied
 * TextureCache; neither is disposed here. The clip stack is the only state the class itself keeps,
 * and each PushClip needs a matching PopClip before drawing outside that area.
 */
using System.Numerics;
using CoinWalk.Engine.Raylib.Text;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;
using Raylib_cs;
using EngineColor = CoinWalk.Engine.Rendering.Color;

namespace CoinWalk.Engine.Raylib;

/// <summary>Draws the UI tree with raylib's 2D calls; clipping nests by intersecting scissor rectangles.</summary>
sealed class RaylibUiPainter(TextRenderer text, TextureCache textures) : IUiPainter, IDisposable
{
    readonly Stack<UiRect> clips = new();

    public float MeasureWidth(string s, float fontSize) => text.MeasureWidth(s, fontSize);

    public float LineHeight(float fontSize) => text.LineHeight(fontSize);

    static Rectangle Rect(UiRect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// Raylib wants a 0 to 1 fraction of half the shorter side: radius 10 on a 100 by 40 box gives
    /// 20 / 40 = 0.5. The floor of 1 avoids dividing by zero.
    /// </summary>
    static float Roundness(UiRect r, float radius) =>
        Math.Clamp(radius * 2f / Math.Max(1f, Math.Min(r.Width, r.Height)), 0f, 1f);

    public void FillRect(UiRect rect, EngineColor color, float cornerRadius = 0)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var c = RaylibConvert.ToRaylib(color);
        if (cornerRadius > 0.5f) Raylib_cs.Raylib.DrawRectangleRounded(Rect(rect), Roundness(rect, cornerRadius), 6, c);
        else Raylib_cs.Raylib.DrawRectangleRec(Rect(rect), c);
    }

    public void StrokeRect(UiRect rect, EngineColor color, float thickness, float cornerRadius = 0)
    {
        var c = RaylibConvert.ToRaylib(color);
        if (cornerRadius > 0.5f) Raylib_cs.Raylib.DrawRectangleRoundedLinesEx(Rect(rect), Roundness(rect, cornerRadius), 6, thickness, c);
        else Raylib_cs.Raylib.DrawRectangleLinesEx(Rect(rect), thickness, c);
    }

    public void DrawTexture(Texture texture, UiRect rect, UiRect uv, EngineColor tint)
    {
        if (!textures.TryGet(texture, out var tex, out var flipped)) return;
        var src = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        // A negative height makes raylib flip the picture, and Y is mirrored to match: height 100,
        // Y 10, size 20 becomes Y 70, size -20.
        if (flipped) src = new Rectangle(src.X, tex.Height - src.Y - src.Height, src.Width, -src.Height);
        Raylib_cs.Raylib.DrawTexturePro(tex, src, Rect(rect), Vector2.Zero, 0f, RaylibConvert.ToRaylib(tint));
    }

    public void DrawText(string line, Vector2 topLeft, float fontSize, EngineColor color, bool rightToLeft) =>
        text.Draw(line, topLeft, fontSize, color, rightToLeft);

    public void PushClip(UiRect rect)
    {
        var r = clips.Count > 0 ? clips.Peek().Intersect(rect) : rect;
        clips.Push(r);
        Apply(r);
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        // Raylib holds one scissor rectangle, not a stack, so the enclosing clip must be set
        // again.
        if (clips.Count > 0) Apply(clips.Peek());
        else Raylib_cs.Raylib.EndScissorMode();
    }

    /// <summary>
    /// Position truncates and size rounds up: X 10.6, width 20.2 become 10 and 21.
    /// </summary>
    static void Apply(UiRect r) =>
        Raylib_cs.Raylib.BeginScissorMode((int)r.X, (int)r.Y, Math.Max(0, (int)MathF.Ceiling(r.Width)), Math.Max(0, (int)MathF.Ceiling(r.Height)));

    public void Dispose() => clips.Clear();
}
