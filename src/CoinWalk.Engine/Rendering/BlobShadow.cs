using System.Numerics;
using CoinWalk.Engine.Physics;

namespace CoinWalk.Engine.Rendering;

/// <summary>
/// A soft round shadow on the ground under its object, drawn when the quality asks for blob shadows instead of a
/// shadow map (avatars, coins). The ground below is found with a ray now and then, not every frame.
/// </summary>
public sealed class BlobShadow : Component
{
    const int ProbeEveryFrames = 15;

    /// <summary>Radius of the disc in world units.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>Darkness in the middle, 0 to 1.</summary>
    public float Strength { get; set; } = 0.55f;

    /// <summary>Where the disc lies: the ground under the object (its own height when nothing is below).</summary>
    public Vector3 GroundPoint { get; private set; }

    internal int WorldIndex { get; set; } = -1;

    int frames;

    protected override void OnEnable()
    {
        frames = ProbeEveryFrames;
        Probe();
        RenderWorld.Of(Engine).AddBlob(this);
    }

    protected override void OnDisable() => RenderWorld.Of(Engine).RemoveBlob(this);

    protected override void LateUpdate()
    {
        if (--frames > 0)
        {
            var p = Transform.Position;
            GroundPoint = GroundPoint with { X = p.X, Z = p.Z };
            return;
        }
        frames = ProbeEveryFrames;
        Probe();
    }

    void Probe()
    {
        var p = Transform.Position;
        GroundPoint = p;
        if (Engine.GetService<PhysicsSystem>()?.World is not { } physics) return;
        var from = p + new Vector3(0, 0.3f, 0);
        // The object's own collider may be the first thing under it: look on from just below that.
        for (var tries = 0; tries < 3; tries++)
        {
            if (!physics.Raycast(from, -Vector3.UnitY, out var hit, 30f)) return;
            if (hit.Shape.Owner is Component c && c.GameObject == GameObject)
            {
                from = hit.Point - new Vector3(0, 0.01f, 0);
                continue;
            }
            GroundPoint = hit.Point;
            return;
        }
    }

    protected override Component CloneForInstance()
    {
        var copy = (BlobShadow)base.CloneForInstance();
        copy.WorldIndex = -1;
        return copy;
    }
}
