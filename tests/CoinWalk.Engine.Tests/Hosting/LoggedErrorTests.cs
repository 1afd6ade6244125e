/*
 * Checks how errors logged inside an engine fail a headless run. An exception in a callback,
 * routine, timer, tween or frame hook is caught and logged, and the host then throws
 * LoggedErrorException from Step, or from Dispose for errors logged between frames. ExpectError
 * permits a given text but also demands that it appear. Thrower supplies the failures, choosing
 * the place by its Where field.
 */
using System.Numerics;
using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.Routines;

namespace CoinWalk.Engine.Tests.Hosting;

/// <summary>A failure anywhere in a frame lands in its own engine's log and fails the headless run.</summary>
public sealed class LoggedErrorTests
{
    [Theory]
    [InlineData("Start", "Thrower.Start on 'thrower' failed")]
    [InlineData("Update", "Thrower.Update on 'thrower' failed")]
    [InlineData("FixedUpdate", "Thrower.FixedUpdate on 'thrower' failed")]
    [InlineData("LateUpdate", "Thrower.LateUpdate on 'thrower' failed")]
    [InlineData("routine", "Routine of Thrower failed")]
    [InlineData("timer", "Timer of Thrower failed")]
    [InlineData("tween update", "Tween of Thrower failed")]
    [InlineData("tween completion", "Tween completion failed")]
    [InlineData("frame hook", "Frame hook Jobs failed")]
    public void AThrowingStepFailsTheRunWithItsText(string where, string label)
    {
        // Not in a using statement, because Dispose is itself part of the check at the end.
        var host = new HeadlessHost();
        var seen = new List<EngineLogEntry>();
        host.Context.Log.Written += seen.Add;
        var thrower = new GameObject("thrower").AddComponent<Thrower>();
        // Set after AddComponent but before the first frame, so it is in place when Start reads
        // it.
        thrower.Where = where;
        if (where == "frame hook") host.Context.Loop.AddHook(FramePhase.Jobs, () => throw new InvalidOperationException("boom in frame hook"));

        // More than one frame is needed: physics does not step in the first frame, and the routine
        // throws only after its first yield.
        var failure = Assert.Throws<LoggedErrorException>(() => host.Step(3));

        Assert.Contains(label, failure.Message, StringComparison.Ordinal);
        Assert.Contains("boom in " + where, failure.Message, StringComparison.Ordinal);
        Assert.Contains(seen, e => e.Level == Microsoft.Extensions.Logging.LogLevel.Error && e.Text.Contains("boom in " + where, StringComparison.Ordinal));
        // reported once: disposing does not fail again for the same error
        host.Dispose();
    }

    [Fact]
    public void AnExpectedErrorPassesWhileAnyOtherStillFails()
    {
        using (var host = new HeadlessHost())
        {
            host.ExpectError("boom in Update");
            new GameObject("thrower").AddComponent<Thrower>().Where = "Update";
            host.Step(5);
        }

        // Disposed by hand, since its Dispose is expected to throw; a using statement would raise
        // that outside the assertion.
        var other = new HeadlessHost();
        other.ExpectError("boom in Update");
        new GameObject("thrower").AddComponent<Thrower>().Where = "LateUpdate";
        var failure = Assert.Throws<LoggedErrorException>(() => other.Step());
        Assert.Contains("boom in LateUpdate", failure.Message, StringComparison.Ordinal);
        // the expected error never came either
        var missing = Assert.Throws<LoggedErrorException>(other.Dispose);
        Assert.Contains("\"boom in Update\" was expected but never logged", missing.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AnErrorLoggedBetweenFramesFailsAtDispose()
    {
        var host = new HeadlessHost();
        host.Step();
        // Logged after Step has returned, so no later frame can report it and only Dispose is left
        // to do so.
        host.Context.Log.Error("written by the test itself");
        var failure = Assert.Throws<LoggedErrorException>(host.Dispose);
        Assert.Contains("written by the test itself", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void WarningsAndARunThatDoesNotFailOnErrorsPass()
    {
        using (var host = new HeadlessHost())
        {
            host.Context.Log.Warning("only a warning");
            host.Step();
        }
        // With FailOnErrors off, the same Update failure that stops other runs is logged and the
        // three frames complete.
        using var lenient = new HeadlessHost { FailOnErrors = false };
        new GameObject("thrower").AddComponent<Thrower>().Where = "Update";
        lenient.Step(3);
    }

    [Fact]
    public void EachEngineKeepsItsOwnErrorsEvenWhenAnotherRunsOnTheSameThread()
    {
        using var quiet = new HeadlessHost();
        var quietLines = new List<EngineLogEntry>();
        quiet.Context.Log.Written += quietLines.Add;
        // Created while quiet is the only host in this test, so it must belong to that engine, as
        // checked at the end.
        var quietObject = new GameObject("quiet");

        using var failing = new HeadlessHost();
        failing.ExpectError("boom in Update");
        new GameObject("thrower").AddComponent<Thrower>().Where = "Update";

        // Alternating the two on one thread would expose an error routed to whichever engine ran
        // last: it would show up in quietLines.
        for (var i = 0; i < 3; i++)
        {
            failing.Step();
            quiet.Step();
        }

        Assert.Same(quiet.Context, quietObject.Scene!.Manager.Context);
        Assert.Empty(quietLines);
    }

    [Fact]
    public void AThreadBoundToAnEngineWritesToItsLog()
    {
        // the expectation fails the run at its end unless the line reached this engine
        using var host = new HeadlessHost();
        host.ExpectError("from the worker");
        var log = host.Context.Log;
        var worker = new Thread(() =>
        {
            // The binding is made on the worker thread itself and lasts until the lambda ends.
            // EngineLog.Current then resolves to this host's log there.
            using var _ = EngineLog.BindThread(log);
            EngineLog.Current.Error("from the worker");
        });
        worker.Start();
        // Waiting here ensures the line is written before the host is disposed and checks its
        // expectation.
        worker.Join();
    }

    /// <summary>
    /// Throws at the single step named by Where and does nothing when the name matches none, as for
    /// "frame hook", where the hook itself throws.
    /// </summary>
    sealed class Thrower : Component
    {
        public string Where = "";

        protected override void Start()
        {
            Fail("Start");
            if (Where == "routine") StartRoutine(Throwing());
            if (Where == "timer") Engine.Timers.Delay(0f, () => Fail("timer"), owner: this);
            // The tween lasts 1 s, so it is still running and calling OnUpdate during the frames
            // the test steps.
            if (Where == "tween update") Engine.Tweens.Move(Transform, Vector3.One, 1f).SetOwner(this).OnUpdate(() => Fail("tween update"));
            // Zero duration makes it complete straight away. No owner is set, and the expected
            // label, "Tween completion failed", names no component.
            if (Where == "tween completion") Engine.Tweens.Move(Transform, Vector3.One, 0f).OnComplete(() => Fail("tween completion"));
        }

        protected override void FixedUpdate() => Fail("FixedUpdate");
        protected override void Update() => Fail("Update");
        protected override void LateUpdate() => Fail("LateUpdate");

        IEnumerator<Wait?> Throwing()
        {
            // Yields first so that the exception comes from a resumed routine and not from inside
            // StartRoutine, where it would count as a failure of Start.
            yield return null;
            Fail("routine");
        }

        void Fail(string step)
        {
            // The step name goes into the message, which lets a test tell which step failed apart
            // from the engine's own label.
            if (Where == step) throw new InvalidOperationException("boom in " + step);
        }
    }
}
