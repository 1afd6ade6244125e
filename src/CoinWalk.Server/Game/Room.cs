/*
 * Keeps one room's connections, passes their messages to each other, and tracks held places and,
 * in shared-coin rooms, the server's coins. RoomRegistry drives its life: Join admits a
 * connection, Receive handles what it sends, Tick refills coins, and Leave followed by TryRetire
 * ends an emptied room. Once closed is set by Kill or TryRetire it stays set, and Join answers
 * RoomClosed so that the registry drops this instance and makes another. Each counted frame is
 * built for an exact number of recipients, so the count and the sending loop have to use the same
 * member array.
 */
using System.Net.WebSockets;
using Microsoft.Extensions.Logging;

namespace CoinWalk.Server.Game;

/// <summary>
/// A room in this process. Relaying reads an immutable member array without locking; joins, leaves, spawn places
/// and coins change under one lock. Frames for a newcomer are queued before it becomes visible to relays, so
/// on_connect is always its first message; the connection writes nothing before its join has returned, so the
/// newcomer cannot hear on_connect before the room relays to it.
/// </summary>
public sealed class Room : IRoomState
{
    readonly object gate = new();
    readonly GameServerOptions options;
    readonly ILogger logger;
    readonly Dictionary<int, Place> places = [];
    /// <summary>
    /// Connections that sent on_destroy_player themselves. That message is relayed when it arrives,
    /// so Leave checks here to avoid telling the others twice.
    /// </summary>
    readonly HashSet<IRoomClient> announcedLeave = [];
    readonly CoinField? coins;
    /// <summary>
    /// Replaced whole, never edited in place: a relay that has read the array can finish its loop
    /// over it while joins and leaves publish new ones. Volatile makes the next reader see the
    /// latest array.
    /// </summary>
    volatile IRoomClient[] members = [];
    bool closed;

    sealed record Place(IRoomClient Holder, byte[] SessionData);

    public Room(RoomKey key, GameServerOptions options, IReadOnlyList<CoinCampaign> campaigns, ILogger logger, DateTimeOffset now,
        IReadOnlyList<System.Numerics.Vector3>? coinPlaces = null)
    {
        Key = key;
        this.options = options;
        this.logger = logger;
        // Stays null in a plain room, and that null is what switches off coin handling in Join,
        // Receive and Tick.
        if (key.SharedCoins) coins = new CoinField(campaigns, coinPlaces, options, HashCode.Combine(key, now.Ticks), now);
    }

    public RoomKey Key { get; }
    public int PlayerCount => members.Length;

    public ValueTask<JoinResult> JoinAsync(IRoomClient client) => ValueTask.FromResult(Join(client));

    public JoinResult Join(IRoomClient client)
    {
        IRoomClient? replaced = null;
        lock (gate)
        {
            if (closed) return JoinResult.RoomClosed;
            var current = members;
            foreach (var m in current)
                if (m.Identity.UserId == client.Identity.UserId) replaced = m;
            // A replacement is let in even when the room is full, since it takes the slot of the
            // old connection: with a limit of 10 and 10 members, the count goes to 9 and back to
            // 10.
            if (replaced is null && current.Length >= options.MaxPlayersPerRoom) return JoinResult.RoomFull;
            if (replaced is not null)
            {
                current = Without(current, replaced);
                // Runs before the places are replayed below, so the newcomer is not told that
                // places held by its own old connection are taken.
                ReleasePlacesOf(replaced, current, except: null);
            }

            client.Send(ServerMessages.OnConnect(client.Identity));
            // Replay and publishing share one lock hold. A place reserved earlier is in this
            // replay; one reserved later is relayed from a member array that already contains the
            // newcomer.
            foreach (var place in places.Values) client.Send(ServerMessages.PlaceTaken(place.SessionData, 1));
            if (coins is not null) client.Send(ServerMessages.CollectablesLocations(coins.Coins, coins.Campaigns, 1));

            var next = new IRoomClient[current.Length + 1];
            current.CopyTo(next, 0);
            next[^1] = client;
            members = next;
        }
        if (replaced is not null)
        {
            GameLog.ConnectionReplaced(logger, Key, client.Identity.UserId);
            // By now the old connection is out of members and holds no places, so its own later
            // Leave finds nothing to undo and returns false while the newcomer is here.
            replaced.Close(WebSocketCloseStatus.PolicyViolation, "replaced by a newer connection");
        }
        return JoinResult.Joined;
    }

    public void Receive(IRoomClient from, ReadOnlyMemory<byte> message, ClientMessage parsed, long receivedAt) =>
        Receive(from, message.Span, parsed, receivedAt);

