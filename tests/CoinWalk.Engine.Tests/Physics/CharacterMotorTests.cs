/*
 * Drives a CharacterMotor through small hand-built worlds and checks where it ends up, how fast it
 * moved and whether it stands on ground. Each test adds its obstacles to a PhysicsWorld, places a
 * motor, and lets a Walker turn input speed and gravity into one or more Move calls per frame. The
 * world itself is not stepped here: collision, grounding and velocity all come out of Move. Mover
 * hands back a motor that has already settled, which matters because Walker takes input only while
 * the motor reports ground. Expected positions are worked out from box faces and the motor's
 * radius, with small tolerances.
 */
using System.Numerics;
using CoinWalk.Engine.Physics;

namespace CoinWalk.Engine.Tests.Physics;

public sealed class CharacterMotorTests
{
    const float Dt = 1f / 60f;
    /// <summary>
    /// Takes 20 / 60, about 0.33, off the vertical speed each frame.
    /// </summary>
    const float Gravity = 20f;

    /// <summary>Drives a mover the way the avatar controllers do: input speed when grounded, gravity always.</summary>
    sealed class Walker(CharacterMotor motor)
    {
        /// <summary>
        /// Survives between frames, so fall speed builds up in the air. It belongs to the Walker,
        /// not the motor: a new Walker starts from zero speed, while the motor keeps its grounded
        /// state.
        /// </summary>
        Vector3 moveDirection;
        /// <summary>
        /// Lowest vertical velocity seen so far. It starts at 0 and still holds the fall speed
        /// after a landing has brought the motor's own velocity back.
        /// </summary>
        public float MinVelocityY { get; private set; }

