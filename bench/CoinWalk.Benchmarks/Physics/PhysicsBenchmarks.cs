/*
 * Times character movement and collision queries in a crowded, randomly built city. Setup creates
 * the floor, buildings, coins and movers on a headless host and lets them run for one second; the
 * benchmarks then work on that same world, either through whole frames, in which each Wanderer
 * steers its own controller, or through direct calls to the controllers and the physics world. All
 * placement draws from one seeded generator, so the order of the Range calls decides the layout,
 * and changing it makes results incomparable with earlier ones.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CoinWalk.Engine;
using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.Physics;

namespace CoinWalk.Benchmarks.Physics;

/// <summary>
/// 100 character movers walking a city of 2,000 static boxes (plus a floor and 50 coin triggers).
/// "frame" is a whole headless frame at 60 fps: every mover's Move from Update and, on 5 frames of 6,
/// the physics step with its trigger pass. The other two isolate the moves and the step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    HeadlessHost host = null!;
    readonly List<CharacterController> movers = [];
    PhysicsWorld world = null!;
    Random random = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(seed: 1);
        random = new Random(1);
        var floor = new GameObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        // One metre thick and centred at -0.5, so its top lies at y = 0.
        floor.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        for (var i = 0; i < 2000; i++)
        {
            var b = new GameObject($"building{i}");
            var size = new Vector3(Range(2, 8), Range(3, 20), Range(2, 8));
            // Raised by half its height to stand on the floor: a building 10 m high has its centre
            // at y = 5.
            b.Transform.Position = new Vector3(Range(-180, 180), size.Y / 2, Range(-180, 180));
            b.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(Range(0, 6.28f), 0, 0);
            b.AddComponent<BoxCollider>().Size = size;
        }
        for (var i = 0; i < 50; i++)
        {
            var coin = new GameObject($"coin{i}") { Tag = "Coins" };
            coin.Transform.Position = new Vector3(Range(-40, 40), 1, Range(-40, 40));
            coin.AddComponent<SphereCollider>().IsTrigger = true;
        }
        for (var i = 0; i < 100; i++)
        {
            var a = new GameObject($"avatar{i}") { Tag = "MainPlayer" };
            // Needs the buildings in place already, since it searches for a gap between them.
            a.Transform.Position = FreeSpot();
            movers.Add(a.AddComponent<CharacterController>());
            a.AddComponent<Wanderer>().Heading = Range(0, 6.28f);
        }
        world = host.Context.Physics();
        host.RunFor(1); // settle onto the floor
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "frame: 100 movers among 2,000 boxes (moves + physics step + triggers)")]
    public void Frame() => host.Step(1);

    [Benchmark(Description = "100 mover Move calls (run speed, with gravity)")]
    public void Moves()
    {
        foreach (var m in movers) m.Move(new Vector3(0.2f, -0.05f, 0.2f));
    }

    /// <summary>
    /// 0.02 s is a rate of 50 steps a second, hence 5 steps in 6 frames at 60 fps.
    /// </summary>
    [Benchmark(Description = "physics step alone (sync 2,150 colliders, trigger pass for 100 movers)")]
    public void StepOnly() => world.Step(0.02f);

    [Benchmark(Description = "one camera sphere cast and one line cast (objects synced first)")]
    public bool Casts()
    {
        var a = movers[0].Transform.Position + new Vector3(0, 1.5f, 0);
        bool hit = world.SphereCast(a, 0.3f, new Vector3(0, 0.5f, -1), out _, 6f);
        // The non-short-circuit | makes both casts run even when the first one hits.
        return hit | world.Linecast(a, a + new Vector3(0, 2, -6), out _);
    }

    /// <summary>
    /// Uniform from min up to max, taking one number from the seeded generator.
    /// </summary>
    float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>
    /// Tries random spots until one is clear. The test sphere reaches from y = -0.15 to 2.25, so it
    /// always touches the floor, and a count of 1 means nothing else is near.
    /// </summary>
    Vector3 FreeSpot()
    {
        while (true)
        {
            var p = new Vector3(Range(-150, 150), 0.05f, Range(-150, 150));
            if (host.Context.Physics().OverlapSphere(p + new Vector3(0, 1, 0), 1.2f).Count == 1) return p; // only the floor
        }
    }

    sealed class Wanderer : Component
    {
        public float Heading;
        Vector3 moveDirection;
        CharacterController? controller;

        protected override void Start() => controller = GetComponent<CharacterController>();

        protected override void Update()
        {
            if (controller!.IsGrounded)
            {
                // 1.3 radians is about 74 degrees, so a mover that stays blocked tries a new
                // direction on each grounded frame.
                if ((controller.CollisionFlags & CollisionFlags.Sides) != 0) Heading += 1.3f; // turn away from walls
                // Also sets the vertical speed back to 0, so falling speed builds up only while
                // the mover is off the ground.
                moveDirection = new Vector3(MathF.Sin(Heading), 0, MathF.Cos(Heading)) * 6f;
            }
            // Applied on the ground too: at 60 fps it gives -0.33 m/s, a small downward push in
            // every Move.
            moveDirection.Y -= 20f * Time.DeltaTime;
            controller.Move(moveDirection * Time.DeltaTime);
        }
    }
}
