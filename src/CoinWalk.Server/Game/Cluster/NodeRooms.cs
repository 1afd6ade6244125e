using System.Collections.Concurrent;
using System.Net.WebSockets;
using Orleans.Concurrency;

namespace CoinWalk.Server.Game.Cluster;

/// <summary>
/// The sockets of this node as the room grains reach them: one call per room event, fanned out here to one shared
/// frame. Calls are applied in the order their room made them. A joining socket hears nothing until its room's
/// welcome arrives, so on_connect is always its first message and it then hears everything the room sent after
/// admitting it.
/// </summary>
public sealed class NodeRooms : IRoomMembers
{
    const int MaxEarly = 4096;
    static readonly long idleSessionMs = 30_000;
    readonly ConcurrentDictionary<Guid, IRoomClient> waiting = new();
    readonly ConcurrentDictionary<Guid, Session> sessions = new();
    readonly ConcurrentDictionary<Guid, Session> memberSession = new();

    sealed class Session
    {
        public readonly object Gate = new();
        public long Next = 1;
        public SortedDictionary<long, Action<Session>>? Early;
        public Member[] Admitted = [];
        public long Touched = Environment.TickCount64;
    }

    readonly record struct Member(Guid Id, IRoomClient Client);

    /// <summary>Before asking the room to admit a socket: where its welcome goes.</summary>
    public void Expect(Guid member, IRoomClient client) => waiting[member] = client;

    /// <summary>The socket left (or was refused): it hears nothing more.</summary>
    public void Forget(Guid member)
    {
        waiting.TryRemove(member, out _);
        if (!memberSession.TryRemove(member, out var s)) return;
        lock (s.Gate) Drop(s, member);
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
            if (!waiting.TryRemove(member, out var client)) return;
            foreach (var f in frames.Value) client.Send(OutboundFrame.Rent(f, 1));
            s.Admitted = [.. s.Admitted, new Member(member, client)];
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
