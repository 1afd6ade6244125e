/*
 * Pins down the frame or second at which timers and routines run. Each test queues work on the
 * host's Timers or Routines, advances by frames with Step or by seconds with RunFor, and compares
 * what the callbacks recorded. Time moves only through those two calls, so the expected frames and
 * times can be worked out by hand.
 */
using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.Routines;

namespace CoinWalk.Engine.Tests.Timers;

public sealed class TimerTests
{
    [Fact]
    public void AZeroSecondDelayRunsOnALaterFrameNotDuringTheCall()
    {
        using var host = new HeadlessHost();
        var ran = 0;
        host.Context.Timers.Delay(0f, () => ran++);
        Assert.Equal(0, ran);
        host.Step(1);
        Assert.Equal(1, ran);
        host.Step(5);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void AZeroSecondDelayMadeDuringAFrameWaitsForTheNextOne()
    {
        using var host = new HeadlessHost();
        var frames = new List<int>();
        host.Step(1);
        // Frame 1 is already over, so the outer callback runs in frame 2 and the inner one in
        // frame 3. Running the inner one in the same pass would give 2, 2.
        host.Context.Timers.Delay(0f, () =>
        {
            frames.Add(host.Context.Time.FrameCount);
            host.Context.Timers.Delay(0f, () => frames.Add(host.Context.Time.FrameCount));
        });
        host.Step(3);
        Assert.Equal([2, 3], frames);
    }

    [Fact]
    public void RepeatingTimerFirstFiresAfterItsDelayThenEveryPeriod()
    {
        using var host = new HeadlessHost();
        var times = new List<float>();
        host.Context.Timers.Repeat(0.5f, 1f, () => times.Add(host.Context.Time.Time));
        // Calls fall due at 0.5, 1.5, 2.5 and 3.5 seconds, so 3.6 seconds holds four. Each may
        // come up to one frame late but not early.
        host.RunFor(3.6);
        Assert.Equal(4, times.Count);
        for (var i = 0; i < times.Count; i++)
            Assert.InRange(times[i], 0.5f + i, 0.5f + i + host.FrameSeconds + 1e-4f);
    }

    [Fact]
    public void RoutineWaitsGameSecondsFramesAndConditions()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var flag = false;
        // Start runs the body up to its first yield before returning, so "start" is logged without
        // a step.
        host.Context.Routines.Start(Steps());
        Assert.Equal(["start"], log);
        host.Step(1);
        Assert.Equal(["start", "frame"], log);
        host.RunFor(1.0);
        Assert.Equal(["start", "frame", "seconds"], log);
        // Ten frames with the flag still false must not let the routine past its condition.
        host.Step(10);
        Assert.Equal(3, log.Count);
        flag = true;
        host.Step(1);
        Assert.Equal("flag", log[^1]);

        IEnumerator<Wait?> Steps()
        {
            log.Add("start");
            yield return Wait.Frame;
            log.Add("frame");
            yield return Wait.Seconds(0.9f);
            log.Add("seconds");
            yield return Wait.Until(() => flag);
            log.Add("flag");
        }
    }

    [Fact]
    public void RoutinesWaitingTheSameLengthKeepTheirOwnDeadlinesAndAllocateNothingWhileLooping()
    {
        using var host = new HeadlessHost();
        var ticks = new List<(string Who, int Frame)>();
        host.Context.Routines.Start(Every("a"));
        host.RunFor(0.5);
        // the same wait of one second, begun half a second later
        host.Context.Routines.Start(Every("b"));
        host.RunFor(2.25);
        Assert.Equal(["a", "b", "a", "b"], ticks.Select(t => t.Who));
        // Half a second is about 30 frames, with one frame of slack either way.
        Assert.InRange(ticks[1].Frame - ticks[0].Frame, 29, 31);

        var before = GC.GetAllocatedBytesForCurrentThread();
        // By now 2.75 seconds have passed; this stretch takes in the waits ending near 3.0 for a
        // and 3.5 for b, so both loops go round once while measured.
        host.RunFor(0.9);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        IEnumerator<Wait?> Every(string who)
        {
            while (true)
            {
                yield return Wait.Seconds(1f);
                // The cap stops the list from growing during the allocation check, where a larger
                // backing array would count against the routines.
                if (ticks.Count < 4) ticks.Add((who, host.Context.Time.FrameCount));
            }
        }
    }
}
