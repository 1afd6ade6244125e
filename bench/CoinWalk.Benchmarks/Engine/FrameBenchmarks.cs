/*
 * Times one step of a headless engine under a steady load of components, tweens and routines.
 * Setup creates the objects and starts the routines once, and Frame refills the tweens before each
 * step, because tweens end while the routines do not.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CoinWalk.Engine;
using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.Routines;
using CoinWalk.Engine.Tweens;

namespace CoinWalk.Benchmarks.Engine;

/// <summary>Cost of one headless frame with 1,000 updating objects, 100 running tweens and 100 routines.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(seed: 1);
        for (var i = 0; i < 1000; i++)
            new GameObject($"spinner{i}").AddComponent<Spinner>();
        for (var i = 0; i < 100; i++)
        {
            // A routine needs a component to own it, and Idle has no Update, so these objects add
            // only their routine to the load.
            var owner = new GameObject($"owner{i}").AddComponent<Idle>();
            owner.StartRoutine(Pulse());
        }
        host.Step(1);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "frame: 1,000 updates + 100 tweens + 100 routines")]
    public void Frame()
    {
        // Keep a steady 100 tweens running: restart those that finished.
        var tweens = host.Context.Tweens;
        // Ends because each Move raises the count. The count also serves as the object index,
        // which stays below 100 while the scene holds at least 1,100 objects. The first call
        // starts all 100.
        while (tweens.Count < 100)
        {
            var t = host.Context.Scenes.ActiveScene.Objects[tweens.Count].Transform;
            tweens.Move(t, new Vector3(tweens.Count, 1, 0), 10f).SetEase(Ease.InOutSine);
        }
        host.Step(1);
    }

    /// <summary>
    /// Runs without end, so the number of routines stays at 100. It alternates a plain yield with a
    /// timed wait to put both kinds of resumption into the load.
    /// </summary>
    static IEnumerator<Wait?> Pulse()
    {
        while (true)
        {
            yield return null;
            yield return Wait.Seconds(0.05f);
        }
    }

    sealed class Spinner : Component
    {
        protected override void Update() => Transform.Rotate(Vector3.UnitY, 90f * Time.DeltaTime);
    }

    sealed class Idle : Component
    {
    }
}
