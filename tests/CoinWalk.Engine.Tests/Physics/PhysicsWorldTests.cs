/*
 * Tests PhysicsWorld directly, without game objects: triggers, falling bodies, casts and collider
 * shapes. Colliders carry plain strings as owners, and events and hits are checked by those names.
 * Trigger and collision events are gathered while Step runs, so a test subscribes before the steps
 * it wants to observe. Casts, overlaps and bounds answer from the current poses and are also asked
 * without a step. Expected distances follow from the sizes and centres given to the shapes.
 */
using System.Numerics;
using CoinWalk.Engine.Physics;

namespace CoinWalk.Engine.Tests.Physics;

public sealed class PhysicsWorldTests
{
    const float Step = 0.02f;

    sealed class TriggerLog
    {
        /// <summary>
        /// A touch between two colliders is reported once from each side, so one contact gives two
        /// entries with Self and Other swapped.
        /// </summary>
        public readonly List<(string Self, string Other, TriggerPhase Phase)> Events = [];
        /// <summary>
        /// The casts require that owners in a touching pair are strings; another type would throw
        /// inside the event.
        /// </summary>
        public TriggerLog(PhysicsWorld w) => w.Trigger += (s, o, p) => Events.Add(((string)s.Owner!, (string)o.Owner!, p));
        public int Count(string self, TriggerPhase phase) => Events.Count(e => e.Self == self && e.Phase == phase);
    }

    [Fact]
    public void MoverEntersATriggerOnceStaysAndExitsWhenItLeaves()
    {
        using var w = new PhysicsWorld();
        // Spans z from 4 to 6. The mover makes 100 moves of 0.1 and ends at z = 10, well past it.
        w.AddCollider(new BoxShape(new Vector3(2, 2, 2)), new Vector3(0, 1, 5), Quaternion.Identity, Vector3.One, isTrigger: true, owner: "zone");
        var log = new TriggerLog(w);
        var m = new CharacterMotor(w, Vector3.Zero, owner: "avatar");
        for (int i = 0; i < 100; i++)
        {
            // Moves first, so the step that follows tests the overlap at the new position.
            m.Move(new Vector3(0, 0, 0.1f), Step);
            w.Step(Step);
        }
        Assert.Equal(1, log.Count("zone", TriggerPhase.Enter));
        Assert.Equal(1, log.Count("avatar", TriggerPhase.Enter));
        // Crossing 2 units at 0.1 per step takes at least 20 steps, so 10 is a cautious minimum.
        Assert.True(log.Count("zone", TriggerPhase.Stay) > 10);
        Assert.Equal(1, log.Count("zone", TriggerPhase.Exit));
        Assert.Equal(1, log.Count("avatar", TriggerPhase.Exit));
        // Distinct keeps the first occurrence of each phase, which folds the many Stay events into
        // one and leaves the order to compare.
        var order = log.Events.Where(e => e.Self == "zone").Select(e => e.Phase).Distinct();
        Assert.Equal([TriggerPhase.Enter, TriggerPhase.Stay, TriggerPhase.Exit], order);
    }

    [Theory]
    [InlineData("remove")]
    [InlineData("disable")]
    public void ExitFiresWhenATouchingColliderGoesAway(string how)
    {
        using var w = new PhysicsWorld();
        var coin = w.AddCollider(new SphereShape(0.5f), new Vector3(0, 1, 0), Quaternion.Identity, Vector3.One, isTrigger: true, owner: "coin");
        var log = new TriggerLog(w);
        // Stands at the origin, so its capsule already overlaps the coin at height 1 and the first
        // step raises Enter.
        var m = new CharacterMotor(w, Vector3.Zero, owner: "avatar");
        w.Step(Step);
        Assert.Equal(1, log.Count("avatar", TriggerPhase.Enter));
        if (how == "remove") coin.Remove(); else coin.Enabled = false;
        w.Step(Step);
        // The second step shows that Exit is not raised again once the pair has been dropped.
        w.Step(Step);
        Assert.Equal(1, log.Count("avatar", TriggerPhase.Exit));
        if (how == "disable")
        {
            coin.Enabled = true;
            w.Step(Step);
            // The mover never left, so switching the collider back on must count as a new contact:
            // the second Enter.
            Assert.Equal(2, log.Count("avatar", TriggerPhase.Enter));
        }
        // The variable has no other use; the mover is needed for the collider its constructor put
        // into the world.
        _ = m;
    }

    /// <summary>
    /// The boxes coincide and one is a trigger, but neither has a body nor is marked as moving, so
    /// the pair must stay silent.
    /// </summary>
    [Fact]
    public void StaticCollidersNeverTriggerEachOther()
    {
        using var w = new PhysicsWorld();
        w.AddCollider(new BoxShape(Vector3.One), Vector3.Zero, Quaternion.Identity, Vector3.One, isTrigger: true, owner: "a");
        w.AddCollider(new BoxShape(Vector3.One), Vector3.Zero, Quaternion.Identity, Vector3.One, owner: "b");
        var log = new TriggerLog(w);
        w.Step(Step);
        Assert.Empty(log.Events);
    }