        public void Frames(int frames, Vector3 input, float speed, int movesPerFrame = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                // On the ground the whole vector is replaced, which also clears the old fall
                // speed. In the air the input is ignored and the last horizontal speed carries on,
                // as when walking off a ledge.
                if (motor.IsGrounded) moveDirection = new Vector3(input.X, 0, input.Z) * speed;
                // Comes after the reset, so a grounded mover is still pressed down a little each
                // frame and keeps finding the floor.
                moveDirection.Y -= Gravity * Dt;
                // Each repeat applies the full frame's displacement, so two moves double the
                // distance covered: speed 18 gives 0.3 per move and 0.6 per frame.
                for (int k = 0; k < movesPerFrame; k++) motor.Move(moveDirection * Dt, Dt);
                MinVelocityY = MathF.Min(MinVelocityY, motor.Velocity.Y);
            }
        }
    }

    /// <summary>
    /// The slab is 1 thick and centred at -0.5, which puts its top at y = 0. A standing mover
    /// therefore has a Position.Y near 0. The caller disposes the world.
    /// </summary>
    static PhysicsWorld WorldWithFloor()
    {
        var w = new PhysicsWorld();
        w.AddCollider(new BoxShape(new Vector3(200, 1, 200)), new Vector3(0, -0.5f, 0), Quaternion.Identity, Vector3.One);
        return w;
    }

    static CharacterMotor Mover(PhysicsWorld w, Vector3 at)
    {
        var m = new CharacterMotor(w, at);
        new Walker(m).Frames(10, Vector3.Zero, 0); // settle onto the ground
        return m;
    }

    static void Ramp(PhysicsWorld w, float degrees)
    {
        // a long slab tilted about X, rising towards +Z, its top surface through the origin
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -degrees * MathF.PI / 180f);
        // The slab's surface normal. Moving the centre back along it by half the thickness brings
        // the top face through the origin: at 30 degrees the normal is (0, 0.87, -0.5) and the
        // centre (0, -0.43, 0.25).
        var up = Vector3.Transform(Vector3.UnitY, q);
        w.AddCollider(new BoxShape(new Vector3(10, 1, 40)), -up * 0.5f, q, Vector3.One);
    }

    [Fact]
    public void WalkingIntoAWallSlidesAlongIt()
    {
        using var w = WorldWithFloor();
        w.AddCollider(new BoxShape(new Vector3(0.2f, 3, 40)), new Vector3(2, 1.5f, 0), Quaternion.Identity, Vector3.One);
        var m = Mover(w, Vector3.Zero);
        new Walker(m).Frames(60, Vector3.Normalize(new Vector3(1, 0, 1)), 6);

        // The wall's near face is at 2 - 0.1 = 1.9, and the capsule's centre must stay one radius
        // short of it. The lower bound proves the mover did reach the wall.
        Assert.InRange(m.Position.X, 1.3f, 2f - 0.1f - m.Radius + 0.001f);
        // A free slide covers 6 / sqrt(2), about 4.24, along Z in one second, so 3.5 allows some
        // loss but not a stop.
        Assert.True(m.Position.Z > 3.5f, $"slid only to z={m.Position.Z}");
        Assert.True(m.IsGrounded);
        Assert.InRange(m.Position.Y, -0.01f, 0.05f);
    }

    /// <summary>
    /// The step's front face is at z = 6 - 5 = 1, and 90 frames at speed 3 are enough for 4.5. No
    /// step offset is set, so the two heights lie on either side of the motor's default.
    /// </summary>
    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.5f, false)]
    public void StepsUpToTheStepOffsetAreClimbed(float stepHeight, bool climbs)
    {
        using var w = WorldWithFloor();
        w.AddCollider(new BoxShape(new Vector3(10, stepHeight, 10)), new Vector3(0, stepHeight / 2, 6), Quaternion.Identity, Vector3.One);
        var m = Mover(w, Vector3.Zero);
        new Walker(m).Frames(90, Vector3.UnitZ, 3);

        if (climbs)
        {
            Assert.True(m.Position.Z > 2f, $"stopped at z={m.Position.Z}");
            Assert.InRange(m.Position.Y, stepHeight - 0.01f, stepHeight + 0.05f);
        }
        else
        {
            // Blocked means touching the front face at z = 1 and still at floor height, not partly
            // lifted onto the step.
            Assert.InRange(m.Position.Z, 0.3f, 1f - m.Radius + 0.001f);
            Assert.InRange(m.Position.Y, -0.01f, 0.05f);
        }
        Assert.True(m.IsGrounded);
    }

    [Fact]
    public void StandsStillOnAWalkableSlope()
    {
        using var w = new PhysicsWorld();
        Ramp(w, 30);
        var m = new CharacterMotor(w, new Vector3(0, 0.5f, 0));
        var walker = new Walker(m);
        walker.Frames(30, Vector3.Zero, 0);
        // Taken after half a second, so the drop from 0.5 above the slope is not counted as creep.
        var settled = m.Position;
        walker.Frames(120, Vector3.Zero, 0);

        Assert.True(m.IsGrounded);
        // Gravity pushes about 0.0056 down per grounded frame. If the part along a 30 degree slope
        // were let through, 120 frames would add up to about 0.33, far over this limit.
        Assert.True(Vector3.Distance(settled, m.Position) < 0.02f, $"crept from {settled} to {m.Position}");
    }

    [Fact]
    public void SlidesDownASteepSlope()
    {
        using var w = new PhysicsWorld();
        Ramp(w, 60);
        // A floor with its top at y = -20, out of reach during the test: even free fall over all
        // 65 frames drops less than 12.
        w.AddCollider(new BoxShape(new Vector3(200, 1, 200)), new Vector3(0, -20.5f, 0), Quaternion.Identity, Vector3.One);
        var m = new CharacterMotor(w, new Vector3(0, 1f, 0));
        var walker = new Walker(m);
        walker.Frames(5, Vector3.Zero, 0);
        var start = m.Position;
        walker.Frames(60, Vector3.Zero, 0);

        Assert.True(start.Y - m.Position.Y > 2f, $"went from {start} to {m.Position}");
        // The ramp rises towards +Z, so downhill is -Z.
        Assert.True(m.Position.Z < start.Z - 1f, "slides away from the slope, downhill");
        Assert.False(m.IsGrounded);
    }

    [Fact]
    public void WalkingUpAWalkableSlopeClimbsItButASteepOneBlocks()
    {
        using var gentle = WorldWithFloor();
        Ramp(gentle, 30);
        // The ramp comes out of the floor at z = 0, so half of the 6 units walked are spent on the
        // flat. The other 3 give a height of 3 * tan(30), about 1.73, if horizontal speed is kept
        // on the slope.
        var a = Mover(gentle, new Vector3(0, 0, -3));
        new Walker(a).Frames(120, Vector3.UnitZ, 3);
        Assert.True(a.Position.Y > 1.5f, $"reached only {a.Position}");

        using var steep = WorldWithFloor();
        Ramp(steep, 60);
        var b = Mover(steep, new Vector3(0, 0, -3));
        new Walker(b).Frames(120, Vector3.UnitZ, 3);
        Assert.True(b.Position.Y < 0.5f, $"climbed to {b.Position}");
    }

    [Fact]
    public void FallsOffALedgeFasterThanEightAndLands()
    {
        using var w = WorldWithFloor();
        // A platform with its top at y = 10 and its edge at z = 0. The mover starts 1 unit from
        // the edge and passes it after about 20 frames at speed 3.
        w.AddCollider(new BoxShape(new Vector3(10, 1, 10)), new Vector3(0, 9.5f, -5), Quaternion.Identity, Vector3.One);
        var m = Mover(w, new Vector3(0, 10, -1));
        Assert.True(m.IsGrounded);
        var walker = new Walker(m);
        walker.Frames(30, Vector3.UnitZ, 3); // walks off at z = 0
        Assert.False(m.IsGrounded);
        walker.Frames(30, Vector3.UnitZ, 3);
        // Reaching -8 takes 24 frames of gravity, so a fall speed that was clamped or reset in the
        // air would fail here.
        Assert.True(m.Velocity.Y < -8f, $"velocity {m.Velocity}");
        walker.Frames(60, Vector3.UnitZ, 3);
        Assert.True(m.IsGrounded);
        Assert.InRange(m.Position.Y, -0.01f, 0.05f);
        Assert.True(walker.MinVelocityY < -8f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)] // the run gait applies its displacement twice a frame
    public void NoTunnellingThroughAThinWallAtRunSpeed(int movesPerFrame)
    {
        using var w = WorldWithFloor();
        // The wall is 0.2 thick and one move is 0.3 long, so checking only the end point of a move
        // could miss it.
        w.AddCollider(new BoxShape(new Vector3(40, 3, 0.2f)), new Vector3(0, 1.5f, 3), Quaternion.Identity, Vector3.One);
        var m = Mover(w, Vector3.Zero);
        new Walker(m).Frames(60, Vector3.UnitZ, 18, movesPerFrame);
        Assert.InRange(m.Position.Z, 2f, 3f - 0.1f - m.Radius + 0.001f);
        // The hit normal points from the wall back at the mover, which came along +Z.
        Assert.Contains(m.Hits, h => h.Normal.Z < -0.9f);
    }

    [Fact]
    public void WalksAcrossATessellatedMeshFloorWithoutSnagging()
    {
        using var w = new PhysicsWorld();
        // 40 x 40 grid of 1 m quads, the way map geometry arrives from a model
        const int n = 40;
        // Neighbouring quads share vertices: 41 x 41 of them, centred so that the grid runs from
        // -20 to 20 on both axes.
        var verts = new List<Vector3>();
        var idx = new List<int>();
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                verts.Add(new Vector3(x - n / 2, 0, z - n / 2));
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // Corner indices of one quad; the first has a = 0, b = 1, c = 41, d = 42. Both
                // triangles are wound so that their normals point up.
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                idx.AddRange([a, c, b, b, c, d]);
            }
        w.AddCollider(new MeshShape([.. verts], [.. idx]), Vector3.Zero, Quaternion.Identity, Vector3.One);
        var m = Mover(w, new Vector3(-15.3f, 0, -15.7f));
        new Walker(m).Frames(300, Vector3.Normalize(new Vector3(1, 0, 1)), 6);
        // 300 frames at speed 6 cover 30 units, about 21.2 per axis, ending near (5.9, 5.5).
        // Snagging on inner edges for much more than half a unit would miss the limit.
        Assert.True(m.Position.X > 5f && m.Position.Z > 5f, $"stopped at {m.Position}");
        Assert.True(m.IsGrounded);
        Assert.InRange(m.Position.Y, -0.01f, 0.05f);
    }

    [Fact]
    public void VelocityIsTheActualDisplacementOverFrameTime()
    {
        using var w = WorldWithFloor();
        w.AddCollider(new BoxShape(new Vector3(40, 3, 0.2f)), new Vector3(0, 1.5f, 1), Quaternion.Identity, Vector3.One);
        var m = Mover(w, Vector3.Zero);
        m.Move(new Vector3(0, 0, 0.1f), Dt);
        // The move is unobstructed, so 0.1 in 1/60 s reads as 6.
        Assert.Equal(6f, m.Velocity.Z, 2);
        for (int i = 0; i < 10; i++) m.Move(new Vector3(0, 0, 0.1f), Dt);
        Assert.Equal(0f, m.Velocity.Z, 2); // blocked: no velocity into the wall
    }

    [Fact]
    public void ABadMoveChangesNothingAndAResizedCapsuleCollidesAtItsNewSize()
    {
        using var w = WorldWithFloor();
        w.AddCollider(new BoxShape(new Vector3(40, 3, 0.2f)), new Vector3(0, 1.5f, 3), Quaternion.Identity, Vector3.One);
        var m = Mover(w, Vector3.Zero);
        var before = m.Position;
        // One non-finite component rejects the whole move: the finite Z of 1 must not be applied
        // either.
        m.Move(new Vector3(float.NaN, 0, 1), Dt);
        m.Move(new Vector3(0, float.PositiveInfinity, 0), Dt);
        Assert.Equal(before, m.Position);

        m.Radius = 1f;
        for (int i = 0; i < 60; i++) m.Move(new Vector3(0, -0.01f, 0.1f), Dt);
        Assert.InRange(m.Position.Z, 1.5f, 3f - 0.1f - 1f + 0.001f);
        // The ray meets the capsule's back at Position.Z - 1, which shows that the collider held
        // by the world grew along with the motor's Radius.
        Assert.True(w.Raycast(new Vector3(0, 1, -10), Vector3.UnitZ, out var hit));
        Assert.Same(m.Collider, hit.Shape);
        Assert.Equal(m.Position.Z - 1f + 10f, hit.Distance, 1);
    }

    [Fact]
    public void MoversBlockEachOtherAndAreSeenByCasts()
    {
        using var w = WorldWithFloor();
        var a = Mover(w, Vector3.Zero);
        var b = Mover(w, new Vector3(0, 0, 3));
        // Only a is driven. The limit assumes that b is still at z = 3, so a must stop two radii
        // short and not push b along.
        new Walker(a).Frames(60, Vector3.UnitZ, 3);
        Assert.InRange(a.Position.Z, 1.5f, 3f - 2 * a.Radius + 0.001f);
        Assert.True(w.Raycast(new Vector3(0, 1, 10), -Vector3.UnitZ, out var hit));
        Assert.Same(b.Collider, hit.Shape);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.3f)]
    [InlineData(0.2f, -0.6f)]
    public void MoversPlacedIntoEachOtherSeparateSidewaysAndStayOnTheGround(float dx, float dy)
    {
        using var w = WorldWithFloor();
        var a = Mover(w, Vector3.Zero);
        var b = Mover(w, new Vector3(5, 0, 0));
        // Sets the position directly, without a sweep, to force an overlap. With dy = -0.6 the
        // second mover also starts below the floor's surface.
        b.Position = a.Position + new Vector3(dx, dy, 0);
        var walkA = new Walker(a);
        var walkB = new Walker(b);
        // One frame each in turn, so both movers get the chance to resolve the overlap as it
        // shrinks.
        for (int i = 0; i < 60; i++)
        {
            walkA.Frames(1, Vector3.Zero, 0);
            walkB.Frames(1, Vector3.Zero, 0);
        }
        foreach (var m in new[] { a, b })
        {
            Assert.True(m.IsGrounded, $"a mover at {m.Position} lost the ground");
            Assert.InRange(m.Position.Y, -0.1f, 0.1f);
        }
        // Measured in the ground plane only, since one mover lifted on top of the other must not
        // count as separated.
        var apart = new Vector2(a.Position.X - b.Position.X, a.Position.Z - b.Position.Z).Length();
        Assert.True(apart >= 2 * a.Radius - 0.05f, $"still overlapping: {apart} apart");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(0.1f, 0.9f)]
    [InlineData(0.3f, 0.4f)]
    [InlineData(0.1f, -0.4f)]
    public void AMoverInsideAnotherAvatarsCapsuleIsPushedSidewaysNotThroughTheGround(float dx, float dy)
    {
        using var w = WorldWithFloor();
        var m = Mover(w, Vector3.Zero);
        // another player's avatar: a capsule moved by game code, put down where the mover stands
        var other = w.AddCollider(new CapsuleShape(m.Radius, m.Height) { Center = m.Center }, m.Position + new Vector3(dx, dy, 0), Quaternion.Identity, Vector3.One);
        // Flags the capsule as moved by game code. Nothing changes its pose afterwards, so the
        // separation has to come from the mover's own moves.
        other.Moves = true;
        var walker = new Walker(m);
        for (int i = 0; i < 60; i++) walker.Frames(1, Vector3.Zero, 0);
        Assert.True(m.IsGrounded, $"the mover at {m.Position} lost the ground");
        Assert.InRange(m.Position.Y, -0.1f, 0.1f);
    }
}
