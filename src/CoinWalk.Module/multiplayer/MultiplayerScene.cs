using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Physics;
using CoinWalk.Module.HostLink;

namespace CoinWalk.Module.Multiplayer;

/// <summary>
/// What the two multiplayer map scenes need beside their map: the roster with the local and remote avatar
/// templates, the local-avatar start-up, the avatar swapper, the joystick and the spawn places.
/// </summary>
public static class MultiplayerScene
{
    public static readonly IReadOnlyList<string> SceneNames = [Consts.MultiPlayerScene, Consts.TreasureHuntMultiPlayerScene];

    /// <summary>Adds the multiplayer objects when the scene is one of the multiplayer map scenes.</summary>
    public static void Decorate(string sceneName, Scene scene)
    {
        if (!SceneNames.Contains(sceneName)) return;
        Populate(scene);
    }

    public static WS_CarachterManager Populate(Scene scene, Vector3? spawnSeed = null, int spawnPlaces = 600)
    {
        var places = scene.CreateObject("PlayerPositions").AddComponent<AvilablePositionsForPlayers>();
        var grid = places.GameObject.AddComponent<GeneratePlayersPositions>();
        grid.maxGeneratedPlaces = spawnPlaces;
        grid.holder = places.Transform;
        grid.places = places;
        var seed = scene.CreateObject("PlayerPositionSeed");
        seed.Transform.Position = spawnSeed ?? Vector3.Zero;
        grid.TargetPosition = seed.Transform;

        var joystick = scene.CreateObject("Joystick");
        joystick.Tag = "JoysticController";
        joystick.AddComponent<WS_playerJoystic>();

        scene.CreateObject("WS_ChangeLocalAvatar").AddComponent<WS_ChangeLocalAvatar>();

        var roster = scene.CreateObject("WS_CarachterManager").AddComponent<WS_CarachterManager>();
        roster.LocalPlayerPrefap = LocalTemplate();
        roster.RemotePlayerPrefap = RemoteTemplate();
        roster.GameObject.AddComponent<WS_ConnectionManager>();
        return roster;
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
        t.AddComponent<WS_PlayerView>().isLocalPlayer = true;
        t.AddComponent<WS_PlayerController>();
        t.AddComponent<WS_NameLabel>();
        return t;
    }

    public static GameObject RemoteTemplate()
    {
        var t = GameObject.CreateTemplate("RemotePlayer");
        t.Tag = "RemotePlayer";
        t.AddComponent<WS_PlayerView>().isLocalPlayer = false;
        t.AddComponent<WS_PhotonPlayerController>();
        t.AddComponent<WS_NameLabel>();
        return t;
    }
}
