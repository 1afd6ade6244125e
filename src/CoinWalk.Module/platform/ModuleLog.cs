using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace CoinWalk.Module.Platform;

/// <summary>
/// The platform log at three levels, switched on and off as a whole. Everything in the module logs through
/// <see cref="Current"/>; the desktop installs a logger at start, tests install a recording one.
/// </summary>
public sealed class ModuleLog(ILogger logger)
{
    public static ModuleLog Current { get; set; } = new(NullLogger.Instance);

    public ILogger Logger { get; } = logger;

    /// <summary>All logging on or off (<c>EnableLogging</c>, <c>EnableDebugMood</c>).</summary>
    public bool Enabled { get; set; } = true;

    public static void Info(string message) => Current.Write(LogLevel.Information, message);
    public static void Warning(string message) => Current.Write(LogLevel.Warning, message);
    public static void Error(string message) => Current.Write(LogLevel.Error, message);

    void Write(LogLevel level, string message)
    {
        if (!Enabled || !Logger.IsEnabled(level)) return;
        // The text is the message itself: the module's fixed labels must not be read as templates.
        Logger.Log(level, default, message, null, static (m, _) => m);
    }
}
