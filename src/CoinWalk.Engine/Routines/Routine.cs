namespace CoinWalk.Engine.Routines;

/// <summary>A running routine: an iterator that yields <see cref="Wait"/>s, owned by a component.</summary>
public sealed class Routine
{
    readonly IEnumerator<Wait?> steps;

    /// <summary>The routine's code (its iterator), for the allocation probe.</summary>
    internal Type Kind => steps.GetType();
    readonly EngineLog log;
    Wait? waiting;
    float until;
    int resumeAfterFrame;

    internal Routine(IEnumerator<Wait?> steps, Component? owner, EngineLog log)
    {
        this.steps = steps;
        this.log = log;
        Owner = owner;
    }

    public Component? Owner { get; }
    public bool IsFinished { get; private set; }
    public bool IsStopped { get; private set; }

    internal bool WaitsForEndOfFrame => waiting is Wait.EndOfFrameWait;

    public void Stop()
    {
        if (IsFinished) return;
        IsStopped = true;
        Finish();
    }

    /// <summary>Runs until the next wait; returns false once the routine is over.</summary>
    internal bool Advance(GameClock clock)
    {
        if (IsFinished) return false;
        try
        {
            if (!steps.MoveNext())
            {
                Finish();
                return false;
            }
        }
        catch (Exception e)
        {
            log.Error($"Routine of {Owner?.GetType().Name ?? "engine"} failed", e);
            Finish();
            return false;
        }
        waiting = steps.Current;
        until = waiting?.Begin(clock) ?? 0f;
        resumeAfterFrame = clock.FrameCount;
        return true;
    }

    /// <summary>True when the current wait is over; never on the frame in which the wait began.</summary>
    internal bool CanResume(GameClock clock) =>
        clock.FrameCount > resumeAfterFrame && (waiting is null || waiting.IsOver(clock, until));

    void Finish()
    {
        IsFinished = true;
        steps.Dispose();
    }
}
