using CoinWalk.Engine;
using Microsoft.Extensions.Logging;

namespace CoinWalk.Module.Platform;

/// <summary>
/// The platform log at three levels, switched on and off as a whole. The module writes to the log of the engine
/// whose frame runs on this thread (<see cref="EngineLog.Current"/>), so each game's lines, and the errors a test
/// fails on, stay with that game; the desktop sets the engine log's output, tests record it.
/// </summary>
public sealed class ModuleLog
{
    readonly EngineLog log;

    ModuleLog(EngineLog log) => this.log = log;

    /// <summary>The module's log on this thread.</summary>
    public static ModuleLog Current => new(EngineLog.Current);

    public static ModuleLog Of(EngineContext engine) => new(engine.Log);

    /// <summary>The log as a logger, for platform services that take one.</summary>
    public ILogger Logger => log;

    /// <summary>All logging on or off (<c>EnableLogging</c>, <c>EnableDebugMood</c>).</summary>
    public bool Enabled
    {
        get => log.Enabled;
        set => log.Enabled = value;
    }

    public static void Debug(string message) => EngineLog.Current.Write(LogLevel.Debug, message, null);
    public static void Info(string message) => EngineLog.Current.Info(message);
    public static void Warning(string message) => EngineLog.Current.Warning(message);
    public static void Error(string message) => EngineLog.Current.Error(message);
}
