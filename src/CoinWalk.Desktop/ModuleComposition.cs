using CoinWalk.Desktop.Hosting;
using CoinWalk.Engine;
using CoinWalk.Module.Shared;

namespace CoinWalk.Desktop;

/// <summary>
/// How the host reaches the module (section "HostTransport"): <c>--host stdio</c>, <c>--script FILE</c>,
/// <c>--events FILE</c>.
/// </summary>
public sealed class HostOptions
{
    /// <summary>"stdio", or empty for the in-process host.</summary>
    public string Host { get; set; } = "";
    public string? Script { get; set; }
    public string? Events { get; set; }

    /// <summary>Null when the options make sense, else what is wrong.</summary>
    public string? Validate()
    {
        if (Host.Length > 0 && !string.Equals(Host, "stdio", StringComparison.OrdinalIgnoreCase))
            return "--host must be \"stdio\"";
        if (Host.Length > 0 && Script is not null) return "--host stdio and --script both name the host; use one";
        if (Script is { } s && !File.Exists(s)) return "--script file \"" + s + "\" does not exist";
        return null;
    }
}

/// <summary>Creates the module's platform services, the host link and the chosen host transport.</summary>
public static class ModuleComposition
{
    /// <summary>Exit code of a script that does not parse.</summary>
    public const int BadScriptExitCode = 2;

    public static HostOptions Transport(IConfiguration configuration) =>
        configuration.GetSection("HostTransport").Get<HostOptions>() ?? new HostOptions();

    /// <summary>Stands for the game server this run uses (the embedded one, or --server) in server addresses.</summary>
    public const string GameServerPlaceholder = "{GameServer}";

    /// <summary>Host link settings from the "HostLink" section of appsettings.json, with the game server filled in.</summary>
    public static HostLinkSettings Settings(IConfiguration configuration, string gameServer)
    {
        var s = configuration.GetSection("HostLink").Get<HostLinkSettings>() ?? new HostLinkSettings();
        var a = s.Servers;
        string Fill(string v) => v.Replace(GameServerPlaceholder, gameServer.TrimEnd('/'), StringComparison.Ordinal);
        a.Dev = Fill(a.Dev);
        a.QC = Fill(a.QC);
        a.Live = Fill(a.Live);
        a.LiveReplica = Fill(a.LiveReplica);
        a.Staging = Fill(a.Staging);
        a.VashDV = Fill(a.VashDV);
        a.TestingNewServer = Fill(a.TestingNewServer);
        a.LiveTestAddress = Fill(a.LiveTestAddress);
        a.LiveReplicaTestAddress = Fill(a.LiveReplicaTestAddress);
        return s;
    }

    /// <summary>
    /// Wires the module into the engine and opens the park scene, whose look <paramref name="decorate"/> adds.
    /// A script that does not parse throws a <see cref="FormatException"/> naming the line.
    /// </summary>
    public static DesktopHostLink Start(EngineContext engine, IConfiguration configuration, HostOptions host, string dataDir,
        string gameServer, ILogger logger, Action<Scene>? decorate, Func<string, string?>? screenshot, BuiltInContent builtIn, Uri? contentService = null) =>
        DesktopHostLink.Start(engine, new DesktopHostLinkOptions
        {
            HostMode = host.Host.Length > 0 ? host.Host : null,
            ScriptPath = host.Script,
            EventsPath = host.Events,
            DataDir = dataDir,
            Clock = configuration.GetValue<int?>("Hour") is { } h and >= 0 and <= 23 ? new FixedHourClock(h) : null,
            Settings = Settings(configuration, gameServer),
            Logger = logger,
            Errors = Console.Error,
            Screenshot = screenshot,
            DecorateParkScene = decorate,
            Ar = configuration.GetSection("Ar").Get<Platform.Ar.ArSettings>() ?? new(),
            LinkOpener = configuration["Links:Opener"] ?? "xdg-open",
            ContentBase = contentService?.ToString(),
            BuiltIn = builtIn,
        });
}
