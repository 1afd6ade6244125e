using System.Numerics;
using CoinWalk.Engine;

using CoinWalk.Module.Platform;

namespace CoinWalk.Module.Shared;

/// <summary>The steady spin of an object about one axis, degrees per second.</summary>
[HostSide]
public sealed class RotateObject : Component
{
    public Vector3 axis = Vector3.UnitY;
    public float speed = 45f;

    protected override void Update() => Transform.Rotate(axis, speed * Engine.Time.DeltaTime);
}
