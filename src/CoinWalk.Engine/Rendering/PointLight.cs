namespace CoinWalk.Engine.Rendering;

/// <summary>A small local light (a street lamp at night): the renderer lights with the ones nearest the camera.</summary>
public sealed class PointLight : Component
{
    public Color Color { get; set; } = new(1f, 0.85f, 0.55f);

    public float Intensity { get; set; } = 1f;

    /// <summary>Distance at which the light has faded to nothing (world units).</summary>
    public float Range { get; set; } = 8f;

    protected override void OnEnable() => RenderWorld.Of(Engine).PointLights.Add(this);

    protected override void OnDisable() => RenderWorld.Of(Engine).PointLights.Remove(this);
}
