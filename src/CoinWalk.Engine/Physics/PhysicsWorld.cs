/*
 * Turns collider descriptions into Jitter shapes, steps the simulated bodies and answers casts and
 * overlap queries. Build records each shape in byShape, which leads from a tree proxy back to its
 * collider, and Unbuild takes it out again. Step moves the bodies, lets the scene copy poses back,
 * compares trigger pairs with the previous step, and only then raises the queued events. Queries
 * share the filter fields and one hit list, so one must finish before the next begins.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBox = Jitter2.Collision.Shapes.BoxShape;
using JCapsule = Jitter2.Collision.Shapes.CapsuleShape;
using JSphere = Jitter2.Collision.Shapes.SphereShape;

namespace CoinWalk.Engine.Physics;

/// <summary>The loop's physics hook: called once per fixed step with the step length.</summary>
public interface IPhysicsWorld
{
    void Step(float deltaTime);
}

/// <summary>
/// UpdateTriggers picks the phase: Enter on the first step a pair overlaps, Stay on each following
/// step, Exit on the first step it no longer does.
/// </summary>
public enum TriggerPhase
{
    Enter,
    Stay,
    Exit,
}

/// <summary>A trigger contact as seen from <paramref name="self"/>; raised once for each side of the pair.</summary>
public delegate void TriggerHandler(PhysicsCollider self, PhysicsCollider other, TriggerPhase phase);

/// <summary>A solid contact of a simulated body beginning or ending, seen from <paramref name="self"/>.</summary>
public delegate void CollisionHandler(PhysicsCollider self, PhysicsCollider other, bool begins);

/// <summary>
/// The collision world: static colliders (boxes, spheres, capsules, meshes, convex pieces), a few simulated
/// bodies, trigger volumes with enter / stay / exit, and ray, sphere and line casts filtered by layer.
/// Built on Jitter2; none of its types appear in this class's public surface.
/// </summary>
public sealed class PhysicsWorld : IPhysicsWorld, IDisposable
{
    readonly World world = new();
    /// <summary>
    /// Holds shapes of built colliders only, keyed by identity. Filters and queries skip a proxy
    /// that has no entry here.
    /// </summary>
    readonly Dictionary<Shape, PhysicsCollider> byShape = new(ReferenceEqualityComparer.Instance);
    // reversed copies of two-sided mesh triangles: for rays only, everything else tests the front copy
    readonly HashSet<Shape> backFaces = new(ReferenceEqualityComparer.Instance);
    readonly List<PhysicsCollider> colliders = [];
    readonly List<PhysicsBody> bodies = [];
    /// <summary>
    /// Scratch list, cleared before each tree query. Code that loops over it must not start another
    /// query, or the list changes under the loop.
    /// </summary>
    readonly List<IDynamicTreeProxy> queryHits = [];
    /// <summary>
    /// Overlapping trigger pairs of the previous step, keyed by both collider ids. UpdateTriggers
    /// fills touchingNext, compares the two and swaps them, so both dictionaries are reused from
    /// step to step.
    /// </summary>
    Dictionary<long, (PhysicsCollider A, PhysicsCollider B)> touching = [];
    Dictionary<long, (PhysicsCollider A, PhysicsCollider B)> touchingNext = [];
    /// <summary>
    /// Filled by OnContact while Jitter steps and emptied at the end of Step, so handlers see
    /// bodies already moved and poses written back.
    /// </summary>
    readonly List<(PhysicsCollider Self, PhysicsCollider Other, bool Begins)> collisionEvents = [];
    readonly List<(PhysicsCollider Self, PhysicsCollider Other, TriggerPhase Phase)> triggerEvents = [];
    /// <summary>
    /// Only counts up, so an id is not handed to a second collider and a pair key in touching
    /// cannot come to mean another pair.
    /// </summary>
    int nextId = 1;
    bool disposed;

    // cast filter state (the world is used from the main thread only)
    int castMask;
    QueryTriggers castTriggers;
    object? castIgnoreGroup;
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.SweepCastFilterPre sweepPre;
    readonly DynamicTree.SweepCastFilterPost sweepPost;

    /// <summary>Where the world's movers report refused moves: its engine's log, or the current one when it has none.</summary>
    public EngineLog? Log { get; set; }

    public PhysicsWorld()
    {
        world.Gravity = new JVector(0, -9.81f, 0);
        // Pairs this filter turns down get no contacts from Jitter. Triggers are among them, which
        // is why UpdateTriggers has to look for their overlaps itself.
        world.BroadPhaseFilter = new SolidPairs(this);
        // The delegates are made once and read the cast fields when they run, so a cast must call
        // SetCast before it hands them to the tree.
        rayPre = proxy => Accept(proxy);
        sweepPre = proxy => Accept(proxy);
        // a sphere cast ignores what it starts inside of
        sweepPost = result => result.Lambda > 0f;
    }

    public Vector3 Gravity
    {
        get => world.Gravity.ToNumerics();
        set => world.Gravity = value.ToJ();
    }

    /// <summary>Trigger contacts found by the last <see cref="Step"/>, raised after it.</summary>
    public event TriggerHandler? Trigger;
    public event CollisionHandler? Collision;

    public int ColliderCount => colliders.Count;

    /// <summary>Runs after the bodies moved and before contacts are looked for (the scene layer writes poses back).</summary>
    public Action? AfterSimulate { get; set; }

    /// <summary>Runs before every cast and overlap query (the scene layer brings moved objects up to date).</summary>
    public Action? BeforeQuery { get; set; }
    internal World Jitter => world;

    public PhysicsCollider AddCollider(ColliderShape shape, Vector3 position, Quaternion rotation, Vector3 scale,
        int layer = Layers.Default, bool isTrigger = false, object? owner = null)
    {
        var c = new PhysicsCollider(this, nextId++, shape, owner, null, Vector3.Zero, Quaternion.Identity)
        {
            Layer = layer,
            IsTrigger = isTrigger,
        };
        // Has to come before Build, which reads the scale and the pending pose stored here.
        c.InitialPose(position, rotation, scale);
        colliders.Add(c);
        Build(c);
        return c;
    }

    /// <summary>Adds a collider that rides on <paramref name="body"/> at a local offset.</summary>
    public PhysicsCollider AddCollider(PhysicsBody body, ColliderShape shape, Vector3 localPosition, Quaternion localRotation,
        Vector3 scale, int layer = Layers.Default, bool isTrigger = false, object? owner = null)
    {
        var c = new PhysicsCollider(this, nextId++, shape, owner, body, localPosition, localRotation)
        {
            Layer = layer,
            IsTrigger = isTrigger,
        };
        c.InitialPose(body.Position, body.Rotation, scale);
        colliders.Add(c);
        body.Colliders.Add(c);
        Build(c);
        // Build attaches shapes with Preserve, which leaves the mass data alone, so the inertia
        // has to be worked out again for the new set of shapes.
        RefreshMass(body);
        return c;
    }

    public PhysicsBody AddBody(Vector3 position, Quaternion rotation, float mass = 1f, object? owner = null)
    {
        var rb = world.CreateRigidBody();
        rb.Position = position.ToJ();
        rb.Orientation = rotation.ToJ();
        var body = new PhysicsBody(this, rb, owner);
        // ColliderOf and OnContact read this tag to get from a Jitter body back to ours.
        rb.Tag = body;
        rb.BeginCollide += a => OnContact(a, true);
        rb.EndCollide += a => OnContact(a, false);
        bodies.Add(body);
        // Goes through the property, so the lower limit applies. There are no shapes yet, so
        // RefreshMass takes its branch for an empty body.
        body.Mass = mass;
        return body;
    }

    /// <summary>
    /// Does nothing on a second call. The shapes go first, then the collider leaves both lists, and
    /// a body that stays gets its inertia recomputed from what is left.
    /// </summary>
    public void RemoveCollider(PhysicsCollider c)
    {
        if (c.IsRemoved) return;
        Unbuild(c);
        c.IsRemoved = true;
        colliders.Remove(c);
        if (c.Body is { } b)
        {
            b.Colliders.Remove(c);
            if (!b.IsRemoved) RefreshMass(b);
        }
    }

    public void RemoveBody(PhysicsBody body)
    {
        if (body.IsRemoved) return;
        // Works on a copy because RemoveCollider edits body.Colliders. It runs before IsRemoved is
        // set, since Unbuild detaches shapes only from a body that is not yet marked removed.
        foreach (var c in body.Colliders.ToArray()) RemoveCollider(c);
        body.IsRemoved = true;
        bodies.Remove(body);
        world.Remove(body.JBody);
    }

    /// <summary>Simulates the bodies, then finds trigger contacts and raises the events.</summary>
    public void Step(float deltaTime)
    {
        // Without bodies there is nothing to simulate, but the trigger search below still runs for
        // colliders that game code moves. Passing false keeps Jitter on the calling thread, so
        // OnContact can add to its list without a lock.
        if (bodies.Count > 0) world.Step(deltaTime, false);
        // Must stay ahead of UpdateTriggers, so that the search works with the state the callback
        // leaves behind.
        AfterSimulate?.Invoke();
        UpdateTriggers();
        foreach (var (self, other, begins) in collisionEvents) Collision?.Invoke(self, other, begins);
        collisionEvents.Clear();
        foreach (var (self, other, phase) in triggerEvents) Trigger?.Invoke(self, other, phase);
        triggerEvents.Clear();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world.Dispose();
        GC.SuppressFinalize(this);
    }

    // Jitter keeps body data in native memory; a world dropped with its engine (a test host) must still free it.
    ~PhysicsWorld()
    {
        if (disposed) return;
        disposed = true;
        // An exception that escapes a finalizer ends the process, so it is swallowed here.
        try { world.Dispose(); }
        catch (Exception) { /* nothing useful to do on the finalizer thread */ }
    }

    // ---------------------------------------------------------------- casts

    /// <summary>The nearest collider hit by a ray, within <paramref name="maxDistance"/>, on a layer of <paramref name="layerMask"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        float len = direction.Length();
        // A near-zero direction cannot be normalised. Writing the test as !(maxDistance > 0f) also
        // turns down NaN, which a test for <= 0 would let through.
        if (len < 1e-12f || !(maxDistance > 0f)) return false;
        BeforeQuery?.Invoke();
        // With unit length, lambda is a distance in world units. A direction of (0, 0, 5) becomes
        // (0, 0, 1), and a lambda of 3 puts the hit 3 units from the origin, not 15.
        var dir = direction / len;
        SetCast(layerMask, triggers);
        if (!world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, rayPre, null, out var proxy, out var normal, out float lambda))
            return false;
        hit = new RaycastHit(byShape[(Shape)proxy!], origin + dir * lambda, normal.ToNumerics(), lambda);
        return true;
    }

    /// <summary>A ray between two points; true when something lies between them.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = Layers.DefaultRaycastLayers,
        QueryTriggers triggers = QueryTriggers.Ignore) =>
        Raycast(start, end - start, out hit, Vector3.Distance(start, end), layerMask, triggers);

    /// <summary>Sweeps a sphere; colliders the sphere starts inside of are not reported.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers,
        QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0f) || !(radius > 0f)) return false;
        BeforeQuery?.Invoke();
        var dir = direction / len;
        SetCast(layerMask, triggers);
        var o = origin.ToJ();
        var d = dir.ToJ();
        // The sweep gets a finite limit: an infinite distance becomes 1,000,000 units, and other
        // values pass unchanged.
        float limit = float.IsPositiveInfinity(maxDistance) ? 1e6f : maxDistance;
        if (!world.DynamicTree.SweepCastSphere(radius, o, d, limit, sweepPre, sweepPost, out var proxy,
                out _, out var pointB, out var normal, out float lambda))
            return false;
        // The hit point is the sweep's contact point, because origin + dir * lambda would be the
        // sphere's centre at that moment. The normal is turned round before it is returned, unlike
        // the one from a ray.
        hit = new RaycastHit(byShape[(Shape)proxy!], pointB.ToNumerics(), -normal.ToNumerics(), lambda);
        return true;
    }

    /// <summary>Colliders overlapping a sphere.</summary>
    public List<PhysicsCollider> OverlapSphere(Vector3 center, float radius, int layerMask = Layers.All,
        QueryTriggers triggers = QueryTriggers.Ignore, List<PhysicsCollider>? results = null)
    {
        // A list passed in is added to, not cleared, and a collider already in it is not added
        // again.
        results ??= [];
        BeforeQuery?.Invoke();
        var sphere = new JSphere(radius);
        // The tree only compares boxes, so this box finds candidates and NarrowPhase.Overlap below
        // decides. A shape near a corner of the box can still miss the sphere.
        var box = new JBoundingBox((center - new Vector3(radius)).ToJ(), (center + new Vector3(radius)).ToJ());
        queryHits.Clear();
        world.DynamicTree.Query(queryHits, box);
        var q = JQuaternion.Identity;
        var p = center.ToJ();
        foreach (var proxy in queryHits)
        {
            // A mesh collider has one shape per triangle, so Contains keeps it from being listed
            // several times.
            if (proxy is not Shape s || !byShape.TryGetValue(s, out var c) || results.Contains(c) || backFaces.Contains(s)) continue;
            if (!LayerAndTriggerOk(c, layerMask, triggers) || s is not RigidBodyShape rs) continue;
            c.ShapePose(out var cp, out var cq);
            if (NarrowPhase.Overlap(sphere, rs, q, cq, p, cp)) results.Add(c);
        }
        return results;
    }

    // ---------------------------------------------------------------- internals

    /// <summary>Solid colliders whose boxes touch <paramref name="min"/>..<paramref name="max"/>, for the character mover.</summary>
    internal void QuerySolids(Vector3 min, Vector3 max, int layerMask, object? ignoreGroup, PhysicsCollider? ignore,
        List<(PhysicsCollider Collider, RigidBodyShape Shape)> results)
    {
        // Returns candidates by box alone, one entry per shape, so a collider with several shapes
        // can appear more than once. BeforeQuery is not called here, so poses are taken as they
        // stand.
        results.Clear();
        queryHits.Clear();
        var box = new JBoundingBox(min.ToJ(), max.ToJ());
        world.DynamicTree.Query(queryHits, box);
        foreach (var proxy in queryHits)
        {
            if (proxy is not RigidBodyShape s || !byShape.TryGetValue(s, out var c) || backFaces.Contains(s)) continue;
            // The null test matters: without it, a null ignoreGroup would match and drop each
            // collider that has no group.
            if (c == ignore || c.IsTrigger || (ignoreGroup != null && c.Group == ignoreGroup)) continue;
            // Each layer is one bit of the mask. Layer 3 tests bit 8, so a mask of 10 (8 + 2) lets
            // layers 3 and 1 through.
            if ((layerMask & (1 << c.Layer)) == 0) continue;
            results.Add((c, s));
        }
    }

    void SetCast(int mask, QueryTriggers triggers, object? ignoreGroup = null)
    {
        castMask = mask;
        castTriggers = triggers;
        castIgnoreGroup = ignoreGroup;
    }

    /// <summary>
    /// Unlike the overlap queries, this does not turn down back faces, so a ray can hit a two-sided
    /// mesh from behind.
    /// </summary>
    bool Accept(IDynamicTreeProxy proxy) =>
        proxy is Shape s && byShape.TryGetValue(s, out var c) && LayerAndTriggerOk(c, castMask, castTriggers)
        && (castIgnoreGroup == null || c.Group != castIgnoreGroup);

    static bool LayerAndTriggerOk(PhysicsCollider c, int mask, QueryTriggers triggers) =>
        (mask & (1 << c.Layer)) != 0 && (!c.IsTrigger || triggers == QueryTriggers.Collide);

    /// <summary>
    /// Does nothing for a collider that is disabled, removed or already built, so a repeated call
    /// cannot attach its shapes twice. To apply a new scale, call Unbuild first, as SetPose does.
    /// </summary>
    internal void Build(PhysicsCollider c)
    {
        if (!c.Enabled || c.IsRemoved || c.Shapes.Count > 0) return;
        var scale = c.Scale;
        // Sizes use the absolute scale so that a negative axis cannot give a negative extent,
        // while the centre keeps the sign. A scale of (-2, 1, 1) doubles the width and moves a
        // centre of (1, 0, 0) to (-2, 0, 0).
        var abs = Vector3.Abs(scale);
        var center = c.Shape.Center * scale;
        var shapes = CreateShapes(c.Shape, abs, center);
        // CreateShapes puts the reversed triangles after the front ones, so the second half are
        // back faces. With 12 source triangles there are 24 shapes, and those from index 12 on are
        // marked.
        int backFrom = c.Shape is MeshShape { TwoSided: true } ? shapes.Count / 2 : shapes.Count;
        if (c.Body is { } body)
        {
            // express each shape in the body's frame
            var offset = c.BodyLocalPosition;
            var rot = JMatrix.CreateFromQuaternion(c.BodyLocalRotation.ToJ());
            bool plain = offset == Vector3.Zero && c.BodyLocalRotation.IsIdentity;
            for (int i = 0; i < shapes.Count; i++)
            {
                var s = plain ? shapes[i] : new TransformedShape(shapes[i], offset.ToJ(), rot);
                shapes[i] = s;
                body.JBody.AddShape(s, MassInertiaUpdateMode.Preserve);
            }
        }
        else
        {
            var rb = world.CreateRigidBody();
            rb.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            // The pending pose is the last one given to SetPose, so a collider moved while
            // disabled comes back in its new place.
            rb.Position = c.PendingPosition.ToJ();
            rb.Orientation = c.PendingRotation.ToJ();
            rb.MotionType = MotionType.Static;
            rb.Tag = c;
            c.OwnBody = rb;
        }
        for (int i = 0; i < shapes.Count; i++)
        {
            c.Shapes.Add(shapes[i]);
            byShape[shapes[i]] = c;
            if (i >= backFrom) backFaces.Add(shapes[i]);
        }
    }

    internal void Unbuild(PhysicsCollider c)
    {
        foreach (var s in c.Shapes)
        {
            byShape.Remove(s);
            backFaces.Remove(s);
        }
        // A static collider owns its Jitter body, which goes as a whole. On a PhysicsBody only
        // this collider's shapes are detached, since others may share the body.
        if (c.OwnBody != null)
        {
            world.Remove(c.OwnBody);
            c.OwnBody = null;
        }
        else if (c.Body is { IsRemoved: false } b)
        {
            foreach (var s in c.Shapes) b.JBody.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        // Cleared last because the loops above still need the list. An empty list is also what
        // lets Build run again.
        c.Shapes.Clear();
    }

    internal void RefreshMass(PhysicsBody body)
    {
        // With shapes attached, Jitter derives the inertia from them. Without any, the values are
        // given as inverses, as the final true says: a mass of 4 is passed as 0.25.
        if (body.JBody.Shapes.Count > 0) body.JBody.SetMassInertia(body.Mass);
        else body.JBody.SetMassInertia(JSymmetricMatrix.Identity, 1f / body.Mass, true);
    }

    /// <summary>
    /// Expects a non-negative scale and a centre that is already scaled. Throws ArgumentException
    /// for an unknown shape type, a convex shape with too few points or a mesh with incomplete
    /// triangles.
    /// </summary>
    static List<RigidBodyShape> CreateShapes(ColliderShape shape, Vector3 scale, Vector3 center)
    {
        const float Min = 1e-4f;
        RigidBodyShape single;
        switch (shape)
        {
            case BoxShape b:
                // A flat side keeps a small thickness: size (2, 0, 1) at scale 1 becomes (2,
                // 0.0001, 1).
                var size = Vector3.Max(Vector3.Abs(b.Size) * scale, new Vector3(Min));
                single = new JBox(size.X, size.Y, size.Z);
                break;
            case SphereShape s:
                // A sphere cannot be stretched, so the largest axis wins: radius 0.5 at scale (1,
                // 3, 2) gives 1.5.
                single = new JSphere(MathF.Max(Min, s.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))));
                break;
            case CapsuleShape cap:
                // Jitter's capsule runs along Y; other axes turn it
                var (along, across1, across2) = cap.Direction switch
                {
                    0 => (scale.X, scale.Y, scale.Z),
                    2 => (scale.Z, scale.X, scale.Y),
                    _ => (scale.Y, scale.X, scale.Z),
                };
                float r = MathF.Max(Min, cap.Radius * MathF.Max(across1, across2));
                float h = cap.Height * along;
                // Jitter's length leaves out the caps, so both radii come off the height. Radius
                // 0.5 and height 2 give a length of 1; a height of 0.8 would give -0.2 and is
                // raised to 0, which leaves a sphere.
                single = new JCapsule(r, MathF.Max(0f, h - 2f * r));
                if (cap.Direction is 0 or 2)
                {
                    // A quarter turn about Z lays the Y axis along X, and one about X lays it
                    // along Z. Turn and centre go into one wrapper, so this case returns before
                    // the shared offset step.
                    var turn = cap.Direction == 0 ? JMatrix.CreateRotationZ(MathF.PI / 2) : JMatrix.CreateRotationX(MathF.PI / 2);
                    return [new TransformedShape(single, center.ToJ(), turn)];
                }
                break;
            case ConvexShape cv:
                if (cv.Points.Length < 4) throw new ArgumentException("A convex collider needs at least 4 points.");
                single = new PointCloudShape(cv.Points.Select(p => (p * scale).ToJ()).ToArray());
                break;
            case MeshShape m:
                if (m.Indices.Length < 3 || m.Indices.Length % 3 != 0)
                    throw new ArgumentException("A mesh collider needs whole triangles.");
                // The centre is added to the vertices themselves, so mesh triangles need no
                // wrapper for it.
                var verts = m.Vertices.Select(v => (v * scale + center).ToJ()).ToArray();
                var indices = m.Indices;
                if (m.TwoSided)
                {
                    // a ray hits a triangle from its front only: add every triangle both ways round
                    indices = new int[m.Indices.Length * 2];
                    m.Indices.CopyTo(indices, 0);
                    for (int i = 0; i < m.Indices.Length; i += 3)
                    {
                        // Swapping the last two corners reverses the winding: (0, 1, 2) is added
                        // again as (0, 2, 1).
                        indices[m.Indices.Length + i] = m.Indices[i];
                        indices[m.Indices.Length + i + 1] = m.Indices[i + 2];
                        indices[m.Indices.Length + i + 2] = m.Indices[i + 1];
                    }
                }
                var mesh = new TriangleMesh(verts, indices, true);
                return [.. TriangleShape.CreateAllShapes(mesh)];
            default:
                throw new ArgumentException($"Unknown collider shape {shape.GetType().Name}.");
        }
        // Reached by boxes, spheres, Y capsules and convex shapes, which are built around their
        // own origin. A zero centre needs no wrapper.
        if (center != Vector3.Zero) single = new TransformedShape(single, center.ToJ());
        return [single];
    }

    /// <summary>
    /// Queues an event for each side that is a simulated body, seen from that side. A static
    /// collider appears only as the other party.
    /// </summary>
    void OnContact(Arbiter arbiter, bool begins)
    {
        var a = ColliderOf(arbiter.Body1);
        var b = ColliderOf(arbiter.Body2);
        if (a == null || b == null) return;
        if (arbiter.Body1.Tag is PhysicsBody) collisionEvents.Add((a, b, begins));
        if (arbiter.Body2.Tag is PhysicsBody) collisionEvents.Add((b, a, begins));
    }

    /// <summary>
    /// A contact names bodies, not shapes, so a body with several colliders is represented by its
    /// first solid one, whichever was touched. A body without colliders gives null and OnContact
    /// drops the contact.
    /// </summary>
    static PhysicsCollider? ColliderOf(RigidBody rb) => rb.Tag switch
    {
        PhysicsCollider c => c,
        PhysicsBody pb => pb.Colliders.FirstOrDefault(c => !c.IsTrigger) ?? pb.Colliders.FirstOrDefault(),
        _ => null,
    };

    void UpdateTriggers()
    {
        touchingNext.Clear();
        foreach (var c in colliders)
        {
            // The search starts from colliders that ride on a body or are marked as moving. A
            // resting trigger is found from the mover's side.
            if (!c.Enabled || c.Shapes.Count == 0 || (c.Body == null && !c.Moves)) continue;
            foreach (var shape in c.Shapes)
            {
                if (backFaces.Contains(shape)) continue;
                queryHits.Clear();
                var box = shape.WorldBoundingBox;
                world.DynamicTree.Query(queryHits, box);
                foreach (var proxy in queryHits)
                {
                    if (proxy is not RigidBodyShape other || !byShape.TryGetValue(other, out var o) || o == c || backFaces.Contains(other)) continue;
                    if (!(c.IsTrigger || o.IsTrigger)) continue;
                    // Parts of one body or one group do not trigger each other. The null tests
                    // keep two static or two ungrouped colliders from counting as related.
                    if ((c.Body != null && c.Body == o.Body) || (c.Group != null && c.Group == o.Group)) continue;
                    // The smaller id goes in the upper 32 bits, so ids 3 and 7 give the same key
                    // whichever side finds the pair.
                    long key = c.Id < o.Id ? ((long)c.Id << 32) | (uint)o.Id : ((long)o.Id << 32) | (uint)c.Id;
                    // Skips the costly exact test when another shape, or the search from the other
                    // collider, has already found this pair.
                    if (touchingNext.ContainsKey(key)) continue;
                    c.ShapePose(out var cp, out var cq);
                    o.ShapePose(out var op, out var oq);
                    if (!NarrowPhase.Overlap(shape, other, cq, oq, cp, op)) continue;
                    touchingNext[key] = c.Id < o.Id ? (c, o) : (o, c);
                }
            }
        }
        foreach (var (key, pair) in touchingNext)
        {
            var phase = touching.ContainsKey(key) ? TriggerPhase.Stay : TriggerPhase.Enter;
            triggerEvents.Add((pair.A, pair.B, phase));
            triggerEvents.Add((pair.B, pair.A, phase));
        }
        // What was touching and is not found now has ended. That includes pairs whose collider was
        // disabled or removed since, so an Exit handler can be given a removed collider.
        foreach (var (key, pair) in touching)
        {
            if (touchingNext.ContainsKey(key)) continue;
            triggerEvents.Add((pair.A, pair.B, TriggerPhase.Exit));
            triggerEvents.Add((pair.B, pair.A, TriggerPhase.Exit));
        }
        (touching, touchingNext) = (touchingNext, touching);
    }

    /// <summary>Keeps contacts between solid shapes only; triggers and disabled pieces never push.</summary>
    sealed class SolidPairs(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not Shape a || proxyB is not Shape b) return false;
            if (!owner.byShape.TryGetValue(a, out var ca) || !owner.byShape.TryGetValue(b, out var cb)) return false;
            if (owner.backFaces.Contains(a) || owner.backFaces.Contains(b)) return false;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            // Two ungrouped colliders both have a null group, so null is tested first; comparing
            // alone would treat them as one group and let them pass through each other.
            return ca.Group == null || ca.Group != cb.Group;
        }
    }
}
