using Microsoft.Extensions.Logging;

namespace CoinWalk.Server.Game;

/// <summary>The rooms of this process, made on first join and dropped when the last player leaves.</summary>
public sealed class RoomRegistry
{
    readonly object gate = new();
    readonly Dictionary<RoomKey, Room> rooms = [];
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

    public (JoinResult Result, IRoomState? Room) Join(RoomKey key, IRoomClient client)
    {
        while (true)
        {
            Room room;
            lock (gate)
            {
                if (!rooms.TryGetValue(key, out room!))
                {
                    var list = key.SharedCoins ? campaigns.For(key) : [];
                    room = new Room(key, options, list, logger, clock.GetUtcNow(), key.SharedCoins ? campaigns.CoinPlaces(key) : null);
                    rooms[key] = room;
                    GameMetrics.Rooms.Set(rooms.Count);
                }
            }
            var result = room.Join(client);
            if (result != JoinResult.RoomClosed) return (result, result == JoinResult.Joined ? room : null);
            // The room was retired or killed between lookup and join: take it out and make a new one.
            lock (gate)
            {
                if (rooms.TryGetValue(key, out var current) && current == room) rooms.Remove(key);
            }
        }
    }

    public void Leave(IRoomState room, IRoomClient client)
    {
        if (!room.Leave(client) || room is not Room local || !local.TryRetire()) return;
        lock (gate)
        {
            if (rooms.TryGetValue(room.Key, out var current) && current == local) rooms.Remove(room.Key);
            GameMetrics.Rooms.Set(rooms.Count);
        }
    }

    /// <summary>Closes a room for everybody; -1 when there is no such room.</summary>
    public int Kill(RoomKey key)
    {
        Room? room;
        lock (gate)
        {
            if (!rooms.Remove(key, out room)) return -1;
            GameMetrics.Rooms.Set(rooms.Count);
        }
        var players = room.Kill();
        GameLog.RoomKilled(logger, key, players);
        return players;
    }

    public List<RoomSummary> Describe()
    {
        Room[] all;
        lock (gate) all = [.. rooms.Values];
        return [.. all.Select(r => r.Describe())];
    }

    public void Tick()
    {
        Room[] all;
        lock (gate) all = [.. rooms.Values];
        var now = clock.GetUtcNow();
        foreach (var room in all) room.Tick(now);
    }
}
