/*
 * Runs the bots command against an embedded server and watches it through plain WebSocket clients.
 * ContentFolder writes a one-map content folder, which the server loads and the bots take their
 * map and spawn places from. Listener is the observing player: a background loop parses each
 * incoming message into a channel, and ExpectAsync takes messages from that channel until one
 * matches. A listener has to be in the room before the thing it watches for happens, which fixes
 * the order of steps in the first test.
 */
using System.Net.WebSockets;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Server.Hosting;
using CoinWalk.Tools;
using CoinWalk.Tools.Bots;
using Microsoft.Extensions.Logging.Abstractions;

namespace CoinWalk.Desktop.Tests.Bots;

public sealed class BotsCommandTests
{
    /// <summary>
    /// Upper limit for each single wait here: connecting, one expected message, closing, or the
    /// bots' shutdown.
    /// </summary>
    static readonly TimeSpan wait = TimeSpan.FromSeconds(15);

    /// <summary>
    /// A content folder with one map whose spawn places sit under a moved parent, so a bot must place itself in world
    /// coordinates: x 100..102, z 50.
    /// </summary>
    static string ContentFolder()
    {
        var dir = Directory.CreateTempSubdirectory("coinwalk-bots-").FullName;
        var root = new TemplateNode("Map");
        var moved = root.Add(new TemplateNode("Offset", new Vector3(100, 0, 50)));
        var places = moved.Add(new TemplateNode("AllPlayerPositions"));
        // With the parent at (100, 0, 50), PlayerPosition_3 at local (2, 0, 0) stands at (102, 0,
        // 50) in the world. A bot that used local values would show x between 0 and 2 and z = 0.
        for (var i = 0; i < 3; i++) places.Add(new TemplateNode($"PlayerPosition_{i + 1}", new Vector3(i, 0, 0)));
        Directory.CreateDirectory(Path.Combine(dir, "maps"));
        // The using block closes the bundle before the folder is handed to a server.
        using (var file = File.Create(Path.Combine(dir, "maps", "plaza.cwbundle")))
            new BundleWriter("plaza").AddTemplate("Map", new ObjectTemplate { Root = root }).Write(file);
        // This raw string isn't interpolated, so {{base}} reaches the file as written. Map id 7
        // and campaign id 33 must agree with m=7 and camp=33 in the addresses the listeners join
        // with.
        File.WriteAllText(Path.Combine(dir, "catalogue.json"), """
            {"maps":[{"display_name":"Test Plaza","kind":"campaign","gameplay":{"map":{"map_name":"Test Plaza","map_id":7,
              "map_path":"{{base}}/maps/plaza.cwbundle"},"campaign":{"campaign_name":"C","campaign_id":33}}}],
             "characters":[{"name":"Dorn","kind":"avatar"},{"name":"Pim","kind":"avatar"}]}
            """);
        return dir;
    }

