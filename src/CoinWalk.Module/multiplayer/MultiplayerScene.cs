using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Physics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;
using CoinWalk.Module.Collectables;
using CoinWalk.Module.Shared;
using CoinWalk.Module.World;

namespace CoinWalk.Module.Multiplayer;

/// <summary>
/// What the two multiplayer map scenes need beside their map: the roster with the local and remote avatar
/// templates, the local-avatar start-up, the avatar swapper, the joystick, the camera rig, the coins and the spawn places.
/// </summary>
public static class MultiplayerScene
{
    public static readonly IReadOnlyList<string> SceneNames = [Consts.MultiPlayerScene, Consts.TreasureHuntMultiPlayerScene];

    /// <summary>Adds the multiplayer objects to a multiplayer map scene.</summary>
    public static void Decorate(Scene scene)
    {
        // the map brings its own spawn places; only a map without them gets a generated grid
        var mapPlaces = scene.Objects.Any(o => o.GetComponent<AvilablePositionsForPlayers>() is not null);
        Populate(scene, spawnPlaces: mapPlaces ? 0 : 600);
    }

    /// <summary>Adds the roster and its helpers; <paramref name="spawnPlaces"/> 0 makes no spawn grid.</summary>
    public static WS_CarachterManager Populate(Scene scene, Vector3? spawnSeed = null, int spawnPlaces = 600)
    {
        if (spawnPlaces > 0) AddSpawnGrid(scene, spawnSeed ?? Vector3.Zero, spawnPlaces);

        var joystick = scene.CreateObject("Joystick");
        joystick.Tag = "JoysticController";
        var stick = joystick.AddComponent<WS_playerJoystic>();
        if (scene.Objects.Select(o => o.GetComponent<Canvas>()).FirstOrDefault(c => c is not null) is { } canvas)
        {
            var pad = canvas.Add(new JoystickPad(stick));
            var jump = JumpButton.Build(joystick, canvas, () => WS_PlayerController.inst?.OnJumpButtonClicked());
            var jog = SlowRunIndecator.Build(joystick, canvas);
            SlowRunIndecator.IsOnlineRunning ??= () => WS_PlayerController.inst is { IsDestroyed: false, IsRuning: true };
            // name tags and emoji bubbles go under the panels that come after (the full map covers them too)
            canvas.Add(new UiElement(AvatarLabelsName) { BlocksTouches = false }.Stretch());
            var chat = WS_ChatSystemManager.Build(scene.CreateObject("WS_ChatSystemManager"), canvas);
            MotionEmojeCharacterManagar.Build(scene, canvas);
            MapDisplays.Add(scene, canvas, joystick, online: true, pad, jump, jog.Arrow1?.Parent, chat.ChatButton);
            EnergyPanelController.OnlineEnergy ??= static () =>
                WS_PlayerController.inst is { IsDestroyed: false } p ? (p.distanceInMeter, p.maxPlayerEnergyValue) : null;
        }

        scene.CreateObject("WS_ChangeLocalAvatar").AddComponent<WS_ChangeLocalAvatar>();

        // the map's own coins (the shared-coin map's come from the server instead)
        var coins = scene.CreateObject("Collectables");
        coins.AddComponent<CheckCollectablesCount>();
        var generator = scene.CreateObject("GenerateCollectablesManager").AddComponent<GenerateCollectablesManager>();
        generator.CollectableParent = coins.Transform;
        generator.Collectables = [CoinTemplates.Campaign()];

        var roster = scene.CreateObject("WS_CarachterManager").AddComponent<WS_CarachterManager>();
        roster.LocalPlayerPrefap = LocalTemplate();
        roster.RemotePlayerPrefap = RemoteTemplate();
        roster.GameObject.AddComponent<WS_ConnectionManager>();
        roster.GameObject.AddComponent<WS_PingLabel>();

        var rig = scene.CreateObject("CameraRig").AddComponent<PlayerCameraRig>();
        rig.Camera = scene.Objects.FirstOrDefault(o => o.CompareTag(Camera.MainCameraTag) && o.GetComponent<Camera>() is not null);
        return roster;
    }

    static void AddSpawnGrid(Scene scene, Vector3 seedPosition, int count)
    {
        var places = scene.CreateObject("PlayerPositions").AddComponent<AvilablePositionsForPlayers>();
        var grid = places.GameObject.AddComponent<GeneratePlayersPositions>();
        grid.maxGeneratedPlaces = count;
        grid.holder = places.Transform;
        grid.places = places;
        var seed = scene.CreateObject("PlayerPositionSeed");
        seed.Transform.Position = seedPosition;
        grid.TargetPosition = seed.Transform;
    }

    public const string AvatarLabelsName = "AvatarLabels";

    /// <summary>The selfie for a single-player map scene with a canvas (the multiplayer ones get it with their chat).</summary>
    public static void AddSelfie(Scene scene)
    {
        if (scene.Objects.Select(o => o.GetComponent<Canvas>()).FirstOrDefault(c => c is not null) is { } canvas)
            MotionEmojeCharacterManagar.Build(scene, canvas);
    }

    /// <summary>Where labels over avatars go on the map's canvas: under the map's panels when the scene has that layer.</summary>
    public static UiElement? AvatarLabels(GameObject owner) =>
        MapCanvas(owner) is { } canvas ? canvas.Root.Find(AvatarLabelsName) ?? canvas.Root : null;

    /// <summary>
    /// The map's own canvas for labels of its objects: a host drawn in the same window keeps a canvas of its own
    /// across scenes, and labels put there vanish when the host rebuilds it.
    /// </summary>
    public static Canvas? MapCanvas(GameObject owner)
    {
        if (owner.Scene is not { } scene) return null;
        foreach (var o in scene.Objects)
            if (o.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c) return c;
        return null;
    }

    public static GameObject LocalTemplate()
    {
        var t = GameObject.CreateTemplate("LocalPlayer");
        t.Tag = "MainPlayer";
        var mover = t.AddComponent<CharacterController>();
        mover.Center = new Vector3(0, 0.96f, 0);
        mover.Radius = 0.2f;
        mover.Height = 1.75f;
        mover.SkinWidth = 0.08f;
        mover.CollisionMask = ~(1 << WS_PhotonPlayerController.RemoteAvatarLayer);
        t.AddComponent<WS_PlayerView>().isLocalPlayer = true;
        t.AddComponent<WS_PlayerController>();
        t.AddComponent<PlayerSounds>();
        t.AddComponent<Paning>();
        t.AddComponent<WS_PaningSender>();
        t.AddComponent<WS_NameLabel>();
        t.AddComponent<RecivedEmoji>();
        t.AddComponent<SelfiePhone>();
        t.AddComponent<WS_ChangeRemotePlayerAvatar>();
        t.AddComponent<WS_CutSceneonTriger>();
        return t;
    }

    public static GameObject RemoteTemplate()
    {
        var t = GameObject.CreateTemplate("RemotePlayer");
        t.Tag = "RemotePlayer";
        t.Layer = WS_PhotonPlayerController.RemoteAvatarLayer;
        t.AddComponent<WS_PlayerView>().isLocalPlayer = false;
        t.AddComponent<WS_PhotonPlayerController>();
        t.AddComponent<RemoteAvatarDetail>();
        t.AddComponent<WS_NameLabel>();
        t.AddComponent<RecivedEmoji>();
        t.AddComponent<SelfiePhone>();
        t.AddComponent<WS_ChangeRemotePlayerAvatar>();
        return t;
    }
}
