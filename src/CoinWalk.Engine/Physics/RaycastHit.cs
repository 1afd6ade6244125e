using System.Numerics;

namespace CoinWalk.Engine.Physics;

/// <summary>Where a cast met a collider.</summary>
public readonly record struct RaycastHit(PhysicsCollider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    /// <summary>The object the hit collider belongs to (a component, a game object, or whatever registered it).</summary>
    public object? Owner => Collider.Owner;
}

/// <summary>Whether a cast or overlap query reports trigger volumes.</summary>
public enum QueryTriggers
{
    Ignore,
    Collide,
}

public static class Layers
{
    public const int All = -1;
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    /// <summary>Every layer but "ignore raycast", the default for casts.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    public static int Mask(params int[] layers)
    {
        int m = 0;
        foreach (int l in layers) m |= 1 << l;
        return m;
    }
}