    [Fact]
    public void ATriggerCarriedByGameCodeTouchesStaticZones()
    {
        using var w = new PhysicsWorld();
        w.AddCollider(new BoxShape(new Vector3(8, 0.5f, 6.5f)), new Vector3(0, 1, 10), Quaternion.Identity, Vector3.One, isTrigger: true, owner: "billboard");
        var log = new TriggerLog(w);
        var carried = w.AddCollider(new SphereShape(0.5f), Vector3.Zero, Quaternion.Identity, Vector3.One, isTrigger: true, owner: "follower");
        // Without a body, this flag is what lets the trigger be tested against a zone that stands
        // still.
        carried.Moves = true;
        w.Step(Step);
        // The zone spans z from 6.75 to 13.25. The first step ran with the sphere outside it, so
        // this jump to z = 9 causes the Enter.
        carried.SetPose(new Vector3(0, 1, 9), Quaternion.Identity, Vector3.One);
        w.Step(Step);
        Assert.Equal(1, log.Count("follower", TriggerPhase.Enter));
        Assert.Equal(1, log.Count("billboard", TriggerPhase.Enter));
    }

    [Fact]
    public void ACoinBodyFallsSettlesAndTriggersOnTheWay()
    {
        using var w = new PhysicsWorld();
        w.AddCollider(new BoxShape(new Vector3(20, 1, 20)), new Vector3(0, -0.5f, 0), Quaternion.Identity, Vector3.One, owner: "ground");
        // A trigger between y = 1.5 and 2.5, in the path of a coin dropped from y = 4. The coin
        // must pass through it, giving one Enter and one Exit.
        w.AddCollider(new BoxShape(new Vector3(2, 1, 2)), new Vector3(0, 2, 0), Quaternion.Identity, Vector3.One, isTrigger: true, owner: "mid-air");
        var log = new TriggerLog(w);
        var contacts = new List<(string, string, bool)>();
        w.Collision += (s, o, b) => contacts.Add(((string)s.Owner!, (string)o.Owner!, b));
        var body = w.AddBody(new Vector3(0, 4, 0), Quaternion.Identity, mass: 0.2f, owner: "coin");
        w.AddCollider(body, new BoxShape(new Vector3(0.6f, 0.1f, 0.6f)), Vector3.Zero, Quaternion.Identity, Vector3.One, owner: "coin");
        // 200 steps of 0.02 make 4 seconds, time to fall and come to rest.
        for (int i = 0; i < 200; i++) w.Step(Step);

        // Half the coin's height of 0.1 is 0.05, so this is the height of a coin lying flat.
        Assert.InRange(body.Position.Y, 0.03f, 0.08f);
        Assert.True(body.Velocity.Length() < 0.05f);
        Assert.Equal(1, log.Count("coin", TriggerPhase.Enter));
        Assert.Equal(1, log.Count("coin", TriggerPhase.Exit));
        Assert.Contains(("coin", "ground", true), contacts);

        body.Remove();
        Assert.False(w.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10, Layers.Mask(3)));
        // The coin lay on top of the ground under this ray, so hitting the ground shows that
        // removing the body took its collider along.
        Assert.True(w.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit));
        Assert.Equal("ground", hit.Owner);
    }

    [Fact]
    public void CastsHitTheNearestColliderOnTheAskedLayers()
    {
        using var w = new PhysicsWorld();
        w.AddCollider(new BoxShape(Vector3.One), new Vector3(0, 0, 3), Quaternion.Identity, Vector3.One, layer: 4, owner: "near-other-layer");
        w.AddCollider(new BoxShape(Vector3.One), new Vector3(0, 0, 4), Quaternion.Identity, Vector3.One, isTrigger: true, owner: "trigger");
        w.AddCollider(new SphereShape(0.5f), new Vector3(0, 0, 6), Quaternion.Identity, Vector3.One, owner: "middle");
        // Along +Z the surfaces now start at 2.5, 3.5 (the trigger), 5.5 and 8.5, and the casts
        // below pick among them.
        w.AddCollider(new CapsuleShape(0.5f, 2), new Vector3(0, 0, 9), Quaternion.Identity, Vector3.One, owner: "far");

        Assert.True(w.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("near-other-layer", hit.Owner);
        Assert.Equal(2.5f, hit.Distance, 3);
        Assert.Equal(-1f, hit.Normal.Z, 3);

        // Leaves out layer 4. The trigger at 3.5 is on the asked layer but is skipped unless the
        // query asks for triggers.
        Assert.True(w.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, layerMask: Layers.Mask(Layers.Default)));
        Assert.Equal("middle", hit.Owner);
        Assert.Equal(new Vector3(0, 0, 5.5f), hit.Point);

        Assert.True(w.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, layerMask: Layers.Mask(Layers.Default), triggers: QueryTriggers.Collide));
        Assert.Equal("trigger", hit.Owner);

        // The nearest surface is at 2.5, beyond the limit of 2.
        Assert.False(w.Raycast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance: 2f));
        Assert.True(w.Linecast(new Vector3(0, 0, 20), new Vector3(0, 0, 7), out hit));
        Assert.Equal("far", hit.Owner);
        // The segment runs from the gap behind the middle sphere towards it and stops at 6.9,
        // short of its surface at 6.5.
        Assert.False(w.Linecast(new Vector3(0, 0, 7.5f), new Vector3(0, 0, 6.9f), out _));

        // a sphere cast starting inside the first box ignores it
        Assert.True(w.SphereCast(new Vector3(0, 0, 3), 0.3f, Vector3.UnitZ, out hit, 10));
        Assert.Equal("middle", hit.Owner);
        // The distance is that of the sphere's centre: it stops one radius before the surface, at
        // 5.2, having started at 3.
        Assert.Equal(5.5f - 0.3f - 3f, hit.Distance, 2);

        // Reaches from 6.3 to 7.3, so it cuts into the middle sphere's back and stays clear of the
        // capsule at 8.5.
        Assert.Equal(["middle"], w.OverlapSphere(new Vector3(0, 0, 6.8f), 0.5f).Select(c => (string)c.Owner!));
    }

    [Fact]
    public void MeshAndConvexCollidersAreSolid()
    {
        using var w = new PhysicsWorld();
        // Both triangles are wound with their normals down, unlike the floor piece and grid in the
        // other tests, yet the ray and the mover from above must still be stopped.
        var ground = new MeshShape([new(-10, 0, -10), new(10, 0, -10), new(10, 0, 10), new(-10, 0, 10)], [0, 1, 2, 0, 2, 3]);
        w.AddCollider(ground, Vector3.Zero, Quaternion.Identity, Vector3.One, owner: "mesh");
        w.AddCollider(new ConvexShape([new(-1, 0, -1), new(1, 0, -1), new(0, 0, 1), new(0, 2, 0)]), new Vector3(5, 0, 0), Quaternion.Identity, Vector3.One, owner: "hull");
        Assert.True(w.Raycast(new Vector3(1, 5, -3), -Vector3.UnitY, out var hit));
        Assert.Equal("mesh", hit.Owner);
        Assert.Equal(5f, hit.Distance, 3);
        // Comes straight down on the hull's tip at y = 2, above the mesh that also lies under it.
        Assert.True(w.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, out hit));
        Assert.Equal("hull", hit.Owner);

        var m = new CharacterMotor(w, new Vector3(0, 1, 0));
        // Asks for 12 units down from a height of 1, so without a solid mesh the mover would end
        // far below zero.
        for (int i = 0; i < 60; i++) m.Move(new Vector3(0, -0.2f, 0), 1 / 60f);
        Assert.True(m.IsGrounded, $"at {m.Position} flags {m.Flags}");
        Assert.InRange(m.Position.Y, -0.01f, 0.05f);
    }

    [Theory]
    [InlineData(0, 2.5f, 0.5f)]
    [InlineData(1, 0.5f, 2.5f)]
    [InlineData(2, 0.5f, 0.5f)]
    public void CapsulesLieAlongTheirAxis(int direction, float halfX, float halfY)
    {
        using var w = new PhysicsWorld();
        // The length of 5 includes the round ends, so the half extent is 2.5 along the chosen axis
        // and the radius, 0.5, across it. Direction 0 is X, 1 is Y and 2 is Z.
        var c = w.AddCollider(new CapsuleShape(0.5f, 5f, direction), Vector3.Zero, Quaternion.Identity, Vector3.One);
        var (min, max) = c.Bounds;
        Assert.Equal(halfX, max.X, 1);
        Assert.Equal(halfY, max.Y, 1);
        Assert.Equal(-halfX, min.X, 1);
        Assert.True(w.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        // The ray starts at 10 and meets the top at halfY: 7.5 for the upright capsule, 9.5 for
        // the two lying ones.
        Assert.Equal(10f - halfY, hit.Distance, 2);
    }

    [Fact]
    public void MovingAndScalingAStaticColliderMovesWhatCastsSee()
    {
        using var w = new PhysicsWorld();
        var c = w.AddCollider(new BoxShape(Vector3.One), new Vector3(0, 0, 5), Quaternion.Identity, Vector3.One, owner: "box");
        // Scaling Z by 4 makes the unit box 4 deep around z = 8, so it spans 6 to 10. The cast and
        // the bounds must show this without a step in between.
        c.SetPose(new Vector3(0, 0, 8), Quaternion.Identity, new Vector3(1, 1, 4));
        Assert.True(w.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(6f, hit.Distance, 3);
        var (min, max) = c.Bounds;
        Assert.Equal(6f, min.Z, 3);
        Assert.Equal(10f, max.Z, 3);
    }
}
