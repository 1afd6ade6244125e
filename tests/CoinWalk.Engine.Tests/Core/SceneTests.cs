/*
 * Covers scene switching and object lookup. Scenes are registered as a name with a builder
 * callback; LoadImmediately switches at once, while Load only queues the switch and reports
 * whether the name was known. The tests step the host to let a queued switch happen, then check
 * which objects, timers and routines survived.
 */
using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.Routines;

namespace CoinWalk.Engine.Tests.Core;

public sealed class SceneTests
{
    [Fact]
    public void OpeningASceneReplacesObjectsAtTheFrameBoundaryButSurvivorsKeepTheirState()
    {
        using var host = new HeadlessHost();
        var scenes = host.Context.Scenes;
        scenes.Register("Park", s => s.CreateObject("bench").Tag = "Prop");
        scenes.Register("Map", s => s.CreateObject("street"));
        scenes.LoadImmediately("Park");

        var hub = new GameObject("hub");
        var keeper = hub.AddComponent<Keeper>();
        // This flag is what carries hub through the switch; bench, which lacks it, is destroyed.
        hub.DontDestroyOnLoad = true;
        keeper.value = 42;
        var calls = 0;
        var waited = 0;
        var bench = scenes.FindWithTag("Prop")!;
        var runner = bench.AddComponent<Keeper>();
        // Both the timer and the routine are due at 2 s, but their owner goes away after about 1
        // s.
        runner.Delay(2f, () => calls++);
        runner.StartRoutine(WaitThen(2f, () => waited++));

        host.RunFor(1);
        Assert.True(scenes.Load("Map"));
        // Load was accepted, yet the old scene stays active until the next frame has run.
        Assert.Equal("Park", scenes.ActiveSceneName);
        host.Step(1);

        Assert.Equal("Map", scenes.ActiveSceneName);
        Assert.True(bench.IsDestroyed);
        Assert.NotNull(scenes.Find("street"));
        // Two Keepers existed before the switch; the one on bench is gone, so the search can
        // return only this one.
        Assert.Same(keeper, scenes.FindObjectOfType<Keeper>());
        Assert.Equal(42, keeper.value);
        // Game time passes 4 s, well beyond the 2 s delays, so zero calls means both were
        // cancelled.
        host.RunFor(3);
        Assert.Equal((0, 0), (calls, waited));
    }

    [Fact]
    public void UnknownSceneIsRefusedAndNothingChanges()
    {
        using var host = new HeadlessHost();
        // Refusing the load also logs an error, which would fail the headless run if it were not
        // expected.
        host.ExpectError("Scene 'Nowhere' is not registered");
        host.Context.Scenes.Register("Park", _ => { });
        host.Context.Scenes.LoadImmediately("Park");
        Assert.False(host.Context.Scenes.Load("Nowhere"));
        host.Step(1);
        Assert.Equal("Park", host.Context.Scenes.ActiveSceneName);
    }

    [Fact]
    public void FindsByTagNameTypeAndChildPath()
    {
        using var host = new HeadlessHost();
        var player = new GameObject("Player") { Tag = "MainPlayer" };
        var head = new GameObject("Head");
        head.Transform.SetParent(player.Transform);
        var hat = new GameObject("Hat");
        hat.Transform.SetParent(head.Transform);
        hat.AddComponent<Keeper>();

        Assert.Same(player, host.Context.Scenes.FindWithTag("MainPlayer"));
        Assert.Same(hat, host.Context.Scenes.Find("Player/Head/Hat"));
        Assert.Same(hat.Transform, player.Transform.Find("Head/Hat"));
        // FindDeep reaches a grandchild by bare name, whereas Find needs the path "Head/Hat".
        Assert.Same(hat.Transform, player.Transform.FindDeep("Hat"));
        Assert.NotNull(player.GetComponentInChildren<Keeper>());
        player.SetActive(false);
        Assert.Null(host.Context.Scenes.FindWithTag("MainPlayer"));
        // Keeper sits two levels below the deactivated player, so inactivity hides the whole
        // subtree from lookups.
        Assert.Null(host.Context.Scenes.FindObjectOfType<Keeper>());
    }

    static IEnumerator<Wait?> WaitThen(float seconds, Action then)
    {
        yield return Wait.Seconds(seconds);
        then();
    }

    sealed class Keeper : Component
    {
        public int value;
    }
}
