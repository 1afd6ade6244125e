namespace CoinWalk.Desktop.Hosting;

/// <summary>
/// Writes one line per log entry ("warn: message") to a text writer: standard error for the desktop program, so
/// standard output stays free for the host transport.
/// </summary>
public sealed class LineLogger(TextWriter writer, LogLevel minimum = LogLevel.Information) : ILogger, ILoggerProvider
{
    readonly Lock gate = new();

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel >= minimum && logLevel != LogLevel.None;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!IsEnabled(logLevel)) return;
        var text = formatter(state, exception);
        if (exception is not null) text += " " + exception;
        var label = logLevel switch
        {
            LogLevel.Trace => "trce",
            LogLevel.Debug => "dbug",
            LogLevel.Information => "info",
            LogLevel.Warning => "warn",
            LogLevel.Error => "fail",
            _ => "crit",
        };
        lock (gate)
        {
            writer.Write(label);
            writer.Write(": ");
            writer.WriteLine(text);
            writer.Flush();
        }
    }

    public ILogger CreateLogger(string categoryName) => this;

    public void Dispose() { }
}
