using System.Numerics;

namespace CoinWalk.Engine.Physics;

/// <summary>Where a cast met a collider.</summary>
public readonly record struct RaycastHit(PhysicsCollider Shape, Vector3 Point, Vector3 Normal, float Distance)
{
    /// <summary>Whatever registered the hit collider (a collider component in a scene).</summary>
    public object? Owner => Shape.Owner;

    /// <summary>The collider component hit, when the collider belongs to one.</summary>
    public Collider? Collider => Shape.Owner as Collider;

    public GameObject? GameObject => Collider?.GameObject;

    public Transform? Transform => Collider?.Transform;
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
