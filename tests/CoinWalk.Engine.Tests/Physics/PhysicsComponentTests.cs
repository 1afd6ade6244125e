/*
 * Checks how physics reaches game objects when colliders, controllers and bodies are components
 * run by a HeadlessHost. A test creates the host, builds objects with Box and Avatar, then
 * advances time with Step, RunFor or RunUntil. During those frames Walker moves its avatar from
 * Update, while the listener components note the trigger and contact callbacks they get.
 * Assertions then read those notes, the transforms, or casts made through the host context's
 * physics.
 */
using System.Numerics;
using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.Physics;

namespace CoinWalk.Engine.Tests.Physics;

public sealed class PhysicsComponentTests
{
    /// <summary>Moves like the avatar controllers: joystick speed when grounded, gravity always, from Update.</summary>
    sealed class Walker : Component, ITriggerEnter, ITriggerExit
    {
        public Vector3 Direction;
        public float Speed = 3f;
        public readonly List<string> Entered = [];
        public readonly List<string> Exited = [];
        /// <summary>
        /// Kept between frames so that gravity adds up while the avatar is in the air.
        /// </summary>
        Vector3 moveDirection;
        CharacterController? controller;

        /// <summary>
        /// Update uses the controller without a null check, so the object needs a
        /// CharacterController before Start runs.
        /// </summary>
        protected override void Start() => controller = GetComponent<CharacterController>();

        protected override void Update()
        {
            // Replaces the vector on the ground, which also clears the old fall speed. Direction
            // has no effect while the avatar is in the air.
            if (controller!.IsGrounded) moveDirection = Direction * Speed;
            moveDirection.Y -= 20f * Time.DeltaTime;
            controller.Move(moveDirection * Time.DeltaTime);
        }

        public void OnTriggerEnter(Collider other)
        {
            // Filters by tag, so touching some other trigger does not disturb the exact list a
            // test compares.
            if (other.CompareTag("Coins")) Entered.Add(other.Name);
        }

        /// <summary>
        /// Not filtered: a test that expects a single name here also proves that nothing else was
        /// left.
        /// </summary>
        public void OnTriggerExit(Collider other) => Exited.Add(other.Name);
    }

    sealed class CoinCounter : Component, ITriggerEnter
    {
        /// <summary>
        /// Counts enters, not time spent inside, so a repeated Enter for the same contact shows up
        /// as 2.
        /// </summary>
        public int Touches;
        public void OnTriggerEnter(Collider other)
        {
            if (other.CompareTag("MainPlayer")) Touches++;
        }
    }

