/*
 * Carries a game connection from the HTTP upgrade to its end. TryHandleAsync filters the request;
 * HandleAsync completes the handshake, identifies the player, joins a room and then stays in the
 * receive loop, which passes each message to HandleMessage and on to the room. Open connections
 * sit in a shared set that the one-second ticker, CloseAll and WaitForConnectionsAsync read, and
 * only HandleAsync adds or removes entries. The host runs StartAsync before taking requests, and
 * for a graceful stop calls CloseAll, then WaitForConnectionsAsync, then DisposeAsync.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using CoinWalk.Server.Game.Cluster;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Primitives;

namespace CoinWalk.Server.Game;

/// <summary>
/// The game server of one process: accepts WebSocket connections at the base path ("/eg" for shared-coin rooms),
/// checks who they are, puts them in their room and keeps the limits. Protocol checks live here; what a room
/// does with a message lives behind <see cref="IRoomState"/>.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    public const string SharedCoinPath = "/eg";
    const int MaxQueryValue = 128;
    const string WebSocketGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    readonly ILogger logger;
    /// <summary>
    /// Used as a concurrent set: the byte value means nothing. It includes connections still being
    /// identified or refused, so ConnectionCount can exceed the number of joined players.
    /// </summary>
    readonly ConcurrentDictionary<GameConnection, byte> connections = new();
    readonly CancellationTokenSource stopping = new();
    readonly Task ticker;
    readonly TimeProvider clock;
    readonly SendBudget sendBudget = new();

    public GameServer(GameServerOptions options, ILoggerFactory loggers, TimeProvider? clock = null)
    {
        Options = options;
        this.clock = clock ?? TimeProvider.System;
        logger = loggers.CreateLogger("CoinWalk.Server.Game");
        Tokens = TokenService.FromBase64(options.SigningKey, this.clock);
        var campaigns = new CampaignCatalogue(options, logger);
        // Built before the registry, which takes it; with LocalRooms on it stays null and
        // StartAsync has nothing to start.
        if (!options.Cluster.LocalRooms)
            Cluster = new RoomCluster(options, new RoomServices(options, campaigns, logger, this.clock), loggers);
        Rooms = new RoomRegistry(options, campaigns, logger, this.clock, Cluster);
        handleMessage = HandleMessage;
        GameMetrics.Connections.Set(0);
        // Comes last because ticks use Rooms and the clock, which must be set first.
        ticker = TickAsync(stopping.Token);
    }

    public GameServerOptions Options { get; }
    public TokenService Tokens { get; }
    public RoomRegistry Rooms { get; }

    /// <summary>The silo the rooms live in; null when rooms are plain objects of this process.</summary>
    public RoomCluster? Cluster { get; }

    /// <summary>Starts the rooms' silo (alone, or joining its cluster).</summary>
    public Task StartAsync(CancellationToken cancel = default) => Cluster?.StartAsync(cancel) ?? Task.CompletedTask;
    public int ConnectionCount => connections.Count;

    /// <summary>Bytes queued for all clients, not yet written.</summary>
    public long QueuedBytes => sendBudget.Total;

    /// <summary>Serves the request when it is a WebSocket upgrade on a game path; false lets it go on.</summary>
    public async Task<bool> TryHandleAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "";
        bool shared;
        if (path is "" or "/") shared = false;
        else if (path is SharedCoinPath or SharedCoinPath + "/") shared = true;
        else return false;
        // An ordinary GET on a game path also returns false, so a later handler can answer it.
        // True comes back only once the connection has ended, since HandleAsync runs for its whole
        // life.
        if (!IsWebSocketUpgrade(context, out var key)) return false;
        await HandleAsync(context, key, shared).ConfigureAwait(false);
        return true;
    }

    static bool IsWebSocketUpgrade(HttpContext context, out string key)
    {
        key = "";
        var request = context.Request;
        if (!HttpMethods.IsGet(request.Method)) return false;
        if (context.Features.Get<IHttpUpgradeFeature>() is not { IsUpgradableRequest: true }) return false;
        if (!request.Headers.Upgrade.ToString().Contains("websocket", StringComparison.OrdinalIgnoreCase)) return false;
        if (request.Headers.SecWebSocketVersion != "13") return false;
        key = request.Headers.SecWebSocketKey.ToString().Trim();
        // The key must be the Base64 of exactly 16 bytes: 24 characters, the last two of them
        // padding. Without padding, 24 characters would give 18 bytes, which fit the buffer but
        // fail the last test.
        Span<byte> raw = stackalloc byte[24];
        return key.Length == 24 && Convert.TryFromBase64String(key, raw, out var n) && n == 16;
    }

    async Task HandleAsync(HttpContext context, string key, bool shared)
    {
        // The RFC 6455 answer to the client's key: SHA-1 over the key and the fixed GUID gives 20
        // bytes, or 28 characters in Base64, which the client compares with its own result. The
        // headers are set before UpgradeAsync, which sends the 101 response; from then on a
        // refusal can only be a WebSocket close, not an HTTP status.
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + WebSocketGuid)));
        context.Response.Headers.Connection = "Upgrade";
        context.Response.Headers.Upgrade = "websocket";
        context.Response.Headers.SecWebSocketAccept = accept;
        var transport = await context.Features.Get<IHttpUpgradeFeature>()!.UpgradeAsync().ConfigureAwait(false);

        var stream = new BatchingStream(transport);
        var socket = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions
        {
            IsServer = true,
            // The client pings at the application level; a timer-driven keep-alive would write outside the batches.
            KeepAliveInterval = TimeSpan.Zero,
        });
        var connection = new GameConnection(socket, stream, Options, logger, sendBudget);
        var remote = context.Connection.RemoteIpAddress?.ToString();
        var path = context.Request.Path.Value ?? "/";
        connections[connection] = 0;
        GameMetrics.Connections.Inc();
        try
        {
            var query = context.Request.Query;
            var identity = Identify(query, out var refusal);
            if (identity is null)
            {
                GameMetrics.RefusedToken.Inc();
                GameLog.JoinRefused(logger, refusal, remote, path);
                await connection.RefuseAsync(WebSocketCloseStatus.PolicyViolation, refusal).ConfigureAwait(false);
                return;
            }
            connection.Attach(identity, null);

            if (!TryRoomKey(query, shared, out var roomKey))
            {
                GameMetrics.RefusedAddress.Inc();
                GameLog.JoinRefused(logger, "bad room address", remote, path);
                await connection.RefuseAsync(WebSocketCloseStatus.PolicyViolation, "bad room address").ConfigureAwait(false);
                return;
            }

            var (result, room) = await Rooms.JoinAsync(roomKey, connection).ConfigureAwait(false);
            // Tested before the general null check, as both cases come without a room. 1013 is the
            // registered close code for "try again later" and has no name in WebSocketCloseStatus,
            // hence the cast.
            if (room is null && result == JoinResult.Unavailable)
            {
                GameLog.JoinRefused(logger, "room unavailable", remote, path);
                await connection.RefuseAsync((WebSocketCloseStatus)1013, "room unavailable").ConfigureAwait(false);
                return;
            }
            if (room is null)
            {
                GameMetrics.RefusedFull.Inc();
                GameLog.JoinRefused(logger, "room is full", remote, path);
                await connection.RefuseAsync((WebSocketCloseStatus)1013, "room is full").ConfigureAwait(false);
                return;
            }
            // The room must be attached before the receive loop starts, or HandleMessage would
            // find no room and drop messages. Frames the room queued during the join wait for
            // StartSending.
            connection.Attach(identity, room);
            connection.StartSending();
            GameLog.Joined(logger, identity.UserId, roomKey, room.PlayerCount);
            try
            {
                await connection.ReceiveLoopAsync(handleMessage).ConfigureAwait(false);
            }
            finally
            {
                // Runs however the loop ends, so the member is taken out of the room after an
                // error too. The connection leaves the set only afterwards, so
                // WaitForConnectionsAsync also waits for this step.
                await Rooms.LeaveAsync(room, connection).ConfigureAwait(false);
                GameLog.Left(logger, identity.UserId, roomKey, socket.CloseStatus?.ToString() ?? "connection ended");
            }
        }
        finally
        {
            connections.TryRemove(connection, out _);
            ReportSends(connection);
            GameMetrics.Connections.Dec();
            connection.DisposeSocket();
        }
    }

    readonly Action<GameConnection, ReadOnlyMemory<byte>> handleMessage;

    /// <summary>
    /// Returns null when the player is refused, with the reason in refusal; that text goes to both
    /// the log and the client's close message.
    /// </summary>
    PlayerIdentity? Identify(IQueryCollection query, out string refusal)
    {
        refusal = "";
        // With test identities allowed, test=1 decides alone: a missing or over-long user_id is
        // refused without falling back to the token. Long names and avatars are cut to 64
        // characters instead.
        if (Options.AllowTestIdentities && query["test"] == "1")
        {
            var id = Value(query, "user_id");
            if (id.Length is > 0 and <= MaxQueryValue)
                return new PlayerIdentity(id, Clip(Value(query, "user_name"), 64), Clip(Value(query, "avatar"), 64));
            refusal = "test identity without user_id";
            return null;
        }
        var check = Tokens.Validate(Value(query, "auth"), out var identity);
        refusal = check switch
        {
            TokenCheck.Missing => "missing token",
            TokenCheck.Expired => "expired token",
            TokenCheck.Valid => "",
            _ => "invalid token",
        };
        return identity;
    }

    /// <summary>
    /// A missing part reads as an empty string and passes. The key is filled in even when the
    /// result is false, so the caller must check the result before using it.
    /// </summary>
    static bool TryRoomKey(IQueryCollection query, bool shared, out RoomKey key)
    {
        var instance = Value(query, "name");
        var room = Value(query, "r");
        var map = Value(query, "m");
        var campaign = Value(query, "camp");
        key = new RoomKey(instance, room, map, campaign, shared);
        return Plain(instance) && Plain(room) && Plain(map) && Plain(campaign);
    }

    /// <summary>Room address parts end up in logs and admin lists: short, and no control characters.</summary>
    static bool Plain(string value)
    {
        if (value.Length > MaxQueryValue) return false;
        foreach (var c in value)
            if (char.IsControl(c)) return false;
        return true;
    }

    /// <summary>
    /// A parameter given twice comes out joined by a comma: r=a&amp;r=b reads as "a,b".
    /// </summary>
    static string Value(IQueryCollection query, string name) =>
        query.TryGetValue(name, out StringValues v) ? v.ToString() : "";

    static string Clip(string s, int max) => s.Length <= max ? s : s[..max];

    /// <summary>The protocol checks every message passes before its room sees it.</summary>
    void HandleMessage(GameConnection from, ReadOnlyMemory<byte> memory)
    {
        var now = Stopwatch.GetTimestamp();
        // Comes before parsing, so messages over the limit cost no parse.
        if (!from.TakeRateToken(now))
        {
            GameMetrics.DroppedRate.Inc();
            return;
        }
        var bytes = memory.Span;
        var who = from.Identity;
        var check = ClientMessage.Read(bytes, who.UserIdUtf8, out var message);
        if (check != MessageCheck.Readable)
        {
            var duplicate = check == MessageCheck.DuplicateKey;
            (duplicate ? GameMetrics.DroppedDuplicateKey : GameMetrics.DroppedInvalid).Inc();
            // One line per connection now and then: a client sending junk at its full rate must not fill the log.
            if (from.TakeRefusalLog(now, out var refused))
                GameLog.RefusedMessage(logger, duplicate ? "a key appears twice" : "unreadable", bytes.Length, who.UserId, refused);
            return;
        }
        if (message.Event == WireEvent.Unknown)
        {
            GameMetrics.DroppedUnknownEvent.Inc();
            GameLog.UnknownEvent(logger, who.UserId);
            return;
        }
        // Placed after the Unknown check, so unreadable and unknown messages do not reach the
        // per-event counts; pings and messages dropped below for their player_id do.
        GameMetrics.CountReceived(message.Event);
        if (message.Event == WireEvent.ping)
        {
            var data = message.DataLength > 0 ? bytes.Slice(message.DataStart, message.DataLength) : default;
            var pong = ServerMessages.Pong(data, now);
            // Going through the room keeps the pong in order with the frames the room sends this
            // player.
            if (from.Room is { } inRoom) inRoom.Reply(from, pong);
            else from.Send(pong);
            return;
        }
        // For events that carry a player_id, a missing one is dropped just like one that differs
        // from the sender's.
        if (WireEvents.CarriesPlayerId(message.Event) && !(message.HasPlayerId && message.PlayerIdIsSender))
        {
            GameMetrics.DroppedForgedId.Inc();
            GameLog.ForgedPlayerId(logger, message.Event, who.UserId);
            return;
        }
        from.Room?.Receive(from, memory, message, now);
    }

    /// <summary>Closes every connection with on_close first (graceful shutdown).</summary>
    public void CloseAll(WebSocketCloseStatus status, string reason)
    {
        foreach (var c in connections.Keys) c.Close(status, reason);
    }

    /// <summary>Waits until every connection has ended, or the time is up.</summary>
    public async Task WaitForConnectionsAsync(TimeSpan limit)
    {
        var until = Stopwatch.GetTimestamp() + (long)(limit.TotalSeconds * Stopwatch.Frequency);
        while (!connections.IsEmpty && Stopwatch.GetTimestamp() < until)
            await Task.Delay(20).ConfigureAwait(false);
    }

    /// <summary>
    /// Called at every tick and once more as the connection ends, so sends after its last tick are
    /// counted too.
    /// </summary>
    static void ReportSends(GameConnection c)
    {
        var (messages, batches) = c.TakeSendCounts();
        if (messages > 0) GameMetrics.Delivered.Inc(messages);
        if (batches > 0) GameMetrics.SendBatches.Inc(batches);
    }

    async Task TickAsync(CancellationToken cancel)
    {
        // The injected clock drives the ticks, while idle time is measured with
        // Environment.TickCount64, so a fake clock moves one and not the other.
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1), clock);
        try
        {
            while (await timer.WaitForNextTickAsync(cancel).ConfigureAwait(false))
            {
                await Rooms.HeartbeatAsync().ConfigureAwait(false);
                OutboundFrame.Trim();
                var idleMs = (long)Options.IdleTimeout.TotalMilliseconds;
                var now = Environment.TickCount64;
                foreach (var c in connections.Keys)
                {
                    // With the default of 45 s, a connection is closed once more than 45,000 ms
                    // have passed without a message; the tick notices this up to about a second
                    // late.
                    if (now - c.LastReceivedMs > idleMs) c.Close(WebSocketCloseStatus.EndpointUnavailable, "idle timeout");
                    ReportSends(c);
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    public async ValueTask DisposeAsync()
    {
        // Stops the ticker and waits for it before disposing the cluster, so no heartbeat runs
        // against rooms that are shutting down. TickAsync swallows the cancellation, so the await
        // returns normally.
        stopping.Cancel();
        await ticker.ConfigureAwait(false);
        stopping.Dispose();
        if (Cluster is not null) await Cluster.DisposeAsync().ConfigureAwait(false);
    }
}
