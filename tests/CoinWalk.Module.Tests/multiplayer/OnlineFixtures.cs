/*
 * Runs multiplayer tests in one process against a real game server on the loopback address. A test
 * starts the server first, because both kinds of player need an address from it that carries a
 * guest token. The raw player then joins over a plain socket, while the module is opened in a
 * generated map scene and connects by itself. Network replies arrive in real time but game frames
 * advance only when the test steps them, so the module's side is awaited by pumping frames and the
 * raw player's side by awaiting its inbox.
 */
using System.Net.WebSockets;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using CoinWalk.Engine;
using CoinWalk.Engine.Physics;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Multiplayer;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;
using CoinWalk.Module.Tests.Support;
using CoinWalk.Platform.WebSockets;
using CoinWalk.Server.Hosting;

namespace CoinWalk.Module.Tests.Multiplayer;

/// <summary>The real game server on 127.0.0.1; it can be stopped and started again on the same port.</summary>
public sealed class LoopbackGameServer : IAsyncDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Kept for the life of the fixture, so a restarted server opens the same data folder as the
    /// one before it.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("coinwalk-mp-test-").FullName;
    EmbeddedServer? server;
    /// <summary>
    /// Zero until the first start. After that it holds the port the server reported, which a
    /// restart passes back so that addresses issued earlier still point at the server.
    /// </summary>
    int port;
    CoinWalk.Server.Game.GameServerOptions? game;

    public EmbeddedServer Server => server ?? throw new InvalidOperationException("the server is stopped");
    public string WebSocketBase => "ws://127.0.0.1:" + port;

    /// <param name="game">the game settings (coins, campaigns, an admin key); the defaults when none</param>
    public static async Task<LoopbackGameServer> StartAsync(CoinWalk.Server.Game.GameServerOptions? game = null)
    {
        var s = new LoopbackGameServer { game = game };
        await s.StartAgainAsync();
        return s;
    }

    /// <summary>
    /// Expects a stopped server: the reference is overwritten without disposing the instance it
    /// held.
    /// </summary>
    public async Task StartAgainAsync()
    {
        server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = folder, Port = port, Game = game });
        port = server.BaseAddress.Port;
    }

    /// <summary>
    /// Does nothing when already stopped, so DisposeAsync can follow a test that stopped the server
    /// itself.
    /// </summary>
    public async Task StopAsync()
    {
        if (server is null) return;
        await server.DisposeAsync();
        server = null;
    }

    /// <summary>A connection address for a new guest in room 1 of map 7 (its shared-coin room with <paramref name="sharedCoins"/>).</summary>
    public string AddressFor(string name, string avatar = "Biker", bool sharedCoins = false)
    {
        // Issuing a guest needs a running server, since the Server property throws while it is
        // stopped. The token is escaped because it travels in the query string. The values m=7 and
        // camp=33 match the map and campaign ids that OnlineGame.Open sets on the module's side.
        var (token, _) = Server.IssueGuest(name, avatar);
        return WebSocketBase + (sharedCoins ? "/eg" : "/") + "?auth=" + Uri.EscapeDataString(token) + "&r=1&name=eu1&m=7&camp=33";
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        // An I/O error while deleting only leaves the temporary folder behind; it does not fail
        // the test.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A second player speaking the protocol directly over a ClientWebSocket: binary out, text in.</summary>
public sealed class RawPlayer : IAsyncDisposable
{
    readonly ClientWebSocket socket = new();
    /// <summary>
    /// Hands messages from the background reader to the test. Only the test's side touches the seen
    /// list, so that list needs no lock as long as one caller at a time reads from this player.
    /// </summary>
    readonly Channel<JsonElement> inbox = Channel.CreateUnbounded<JsonElement>();
    readonly List<JsonElement> seen = [];
    readonly CancellationTokenSource stop = new();
    Task reader = Task.CompletedTask;

    public string Id { get; private set; } = "";
    public string Name { get; private set; } = "";

    public static async Task<RawPlayer> JoinAsync(LoopbackGameServer server, string name, bool sharedCoins = false)
    {
        var p = new RawPlayer { Name = name };
        using var timeout = new CancellationTokenSource(LoopbackGameServer.Wait);
        await p.socket.ConnectAsync(new Uri(server.AddressFor(name, sharedCoins: sharedCoins)), timeout.Token);
        // The reader must run before the wait below, because it is what fills the inbox. The
        // player's id is known only once on_connect has arrived, and the moves and announcements
        // sent later carry it.
        p.reader = p.ReadAsync();
        var connect = await p.ExpectAsync("on_connect");
        p.Id = connect.GetProperty("data").GetProperty("user_id").GetString()!;
        return p;
    }

    /// <summary>
    /// Runs until the server closes, the socket fails or the player is disposed. Completing the
    /// inbox at the end makes a pending ExpectAsync fail at once instead of waiting out its
    /// timeout. Other exceptions, such as malformed JSON, surface where the reader task is awaited.
    /// </summary>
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
                    // Each fragment is written behind the previous ones. With fragments of 300 and
                    // 200 bytes, the second lands at offset 300 and 500 bytes are parsed.
                    r = await socket.ReceiveAsync(buffer.AsMemory(count), stop.Token);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    count += r.Count;
                } while (!r.EndOfMessage);
                // The parsed document reads from the shared buffer, which the next message
                // overwrites, so the element is cloned before it leaves the loop.
                inbox.Writer.TryWrite(JsonDocument.Parse(buffer.AsMemory(0, count)).RootElement.Clone());
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
        finally { inbox.Writer.TryComplete(); }
    }

    public Task SendAsync(string json) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Binary, true, CancellationToken.None);

    public Task SendTextAsync(string text) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>Everything received so far, in order.</summary>
    public List<JsonElement> Received
    {
        get
        {
            while (inbox.Reader.TryRead(out var m)) seen.Add(m);
            return seen;
        }
    }

    /// <summary>
    /// The inbox is drained at the call, but the filter runs lazily over the live list. Enumerate
    /// the result before receiving again, as adding to the list breaks a running enumeration.
    /// </summary>
    public IEnumerable<JsonElement> ReceivedNamed(string name) => Received.Where(m => m.GetProperty("_event").GetString() == name);

    /// <summary>
    /// Looks only at messages not yet taken from the inbox. If pong and then player_info are
    /// waiting, expecting player_info consumes both, and a later wait for that pong times out; it
    /// is then found only through Received. The timeout covers the whole wait, not each message.
    /// </summary>
    public async Task<JsonElement> ExpectAsync(string eventName)
    {
        using var timeout = new CancellationTokenSource(LoopbackGameServer.Wait);
        while (true)
        {
            var m = await inbox.Reader.ReadAsync(timeout.Token);
            seen.Add(m);
            if (m.GetProperty("_event").GetString() == eventName) return m;
        }
    }

    public Task MoveAsync(Vector3 p, float yaw, string animation = "walk_forward", bool moving = true) => SendAsync(WireJson.Serialize(new MOVEMENT_EVENT
    {
        _event = "on_move",
        data = new MOVEMENT_DATA { player_id = Id, player_position = p, rotation_y = yaw, animation_name = animation, playerSpeed = 3, isMoving = moving },
    }));

    public Task AnnounceAsync(Vector3 p) => SendAsync(WireJson.Serialize(new SEND_LOCAL_INFO_EVENT
    {
        _event = "send_local_player_data",
        data = new SEND_LOCAL_INFO_DATA { player_id = Id, player_name = Name, avatar_name = "Biker", instantiated_position = p },
    }));

    /// <summary>
    /// Awaits the reader even when the socket is no longer open, so a second call just returns once
    /// the loop has ended.
    /// </summary>
    public async Task CloseAsync()
    {
        using var timeout = new CancellationTokenSource(LoopbackGameServer.Wait);
        if (socket.State == System.Net.WebSockets.WebSocketState.Open)
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", timeout.Token);
        await reader;
    }

    public async ValueTask DisposeAsync()
    {
        try { await CloseAsync(); }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        // Releases a reader still blocked in a receive after a failed close. It is awaited before
        // the socket is disposed, so the loop has finished with the socket by then.
        stop.Cancel();
        await reader;
        socket.Dispose();
        stop.Dispose();
    }
}

