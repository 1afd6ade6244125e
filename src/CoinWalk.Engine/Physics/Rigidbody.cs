/*
 * Ties an object's transform to a body in the physics world. Enabling creates the body from the
 * stored settings, and the setters for mass, gravity and kinematic mode keep their value here and
 * pass it on to a live body. SyncFromTransform carries outside moves into the body and
 * WriteToTransform carries simulated poses back; both record the transform's version so that one
 * does not mistake the other's write for a new move. Disabling or destroying drops the body.
 */
using System.Numerics;

namespace CoinWalk.Engine.Physics;

/// <summary>
/// Lets the physics step move the object (a coin that falls and settles). The colliders of the object
/// and its children ride on the body; removing the body leaves them as static colliders where they are.
/// </summary>
public sealed class Rigidbody : Component
{
    float mass = 1f;
    bool useGravity = true;
    bool isKinematic;
    int writtenVersion = int.MinValue;
    PhysicsSystem? system;

    internal PhysicsBody? Body { get; private set; }

    public float Mass
    {
        get => mass;
        set
        {
            // Zero and negative masses are raised to 0.0001.
            mass = MathF.Max(1e-4f, value);
            if (Body != null) Body.Mass = mass;
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body != null) Body.UseGravity = value;
        }
    }

    /// <summary>Moved by its object's transform instead of by the simulation.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            isKinematic = value;
            if (Body != null) Body.IsKinematic = value;
        }
    }

    /// <summary>
    /// Not stored here: without a body it reads as zero and a write is lost.
    /// </summary>
    public Vector3 Velocity
    {
        get => Body?.Velocity ?? Vector3.Zero;
        set
        {
            if (Body != null) Body.Velocity = value;
        }
    }

    public Vector3 AngularVelocity
    {
        get => Body?.AngularVelocity ?? Vector3.Zero;
        set
        {
            if (Body != null) Body.AngularVelocity = value;
        }
    }

    public bool IsSleeping => Body?.IsSleeping ?? true;

    protected override void OnEnable()
    {
        if (Body != null) return;
        system = PhysicsSystem.Of(Engine);
        Body = system.World.AddBody(Transform.Position, Transform.Rotation, mass, this);
        Body.UseGravity = useGravity;
        Body.IsKinematic = isKinematic;
        // The body was just created at this pose, so the next sync has nothing to copy.
        writtenVersion = Transform.Version;
        system.Add(this);
        RebuildColliders();
    }

    protected override void OnDisable() => DropBody();

    protected override void OnDestroy() => DropBody();

    protected override Component CloneForInstance()
    {
        var copy = (Rigidbody)base.CloneForInstance();
        // A copy that kept the source's body would return early from OnEnable and never get its
        // own.
        copy.Body = null;
        copy.system = null;
        copy.writtenVersion = int.MinValue;
        return copy;
    }

    void DropBody()
    {
        if (Body == null) return;
        // Listed before the body is removed, while it still knows its colliders.
        var riders = Body.AttachedColliders.Select(c => c.Owner).OfType<Collider>().ToList();
        Body.Remove();
        Body = null;
        system?.Remove(this);
        system = null;
        foreach (var c in riders)
        {
            // The old handle belonged to the removed body; active colliders get a new one,
            // inactive ones stay without.
            c.Handle = null;
            if (c.IsActiveAndEnabled) c.CreateHandle();
        }
    }

    void RebuildColliders()
    {
        // Only colliders that have a handle but no body yet are rebuilt, so those already riding
        // on a body keep it.
        foreach (var c in GameObject.GetComponentsInChildren<Collider>())
            if (c.Handle is { Body: null } && c is not CharacterController) c.Rebuild();
    }

    internal void SyncFromTransform()
    {
        if (Body == null || Transform.Version == writtenVersion) return;
        // moved by game code (kinematic, or a teleport): the body follows
        Body.Position = Transform.Position;
        Body.Rotation = Transform.Rotation;
        if (!isKinematic) Body.WakeUp();
        writtenVersion = Transform.Version;
    }

    internal void WriteToTransform()
    {
        if (Body == null || isKinematic || Body.IsSleeping) return;
        Transform.SetPositionAndRotation(Body.Position, Body.Rotation);
        // Without this, the next SyncFromTransform would take the simulation's own write for a
        // teleport and wake the body.
        writtenVersion = Transform.Version;
    }
}
