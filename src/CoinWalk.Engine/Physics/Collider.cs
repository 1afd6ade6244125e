using System.Numerics;

namespace CoinWalk.Engine.Physics;

/// <summary>
/// A collider on a scene object: solid, or a trigger that reports enter / stay / exit. It follows its
/// object; under a <see cref="Rigidbody"/> it rides on the body. Trigger contacts need one side to move:
/// a body, a character controller, or a collider its object moved after the first physics step.
/// </summary>
public abstract class Collider : Component
{
    bool isTrigger;
    Vector3 center;
    int syncedVersion = int.MinValue;
    int syncedLayer;
    Transform? cachedTransform;
    GameObject? cachedObject;
    PhysicsSystem? system;

    internal PhysicsCollider? Handle { get; set; }
    internal bool SteppedOnce { get; set; }

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            isTrigger = value;
            if (Handle != null) Handle.IsTrigger = value;
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            Rebuild();
        }
    }

    public Rigidbody? AttachedRigidbody => Handle?.Body?.Owner as Rigidbody;

    /// <summary>World-space box around the collider.</summary>
    public (Vector3 Min, Vector3 Max) Bounds => Handle?.Bounds ?? (Transform.Position, Transform.Position);

    internal abstract ColliderShape BuildShape();

    protected override void OnEnable() => CreateHandle();

    protected override void OnDisable() => DropHandle();

    protected override void OnDestroy() => DropHandle();

    protected override Component CloneForInstance()
    {
        var copy = (Collider)base.CloneForInstance();
        copy.Handle = null;
        copy.SteppedOnce = false;
        copy.syncedVersion = int.MinValue;
        copy.cachedTransform = null;
        copy.cachedObject = null;
        copy.system = null;
        return copy;
    }

    /// <summary>Recreates the world collider after a change of shape or of the body it rides on.</summary>
    protected internal void Rebuild()
    {
        if (Handle == null) return;
        DropHandle();
        CreateHandle();
    }

    internal virtual void CreateHandle()
    {
        if (Handle != null) return;
        var system = PhysicsSystem.Of(Engine);
        var world = system.World;
        ColliderShape shape;
        try
        {
            shape = BuildShape();
        }
        catch (ArgumentException e)
        {
            Engine.Log.Error($"{GetType().Name} on '{Name}' has a bad shape and does not collide", e);
            return;
        }
        var rb = GetComponentInParent<Rigidbody>();
        if (rb is { Body: { } body })
        {
            var localPos = Vector3.Transform(Transform.Position - rb.Transform.Position, Quaternion.Inverse(rb.Transform.Rotation));
            var localRot = Quaternion.Inverse(rb.Transform.Rotation) * Transform.Rotation;
            Handle = world.AddCollider(body, shape, localPos, localRot, Transform.LossyScale, GameObject.Layer, isTrigger, this);
            Handle.Group = rb;
        }
        else
        {
            Handle = world.AddCollider(shape, Transform.Position, Transform.Rotation, Transform.LossyScale, GameObject.Layer, isTrigger, this);
            Handle.Group = GetComponentInParent<CharacterController>();
        }
        Handle.Moves = Handle.Group != null;
        syncedVersion = Transform.Version;
        syncedLayer = GameObject.Layer;
        cachedTransform = Transform;
        cachedObject = GameObject;
        this.system = system;
        system.Add(this);
    }

    internal virtual void DropHandle()
    {
        if (Handle == null) return;
        Handle.Remove();
        Handle = null;
        SteppedOnce = false;
        system?.Remove(this);
        system = null;
    }

    internal virtual void SyncFromTransform()
    {
        // runs for every collider before each step and cast: keep it to two field reads when nothing moved
        var handle = Handle;
        var t = cachedTransform;
        if (handle == null || t == null) return;
        int layer = cachedObject!.Layer;
        if (syncedLayer != layer) handle.Layer = syncedLayer = layer;
        if (t.Version == syncedVersion || handle.Body != null) return;
        syncedVersion = t.Version;
        handle.SetPose(t.Position, t.Rotation, t.LossyScale);
        // moved by game code after it first settled: from now on it is a moving collider
        if (SteppedOnce) handle.Moves = true;
    }

    internal void DeliverTrigger(Collider other, TriggerPhase phase)
    {
        // Trigger stays arrive every physics step: no iterator, closure or array per call.
        if (IsDestroyed || GameObject.IsDestroyed) return;
        if (GameObject.ActiveInHierarchy) DeliverTriggerTo(GameObject, other, phase);
        var rb = AttachedRigidbody;
        if (rb != null && rb.GameObject != GameObject && !rb.GameObject.IsDestroyed && rb.GameObject.ActiveInHierarchy)
            DeliverTriggerTo(rb.GameObject, other, phase);
    }

    [ThreadStatic] static Stack<List<Component>>? spareLists;

    static void DeliverTriggerTo(GameObject target, Collider other, TriggerPhase phase)
    {
        var pool = spareLists ??= new Stack<List<Component>>();
        // A copy: a handler may add or remove components (or deliver another trigger).
        var components = pool.Count > 0 ? pool.Pop() : [];
        try
        {
            var own = target.Components;
            for (var i = 0; i < own.Count; i++) components.Add(own[i]);
            foreach (var c in components)
            {
                if (c.IsDestroyed) continue;
                try
                {
                    switch (phase)
                    {
                        case TriggerPhase.Enter when c is ITriggerEnter h: h.OnTriggerEnter(other); break;
                        case TriggerPhase.Stay when c is ITriggerStay h: h.OnTriggerStay(other); break;
                        case TriggerPhase.Exit when c is ITriggerExit h: h.OnTriggerExit(other); break;
                    }
                }
                catch (Exception e)
                {
                    EngineLog.Of(c).ComponentFailed(c, phase switch { TriggerPhase.Enter => "OnTriggerEnter", TriggerPhase.Stay => "OnTriggerStay", _ => "OnTriggerExit" }, e);
                }
            }
        }
        finally
        {
            components.Clear();
            pool.Push(components);
        }
    }

    internal void DeliverCollision(Collider other, bool begins)
    {
        var collision = new Collision(other);
        foreach (var target in Receivers())
        {
            foreach (var c in target.Components.ToArray())
            {
                if (c.IsDestroyed) continue;
                if (begins && c is ICollisionEnter enter) c.Guard(() => enter.OnCollisionEnter(collision), "OnCollisionEnter");
                if (!begins && c is ICollisionExit exit) c.Guard(() => exit.OnCollisionExit(collision), "OnCollisionExit");
            }
        }
    }

    /// <summary>This collider's object, and its body's object when that is another one.</summary>
    IEnumerable<GameObject> Receivers()
    {
        if (IsDestroyed || GameObject.IsDestroyed) yield break;
        if (GameObject.ActiveInHierarchy) yield return GameObject;
        var rb = AttachedRigidbody;
        if (rb != null && rb.GameObject != GameObject && !rb.GameObject.IsDestroyed && rb.GameObject.ActiveInHierarchy)
            yield return rb.GameObject;
    }
}

