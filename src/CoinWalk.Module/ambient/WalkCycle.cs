using System.Numerics;
using CoinWalk.Engine;

namespace CoinWalk.Module.Ambient;

/// <summary>
/// A walk for the map's light walkers, whose bodies are rigid parts ("LegL", "LegR", and "ArmL", "ArmR",
/// "Body" directly or in the look that <see cref="RandomLook"/> kept): legs and arms swing and the body bobs
/// with the pace, so a crowd of them costs a few instanced draws and no skinning. Skinned walkers use their
/// animator instead.
/// </summary>
public sealed class WalkCycle : Component
{
    /// <summary>Strides per metre walked.</summary>
    public float StrideRate = 1.6f;
    /// <summary>Largest leg swing, degrees.</summary>
    public float Swing = 28f;

    public float Phase { get; private set; }
    Transform? legL, legR, armL, armR, body;
    Vector3 bodyRest;
    float amount;

    protected override void Start()
    {
        legL = Transform.Find("LegL");
        legR = Transform.Find("LegR");
        var look = Transform;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (child.GameObject.ActiveSelf && child.GameObject.Name.StartsWith(RandomLook.Prefix, StringComparison.Ordinal)) look = child;
        }
        armL = look.Find("ArmL");
        armR = look.Find("ArmR");
        body = look.Find("Body");
        if (body is not null) bodyRest = body.LocalPosition;
    }

    /// <summary>Advances the cycle: <paramref name="forward"/> is the share of motion straight ahead, <paramref name="speed"/> metres a second.</summary>
    public void Drive(float forward, float speed, float dt)
    {
        // ease in and out of the stride so a stop does not snap the legs straight
        var target = Math.Clamp(MathF.Abs(forward), 0f, 1f);
        amount += (target - amount) * Math.Min(1f, dt * 8f);
        Phase = (Phase + speed * StrideRate * dt * MathF.PI) % (2 * MathF.PI);
        var s = MathF.Sin(Phase) * Swing * amount * MathF.PI / 180f;
        if (legL is not null) legL.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, s);
        if (legR is not null) legR.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -s);
        if (armL is not null) armL.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -s * 0.8f);
        if (armR is not null) armR.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, s * 0.8f);
        if (body is not null) body.LocalPosition = bodyRest + new Vector3(0, MathF.Abs(MathF.Cos(Phase)) * 0.04f * amount, 0);
    }
}
