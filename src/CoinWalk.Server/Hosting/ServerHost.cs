using System.Net.WebSockets;
using CoinWalk.Server.ContentService;
using CoinWalk.Server.Game;
using CoinWalk.Server.Hunts;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Prometheus;

namespace CoinWalk.Server.Hosting;

/// <summary>
/// One Kestrel that serves the game server, the guest and admin endpoints, /healthz, /metrics and the content
/// service. Used by `coinwalk server` and, embedded on loopback, by the desktop program.
/// </summary>
public sealed class ServerHost : IAsyncDisposable
{
    readonly WebApplication app;

    readonly ContentServiceOptions? content;

    readonly ILogger logger;
    readonly bool roomsInBackground;

    ServerHost(WebApplication app, GameServer game, ContentServiceOptions? content, ILogger logger, bool roomsInBackground)
    {
        this.app = app;
        this.logger = logger;
        this.roomsInBackground = roomsInBackground;
        Game = game;
        this.content = content;
    }

    public GameServer Game { get; }

    /// <summary>The addresses Kestrel is bound to (after start), with real ports.</summary>
    public IReadOnlyList<Uri> Addresses =>
        [.. (app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? []).Select(a => new Uri(a))];

    public IServiceProvider Services => app.Services;

    public static ServerHost Create(ServerHostOptions options)
    {
        var game = options.Game;
        game.ContentFolder ??= options.ContentFolder;
        game.GuestTokens = options.GuestTokens ?? GameEndpoints.IsLoopback(options.Urls);
        game.GuestTokensPerMinutePerAddress ??= GameEndpoints.IsLoopback(options.Urls) ? 0 : 10;

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        if (options.ConfigureLogging is not null) options.ConfigureLogging(builder.Logging);
        // Request logging writes the whole address, and the game's address carries the player's token.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Http.Connections", LogLevel.Warning);
        builder.WebHost.UseUrls([.. options.Urls]);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 1024 * 1024;
            // A connection that sends no request waits on the keep-alive timer, not the header timer: both are kept
            // short so silent connections do not pile up (an upgraded WebSocket has neither).
            k.Limits.RequestHeadersTimeout = options.RequestHeadersTimeout;
            k.Limits.KeepAliveTimeout = options.RequestHeadersTimeout;
        });
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(10));
        if (!options.HandlesProcessSignals) builder.Services.AddSingleton<IHostLifetime, SignalFreeLifetime>();

        var app = builder.Build();
        var loggers = app.Services.GetRequiredService<ILoggerFactory>();
        var logger = loggers.CreateLogger("CoinWalk.Server");

        if (string.IsNullOrEmpty(game.SigningKey) && game.SigningKeyFile.Length > 0) game.SigningKey = SigningKeyStore.Read(game.SigningKeyFile);
        if (string.IsNullOrEmpty(game.SigningKey))
        {
            // Each node would make its own key, and a token from one node's guest endpoint would fail on the others.
            if (!string.IsNullOrWhiteSpace(game.Cluster.Redis))
                throw new ArgumentException("a cluster needs one signing key on every node: set Game:SigningKey or Game:SigningKeyFile");
            if (!string.IsNullOrEmpty(options.DataFolder)) game.SigningKey = SigningKeyStore.LoadOrCreate(options.DataFolder);
            else
            {
                game.SigningKey = TokenService.NewKeyBase64();
                HostLog.EphemeralKey(logger);
            }
        }
        var server = new GameServer(game, loggers);

        app.UseMetricsGuard(game, logger);
        app.UseGameServer(server);
        app.MapGameEndpoints(server, logger);
        // Not ready (503) until the rooms' silo is up, so a balancer sends no player to a node still starting.
        app.MapGet("/healthz", () => Results.Json(
            new HealthResponse { status = Starting(server) ? "starting" : "ok", rooms = server.Rooms.Count, connections = server.ConnectionCount },
            GameJson.Default.HealthResponse, statusCode: Starting(server) ? StatusCodes.Status503ServiceUnavailable : StatusCodes.Status200OK));
        app.MapMetrics("/metrics");
        var content = MapContentService(app, options);
        app.MapHuntEndpoints(server, new HuntAnswerCheck(options.ContentFolder, options.DataFolder, logger), logger);

        app.Lifetime.ApplicationStopping.Register(() =>
        {
            server.CloseAll(WebSocketCloseStatus.EndpointUnavailable, "server shutting down");
            server.WaitForConnectionsAsync(TimeSpan.FromSeconds(3)).GetAwaiter().GetResult();
        });
        return new ServerHost(app, server, content, logger, options.StartRoomsInBackground);
    }

    /// <summary>A cluster node whose silo has not joined yet takes no players.</summary>
    static bool Starting(GameServer server) => server.Cluster is { Clustered: true, Ready: false };

    /// <summary>
    /// Content service hook: the content service maps its routes (bundles, pictures, videos, catalogue.json) here,
    /// on the same Kestrel as the game.
    /// </summary>
    static ContentServiceOptions? MapContentService(IEndpointRouteBuilder app, ServerHostOptions options)
    {
        if (string.IsNullOrEmpty(options.ContentFolder)) return null;
        var content = new ContentServiceOptions
        {
            ContentRoot = options.ContentFolder,
            PublicBaseAddress = string.IsNullOrEmpty(options.Game.PublicBaseAddress) ? null : new Uri(options.Game.PublicBaseAddress),
        };
        app.MapContentService(content);
        return content;
    }

    public async Task StartAsync(CancellationToken cancel = default)
    {
        var rooms = Game.StartAsync(cancel);
        await app.StartAsync(cancel).ConfigureAwait(false);
        // A node of a cluster serves once it has joined; a lone silo may finish starting behind the first requests.
        if (!roomsInBackground || Game.Cluster is { Clustered: true }) await rooms.ConfigureAwait(false);
        else _ = rooms.ContinueWith(t => HostLog.RoomsFailed(logger, t.Exception!.GetBaseException().Message), CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        if (Game.Options.PublicBaseAddress.Length == 0 && Addresses.Count > 0)
        {
            var first = new UriBuilder(Addresses[0]);
            var wildcard = first.Host is "0.0.0.0" or "[::]" or "::" or "+" or "*";
            if (wildcard) first.Host = "127.0.0.1";
            // The catalogue's addresses start with the bound address; bound to every interface, with the address
            // each connection arrived at (the content service's own fallback).
            if (content is not null && !wildcard) content.PublicBaseAddress ??= first.Uri;
            Game.Options.PublicBaseAddress = first.Uri.ToString();
        }
    }

    public Task StopAsync(CancellationToken cancel = default) => app.StopAsync(cancel);

    /// <summary>After start: waits for Ctrl+C, SIGTERM or the token, then shuts down gracefully.</summary>
    public Task WaitForShutdownAsync(CancellationToken cancel = default) => app.WaitForShutdownAsync(cancel);

    public async ValueTask DisposeAsync()
    {
        await app.DisposeAsync().ConfigureAwait(false);
        await Game.DisposeAsync().ConfigureAwait(false);
    }
}

/// <summary>A lifetime that leaves the process's signals alone: whoever started the server stops it.</summary>
sealed class SignalFreeLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

internal static partial class HostLog
{
    [LoggerMessage(101, LogLevel.Warning, "No signing key setting and no data folder: tokens are signed with a key that lasts until this process ends")]
    public static partial void EphemeralKey(ILogger logger);

    [LoggerMessage(102, LogLevel.Error, "The rooms' silo did not start ({Error}); players cannot join")]
    public static partial void RoomsFailed(ILogger logger, string error);
}
