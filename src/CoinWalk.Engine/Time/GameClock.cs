namespace CoinWalk.Engine;

/// <summary>Game time as components see it. Inside a physics step, <see cref="DeltaTime"/> is the fixed step.</summary>
public sealed class GameClock
{
    public const float DefaultFixedDeltaTime = 0.02f;

    float frameDelta;
    float unscaledFrameDelta;

    /// <summary>Scaled game time at the start of this frame, in seconds.</summary>
    public float Time { get; private set; }

    /// <summary>Game time of the current physics step.</summary>
    public float FixedTime { get; private set; }

    public float UnscaledTime { get; private set; }

    /// <summary>Wall-clock seconds since start; equals <see cref="UnscaledTime"/> on a fixed-step host.</summary>
    public double RealtimeSinceStartup { get; private set; }

    public float DeltaTime => InFixedStep ? FixedDeltaTime : frameDelta;
    public float UnscaledDeltaTime => unscaledFrameDelta;

    /// <summary>The frame's length as the host measured it, before <see cref="MaximumDeltaTime"/> caps it (readouts).</summary>
    public float MeasuredDeltaTime { get; private set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Frames per second the loop aims for; also the step of a fixed-step host.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Longest frame the clock accepts, so a stall does not run hundreds of physics steps.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    public bool InFixedStep { get; private set; }

    internal void BeginFrame(float unscaledDelta, double realElapsed)
    {
        MeasuredDeltaTime = Math.Max(0f, unscaledDelta);
        unscaledDelta = Math.Clamp(unscaledDelta, 0f, MaximumDeltaTime);
        FrameCount++;
        unscaledFrameDelta = unscaledDelta;
        frameDelta = unscaledDelta * TimeScale;
        UnscaledTime += unscaledDelta;
        Time += frameDelta;
        RealtimeSinceStartup = realElapsed;
    }

    internal void BeginFixedStep()
    {
        InFixedStep = true;
        FixedTime += FixedDeltaTime;
    }

    internal void EndFixedStep() => InFixedStep = false;
}