    /// <summary>
    /// Cases that return keep the raw bytes from the other players; cases that break, and events
    /// not listed, go on to Relay. Chat is rebuilt so that the sender's name and id come from its
    /// identity, not from what it wrote.
    /// </summary>
    public void Receive(IRoomClient from, ReadOnlySpan<byte> bytes, in ClientMessage message, long receivedAt)
    {
        switch (message.Event)
        {
            case WireEvent.test_mesage:
                {
                    var others = members;
                    if (Array.IndexOf(others, from) < 0) return;
                    var count = others.Length - 1;
                    if (count == 0) return;
                    var chat = message.ChatLength > 0 ? bytes.Slice(message.ChatStart, message.ChatLength) : default;
                    SendToOthers(others, from, ServerMessages.Chat(from.Identity, chat, count, receivedAt));
                    return;
                }
            case WireEvent.chat_event:
                {
                    var others = members;
                    if (Array.IndexOf(others, from) < 0) return;
                    var count = others.Length - 1;
                    if (count == 0) return;
                    var data = message.DataLength > 0 ? bytes.Slice(message.DataStart, message.DataLength) : default;
                    SendToOthers(others, from, ServerMessages.NativeChat(from.Identity, data, count, receivedAt));
                    return;
                }
            case WireEvent.player_session_data:
                UpdatePlace(from, bytes, message);
                break;
            case WireEvent.on_destroy_player:
                lock (gate) announcedLeave.Add(from);
                break;
            case WireEvent.catch_coin:
                // A client's claim to a coin has no effect; touches are decided below from the
                // positions in on_move.
                if (coins is not null) GameLog.CatchCoinIgnored(logger, Key, from.Identity.UserId);
                return;
            case WireEvent.view_billboard or WireEvent.solve_clue or WireEvent.clue_meter:
                return;
        }

        Relay(from, bytes, receivedAt);

        if (coins is not null && message.Event == WireEvent.on_move && message.HasPosition)
        {
            SharedCoin? touched;
            lock (gate) touched = closed ? null : coins.Touch(message.Position);
            if (touched is null) return;
            GameLog.CoinTouched(logger, Key, from.Identity.UserId, touched.Index);
            GameMetrics.CoinsCollected.Inc();
            from.Send(ServerMessages.CoinEvent("collectable_collision", touched, 1, receivedAt));
            // The toucher is in this array too, so it gets collectable_collision first and then
            // collectable_remove like everyone else.
            var all = members;
            if (all.Length == 0) return;
            var remove = ServerMessages.CoinEvent("collectable_remove", touched, all.Length, receivedAt);
            foreach (var m in all) m.Send(remove);
        }
    }

    public void Reply(IRoomClient to, OutboundFrame frame) => to.Send(frame);

    void Relay(IRoomClient from, ReadOnlySpan<byte> bytes, long receivedAt)
    {
        var others = members;
        // A connection that was replaced or killed may still have messages in flight: they go nowhere.
        if (others.Length < 2 || Array.IndexOf(others, from) < 0) return;
        SendToOthers(others, from, OutboundFrame.Rent(bytes, others.Length - 1, receivedAt));
    }

    void UpdatePlace(IRoomClient from, ReadOnlySpan<byte> bytes, in ClientMessage message)
    {
        var index = message.PlaceIndex;
        if (index < 0) return;
        lock (gate)
        {
            if (message.ReservePlace)
            {
                // A player holds one place; a place already held by someone else stays theirs.
                if (places.TryGetValue(index, out var held) && held.Holder != from) return;
                // Moving from place 3 to place 5 drops 3 and stores 5; reserving 5 again only
                // renews its data. Dictionary allows Remove during enumeration, but not adding, so
                // the new entry is written after the loop.
                foreach (var (i, p) in places)
                    if (p.Holder == from && i != index) places.Remove(i);
                // The span can't outlive this call, so the record is copied for later joiners.
                // PlaceTaken writes it as raw JSON, hence an empty object rather than no bytes.
                var data = message.DataLength > 0 ? bytes.Slice(message.DataStart, message.DataLength).ToArray() : "{}"u8.ToArray();
                places[index] = new Place(from, data);
            }
            else if (places.TryGetValue(index, out var held) && held.Holder == from)
            {
                places.Remove(index);
            }
        }
    }

    public ValueTask<bool> LeaveAsync(IRoomClient client) => ValueTask.FromResult(Leave(client));

