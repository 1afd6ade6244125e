namespace CoinWalk.Engine.Routines;

/// <summary>What a routine waits for before it goes on. Yielding null waits one frame.</summary>
public abstract class Wait
{
    /// <summary>One frame.</summary>
    public static readonly Wait? Frame = null;

    public static Wait Seconds(float seconds) => new GameSeconds(seconds);

    /// <summary>Seconds of unscaled time (real time on a paced host).</summary>
    public static Wait RealSeconds(float seconds) => new RealtimeSeconds(seconds);

    public static Wait Until(Func<bool> condition) => new Condition(condition, true);

    public static Wait While(Func<bool> condition) => new Condition(condition, false);

    /// <summary>Until another routine has finished.</summary>
    public static Wait For(Routine routine) => new Condition(() => routine.IsFinished, true);

    /// <summary>Until the frame has been drawn (for screen captures).</summary>
    public static Wait EndOfFrame() => EndOfFrameWait.Instance;

    internal virtual void Begin(GameClock clock) { }

    internal abstract bool IsOver(GameClock clock);

    sealed class GameSeconds(float seconds) : Wait
    {
        float until;
        internal override void Begin(GameClock clock) => until = clock.Time + seconds;
        internal override bool IsOver(GameClock clock) => clock.Time >= until;
    }

    sealed class RealtimeSeconds(float seconds) : Wait
    {
        float until;
        internal override void Begin(GameClock clock) => until = clock.UnscaledTime + seconds;
        internal override bool IsOver(GameClock clock) => clock.UnscaledTime >= until;
    }

    sealed class Condition(Func<bool> condition, bool until) : Wait
    {
        internal override bool IsOver(GameClock clock) => condition() == until;
    }

    internal sealed class EndOfFrameWait : Wait
    {
        public static readonly EndOfFrameWait Instance = new();
        internal override bool IsOver(GameClock clock) => true;
    }
}
