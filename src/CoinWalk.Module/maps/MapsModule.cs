using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Physics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Media;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Maps;

/// <summary>
/// Registers the download services and every scene the module opens by name, each with its frame: the map
/// scenes with camera, UI canvas and the map placeholder, the home scene with its avatar stand and coin, and the
/// other scenes with a camera for their features to fill. The park scene is the host link's own.
/// </summary>
public static class MapsModule
{
    public static readonly IReadOnlyList<string> MapScenes =
        [Consts.GameplayScene, Consts.MultiPlayerScene, Consts.GamePlay_TreasureHunt, Consts.TreasureHuntMultiPlayerScene];

    public static readonly IReadOnlyList<string> OtherScenes =
        [Consts.EditAvatarScene, Consts.TutorialScene, Consts.ARCoinScene, Consts.ARBillboardScene, Consts.ARTimedRaceScene,
         Consts.AR_TreasureHunt, Consts.ARNotSupportedScene];

    /// <summary>
    /// Registers the scenes. <paramref name="decorate"/> adds what a scene shows after its frame
    /// is made (scene name, scene).
    /// </summary>
    internal static void Register(EngineContext engine, Action<string, Scene>? decorate = null)
    {
        foreach (var name in MapScenes)
            engine.Scenes.Register(name, scene =>
            {
                BuildMapScene(scene);
                decorate?.Invoke(name, scene);
            });
        engine.Scenes.Register(Consts.HomeScene, scene =>
        {
            BuildHomeScene(scene);
            decorate?.Invoke(Consts.HomeScene, scene);
        });
        foreach (var name in OtherScenes)
            engine.Scenes.Register(name, scene =>
            {
                BuildCamera(scene);
                decorate?.Invoke(name, scene);
            });
        // The download service is made with the first scene and lives as long as the module.
        engine.Scenes.SceneLoaded += EnsureDownloadService;
        if (engine.Scenes.ActiveScene.IsLoaded && engine.Scenes.ActiveSceneName.Length > 0) EnsureDownloadService(engine.Scenes.ActiveScene);
    }

    static void EnsureDownloadService(Scene scene)
    {
        if (EventManager.inst is not null && EventHandler_NetworkManager.Instance is not { IsDestroyed: false })
            scene.CreateObject("EventHandler_NetworkManager").AddComponent<EventHandler_NetworkManager>();
    }

    static void BuildMapScene(Scene scene)
    {
        var camera = BuildCamera(scene);
        // The minimap's plan and icons live on their own layer; only the minimap camera shows them.
        camera.GetComponent<Camera>()!.CullingMask = ~(1 << Content.Format.Maps.MapLayers.MiniMap);
        camera.Transform.Position = new Vector3(0, 12, -14);
        camera.Transform.LookAt(Vector3.Zero);
        scene.CreateObject("Directional Light").AddComponent<DirectionalLight>().Transform.EulerAngles = new Vector3(50, -30, 0);

        var canvas = BuildCanvas(scene);
        var ui = canvas.GameObject.AddComponent<UI_Manager>();
        var label = canvas.Add(new Label("", "BuildingName") { AnchorMin = new Vector2(0.5f, 0), AnchorMax = new Vector2(0.5f, 0), Pivot = new Vector2(0.5f, 0), Position = new Vector2(0, 16) });
        ui.buildingName = label;
        // testing mode's readouts (energy, walked distance), apart from the version label
        var test = canvas.Add(new Label("", "TestText") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Position = new Vector2(16, 96), FontSize = 20f, Visible = false });
        EventManager.inst?.BindTestLabel(test);

        scene.CreateObject("PlayerDataHolder").AddComponent<PlayerDataHolder>();
        if (scene.Name == Consts.GameplayScene) scene.CreateObject("GamePlay_SceneManager").AddComponent<GamePlay_SceneManager>();
        scene.CreateObject("TapRaycaster").AddComponent<TapRaycaster>();
        scene.CreateObject("BillboardsManager").AddComponent<Collectables.BillboardsManager>();
        scene.CreateObject("Map").AddComponent<GenerateMap>();
    }

    static void BuildHomeScene(Scene scene)
    {
        var camera = BuildCamera(scene);
        camera.Transform.Position = new Vector3(0, 1.6f, -4.5f);
        camera.Transform.LookAt(new Vector3(0, 1, 0));
        scene.CreateObject("Directional Light").AddComponent<DirectionalLight>().Transform.EulerAngles = new Vector3(50, -30, 0);
        BuildCanvas(scene);

        var stand = scene.CreateObject("PlayerHolder");
        // a drag across the screen turns the avatar on its stand
        stand.AddComponent<Ambient.RotateByTouch>().rotateModifire = 0.3f;
        var manager = scene.CreateObject("HomeSceneManager").AddComponent<HomeSceneManager>();
        manager.PlayerHolder = stand.Transform;

        var coin = scene.CreateObject("HomeCoin");
        coin.Transform.Position = new Vector3(1.6f, 0.7f, 0);
        coin.Transform.LocalScale = new Vector3(0.6f, 0.6f, 0.08f);
        coin.AddComponent<MeshRenderer>().Primitive = PrimitiveShape.Cylinder;
        coin.AddComponent<SphereCollider>().Radius = 0.6f;
        coin.AddComponent<RotateObject>().changeInY = true;
        coin.AddComponent<HomeScene_ClickOnCoinAnimation>();

        scene.CreateObject("TapRaycaster").AddComponent<TapRaycaster>();
    }

    static GameObject BuildCamera(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>();
        return camera;
    }

    static Canvas BuildCanvas(Scene scene) => scene.CreateObject("Canvas").AddComponent<Canvas>();
}
