/*
 * Checks that the allocation probe charges memory to the component and callback that allocated it.
 * One component allocates a fixed array every frame and the other nothing, so the report must hold
 * a single line.
 */
using CoinWalk.Engine.Hosting;

namespace CoinWalk.Engine.Tests.Hosting;

public sealed class AllocationProbeTests
{
    sealed class Wasteful : Component
    {
        /// <summary>
        /// Keeping the array in a field makes it a real heap allocation on every frame.
        /// </summary>
        public object? Last;
        protected override void Update() => Last = new byte[100];
    }

    sealed class Frugal : Component
    {
        public int Frames;
        protected override void Update() => Frames++;
    }

    [Fact]
    public void ChargesAFramesAllocationsToTheComponentThatMadeThemAndNothingToTheOthers()
    {
        using var host = new HeadlessHost();
        var scene = host.Context.Scenes.ActiveScene;
        scene.CreateObject("waste").AddComponent<Wasteful>();
        scene.CreateObject("frugal").AddComponent<Frugal>();
        // Runs the first frames before the probe is attached, so startup allocations are not
        // counted.
        host.Step(5);
        var probe = new AllocationProbe();
        host.Context.Loop.Probe = probe;
        host.Step(10);
        host.Context.Loop.Probe = null;

        var report = probe.Report(10);
        var line = Assert.Single(report.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("+Wasteful Update", line);
        // a 100-byte array takes 128 bytes with its header, its length and the padding
        Assert.StartsWith("1280 B (128.0 a frame)", line);
        Assert.Equal(1280, probe.Total);
    }
}
