/*
 * Moves each started routine on once its wait is over, in two passes that share one snapshot list.
 * Tick serves ordinary waits, TickEndOfFrame the end-of-frame ones. Stopping only marks a routine
 * finished; a later pass drops it from the list.
 */
namespace CoinWalk.Engine.Routines;

/// <summary>Advances every routine once per frame, after the components' updates.</summary>
public sealed class RoutineRunner
{
    readonly EngineContext context;
    readonly List<Routine> running = [];
    readonly List<Routine> snapshot = [];

    internal RoutineRunner(EngineContext context) => this.context = context;

    public int Count => running.Count;

    /// <summary>Starts a routine; it runs to its first wait before this returns.</summary>
    public Routine Start(IEnumerator<Wait?> steps, Component? owner = null)
    {
        var routine = new Routine(steps, owner, context.Log);
        if (routine.Advance(context.Time)) running.Add(routine);
        return routine;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in running)
            if (r.Owner == owner) r.Stop();
    }

    internal void Tick() => Resume(endOfFrame: false);

    internal void TickEndOfFrame() => Resume(endOfFrame: true);

    void Resume(bool endOfFrame)
    {
        if (running.Count == 0) return;
        snapshot.Clear();
        // Loops over a copy because Advance runs routine code, which may call Start and grow the
        // running list.
        snapshot.AddRange(running);
        var probe = context.Loop.Probe;
        foreach (var r in snapshot)
        {
            if (r.IsFinished || r.WaitsForEndOfFrame != endOfFrame) continue;
            // An inactive owner ends its routines for good; reactivating it does not resume them.
            if (r.Owner is { } owner && (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy))
            {
                r.Stop();
                continue;
            }
            var mark = probe is null ? 0 : Hosting.AllocationProbe.Mark();
            // End-of-frame waits bypass CanResume, which refuses the frame a wait began in: one
            // yielded at frame 10 can resume while FrameCount is still 10.
            if (r.CanResume(context.Time) || (endOfFrame && r.WaitsForEndOfFrame)) r.Advance(context.Time);
            probe?.Charge(r.Kind, "routine", mark);
        }
        running.RemoveAll(static r => r.IsFinished);
    }
}
