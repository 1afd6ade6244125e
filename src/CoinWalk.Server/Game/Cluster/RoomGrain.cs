using System.Net.WebSockets;
using Microsoft.Extensions.Logging;
using Orleans.Concurrency;
using Orleans.Placement;
using Orleans.Runtime;

namespace CoinWalk.Server.Game.Cluster;

/// <summary>What every room grain of a node shares: the settings, the campaigns and the clock.</summary>
public sealed record RoomServices(GameServerOptions Options, CampaignCatalogue Campaigns, ILogger Logger, TimeProvider Clock);

/// <summary>
/// A room as a grain: one turn at a time, so it keeps its members, places and coins without a lock. It comes up
/// where its first player's socket is (a balancer that hashes on the room keeps the rest there too). Frames go out
/// as bytes, once per node that holds members; the node hands one shared copy to each of its sockets.
/// </summary>
[PreferLocalPlacement]
public sealed class RoomGrain : Grain, IRoomGrain
{
    readonly RoomServices services;
    readonly string self;
    readonly List<RoomMember> members = [];
    readonly Dictionary<string, NodeEntry> nodes = [];
    readonly Dictionary<int, Place> places = [];
    readonly HashSet<Guid> announcedLeave = [];
    RoomKey key;
    string id = "";
    CoinField? coins;
    bool open;

    sealed class NodeEntry(IRoomMembers members, DateTimeOffset seen)
    {
        public IRoomMembers Members = members;
        public int Count;
        public DateTimeOffset Seen = seen;
    }

    sealed record Place(Guid Holder, byte[] SessionData);

    public RoomGrain(RoomServices services, ILocalSiloDetails silo)
    {
        this.services = services;
        self = silo.SiloAddress.ToString();
    }

