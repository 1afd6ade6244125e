using System.Numerics;

namespace CoinWalk.Engine.Physics;

/// <summary>The geometry of a collider in its object's local space (before the object's scale).</summary>
public abstract record ColliderShape
{
    /// <summary>Local offset of the shape's centre from its object's origin.</summary>
    public Vector3 Center { get; init; }
}

public sealed record BoxShape(Vector3 Size) : ColliderShape;

public sealed record SphereShape(float Radius) : ColliderShape;

/// <summary>A capsule along a local axis (0 = X, 1 = Y, 2 = Z); <see cref="Height"/> includes both caps.</summary>
public sealed record CapsuleShape(float Radius, float Height, int Direction = 1) : ColliderShape;

/// <summary>
/// Static triangle geometry (map pieces); indices are triples into <see cref="Vertices"/>. Two-sided by
/// default, so casts hit it whatever the winding of the source model.
/// </summary>
public sealed record MeshShape(Vector3[] Vertices, int[] Indices, bool TwoSided = true) : ColliderShape;

/// <summary>The convex hull of a point set (a convex map piece or a custom coin).</summary>
public sealed record ConvexShape(Vector3[] Points) : ColliderShape;