    [Fact]
    public async Task ABotJoinsTheMapsRoomAnnouncesItselfAndItsMovesReachAnotherPlayer()
    {
        var content = ContentFolder();
        try
        {
            await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
            {
                DataFolder = Path.Combine(content, "server"),
                ContentFolder = content,
                Loggers = NullLoggerFactory.Instance,
            });
            // a window's player of that map, in the room "Play online" joins
            var (token, _) = server.IssueGuest("Window", "Biker");
            // Joins before the bots are started, so their first announcements can't be missed.
            await using var window = await Listener.JoinAsync(new Uri(server.WebSocketBase + "/?auth=" + Uri.EscapeDataString(token) + "&r=1&name=1&m=7&camp=33"));

            using var stop = new CancellationTokenSource();
            var said = new StringWriter();
            // Not awaited yet: the command keeps running until the token is cancelled, while the
            // test goes on watching. The map is given in lower case although the catalogue says
            // "Test Plaza", so the name has to match regardless of case.
            var run = BotsCommand.RunAsync(new BotOptions { Server = server.WebSocketBase, Count = 2, Map = "test plaza", Rate = 10 }, said, stop.Token);

            var announced = await window.ExpectAsync(m => m.Name == "send_local_player_data");
            var bot = announced.Data.GetProperty("player_id").GetString()!;
            Assert.Equal("Bot 1", announced.Data.GetProperty("player_name").GetString());
            Assert.Equal("Dorn", announced.Data.GetProperty("avatar_name").GetString());

            // its moves, on the plaza's places in world coordinates, keep coming
            var moves = new List<Vector3>();
            while (moves.Count < 5)
            {
                // Two bots share the room, so moves are filtered by the id of the one that was
                // announced first.
                var move = await window.ExpectAsync(m => m.Name == "on_move" && m.Data.GetProperty("player_id").GetString() == bot);
                var p = move.Data.GetProperty("player_position");
                moves.Add(new Vector3(p.GetProperty("x").GetSingle(), p.GetProperty("y").GetSingle(), p.GetProperty("z").GetSingle()));
            }
            // The small margins allow for rounding in single precision and in the JSON numbers.
            Assert.All(moves, p => Assert.True(p.X is >= 99.99f and <= 102.01f && MathF.Abs(p.Z - 50) < 0.01f, $"off the plaza: {p}"));

            // a player who comes later announces itself and hears from every bot
            var (token2, _) = server.IssueGuest("Late", "Pim");
            await using var late = await Listener.JoinAsync(new Uri(server.WebSocketBase + "/?auth=" + Uri.EscapeDataString(token2) + "&r=1&name=1&m=7&camp=33"));
            // The late player's own announcement is what makes the bots introduce themselves
            // again; their first ones were sent before it joined.
            await late.SendAsync("{\"_event\":\"player_info\",\"data\":{\"player_id\":\"" + late.Id + "\",\"player_name\":\"Late\",\"avatar_name\":\"Pim\",\"resirved_position_index\":-1}}");
            // A set, so that a repeated announcement from one bot doesn't count twice. If a second
            // id never turns up, ExpectAsync times out and ends the loop.
            var heard = new HashSet<string>();
            while (heard.Count < 2) heard.Add((await late.ExpectAsync(m => m.Name == "send_local_player_data")).Data.GetProperty("player_id").GetString()!);
            Assert.Contains(bot, heard);

            // Cancelling is the normal way to end the command: it must finish with exit code 0 and
            // a summary, not with a cancellation exception.
            stop.Cancel();
            Assert.Equal(0, await run.WaitAsync(wait));
            Assert.Contains("2 joined", said.ToString());
        }
        finally
        {
            // Runs after the server has been disposed at the end of the try block, which matters
            // because the server's data folder lies inside this one.
            Directory.Delete(content, recursive: true);
        }
    }

    [Fact]
    public async Task AnUnknownMapIsRefusedWithTheMapsThereAre()
    {
        var content = ContentFolder();
        try
        {
            await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
            {
                DataFolder = Path.Combine(content, "server"),
                ContentFolder = content,
                Loggers = NullLoggerFactory.Instance,
            });
            // The message must name the map that does exist, so a user who mistyped can pick from
            // it.
            var e = await Assert.ThrowsAsync<InvalidDataException>(() =>
                BotsCommand.RunAsync(new BotOptions { Server = server.WebSocketBase, Count = 1, Map = "Atlantis" }, TextWriter.Null, CancellationToken.None));
            Assert.Contains("Test Plaza", e.Message);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    /// <summary>
    /// Data is a default JsonElement when the message had no "data" property; calling GetProperty
    /// on that throws.
    /// </summary>
    sealed record Message(string Name, JsonElement Data);

    /// <summary>A plain protocol client that keeps every message it receives.</summary>
    sealed class Listener : IAsyncDisposable
    {
        readonly ClientWebSocket socket = new();
        readonly Channel<Message> inbox = Channel.CreateUnbounded<Message>();
        /// <summary>
        /// Starts out completed so that DisposeAsync can await it even if the read loop was never
        /// started.
        /// </summary>
        Task reader = Task.CompletedTask;

        public string Id { get; private set; } = "";

        /// <summary>
        /// The read loop has to start before the wait for on_connect, since ExpectAsync only sees
        /// what the loop puts in the inbox. The id the server assigns comes from that message.
        /// </summary>
        public static async Task<Listener> JoinAsync(Uri address)
        {
            var l = new Listener();
            using var timeout = new CancellationTokenSource(wait);
            await l.socket.ConnectAsync(address, timeout.Token);
            l.reader = l.ReadAsync();
            l.Id = (await l.ExpectAsync(m => m.Name == "on_connect")).Data.GetProperty("user_id").GetString()!;
            return l;
        }

        async Task ReadAsync()
        {
            var buffer = new byte[1 << 20];
            try
            {
                while (true)
                {
                    var count = 0;
                    ValueWebSocketReceiveResult r;
                    do
                    {
                        // A message may come in several pieces; each is written behind the last
                        // one, and count is the length so far.
                        r = await socket.ReceiveAsync(buffer.AsMemory(count), CancellationToken.None);
                        if (r.MessageType == WebSocketMessageType.Close) return;
                        count += r.Count;
                    } while (!r.EndOfMessage);
                    // The parsed document reads straight from the buffer, which the next message
                    // overwrites, so the element is cloned to stand on its own.
                    var root = JsonDocument.Parse(buffer.AsMemory(0, count)).RootElement.Clone();
                    inbox.Writer.TryWrite(new Message(root.GetProperty("_event").GetString() ?? "",
                        root.TryGetProperty("data", out var d) ? d : default));
                }
            }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException) { }
            finally { inbox.Writer.TryComplete(); }
        }

        public Task SendAsync(string json) => socket.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Binary, true, CancellationToken.None);

        /// <summary>
        /// Messages that don't match are taken out and dropped, so a later call can't find them:
        /// expect things in the order they arrive. The 15 seconds cover the whole search, not each
        /// message. If the connection ends first, the completed channel makes ReadAsync throw
        /// instead of waiting.
        /// </summary>
        public async Task<Message> ExpectAsync(Func<Message, bool> match)
        {
            using var timeout = new CancellationTokenSource(wait);
            while (true)
            {
                var m = await inbox.Reader.ReadAsync(timeout.Token);
                if (match(m)) return m;
            }
        }

        /// <summary>
        /// Closing comes first because it lets the read loop end; the loop is awaited before the
        /// socket under it is disposed. Errors and timeouts while closing are ignored so they don't
        /// hide a test's own failure.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            try
            {
                using var timeout = new CancellationTokenSource(wait);
                if (socket.State == WebSocketState.Open) await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", timeout.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
            await reader;
            socket.Dispose();
        }
    }
}
