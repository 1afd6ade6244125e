using System.Collections.Concurrent;
using System.Net.WebSockets;
using Orleans.Concurrency;

namespace CoinWalk.Server.Game.Cluster;

/// <summary>
/// The sockets of this node, by room, as the room grains reach them: one call per room event, fanned out here to
/// one shared frame. A joining socket waits (hears nothing) until its room's welcome arrives, so on_connect is
/// always its first message and it then hears everything the room sent after admitting it.
/// </summary>
public sealed class NodeRooms : IRoomMembers
{
    readonly ConcurrentDictionary<string, LocalRoom> rooms = new();

    sealed class LocalRoom
    {
        public readonly object Gate = new();
        public volatile Member[] Admitted = [];
        public readonly Dictionary<Guid, IRoomClient> Waiting = [];
        // Every socket between Expect and Forget; the entry goes when the last one is forgotten.
        public readonly HashSet<Guid> Held = [];
        public bool Gone;
    }

    readonly record struct Member(Guid Id, IRoomClient Client);

    /// <summary>Members admitted to the room on this node.</summary>
    public int CountOf(string room) => rooms.TryGetValue(room, out var r) ? r.Admitted.Length : 0;

    public Guid[] AdmittedIn(string room) => rooms.TryGetValue(room, out var r) ? [.. r.Admitted.Select(m => m.Id)] : [];

    /// <summary>Before asking the room to admit a socket: where its welcome and later frames go.</summary>
    public void Expect(string room, Guid id, IRoomClient client)
    {
        while (true)
        {
            var r = rooms.GetOrAdd(room, _ => new LocalRoom());
            lock (r.Gate)
            {
                // A room entry emptied by a concurrent Forget is gone from the map: take a fresh one.
                if (r.Gone) continue;
                r.Waiting[id] = client;
                r.Held.Add(id);
                return;
            }
        }
    }

    /// <summary>The socket left (or was refused): it hears nothing more from the room.</summary>
    public void Forget(string room, Guid id)
    {
        if (!rooms.TryGetValue(room, out var r)) return;
        lock (r.Gate)
        {
            r.Waiting.Remove(id);
            Drop(r, id);
            if (!r.Held.Remove(id) || r.Held.Count > 0) return;
            r.Gone = true;
            rooms.TryRemove(KeyValuePair.Create(room, r));
        }
    }

    static IRoomClient? Drop(LocalRoom r, Guid id)
    {
        var list = r.Admitted;
        var i = Array.FindIndex(list, m => m.Id == id);
        if (i < 0) return null;
        var next = new Member[list.Length - 1];
        Array.Copy(list, 0, next, 0, i);
        Array.Copy(list, i + 1, next, i, list.Length - i - 1);
        r.Admitted = next;
        return list[i].Client;
    }

    public Task Welcome(string room, Guid member, Immutable<byte[][]> frames)
    {
        if (!rooms.TryGetValue(room, out var r)) return Task.CompletedTask;
        lock (r.Gate)
        {
            if (!r.Waiting.Remove(member, out var client)) return Task.CompletedTask;
            foreach (var f in frames.Value) client.Send(OutboundFrame.Rent(f, 1));
            var list = r.Admitted;
            var next = new Member[list.Length + 1];
            list.CopyTo(next, 0);
            next[^1] = new Member(member, client);
            r.Admitted = next;
        }
        return Task.CompletedTask;
    }

    public Task Deliver(string room, Immutable<byte[]> frame, Guid except, long causedAt)
    {
        if (!rooms.TryGetValue(room, out var r)) return Task.CompletedTask;
        var list = r.Admitted;
        var count = list.Length;
        foreach (var m in list)
            if (m.Id == except) count--;
        if (count <= 0) return Task.CompletedTask;
        var shared = OutboundFrame.Rent(frame.Value, count, causedAt);
        foreach (var m in list)
            if (m.Id != except) m.Client.Send(shared);
        return Task.CompletedTask;
    }

    public Task DeliverTo(string room, Guid member, Immutable<byte[]> frame, long causedAt)
    {
        if (rooms.TryGetValue(room, out var r) && Find(r, member) is { } client) client.Send(OutboundFrame.Rent(frame.Value, 1, causedAt));
        return Task.CompletedTask;
    }

    static IRoomClient? Find(LocalRoom r, Guid id)
    {
        foreach (var m in r.Admitted)
            if (m.Id == id) return m.Client;
        return null;
    }

    public Task Close(string room, Guid member, int status, string reason)
    {
        if (!rooms.TryGetValue(room, out var r)) return Task.CompletedTask;
        IRoomClient? client;
        lock (r.Gate) client = Drop(r, member);
        client?.Close((WebSocketCloseStatus)status, reason);
        return Task.CompletedTask;
    }

    public Task KillRoom(string room)
    {
        if (!rooms.TryGetValue(room, out var r)) return Task.CompletedTask;
        Member[] everyone;
        lock (r.Gate)
        {
            everyone = r.Admitted;
            r.Admitted = [];
        }
        foreach (var m in everyone)
        {
            m.Client.Send(ServerMessages.KillRoom);
            m.Client.Close(WebSocketCloseStatus.NormalClosure, "room killed");
        }
        return Task.CompletedTask;
    }

    /// <summary>Closes members the room no longer knows, so their clients connect again and rebuild it.</summary>
    public void CloseUnknown(string room, Guid[] unknown)
    {
        foreach (var id in unknown) Close(room, id, (int)WebSocketCloseStatus.EndpointUnavailable, "room restarted");
    }
}
