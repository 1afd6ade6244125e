/*
 * Tests game servers that share rooms through Redis, both directly and behind haproxy, and ends
 * with a server that runs alone. RedisServer and Balancer start the real programs on free loopback
 * ports and return once they answer; the two fact attributes skip tests where a program is
 * missing. A typical test starts Redis, then two nodes with one cluster id and one signing key,
 * then joins WebSocket clients through chosen nodes and compares what they receive. Redis has to
 * be up before the nodes, and the nodes before the balancer; await using disposes them in the
 * reverse order.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text.Json;
using CoinWalk.Server.Game;

namespace CoinWalk.Server.Tests.Game;

/// <summary>Debian's redis-server on a free loopback port, killed on dispose.</summary>
public sealed class RedisServer : IAsyncDisposable
{
    /// <summary>
    /// The first path that exists, looked up once for the test run; null means not installed, and
    /// RedisFact then skips the test before StartAsync would need it.
    /// </summary>
    public static readonly string? Executable = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);
    readonly Process process;

    RedisServer(Process process, int port)
    {
        this.process = process;
        Port = port;
    }

    public int Port { get; }
    public string Connection => $"127.0.0.1:{Port}";

    /// <summary>
    /// Returns only after Redis has replied to a PING, since the process exists well before its
    /// port accepts connections.
    /// </summary>
    public static async Task<RedisServer> StartAsync()
    {
        var port = FreePort();
        // An empty save rule and appendonly no turn off both kinds of persistence, so a run leaves
        // no data on disk.
        var start = new ProcessStartInfo(Executable!, $"--port {port} --bind 127.0.0.1 --save \"\" --appendonly no --protected-mode yes")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        var process = Process.Start(start)!;
        // The output is read and dropped: a redirected pipe that nobody empties can fill up and
        // block the process.
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        var redis = new RedisServer(process, port);
        var until = DateTime.UtcNow + TestServer.Wait;
        while (true)
        {
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, port);
                var stream = client.GetStream();
                await stream.WriteAsync("PING\r\n"u8.ToArray());
                var buffer = new byte[16];
                // Any reply will do, as this only shows that the server is answering commands.
                if (await stream.ReadAsync(buffer) > 0) return redis;
            }
            catch (SocketException) when (DateTime.UtcNow < until && !process.HasExited)
            {
                // A refused connection is retried while the process lives and time remains;
                // otherwise the next handler stops the process and passes the error on.
                await Task.Delay(20);
            }
            catch (SocketException)
            {
                await redis.DisposeAsync();
                throw;
            }
        }
    }

    /// <summary>
    /// Binding to port 0 makes the system choose a port. The socket closes on return, so the port
    /// is free but not reserved, and another program could take it before the caller binds.
    /// </summary>
    internal static int FreePort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public async ValueTask DisposeAsync()
    {
        // Killing a process that has already ended is avoided, and the wait makes sure it is gone
        // before its handle is released.
        if (!process.HasExited) process.Kill();
        await process.WaitForExitAsync();
        process.Dispose();
    }
}

/// <summary>A test that needs redis-server; skipped, saying so, where it cannot be had.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        // A non-null Skip makes xunit report the test as skipped with this text instead of running
        // it.
        if (RedisServer.Executable is null) Skip = "redis-server is not installed (apt-get install redis-server; ./coinwalk test installs it)";
    }
}

/// <summary>Debian's haproxy in front of nodes, with the settings `coinwalk cluster` writes; killed on dispose.</summary>
public sealed class Balancer : IAsyncDisposable
{
    public static readonly string? Executable = new[] { "/usr/sbin/haproxy", "/usr/bin/haproxy" }.FirstOrDefault(File.Exists);
    readonly Process process;
    readonly string config;

    Balancer(Process process, string config, int port)
    {
        this.process = process;
        this.config = config;
        Port = port;
    }

    public int Port { get; }

    /// <summary>
    /// Without the flag a room's players are kept on one node; passing true spreads sockets over
    /// the nodes, as the last two balancer tests show.
    /// </summary>
    public static Task<Balancer> StartAsync(params TestServer[] nodes) => StartAsync(false, nodes);

    public static async Task<Balancer> StartAsync(bool spread, params TestServer[] nodes)
    {
        var port = RedisServer.FreePort();
        var config = Path.GetTempFileName();
        // The nodes must be running already, because their bound ports are written into the
        // configuration.
        await File.WriteAllTextAsync(config, CoinWalk.Server.Hosting.BalancerConfig.Haproxy(port, nodes.Select(n => n.Host.Addresses[0].Port), spread));
        // -db keeps haproxy in the foreground, so the process held here is the one serving and
        // killing it stops the balancer.
        var process = Process.Start(new ProcessStartInfo(Executable!, $"-db -f \"{config}\"") { RedirectStandardOutput = true, RedirectStandardError = true })!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var balancer = new Balancer(process, config, port);
        // Up once it passes a request on to a node.
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow + TestServer.Wait;
        while (true)
        {
            try
            {
                // An answer other than success, such as haproxy's own error while it sees no node,
                // falls through to the deadline check and is tried again.
                if ((await http.GetAsync("/healthz")).IsSuccessStatusCode) return balancer;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException && DateTime.UtcNow < until && !process.HasExited) { }
            // Reached after every failed try: gives up when time has run out or haproxy has
            // exited, for instance over a configuration it rejects.
            if (DateTime.UtcNow > until || process.HasExited)
            {
                await balancer.DisposeAsync();
                throw new Xunit.Sdk.XunitException("haproxy did not come up");
            }
            await Task.Delay(50);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited) process.Kill();
        await process.WaitForExitAsync();
        process.Dispose();
        // Removed last, when the process that reads it has ended.
        File.Delete(config);
    }
}

/// <summary>A test that needs redis-server and haproxy; skipped, saying so, where they cannot be had.</summary>
public sealed class BalancerFactAttribute : FactAttribute
{
    public BalancerFactAttribute()
    {
        if (RedisServer.Executable is null || Balancer.Executable is null)
            Skip = "redis-server or haproxy is not installed (apt-get install redis-server haproxy; ./coinwalk test installs them)";
    }
}

public sealed class ClusterTests
{
    static string Event(JsonElement m) => m.GetProperty("_event").GetString()!;

    /// <summary>
    /// Starts one node. Nodes meant to form a cluster must be given the same Redis, cluster id and
    /// key; the key lets a token issued by one be accepted by another.
    /// </summary>
    static Task<TestServer> Node(RedisServer redis, string cluster, string key) => TestServer.StartAsync(o =>
    {
        o.SigningKey = key;
        o.Cluster.Redis = redis.Connection;
        o.Cluster.ClusterId = cluster;
        o.Cluster.NodeTimeout = TimeSpan.FromSeconds(3);
    });

    /// <summary>A guest of <paramref name="issuer"/> joined through <paramref name="node"/>.</summary>
    static async Task<TestClient> JoinAsync(TestServer issuer, TestServer node, string name, string room = "1")
    {
        var (token, id) = await issuer.GuestAsync(name);
        var client = await TestClient.ConnectAsync(node.WsBase + "/" + TestServer.Query(token, room));
        // Waiting for this event means the player is in the room on return, so joins made one
        // after another happen in that order.
        await client.ExpectAsync("on_connect");
        client.Id = id;
        client.Name = name;
        client.Token = token;
        return client;
    }

    /// <summary>As a client does after losing its server: connect again until the room takes it.</summary>
    static async Task<TestClient> RejoinAsync(TestServer node, TestClient old, string room = "1")
    {
        // One deadline covers all the tries; once it has passed, the filter below no longer
        // matches and the failed expectation ends the test.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            var client = await TestClient.ConnectAsync(node.WsBase + "/" + TestServer.Query(old.Token, room));
            try
            {
                await client.ExpectAsync("on_connect");
                // The old token still stands for the same player, so the new connection keeps the
                // old id.
                client.Id = old.Id;
                client.Token = old.Token;
                return client;
            }
            catch (Xunit.Sdk.XunitException) when (DateTime.UtcNow < until)
            {
                // Refused while the dead node's rooms have not come back yet.
                await client.DisposeAsync();
                await Task.Delay(200);
            }
        }
    }

    /// <summary>
    /// Collects the x positions of one player's moves in the order they arrive, passing over moves
    /// by others. It returns after count of them, so a lost move ends in a failed wait and a
    /// swapped or repeated one in a wrong list.
    /// </summary>
    static async Task<List<float>> MovesFromAsync(TestClient to, string from, int count)
    {
        var xs = new List<float>();
        while (xs.Count < count)
        {
            var m = await to.ExpectAsync("on_move");
            var data = m.GetProperty("data");
            if (data.GetProperty("player_id").GetString() == from) xs.Add(data.GetProperty("player_position").GetProperty("x").GetSingle());
        }
        return xs;
    }

    [RedisFact]
    public async Task PlayersOnTwoNodesShareARoomBothWaysInOrder()
    {
        await using var redis = await RedisServer.StartAsync();
        // A fresh id for each run keeps this cluster apart from any other.
        var cluster = "t" + Guid.NewGuid().ToString("N");
        var key = TokenService.NewKeyBase64();
        await using var nodeA = await Node(redis, cluster, key);
        await using var nodeB = await Node(redis, cluster, key);

        // The token comes from the other node's guest endpoint: both check it with the one key.
        await using var a = await JoinAsync(nodeB, nodeA, "A");
        await using var b = await JoinAsync(nodeA, nodeB, "B");
        var count = 30;
        for (var i = 0; i < count; i++)
        {
            // The senders use separate ranges, 0 to 29 and 100 to 129, so a move credited to the
            // wrong player would show in the lists.
            await a.MoveAsync(i, 0);
            await b.MoveAsync(100 + i, 0);
        }

        Assert.Equal(Enumerable.Range(0, count).Select(i => (float)i), await MovesFromAsync(b, a.Id, count));
        Assert.Equal(Enumerable.Range(100, count).Select(i => (float)i), await MovesFromAsync(a, b.Id, count));
        // Each node has one connection of its own but must report both players, because the room
        // is counted across the cluster.
        Assert.Equal(2, (await nodeA.Host.Game.Rooms.DescribeAsync()).Single().players);
        Assert.Equal(2, (await nodeB.Host.Game.Rooms.DescribeAsync()).Single().players);
        // The two texts are joined because either node may be the one that sent messages across; a
        // first digit from 1 to 9 rules out a count of zero.
        Assert.Matches("coinwalk_cross_node_messages_total\\{direction=\"out\"\\} [1-9]", await nodeA.MetricsAsync() + await nodeB.MetricsAsync());
    }

    [RedisFact]
    public async Task ARoomsOwnNodeRelaysWithoutTheGrainOnlyWhileAllItsPlayersAreThere()
    {
        await using var redis = await RedisServer.StartAsync();
        var cluster = "t" + Guid.NewGuid().ToString("N");
        var key = TokenService.NewKeyBase64();
        await using var nodeA = await Node(redis, cluster, key);
        await using var nodeB = await Node(redis, cluster, key);
        var localA = nodeA.Host.Game.Cluster!.Node;

        // The room comes up on A with its first player; both players are there.
        await using var a1 = await JoinAsync(nodeA, nodeA, "A1");
        await using var a2 = await JoinAsync(nodeA, nodeA, "A2");
        for (var i = 0; i < 10; i++) await a1.MoveAsync(i, 0);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => (float)i), await MovesFromAsync(a2, a1.Id, 10));
        // Read after a2 has received all ten moves, so those relays are already counted. The value
        // is the baseline for the next two phases.
        var direct = localA.DirectRelays;
        Assert.True(direct >= 10, $"{direct} of 10 moves skipped the grain");

        // A player on B hears the room only through the grain: while it is in, nothing skips it.
        var b1 = await JoinAsync(nodeA, nodeB, "B1");
        for (var i = 10; i < 20; i++) await a1.MoveAsync(i, 0);
        Assert.Equal(Enumerable.Range(10, 10).Select(i => (float)i), await MovesFromAsync(b1, a1.Id, 10));
        Assert.Equal(Enumerable.Range(10, 10).Select(i => (float)i), await MovesFromAsync(a2, a1.Id, 10));
        // Both listeners have the ten new moves, yet the counter stands where it was: with b1
        // present, every one of them went through the grain.
        Assert.Equal(direct, localA.DirectRelays);

        await b1.DisposeAsync();
        // Waits until the room has announced the departure; moves sent earlier could still count
        // b1 as present.
        Assert.Equal(b1.Id, (await a2.ExpectAsync("on_destroy_player")).GetProperty("data").GetProperty("player_id").GetString());
        for (var i = 20; i < 40; i++) await a1.MoveAsync(i, 0);
        Assert.Equal(Enumerable.Range(20, 20).Select(i => (float)i), await MovesFromAsync(a2, a1.Id, 20));
        // Asks for some direct relays rather than all twenty, which leaves room for the first
        // moves to pass through the grain before the shortcut is back.
        Assert.True(localA.DirectRelays > direct, "relays did not skip the grain again once everybody was back on A");
    }

    [Fact]
    public async Task ASiloWhosePickedPortIsTakenBeforeItBindsPicksAnother()
    {
        // Holds the port for the whole test, so binding to it must fail.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var busy = ((IPEndPoint)taken.LocalEndpoint).Port;
        var options = new GameServerOptions();
        var logger = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        // The first pick is the busy port; once the queue is empty, PickPort falls back to a free
        // one.
        var picks = new Queue<int>([busy]);
        await using var rooms = new CoinWalk.Server.Game.Cluster.RoomCluster(options,
            new CoinWalk.Server.Game.Cluster.RoomServices(options, new CampaignCatalogue(options, logger), logger, TimeProvider.System),
            Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance)
        {
            PickPort = () => picks.TryDequeue(out var p) ? p : RedisServer.FreePort(),
        };

        await rooms.StartAsync(CancellationToken.None);

        Assert.True(rooms.Ready);
        // An empty queue proves that the busy port was really tried, and the node name then shows
        // that another was used.
        Assert.Empty(picks);
        Assert.DoesNotContain(":" + busy + "@", rooms.NodeName);
    }

    [RedisFact]
    public async Task AfterANodeDiesItsPlayersAndTheirRoomsComeBackOnTheOtherWithoutGhosts()
    {
        await using var redis = await RedisServer.StartAsync();
        var cluster = "t" + Guid.NewGuid().ToString("N");
        var key = TokenService.NewKeyBase64();
        var doomed = await Node(redis, cluster, key);
        // Tells the outer finally whether the node still needs disposing, so it is cleaned up if a
        // step fails before the crash and not disposed twice after it.
        var doomedAlive = true;
        await using var survivor = await Node(redis, cluster, key);
        try
        {
            // Room 1 comes up on the doomed node (its first player is there), room 2 on the survivor.
            var a1 = await JoinAsync(doomed, doomed, "A1", room: "1");
            await using var b1 = await JoinAsync(survivor, survivor, "B1", room: "1");
            await using var b2 = await JoinAsync(survivor, survivor, "B2", room: "2");
            var a2 = await JoinAsync(doomed, doomed, "A2", room: "2");
            // Shows that room 2 relays between the nodes before the crash, so a later failure
            // cannot be blamed on a room that was never shared.
            await a2.MoveAsync(1, 1);
            await b2.ExpectAsync("on_move");

            // The crash comes before the disposal, so the survivor has to deal with a node that
            // vanished and not with one that left in order.
            await doomed.Host.Game.Cluster!.CrashAsync();
            doomedAlive = false;
            await doomed.DisposeAsync();
            await a1.DisposeAsync();
            await a2.DisposeAsync();

            // Room 2 stayed up: the dead node's player leaves it as any player who drops.
            var gone = await b2.ExpectAsync("on_destroy_player");
            Assert.Equal(a2.Id, gone.GetProperty("data").GetProperty("player_id").GetString());

            // Room 1 died with its node: its survivor is told to connect again, and both rebuild it. While the
            // cluster settles a client may be refused or closed once more; like the game, it connects again.
            await b1.WaitClosedAsync();
            // This status tells the client that the server side went away, which is its cue to
            // connect again.
            Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, b1.CloseStatus);
            // Both old ids return through the survivor, including a1, whose own node is gone.
            var b1Again = await RejoinAsync(survivor, b1);
            var a1Again = await RejoinAsync(survivor, a1);
            try
            {
                var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
                // Each round sends a new move and looks for any move by a1 among what b1 has
                // received, so moves lost while the cluster settles do no harm.
                for (var x = 1; ; x++)
                {
                    List<JsonElement> seen = [];
                    try
                    {
                        await a1Again.MoveAsync(x, 5);
                        seen = await b1Again.SyncAsync();
                    }
                    catch (Exception e) when (e is System.Threading.Channels.ChannelClosedException or WebSocketException && DateTime.UtcNow < until)
                    {
                        // Only a connection that is no longer open is replaced, and the round then
                        // starts over with a new x.
                        if (a1Again.State != WebSocketState.Open) { await a1Again.DisposeAsync(); a1Again = await RejoinAsync(survivor, a1); }
                        if (b1Again.State != WebSocketState.Open) { await b1Again.DisposeAsync(); b1Again = await RejoinAsync(survivor, b1); }
                        continue;
                    }
                    if (seen.Any(m => Event(m) == "on_move" && m.GetProperty("data").GetProperty("player_id").GetString() == a1.Id)) break;
                    Assert.True(DateTime.UtcNow < until, "the rebuilt room does not relay");
                }

                var rooms = await survivor.Host.Game.Rooms.DescribeAsync();
                // Room 1 has the two who came back and room 2 only b2. A player left over from the
                // dead node would raise a count; sorting makes the order of the rooms irrelevant.
                Assert.Equal([("1", 2), ("2", 1)], rooms.Select(r => (r.room, r.players)).Order());
                // A late departure message here would mean that the rebuilt room had held a ghost
                // and was now dropping it.
                Assert.DoesNotContain(await b1Again.SyncAsync(), m => Event(m) == "on_destroy_player");
            }
            finally
            {
                // The loop may have replaced these clients, so the current ones are disposed here;
                // a using variable could not be reassigned.
                await a1Again.DisposeAsync();
                await b1Again.DisposeAsync();
            }
        }
        finally
        {
            // Runs on the failure path too, so a node that never crashed is still shut down.
            if (doomedAlive) await doomed.DisposeAsync();
        }
    }

    [BalancerFact]
    public async Task BehindTheBalancerARoomsPlayersShareOneNode()
    {
        await using var redis = await RedisServer.StartAsync();
        var cluster = "t" + Guid.NewGuid().ToString("N");
        var key = TokenService.NewKeyBase64();
        await using var nodeA = await Node(redis, cluster, key);
        await using var nodeB = await Node(redis, cluster, key);
        await using var balancer = await Balancer.StartAsync(nodeA, nodeB);
        var front = $"ws://127.0.0.1:{balancer.Port}/";
        var clients = new List<TestClient>();
        try
        {
            // Six rooms with two players each give twelve connections, enough to check more than
            // one room's placement.
            for (var room = 1; room <= 6; room++)
                for (var i = 0; i < 2; i++)
                {
                    var (token, _) = await nodeA.GuestAsync($"P{room}{i}");
                    var client = await TestClient.ConnectAsync(front + TestServer.Query(token, room: room.ToString()));
                    await client.ExpectAsync("on_connect");
                    clients.Add(client);
                }

            // Each room has both its players on one node, and only there.
            var onA = (await nodeA.Host.Game.Rooms.DescribeAsync()).Select(r => r.room).ToHashSet();
            var onB = (await nodeB.Host.Game.Rooms.DescribeAsync()).Select(r => r.room).ToHashSet();
            Assert.Empty(onA.Intersect(onB));
            // The sets do not overlap, so a sum of six means each room is on exactly one node; the
            // twelve connections then confirm that no client was lost.
            Assert.Equal(6, onA.Count + onB.Count);
            Assert.Equal(12, nodeA.Host.Game.ConnectionCount + nodeB.Host.Game.ConnectionCount);
        }
        finally
        {
            foreach (var c in clients) await c.DisposeAsync();
        }
    }

    [BalancerFact]
    public async Task ASpreadingBalancerPutsOneRoomOnBothNodesAndItsPlayersHearEachOther()
    {
        await using var redis = await RedisServer.StartAsync();
        var cluster = "t" + Guid.NewGuid().ToString("N");
        var key = TokenService.NewKeyBase64();
        await using var nodeA = await Node(redis, cluster, key);
        await using var nodeB = await Node(redis, cluster, key);
        // With spreading on, the balancer ignores the room, which forces one room onto two nodes.
        await using var balancer = await Balancer.StartAsync(true, nodeA, nodeB);
        var front = $"ws://127.0.0.1:{balancer.Port}/";
        var clients = new List<TestClient>();
        try
        {
            // Each new socket goes to the node with the fewest; a few joins put the room on both.
            TestClient? onA = null, onB = null;
            // Stops as soon as each node has a client, and after six joins at the latest; the null
            // checks below report a balancer that used one node only.
            for (var i = 0; i < 6 && (onA is null || onB is null); i++)
            {
                var (token, _) = await nodeA.GuestAsync("P" + i);
                // The client's node is found by seeing whose connection count grew. This works
                // because clients join one at a time and the counts are read again only after
                // on_connect.
                var (beforeA, beforeB) = (nodeA.Host.Game.ConnectionCount, nodeB.Host.Game.ConnectionCount);
                var client = await TestClient.ConnectAsync(front + TestServer.Query(token));
                clients.Add(client);
                client.Id = (await client.ExpectAsync("on_connect")).GetProperty("data").GetProperty("user_id").GetString()!;
                // ??= keeps the first client found on a node; later ones stay connected but take
                // no part in the exchange.
                if (nodeA.Host.Game.ConnectionCount > beforeA) onA ??= client;
                else if (nodeB.Host.Game.ConnectionCount > beforeB) onB ??= client;
            }
            Assert.NotNull(onA);
            Assert.NotNull(onB);

            // One move in each direction: the listener must see the sender's id although the two
            // are connected to different nodes.
            await onA.MoveAsync(1.5f, 0);
            Assert.Equal(onA.Id, (await onB.ExpectAsync("on_move")).GetProperty("data").GetProperty("player_id").GetString());
            await onB.MoveAsync(2.5f, 0);
            Assert.Equal(onB.Id, (await onA.ExpectAsync("on_move")).GetProperty("data").GetProperty("player_id").GetString());
        }
        finally
        {
            foreach (var c in clients) await c.DisposeAsync();
        }
    }

    /// <summary>
    /// The cluster object exists even without Redis settings, but reports itself as not clustered,
    /// and rooms relay through it as usual.
    /// </summary>
    [Fact]
    public async Task WithoutClusterSettingsRoomsLiveInOneLocalSilo()
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await server.JoinAsync("A");
        await using var b = await server.JoinAsync("B");
        await a.MoveAsync(1, 2);
        await b.ExpectAsync("on_move");

        Assert.False(server.Host.Game.Cluster!.Clustered);
        // The counts are the process's, shared by every server of this test run: only their presence is checked.
        Assert.Contains("coinwalk_room_grains ", await server.MetricsAsync());
    }

    [Fact]
    public void ANodeOfAClusterNeedsTheSharedSigningKey()
    {
        // Create itself must refuse the options, before anything is started, so no Redis needs to
        // listen at this address. The message has to name the missing setting.
        var options = new CoinWalk.Server.Hosting.ServerHostOptions { Game = new GameServerOptions { Cluster = { Redis = "127.0.0.1:1" } } };
        var error = Assert.Throws<ArgumentException>(() => CoinWalk.Server.Hosting.ServerHost.Create(options));
        Assert.Contains("Game:SigningKey", error.Message);
    }
}
