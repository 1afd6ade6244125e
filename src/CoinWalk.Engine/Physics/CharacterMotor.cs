using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JCapsule = Jitter2.Collision.Shapes.CapsuleShape;

namespace CoinWalk.Engine.Physics;

[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>A collider the mover touched during its last move.</summary>
public readonly record struct ControllerHit(PhysicsCollider Collider, Vector3 Point, Vector3 Normal, Vector3 MoveDirection);

/// <summary>
/// The capsule character mover: moves by a displacement with collide-and-slide against solid colliders,
/// climbs steps up to <see cref="StepOffset"/>, treats surfaces steeper than <see cref="SlopeLimit"/> as
/// walls and slides down them, and reports whether it stands on ground after the move.
/// Swept, so a fast move never passes through a thin wall.
/// </summary>
public sealed class CharacterMotor
{
    const int MaxIterations = 4;

    readonly PhysicsWorld world;
    readonly List<(PhysicsCollider Collider, RigidBodyShape Shape)> candidates = [];
    readonly List<ControllerHit> hits = [];
    PhysicsCollider collider;
    JCapsule sweepShape;
    float shapeRadius, shapeHeight;
    Vector3 position;
    float footLevel;
    object? group;

    public CharacterMotor(PhysicsWorld world, Vector3 position, object? owner = null, int layer = Layers.Default)
    {
        this.world = world;
        this.position = position;
        sweepShape = new JCapsule(Radius, Height - 2 * Radius);
        shapeRadius = Radius;
        shapeHeight = Height;
        collider = world.AddCollider(new CapsuleShape(Radius, Height) { Center = Center }, position, Quaternion.Identity,
            Vector3.One, layer, false, owner);
        collider.Moves = true;
        collider.Group = this;
    }

    public float Radius { get; set; } = 0.5f;
    /// <summary>Total height including both caps; never less than twice the radius.</summary>
    public float Height { get; set; } = 2f;
    /// <summary>Capsule centre relative to <see cref="Position"/> (world axes: the capsule stays upright).</summary>
    public Vector3 Center { get; set; } = new(0, 1, 0);
    public float SlopeLimit { get; set; } = 45f;
    public float StepOffset { get; set; } = 0.3f;
    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth { get; set; } = 0.02f;
    /// <summary>Layers the mover collides with.</summary>
    public int CollisionMask { get; set; } = Layers.All;

    /// <summary>Colliders of this group (the character's own parts) neither block nor trigger it.</summary>
    public object Group
    {
        get => group ?? this;
        set
        {
            group = value;
            collider.Group = value;
        }
    }

    /// <summary>The capsule as other colliders, casts and triggers see it.</summary>
    public PhysicsCollider Collider => collider;

    /// <summary>Feet position (the object's position); setting it teleports without collision.</summary>
    public Vector3 Position
    {
        get => position;
        set
        {
            position = value;
            SyncCollider();
        }
    }

    public bool IsGrounded { get; private set; }
    /// <summary>Actual displacement of the last move divided by its frame time.</summary>
    public Vector3 Velocity { get; private set; }
    public CollisionFlags Flags { get; private set; }
    public IReadOnlyList<ControllerHit> Hits => hits;

    /// <summary>Moves by <paramref name="displacement"/> over a frame of <paramref name="deltaTime"/> seconds.</summary>
    public CollisionFlags Move(Vector3 displacement, float deltaTime)
    {
        if (!float.IsFinite(displacement.X) || !float.IsFinite(displacement.Y) || !float.IsFinite(displacement.Z))
        {
            // a NaN would poison the position for good: refuse the move
            (world.Log ?? EngineLog.Current).Error($"Character move by {displacement} ignored: not a finite displacement");
            return Flags;
        }
        EnsureShape();
        hits.Clear();
        var flags = CollisionFlags.None;
        var start = position;
        footLevel = position.Y;
        bool wasGrounded = IsGrounded;
        var c = position + Center;

        var horizontal = new Vector3(displacement.X, 0, displacement.Z);
        float vertical = displacement.Y;
        var half = new Vector3(Radius, Height / 2, Radius);
        var min = Vector3.Min(c, c + displacement) - half - new Vector3(StepOffset + 2 * SkinWidth);
        var max = Vector3.Max(c, c + displacement) + half + new Vector3(StepOffset + 2 * SkinWidth);
        world.QuerySolids(min, max, CollisionMask, Group, collider, candidates);

        Depenetrate(ref c);
        if (vertical > 0f) Slide(ref c, new Vector3(0, vertical, 0), Pass.Up, ref flags);
        var beforeSide = c;
        var flagsBeforeSide = flags;

        bool tryStep = wasGrounded && StepOffset > 0f && horizontal.LengthSquared() > 1e-10f;
        float stepped = 0f;
        if (tryStep) stepped = SweepStraight(ref c, Vector3.UnitY, StepOffset, ref flags);
        Slide(ref c, horizontal, Pass.Side, ref flags);
        bool grounded = Slide(ref c, new Vector3(0, -(stepped + MathF.Max(0f, -vertical)), 0), Pass.Down, ref flags);

        if (tryStep && stepped > 0f && !grounded && c.Y > beforeSide.Y + 1e-4f)
        {
            // stepped onto something that is not ground: take the move again without the step
            c = beforeSide;
            flags = flagsBeforeSide;
            hits.Clear();
            Slide(ref c, horizontal, Pass.Side, ref flags);
            grounded = Slide(ref c, new Vector3(0, MathF.Min(0f, vertical), 0), Pass.Down, ref flags);
        }

        if (!grounded && wasGrounded && vertical <= 0f)
        {
            // follow a walkable slope downwards, but never snap down a ledge
            float snap = MathF.Min(StepOffset, horizontal.Length() * MathF.Tan(SlopeLimit * MathF.PI / 180f) + 2 * SkinWidth);
            var probe = c;
            var probeFlags = flags;
            if (Slide(ref probe, new Vector3(0, -snap, 0), Pass.Snap, ref probeFlags))
            {
                c = probe;
                flags = probeFlags;
                grounded = true;
            }
        }
        if (!grounded) grounded = GroundBelow(c, ref flags);

        position = c - Center;
        IsGrounded = grounded;
        Flags = flags;
        Velocity = deltaTime > 0f ? (position - start) / deltaTime : Vector3.Zero;
        SyncCollider();
        return flags;
    }

    enum Pass { Up, Side, Down, Snap }

    /// <summary>Collide-and-slide along <paramref name="motion"/>; returns whether it ended on walkable ground.</summary>
    bool Slide(ref Vector3 c, Vector3 motion, Pass pass, ref CollisionFlags flags)
    {
        var remaining = motion;
        var previousNormal = Vector3.Zero;
        for (int i = 0; i < MaxIterations; i++)
        {
            float len = remaining.Length();
            if (len < 1e-6f) break;
            var dir = remaining / len;
            if (!SweepNearest(c, remaining, out var hit))
            {
                c += remaining;
                break;
            }
            var n = hit.Normal;
            float travel = MathF.Max(0f, hit.Fraction * len - SkinWidth / MathF.Max(0.2f, -Vector3.Dot(dir, n)));
            c += dir * travel;
            remaining -= dir * travel;

            float bottom = c.Y - Height / 2 + Radius;
            float top = c.Y + Height / 2 - Radius;
            var face = pass is Pass.Down or Pass.Snap ? FaceNormal(c, hit) : n;
            bool walkable = IsWalkable(face);
            if (hit.Point.Y <= bottom && n.Y > 0.05f) flags |= CollisionFlags.Below;
            else if (hit.Point.Y >= top && n.Y < -0.05f) flags |= CollisionFlags.Above;
            else flags |= CollisionFlags.Sides;
            if (pass != Pass.Snap) hits.Add(new ControllerHit(hit.Collider, hit.Point, n, dir));

            switch (pass)
            {
                case Pass.Down or Pass.Snap:
                    // ground: a walkable face under the capsule; an edge counts only within the step offset
                    if (walkable && hit.Point.Y <= bottom + 1e-3f && (IsWalkable(n) || hit.Point.Y <= footLevel + StepOffset + SkinWidth))
                        return true;
                    if (pass == Pass.Snap) return false;
                    remaining -= n * Vector3.Dot(remaining, n);
                    break;
                case Pass.Up:
                    if (n.Y < -0.05f) return false;
                    remaining -= n * Vector3.Dot(remaining, n);
                    break;
                case Pass.Side:
                    var slideNormal = n;
                    if (!walkable)
                    {
                        // a wall or a steep slope: slide along it without climbing
                        var flat = new Vector3(n.X, 0, n.Z);
                        if (flat.LengthSquared() > 1e-8f) slideNormal = Vector3.Normalize(flat);
                    }
                    remaining -= slideNormal * Vector3.Dot(remaining, slideNormal);
                    if (previousNormal != Vector3.Zero && Vector3.Dot(remaining, previousNormal) < 0f)
                    {
                        var crease = Vector3.Cross(previousNormal, slideNormal);
                        remaining = crease.LengthSquared() > 1e-8f
                            ? Vector3.Normalize(crease) * Vector3.Dot(remaining, Vector3.Normalize(crease))
                            : Vector3.Zero;
                    }
                    previousNormal = slideNormal;
                    break;
            }
            if (Vector3.Dot(remaining, motion) <= 0f) break;
        }
        return false;
    }

    /// <summary>Moves straight along <paramref name="dir"/> until blocked; returns the distance moved.</summary>
    float SweepStraight(ref Vector3 c, Vector3 dir, float distance, ref CollisionFlags flags)
    {
        if (!SweepNearest(c, dir * distance, out var hit))
        {
            c += dir * distance;
            return distance;
        }
        float travel = MathF.Max(0f, hit.Fraction * distance - SkinWidth);
        c += dir * travel;
        if (hit.Normal.Y < -0.05f) flags |= CollisionFlags.Above;
        return travel;
    }

    bool GroundBelow(Vector3 c, ref CollisionFlags flags)
    {
        if (!SweepNearest(c, new Vector3(0, -2 * SkinWidth, 0), out var hit)) return false;
        if (hit.Point.Y > c.Y - Height / 2 + Radius || !IsWalkable(FaceNormal(c, hit))) return false;
        flags |= CollisionFlags.Below;
        return true;
    }

    bool IsWalkable(Vector3 normal) => normal.Y >= MathF.Cos((SlopeLimit + 0.5f) * MathF.PI / 180f);

    readonly record struct Hit(PhysicsCollider Collider, RigidBodyShape Shape, float Fraction, Vector3 Normal, Vector3 Point);

    /// <summary>First contact of the capsule moved by <paramref name="motion"/>; normal points out of the obstacle.</summary>
    bool SweepNearest(Vector3 c, Vector3 motion, out Hit hit)
    {
        hit = default;
        float best = float.PositiveInfinity;
        var jc = c.ToJ();
        var jm = motion.ToJ();
        var zero = JVector.Zero;
        var qi = JQuaternion.Identity;
        // only shapes whose boxes meet the swept capsule's box are worth a sweep
        var half = new Vector3(Radius, Height / 2, Radius) + new Vector3(1e-3f);
        var sweepMin = Vector3.Min(c, c + motion) - half;
        var sweepMax = Vector3.Max(c, c + motion) + half;
        foreach (var (col, shape) in candidates)
        {
            if (!col.Enabled || col.IsRemoved || !Overlaps(shape, sweepMin, sweepMax)) continue;
            col.ShapePose(out var sp, out var sq);
            if (!NarrowPhase.Sweep(sweepShape, shape, qi, sq, jc, sp, jm, zero, out _, out var pb, out var n, out float lambda))
                continue;
            if (lambda > 1f || lambda >= best) continue;
            var normal = -n.ToNumerics();
            var point = pb.ToNumerics();
            if (normal.LengthSquared() < 1e-8f && !Separation(c, shape, sp, sq, out normal, out point)) continue;
            // a touching shape the motion leaves (or grazes) does not block it
            if (Vector3.Dot(jm.ToNumerics(), Vector3.Normalize(normal)) > -1e-4f * motion.Length()) continue;
            best = lambda;
            hit = new Hit(col, shape, lambda, Vector3.Normalize(normal), point);
        }
        return best <= 1f;
    }

    static bool Overlaps(RigidBodyShape shape, Vector3 min, Vector3 max)
    {
        var box = shape.WorldBoundingBox;
        return box.Min.X <= max.X && box.Max.X >= min.X && box.Min.Y <= max.Y && box.Max.Y >= min.Y
            && box.Min.Z <= max.Z && box.Max.Z >= min.Z;
    }

    /// <summary>Normal and contact point when the capsule already touches a shape (the sweep gives none then).</summary>
    bool Separation(Vector3 c, RigidBodyShape shape, JVector sp, JQuaternion sq, out Vector3 normal, out Vector3 point)
    {
        var jc = c.ToJ();
        var qi = JQuaternion.Identity;
        if (NarrowPhase.MprEpa(sweepShape, shape, qi, sq, jc, sp, out _, out var pb, out var n, out _, 1e-6f))
        {
            normal = -n.ToNumerics();
            point = pb.ToNumerics();
            return normal.LengthSquared() > 1e-8f;
        }
        NarrowPhase.Distance(sweepShape, shape, qi, sq, jc, sp, out var pa, out pb, out _, out _);
        normal = pa.ToNumerics() - pb.ToNumerics();
        point = pb.ToNumerics();
        return normal.LengthSquared() > 1e-12f;
    }

    /// <summary>
    /// The face under a contact, found by a short ray just above it. Tells a step's edge (flat top: ground)
    /// from a steep slope, which a capsule touches with the same slanted contact normal.
    /// </summary>
    Vector3 FaceNormal(Vector3 c, Hit hit)
    {
        var toContact = new Vector3(hit.Point.X - c.X, 0, hit.Point.Z - c.Z);
        var inward = toContact.LengthSquared() > 1e-8f ? Vector3.Normalize(toContact) * 0.005f : Vector3.Zero;
        var origin = (hit.Point + new Vector3(0, 0.05f, 0) + inward).ToJ();
        var down = new JVector(0, -1, 0);
        if (hit.Shape.RayCast(origin, down, out var n, out float lambda) && lambda <= 0.1f)
            return n.ToNumerics();
        return hit.Normal;
    }

    /// <summary>Pushes the capsule out of anything it overlaps and back to the skin gap from anything it touches.</summary>
    void Depenetrate(ref Vector3 c)
    {
        var qi = JQuaternion.Identity;
        for (int iter = 0; iter < 3; iter++)
        {
            bool moved = false;
            var half = new Vector3(Radius, Height / 2, Radius) + new Vector3(SkinWidth);
            foreach (var (col, shape) in candidates)
            {
                if (!col.Enabled || col.IsRemoved || !Overlaps(shape, c - half, c + half)) continue;
                col.ShapePose(out var sp, out var sq);
                var jc = c.ToJ();
                if (NarrowPhase.Distance(sweepShape, shape, qi, sq, jc, sp, out var pa, out var pb, out _, out float gap))
                {
                    if (gap >= SkinWidth * 0.5f) continue;
                    var away = pa.ToNumerics() - pb.ToNumerics();
                    if (away.LengthSquared() < 1e-12f) continue;
                    c += col.Moves ? Sideways(Vector3.Normalize(away), c, sp.ToNumerics(), SkinWidth - gap) : PushOut(Vector3.Normalize(away), SkinWidth - gap);
                    moved = true;
                    continue;
                }
                if (!NarrowPhase.MprEpa(sweepShape, shape, qi, sq, jc, sp, out _, out _, out var n, out float depth, 1e-6f)) continue;
                var push = MathF.Max(0f, depth) + SkinWidth;
                c += col.Moves ? Sideways(-n.ToNumerics(), c, sp.ToNumerics(), push) : PushOut(-n.ToNumerics(), push);
                moved = true;
            }
            if (!moved) break;
        }
    }

    /// <summary>
    /// Out of something that moves (another avatar): along the ground only. A deep overlap's normal can point down,
    /// and a push along it would put the mover through the floor.
    /// </summary>
    static Vector3 Sideways(Vector3 normal, Vector3 centre, Vector3 otherCentre, float distance)
    {
        var flat = new Vector3(normal.X, 0, normal.Z);
        if (flat.LengthSquared() < 1e-4f) flat = new Vector3(centre.X - otherCentre.X, 0, centre.Z - otherCentre.Z);
        if (flat.LengthSquared() < 1e-8f) flat = Vector3.UnitX;
        return Vector3.Normalize(flat) * distance;
    }

    /// <summary>Out along the normal, but straight up off walkable ground so standing on a slope does not creep.</summary>
    Vector3 PushOut(Vector3 normal, float distance) =>
        IsWalkable(normal) ? new Vector3(0, distance / normal.Y, 0) : normal * distance;

    void EnsureShape()
    {
        Height = MathF.Max(Height, 2 * Radius);
        if (shapeRadius == Radius && shapeHeight == Height && collider.Shape is CapsuleShape { Center: var cc } && cc == Center) return;
        sweepShape = new JCapsule(Radius, Height - 2 * Radius);
        shapeRadius = Radius;
        shapeHeight = Height;
        RebuildCollider();
    }

    void RebuildCollider()
    {
        // the collider's shape is fixed at creation; a new size means a new collider
        var layer = collider.Layer;
        var owner = collider.Owner;
        bool enabled = collider.Enabled;
        world.RemoveCollider(collider);
        var fresh = world.AddCollider(new CapsuleShape(Radius, Height) { Center = Center }, position, Quaternion.Identity, Vector3.One, layer, false, owner);
        fresh.Moves = true;
        fresh.Group = Group;
        fresh.Enabled = enabled;
        collider = fresh;
    }

    void SyncCollider() => collider.SetPose(position, Quaternion.Identity, Vector3.One);

    public void Remove() => world.RemoveCollider(collider);
}
