using System.Diagnostics;

namespace CoinWalk.Engine.Hosting;

/// <summary>
/// The game loop with no window and a fixed time step, so a run repeats exactly for the same seed.
/// As fast as possible by default (tests); <see cref="Paced"/> keeps it to real time (programs that talk
/// to real servers, whose time-outs count frame time).
/// An error written to the engine's log fails the run (<see cref="LoggedErrorException"/>) after the frame that
/// wrote it, or at <see cref="Dispose"/>, unless <see cref="ExpectError"/> named it or <see cref="FailOnErrors"/> is off.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    readonly Lock gate = new();
    readonly List<EngineLogEntry> unexpected = [];
    readonly List<Expectation> expected = [];
    int unexpectedCount;
    bool disposed;
    long nextDeadline;

    public HeadlessHost(int seed = 0, int frameRate = 60)
    {
        Context = new EngineContext(seed);
        Context.Time.TargetFrameRate = frameRate;
        Context.MakeCurrent();
        Context.Log.Written += Record;
    }

    public EngineContext Context { get; }

    /// <summary>Sleep between frames so game time follows the wall clock.</summary>
    public bool Paced { get; set; }

    public float FrameSeconds => 1f / Math.Max(1, Context.Time.TargetFrameRate);

    /// <summary>
    /// Whether a logged error fails the run (on: tests). A program that keeps running through bad input, as the
    /// desktop program does, turns it off.
    /// </summary>
    public bool FailOnErrors { get; init; } = true;

    /// <summary>
    /// Declares that an error containing <paramref name="text"/> is logged during the run; it then fails nothing,
    /// while any other error still does. The run fails at <see cref="Dispose"/> if no such error came.
    /// </summary>
    public void ExpectError(string text) => Add(text, required: true);

    /// <summary>As <see cref="ExpectError"/>, for an error that may or may not come (a fixture's start-up).</summary>
    public void AllowError(string text) => Add(text, required: false);

    /// <summary>Lets every error that <paramref name="match"/> accepts pass (a fuzz test's provoked errors).</summary>
    public void AllowErrors(string description, Func<EngineLogEntry, bool> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        lock (gate) expected.Add(new Expectation(description, match, required: false));
    }

    void Add(string text, bool required)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        lock (gate) expected.Add(new Expectation(text, e => e.Text.Contains(text, StringComparison.Ordinal), required));
    }

    /// <summary>Fails now if an error nobody expected was logged since the last check.</summary>
    public void ThrowIfErrorsLogged()
    {
        if (!FailOnErrors) return;
        if (Volatile.Read(ref unexpectedCount) == 0) return;
        EngineLogEntry[] errors;
        lock (gate)
        {
            if (unexpected.Count == 0) return;
            errors = [.. unexpected];
            unexpected.Clear();
            unexpectedCount = 0;
        }
        throw new LoggedErrorException(errors.Select(e => e.Text + (e.Exception is null ? "" : Environment.NewLine + e.Exception)));
    }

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
        Context.Close();
        ThrowIfErrorsLogged();
        if (!FailOnErrors) return;
        string[] missing;
        lock (gate) missing = [.. expected.Where(x => x.Required && x.Seen == 0).Select(x => x.Text)];
        if (missing.Length > 0)
            throw new LoggedErrorException(missing.Select(m => "an error containing \"" + m + "\" was expected but never logged"));
    }

    void Record(EngineLogEntry entry)
    {
        if (!FailOnErrors || entry.Level < Microsoft.Extensions.Logging.LogLevel.Error) return;
        lock (gate)
        {
            var matched = false;
            foreach (var x in expected)
            {
                if (!x.Match(entry)) continue;
                x.Seen++;
                matched = true;
            }
            if (matched) return;
            unexpected.Add(entry);
            unexpectedCount = unexpected.Count;
        }
    }

    void Frame()
    {
        Context.Loop.RunFrame(FrameSeconds);
        ThrowIfErrorsLogged();
        if (!Paced) return;
        // Deadlines rather than per-frame sleeps, so rounding does not drift game time from the wall clock.
        var now = Stopwatch.GetTimestamp();
        var step = (long)(Stopwatch.Frequency * (double)FrameSeconds);
        nextDeadline = nextDeadline == 0 || now - nextDeadline > Stopwatch.Frequency ? now + step : nextDeadline + step;
        var wait = Stopwatch.GetElapsedTime(now, nextDeadline);
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
    }

    sealed class Expectation(string text, Func<EngineLogEntry, bool> match, bool required)
    {
        public string Text { get; } = text;
        public Func<EngineLogEntry, bool> Match { get; } = match;
        public bool Required { get; } = required;
        public int Seen { get; set; }
    }
}
