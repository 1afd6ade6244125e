using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;

namespace CoinWalk.Module.World;

/// <summary>
/// What every map scene gets for its look and sound: the sky's fader with the scene's sun, the lighting driver that
/// colours the light and turns the sun by the hour, and the sound manager.
/// </summary>
public static class MapLook
{
    /// <summary>How far the sun's daily arc leans from the zenith (a city about as far from the equator as Cairo).</summary>
    public const float SunPathTilt = 32f;

    public static void Decorate(Scene scene)
    {
        DirectionalLight? sun = null;
        foreach (var o in scene.Objects)
            if (o.GetComponent<DirectionalLight>() is { } light)
            {
                sun = light;
                break;
            }
        CustomPorsprocessFader.Build(scene, sun);
        var driver = scene.CreateObject("LightingManegar").AddComponent<LightingManegar>();
        driver.Preset = LightingPre.City;
        driver.TimeOfDay = 10f;
        if (sun is not null)
        {
            // The driver turns the sun in its parent's frame: a leaning parent keeps the midday sun off the zenith,
            // so noon shadows still fall to one side.
            var path = scene.CreateObject("SunPath");
            path.Transform.Rotation = Quaternion.CreateFromAxisAngle(sunArcAxis, SunPathTilt * MathF.PI / 180f);
            sun.Transform.SetParent(path.Transform, worldPositionStays: false);
            driver.DirectionalLight = sun;
        }
        scene.CreateObject("SoundManager").AddComponent<SoundManager>();
    }

    /// <summary>The level line the driver's sun rises and sets along (its heading of 170°).</summary>
    static readonly Vector3 sunArcAxis = Vector3.Normalize(new Vector3(MathF.Sin(170f * MathF.PI / 180f), 0f, MathF.Cos(170f * MathF.PI / 180f)));
}
