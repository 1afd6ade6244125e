/*
 * Collects log lines in memory for tests to assert on, with one lock around the one list so that
 * threads can write and read at once. Readers get copies, which later writes do not change. To
 * look at new lines only, a test takes Mark first and passes it to Since afterwards.
 */
using Microsoft.Extensions.Logging;

namespace CoinWalk.Module.Tests.Support;

/// <summary>A logger that keeps every line written through it.</summary>
public sealed class RecordingLog : ILogger
{
    readonly List<(LogLevel Level, string Message)> lines = [];
    readonly Lock gate = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (gate) return lines.ToList(); }
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);
    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    public int Mark
    {
        get { lock (gate) return lines.Count; }
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Since(int mark)
    {
        lock (gate) return lines.Skip(mark).ToList();
    }

    /// <summary>
    /// Marks taken before this no longer fit: Since(5) would skip the first five lines written
    /// after clearing.
    /// </summary>
    public void Clear()
    {
        lock (gate) lines.Clear();
    }

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (gate) lines.Add((logLevel, formatter(state, exception)));
    }
}
