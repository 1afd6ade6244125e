/*
 * Holds one timer's callback, owner, deadline and period; only the deadline and the alive flag can
 * change after construction.
 */
namespace CoinWalk.Engine.Timers;

/// <summary>A pending delayed call or repeating timer; kill it to cancel.</summary>
public sealed class TimerHandle
{
    internal TimerHandle(Action action, Component? owner, float due, float period, bool unscaled, int createdFrame)
    {
        Action = action;
        Owner = owner;
        Due = due;
        Period = period;
        Unscaled = unscaled;
        CreatedFrame = createdFrame;
    }

    internal Action Action { get; }
    internal float Due { get; set; }
    internal float Period { get; }
    internal bool Unscaled { get; }
    internal int CreatedFrame { get; }

    public Component? Owner { get; }
    /// <summary>
    /// A period of zero or below marks a one-shot call.
    /// </summary>
    public bool IsRepeating => Period > 0f;
    public bool IsAlive { get; private set; } = true;

    /// <summary>
    /// Only clears the flag, which nothing sets again, so a killed handle stays dead.
    /// </summary>
    public void Kill() => IsAlive = false;
}
