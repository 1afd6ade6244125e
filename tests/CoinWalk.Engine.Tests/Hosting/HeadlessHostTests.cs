/*
 * Checks that headless runs are repeatable and keep exact time: 60 frames a second, with physics
 * stepped every 0.02 s. Small components turn a run into a position or a count that can be
 * compared.
 */
using System.Numerics;
using CoinWalk.Engine.Hosting;

namespace CoinWalk.Engine.Tests.Hosting;

public sealed class HeadlessHostTests
{
    [Fact]
    public void TheSameSeedGivesTheSameRun()
    {
        Assert.Equal(Simulate(7), Simulate(7));
        Assert.NotEqual(Simulate(7), Simulate(8));
    }

    [Fact]
    public void RunForAdvancesGameTimeByFixedStepsAndPhysicsAtFiftyHertz()
    {
        using var host = new HeadlessHost();
        var steps = new GameObject().AddComponent<StepCounter>();
        host.RunFor(2.0);
        Assert.Equal(120, host.Context.Time.FrameCount);
        Assert.Equal(2.0f, host.Context.Time.Time, 3);
        // Two seconds hold 100 steps of 0.02 s; float rounding in the accumulated time may leave
        // the last one pending, hence 99.
        Assert.InRange(steps.Steps, 99, 100);
        // Needs about 0.5 s more, within the limit of 1 s; the next call runs out of time and
        // returns false.
        Assert.True(host.RunUntil(() => host.Context.Time.Time >= 2.5f, 1));
        Assert.False(host.RunUntil(() => false, 0.5));
    }

    static string Simulate(int seed)
    {
        using var host = new HeadlessHost(seed);
        var walker = new GameObject("w").AddComponent<RandomWalker>();
        host.RunFor(1);
        return walker.Transform.Position.ToString();
    }

    sealed class RandomWalker : Component
    {
        /// <summary>
        /// Draws both a float and an integer range, so the final position depends on the seed
        /// through each.
        /// </summary>
        protected override void Update() =>
            Transform.Position += new Vector3(Engine.Random.Range(-1f, 1f), 0, Engine.Random.Range(0, 3)) * Time.DeltaTime;
    }

    sealed class StepCounter : Component
    {
        public int Steps;
        protected override void FixedUpdate() => Steps++;
    }
}
