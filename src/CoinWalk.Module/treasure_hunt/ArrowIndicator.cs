/*
 * Each frame picks the first live target and turns the object towards it through LookAT, which
 * other code can also call directly.
 */
using System.Numerics;
using CoinWalk.Engine;

namespace CoinWalk.Module.TreasureHunt;

/// <summary>An arrow that turns about the vertical only, towards the first of its targets that exists.</summary>
public sealed class ArrowIndicator : Component
{
    public GameObject? Target, Target2, Target3;
    public float targetposition_x, targetposition_y, targetposition_z;

    protected override void Update()
    {
        var target = Alive(Target) ?? Alive(Target2) ?? Alive(Target3);
        if (target is not null) LookAT(target);
    }

    public void LookAT(GameObject target)
    {
        var point = target.Transform.Position;
        // Levelled to the arrow's own height, so the turn adds no pitch.
        point.Y = Transform.Position.Y;
        (targetposition_x, targetposition_y, targetposition_z) = (point.X, point.Y, point.Z);
        // A target straight above or below gives no heading, so the last one stays.
        if (Vector3.DistanceSquared(point, Transform.Position) < 1e-8f) return;
        Transform.LookAt(point);
    }

    static GameObject? Alive(GameObject? o) => o is { IsDestroyed: false } ? o : null;
}
