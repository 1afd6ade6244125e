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
    const int MaxEarly = 1024;
    static readonly TimeSpan leaveWait = TimeSpan.FromSeconds(2);
    readonly RoomServices services;
    readonly NodeRooms localNode;
    readonly string self;
    readonly List<Member> members = [];
    readonly Dictionary<string, NodeEntry> nodes = [];
    readonly Dictionary<int, Place> places = [];
    RoomKey key;
    CoinField? coins;
    bool open;

    sealed class Member(RoomMember info)
    {
        public readonly RoomMember Info = info;
        public readonly PlayerIdentity Identity = new(info.UserId, info.UserName, info.Avatar);
        public Guid Id => Info.Id;
        public string Node => Info.Node;
        /// <summary>The next message of the member to handle; later ones wait in <see cref="Early"/>.</summary>
        public long Next = 1;
        public SortedDictionary<long, (RoomMessage Message, byte[] Bytes, long ReceivedAt)>? Early;
        public bool AnnouncedLeave;
        /// <summary>Its socket has gone; it leaves once its messages up to here are handled.</summary>
        public long LeaveAfter = -1;
        public DateTimeOffset LeaveAsked;
        /// <summary>Its socket when it is on this node: told how far the grain has handled its calls.</summary>
        public NodeRooms.LocalMember? Link;
    }

    /// <summary>A node's members here: calls to it are numbered so it applies them in order.</summary>
    sealed class NodeEntry(IRoomMembers members, DateTimeOffset seen)
    {
        public readonly IRoomMembers Members = members;
        public readonly Guid Epoch = Guid.NewGuid();
        public long Sent;
        public int Count;
        public DateTimeOffset Seen = seen;
    }

    sealed record Place(Guid Holder, byte[] SessionData);

    public RoomGrain(RoomServices services, NodeRooms localNode, ILocalSiloDetails silo)
    {
        this.services = services;
        this.localNode = localNode;
        self = silo.SiloAddress.ToString();
    }

    GameServerOptions Options => services.Options;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        key = RoomGrainKey.Parse(this.GetPrimaryKeyString());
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
        DeactivateOnIdle();
    }

    public Task<JoinResult> Join(RoomMember info)
    {
        if (!open) Open();
        var replaced = members.Find(m => m.Info.UserId == info.UserId);
        if (replaced is null && members.Count >= Options.MaxPlayersPerRoom) return Task.FromResult(JoinResult.RoomFull);
        if (replaced is not null)
        {
            GameLog.ConnectionReplaced(services.Logger, key, info.UserId);
            // Closed before its places are freed: the older connection hears nothing more.
            Send(replaced.Node, (to, epoch, seq) => to.Close(epoch, seq, replaced.Id, (int)WebSocketCloseStatus.PolicyViolation, "replaced by a newer connection"));
            Remove(replaced);
            ReleasePlacesOf(replaced);
        }

        var welcome = new List<byte[]> { Bytes(ServerMessages.OnConnect(new PlayerIdentity(info.UserId, info.UserName, info.Avatar))) };
        foreach (var place in places.Values) welcome.Add(Bytes(ServerMessages.PlaceTaken(place.SessionData, 1)));
        if (coins is not null) welcome.Add(Bytes(ServerMessages.CollectablesLocations(coins.Coins, coins.Campaigns, 1)));

        if (!nodes.TryGetValue(info.Node, out var node))
            nodes[info.Node] = node = new NodeEntry(info.Members, services.Clock.GetUtcNow());
        node.Count++;
        members.Add(new Member(info) { Link = info.Node == self ? localNode.Find(info.Id) : null });
        ClusterMetrics.RoomMembers.Inc();
        var frames = welcome.ToArray().AsImmutable();
        Send(info.Node, (to, epoch, seq) => to.Welcome(epoch, seq, info.Id, frames));
        UpdateDirect();
        return Task.FromResult(JoinResult.Joined);
    }

    public Task Receive(Guid memberId, long seq, RoomMessage message, Immutable<byte[]> bytes, long receivedAt)
    {
        // A connection that was replaced or killed may still have messages in flight: they go nowhere.
        var from = members.Find(m => m.Id == memberId);
        if (from is null || seq < from.Next) return Task.CompletedTask;
        if (seq > from.Next)
        {
            (from.Early ??= []).TryAdd(seq, (message, bytes.Value, receivedAt));
            if (from.Early.Count <= MaxEarly) return Task.CompletedTask;
            // Far behind: what is missing is not coming; go on from what is here.
            from.Next = from.Early.Keys.First();
        }
        else
        {
            Handle(from, message, bytes.Value, receivedAt);
            from.Next++;
        }
        while (from.Early is { Count: > 0 } early && members.Contains(from) && early.Remove(from.Next, out var next))
        {
            Handle(from, next.Message, next.Bytes, next.ReceivedAt);
            from.Next++;
        }
        // After what the messages caused has been queued: the sender's next message may now skip the grain.
        if (from.Link is { } link) NodeRooms.Handled(link, from.Next - 1);
        if (from.LeaveAfter >= 0 && from.Next > from.LeaveAfter && members.Contains(from)) Gone(from);
        return Task.CompletedTask;
    }

    void Handle(Member from, in RoomMessage message, byte[] bytes, long receivedAt)
    {
        if (!members.Contains(from)) return;
        ClusterMetrics.GrainMessagesIn.Inc();
        if (from.Node != self) ClusterMetrics.CrossNodeIn.Inc();
        var local = from.Node == self ? receivedAt : 0;
        switch (message.Event)
        {
            case WireEvent.ping:
                // The socket edge made the pong; it goes back in turn with what the member's earlier messages caused.
                DeliverTo(from, bytes.AsImmutable(), local);
                return;
            case WireEvent.test_mesage:
                {
                    if (members.Count < 2) return;
                    var chat = message.ChatLength > 0 ? bytes.AsSpan(message.ChatStart, message.ChatLength) : default;
                    Broadcast(Bytes(ServerMessages.Chat(from.Identity, chat, 1, receivedAt)), from, receivedAt);
                    return;
                }
            case WireEvent.chat_event:
                {
                    if (members.Count < 2) return;
                    var data = message.DataLength > 0 ? bytes.AsSpan(message.DataStart, message.DataLength) : default;
                    Broadcast(Bytes(ServerMessages.NativeChat(from.Identity, data, 1, receivedAt)), from, receivedAt);
                    return;
                }
            case WireEvent.player_session_data:
                UpdatePlace(from, bytes, message);
                break;
            case WireEvent.on_destroy_player:
                from.AnnouncedLeave = true;
                break;
            case WireEvent.catch_coin:
                // Never relayed, as in the in-process rooms; only a shared-coin room says why.
                if (coins is not null) GameLog.CatchCoinIgnored(services.Logger, key, from.Info.UserId);
                return;
            case WireEvent.view_billboard or WireEvent.solve_clue or WireEvent.clue_meter:
                return;
        }

        if (members.Count >= 2) Broadcast(bytes, from, receivedAt);

        if (coins is not null && message.Event == WireEvent.on_move && message.HasPosition)
        {
            var touched = coins.Touch(new System.Numerics.Vector3(message.X, message.Y, message.Z));
            if (touched is null) return;
            GameLog.CoinTouched(services.Logger, key, from.Info.UserId, touched.Index);
            GameMetrics.CoinsCollected.Inc();
            DeliverTo(from, Bytes(ServerMessages.CoinEvent("collectable_collision", touched, 1, receivedAt)).AsImmutable(), local);
            Broadcast(Bytes(ServerMessages.CoinEvent("collectable_remove", touched, 1, receivedAt)), null, receivedAt, from.Node);
        }
    }

    void UpdatePlace(Member from, byte[] bytes, in RoomMessage message)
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

    public Task Leave(Guid memberId, long lastSeq)
    {
        var member = members.Find(m => m.Id == memberId);
        if (member is null) return Task.CompletedTask;
        if (member.Next > lastSeq) Gone(member);
        else
        {
            // Its last messages are still on their way: it leaves after them.
            member.LeaveAfter = lastSeq;
            member.LeaveAsked = services.Clock.GetUtcNow();
        }
        return Task.CompletedTask;
    }

    /// <summary>Takes a member out, frees its places and tells the others unless it said goodbye itself.</summary>
    void Gone(Member member)
    {
        Remove(member);
        ReleasePlacesOf(member);
        if (!member.AnnouncedLeave && members.Count > 0) Broadcast(Bytes(ServerMessages.DestroyPlayer(member.Info.UserId, 1)), null, 0);
        if (members.Count == 0) Retire();
    }

    void ReleasePlacesOf(Member member)
    {
        List<int>? freed = null;
        foreach (var (i, p) in places)
            if (p.Holder == member.Id) (freed ??= []).Add(i);
        if (freed is null) return;
        foreach (var i in freed)
        {
            places.Remove(i);
            if (members.Count > 0) Broadcast(Bytes(ServerMessages.PlaceReleased(member.Identity, i, 1)), null, 0);
        }
    }

    public Task<int> Kill()
    {
        if (members.Count == 0) return Task.FromResult(-1);
        var players = members.Count;
        foreach (var name in nodes.Keys.ToList()) Send(name, (to, epoch, seq) => to.KillRoom(epoch, seq));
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
        // A member whose last messages never came (its node died mid-send) leaves all the same.
        foreach (var m in members.Where(m => m.LeaveAfter >= 0 && now - m.LeaveAsked > leaveWait).ToList())
            if (members.Contains(m)) Gone(m);
        // Members of a node that stopped checking in went with that node: the others must not keep their avatars.
        // This node is never silent to itself: if it were gone the room would be too (a late check means it is busy).
        foreach (var (name, node) in nodes.Where(n => n.Key != self && now - n.Value.Seen > Options.Cluster.NodeTimeout).ToList())
        {
            ClusterLog.NodeSilent(services.Logger, key, name);
            foreach (var m in members.Where(m => m.Node == name).ToList())
                if (members.Contains(m)) Gone(m);
            nodes.Remove(name);
            UpdateDirect();
        }
        return members.Count == 0 ? Task.CompletedTask : Tick(now);
    }

    public Task<RoomDescription> Describe() => Task.FromResult(new RoomDescription(members.Count, coins?.Count ?? 0));

    public Task<Guid[]> Check(string node, Guid[] held)
    {
        if (nodes.TryGetValue(node, out var entry)) entry.Seen = services.Clock.GetUtcNow();
        return Task.FromResult(held.Where(h => !members.Exists(m => m.Id == h)).ToArray());
    }

    void Remove(Member member)
    {
        if (!members.Remove(member)) return;
        ClusterMetrics.RoomMembers.Dec();
        // A node without members here is forgotten; its next member starts a new numbered session.
        if (nodes.TryGetValue(member.Node, out var node) && --node.Count == 0)
        {
            nodes.Remove(member.Node);
            UpdateDirect();
        }
    }

    /// <summary>
    /// Tells this node's sockets whether they may relay among themselves: only while every member is on this node,
    /// since members elsewhere hear the room only through the grain.
    /// </summary>
    void UpdateDirect()
    {
        if (nodes.TryGetValue(self, out var mine)) localNode.SetDirect(mine.Epoch, nodes.Count == 1);
    }

    /// <summary>A frame to every member but <paramref name="except"/>, one message per node that has a receiver.</summary>
    void Broadcast(byte[] frame, Member? except, long receivedAt, string? senderNode = null)
    {
        senderNode ??= except?.Node;
        var shared = frame.AsImmutable();
        var skip = except?.Id ?? Guid.Empty;
        foreach (var (name, node) in nodes)
        {
            var count = node.Count - (except is not null && except.Node == name ? 1 : 0);
            if (count <= 0) continue;
            var causedAt = name == senderNode && senderNode == self ? receivedAt : 0;
            var seq = Numbered(name, node);
            // This node's sockets are called directly, within the turn: no message, no copy, no second hop.
            if (name == self) localNode.Deliver(node.Epoch, seq, shared, skip, causedAt);
            // One-way: a node that is gone loses the frame, and its members are taken out when it stops checking in.
            else _ = node.Members.Deliver(node.Epoch, seq, shared, skip, causedAt);
        }
    }

    /// <summary>A frame for one member (its pong, its coin): sent without a closure, as relays are.</summary>
    void DeliverTo(Member to, Immutable<byte[]> frame, long causedAt)
    {
        if (!nodes.TryGetValue(to.Node, out var node)) return;
        var seq = Numbered(to.Node, node);
        if (to.Node == self) localNode.DeliverTo(node.Epoch, seq, to.Id, frame, causedAt);
        else _ = node.Members.DeliverTo(node.Epoch, seq, to.Id, frame, causedAt);
    }

    /// <summary>The next number of a call to a node, counted in the metrics.</summary>
    long Numbered(string name, NodeEntry node)
    {
        ClusterMetrics.GrainMessagesOut.Inc();
        if (name != self) ClusterMetrics.CrossNodeOut.Inc();
        return ++node.Sent;
    }

    void Send(string nodeName, Func<IRoomMembers, Guid, long, Task> call)
    {
        if (!nodes.TryGetValue(nodeName, out var node)) return;
        var seq = Numbered(nodeName, node);
        if (nodeName == self) call(localNode, node.Epoch, seq);
        else _ = call(node.Members, node.Epoch, seq);
    }

    static byte[] Bytes(OutboundFrame frame)
    {
        var bytes = frame.Span.ToArray();
        frame.Release();
        return bytes;
    }
}
