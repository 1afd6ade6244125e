using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;

namespace CoinWalk.Module.World;

/// <summary>
/// The markers only the minimap cameras see (layer <see cref="Layer"/>): the local avatar's arrow, the other
/// players' arrows, and the scale of a coin's disc.
/// </summary>
public static class MiniMapMarkers
{
    public const int Layer = 11;
    public const string PointerName = "PlayerPointer";

    /// <summary>World metres per unit of a marker's minimap scale (a coin marker of scale 10 is 2.5 m across).</summary>
    public const float MetresPerScale = 0.25f;

    /// <summary>Height of the avatars' arrows above their feet: over coins (6) and building icons (10).</summary>
    public const float ArrowHeight = 14f;

    public static readonly Color Local = new(1f, 0.3f, 0.2f);
    public static readonly Color Remote = new(0.25f, 0.6f, 1f);

    static readonly Texture2D localArrow = Arrow(Local, "minimap_arrow_local");
    static readonly Texture2D remoteArrow = Arrow(Remote, "minimap_arrow_remote");

    /// <summary>The avatar's arrow, made on first use: a flat picture that turns with its avatar.</summary>
    public static GameObject PlayerArrow(GameObject avatar, bool local)
    {
        foreach (var child in avatar.Transform.Children)
            if (child.GameObject.Name == PointerName) return child.GameObject;
        var pointer = GameObject.Create(avatar.Scene!, PointerName);
        pointer.Layer = Layer;
        pointer.Tag = "MiniMapIcon";
        pointer.Transform.SetParent(avatar.Transform, worldPositionStays: false);
        pointer.Transform.LocalPosition = new Vector3(0, ArrowHeight, 0);
        // the plane is 10 units across: an arrow of 12 m for the player, 9 m for the others
        var size = local ? 1.2f : 0.9f;
        pointer.Transform.LocalScale = new Vector3(size, 1, size);
        var renderer = pointer.AddComponent<MeshRenderer>();
        renderer.Primitive = PrimitiveShape.Plane;
        // just under opaque: drawn after the plan, blended over it
        renderer.Material = new Material(new Color(1, 1, 1, 0.995f)) { MainTexture = local ? localArrow : remoteArrow, Unlit = true, Name = PointerName };
        return pointer;
    }

    /// <summary>A coin marker's scale in minimap units (its x and its depth across the ground).</summary>
    public static Vector2 Scale(GameObject marker)
    {
        var s = marker.Transform.LocalScale;
        return new Vector2(s.X, s.Z) / MetresPerScale;
    }

    /// <summary>Sets a coin marker's scale in minimap units; its thickness stays.</summary>
    public static void SetScale(GameObject marker, Vector2 scale)
    {
        var s = marker.Transform.LocalScale;
        marker.Transform.LocalScale = new Vector3(scale.X * MetresPerScale, s.Y, scale.Y * MetresPerScale);
    }

    /// <summary>
    /// A navigation arrow pointing north on its plane (the avatar's forward): coloured inside a white rim, clear
    /// around it.
    /// </summary>
    internal static Texture2D Arrow(Color fill, string name, int size = 64)
    {
        var px = new byte[size * size * 4];
        var tip = new Vector2(0, 0.95f);
        var left = new Vector2(-0.72f, -0.85f);
        var right = new Vector2(0.72f, -0.85f);
        var notch = new Vector2(0, -0.42f);
        var inner = 0.72f;
        var centre = new Vector2(0, -0.1f);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // row 0 lies at the plane's south edge: the tip goes to the last rows
                var p = new Vector2((x + 0.5f) / size * 2 - 1, (y + 0.5f) / size * 2 - 1);
                var i = (y * size + x) * 4;
                if (!Inside(p, tip, left, right, notch)) continue;
                var core = Inside(centre + (p - centre) / inner, tip, left, right, notch);
                var c = core ? fill : Color.White;
                px[i] = (byte)(c.R * 255);
                px[i + 1] = (byte)(c.G * 255);
                px[i + 2] = (byte)(c.B * 255);
                px[i + 3] = 255;
            }
        return Texture2D.FromPixels(size, size, px, name);
    }

    static bool Inside(Vector2 p, Vector2 tip, Vector2 left, Vector2 right, Vector2 notch) =>
        InTriangle(p, tip, left, notch) || InTriangle(p, tip, notch, right);

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 o, Vector2 u, Vector2 v) => (u.X - o.X) * (v.Y - o.Y) - (u.Y - o.Y) * (v.X - o.X);
        var d1 = Cross(p, a, b);
        var d2 = Cross(p, b, c);
        var d3 = Cross(p, c, a);
        var neg = d1 < 0 || d2 < 0 || d3 < 0;
        var pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
}
