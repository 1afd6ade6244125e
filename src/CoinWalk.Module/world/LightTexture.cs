using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;

namespace CoinWalk.Module.World;

/// <summary>
/// A map's street lamps: their heads take the night material (glowing) or the day one, and their lights come on
/// at night and go out by day.
/// </summary>
public sealed class LightTexture : Component
{
    public Material? nightLight;
    public Material? daylight;
    public List<GameObject> lamp = [];
    public List<GameObject> lightLamp = [];

    /// <summary>Warm lamp light, as far as it reaches.</summary>
    public static readonly Color LampColor = new(1f, 0.8f, 0.5f);

    public const float LampRange = 9f;

    protected override void Awake()
    {
        // The map marks where each lamp's light is; the light itself is ours.
        foreach (var o in lightLamp)
        {
            if (o is null || o.IsDestroyed || o.GetComponent<PointLight>() is not null) continue;
            var light = o.AddComponent<PointLight>();
            light.Color = LampColor;
            light.Intensity = 1.6f;
            light.Range = LampRange;
            light.Glow = true;
        }
    }

    public void DayLighting() => Light(daylight, on: false);

    public void NightLighting() => Light(nightLight, on: true);

    void Light(Material? material, bool on)
    {
        foreach (var o in lightLamp)
            if (o is { IsDestroyed: false }) o.SetActive(on);
        if (material is null) return;
        foreach (var o in lamp)
        {
            if (o is null || o.IsDestroyed) continue;
            foreach (var r in o.GetComponentsInChildren<MeshRenderer>()) r.Material = material;
        }
    }
}
