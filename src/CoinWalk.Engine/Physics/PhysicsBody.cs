/*
 * Wraps one Jitter rigid body and passes pose, velocity and motion type straight through, so a
 * read shows the solver's current state. Mass is kept here instead and pushed to the solver by the
 * world, because inertia depends on the attached shapes. The world creates the body, fills its
 * collider list and marks it removed.
 */
using System.Numerics;
using Jitter2.Dynamics;

namespace CoinWalk.Engine.Physics;

/// <summary>A simulated body (a falling coin): moved by gravity and contacts, or kinematic.</summary>
public sealed class PhysicsBody
{
    readonly PhysicsWorld world;
    internal readonly RigidBody JBody;
    /// <summary>
    /// PhysicsWorld adds and removes entries; changing the list directly would leave shapes on
    /// JBody and the mass out of step.
    /// </summary>
    internal readonly List<PhysicsCollider> Colliders = [];
    float mass = 1f;

    internal PhysicsBody(PhysicsWorld world, RigidBody body, object? owner)
    {
        this.world = world;
        JBody = body;
        Owner = owner;
    }

    public object? Owner { get; }
    public bool IsRemoved { get; internal set; }

    public Vector3 Position
    {
        get => JBody.Position.ToNumerics();
        set => JBody.Position = value.ToJ();
    }

    public Quaternion Rotation
    {
        get => JBody.Orientation.ToNumerics();
        set => JBody.Orientation = value.ToJ();
    }

    public Vector3 Velocity
    {
        get => JBody.Velocity.ToNumerics();
        set => JBody.Velocity = value.ToJ();
    }

    public Vector3 AngularVelocity
    {
        get => JBody.AngularVelocity.ToNumerics();
        set => JBody.AngularVelocity = value.ToJ();
    }

    public float Mass
    {
        get => mass;
        set
        {
            // A mass of 0 or below becomes 0.0001, which keeps the 1f / Mass in RefreshMass
            // finite.
            mass = MathF.Max(1e-4f, value);
            world.RefreshMass(this);
        }
    }

    public bool UseGravity
    {
        get => JBody.AffectedByGravity;
        set => JBody.AffectedByGravity = value;
    }

    public bool IsKinematic
    {
        get => JBody.MotionType == MotionType.Kinematic;
        set => JBody.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
    }

    /// <summary>Whether the body has come to rest (the solver put it to sleep).</summary>
    public bool IsSleeping => !JBody.IsActive;

    public IReadOnlyList<PhysicsCollider> AttachedColliders => Colliders;

    public void WakeUp() => JBody.SetActivationState(true);

    public void Remove() => world.RemoveBody(this);
}
