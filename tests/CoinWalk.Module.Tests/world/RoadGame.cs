using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Physics;
using CoinWalk.Module.Collectables;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Maps;
using CoinWalk.Module.Shared;
using CoinWalk.Module.Tests.Maps;
using CoinWalk.Module.Tests.Support;
using CoinWalk.Module.World;

namespace CoinWalk.Module.Tests.World;

/// <summary>
/// A single-player map scene on the headless host with a small fixture map: flat ground, a pit, a wall,
/// 80 side-walk and 40 inside-building coin places, and the avatar's start place.
/// </summary>
public sealed class RoadGame : IDisposable
{
    public const int MapId = 5, CampaignId = 21;
    public static readonly Vector3 Start = new(0, 0.1f, -20);
    /// <summary>Beyond the ground's east edge, 30 below it.</summary>
    public static readonly Vector3 PitCentre = new(110, 0, 0);
    public static readonly Engine.Rendering.Color MiniMapBack = new(0.2f, 0.4f, 0.3f);

    RoadGame(MapGame map) => Map = map;

    bool customCoin;
    Action<GameObject>? addToMap;

    public MapGame Map { get; }
    public TestGame Game => Map.Game;
    public EventManager Hub => Map.Hub;
    public EngineContext Context => Game.Context;
    public GameObject? Player => SpawnCharacterManager.inst?.player is { IsDestroyed: false } p ? p : null;
    public PlayerController Controller => PlayerController.inst ?? throw new InvalidOperationException("no avatar");
    public List<GameObject> Coins => GenerateCollectablesManager.inst?.CollectableParent?.Children.Select(c => c.GameObject).Where(c => !c.IsDestroyed).ToList() ?? [];

    public static RoadGame Open(string? dataDir = null, int catches = 100, bool ar = false, bool camera = false, bool customCoin = false,
        Action<GameObject>? addToMap = null)
    {
        var road = Prepare(dataDir, catches, ar, camera, customCoin, addToMap);
        road.OpenMap();
        return road;
    }

    /// <summary>The game with the fixture map ready to open, for a test that changes something first.</summary>
    /// <param name="addToMap">Adds objects to the fixture map's template (billboards, say).</param>
    public static RoadGame Prepare(string? dataDir = null, int catches = 100, bool ar = false, bool camera = false, bool customCoin = false,
        Action<GameObject>? addToMap = null)
    {
        var map = MapGame.Start(dataDir, SceneDecorations.Decorate);
        var road = new RoadGame(map);
        if (catches > 0) road.Game.Store.SetInt(Consts.GamePlay_NumberOfCatches, catches);
        road.Game.Send("IsARSupported", ar ? "true" : "false");
        road.Game.Send("RecivedCameraPermission", camera ? "true" : "false");
        road.customCoin = customCoin;
        road.addToMap = addToMap;
        return road;
    }

    /// <summary>Opens the map scene as the host does, with the fixture map already downloaded.</summary>
    public void OpenMap()
    {
        SendOpenMap();
        if (!Game.RunUntil(() => Player is not null && PlayerController.inst is { controller: not null }, 5))
            throw new InvalidOperationException("the map did not open: " + Context.Scenes.ActiveSceneName);
        // the coins come 0.1 s after the map's first frame; let the avatar settle on the ground too
        Game.RunFor(0.5);
    }

    /// <summary>Asks for the map scene as the host does, with the fixture map already downloaded.</summary>
    public void SendOpenMap()
    {
        var map = FixtureMap(customCoin);
        addToMap?.Invoke(map);
        Hub.assetBundle = map;
        Hub.isMapDownladed = true;
        Game.Send("Gameplay_OpenScene", MapGame.MapJson("http://127.0.0.1:1/fixture", MapId, CampaignId));
    }

    public void LeaveMap()
    {
        Game.Send("GamePlay_GoBackToParkScene");
        Game.RunUntil(() => Context.Scenes.ActiveSceneName == Consts.EventHandlerScene, 2);
        Game.Step(2);
    }

