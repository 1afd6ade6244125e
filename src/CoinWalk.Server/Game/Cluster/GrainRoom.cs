using System.Collections.Concurrent;
using System.Net.WebSockets;
using Microsoft.Extensions.Logging;
using Orleans.Concurrency;

namespace CoinWalk.Server.Game.Cluster;

/// <summary>
/// A room as the sockets of this node see it when it lives in a grain: calls go to the grain, frames come back
/// through <see cref="NodeRooms"/>.
/// </summary>
public sealed class GrainRoom : IRoomState
{
    static readonly TimeSpan checkTimeout = TimeSpan.FromSeconds(5);
    readonly RoomCluster cluster;
    readonly string grainKey;
    IRoomGrain? grain;
    readonly ILogger logger;
    readonly ConcurrentDictionary<IRoomClient, Member> members = new();
    int checking;

    sealed class Member(NodeRooms.LocalMember link)
    {
        public readonly NodeRooms.LocalMember Link = link;
        public Guid Id => Link.Id;
        /// <summary>Messages sent to the grain; only the connection's receive loop counts up.</summary>
        public long Sent;
        public volatile bool Joined;
    }

    public GrainRoom(RoomKey key, RoomCluster cluster, ILogger logger)
    {
        Key = key;
        this.cluster = cluster;
        this.logger = logger;
        grainKey = RoomGrainKey.Of(key);
    }

    /// <summary>The room's grain; reached only once the silo is up (a join waits for it).</summary>
    IRoomGrain Grain => grain ??= cluster.Grains.GetGrain<IRoomGrain>(grainKey);

    public RoomKey Key { get; }

    /// <summary>Sockets of this node in the room or joining it (the registry keeps the room while any are).</summary>
    internal int Holders;

    /// <summary>Players of this node in the room.</summary>
    public int PlayerCount => members.Values.Count(m => m.Joined);

    public async ValueTask<JoinResult> JoinAsync(IRoomClient client)
    {
        var member = new Member(cluster.Node.Expect(Guid.NewGuid(), client));
        members[client] = member;
        JoinResult result;
        try
        {
            await cluster.WhenStarted.ConfigureAwait(false);
            var who = client.Identity;
            result = await Grain.Join(new RoomMember(member.Id, who.UserId, who.UserName, who.Avatar, cluster.NodeName, cluster.NodeReference)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ClusterLog.RoomUnreachable(logger, Key, e.Message);
            result = JoinResult.Unavailable;
        }
        if (result == JoinResult.Joined) member.Joined = true;
        else
        {
            members.TryRemove(client, out _);
            cluster.Node.Forget(member.Id);
        }
        return result;
    }

    public void Receive(IRoomClient from, ReadOnlyMemory<byte> message, ClientMessage parsed, long receivedAt)
    {
        if (!members.TryGetValue(from, out var member)) return;
        if (PlainRelay(parsed.Event) && cluster.Node.TryRelay(member.Link, member.Sent, message.Span, receivedAt)) return;
        _ = Grain.Receive(member.Id, ++member.Sent, RoomMessage.From(parsed), message.ToArray().AsImmutable(), receivedAt);
    }

    /// <summary>Sent through the grain, so the answer comes after whatever the member's earlier messages caused.</summary>
    public void Reply(IRoomClient to, OutboundFrame frame)
    {
        if (!members.TryGetValue(to, out var member))
        {
            frame.Release();
            return;
        }
        if (NodeRooms.TryReply(member.Link, member.Sent, frame)) return;
        var bytes = frame.Span.ToArray();
        var causedAt = frame.CausedAt;
        frame.Release();
        _ = Grain.Receive(member.Id, ++member.Sent, new RoomMessage { Event = WireEvent.ping }, bytes.AsImmutable(), causedAt);
    }

    /// <summary>
    /// Events the grain only passes on to the others: these may skip it. Places, goodbyes, chat lines (which the
    /// room words with the sender's name), pings, catch_coin and the dropped events go through it, and in a shared-coin
    /// room so do moves (they touch coins).
    /// </summary>
    bool PlainRelay(WireEvent e) => e switch
    {
        WireEvent.on_animation_clicked or WireEvent.player_info or WireEvent.change_avatar or WireEvent.send_local_player_data
            or WireEvent.on_reposition or WireEvent.emoji => true,
        WireEvent.on_move => !Key.SharedCoins,
        _ => false,
    };

    public async ValueTask<bool> LeaveAsync(IRoomClient client)
    {
        if (!members.TryRemove(client, out var member)) return members.IsEmpty;
        cluster.Node.Forget(member.Id);
        try { await Grain.Leave(member.Id, member.Sent).ConfigureAwait(false); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The room's node is gone: a restarted room does not know this member anyway.
            ClusterLog.RoomUnreachable(logger, Key, e.Message);
        }
        return members.IsEmpty;
    }

    public async ValueTask<int> KillAsync() => await Grain.Kill().ConfigureAwait(false);

    public async ValueTask TickAsync(DateTimeOffset now)
    {
        await cluster.WhenStarted.ConfigureAwait(false);
        await Grain.Tick(now).ConfigureAwait(false);
    }

    public async ValueTask<RoomSummary> DescribeAsync()
    {
        var d = await Grain.Describe().ConfigureAwait(false);
        return new RoomSummary
        {
            instance = Key.Instance,
            room = Key.Room,
            map = Key.Map,
            campaign = Key.Campaign,
            shared_coins = Key.SharedCoins,
            players = d.Players,
            coins = d.Coins,
        };
    }

    /// <summary>Tells the grain this node is alive; members it does not know are closed so their clients join again.</summary>
    internal async Task CheckAsync()
    {
        var held = members.Values.Where(m => m.Joined).Select(m => m.Id).ToArray();
        if (held.Length == 0 || Interlocked.Exchange(ref checking, 1) == 1) return;
        try
        {
            var unknown = await Grain.Check(cluster.NodeName, held).WaitAsync(checkTimeout).ConfigureAwait(false);
            if (unknown.Length == 0) return;
            ClusterLog.MembersUnknown(logger, Key, unknown.Length);
            foreach (var (client, member) in members)
            {
                if (Array.IndexOf(unknown, member.Id) < 0) continue;
                cluster.Node.Forget(member.Id);
                client.Close(WebSocketCloseStatus.EndpointUnavailable, "room restarted");
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ClusterLog.RoomUnreachable(logger, Key, e.Message);
        }
        finally
        {
            Volatile.Write(ref checking, 0);
        }
    }
}
