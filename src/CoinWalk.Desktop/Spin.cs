using System.Numerics;
using CoinWalk.Engine;

namespace CoinWalk.Desktop;

/// <summary>Turns its object about the world's vertical axis.</summary>
public sealed class Spin : Component
{
    public float DegreesPerSecond { get; set; } = 90f;

    protected override void Update() => Transform.Rotate(Vector3.UnitY, DegreesPerSecond * Time.DeltaTime, Space.World);
}