    /// <summary>
    /// Returns true when nobody is left, which prompts the registry to try retiring the room. A
    /// client already removed by Kill or a replacement changes nothing and only gets that answer.
    /// </summary>
    public bool Leave(IRoomClient client)
    {
        bool announced;
        IRoomClient[] rest;
        lock (gate)
        {
            var current = members;
            if (Array.IndexOf(current, client) < 0) return current.Length == 0;
            rest = Without(current, client);
            announced = announcedLeave.Remove(client);
            ReleasePlacesOf(client, rest, except: null);
            members = rest;
        }
        if (!announced && rest.Length > 0)
        {
            var destroy = ServerMessages.DestroyPlayer(client.Identity.UserId, rest.Length);
            foreach (var m in rest) m.Send(destroy);
        }
        return rest.Length == 0;
    }

    /// <summary>Frees the places of a leaver and tells the remaining members (called under the lock).</summary>
    void ReleasePlacesOf(IRoomClient client, IRoomClient[] audience, IRoomClient? except)
    {
        // Indexes are gathered first, then freed one by one with a frame for each. With no
        // audience the places are still removed, but no frame is built.
        List<int>? freed = null;
        foreach (var (i, p) in places)
            if (p.Holder == client) (freed ??= []).Add(i);
        if (freed is null) return;
        foreach (var i in freed)
        {
            places.Remove(i);
            var count = CountOthers(audience, except);
            if (count == 0) continue;
            SendToOthers(audience, except, ServerMessages.PlaceReleased(client.Identity, i, count));
        }
    }

    public ValueTask<int> KillAsync() => ValueTask.FromResult(Kill());

    public int Kill()
    {
        IRoomClient[] everyone;
        lock (gate)
        {
            closed = true;
            everyone = members;
            // Emptied before anyone is notified, so messages still in flight find their sender is
            // no member and go nowhere.
            members = [];
            places.Clear();
            announcedLeave.Clear();
        }
        foreach (var m in everyone)
        {
            m.Send(ServerMessages.KillRoom);
            m.Close(WebSocketCloseStatus.NormalClosure, "room killed");
        }
        return everyone.Length;
    }

    /// <summary>Marks an empty room as gone so a late join makes a fresh one; false when someone is inside.</summary>
    internal bool TryRetire()
    {
        // The emptiness check and the closing share the lock with Join, so nobody can enter
        // between them.
        lock (gate)
        {
            if (members.Length > 0) return false;
            closed = true;
            return true;
        }
    }

    public ValueTask TickAsync(DateTimeOffset now)
    {
        Tick(now);
        return ValueTask.CompletedTask;
    }

    public void Tick(DateTimeOffset now)
    {
        if (coins is null) return;
        lock (gate)
        {
            if (closed || !coins.Refill(now)) return;
            var all = members;
            if (all.Length == 0) return;
            var frame = ServerMessages.CollectablesLocations(coins.Coins, coins.Campaigns, all.Length);
            // Sent under the lock, so a concurrent joiner either is in this array or receives the
            // refilled list from Join.
            foreach (var m in all) m.Send(frame);
        }
    }

    public ValueTask<RoomSummary> DescribeAsync() => ValueTask.FromResult(Describe());

    public RoomSummary Describe()
    {
        lock (gate)
        {
            return new RoomSummary
            {
                instance = Key.Instance,
                room = Key.Room,
                map = Key.Map,
                campaign = Key.Campaign,
                shared_coins = Key.SharedCoins,
                players = members.Length,
                coins = coins?.Count ?? 0,
            };
        }
    }

    static int CountOthers(IRoomClient[] list, IRoomClient? from)
    {
        // Must match the number of sends in SendToOthers: four members give 3 when the excluded
        // one is among them, and 4 when it is null or absent.
        var count = list.Length;
        if (from is not null && Array.IndexOf(list, from) >= 0) count--;
        return count;
    }

    static void SendToOthers(IRoomClient[] list, IRoomClient? from, OutboundFrame frame)
    {
        foreach (var m in list)
            if (!ReferenceEquals(m, from)) m.Send(frame);
    }

    static IRoomClient[] Without(IRoomClient[] list, IRoomClient gone)
    {
        // Removing B from [A, B, C, D] gives i = 1: A is copied, then C and D move down to index
        // 1. An absent client returns the same array.
        var i = Array.IndexOf(list, gone);
        if (i < 0) return list;
        var next = new IRoomClient[list.Length - 1];
        Array.Copy(list, 0, next, 0, i);
        Array.Copy(list, i + 1, next, i, list.Length - i - 1);
        return next;
    }
}
