/*
 * Joins a WebSocket server inside the test process to a game that the test pumps by hand. The peer
 * accepts one connection on a background task, and its send methods wait for that connection, so a
 * test may send as soon as the game is opened. The test sends junk, then a flood of valid moves
 * down the same socket, and judges the client by its final state: the moves applied, the avatars
 * present and the errors logged.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Numerics;
using System.Text;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Tests.Multiplayer;

/// <summary>
/// A server on 127.0.0.1 that sends whatever the test says over a real WebSocket. The game server filters what
/// players send (size, rate, JSON), so the client's own defences are tried against this one.
/// </summary>
sealed class HostilePeer : IAsyncDisposable
{
    readonly HttpListener listener = new();
    /// <summary>
    /// Without the asynchronous option, TrySetResult would run the waiting test code inline on the
    /// serving task, holding up its read loop.
    /// </summary>
    readonly TaskCompletionSource<WebSocket> accepted = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly Task serving;

    public int Port { get; }
    public string Address => $"ws://127.0.0.1:{Port}/?auth=secret&r=1&name=1&m=7&camp=33";

    public HostilePeer()
    {
        // Binding to port 0 lets the system pick a free port. The probe is disposed before the
        // listener starts, since the two cannot hold the port together.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        serving = Task.Run(async () =>
        {
            var context = await listener.GetContextAsync();
            var ws = (await context.AcceptWebSocketAsync(null)).WebSocket;
            accepted.TrySetResult(ws);
            // read (and drop) what the client sends until it goes
            var buffer = new byte[1 << 16];
            try
            {
                // Reading goes on although the data is unused: it keeps the client's sends from
                // filling the socket buffers and lets the close frame be seen.
                while ((await ws.ReceiveAsync(buffer, CancellationToken.None)).MessageType != WebSocketMessageType.Close) { }
            }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException or HttpListenerException) { }
        });
    }

    /// <summary>
    /// The time limit turns a client that never connects into a TimeoutException instead of a hung
    /// test.
    /// </summary>
    public async Task<WebSocket> ClientAsync() => await accepted.Task.WaitAsync(LoopbackGameServer.Wait);

    public async Task SendAsync(string text)
    {
        var ws = await ClientAsync();
        await ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);
    }

    public async Task SendBinaryAsync(byte[] data)
    {
        var ws = await ClientAsync();
        await ws.SendAsync(data, WebSocketMessageType.Binary, true, CancellationToken.None);
    }

    public async ValueTask DisposeAsync()
    {
        // Stopping first makes a pending GetContextAsync fail, so the serving task can end even if
        // no client ever came; only then is it awaited.
        listener.Stop();
        listener.Close();
        try { await serving.WaitAsync(LoopbackGameServer.Wait); }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or TimeoutException or WebSocketException) { }
    }
}

public sealed class HostileServerTests
{
    [Fact]
    public async Task JunkAndAFloodOverARealSocketNeverBreakTheClientOrItsRoom()
    {
        await using var peer = new HostilePeer();
        using var game = OnlineGame.Open(peer.Address);
        await peer.SendAsync("""{"_event":"on_connect","data":{"user_id":"me","user_name":"Ann","avatar":"Biker"}}""");
        Assert.True(game.PumpUntil(() => game.Roster.HasLocalPlayer), "no local avatar");
        await peer.SendAsync(OfflineRoom.Info("p2", new Vector3(1, 0, 1)));
        Assert.True(game.PumpUntil(() => game.Remote("p2") is not null));
        game.Game.Step(); // the remote avatar's first frame links its motion component
        var motion = game.Remote("p2")!.photonPlayerController!;

        var megabyte = new string('x', 1 << 20);
        string[] junk =
        [
            "not json", "", "[1,2,3]", "{\"_event\":", "null", "\"text\"",
            """{"_event":"no_such_event","data":{"player_id":"p2"}}""",
            """{"_event":"player_info"}""",                                            // no data
            """{"_event":"player_info","data":{"player_name":"nobody"}}""",            // no player id
            """{"_event":"send_local_player_data","data":{"player_id":"p2"}}""",       // p2 again: no second avatar
            """{"_event":"on_move","data":{"player_id":"p2","player_position":"north"}}""",
            """{"_event":"on_move","data":{"player_id":5}}""",
            """{"_event":"player_session_data","data":{"player_id":"p3","resirvedPositionIndex":"two"}}""",
            """{"_event":"on_destroy_player","data":{"player_id":"nobody"}}""",
            "{\"_event\":\"test_mesage\",\"PlayerName\":\"x\",\"message\":\"" + megabyte + "\"}",
            megabyte,
        ];
        // The junk goes ahead of the moves on one ordered connection, so the moves can arrive only
        // if the client kept the socket open through it.
        foreach (var text in junk) await peer.SendAsync(text);
        // This is a well-formed move in a binary frame. Were it accepted, 10,001 moves would be
        // applied and the exact count below would fail.
        await peer.SendBinaryAsync(Encoding.UTF8.GetBytes(OfflineRoom.Move("p2", new Vector3(50, 0, 50))));

        // then 10,000 moves as fast as the socket takes them
        for (var i = 1; i <= 10_000; i++) await peer.SendAsync(OfflineRoom.Move("p2", new Vector3(i * 0.01f, 0, 1)));
        Assert.True(game.PumpUntil(() => motion.positionSequence == 10_000, 30), $"{motion.positionSequence} of 10,000 moves queued");
        Assert.Equal(0, MainThreadWorker.wkr!.PendingJobs);

        // 10,000 moves in 201 s needs about 50 physics steps a second, with the extra second as
        // slack.
        game.Game.RunFor(201); // one move per physics step
        Assert.Equal(10_000, motion.AppliedMoves);
        // The last move has i = 10,000, so x = 10,000 * 0.01 = 100.
        Assert.Equal(new Vector3(100, 0, 1), motion.Transform.Position);
        Assert.True(game.Client.isSocketAlive());
        // The junk announced p2 a second time and named p3 with a bad index; neither may leave
        // another avatar in the roster or the scene.
        Assert.Single(game.Roster.RemotePlayer);
        Assert.Equal(["p2"], game.Roster.dictinary_RemotePlayer.Keys);
        Assert.Single(game.Game.Context.Scenes.FindGameObjectsWithTag("RemotePlayer"));
        Assert.Single(game.Game.Context.Scenes.FindGameObjectsWithTag("MainPlayer"));
        Assert.Contains(game.Game.Log.Errors, e => e.Contains("binary", StringComparison.Ordinal));
        // A lower bound, so junk that is dropped without an error does not fail the test.
        Assert.True(game.Game.Log.Errors.Count(e => e.StartsWith("ProcessParseRecivedData", StringComparison.Ordinal)) >= 8);
    }
}
