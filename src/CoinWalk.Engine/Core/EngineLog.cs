using Microsoft.Extensions.Logging;

namespace CoinWalk.Engine;

/// <summary>One line written to an <see cref="EngineLog"/>.</summary>
public readonly record struct EngineLogEntry(LogLevel Level, string Message, Exception? Exception)
{
    /// <summary>The message with the exception's type and message, as a test names it.</summary>
    public string Text => Exception is null ? Message : $"{Message}: {Exception.GetType().Name}: {Exception.Message}";
}

/// <summary>
/// The log of one engine: where a component that threw is reported (one failing component must not stop the
/// frame for everything else) and where the module writes. Lines go to <see cref="Output"/> while
/// <see cref="Enabled"/>; <see cref="Written"/> sees every line either way, so a host can fail a test on an
/// error that was switched out of the output.
/// </summary>
public sealed class EngineLog : ILogger
{
    [ThreadStatic] static EngineLog? bound;

    /// <summary>Lines from outside any engine (work before the first engine, threads nobody bound to one).</summary>
    public static EngineLog Process { get; } = new();

    /// <summary>
    /// The log to write to from this thread: the one bound with <see cref="BindThread"/>, else that of the engine
    /// running on this thread, else that of the only engine of the process, else <see cref="Process"/>.
    /// </summary>
    public static EngineLog Current =>
        bound ?? (EngineContext.CurrentOrNull is { IsClosed: false } running ? running.Log : null) ?? EngineContext.Single?.Log ?? Process;

    /// <summary>Where the lines go; until the layers above set their logger, errors go to standard error.</summary>
    public ILogger Output { get; set; } = StandardErrorLogger.Instance;

    /// <summary>All output on or off.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Every line, whether or not it reaches the output; raised on the thread that wrote it.</summary>
    public event Action<EngineLogEntry>? Written;

    /// <summary>
    /// Makes <paramref name="log"/> this thread's log until the result is disposed: a worker thread that runs
    /// handlers on behalf of an engine (a socket's receive thread) reports to that engine.
    /// </summary>
    public static ThreadBinding BindThread(EngineLog log)
    {
        var previous = bound;
        bound = log;
        return new ThreadBinding(previous);
    }

    public void Error(string message, Exception? exception = null) => Write(LogLevel.Error, message, exception);
    public void Warning(string message) => Write(LogLevel.Warning, message, null);
    public void Info(string message) => Write(LogLevel.Information, message, null);

    public void Write(LogLevel level, string message, Exception? exception)
    {
        Written?.Invoke(new EngineLogEntry(level, message, exception));
        if (!Enabled || !Output.IsEnabled(level)) return;
        // The text is the message itself: fixed labels with braces must not be read as templates.
        Output.Log(level, default, message, exception, static (m, _) => m);
    }

    internal void ComponentFailed(Component component, string step, Exception e)
    {
        string owner;
        try { owner = component.GameObject.Name; }
        catch (InvalidOperationException) { owner = "?"; }
        Error($"{component.GetType().Name}.{step} on '{owner}' failed", e);
    }

    /// <summary>The log of the engine a component lives in; the current one for a template.</summary>
    internal static EngineLog Of(Component component) =>
        component.IsAttached && component.GameObject.Scene is { } scene ? scene.Manager.Context.Log : Current;

    bool ILogger.IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

    IDisposable? ILogger.BeginScope<TState>(TState state) => null;

    void ILogger.Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (logLevel == LogLevel.None) return;
        var message = formatter(state, exception);
        Written?.Invoke(new EngineLogEntry(logLevel, message, exception));
        if (!Enabled || !Output.IsEnabled(logLevel)) return;
        Output.Log(logLevel, eventId, state, exception, formatter);
    }

    /// <summary>Restores the thread's previous log when disposed.</summary>
    public readonly struct ThreadBinding : IDisposable
    {
        readonly EngineLog? previous;

        internal ThreadBinding(EngineLog? previous) => this.previous = previous;

        public void Dispose() => bound = previous;
    }

    sealed class StandardErrorLogger : ILogger
    {
        public static readonly StandardErrorLogger Instance = new();

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel is >= LogLevel.Error and not LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = formatter(state, exception);
            Console.Error.WriteLine(exception is null ? text : $"{text}: {exception}");
        }
    }
}