    /// <summary>
    /// Gets no Rigidbody, so it stays where it is put. The position is the centre: a ground of
    /// height 1 at y = -0.5 has its top at 0.
    /// </summary>
    static GameObject Box(string name, Vector3 at, Vector3 size, int layer = 0)
    {
        var o = new GameObject(name) { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    static (GameObject Avatar, Walker Walker) Avatar(Vector3 at)
    {
        var avatar = new GameObject("avatar") { Tag = "MainPlayer" };
        avatar.Transform.Position = at;
        avatar.AddComponent<CharacterController>();
        // Added after the controller, so Walker.Start can find it.
        return (avatar, avatar.AddComponent<Walker>());
    }

    [Fact]
    public void AvatarWalksIntoACoinTriggerOnceAndExitsWhenTheCoinIsDestroyed()
    {
        using var host = new HeadlessHost(seed: 7);
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
        var coin = new GameObject("coin-1") { Tag = "Coins" };
        coin.Transform.Position = new Vector3(0, 1, 3);
        var trigger = coin.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        var counter = coin.AddComponent<CoinCounter>();
        var (avatar, walker) = Avatar(Vector3.Zero);
        walker.Direction = Vector3.UnitZ;

        // The coin is 3 units away and the avatar walks 3 per second, so the 3 second limit leaves
        // ample time. False would mean it ran out.
        Assert.True(host.RunUntil(() => walker.Entered.Count > 0, 3));
        // Walks on for about 0.9 more, to show that continued contact does not raise a second
        // Enter.
        host.RunFor(0.3);
        Assert.Equal(["coin-1"], walker.Entered);
        Assert.Equal(1, counter.Touches);

        GameObject.Destroy(coin);
        host.Step(3);
        // The handler reads the collider's Name, so that must still work for an object that is
        // being destroyed.
        Assert.Equal(["coin-1"], walker.Exited);
        Assert.True(avatar.GetComponent<CharacterController>()!.IsGrounded);
    }

    [Fact]
    public void ACoinWithABodyFallsSettlesAndStaysWhenTheBodyIsRemoved()
    {
        using var host = new HeadlessHost();
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
        var coin = new GameObject("coin") { Tag = "Coins" };
        coin.Transform.Position = new Vector3(2, 3, 0);
        coin.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.1f, 0.6f);
        var body = coin.AddComponent<Rigidbody>();
        body.Mass = 0.2f;

        host.RunFor(3);
        // The box is 0.1 high, so its centre rests at about 0.05.
        Assert.InRange(coin.Transform.Position.Y, 0.03f, 0.08f);
        var physics = host.Context.Physics();
        Assert.True(physics.Raycast(new Vector3(2, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(coin, hit.GameObject);

        // Destroys the component alone; the coin and its collider stay.
        GameObject.Destroy(body);
        host.Step(2);
        // Read after two steps, so the body's removal has had time to take effect before the
        // reference is taken.
        var rest = coin.Transform.Position;
        host.RunFor(1);
        // Exact equality on purpose: with the body gone nothing should write to the transform, so
        // even a tiny drift or a renewed fall is an error.
        Assert.Equal(rest, coin.Transform.Position);
        Assert.True(physics.Raycast(new Vector3(2, 5, 0), -Vector3.UnitY, out hit));
        Assert.Same(coin, hit.GameObject);
        Assert.Null(hit.Collider!.AttachedRigidbody);
    }

    /// <summary>
    /// Collects both kinds of contact in one list: a body reports through OnCollisionEnter, a
    /// controller through OnControllerColliderHit. Names may repeat, so tests ask whether one is
    /// contained and not how often.
    /// </summary>
    sealed class ContactLog : Component, ICollisionEnter, IControllerColliderHit
    {
        public readonly List<string> Hits = [];
        public void OnCollisionEnter(Collision collision) => Hits.Add(collision.GameObject.Name);
        public void OnControllerColliderHit(ControllerColliderHit hit) => Hits.Add(hit.GameObject.Name);
    }

    [Fact]
    public void ContactsReachTheBodyAndTheMoverWithTheOtherObject()
    {
        using var host = new HeadlessHost();
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
        Box("wall", new Vector3(0, 1, 2), new Vector3(4, 2, 0.2f));
        var coin = new GameObject("coin");
        // At x = 5 the coin falls clear of the wall, which ends at x = 2, and of the avatar's path
        // along x = 0.
        coin.Transform.Position = new Vector3(5, 2, 0);
        coin.AddComponent<SphereCollider>().Radius = 0.3f;
        coin.AddComponent<Rigidbody>();
        var coinLog = coin.AddComponent<ContactLog>();
        var (avatar, walker) = Avatar(Vector3.Zero);
        var avatarLog = avatar.AddComponent<ContactLog>();
        walker.Direction = Vector3.UnitZ;
        host.RunFor(1.5);
        Assert.Contains("ground", coinLog.Hits);
        Assert.Contains("wall", avatarLog.Hits);
        Assert.Contains("ground", avatarLog.Hits);
    }

    [Fact]
    public void CastsSeeObjectsWhereTheyAreNowOnTheirLayers()
    {
        using var host = new HeadlessHost();
        var wall = Box("wall", new Vector3(0, 1, 5), new Vector3(4, 2, 0.2f), layer: 8);
        host.Step(1);
        var physics = host.Context.Physics();
        Assert.True(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit, 20));
        Assert.Equal("wall", hit.GameObject!.Name);
        // The wall is on layer 8, so a mask for layer 0 must look past it.
        Assert.False(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _, 20, layerMask: Layers.Mask(0)));

        wall.Transform.Position = new Vector3(0, 1, 10);
        // No step runs between moving the wall and this cast, so the query itself has to pick up
        // the new transform. The near face is then at 10 - 0.1 = 9.9. Deactivating the wall below
        // must show at once in the same way.
        Assert.True(physics.Linecast(new Vector3(0, 1, 0), new Vector3(0, 1, 20), out hit));
        Assert.Equal(9.9f, hit.Distance, 3);
        wall.SetActive(false);
        Assert.False(physics.Linecast(new Vector3(0, 1, 0), new Vector3(0, 1, 20), out _));
    }

    [Fact]
    public void TriggerCarriedAsAChildOfTheAvatarDoesNotTouchItsOwnAvatar()
    {
        using var host = new HeadlessHost();
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
        // Spans z from 2.75 to 9.25, so it is out of reach at the start and entered during the 1.5
        // seconds of walking, which cover about 4.5.
        var zone = Box("billboard-zone", new Vector3(0, 1, 6), new Vector3(8, 0.5f, 6.5f));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var zoneCounter = zone.AddComponent<CoinCounter>();
        var (avatar, walker) = Avatar(Vector3.Zero);
        var carried = new GameObject("cut-scene-trigger");
        carried.Transform.SetParent(avatar.Transform, false);
        // Puts the sphere inside the avatar's own capsule, so the two overlap from the first
        // frame.
        carried.Transform.LocalPosition = new Vector3(0, 1, 0);
        carried.AddComponent<SphereCollider>().IsTrigger = true;
        var own = carried.AddComponent<Recorder>();

        host.RunFor(0.5);
        // Nothing may be recorded while standing still, neither the parent avatar nor the ground.
        Assert.Empty(own.Others);
        walker.Direction = Vector3.UnitZ;
        host.RunFor(1.5);
        Assert.Contains("billboard-zone", own.Others);
        Assert.DoesNotContain("avatar", own.Others);
        Assert.Equal(1, zoneCounter.Touches); // the avatar itself, once; the untagged carried trigger is not counted
    }

    sealed class Recorder : Component, ITriggerEnter
    {
        /// <summary>
        /// Takes names without a tag filter, so an unwanted touch of the avatar would show up.
        /// </summary>
        public readonly List<string> Others = [];
        public void OnTriggerEnter(Collider other) => Others.Add(other.Name);
    }

    [Fact]
    public void OpeningAnotherSceneEmptiesTheWorldButKeepsLongLivedObjects()
    {
        using var host = new HeadlessHost();
        var scenes = host.Context.Scenes;
        // Only registers the builder; the objects come into being when the scene is loaded.
        scenes.Register("map", _ =>
        {
            Box("ground", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
            Avatar(Vector3.Zero);
        });
        scenes.Register("park", _ => Box("bench", Vector3.Zero, Vector3.One));
        var keeper = Box("hub", new Vector3(100, 0, 0), Vector3.One);
        keeper.DontDestroyOnLoad = true;
        scenes.Load("map");
        host.Step(2);
        // The hub, the ground and the avatar's controller.
        Assert.Equal(3, host.Context.Physics().ColliderCount);
        scenes.Load("park");
        host.Step(2);
        // The hub and the bench: the map's two colliders are gone, and the hub stays because of
        // DontDestroyOnLoad.
        Assert.Equal(2, host.Context.Physics().ColliderCount);
    }

    [Fact]
    public void InstantiatedCopiesCollideOnTheirOwn()
    {
        using var host = new HeadlessHost();
        var template = GameObject.CreateTemplate("crate");
        template.AddComponent<BoxCollider>().Size = Vector3.One;
        var floor = GameObject.CreateTemplate("floor piece");
        // The index order 0, 2, 1 makes the triangle's normal point up, towards the ray that comes
        // from above.
        floor.AddComponent<MeshCollider>().SetMesh([new(-1, 0, -1), new(1, 0, -1), new(0, 0, 1)], [0, 2, 1]);
        GameObject.Instantiate(floor, new Vector3(0, -3, 0), Quaternion.Identity);
        GameObject.Instantiate(template, new Vector3(0, 0, 5), Quaternion.Identity);
        GameObject.Instantiate(template, new Vector3(0, 0, 8), Quaternion.Identity);
        host.Step(1);
        var physics = host.Context.Physics();
        // One floor piece and two crates. The two templates must not add colliders of their own.
        Assert.Equal(3, physics.ColliderCount);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        // The nearer crate's front face is at 5 - 0.5; the one at z = 8 is hidden behind it.
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.True(physics.Raycast(Vector3.Zero, -Vector3.UnitY, out hit));
        // Compares the first 11 characters, the length of the template's name, so a suffix on the
        // copy's name does not matter.
        Assert.Equal("floor piece", hit.GameObject!.Name[..11]);
    }
}
