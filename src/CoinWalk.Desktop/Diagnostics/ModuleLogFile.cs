using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;

namespace CoinWalk.Desktop.Diagnostics;

/// <summary>
/// The module's log in a file of the data folder (logs/module.log, the run before kept as module.previous.log). The
/// module speaks a lot and logs normal events (the first-start wipe, a map left, a closed room) at the levels it
/// always has; the console keeps the program's own lines, and the module's stay here and in the F1 view.
/// </summary>
public sealed class ModuleLogFile : ILoggerProvider
{
    public const string Category = "CoinWalk.Module";
    public const string FileName = "module.log";

    readonly StreamWriter? writer;
    readonly Lock gate = new();

    public ModuleLogFile(string dataDir)
    {
        var dir = System.IO.Path.Combine(dataDir, "logs");
        Path = System.IO.Path.Combine(dir, FileName);
        try
        {
            Directory.CreateDirectory(dir);
            if (File.Exists(Path)) File.Move(Path, System.IO.Path.Combine(dir, "module.previous.log"), overwrite: true);
            writer = new StreamWriter(new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem = e.Message;
        }
    }

    public string Path { get; }

    /// <summary>Why the file could not be opened; the module's lines then go to the console as before.</summary>
    public string? Problem { get; }

    public bool IsOpen => writer is not null;

    public ILogger CreateLogger(string categoryName) => categoryName == Category && writer is not null ? new Writer(this) : NullLogger.Instance;

    void Write(LogLevel level, string text)
    {
        var line = DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + Short(level) + " " + text;
        lock (gate)
        {
            try { writer!.WriteLine(line); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        }
    }

    static string Short(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "fail",
        _ => "crit",
    };

    public void Dispose()
    {
        lock (gate) writer?.Dispose();
    }

    sealed class Writer(ModuleLogFile file) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = formatter(state, exception);
            if (exception is not null) text += Environment.NewLine + exception;
            file.Write(logLevel, text);
        }
    }
}