/// <summary>
/// The module, online, in a multiplayer map scene with a floor. Game time runs as fast as the test steps it;
/// network waits are bounded in real time.
/// </summary>
public sealed class OnlineGame : IDisposable
{
    public TestGame Game { get; }
    public WSClient Client => WSClient.inst ?? throw new InvalidOperationException("no WSClient");
    public WS_CarachterManager Roster => WS_CarachterManager.inst ?? throw new InvalidOperationException("no roster");

    OnlineGame(TestGame game) => Game = game;

    /// <param name="mapCanvas">the map has its canvas (the chat and the selfie screens) and pictures load through the desktop image cache</param>
    /// <param name="sharedCoins">the host says the shared-coin map is open before the connection starts</param>
    public static OnlineGame Open(string connectionUrl, Action<Scene>? extra = null, string scene = Consts.MultiPlayerScene, bool mapCanvas = false,
        bool sharedCoins = false)
    {
        // The owner is created inside the media callback, before the OnlineGame exists, so it is
        // captured here and handed over at the end.
        IDisposable? mediaOwner = null;
        var game = TestGame.Start(settings: new HostLinkSettings { Mode = Mode.Online }, media: mapCanvas ? dir =>
        {
            var (media, owner) = CoinWalk.Platform.DesktopMediaServices.Create(dir, new CoinWalk.Platform.Http.HttpOptions());
            mediaOwner = owner;
            return media;
        }
        : null);
        game.Context.SetService<IWebSocketFactory>(new DesktopWebSocketFactory());
        game.Context.Scenes.Register(scene, s =>
        {
            var floor = s.CreateObject("Floor");
            // A box one unit high centred at -0.5 puts the floor's surface at height 0.
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
            if (mapCanvas)
            {
                // as a map scene's canvas: with the UI manager that cut scenes and the selfie hide the UI through
                var canvas = s.CreateObject("Canvas");
                canvas.AddComponent<Engine.UI.Canvas>();
                canvas.AddComponent<UI_Manager>();
            }
            MultiplayerScene.Populate(s, spawnPlaces: 40);
            extra?.Invoke(s);
        });
        EventManager.currentMapId = 7;
        EventManager.currentCampaignId = 33;
        game.Prefs.AddGamePlayMapInfo_PlayerCachedData(7, 33, "", "");
        EventManager.ConnectionUrl = connectionUrl;
        if (sharedCoins) game.Send("SetEgyptMapStatus", "true");
        game.Hub.sceneType = SceneType.Gameplay;
        WSClient.inst!.isGameDestroyed = false;
        WSClient.inst.StartMultiPlayerConnection();
        game.Context.Scenes.Load(scene);
        // Returns without waiting for the avatar; callers pump until Roster.HasLocalPlayer is
        // true.
        return new OnlineGame(game) { mediaOwner = mediaOwner };
    }

    IDisposable? mediaOwner;

    /// <summary>Steps frames until the condition holds, for at most the real time given (network replies are real time).</summary>
    public bool PumpUntil(Func<bool> condition, double seconds = 10)
    {
        // The condition is checked after each step and once more past the deadline. The short
        // sleep gives the socket real time to deliver between frames.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            Game.Step();
            if (condition()) return true;
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>
    /// The length is real time. How much game time passes depends on how many frames fit into it.
    /// </summary>
    public void PumpFor(double seconds)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            Game.Step();
            Thread.Sleep(1);
        }
    }

    public WS_PlayerView? Remote(string id) => Roster.FindRemote(id);

    public void Dispose()
    {
        // The socket goes first, and a test may already have disposed it. The media owner is
        // released last, even if disposing the game throws.
        try { WSClient.inst?.ws?.Dispose(); } catch (ObjectDisposedException) { }
        try { Game.Dispose(); }
        finally { mediaOwner?.Dispose(); }
    }
}
