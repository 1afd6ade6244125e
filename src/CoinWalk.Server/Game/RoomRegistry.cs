using CoinWalk.Server.Game.Cluster;
using Microsoft.Extensions.Logging;

namespace CoinWalk.Server.Game;

/// <summary>
/// The rooms this process has players in, made on first join and dropped when its last player here leaves. A room
/// lives in a grain (this node's silo, or any node's in a cluster) unless the settings keep rooms local.
/// </summary>
public sealed class RoomRegistry
{
    readonly object gate = new();
    readonly Dictionary<RoomKey, IRoomState> rooms = [];
    readonly GameServerOptions options;
    readonly CampaignCatalogue campaigns;
    readonly ILogger logger;
    readonly TimeProvider clock;
    readonly RoomCluster? cluster;

    public RoomRegistry(GameServerOptions options, CampaignCatalogue campaigns, ILogger logger, TimeProvider clock, RoomCluster? cluster = null)
    {
        this.options = options;
        this.campaigns = campaigns;
        this.logger = logger;
        this.clock = clock;
        this.cluster = cluster;
    }

    public int Count
    {
        get { lock (gate) return rooms.Count; }
    }

    IRoomState Create(RoomKey key) => cluster is not null
        ? new GrainRoom(key, cluster, logger)
        : key.SharedCoins
            ? new Room(key, options, campaigns.For(key), logger, clock.GetUtcNow(), campaigns.CoinPlaces(key))
            : new Room(key, options, [], logger, clock.GetUtcNow());

    public async ValueTask<(JoinResult Result, IRoomState? Room)> JoinAsync(RoomKey key, IRoomClient client)
    {
        while (true)
        {
            IRoomState? room;
            lock (gate)
            {
                if (!rooms.TryGetValue(key, out room))
                {
                    room = Create(key);
                    rooms[key] = room;
                    GameMetrics.Rooms.Set(rooms.Count);
                }
                if (room is GrainRoom held) held.Holders++;
            }
            var result = await room.JoinAsync(client).ConfigureAwait(false);
            if (room is GrainRoom grain)
            {
                // The grain decides; this node only keeps the room while it has sockets in it.
                if (result != JoinResult.Joined) Release(grain);
                return (result, result == JoinResult.Joined ? room : null);
            }
            if (result != JoinResult.RoomClosed) return (result, result == JoinResult.Joined ? room : null);
            // The room was retired or killed between lookup and join: take it out and make a new one.
            lock (gate)
            {
                if (rooms.TryGetValue(key, out var current) && current == room) rooms.Remove(key);
            }
        }
    }

    void Release(GrainRoom room)
    {
        lock (gate)
        {
            if (--room.Holders > 0) return;
            if (rooms.TryGetValue(room.Key, out var current) && current == room) rooms.Remove(room.Key);
            GameMetrics.Rooms.Set(rooms.Count);
        }
    }

    public async ValueTask LeaveAsync(IRoomState room, IRoomClient client)
    {
        if (room is GrainRoom grain)
        {
            await grain.LeaveAsync(client).ConfigureAwait(false);
            Release(grain);
            return;
        }
        if (!await room.LeaveAsync(client).ConfigureAwait(false) || room is not Room local || !local.TryRetire()) return;
        lock (gate)
        {
            if (rooms.TryGetValue(room.Key, out var current) && current == local) rooms.Remove(room.Key);
            GameMetrics.Rooms.Set(rooms.Count);
        }
    }

    /// <summary>Closes a room for everybody (on every node); -1 when there is no such room.</summary>
    public async ValueTask<int> KillAsync(RoomKey key)
    {
        int players;
        if (cluster is not null)
        {
            await cluster.WhenStarted.ConfigureAwait(false);
            players = await cluster.Grains.GetGrain<IRoomGrain>(RoomGrainKey.Of(key)).Kill().ConfigureAwait(false);
            if (players < 0) return -1;
        }
        else
        {
            IRoomState? room;
            lock (gate)
            {
                if (!rooms.Remove(key, out room)) return -1;
                GameMetrics.Rooms.Set(rooms.Count);
            }
            players = await room.KillAsync().ConfigureAwait(false);
        }
        GameLog.RoomKilled(logger, key, players);
        return players;
    }

    public async ValueTask<List<RoomSummary>> DescribeAsync()
    {
        IRoomState[] all;
        lock (gate) all = [.. rooms.Values];
        var list = new List<RoomSummary>(all.Length);
        foreach (var r in all)
        {
            // A grain room still joining its first player here has nobody to show yet.
            if (r is GrainRoom g && g.PlayerCount == 0) continue;
            list.Add(await r.DescribeAsync().ConfigureAwait(false));
        }
        return list;
    }

    /// <summary>Time passes for every room with players here (coin refills).</summary>
    public async ValueTask TickAsync()
    {
        IRoomState[] all;
        lock (gate) all = [.. rooms.Values];
        var now = clock.GetUtcNow();
        foreach (var room in all) await room.TickAsync(now).ConfigureAwait(false);
    }

    /// <summary>
    /// The server's once-a-second beat: local rooms tick; grain rooms tick on their own timers and hear from this
    /// node that it is alive.
    /// </summary>
    public async ValueTask HeartbeatAsync()
    {
        if (cluster is null)
        {
            await TickAsync().ConfigureAwait(false);
            return;
        }
        GrainRoom[] all;
        lock (gate) all = [.. rooms.Values.OfType<GrainRoom>()];
        await Task.WhenAll(all.Select(r => r.CheckAsync())).ConfigureAwait(false);
        cluster.Node.Sweep();
        cluster.Node.ReportDirectRelays();
    }
}
