using System.Collections.Concurrent;
using System.Net.WebSockets;
using Orleans.Concurrency;

namespace CoinWalk.Server.Game.Cluster;

/// <summary>
/// The sockets of this node as the room grains reach them: one call per room event, fanned out here to one shared
/// frame. Calls are applied in the order their room made them. A joining socket hears nothing until its room's
/// welcome arrives, so on_connect is always its first message and it then hears everything the room sent after
/// admitting it.
/// <para>
/// When a room's grain is active on this node and every member is here, the grain marks its session direct: plain
/// relays then go from the sender's socket straight to the session's sockets, without a grain call, while the grain
/// still decides membership, places, coins and kill_room. A sender whose earlier messages the grain has not yet
/// handled keeps going through the grain, so what each sender sends arrives in the order it was sent.
/// </para>
/// </summary>
public sealed class NodeRooms : IRoomMembers
{
    const int MaxEarly = 4096;
    static readonly long idleSessionMs = 30_000;
    readonly ConcurrentDictionary<Guid, LocalMember> waiting = new();
    readonly ConcurrentDictionary<Guid, LocalMember> local = new();
    readonly ConcurrentDictionary<Guid, Session> sessions = new();
    readonly ConcurrentDictionary<Guid, Session> memberSession = new();
    long directRelays;
    long directRelaysReported;

    internal sealed class Session
    {
        public readonly object Gate = new();
        public long Next = 1;
        public SortedDictionary<long, Action<Session>>? Early;
        public volatile Member[] Admitted = [];
        public long Touched = Environment.TickCount64;
        /// <summary>The room's grain is on this node and all its members are here.</summary>
        public volatile bool Direct;
    }

    internal readonly record struct Member(Guid Id, IRoomClient Client);

    /// <summary>A socket of this node in a room, as its room's grain (when it is active here) and its relays share it.</summary>
    public sealed class LocalMember(Guid id, IRoomClient client)
    {
        public readonly Guid Id = id;
        public readonly IRoomClient Client = client;
        /// <summary>How many of the member's grain calls the grain has handled (written by the grain only).</summary>
        internal long Handled;
        internal volatile Session? Session;
    }

    /// <summary>Messages relayed without a grain call since this node started.</summary>
    public long DirectRelays => Interlocked.Read(ref directRelays);

    /// <summary>Adds the relays since the last call to /metrics (once a second: per relay the shared counter would be a hot spot).</summary>
    internal void ReportDirectRelays()
    {
        var now = DirectRelays;
        var delta = now - directRelaysReported;
        directRelaysReported = now;
        if (delta > 0) ClusterMetrics.DirectRelays.Inc(delta);
    }

    /// <summary>Before asking the room to admit a socket: where its welcome goes.</summary>
    public LocalMember Expect(Guid member, IRoomClient client)
    {
        var link = new LocalMember(member, client);
        waiting[member] = link;
        local[member] = link;
        return link;
    }

    /// <summary>The socket left (or was refused): it hears nothing more.</summary>
    public void Forget(Guid member)
    {
        waiting.TryRemove(member, out _);
        local.TryRemove(member, out _);
        if (!memberSession.TryRemove(member, out var s)) return;
        lock (s.Gate) Drop(s, member);
    }

    /// <summary>A socket of this node, for a room grain active here that admits it.</summary>
    internal LocalMember? Find(Guid member) => local.GetValueOrDefault(member);

    /// <summary>The grain of the session's room, active on this node, has handled the member's calls up to here.</summary>
    internal static void Handled(LocalMember member, long upTo) => Volatile.Write(ref member.Handled, upTo);

    /// <summary>Called by a room grain active on this node (within its turn) whenever where its members are changes.</summary>
    internal void SetDirect(Guid epoch, bool direct) => sessions.GetOrAdd(epoch, _ => new Session()).Direct = direct;

    /// <summary>
    /// Relays a sender's message to the other sockets of its session without the grain, when the session is direct
    /// and the grain has handled every call the sender made (<paramref name="sent"/>); false sends it through the grain.
    /// </summary>
    internal bool TryRelay(LocalMember from, long sent, ReadOnlySpan<byte> bytes, long receivedAt)
    {
        if (from.Session is not { Direct: true } s || Volatile.Read(ref from.Handled) != sent) return false;
        var list = s.Admitted;
        var count = 0;
        var admitted = false;
        foreach (var m in list)
            if (m.Id == from.Id) admitted = true;
            else count++;
        // Replaced or closed: the grain decides what happens to what it still sends.
        if (!admitted) return false;
        Interlocked.Increment(ref directRelays);
        if (count == 0) return true;
        var shared = OutboundFrame.Rent(bytes, count, receivedAt);
        foreach (var m in list)
            if (m.Id != from.Id) m.Client.Send(shared);
        return true;
    }

