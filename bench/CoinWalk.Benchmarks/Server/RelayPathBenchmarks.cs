using System.Net.WebSockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using CoinWalk.Server.Game;
using Microsoft.Extensions.Logging.Abstractions;

namespace CoinWalk.Benchmarks.Server;

/// <summary>
/// The game server's own work for one client message, without sockets: reading it and handing it to the 19 other
/// players of a room. Shows the cost per message and that the path allocates nothing per message.
/// </summary>
[MemoryDiagnoser]
public class RelayPathBenchmarks
{
    sealed class Sink(string id) : IRoomClient
    {
        public PlayerIdentity Identity { get; } = new(id, id, "Zibo");
        public long Bytes;

        public void Send(OutboundFrame frame)
        {
            Bytes += frame.Span.Length;
            frame.Release();
        }

        public void Close(WebSocketCloseStatus status, string reason) { }
    }

    byte[] move = [];
    Sink sender = null!;
    Room room = null!;

    [Params(20)]
    public int Players;

    [GlobalSetup]
    public void Setup()
    {
        room = new Room(new RoomKey("eu1", "1", "7", "33", false), new GameServerOptions { MaxPlayersPerRoom = 100 }, [],
            NullLogger.Instance, DateTimeOffset.UtcNow);
        var sinks = Enumerable.Range(0, Players).Select(i => new Sink("player" + i)).ToArray();
        foreach (var s in sinks) room.Join(s);
        sender = sinks[0];
        move = Encoding.UTF8.GetBytes("{\"_event\":\"on_move\",\"data\":{\"sequance\":123456,\"player_id\":\"player0\",\"player_position\":{\"x\":12.345,\"y\":0.0,\"z\":-3.21},\"rotation_y\":270.5,\"animation_name\":\"run\",\"playerSpeed\":1.0,\"isMoving\":true,\"isFalling\":false,\"isRunning\":true}}");
    }

    [Benchmark]
    public bool Parse() => ClientMessage.TryParse(move, sender.Identity.UserIdUtf8, out _);

    [Benchmark]
    public void ParseAndRelay()
    {
        ClientMessage.TryParse(move, sender.Identity.UserIdUtf8, out var m);
        room.Receive(sender, move, m, 0);
    }
}
