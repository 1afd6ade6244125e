namespace CoinWalk.Engine.Rendering;

/// <summary>The scene's sun: shines along its object's forward axis. The first active one lights the scene.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.9f);

    public float Intensity { get; set; } = 1f;

    protected override void OnEnable() => RenderWorld.Of(Engine).Lights.Add(this);

    protected override void OnDisable() => RenderWorld.Of(Engine).Lights.Remove(this);
}