    /// <summary>An answer to the sender itself (its pong) without the grain, under the same condition as a relay.</summary>
    internal static bool TryReply(LocalMember to, long sent, OutboundFrame frame)
    {
        if (to.Session is not { Direct: true } || Volatile.Read(ref to.Handled) != sent) return false;
        to.Client.Send(frame);
        return true;
    }

    void InOrder(Guid epoch, long seq, Action<Session> apply) => InOrder(epoch, seq, apply, static (s, a) => a(s));

    /// <summary>
    /// Applies a call in the order its room made it. The arguments travel as a value and the action is static, so a
    /// call in its turn (nearly every one) allocates nothing; only one that arrives early is kept as a closure.
    /// </summary>
    void InOrder<T>(Guid epoch, long seq, T args, Action<Session, T> apply)
    {
        var s = sessions.GetOrAdd(epoch, _ => new Session());
        lock (s.Gate)
        {
            s.Touched = Environment.TickCount64;
            if (seq < s.Next) return;
            if (seq > s.Next)
            {
                Keep(s, seq, args, apply);
                if (s.Early!.Count <= MaxEarly) return;
                // Far behind: what is missing is not coming; go on from what is here.
                s.Next = s.Early.Keys.First();
            }
            else
            {
                apply(s, args);
                s.Next++;
            }
            while (s.Early is { Count: > 0 } early && early.Remove(s.Next, out var next))
            {
                next(s);
                s.Next++;
            }
        }
    }

    // Its own method: a lambda over the parameters would make its closure on every call of InOrder, early or not.
    static void Keep<T>(Session s, long seq, T args, Action<Session, T> apply) => (s.Early ??= []).TryAdd(seq, x => apply(x, args));

    static IRoomClient? Drop(Session s, Guid id)
    {
        var list = s.Admitted;
        var i = Array.FindIndex(list, m => m.Id == id);
        if (i < 0) return null;
        var next = new Member[list.Length - 1];
        Array.Copy(list, 0, next, 0, i);
        Array.Copy(list, i + 1, next, i, list.Length - i - 1);
        s.Admitted = next;
        return list[i].Client;
    }

    public Task Welcome(Guid epoch, long seq, Guid member, Immutable<byte[][]> frames)
    {
        InOrder(epoch, seq, s =>
        {
            if (!waiting.TryRemove(member, out var link)) return;
            var client = link.Client;
            foreach (var f in frames.Value) client.Send(OutboundFrame.Rent(f, 1));
            s.Admitted = [.. s.Admitted, new Member(member, client)];
            link.Session = s;
            memberSession[member] = s;
        });
        return Task.CompletedTask;
    }

    public Task Deliver(Guid epoch, long seq, Immutable<byte[]> frame, Guid except, long causedAt)
    {
        InOrder(epoch, seq, (Frame: frame.Value, Except: except, CausedAt: causedAt), static (s, a) =>
        {
            var list = s.Admitted;
            var count = list.Length;
            foreach (var m in list)
                if (m.Id == a.Except) count--;
            if (count <= 0) return;
            var shared = OutboundFrame.Rent(a.Frame, count, a.CausedAt);
            foreach (var m in list)
                if (m.Id != a.Except) m.Client.Send(shared);
        });
        return Task.CompletedTask;
    }

    public Task DeliverTo(Guid epoch, long seq, Guid member, Immutable<byte[]> frame, long causedAt)
    {
        InOrder(epoch, seq, (Frame: frame.Value, Member: member, CausedAt: causedAt), static (s, a) =>
        {
            foreach (var m in s.Admitted)
                if (m.Id == a.Member) m.Client.Send(OutboundFrame.Rent(a.Frame, 1, a.CausedAt));
        });
        return Task.CompletedTask;
    }

    public Task Close(Guid epoch, long seq, Guid member, int status, string reason)
    {
        InOrder(epoch, seq, s =>
        {
            memberSession.TryRemove(member, out _);
            Drop(s, member)?.Close((WebSocketCloseStatus)status, reason);
        });
        return Task.CompletedTask;
    }

    public Task KillRoom(Guid epoch, long seq)
    {
        InOrder(epoch, seq, s =>
        {
            var everyone = s.Admitted;
            s.Direct = false;
            s.Admitted = [];
            foreach (var m in everyone)
            {
                memberSession.TryRemove(m.Id, out _);
                m.Client.Send(ServerMessages.KillRoom);
                m.Client.Close(WebSocketCloseStatus.NormalClosure, "room killed");
            }
        });
        return Task.CompletedTask;
    }

    /// <summary>Drops sessions that have nobody left and have heard nothing for a while.</summary>
    public void Sweep()
    {
        var now = Environment.TickCount64;
        foreach (var (epoch, s) in sessions)
        {
            lock (s.Gate)
                if (s.Admitted.Length > 0 || now - s.Touched < idleSessionMs) continue;
            sessions.TryRemove(KeyValuePair.Create(epoch, s));
        }
    }
}
