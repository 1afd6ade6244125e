using CoinWalk.Engine.Rendering;

namespace CoinWalk.Module.World;

/// <summary>Colours over a day (parameter 0 at midnight to 1 at the next), between keys placed along it.</summary>
public sealed class ColorGradient
{
    readonly (float At, Color Color)[] keys;

    public ColorGradient(params (float At, Color Color)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a gradient needs at least one key", nameof(keys));
        this.keys = [.. keys.OrderBy(k => k.At)];
    }

    public Color Evaluate(float t)
    {
        if (!float.IsFinite(t)) t = 0f;
        t = Math.Clamp(t, 0f, 1f);
        if (t <= keys[0].At) return keys[0].Color;
        for (var i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].At) continue;
            var (a, b) = (keys[i - 1], keys[i]);
            var span = b.At - a.At;
            return span <= 0 ? b.Color : Color.Lerp(a.Color, b.Color, (t - a.At) / span);
        }
        return keys[^1].Color;
    }
}

/// <summary>A lighting preset: the ambient, sun and fog colours of each time of day.</summary>
public sealed class LightingPre
{
    public required ColorGradient AmbientColor { get; init; }
    public required ColorGradient DirectionalColor { get; init; }
    public required ColorGradient FogColor { get; init; }

    /// <summary>Dark blue nights, orange mornings and evenings, a white noon.</summary>
    public static LightingPre Default { get; } = new()
    {
        AmbientColor = new ColorGradient(
            (0f, Color.FromBytes(40, 48, 80)), (0.25f, Color.FromBytes(150, 120, 110)), (0.5f, Color.FromBytes(150, 170, 200)),
            (0.75f, Color.FromBytes(150, 110, 100)), (1f, Color.FromBytes(40, 48, 80))),
        DirectionalColor = new ColorGradient(
            (0f, Color.FromBytes(60, 70, 120)), (0.25f, Color.FromBytes(255, 170, 100)), (0.5f, Color.FromBytes(255, 248, 235)),
            (0.75f, Color.FromBytes(255, 150, 90)), (1f, Color.FromBytes(60, 70, 120))),
        FogColor = new ColorGradient(
            (0f, Color.FromBytes(20, 28, 50)), (0.25f, Color.FromBytes(230, 180, 150)), (0.5f, Color.FromBytes(180, 210, 240)),
            (0.75f, Color.FromBytes(230, 160, 130)), (1f, Color.FromBytes(20, 28, 50))),
    };
}
