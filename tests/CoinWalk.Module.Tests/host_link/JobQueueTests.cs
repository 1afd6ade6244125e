/*
 * Exercises two ways of deferring work: the MainThreadWorker queue, which any thread may fill and
 * a frame step drains, and the delay helpers in Utils. Most tests start a TestGame, hand over
 * callbacks that write to captured locals, then advance frames with Step or RunFor and read those
 * locals. The test thread drives the frames itself, so it plays the main thread. A closing theory
 * checks the detection of Arabic letters.
 */
using CoinWalk.Module.Shared;
using CoinWalk.Module.Tests.Support;

namespace CoinWalk.Module.Tests.HostLink;

public sealed class JobQueueTests
{
    [Fact]
    public void JobsFromManyThreadsRunInOneDrainInOrderOfAddition()
    {
        using var game = TestGame.Start();
        var ran = new List<int>();
        var mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        var order = new List<int>();
        var gate = new object();
        var producers = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 250; i++)
            {
                // Thread t adds t * 1000 up to t * 1000 + 249, so thread 2 covers 2000 to 2249 and
                // each number names a single job.
                var n = t * 1000 + i;
                // Noting the number and queueing the job under one lock keeps both orders equal;
                // otherwise another producer could slip in between and the comparison with ran
                // would fail.
                lock (gate)
                {
                    order.Add(n);
                    MainThreadWorker.AddJob(() => { ran.Add(n); threads.Add(Environment.CurrentManagedThreadId); });
                }
            }
        })).ToList();
        producers.ForEach(p => p.Start());
        producers.ForEach(p => p.Join());
        Assert.Empty(ran);
        game.Step();
        Assert.Equal(order, ran);
        Assert.All(threads, t => Assert.Equal(mainThread, t));
    }

    [Fact]
    public void AJobThatAddsAJobSeesItRunInTheSameFrame()
    {
        using var game = TestGame.Start();
        var ran = new List<string>();
        // The second job is queued while the drain is running, so the drain must look at the queue
        // again instead of stopping at the count it began with.
        MainThreadWorker.AddJob(() => { ran.Add("a"); MainThreadWorker.AddJob(() => ran.Add("b")); });
        game.Step();
        Assert.Equal(["a", "b"], ran);
    }

    [Fact]
    public void AFailingJobDefersTheRestToTheNextFrame()
    {
        using var game = TestGame.Start();
        var ran = new List<string>();
        MainThreadWorker.AddJob(() => ran.Add("a"));
        // The throw ends this frame's drain. The failed job is logged and not retried, and "c"
        // waits for the next step.
        MainThreadWorker.AddJob(() => throw new InvalidOperationException("boom"));
        MainThreadWorker.AddJob(() => ran.Add("c"));
        game.Step();
        Assert.Equal(["a"], ran);
        game.Step();
        Assert.Equal(["a", "c"], ran);
        Assert.Contains(game.Log.Errors, e => e.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void DelayedCallKilledByASceneChange()
    {
        using var game = TestGame.Start();
        var called = false;
        Utils.DellayCall_Routine(2, () => called = true);
        game.RunFor(1);
        // One of the two seconds has passed here, and the next RunFor goes to three, so only the
        // scene change can explain the missing call.
        game.Send("GamePlay_GoBackToParkScene");
        game.RunFor(2);
        Assert.False(called);

        // A delay started after the change must still fire, which shows that only the pending call
        // was dropped.
        var after = false;
        Utils.DellayCall_Routine(0.5f, () => after = true);
        game.RunFor(0.6);
        Assert.True(after);
    }

    [Fact]
    public void DelayedCallAfterGameTime()
    {
        using var game = TestGame.Start();
        var at = -1f;
        Utils.DellayCall_Routine(1.5f, () => at = game.Context.Time.Time);
        var start = game.Context.Time.Time;
        // 1.4 seconds falls short of 1.5 and the later 0.2 passes it; the upper bound of 1.55
        // leaves room for the frame on which the call lands.
        game.RunFor(1.4);
        Assert.Equal(-1f, at);
        game.RunFor(0.2);
        Assert.InRange(at - start, 1.5f, 1.55f);
    }

    [Fact]
    public void ZeroDelayRunsOnALaterFrameNotDuringTheCall()
    {
        using var game = TestGame.Start();
        var called = false;
        Utils.DellayCall_Routine(0, () => called = true);
        Assert.False(called);
        game.Step();
        Assert.True(called);
    }

    [Fact]
    public void AsyncDelayOnTheMainThreadCallsBackThere()
    {
        using var game = TestGame.Start();
        var thread = -1;
        Utils.DelayCall_Async(0.2f, () => thread = Environment.CurrentManagedThreadId);
        game.RunFor(0.3);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public async Task ThreadDelayRunsOnAWorker()
    {
        var thread = -1;
        await Utils.DelayCall_Thread(0, () => thread = Environment.CurrentManagedThreadId);
        Assert.NotEqual(-1, thread);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
    }

    /// <summary>
    /// The second case holds a ligature from the Arabic presentation forms, outside the basic
    /// Arabic block, so both ranges must count. One such letter among Latin ones is enough.
    /// </summary>
    [Theory]
    [InlineData("Hello مرحبا", true)]
    [InlineData("abcﻻ", true)]
    [InlineData("", false)]
    [InlineData("Latin only", false)]
    public void HasArabicLetters(string text, bool expected) => Assert.Equal(expected, Utils.HasArabicLetters(text));
}