    GameServerOptions Options => services.Options;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        id = this.GetPrimaryKeyString();
        key = RoomGrainKey.Parse(id);
        ClusterMetrics.RoomGrains.Inc();
        this.RegisterGrainTimer(OnTimer, new GrainTimerCreationOptions(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1)) { KeepAlive = false });
        return Task.CompletedTask;
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        ClusterMetrics.RoomGrains.Dec();
        ClusterMetrics.RoomMembers.Dec(members.Count);
        return Task.CompletedTask;
    }

    /// <summary>A room that was empty (or killed) starts over: new coins, no places.</summary>
    void Open()
    {
        open = true;
        var now = services.Clock.GetUtcNow();
        coins = key.SharedCoins
            ? new CoinField(services.Campaigns.For(key), services.Campaigns.CoinPlaces(key), Options, HashCode.Combine(key, now.Ticks), now)
            : null;
    }

    void Retire()
    {
        open = false;
        coins = null;
        places.Clear();
        announcedLeave.Clear();
        DeactivateOnIdle();
    }

    public Task<JoinResult> Join(RoomMember member)
    {
        if (!open) Open();
        var replaced = members.Find(m => m.UserId == member.UserId);
        if (replaced is null && members.Count >= Options.MaxPlayersPerRoom) return Task.FromResult(JoinResult.RoomFull);
        if (replaced is not null)
        {
            Remove(replaced);
            announcedLeave.Remove(replaced.Id);
            GameLog.ConnectionReplaced(services.Logger, key, member.UserId);
            // Closed before its places are freed: the older connection hears nothing more.
            Send(replaced.Node, n => n.Members.Close(id, replaced.Id, (int)WebSocketCloseStatus.PolicyViolation, "replaced by a newer connection"));
            ReleasePlacesOf(replaced);
        }

        var identity = new PlayerIdentity(member.UserId, member.UserName, member.Avatar);
        var welcome = new List<byte[]> { Bytes(ServerMessages.OnConnect(identity)) };
        foreach (var place in places.Values) welcome.Add(Bytes(ServerMessages.PlaceTaken(place.SessionData, 1)));
        if (coins is not null) welcome.Add(Bytes(ServerMessages.CollectablesLocations(coins.Coins, coins.Campaigns, 1)));

        if (!nodes.TryGetValue(member.Node, out var node))
            nodes[member.Node] = node = new NodeEntry(member.Members, services.Clock.GetUtcNow());
        node.Members = member.Members;
        node.Count++;
        members.Add(member);
        ClusterMetrics.RoomMembers.Inc();
        Send(member.Node, n => n.Members.Welcome(id, member.Id, welcome.ToArray().AsImmutable()));
        return Task.FromResult(JoinResult.Joined);
    }

    public Task Receive(Guid memberId, RoomMessage message, Immutable<byte[]> immutable, long receivedAt)
    {
        // A connection that was replaced or killed may still have messages in flight: they go nowhere.
        var from = members.Find(m => m.Id == memberId);
        if (from is null) return Task.CompletedTask;
        ClusterMetrics.GrainMessagesIn.Inc();
        if (from.Node != self) ClusterMetrics.CrossNodeIn.Inc();
        var bytes = immutable.Value;
        switch (message.Event)
        {
            case WireEvent.ping:
                // The socket edge made the pong; it goes back in turn with what the member's earlier messages caused.
                Send(from.Node, n => n.Members.DeliverTo(id, from.Id, immutable, from.Node == self ? receivedAt : 0));
                return Task.CompletedTask;
            case WireEvent.test_mesage:
                {
                    if (members.Count < 2) return Task.CompletedTask;
                    var chat = message.ChatLength > 0 ? bytes.AsSpan(message.ChatStart, message.ChatLength) : default;
                    Broadcast(Bytes(ServerMessages.Chat(Identity(from), chat, 1, receivedAt)), from, receivedAt);
                    return Task.CompletedTask;
                }
            case WireEvent.chat_event:
                {
                    if (members.Count < 2) return Task.CompletedTask;
                    var data = message.DataLength > 0 ? bytes.AsSpan(message.DataStart, message.DataLength) : default;
                    Broadcast(Bytes(ServerMessages.NativeChat(Identity(from), data, 1, receivedAt)), from, receivedAt);
                    return Task.CompletedTask;
                }
            case WireEvent.player_session_data:
                UpdatePlace(from, bytes, message);
                break;
            case WireEvent.on_destroy_player:
                announcedLeave.Add(from.Id);
                break;
            case WireEvent.catch_coin:
                if (coins is not null)
                {
                    GameLog.CatchCoinIgnored(services.Logger, key, from.UserId);
                    return Task.CompletedTask;
                }
                break;
            case WireEvent.view_billboard or WireEvent.solve_clue or WireEvent.clue_meter:
                return Task.CompletedTask;
        }

        if (members.Count >= 2) Broadcast(bytes, from, receivedAt);

        if (coins is not null && message.Event == WireEvent.on_move && message.HasPosition)
        {
            var touched = coins.Touch(new System.Numerics.Vector3(message.X, message.Y, message.Z));
            if (touched is null) return Task.CompletedTask;
            GameLog.CoinTouched(services.Logger, key, from.UserId, touched.Index);
            GameMetrics.CoinsCollected.Inc();
            var collision = Bytes(ServerMessages.CoinEvent("collectable_collision", touched, 1, receivedAt));
            Send(from.Node, n => n.Members.DeliverTo(id, from.Id, collision.AsImmutable(), from.Node == self ? receivedAt : 0));
            Broadcast(Bytes(ServerMessages.CoinEvent("collectable_remove", touched, 1, receivedAt)), null, receivedAt, from.Node);
        }
        return Task.CompletedTask;
    }

    void UpdatePlace(RoomMember from, byte[] bytes, in RoomMessage message)
    {
        var index = message.PlaceIndex;
        if (index < 0) return;
        if (message.ReservePlace)
        {
            // A player holds one place; a place already held by someone else stays theirs.
            if (places.TryGetValue(index, out var held) && held.Holder != from.Id) return;
            foreach (var (i, p) in places)
                if (p.Holder == from.Id && i != index) places.Remove(i);
            var data = message.DataLength > 0 ? bytes.AsSpan(message.DataStart, message.DataLength).ToArray() : "{}"u8.ToArray();
            places[index] = new Place(from.Id, data);
        }
        else if (places.TryGetValue(index, out var held) && held.Holder == from.Id)
        {
            places.Remove(index);
        }
    }

    public Task<bool> Leave(Guid memberId)
    {
        var member = members.Find(m => m.Id == memberId);
        if (member is null) return Task.FromResult(members.Count == 0);
        Gone(member, announced: announcedLeave.Remove(memberId));
        return Task.FromResult(members.Count == 0);
    }

    /// <summary>Takes a member out, frees its places and tells the others unless it said goodbye itself.</summary>
    void Gone(RoomMember member, bool announced)
    {
        Remove(member);
        ReleasePlacesOf(member);
        if (!announced && members.Count > 0) Broadcast(Bytes(ServerMessages.DestroyPlayer(member.UserId, 1)), null, 0);
        if (members.Count == 0) Retire();
    }

    void ReleasePlacesOf(RoomMember member)
    {
        List<int>? freed = null;
        foreach (var (i, p) in places)
            if (p.Holder == member.Id) (freed ??= []).Add(i);
        if (freed is null) return;
        var identity = Identity(member);
        foreach (var i in freed)
        {
            places.Remove(i);
            if (members.Count > 0) Broadcast(Bytes(ServerMessages.PlaceReleased(identity, i, 1)), null, 0);
        }
    }

    public Task<int> Kill()
    {
        if (members.Count == 0) return Task.FromResult(-1);
        var players = members.Count;
        foreach (var (name, node) in nodes)
            if (node.Count > 0) Send(name, n => n.Members.KillRoom(id));
        ClusterMetrics.RoomMembers.Dec(players);
        members.Clear();
        nodes.Clear();
        Retire();
        return Task.FromResult(players);
    }

    public Task Tick(DateTimeOffset now)
    {
        if (coins is null || !coins.Refill(now) || members.Count == 0) return Task.CompletedTask;
        Broadcast(Bytes(ServerMessages.CollectablesLocations(coins.Coins, coins.Campaigns, 1)), null, 0);
        return Task.CompletedTask;
    }

    Task OnTimer(CancellationToken cancel)
    {
        var now = services.Clock.GetUtcNow();
        // Members of a node that stopped checking in went with that node: the others must not keep their avatars.
        List<string>? silent = null;
        foreach (var (name, node) in nodes)
            if (node.Count > 0 && now - node.Seen > Options.Cluster.NodeTimeout) (silent ??= []).Add(name);
        if (silent is not null)
        {
            foreach (var name in silent)
            {
                ClusterLog.NodeSilent(services.Logger, key, name);
                foreach (var m in members.Where(m => m.Node == name).ToList())
                {
                    if (members.Count == 0) break;
                    Gone(m, announcedLeave.Remove(m.Id));
                }
                nodes.Remove(name);
            }
            if (members.Count == 0) return Task.CompletedTask;
        }
        return Tick(now);
    }

    public Task<RoomDescription> Describe() => Task.FromResult(new RoomDescription(members.Count, coins?.Count ?? 0));

    public Task<Guid[]> Check(string node, IRoomMembers ref_, Guid[] held)
    {
        if (nodes.TryGetValue(node, out var entry)) entry.Seen = services.Clock.GetUtcNow();
        var unknown = held.Where(h => !members.Exists(m => m.Id == h)).ToArray();
        return Task.FromResult(unknown);
    }

    void Remove(RoomMember member)
    {
        members.Remove(member);
        ClusterMetrics.RoomMembers.Dec();
        if (nodes.TryGetValue(member.Node, out var node)) node.Count--;
    }

    /// <summary>A frame to every member but <paramref name="except"/>, one message per node that has a receiver.</summary>
    void Broadcast(byte[] frame, RoomMember? except, long receivedAt, string? senderNode = null)
    {
        senderNode ??= except?.Node;
        var shared = frame.AsImmutable();
        var skip = except?.Id ?? Guid.Empty;
        foreach (var (name, node) in nodes)
        {
            var count = node.Count - (except is not null && except.Node == name ? 1 : 0);
            if (count <= 0) continue;
            var causedAt = name == senderNode && senderNode == self ? receivedAt : 0;
            Send(name, n => n.Members.Deliver(id, shared, skip, causedAt));
        }
    }

    void Send(string nodeName, Func<NodeEntry, Task> call)
    {
        if (!nodes.TryGetValue(nodeName, out var node)) return;
        ClusterMetrics.GrainMessagesOut.Inc();
        if (nodeName != self) ClusterMetrics.CrossNodeOut.Inc();
        // One-way: a node that is gone loses the frame, and its members are taken out when it stops checking in.
        _ = call(node);
    }

    static PlayerIdentity Identity(RoomMember m) => new(m.UserId, m.UserName, m.Avatar);

    static byte[] Bytes(OutboundFrame frame)
    {
        var bytes = frame.Span.ToArray();
        frame.Release();
        return bytes;
    }
}
