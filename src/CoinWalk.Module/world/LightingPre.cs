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

    /// <summary>
    /// The map scenes' light through the day, keyed to the three skies: the night's blue from 19:00 to 4:30, a warm
    /// dawn, the day's clear light from 8:00 to 15:00, then the late afternoon's gold until it darkens into night.
    /// </summary>
    public static LightingPre City { get; } = new()
    {
        AmbientColor = Hours(
            (0f, Color.FromBytes(72, 88, 130)), (4.5f, Color.FromBytes(72, 88, 130)), (6f, Color.FromBytes(150, 132, 140)),
            (8f, Color.FromBytes(150, 176, 214)), (15f, Color.FromBytes(150, 176, 214)), (16.5f, Color.FromBytes(150, 130, 150)),
            (18.5f, Color.FromBytes(122, 106, 132)), (19.5f, Color.FromBytes(72, 88, 130)), (24f, Color.FromBytes(72, 88, 130))),
        DirectionalColor = Hours(
            (0f, Color.FromBytes(153, 178, 255)), (4.5f, Color.FromBytes(153, 178, 255)), (6f, Color.FromBytes(255, 184, 128)),
            (8f, Color.FromBytes(255, 245, 224)), (15f, Color.FromBytes(255, 245, 224)), (16.5f, Color.FromBytes(255, 168, 97)),
            (18.5f, Color.FromBytes(255, 136, 80)), (19.5f, Color.FromBytes(153, 178, 255)), (24f, Color.FromBytes(153, 178, 255))),
        FogColor = Hours(
            (0f, Color.FromBytes(30, 44, 78)), (4.5f, Color.FromBytes(30, 44, 78)), (6f, Color.FromBytes(220, 176, 150)),
            (8f, Color.FromBytes(178, 212, 242)), (15f, Color.FromBytes(178, 212, 242)), (16.5f, Color.FromBytes(230, 160, 120)),
            (18.5f, Color.FromBytes(200, 130, 110)), (19.5f, Color.FromBytes(30, 44, 78)), (24f, Color.FromBytes(30, 44, 78))),
    };

    static ColorGradient Hours(params (float Hour, Color Color)[] keys) => new([.. keys.Select(k => (k.Hour / 24f, k.Color))]);
}