    /// <summary>Holds the movement keys for a while (they drive the platform axes the controller reads first).</summary>
    public void Hold(float horizontal, float vertical, double seconds)
    {
        Context.Input.SetAxis("Horizontal", horizontal);
        Context.Input.SetAxis("Vertical", vertical);
        Game.RunFor(seconds);
        Context.Input.SetAxis("Horizontal", 0);
        Context.Input.SetAxis("Vertical", 0);
        Game.Step(2);
    }

    public void Teleport(Vector3 position)
    {
        Player!.Transform.Position = position;
        Game.Step(3);
    }

    public List<Coin> SavedCoins() => Game.Prefs.GetCoinList() ?? [];

    public void Dispose() => Map.Dispose();

    /// <param name="customCoin">The map carries its campaign's own coin (a smaller, named coin) and the loader that swaps it in.</param>
    static GameObject FixtureMap(bool customCoin)
    {
        var root = GameObject.CreateTemplate("FixtureMap");
        Solid(root, "Ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        Solid(root, "PitFloor", PitCentre + new Vector3(0, -30.5f, 0), new Vector3(12, 1, 12));
        Solid(root, "Wall", new Vector3(0, 1.5f, 10), new Vector3(20, 3, 0.5f));
        var sidewalks = Child(root, "SideWalks", Vector3.Zero);
        for (var i = 0; i < 80; i++) Child(sidewalks, "p" + i, new Vector3(-40 + i % 20 * 4f, 0.1f, -60 + i / 20 * 4f));
        var inside = Child(root, "Inside", Vector3.Zero);
        for (var i = 0; i < 40; i++) Child(inside, "q" + i, new Vector3(-40 + i % 20 * 4f, 0.1f, 40 + i / 20 * 4f));
        var start = Child(root, "PlayerSpawnedPosition", Start);
        // the minimap's ground: the plan under the map, 200 m across, as generated maps carry it
        var plan = Child(root, "GroundMiniMap", new Vector3(0, -2, 0));
        plan.Tag = "MiniMapSpriteGround";
        plan.Layer = 11;
        plan.Transform.LocalScale = new Vector3(200, 1, 200);
        plan.AddComponent<MiniMapSpriteColor>().backColor = MiniMapBack;
        var places = root.AddComponent<CollectablesPositions>();
        places.StreetsSideWalksParent = sidewalks.Transform;
        places.InsideBuildingParent = inside.Transform;
        places.PlayerSpawnedPosition = start.Transform;
        places.lightTextures = [Lamps(root)];
        if (customCoin)
        {
            var coin = CoinTemplates.Campaign("customCoin");
            coin.Transform.SetParent(root.Transform, worldPositionStays: false);
            coin.Transform.LocalPosition = new Vector3(0, -40, 0);
            root.AddComponent<CustomPlayerAndCoinsLoader>().CustonCoin = coin;
        }
        return root;
    }

    public static readonly Engine.Rendering.Material LampDay = new(Engine.Rendering.Color.Gray) { Name = "LampDay" };
    public static readonly Engine.Rendering.Material LampNight = new(Engine.Rendering.Color.Yellow) { Name = "LampNight", Unlit = true };

    /// <summary>One street lamp: its head and the place of its light, switched by the sky.</summary>
    static GameObject Lamps(GameObject root)
    {
        var lamps = Child(root, "StreetLamps", Vector3.Zero);
        var head = Child(lamps, "LampSurfaces", new Vector3(3, 5, -18));
        head.AddComponent<Engine.Rendering.MeshRenderer>().Material = LampDay;
        var light = Child(lamps, "LampLight_0", new Vector3(3, 5, -18));
        light.SetActive(false);
        var switcher = lamps.AddComponent<LightTexture>();
        switcher.daylight = LampDay;
        switcher.nightLight = LampNight;
        switcher.lamp = [head];
        switcher.lightLamp = [light];
        return lamps;
    }

    static void Solid(GameObject root, string name, Vector3 position, Vector3 size)
    {
        var o = Child(root, name, position);
        o.AddComponent<BoxCollider>().Size = size;
    }

    static GameObject Child(GameObject parent, string name, Vector3 position)
    {
        var o = GameObject.CreateTemplate(name);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = position;
        return o;
    }
}
