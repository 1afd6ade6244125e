using System.Numerics;
using CoinWalk.Engine.Physics;

namespace CoinWalk.Engine.Rendering;

/// <summary>A small local light (a street lamp at night): the renderer lights with the ones nearest the camera.</summary>
public sealed class PointLight : Component
{
    public Color Color { get; set; } = new(1f, 0.85f, 0.55f);

    public float Intensity { get; set; } = 1f;

    /// <summary>Distance at which the light has faded to nothing (world units).</summary>
    public float Range { get; set; } = 8f;

    /// <summary>
    /// A glow round the light and a pool of light on the ground under it, drawn for every lamp in view: far lamps,
    /// beyond the few the lighting takes, still light their patch of the street.
    /// </summary>
    public bool Glow
    {
        get => glow;
        set
        {
            glow = value;
            if (value && IsActiveAndEnabled) Probe();
        }
    }

    bool glow;

    /// <summary>Where the pool lies (found once when the light comes on); null when nothing is under the light.</summary>
    public Vector3? GroundPoint { get; private set; }

    protected override void OnEnable()
    {
        if (glow) Probe();
        RenderWorld.Of(Engine).PointLights.Add(this);
    }

    protected override void OnDisable() => RenderWorld.Of(Engine).PointLights.Remove(this);

    void Probe()
    {
        GroundPoint = null;
        if (Engine.GetService<PhysicsSystem>()?.World is not { } physics) return;
        var p = Transform.Position;
        // Beside the light, not through it: the lamp's own post stands right under it.
        var from = p + new Vector3(0.45f, 0f, 0f);
        if (physics.Raycast(from, -Vector3.UnitY, out var hit, Math.Max(Range * 2f, 12f))) GroundPoint = p with { Y = hit.Point.Y };
    }
}
