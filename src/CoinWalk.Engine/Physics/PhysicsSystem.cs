using CoinWalk.Engine.Hosting;

namespace CoinWalk.Engine.Physics;

/// <summary>
/// The scene side of physics for one engine: keeps the world's colliders and bodies in step with their
/// objects, steps the world once per physics step (after FixedUpdate), writes simulated poses back and
/// delivers trigger and contact callbacks to the objects' components.
/// </summary>
public sealed class PhysicsSystem
{
    readonly EngineContext engine;
    readonly List<Collider> colliders = [];
    readonly List<Rigidbody> bodies = [];

    PhysicsSystem(EngineContext engine)
    {
        this.engine = engine;
        World = new PhysicsWorld { Log = engine.Log };
        World.AfterSimulate = WriteBack;
        World.BeforeQuery = SyncTransforms;
        World.Trigger += OnTrigger;
        World.Collision += OnCollision;
        engine.Loop.AddHook(FramePhase.PhysicsStep, Step);
    }

    public PhysicsWorld World { get; }

    public static PhysicsSystem Of(EngineContext engine)
    {
        var system = engine.GetService<PhysicsSystem>();
        if (system is null)
        {
            system = new PhysicsSystem(engine);
            engine.SetService(system);
        }
        return system;
    }

    internal void Add(Collider c)
    {
        if (!colliders.Contains(c)) colliders.Add(c);
    }

    internal void Remove(Collider c) => colliders.Remove(c);

    internal void Add(Rigidbody b)
    {
        if (!bodies.Contains(b)) bodies.Add(b);
    }

    internal void Remove(Rigidbody b) => bodies.Remove(b);

    void Step()
    {
        SyncTransforms();
        World.Step(engine.Time.FixedDeltaTime);
        foreach (var c in colliders) c.SteppedOnce = true;
    }

    /// <summary>
    /// Brings colliders and kinematic bodies to where their objects now are; runs before each step and
    /// each cast, so a cast sees objects moved earlier in the same frame.
    /// </summary>
    public void SyncTransforms()
    {
        foreach (var b in bodies) b.SyncFromTransform();
        foreach (var c in colliders) c.SyncFromTransform();
    }

    void WriteBack()
    {
        foreach (var b in bodies) b.WriteToTransform();
    }

    static void OnTrigger(PhysicsCollider self, PhysicsCollider other, TriggerPhase phase)
    {
        if (self.Owner is Collider me && other.Owner is Collider them) me.DeliverTrigger(them, phase);
    }

    static void OnCollision(PhysicsCollider self, PhysicsCollider other, bool begins)
    {
        if (self.Owner is Collider me && other.Owner is Collider them) me.DeliverCollision(them, begins);
    }
}

public static class PhysicsEngineExtensions
{
    /// <summary>The engine's collision world: casts, overlaps, gravity.</summary>
    public static PhysicsWorld Physics(this EngineContext engine) => PhysicsSystem.Of(engine).World;
}
