using System.Numerics;

namespace CoinWalk.Engine.Physics;

/// <summary>
/// The capsule character mover. <see cref="Move"/> moves the object by a displacement with collide-and-slide,
/// climbs steps up to <see cref="StepOffset"/>, slides off slopes steeper than <see cref="SlopeLimit"/>, and
/// then tells whether it stands on ground (<see cref="IsGrounded"/>) and how fast it actually went
/// (<see cref="Velocity"/>). Other colliders, casts and triggers see it as a capsule collider.
/// </summary>
public sealed class CharacterController : Collider
{
    CharacterMotor? motor;
    PhysicsSystem? system;
    int syncedVersion = int.MinValue;

    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    /// <summary>Capsule centre relative to the object's origin; the default suits models whose origin is at the feet.</summary>
    public new Vector3 Center { get; set; } = new(0, 1, 0);
    public float SlopeLimit { get; set; } = 45f;
    public float StepOffset { get; set; } = 0.3f;
    public float SkinWidth { get; set; } = 0.02f;
    /// <summary>Layers the controller collides with.</summary>
    public int CollisionMask { get; set; } = Layers.All;

    public bool IsGrounded => motor?.IsGrounded ?? false;
    public Vector3 Velocity => motor?.Velocity ?? Vector3.Zero;
    public CollisionFlags CollisionFlags => motor?.Flags ?? CollisionFlags.None;

    /// <summary>Moves by <paramref name="motion"/> this frame; the frame time is the engine's delta time.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (motor == null || !IsActiveAndEnabled)
        {
            EngineLog.Of(this).Error($"CharacterController.Move called on inactive controller '{GameObject.Name}'");
            return CollisionFlags.None;
        }
        Configure(motor);
        if (Transform.Version != syncedVersion) motor.Position = Transform.Position;
        var flags = motor.Move(motion, Time.DeltaTime);
        Handle = motor.Collider;
        Transform.Position = motor.Position;
        syncedVersion = Transform.Version;
        if (motor.Hits.Count > 0) DeliverHits(motor.Hits);
        return flags;
    }

    internal override ColliderShape BuildShape() => new CapsuleShape(Radius, Height) { Center = Center };

    internal override void CreateHandle()
    {
        if (motor != null) return;
        system = PhysicsSystem.Of(Engine);
        motor = new CharacterMotor(system.World, Transform.Position, this, GameObject.Layer);
        Configure(motor);
        motor.Collider.IsTrigger = false;
        Handle = motor.Collider;
        syncedVersion = Transform.Version;
        system.Add(this);
    }

    internal override void DropHandle()
    {
        if (motor == null) return;
        motor.Remove();
        motor = null;
        Handle = null;
        system?.Remove(this);
        system = null;
    }

    internal override void SyncFromTransform()
    {
        if (motor == null) return;
        if (motor.Collider.Layer != GameObject.Layer) motor.Collider.Layer = GameObject.Layer;
        if (Transform.Version == syncedVersion) return;
        motor.Position = Transform.Position; // teleported by game code
        syncedVersion = Transform.Version;
    }

    protected override Component CloneForInstance()
    {
        var copy = (CharacterController)base.CloneForInstance();
        copy.motor = null;
        copy.system = null;
        copy.syncedVersion = int.MinValue;
        return copy;
    }

    void Configure(CharacterMotor m)
    {
        m.Radius = Radius;
        m.Height = Height;
        m.Center = Center;
        m.SlopeLimit = SlopeLimit;
        m.StepOffset = StepOffset;
        m.SkinWidth = SkinWidth;
        m.CollisionMask = CollisionMask;
        m.Group = this;
        Handle = m.Collider;
    }

    void DeliverHits(IReadOnlyList<ControllerHit> hits)
    {
        bool any = false;
        foreach (var c in GameObject.Components) any |= c is IControllerColliderHit;
        if (!any) return;
        var receivers = GameObject.Components.OfType<IControllerColliderHit>().ToArray();
        foreach (var h in hits)
        {
            if (h.Collider.Owner is not Collider other) continue;
            var hit = new ControllerColliderHit(this, other, h.Point, h.Normal, h.MoveDirection);
            foreach (var r in receivers)
                if (r is Component { IsDestroyed: false } c) c.Guard(() => r.OnControllerColliderHit(hit), "OnControllerColliderHit");
        }
    }
}
