using System.Numerics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.World;

/// <summary>
/// The three skies of the map scenes and the light that goes with each: the dome's colours, clouds or stars, the
/// ambient light taken from the sky (as a sky-lit scene gets it), the fog that meets its horizon and where the sun
/// or moon stands.
/// </summary>
public sealed record SkyLook(SkyMaterial Sky, Color Ambient, Color Ground, Color Fog, Color SunColor, Vector3 SunEuler, float NightGlow = 0f)
{
    public static SkyLook Day { get; } = new(
        new SkyMaterial
        {
            Name = nameof(Skyes.Day),
            Top = Color.FromBytes(52, 118, 222),
            Horizon = Color.FromBytes(178, 212, 242),
            Ground = Color.FromBytes(140, 150, 150),
            Clouds = 0.45f,
            Sun = true,
        },
        Color.FromBytes(150, 176, 214), Color.FromBytes(132, 118, 96), Color.FromBytes(178, 212, 242), new Color(1f, 0.96f, 0.88f), new Vector3(46, 118, 0));

    /// <summary>Late afternoon: a low warm sun, a golden horizon, long shadows.</summary>
    public static SkyLook Noon { get; } = new(
        new SkyMaterial
        {
            Name = nameof(Skyes.Noon),
            Top = Color.FromBytes(70, 92, 170),
            Horizon = Color.FromBytes(246, 168, 110),
            Ground = Color.FromBytes(120, 96, 88),
            Clouds = 0.35f,
            Sun = true,
        },
        Color.FromBytes(150, 130, 150), Color.FromBytes(120, 84, 64), Color.FromBytes(230, 160, 120), new Color(1f, 0.66f, 0.38f), new Vector3(16, 70, 0),
        NightGlow: 0.6f);

    public static SkyLook Night { get; } = new(
        new SkyMaterial
        {
            Name = nameof(Skyes.Night),
            Top = Color.FromBytes(6, 10, 28),
            Horizon = Color.FromBytes(30, 44, 78),
            Ground = Color.FromBytes(14, 16, 24),
            Stars = 1f,
            Moon = true,
            Sun = false,
        },
        Color.FromBytes(72, 88, 130), Color.FromBytes(30, 32, 44), Color.FromBytes(30, 44, 78), new Color(0.6f, 0.7f, 1f), new Vector3(38, 150, 0),
        NightGlow: 1f);

    public static SkyLook Of(Skyes sky) => sky switch
    {
        Skyes.Night => Night,
        Skyes.Noon => Noon,
        _ => Day,
    };

    /// <summary>Puts this sky and its ambient light and fog on the scene.</summary>
    public void ApplyTo(RenderSettings settings)
    {
        settings.Skybox = Sky;
        settings.AmbientColor = Ambient;
        settings.AmbientGroundColor = Ground;
        settings.NightGlow = NightGlow;
        settings.FogEnabled = true;
        settings.FogColor = Fog;
        settings.FogStart = 45f;
        settings.FogEnd = 260f;
        // the bright sand and plazas of the maps keep their detail under a noon sun
        settings.Exposure = Sky.Stars > 0 ? 1.1f : 0.88f;
    }
}
