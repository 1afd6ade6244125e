namespace CoinWalk.Engine.Routines;

/// <summary>What a routine waits for before it goes on. Yielding null waits one frame.</summary>
public abstract class Wait
{
    /// <summary>One frame.</summary>
    public static readonly Wait? Frame = null;

    public static Wait Seconds(float seconds) => Shared(gameSeconds, seconds, static s => new GameSeconds(s));

    /// <summary>Seconds of unscaled time (real time on a paced host).</summary>
    public static Wait RealSeconds(float seconds) => Shared(realSeconds, seconds, static s => new RealtimeSeconds(s));

    // A timed wait holds only its length (the routine keeps the deadline), so one per length serves every routine:
    // a routine that waits a second in a loop allocates nothing. Lengths drawn at random are not kept past a few dozen.
    const int SharedLengths = 64;
    static readonly System.Collections.Concurrent.ConcurrentDictionary<float, Wait> gameSeconds = new();
    static readonly System.Collections.Concurrent.ConcurrentDictionary<float, Wait> realSeconds = new();

    static Wait Shared(System.Collections.Concurrent.ConcurrentDictionary<float, Wait> lengths, float seconds, Func<float, Wait> make)
    {
        if (lengths.TryGetValue(seconds, out var wait)) return wait;
        return lengths.Count < SharedLengths ? lengths.GetOrAdd(seconds, make) : make(seconds);
    }

    public static Wait Until(Func<bool> condition) => new Condition(condition, true);

    public static Wait While(Func<bool> condition) => new Condition(condition, false);

    /// <summary>Until another routine has finished.</summary>
    public static Wait For(Routine routine) => new Condition(() => routine.IsFinished, true);

    /// <summary>Until the frame has been drawn (for screen captures).</summary>
    public static Wait EndOfFrame() => EndOfFrameWait.Instance;

    /// <summary>The deadline the routine keeps while it waits (timed waits; 0 for the others).</summary>
    internal virtual float Begin(GameClock clock) => 0f;

    internal abstract bool IsOver(GameClock clock, float until);

    sealed class GameSeconds(float seconds) : Wait
    {
        internal override float Begin(GameClock clock) => clock.Time + seconds;
        internal override bool IsOver(GameClock clock, float until) => clock.Time >= until;
    }

    sealed class RealtimeSeconds(float seconds) : Wait
    {
        internal override float Begin(GameClock clock) => clock.UnscaledTime + seconds;
        internal override bool IsOver(GameClock clock, float until) => clock.UnscaledTime >= until;
    }

    sealed class Condition(Func<bool> condition, bool until) : Wait
    {
        internal override bool IsOver(GameClock clock, float deadline) => condition() == until;
    }

    internal sealed class EndOfFrameWait : Wait
    {
        public static readonly EndOfFrameWait Instance = new();
        internal override bool IsOver(GameClock clock, float until) => true;
    }
}
