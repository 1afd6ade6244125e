/*
 * Runs delayed and repeating calls from one list, driven by Tick. Delay and Repeat both end in
 * Add, which turns a relative delay into an absolute due time on the scaled or unscaled clock;
 * Tick reads the same clock to decide what is due. Dead handles leave the list only at the end of
 * a Tick, so Count can include killed timers until then.
 */
namespace CoinWalk.Engine.Timers;

/// <summary>
/// Delayed calls and repeating timers in game time. A call never runs during the frame that scheduled it,
/// so a 0 s delay means "on a later frame". Timers owned by a component die with it.
/// </summary>
public sealed class TimerService
{
    readonly EngineContext context;
    readonly List<TimerHandle> timers = [];
    /// <summary>
    /// Buffer reused by Tick: an action may schedule timers while the pass runs, and adding to the
    /// list being enumerated would throw.
    /// </summary>
    readonly List<TimerHandle> snapshot = [];

    internal TimerService(EngineContext context) => this.context = context;

    public int Count => timers.Count;

    public TimerHandle Delay(float seconds, Action action, Component? owner = null, bool unscaled = false) =>
        Add(action, owner, Math.Max(0f, seconds), 0f, unscaled);

    /// <summary>Calls <paramref name="action"/> first after <paramref name="firstDelay"/>, then every <paramref name="period"/>.</summary>
    public TimerHandle Repeat(float firstDelay, float period, Action action, Component? owner = null, bool unscaled = false)
    {
        if (period <= 0f) throw new ArgumentOutOfRangeException(nameof(period), "A repeating timer needs a positive period.");
        return Add(action, owner, Math.Max(0f, firstDelay), period, unscaled);
    }

    public void KillOwner(Component owner)
    {
        foreach (var t in timers)
            if (t.Owner == owner) t.Kill();
    }

    internal void Tick()
    {
        if (timers.Count == 0) return;
        var clock = context.Time;
        snapshot.Clear();
        snapshot.AddRange(timers);
        var probe = context.Loop.Probe;
        foreach (var t in snapshot)
        {
            // An earlier action in this same pass may have killed the timer.
            if (!t.IsAlive) continue;
            if (t.Owner is { } owner && owner.IsDestroyed)
            {
                t.Kill();
                continue;
            }
            var now = t.Unscaled ? clock.UnscaledTime : clock.Time;
            if (clock.FrameCount <= t.CreatedFrame || now < t.Due) continue;
            // The due time moves on from the old due time, not from now, so late frames cause no
            // drift. A long frame is caught up by one call per Tick: with period 1, due 5 and now
            // 7.2, calls come in this Tick and the next two. A one-shot dies before its action
            // runs, so a throwing action is not repeated.
            if (t.IsRepeating) t.Due += t.Period;
            else t.Kill();
            var mark = probe is null ? 0 : Hosting.AllocationProbe.Mark();
            try
            {
                t.Action();
                probe?.Charge(t.Action, "timer", mark);
            }
            catch (Exception e)
            {
                context.Log.Error($"Timer of {t.Owner?.GetType().Name ?? "engine"} failed", e);
            }
        }
        timers.RemoveAll(static t => !t.IsAlive);
    }

    TimerHandle Add(Action action, Component? owner, float delay, float period, bool unscaled)
    {
        var clock = context.Time;
        var now = unscaled ? clock.UnscaledTime : clock.Time;
        var handle = new TimerHandle(action, owner, now + delay, period, unscaled, clock.FrameCount);
        timers.Add(handle);
        return handle;
    }
}
