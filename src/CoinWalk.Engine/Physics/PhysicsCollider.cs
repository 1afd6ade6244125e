using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CoinWalk.Engine.Physics;

/// <summary>
/// One collider in a <see cref="PhysicsWorld"/>: a shape at a pose, on a layer, solid or a trigger.
/// Static colliders follow <see cref="SetPose"/>; colliders of a <see cref="PhysicsBody"/> ride with it.
/// </summary>
public sealed class PhysicsCollider
{
    readonly PhysicsWorld world;
    internal readonly List<RigidBodyShape> Shapes = [];
    internal RigidBody? OwnBody;
    bool enabled = true;
    Vector3 scale = Vector3.One;

    internal PhysicsCollider(PhysicsWorld world, int id, ColliderShape shape, object? owner, PhysicsBody? body,
        Vector3 bodyLocalPosition, Quaternion bodyLocalRotation)
    {
        this.world = world;
        Id = id;
        Shape = shape;
        Owner = owner;
        Body = body;
        BodyLocalPosition = bodyLocalPosition;
        BodyLocalRotation = bodyLocalRotation;
    }

    internal int Id { get; }
    public ColliderShape Shape { get; }
    public object? Owner { get; }
    /// <summary>The dynamic or kinematic body this collider belongs to; null for a static collider.</summary>
    public PhysicsBody? Body { get; }
    internal Vector3 BodyLocalPosition { get; }
    internal Quaternion BodyLocalRotation { get; }
    public int Layer { get; set; }
    public bool IsTrigger { get; set; }
    /// <summary>Colliders that share a group (one avatar and its parts) never touch each other.</summary>
    public object? Group { get; set; }
    /// <summary>
    /// Whether this collider is moved by game code (a character, a carried trigger). Trigger contacts are
    /// looked for around moving colliders and bodies only; two static colliders never report each other.
    /// </summary>
    public bool Moves { get; set; }
    public bool IsRemoved { get; internal set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || IsRemoved) return;
            enabled = value;
            if (value) world.Build(this); else world.Unbuild(this);
        }
    }

    public Vector3 Position => Body?.Position ?? (OwnBody != null ? OwnBody.Position.ToNumerics() : lastPosition);
    public Quaternion Rotation => Body?.Rotation ?? (OwnBody != null ? OwnBody.Orientation.ToNumerics() : lastRotation);
    public Vector3 Scale => scale;

    Vector3 lastPosition;
    Quaternion lastRotation = Quaternion.Identity;

    /// <summary>World box around the collider (empty when disabled).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Shapes.Count == 0) return (Position, Position);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var s in Shapes)
            {
                var box = s.WorldBoundingBox;
                min = Vector3.Min(min, box.Min.ToNumerics());
                max = Vector3.Max(max, box.Max.ToNumerics());
            }
            return (min, max);
        }
    }

    /// <summary>Places a static collider (a collider of a body follows its body instead). A new scale rebuilds the shape.</summary>
    public void SetPose(Vector3 position, Quaternion rotation, Vector3 newScale)
    {
        if (IsRemoved || Body != null) return;
        lastPosition = position;
        lastRotation = rotation;
        if (Vector3.DistanceSquared(newScale, scale) > 1e-10f)
        {
            scale = newScale;
            if (enabled) { world.Unbuild(this); world.Build(this); }
            return;
        }
        if (OwnBody == null) return;
        var p = position.ToJ();
        var q = rotation.ToJ();
        if (OwnBody.Position.Equals(p) && OwnBody.Orientation.Equals(q)) return;
        OwnBody.Position = p;
        OwnBody.Orientation = q;
    }

    public void Remove() => world.RemoveCollider(this);

    internal Vector3 PendingPosition => lastPosition;
    internal Quaternion PendingRotation => lastRotation;

    internal void InitialPose(Vector3 position, Quaternion rotation, Vector3 initialScale)
    {
        lastPosition = position;
        lastRotation = rotation;
        scale = initialScale;
    }

    /// <summary>Pose the Jitter shapes are expressed in (the owning body's).</summary>
    internal void ShapePose(out JVector position, out JQuaternion orientation)
    {
        var b = Body?.JBody ?? OwnBody;
        position = b?.Position ?? lastPosition.ToJ();
        orientation = b?.Orientation ?? lastRotation.ToJ();
    }

    public override string ToString() => $"Collider#{Id}({Shape.GetType().Name}, {Owner})";
}
