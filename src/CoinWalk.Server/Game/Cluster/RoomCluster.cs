using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using Orleans.Hosting;
using Orleans.Runtime;
using StackExchange.Redis;

namespace CoinWalk.Server.Game.Cluster;

/// <summary>
/// The grain silo that holds this node's rooms. Without a Redis setting it is a lone silo on loopback; with one,
/// silos find each other (and each room's one grain) through Redis.
/// </summary>
public sealed class RoomCluster : IAsyncDisposable
{
    readonly ILogger logger;
    readonly ClusterSettings settings;
    readonly RoomServices services;
    readonly ILoggerFactory loggers;
    IHost? host;
    Task? started;

    public RoomCluster(GameServerOptions options, RoomServices services, ILoggerFactory loggers)
    {
        settings = options.Cluster;
        logger = services.Logger;
        this.services = services;
        this.loggers = loggers;
        Node = new NodeRooms();
        ClusterMetrics.LeaveOutRuntimeMeters();
    }

    /// <summary>Builds the silo; its services scan the assemblies, which takes most of its start-up.</summary>
    IHost Build(int siloPort)
    {
        var builder = Host.CreateEmptyApplicationBuilder(new HostApplicationBuilderSettings());
        builder.Logging.AddProvider(new ForwardingProvider(loggers));
        // The runtime's own chatter stays out of the game log unless something is wrong.
        builder.Logging.AddFilter("Orleans", LogLevel.Warning).AddFilter("Microsoft", LogLevel.Warning)
            // Its first check after start-up always reports the time since the process began as a stall.
            .AddFilter("Orleans.Runtime.Watchdog", LogLevel.Error);
        // A lone silo inside the game runs with the game's workstation collector by choice; the runtime's advice
        // to switch to the server collector is noise on a player's console.
        if (!Clustered) builder.Logging.AddFilter("Orleans.Runtime.Silo", LogLevel.Error);
        builder.Services.AddSingleton(services);
        builder.Services.AddSingleton(Node);
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(10));
        builder.UseOrleans(silo =>
        {
            if (string.IsNullOrWhiteSpace(settings.Redis))
            {
                // No gateway: nothing outside this process talks to the silo.
                silo.UseLocalhostClustering(siloPort, 0, null, settings.ClusterId, settings.ClusterId);
                return;
            }
            var redis = ConfigurationOptions.Parse(settings.Redis);
            silo.UseRedisClustering(o => o.ConfigurationOptions = redis.Clone());
            silo.UseRedisGrainDirectoryAsDefault(o => o.ConfigurationOptions = redis.Clone());
            silo.Configure<ClusterOptions>(o => o.ClusterId = o.ServiceId = settings.ClusterId);
            silo.ConfigureEndpoints(IPAddress.Parse(settings.AdvertisedAddress), siloPort, 0, listenOnAnyHostAddress: false);
            // A call to a room whose node just died fails soon, and the room comes back on a live node.
            silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(5));
            // A dead node is declared dead within seconds, so its rooms come back elsewhere while players retry.
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                // Not quicker: a busy node that misses a probe or two must not be declared dead.
                o.ProbeTimeout = TimeSpan.FromSeconds(2);
                o.NumMissedProbesLimit = 2;
                o.NumVotesForDeathDeclaration = 1;
                o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
                o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
            });
        });
        var built = builder.Build();
        Grains = built.Services.GetRequiredService<IGrainFactory>();
        NodeName = built.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress.ToString();
        return built;
    }

    /// <summary>The grains of the cluster (after start).</summary>
    public IGrainFactory Grains { get; private set; } = null!;

    /// <summary>This node's silo address (after start).</summary>
    public string NodeName { get; private set; } = "";

    public NodeRooms Node { get; }
    /// <summary>How room grains reach <see cref="Node"/> (after start).</summary>
    public IRoomMembers NodeReference { get; private set; } = null!;
    public bool Clustered => !string.IsNullOrWhiteSpace(settings.Redis);

    /// <summary>Builds and starts the silo off the caller's thread, once.</summary>
    public Task StartAsync(CancellationToken cancel) => started ??= StartCoreAsync(cancel);

    /// <summary>The silo is up: rooms can be joined.</summary>
    public bool Ready => started?.IsCompletedSuccessfully == true;

    /// <summary>Until the silo is up (a join that comes in with the first requests waits for it).</summary>
    public Task WhenStarted => started ?? Task.CompletedTask;

    async Task StartCoreAsync(CancellationToken cancel)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            // Building scans the assemblies for grains and codecs: a second or so of CPU, kept on a thread of its own
            // so a busy process's thread pool (its requests, its sockets) does not wait behind it.
            for (var attempt = 1; ; attempt++)
            {
                var port = settings.SiloPort > 0 ? settings.SiloPort : PickPort();
                host = await Task.Factory.StartNew(() => Build(port), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).ConfigureAwait(false);
                try
                {
                    await host.StartAsync(cancel).ConfigureAwait(false);
                    break;
                }
                // A port found free can still be taken before the silo binds it: a picked one is picked again.
                catch (Exception e) when (settings.SiloPort == 0 && attempt < MaxPortAttempts && IsAddressInUse(e))
                {
                    ClusterLog.PortTaken(logger, port);
                    await StopQuietlyAsync(host).ConfigureAwait(false);
                    host = null;
                }
            }
        }
        catch (Exception e) when (e is not (OperationCanceledException or OutOfMemoryException))
        {
            // Redis out of reach, a port taken: said in one line, as other start-up failures are.
            throw new IOException($"the rooms' silo could not start ({(Clustered ? "Redis " + settings.Redis : "local")}): {e.Message}", e);
        }
        NodeReference = Grains.CreateObjectReference<IRoomMembers>(Node);
        ClusterLog.Started(logger, Clustered ? "Redis cluster" : "one local silo", NodeName, clock.ElapsedMilliseconds);
    }

    public Task StopAsync(CancellationToken cancel = default) => host?.StopAsync(cancel) ?? Task.CompletedTask;

    /// <summary>Stops the silo without leaving the cluster or handing anything over, as when its process dies.</summary>
    internal Task CrashAsync() => host!.StopAsync(new CancellationToken(canceled: true));

    public async ValueTask DisposeAsync()
    {
        if (started is not null)
        {
            try
            {
                // A silo still starting finishes first: stopping it half-way leaves its ports and timers behind.
                await started.ConfigureAwait(false);
                await host!.StopAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                ClusterLog.StopFailed(logger, e.Message);
            }
        }
        host?.Dispose();
    }

    const int MaxPortAttempts = 5;

    /// <summary>How the silo's port is chosen when the settings leave it at 0 (tests hand in a taken one).</summary>
    internal Func<int> PickPort { get; init; } = FreePort;

    static async Task StopQuietlyAsync(IHost failed)
    {
        try { await failed.StopAsync(new CancellationToken(canceled: true)).ConfigureAwait(false); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
        failed.Dispose();
    }

    static bool IsAddressInUse(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            if (x is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse }) return true;
            if (x is AggregateException all && all.InnerExceptions.Any(IsAddressInUse)) return true;
        }
        return false;
    }

    /// <summary>
    /// A free port below the range the system hands out for port 0 and for outgoing connections, so none of those
    /// (other servers, this process's own sockets) can take it between this check and the silo's bind.
    /// </summary>
    static int FreePort()
    {
        var (low, _) = EphemeralRange();
        const int floor = 10_000;
        if (low - floor > 1000)
            for (var i = 0; i < 20; i++)
            {
                var port = Random.Shared.Next(floor, low);
                if (Bindable(port)) return port;
            }
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    static (int Low, int High) EphemeralRange()
    {
        try
        {
            var parts = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[])['\t', ' ', '\n'], StringSplitOptions.RemoveEmptyEntries);
            return (int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            // Not Linux: the range the IANA sets aside, which other systems use.
            return (49152, 65535);
        }
    }

    static bool Bindable(int port)
    {
        // Any address as well as loopback: a clustered silo listens on its advertised address.
        try
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(IPAddress.Any, port));
            return true;
        }
        catch (SocketException) { return false; }
    }

    sealed class ForwardingProvider(ILoggerFactory target) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => target.CreateLogger(categoryName);
        public void Dispose() { }
    }
}
