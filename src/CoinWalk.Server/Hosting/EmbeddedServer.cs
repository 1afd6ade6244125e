using CoinWalk.Server.Game;
using Microsoft.Extensions.Logging;

namespace CoinWalk.Server.Hosting;

public sealed class EmbeddedServerOptions
{
    /// <summary>Folder for the signing key (made on first run). Required.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>Content folder to serve, or null.</summary>
    public string? ContentFolder { get; set; }

    public string Host { get; set; } = "127.0.0.1";
    public int Port { get; set; }

    public bool GuestTokens { get; set; } = true;
    public bool AllowTestIdentities { get; set; }

    /// <summary>Where server log lines go; null keeps the server quiet.</summary>
    public ILoggerFactory? Loggers { get; set; }

    /// <summary>Further game settings (limits, coins); the fields above win over it.</summary>
    public GameServerOptions? Game { get; set; }
}

/// <summary>The game server and content service run inside the desktop program on loopback.</summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    readonly ServerHost host;

    EmbeddedServer(ServerHost host, Uri baseAddress)
    {
        this.host = host;
        BaseAddress = baseAddress;
    }

    /// <summary>http://127.0.0.1:PORT, the content service and guest endpoint.</summary>
    public Uri BaseAddress { get; }

    /// <summary>ws://127.0.0.1:PORT, the base address of the game (append "/eg" for shared-coin rooms).</summary>
    public string WebSocketBase => "ws://" + BaseAddress.Authority;

    public GameServer Game => host.Game;

    /// <summary>A signed guest identity without an HTTP round trip.</summary>
    public (string Token, PlayerIdentity Identity) IssueGuest(string name, string avatar)
    {
        var identity = new PlayerIdentity("g_" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8)),
            string.IsNullOrWhiteSpace(name) ? "Guest" : name.Trim(), string.IsNullOrWhiteSpace(avatar) ? "Zibo" : avatar.Trim());
        return (host.Game.Tokens.Issue(identity, host.Game.Options.GuestTokenLifetime), identity);
    }

    public static async Task<EmbeddedServer> StartAsync(EmbeddedServerOptions options, CancellationToken cancel = default)
    {
        if (string.IsNullOrEmpty(options.DataFolder)) throw new ArgumentException("EmbeddedServerOptions.DataFolder is required");
        var game = options.Game ?? new GameServerOptions();
        game.AllowTestIdentities = options.AllowTestIdentities;
        var hostOptions = new ServerHostOptions
        {
            Urls = [$"http://{options.Host}:{options.Port}"],
            ContentFolder = options.ContentFolder,
            DataFolder = options.DataFolder,
            GuestTokens = options.GuestTokens,
            Game = game,
            StartRoomsInBackground = true,
            HandlesProcessSignals = false,
        };
        if (options.Loggers is { } loggers)
            hostOptions.ConfigureLogging = b => b.AddProvider(new ForwardingLoggerProvider(loggers));
        var host = ServerHost.Create(hostOptions);
        await host.StartAsync(cancel).ConfigureAwait(false);
        return new EmbeddedServer(host, host.Addresses[0]);
    }

    public ValueTask DisposeAsync() => host.DisposeAsync();

    sealed class ForwardingLoggerProvider(ILoggerFactory target) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => target.CreateLogger(categoryName);
        public void Dispose() { }
    }
}
