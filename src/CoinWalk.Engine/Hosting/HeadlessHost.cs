using System.Diagnostics;

namespace CoinWalk.Engine.Hosting;

/// <summary>
/// The game loop with no window and a fixed time step, so a run repeats exactly for the same seed.
/// As fast as possible by default (tests); <see cref="Paced"/> keeps it to real time (programs that talk
/// to real servers, whose time-outs count frame time).
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    bool disposed;
    long nextDeadline;

    public HeadlessHost(int seed = 0, int frameRate = 60)
    {
        Context = new EngineContext(seed);
        Context.Time.TargetFrameRate = frameRate;
        Context.MakeCurrent();
    }

    public EngineContext Context { get; }

    /// <summary>Sleep between frames so game time follows the wall clock.</summary>
    public bool Paced { get; set; }

    public float FrameSeconds => 1f / Math.Max(1, Context.Time.TargetFrameRate);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Frame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunFor(double seconds)
    {
        var end = Context.Time.UnscaledTime + seconds - FrameSeconds * 0.5;
        while (Context.Time.UnscaledTime < end && !Context.Application.IsQuitRequested) Frame();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it did not within <paramref name="limitSeconds"/> of game time.</summary>
    public bool RunUntil(Func<bool> condition, double limitSeconds = 10)
    {
        var end = Context.Time.UnscaledTime + limitSeconds;
        while (!condition())
        {
            if (Context.Time.UnscaledTime >= end || Context.Application.IsQuitRequested) return condition();
            Frame();
        }
        return true;
    }

    /// <summary>Runs until the application asks to quit or <paramref name="token"/> is cancelled; returns the exit code.</summary>
    public int Run(CancellationToken token = default, double? quitAfterSeconds = null)
    {
        while (!Context.Application.IsQuitRequested && !token.IsCancellationRequested)
        {
            if (quitAfterSeconds is { } q && Context.Time.UnscaledTime >= q) break;
            Frame();
        }
        Context.Loop.NotifyQuit();
        return Context.Application.ExitCode;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Context.DisposeServices();
    }

    void Frame()
    {
        Context.Loop.RunFrame(FrameSeconds);
        if (!Paced) return;
        // Deadlines rather than per-frame sleeps, so rounding does not drift game time from the wall clock.
        var now = Stopwatch.GetTimestamp();
        var step = (long)(Stopwatch.Frequency * (double)FrameSeconds);
        nextDeadline = nextDeadline == 0 || now - nextDeadline > Stopwatch.Frequency ? now + step : nextDeadline + step;
        var wait = Stopwatch.GetElapsedTime(now, nextDeadline);
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
    }
}
