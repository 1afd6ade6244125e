using Microsoft.Extensions.Logging;

namespace CoinWalk.Server.Game;

/// <summary>The rooms of this process, made on first join and dropped when the last player leaves.</summary>
public sealed class RoomRegistry
{
    readonly object gate = new();
    readonly Dictionary<RoomKey, IRoomState> rooms = [];
    readonly GameServerOptions options;
    readonly CampaignCatalogue campaigns;
    readonly ILogger logger;
    readonly TimeProvider clock;

    public RoomRegistry(GameServerOptions options, CampaignCatalogue campaigns, ILogger logger, TimeProvider clock)
    {
        this.options = options;
        this.campaigns = campaigns;
        this.logger = logger;
        this.clock = clock;
    }

    public int Count
    {
        get { lock (gate) return rooms.Count; }
    }

    /// <summary>Makes the state of a new room; a clustered host would return a proxy to the room's grain here.</summary>
    IRoomState Create(RoomKey key) => key.SharedCoins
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
            }
            var result = await room.JoinAsync(client).ConfigureAwait(false);
            if (result != JoinResult.RoomClosed) return (result, result == JoinResult.Joined ? room : null);
            // The room was retired or killed between lookup and join: take it out and make a new one.
            lock (gate)
            {
                if (rooms.TryGetValue(key, out var current) && current == room) rooms.Remove(key);
            }
        }
    }

    public async ValueTask LeaveAsync(IRoomState room, IRoomClient client)
    {
        if (!await room.LeaveAsync(client).ConfigureAwait(false) || room is not Room local || !local.TryRetire()) return;
        lock (gate)
        {
            if (rooms.TryGetValue(room.Key, out var current) && current == local) rooms.Remove(room.Key);
            GameMetrics.Rooms.Set(rooms.Count);
        }
    }

    /// <summary>Closes a room for everybody; -1 when there is no such room.</summary>
    public async ValueTask<int> KillAsync(RoomKey key)
    {
        IRoomState? room;
        lock (gate)
        {
            if (!rooms.Remove(key, out room)) return -1;
            GameMetrics.Rooms.Set(rooms.Count);
        }
        var players = await room.KillAsync().ConfigureAwait(false);
        GameLog.RoomKilled(logger, key, players);
        return players;
    }

    public async ValueTask<List<RoomSummary>> DescribeAsync()
    {
        IRoomState[] all;
        lock (gate) all = [.. rooms.Values];
        var list = new List<RoomSummary>(all.Length);
        foreach (var r in all) list.Add(await r.DescribeAsync().ConfigureAwait(false));
        return list;
    }

    public async ValueTask TickAsync()
    {
        IRoomState[] all;
        lock (gate) all = [.. rooms.Values];
        var now = clock.GetUtcNow();
        foreach (var room in all) await room.TickAsync(now).ConfigureAwait(false);
    }
}
