using CoinWalk.Engine.Hosting;

namespace CoinWalk.Module.Tests.Support;

/// <summary>What a run of frames allocates on the game's thread, and who allocated it.</summary>
public static class FrameGarbage
{
    /// <summary>
    /// Steps <paramref name="frames"/> frames and returns "" when they allocated nothing; otherwise steps three times as many
    /// with the engine's allocation probe on and returns what allocated and who (a rare allocation may fall outside the first run, hence the longer second).
    /// </summary>
    public static string Of(HeadlessHost engine, int frames)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        engine.Step(frames);
        var spent = GC.GetAllocatedBytesForCurrentThread() - before;
        if (spent == 0) return "";
        var probe = new AllocationProbe();
        engine.Context.Loop.Probe = probe;
        long again;
        try
        {
            before = GC.GetAllocatedBytesForCurrentThread();
            engine.Step(frames * 3);
            again = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        finally
        {
            engine.Context.Loop.Probe = null;
        }
        var rest = again - probe.Accounted;
        return $"{spent} bytes allocated in {frames} frames in steady state; in three times as many, by whom:\n{probe.Report(frames * 3)}" +
            (rest > 0 ? $"{rest} B outside the components, hooks, routines, timers and tweens\n" : "");
    }

    /// <summary>Fails with <see cref="Of"/>'s account when the frames allocate.</summary>
    public static void AssertNone(HeadlessHost engine, int frames)
    {
        var account = Of(engine, frames);
        if (account.Length > 0) Assert.Fail(account);
    }
}