public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            Rebuild();
        }
    }

    internal override ColliderShape BuildShape() => new BoxShape(size) { Center = Center };
}

public sealed class SphereCollider : Collider
{
    float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            Rebuild();
        }
    }

    internal override ColliderShape BuildShape() => new SphereShape(radius) { Center = Center };
}

/// <summary>A capsule along one of the object's axes (Y unless <see cref="Direction"/> says otherwise).</summary>
public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f;
    float height = 2f;
    int direction = 1;

    /// <summary>Axis of the capsule: 0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction
    {
        get => direction;
        set
        {
            direction = Math.Clamp(value, 0, 2);
            Rebuild();
        }
    }

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            Rebuild();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            height = value;
            Rebuild();
        }
    }

    internal override ColliderShape BuildShape() => new CapsuleShape(radius, height, direction) { Center = Center };
}

/// <summary>Triangle geometry (map pieces), or with <see cref="Convex"/> the hull of the vertices.</summary>
public sealed class MeshCollider : Collider
{
    Vector3[] vertices = [];
    int[] indices = [];
    bool convex;

    public Vector3[] Vertices => vertices;
    public int[] Indices => indices;

    public bool Convex
    {
        get => convex;
        set
        {
            convex = value;
            Rebuild();
        }
    }

    public void SetMesh(Vector3[] meshVertices, int[] triangleIndices)
    {
        vertices = meshVertices;
        indices = triangleIndices;
        if (Handle != null) Rebuild();
        else if (GameObject.Scene != null && IsActiveAndEnabled) CreateHandle(); // templates build when instantiated
    }

    internal override ColliderShape BuildShape() =>
        convex ? new ConvexShape(vertices) { Center = Center } : new MeshShape(vertices, indices) { Center = Center };

    internal override void CreateHandle()
    {
        if (vertices.Length == 0) return; // no mesh yet
        base.CreateHandle();
    }
}
