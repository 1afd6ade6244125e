/*
 * Formats log entries from any category into single strings and holds the newest ones in a queue
 * that writers and Snapshot share under one lock.
 */
using System.Globalization;

namespace CoinWalk.Desktop.Diagnostics;

/// <summary>Keeps the last lines of the log in memory, for a crash report.</summary>
public sealed class LogRing(int capacity = 200) : ILoggerProvider
{
    readonly Queue<string> lines = new();
    readonly Lock gate = new();

    public int Capacity => capacity;

    public void Add(string line)
    {
        lock (gate)
        {
            // Drops the oldest line first, so with 200 held the 201st pushes out the first.
            // Capacity must be at least 1, as Dequeue throws on an empty queue.
            if (lines.Count == capacity) lines.Dequeue();
            lines.Enqueue(line);
        }
    }

    public IReadOnlyList<string> Snapshot()
    {
        // Copies under the lock, so the caller can walk the result while other threads keep
        // logging.
        lock (gate) return [.. lines];
    }

    public ILogger CreateLogger(string categoryName) => new Writer(this, categoryName);

    public void Dispose() { }

    sealed class Writer(LogRing ring, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = formatter(state, exception);
            // Keeps only the exception's type and message, without its stack trace.
            if (exception is not null) text += " " + exception.GetType().Name + ": " + exception.Message;
            ring.Add(DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + logLevel + " " + category + ": " + text);
        }
    }
}
