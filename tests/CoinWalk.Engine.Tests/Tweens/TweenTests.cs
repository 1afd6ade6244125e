/*
 * Runs tweens through a headless host and checks where their targets end up and which callbacks
 * fire. Tweens are made by the host's Tweens object, configured by chained calls and advanced by
 * RunFor or Step. The tests cover a single move, a sequence, the two ways a tween can stop early,
 * and a delayed fade.
 */
using System.Numerics;
using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.Tweens;

namespace CoinWalk.Engine.Tests.Tweens;

public sealed class TweenTests
{
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutBack)]
    public void MoveReachesItsTargetExactlyAndCompletesOnce(Ease ease)
    {
        using var host = new HeadlessHost();
        var t = new GameObject().Transform;
        t.Position = new Vector3(0.1f, 0.2f, 0.3f);
        var target = new Vector3(1.7f, -3.3f, 9.1f);
        var completions = 0;
        // The duration need not end on a frame boundary, and OutBack passes its target before
        // settling. Exact equality below therefore needs the last update to write the target
        // itself, not an eased sample near it.
        host.Context.Tweens.Move(t, target, 0.77f).SetEase(ease).OnComplete(() => completions++);
        host.RunFor(2);
        Assert.Equal(target, t.Position);
        Assert.Equal(1, completions);
        // A finished tween must also leave the manager, or the count would keep growing.
        Assert.Equal(0, host.Context.Tweens.Count);
    }

    [Fact]
    public void SequencePlaysItemsInOrderWithIntervalsAndCallbacks()
    {
        using var host = new HeadlessHost();
        var tweens = host.Context.Tweens;
        var t = new GameObject().Transform;
        var log = new List<(string, float)>();
        // The timeline is: move up 0 to 0.5, pause to 1.0, callback at 1.0, rotate 1.0 to 1.5 with
        // the scale joined from 1.0 to 1.25, done at 1.5.
        tweens.Sequence()
            .Append(tweens.MoveY(t, 2f, 0.5f).OnComplete(() => log.Add(("up", host.Context.Time.Time))))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add(("call", host.Context.Time.Time)))
            .Append(tweens.Rotate(t, new Vector3(0, 180, 0), 0.5f))
            .Join(tweens.Scale(t, new Vector3(2, 2, 2), 0.25f))
            .OnComplete(() => log.Add(("done", host.Context.Time.Time)));
        host.RunFor(0.3);
        Assert.InRange(t.Position.Y, 0.1f, 1.99f);
        host.RunFor(2);
        Assert.Equal(["up", "call", "done"], log.Select(l => l.Item1));
        Assert.InRange(log[1].Item2, 1.0f, 1.05f);
        Assert.Equal(2f, t.Position.Y);
        Assert.Equal(new Vector3(2, 2, 2), t.LocalScale);
        Assert.Equal(180f, t.EulerAngles.Y, 2);
    }

    [Fact]
    public void KillByTargetStopsWithoutCompletingAndDestroyingTheTargetKillsToo()
    {
        using var host = new HeadlessHost();
        var tweens = host.Context.Tweens;
        var a = new GameObject("a");
        var b = new GameObject("b");
        var completed = 0;
        tweens.MoveX(a.Transform, 5f, 1f).OnComplete(() => completed++);
        tweens.MoveX(b.Transform, 5f, 1f).OnComplete(() => completed++);
        host.Step(10);
        // Kill returns how many tweens it stopped, here only a's. It neither jumps to the end nor
        // goes back, so a stays between 0 and 5.
        Assert.Equal(1, tweens.Kill(a.Transform));
        GameObject.Destroy(b);
        host.RunFor(2);
        Assert.Equal(0, completed);
        Assert.InRange(a.Transform.Position.X, 0.1f, 4.9f);
    }

    [Fact]
    public void FadeAndDelay()
    {
        using var host = new HeadlessHost();
        var fadeable = new Fadeable { Alpha = 1f };
        host.Context.Tweens.Fade(fadeable, 0f, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);
        // Still inside the delay, so Alpha must be untouched. The fade runs from 0.5 to 1.0
        // seconds and the second run ends at 1.4.
        host.RunFor(0.4);
        Assert.Equal(1f, fadeable.Alpha);
        host.RunFor(1);
        Assert.Equal(0f, fadeable.Alpha);
    }

    /// <summary>
    /// Implements nothing but the interface, which shows that a fade needs no GameObject behind its
    /// target.
    /// </summary>
    sealed class Fadeable : IFadeable
    {
        public float Alpha { get; set; }
    }
}
