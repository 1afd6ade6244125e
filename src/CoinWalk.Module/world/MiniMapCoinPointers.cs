using System.Numerics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;

namespace CoinWalk.Module.World;

/// <summary>
/// The "six senses" pointers: while coin markers show, every coin outside a minimap picture gets a dot on the
/// picture's rim in the coin's direction, so the player knows which way to walk.
/// </summary>
public sealed class MiniMapCoinPointers(MiniMapUIController controller, Camera camera, Image picture) : UiElement("CoinPointers")
{
    public static readonly Color Gold = new(1f, 0.82f, 0.12f);

    /// <summary>Pointers drawn in the last frame (for tests and the screenshot check).</summary>
    public int LastCount { get; private set; }

    /// <summary>Only the nearest coins out of view get a pointer: a rim full of dots points nowhere.</summary>
    public const int MaxPointers = 6;

    readonly Vector2[] nearestAt = new Vector2[MaxPointers];
    readonly float[] nearestDistance = new float[MaxPointers];

    public override void Draw(IUiPainter painter, float scale, float opacity)
    {
        LastCount = 0;
        if (controller.IsDestroyed || !controller.isCoinSHowinMinimap || !camera.IsActiveAndEnabled) return;
        var here = camera.Transform.Position;
        var coins = controller.LiveCoins;
        for (var i = 0; i < coins.Count; i++)
        {
            var coin = coins[i];
            if (coin.IsDestroyed) continue;
            var p = coin.Transform.Position;
            if (!RimPoint(p, scale, out var at))
            {
                // on a small picture the coins in view get a dot of their own: their markers are only a few pixels there
                if (DotsInView && Inside(p) is { } dot) Dot(painter, dot, InViewRadius * scale, opacity);
                continue;
            }
            var d = (p.X - here.X) * (p.X - here.X) + (p.Z - here.Z) * (p.Z - here.Z);
            // keep the nearest few, in order
            var slot = LastCount < MaxPointers ? LastCount++ : MaxPointers;
            while (slot > 0 && nearestDistance[slot - 1] > d)
            {
                if (slot < MaxPointers)
                {
                    nearestDistance[slot] = nearestDistance[slot - 1];
                    nearestAt[slot] = nearestAt[slot - 1];
                }
                slot--;
            }
            if (slot < MaxPointers)
            {
                nearestDistance[slot] = d;
                nearestAt[slot] = at;
            }
        }
        for (var i = 0; i < LastCount; i++) Dot(painter, nearestAt[i], Radius * scale, opacity);
    }

    /// <summary>Whether coins inside the picture get a dot too (the corner map).</summary>
    public bool DotsInView { get; init; }

    const float InViewRadius = 3.5f;

    static void Dot(IUiPainter painter, Vector2 at, float radius, float opacity)
    {
        var ring = radius + 1.5f;
        painter.FillRect(new UiRect(at.X - ring, at.Y - ring, 2 * ring, 2 * ring), new Color(0.1f, 0.08f, 0.02f, 0.85f * opacity), ring);
        painter.FillRect(new UiRect(at.X - radius, at.Y - radius, 2 * radius, 2 * radius), Gold.WithAlpha(opacity), radius);
    }

    Vector2? Inside(Vector3 world)
    {
        var rect = picture.ScreenRect;
        if (camera.TargetTexture is not { } rt || Where(world, rt, rect) is not { } p) return null;
        return p.X >= rect.X && p.X <= rect.Right && p.Y >= rect.Y && p.Y <= rect.Bottom ? p : null;
    }

    /// <summary>A pointer's radius in canvas units.</summary>
    public const float Radius = 6f;

    /// <summary>
    /// Whether a world position lies outside the picture; if so, <paramref name="at"/> is its pointer's centre on
    /// the picture's rim, on the line from the picture's middle towards it.
    /// </summary>
    public bool RimPoint(Vector3 world, float scale, out Vector2 at)
    {
        at = default;
        var rect = picture.ScreenRect;
        if (camera.TargetTexture is not { } rt || rect.Width <= 0 || rect.Height <= 0 || Where(world, rt, rect) is not { } p) return false;
        var inset = (Radius + 3f) * scale;
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        var halfW = rect.Width / 2 - inset;
        var halfH = rect.Height / 2 - inset;
        var d = p - centre;
        if (MathF.Abs(d.X) <= halfW && MathF.Abs(d.Y) <= halfH) return false;
        var k = MathF.Min(halfW / MathF.Max(MathF.Abs(d.X), 1e-3f), halfH / MathF.Max(MathF.Abs(d.Y), 1e-3f));
        at = centre + d * k;
        return true;
    }

    /// <summary>The screen point of a world position on the picture, or null when it is behind the camera.</summary>
    Vector2? Where(Vector3 world, RenderTexture rt, UiRect rect)
    {
        var s = camera.WorldToScreenPoint(world, new Vector2(rt.Width, rt.Height));
        if (!float.IsFinite(s.X) || !float.IsFinite(s.Y) || s.Z < 0) return null;
        var uv = picture.UvRect;
        var u = (s.X / rt.Width - uv.X) / MathF.Max(uv.Width, 1e-6f);
        var v = (s.Y / rt.Height - uv.Y) / MathF.Max(uv.Height, 1e-6f);
        return new Vector2(rect.X + u * rect.Width, rect.Y + v * rect.Height);
    }
}
