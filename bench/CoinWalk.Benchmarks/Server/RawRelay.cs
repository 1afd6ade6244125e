/*
 * Relays WebSocket messages between the members of a room without reading their content. Each
 * connection's request handler receives messages and queues them in the other members' outboxes,
 * while a separate send loop per connection drains its own outbox to the socket. A slow receiver
 * therefore delays only its own queue, not the sender. The handler also owns joining, leaving and
 * closing, and it waits for its send loop before the socket is disposed.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Threading.Channels;

namespace CoinWalk.Benchmarks.Server;

/// <summary>
/// The yardstick for the game server: a Kestrel WebSocket relay that forwards every received message, unparsed
/// and unchecked, to the other connections of its room (rooms keyed by the query). One copy per message shared by
/// all receivers, one send loop per receiver, one socket send per message.
/// </summary>
public static class RawRelay
{
    sealed class Peer(WebSocket socket)
    {
        public readonly WebSocket Socket = socket;
        /// <summary>
        /// Many handlers may write here, but only the peer's send loop reads, as SingleReader
        /// requires. Being unbounded, it accepts every TryWrite until it is completed.
        /// </summary>
        public readonly Channel<ReadOnlyMemory<byte>> Outbox = Channel.CreateUnbounded<ReadOnlyMemory<byte>>(
            new UnboundedChannelOptions { SingleReader = true });
    }

    sealed class RoomMembers
    {
        /// <summary>
        /// Replaced whole under Gate and never changed in place, so a handler can loop over the
        /// array it read without locking while others join or leave.
        /// </summary>
        public volatile Peer[] Peers = [];
        public readonly object Gate = new();
    }

    public static async Task<int> RunAsync(string[] args)
    {
        var port = args.SkipWhile(a => a != "--port").Skip(1).Select(int.Parse).FirstOrDefault(8091);
        var rooms = new ConcurrentDictionary<string, RoomMembers>();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        var app = builder.Build();
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
        app.Run(async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = 400;
                return;
            }
            var q = context.Request.Query;
            // Path and all four query values must match for two connections to share a room.
            var key = $"{context.Request.Path}|{q["name"]}|{q["r"]}|{q["m"]}|{q["camp"]}";
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var peer = new Peer(socket);
            var room = rooms.GetOrAdd(key, _ => new RoomMembers());
            lock (room.Gate) room.Peers = [.. room.Peers, peer];
            var sender = SendLoopAsync(peer);
            var buffer = new byte[64 * 1024];
            try
            {
                while (true)
                {
                    var count = 0;
                    ValueWebSocketReceiveResult r;
                    // A message may arrive in several fragments, each stored after the last: 1000
                    // bytes and then 500 give a count of 1500.
                    do
                    {
                        r = await socket.ReceiveAsync(buffer.AsMemory(count), CancellationToken.None);
                        if (r.MessageType == WebSocketMessageType.Close) return;
                        count += r.Count;
                    } while (!r.EndOfMessage && count < buffer.Length);
                    // The buffer is overwritten by the next receive while outboxes may still hold
                    // this message, so they get a copy.
                    ReadOnlyMemory<byte> copy = buffer.AsSpan(0, count).ToArray();
                    foreach (var other in room.Peers)
                        if (other != peer) other.Outbox.Writer.TryWrite(copy);
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
            finally
            {
                // Leaving the room comes first, so later broadcasts skip this peer; completing the
                // outbox then lets the send loop finish what is queued and end, which the await
                // relies on.
                lock (room.Gate) room.Peers = [.. room.Peers.Where(p => p != peer)];
                peer.Outbox.Writer.TryComplete();
                await sender;
                try
                {
                    if (socket.State == WebSocketState.CloseReceived)
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                }
                catch (WebSocketException) { }
            }
        });
        await app.StartAsync();
        Console.WriteLine($"raw relay listening on http://127.0.0.1:{port}");
        await app.WaitForShutdownAsync();
        return 0;
    }

    static async Task SendLoopAsync(Peer peer)
    {
        try
        {
            await foreach (var message in peer.Outbox.Reader.ReadAllAsync())
                await peer.Socket.SendAsync(message, WebSocketMessageType.Text, true, CancellationToken.None);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
    }
}
