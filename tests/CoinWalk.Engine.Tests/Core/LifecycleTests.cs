/*
 * Pins down the order of component callbacks and what ends them: destruction, deactivation or an
 * exception. It also checks how instantiated copies relate to their template. Each test creates a
 * HeadlessHost, adds small private components that record or count their callbacks, and steps
 * whole frames before asserting. Two tests share the static Recorder.Log, so they lock it and
 * clear it first.
 */
using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.Routines;

namespace CoinWalk.Engine.Tests.Core;

public sealed class LifecycleTests
{
    /// <summary>
    /// Writes one line per callback, prefixed with Id, so a test can compare the whole sequence at
    /// once.
    /// </summary>
    sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so it outlives a host and is shared by all recorders. Hold the lock on it and
        /// clear it before use, or lines from another test get mixed in.
        /// </summary>
        public static readonly List<string> Log = [];
        public string Id = "";
        protected override void Awake() => Log.Add($"{Id}.Awake");
        protected override void OnEnable() => Log.Add($"{Id}.OnEnable");
        protected override void Start() => Log.Add($"{Id}.Start");
        protected override void FixedUpdate() => Log.Add($"{Id}.FixedUpdate");
        protected override void Update() => Log.Add($"{Id}.Update");
        protected override void LateUpdate() => Log.Add($"{Id}.LateUpdate");
        protected override void OnDisable() => Log.Add($"{Id}.OnDisable");
        protected override void OnDestroy() => Log.Add($"{Id}.OnDestroy");
    }

    [Fact]
    public void CreatedBeforeTheFirstFrameStartsBeforeUpdatingAndFollowersRunLast()
    {
        lock (Recorder.Log)
        {
            Recorder.Log.Clear();
            using var host = new HeadlessHost();
            var obj = new GameObject("a");
            var r = obj.AddComponent<Recorder>();
            r.Id = "a";
            // Awake ran inside AddComponent, before the id was set.
            Assert.Equal([".Awake", ".OnEnable"], Recorder.Log);
            Recorder.Log.Clear();

            // Start waits for the first frame, by which time Id is set, so these lines carry the
            // "a" prefix that Awake and OnEnable lacked.
            host.Step(2);
            // 60 fps with 0.02 s physics: no step in the first frame, one in the second.
            Assert.Equal(["a.Start", "a.Update", "a.LateUpdate", "a.FixedUpdate", "a.Update", "a.LateUpdate"], Recorder.Log);
        }
    }

    [Fact]
    public void DestroyCascadesToChildrenAtTheEndOfTheFrameAndStopsTheirWork()
    {
        lock (Recorder.Log)
        {
            Recorder.Log.Clear();
            using var host = new HeadlessHost();
            var parent = new GameObject("parent");
            var child = new GameObject("child");
            child.Transform.SetParent(parent.Transform);
            var c = child.AddComponent<Recorder>();
            var ticks = 0;
            c.StartRoutine(Forever(() => ticks++));
            var timerCalls = 0;
            // Due half a second in, well after the parent is destroyed, so the callback runs only
            // if the timer outlives its owner.
            c.Delay(0.5f, () => timerCalls++);
            host.Step(1);

            GameObject.Destroy(parent);
            // Destroy only marks the object; it and its children stay alive until the next frame
            // has run.
            Assert.False(child.IsDestroyed);
            host.Step(1);
            Assert.True(parent.IsDestroyed);
            Assert.True(child.IsDestroyed);
            Assert.Contains(".OnDestroy", Recorder.Log);
            // Taken after the destroying frame, since the routine may still tick during it. From
            // here the count must stay fixed.
            var ticksAtDestroy = ticks;
            // One second is enough for the 0.5 s timer to have fired if it had survived.
            host.RunFor(1);
            Assert.Equal(ticksAtDestroy, ticks);
            Assert.Equal(0, timerCalls);
            Assert.Null(host.Context.Scenes.Find("child"));
        }
    }

    [Fact]
    public void DeactivatingAnObjectDisablesItsComponentsAndStopsTheirRoutines()
    {
        using var host = new HeadlessHost();
        var obj = new GameObject("a");
        var counter = obj.AddComponent<Counter>();
        var ticks = 0;
        counter.StartRoutine(Forever(() => ticks++));
        host.Step(3);
        obj.SetActive(false);
        // The tuple copies both counts, so later ticks do not change it.
        var before = (counter.Updates, ticks);
        host.Step(3);
        Assert.Equal(before, (counter.Updates, ticks));
        obj.SetActive(true);
        host.Step(1);
        // Updates resume with exactly one for the one frame stepped; none are made up for the
        // inactive frames.
        Assert.Equal(before.Updates + 1, counter.Updates);
    }

    [Fact]
    public void AFailingComponentDoesNotStopTheOthers()
    {
        using var host = new HeadlessHost();
        // A headless host fails the run on a logged error, so the one this test provokes has to be
        // announced beforehand.
        host.ExpectError("Throwing.Update on 'bad' failed");
        new GameObject("bad").AddComponent<Throwing>();
        var good = new GameObject("good").AddComponent<Counter>();
        host.Step(3);
        Assert.Equal(3, good.Updates);
    }

    [Fact]
    public void InstantiatedCopiesPointAtTheirOwnPartsAndKeepTheTemplateRotation()
    {
        using var host = new HeadlessHost();
        var template = GameObject.CreateTemplate("coin");
        template.Transform.LocalRotation = EulerMath.FromEuler(90, 0, 0);
        var logo = GameObject.CreateTemplate("logo");
        // The logo becomes part of the template's hierarchy. That is why references to it are
        // redirected to each copy's own logo.
        logo.Transform.SetParent(template.Transform);
        var link = template.AddComponent<Link>();
        link.target = logo.Transform;
        link.items.Add(logo);
        // Place is a plain class, not a component, so this covers references nested inside data
        // objects held in a list.
        link.places.Add(new Place { name = "north", marker = logo });

        var a = GameObject.Instantiate(template, new System.Numerics.Vector3(1, 2, 3), null);
        var b = GameObject.Instantiate(template, new System.Numerics.Vector3(4, 5, 6), null);

        var la = a.GetComponent<Link>()!;
        Assert.Same(a.Transform.Find("logo"), la.target);
        Assert.Same(a.Transform.Find("logo")!.GameObject, la.items[0]);
        // If both copies shared one list, adding an item to one would change the other.
        Assert.NotSame(la.items, b.GetComponent<Link>()!.items);
        // Data entries are the copy's own and point into the copy.
        la.places[0].name = "taken";
        Assert.Equal("north", link.places[0].name);
        Assert.Equal("north", b.GetComponent<Link>()!.places[0].name);
        Assert.Same(a.Transform.Find("logo")!.GameObject, la.places[0].marker);
        // Null was passed as the last argument, and the copy still has the template's 90° pitch.
        Assert.Equal(90f, a.Transform.EulerAngles.X, 3);
        Assert.Equal(new System.Numerics.Vector3(4, 5, 6), b.Transform.Position);
        Assert.Equal(1, la.awakeCount);
        // Adding a component to a template does not run Awake; only the instantiated copy wakes,
        // once.
        Assert.Equal(0, link.awakeCount);
    }

    /// <summary>
    /// Ticks once per frame, since a null yield waits for the next one. It has no end of its own,
    /// so it stops only when its owner is destroyed or deactivated.
    /// </summary>
    static IEnumerator<Wait?> Forever(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    sealed class Counter : Component
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    sealed class Throwing : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    sealed class Place
    {
        public string name = "";
        public GameObject? marker;
    }

    /// <summary>
    /// Holds a reference in each form that instantiation must redirect: a direct field, a list of
    /// objects and a list of data entries.
    /// </summary>
    sealed class Link : Component
    {
        public Transform? target;
        public List<GameObject> items = [];
        public List<Place> places = [];
        public int awakeCount;
        protected override void Awake() => awakeCount++;
    }
}
