using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;

namespace CoinWalk.Module.World;

/// <summary>
/// Lights a scene for a configured time of day: every frame the ambient, fog and sun colours come from the
/// preset's gradients and the sun turns to the hour. The time does not run by itself.
/// </summary>
public sealed class LightingManegar : Component
{
    public DirectionalLight? DirectionalLight;
    public LightingPre? Preset;

    /// <summary>Hours, 0 to 24.</summary>
    public float TimeOfDay;

    protected override void Start()
    {
        if (DirectionalLight is not null) return;
        // The scene's sun, or else its first directional light.
        var world = RenderWorld.Of(Engine);
        DirectionalLight = world.Sun ?? Engine.Scenes.FindObjectOfType<DirectionalLight>();
    }

    protected override void Update()
    {
        if (Preset is null) return;
        if (!float.IsFinite(TimeOfDay)) TimeOfDay = 0f;
        TimeOfDay %= 24f;
        if (TimeOfDay < 0f) TimeOfDay += 24f;
        UpdateLighting(TimeOfDay / 24f);
    }

    void UpdateLighting(float t)
    {
        var settings = RenderWorld.Of(Engine).Settings;
        settings.AmbientColor = Preset!.AmbientColor.Evaluate(t);
        settings.FogColor = Preset.FogColor.Evaluate(t);
        if (DirectionalLight is not { IsDestroyed: false } light) return;
        light.Color = Preset.DirectionalColor.Evaluate(t);
        light.Transform.LocalEulerAngles = new Vector3(t * 360f - 90f, 170f, 0f);
    }
}
