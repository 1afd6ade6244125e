using System.Numerics;
using CoinWalk.Engine.Physics;
using CoinWalk.Engine.UI;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Multiplayer;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;
using CoinWalk.Module.Tests.Support;
using CoinWalk.Module.World;
using CoinWalk.Platform;

namespace CoinWalk.Module.Tests.Multiplayer;

/// <summary>
/// The module online in a multiplayer scene with no server: messages are handed to the dispatch as the socket's
/// thread would hand them over, and what the client would send is dropped.
/// </summary>
public sealed class OfflineRoom : IDisposable
{
    public TestGame Game { get; }
    public WSClient Client => WSClient.inst!;
    public WS_CarachterManager Roster => WS_CarachterManager.inst!;
    public AvilablePositionsForPlayers Places => AvilablePositionsForPlayers.Current!;

    public FakeSocketFactory Sockets { get; }
    public Canvas? HostCanvas { get; }
    public FakeSocket Socket => Sockets.Last;

    /// <param name="hostCanvas">a canvas kept across scenes first, as a host drawn in the same window has</param>
    /// <param name="mapCanvas">the map has a canvas of its own (the chat, the selfie screens and the labels go there)</param>
    /// <param name="media">the desktop download services, so pictures (emoji) load from a loopback server</param>
    public OfflineRoom(string ownId = "me", int places = 9, bool connect = false, bool answerPings = true, bool hostCanvas = false,
        bool mapCanvas = false, bool media = false)
    {
        Game = TestGame.Start(settings: new HostLinkSettings { Mode = Mode.Online }, media: media ? dir =>
        {
            var (services, owner) = DesktopMediaServices.Create(dir, new CoinWalk.Platform.Http.HttpOptions());
            mediaOwner = owner;
            return services;
        } : null);
        Sockets = new FakeSocketFactory(() => Game.Context.Time.Time);
        Game.Context.SetService<IWebSocketFactory>(Sockets);
        if (hostCanvas) HostCanvas = Game.Context.Scenes.Persistent.CreateObject("HostCanvas").AddComponent<Canvas>();
        Game.Context.Scenes.Register(Consts.MultiPlayerScene, s =>
        {
            var floor = s.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
            if (hostCanvas || mapCanvas) s.CreateObject("Canvas").AddComponent<Canvas>(); // as a downloaded map has
            MultiplayerScene.Populate(s, spawnPlaces: places);
        });
        EventManager.currentMapId = 7;
        EventManager.currentCampaignId = 33;
        Game.Prefs.AddGamePlayMapInfo_PlayerCachedData(7, 33, "", "");
        Game.Hub.sceneType = SceneType.Gameplay;
        Game.Context.Scenes.Load(Consts.MultiPlayerScene);
        Game.Step(2);
        Client.playerID = ownId;
        if (!connect) return;
        EventManager.ConnectionUrl = "ws://127.0.0.1:1/?auth=SECRET-TOKEN&r=1&name=eu1&m=7&camp=33";
        Client.StartMultiPlayerConnection();
        Game.Step();
        Socket.AnswersPings = answerPings;
        Receive("{\"_event\":\"on_connect\",\"data\":{\"user_id\":\"" + ownId + "\",\"user_name\":\"Ann\",\"avatar\":\"Zibo\"}}");
        Game.Step(2);
    }

    public WS_PlayerController Controller => WS_PlayerController.inst!;
    public WS_playerJoystic Joystick => Game.Context.Scenes.FindObjectOfType<WS_playerJoystic>()!;

    /// <summary>Handles one message now, on the main thread.</summary>
    public void Receive(string json) => Client.ProcessParseRecivedData(json);

    /// <summary>Queues messages on the job queue as the socket's thread does; they run in the next frame.</summary>
    public void Arrive(params string[] messages)
    {
        foreach (var m in messages) MainThreadWorker.wkr!.Enqueue(() => Client.ProcessParseRecivedData(m));
    }

    public static string Session(string id, Vector3 p, int index = -1, bool reserve = false, string name = "P") =>
        "{\"_event\":\"player_session_data\",\"data\":{\"player_id\":\"" + id + "\",\"player_name\":\"" + name + "\",\"avatar_name\":\"Biker\",\"resirvedPosition\":"
        + V(p) + ",\"rotation\":{\"x\":0,\"y\":90,\"z\":0},\"resirvedPositionIndex\":" + index + ",\"resirvePlace\":" + (reserve ? "true" : "false") + "}}";

    public static string Info(string id, Vector3 p, int index = -1) =>
        "{\"_event\":\"player_info\",\"data\":{\"player_id\":\"" + id + "\",\"player_name\":\"N" + id + "\",\"animation_name\":\"idle\",\"avatar_name\":\"Zibo\",\"resirved_position_index\":" + index
        + ",\"instantiated_position\":" + V(p) + ",\"instantiated_Rotation\":{\"x\":0,\"y\":180,\"z\":0}}}";

    public static string Move(string id, Vector3 p, float yaw = 0, string animation = "walk_forward", bool moving = true, bool running = false, float speed = 3) =>
        "{\"_event\":\"on_move\",\"data\":{\"sequance\":0,\"player_id\":\"" + id + "\",\"player_position\":" + V(p) + ",\"rotation_y\":" + F(yaw)
        + ",\"animation_name\":\"" + animation + "\",\"playerSpeed\":" + F(speed) + ",\"isMoving\":" + (moving ? "true" : "false") + ",\"isFalling\":false,\"isRunning\":" + (running ? "true" : "false") + "}}";

    static string V(Vector3 p) => "{\"x\":" + F(p.X) + ",\"y\":" + F(p.Y) + ",\"z\":" + F(p.Z) + "}";
    static string F(float f) => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A remote avatar made and through its first frame.</summary>
    public WS_PlayerView AddRemote(string id, Vector3 p)
    {
        Receive(Info(id, p));
        Game.Step();
        return Roster.FindRemote(id)!;
    }

    IDisposable? mediaOwner;

    public void Dispose()
    {
        try { Game.Dispose(); }
        finally { mediaOwner?.Dispose(); }
    }
}
