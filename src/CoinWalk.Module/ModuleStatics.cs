/*
 * Puts the module's class-wide values back to their start values through one run of plain
 * assignments. ModuleRoot.Install calls it before it sets any service, because these values belong
 * to the process and would otherwise carry over from one engine to the next. It only lets go of
 * references and does not destroy the objects behind them. No assignment reads another value, so
 * their order is free and the groups are there for the reader.
 */
using CoinWalk.Module.Ambient;
using CoinWalk.Module.Avatar;
using CoinWalk.Module.Collectables;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Maps;
using CoinWalk.Module.Media;
using CoinWalk.Module.Multiplayer;
using CoinWalk.Module.Shared;
using CoinWalk.Module.TreasureHunt;
using CoinWalk.Module.World;

namespace CoinWalk.Module;

/// <summary>
/// The module's class-wide values (single instances, flags, hooks) and their start values, all in one list, so
/// a new engine in the same process starts clean. A test checks that no single instance is missing here.
/// </summary>
public static class ModuleStatics
{
    /// <summary>
    /// A new class-wide value needs a line here as well as its initializer. The two must agree,
    /// since Install runs this list and its value is the one an engine starts with.
    /// </summary>
    public static void Reset()
    {
        // ambient
        TutorialManager.inst = null;

        // shared
        MainThreadWorker.wkr = null;
        Utils.utilsMB = null;

        // host link
        EventManager.inst = null;
        PlayerPrefsManager.inst = null;
        HomeSceneManager.inst = null;
        GamePlay_SceneManager.inst = null;
        UI_Manager.inst = null;
        // Not a single instance, so the test named above would not notice if this line were
        // missing; the same goes for the other flags, ids and hooks.
        UI_Manager.SelfieAnimationRunning = null;
        PlayerDataHolder.inst = null;
        PlayerDataHolder.isCollideWithBillboard = false;
        CanvasController.inst = null;
        Optimization.RequestedRenderResolution = null;
        // The ids go back to 0 together, so a new engine does not begin with the map or campaign
        // last chosen in the former one.
        EventManager.currentMapId = 0;
        EventManager.currentCampaignId = 0;
        EventManager.currentTreasureHuntMapId = 0;
        EventManager.SelectedGamePlayModeScene = null;
        EventManager.ConnectionUrl = "";
        // One chained assignment gives all four guest values the same empty string, so they stay
        // non-null.
        EventManager.guestPlayerID = EventManager.guestPlayerName = EventManager.guestAvatarName = EventManager.guestAnimationName = "";

        // media
        EventHandler_NetworkManager.Instance = null;
        ScreenShotManager.inst = null;

        // collectables
        GetOppositeObjectInfo.inst = null;
        CollectablesPositions.inst = null;
        CollectablesPositions.FindAllBillboards = null;
        GenerateCollectablesManager.inst = null;
        CheckCollectablesCount.Instance = null;
        CollectableCoinController.IsCoinShownOnMinimap = null;
        InstantiateTimedRaceObjects.inst = null;
        BillboardsManager.Instance = null;
        BillboardHolderPositions.inst = null;

        // world
        PlayerController.inst = null;
        // Pairs with the online controller's IsStop below. The hub's SetMovementStopped sets both,
        // so resetting just one would leave that player stopped in the next engine.
        PlayerController.IsStop = false;
        SpawnCharacterManager.inst = null;
        SpawnCharacterManager.TreasureHuntStart = null;
        CameraRotation.instance = null;
        CameraRotation.IsFullScreenMinimapShown = null;
        Paning.inst = null;
        Paning.stopPanning = false;
        FollowCamera.isStillJump = false;
        SlowRunIndecator.Instance = null;
        CutSceneonTriger.inst = null;
        SlowRunIndecator.IsOnlineRunning = null;
        MiniMapUIController.inst = null;
        // The hub's IsFullScreenMiniMapOpen reads this flag without checking for an instance, so a
        // leftover true would report an open map before any minimap exists.
        MiniMapUIController.isFullScreenMiniMapIsOpen = false;
        MiniMapCameraFollowPlayer.inst = null;
        EnergyPanelController.inst = null;
        EnergyPanelController.OnlineEnergy = null;
        WS_playerJoystic.isMoving = WS_playerJoystic.isMovingForward = WS_playerJoystic.EnableJogginngText = false;
        // This start value is not zero, false or null, so it has to be kept in step by hand if the
        // default changes.
        WS_playerJoystic.MaxAngleJogging = 125f;
        SkyboxManager.inst = null;
        CustomPorsprocessFader.inst = null;
        SoundManager.inst = null;

        // multiplayer
        WSClient.inst = null;
        // The sequence number starts over along with the client and its connected flag.
        WSClient.on_move_sequance = 0;
        WSClient.isConnected = false;
        WS_PlayerController.inst = null;
        WS_PlayerController.IsStop = false;
        WS_CutSceneonTriger.inst = null;
        WS_CarachterManager.inst = null;
        WS_ChangeLocalAvatar.inst = null;
        AvilablePositionsForPlayers.inst = null;
        WS_ChatSystemManager.inst = null;
        MotionEmojeCharacterManagar.inst = null;

        // avatar and wardrobe
        AvatarSelectorManager.Instance = null;
        ClothesSelectorManager.Instance = null;
        NetworkComunication.Instance = null;
        StoreSceneManager.Instance = null;
        // While this is null, the hub's ChangeAvatarMaterials returns without doing anything.
        ReplaceCharacterMaterials_Tarvo.inst = null;

        // AR scenes
        ARCollectableSceneManager.inst = null;
        BillboardARSceneManager.inst = null;

        // ambient
        QualitySettingsMenu.inst = null;
        TestQuality.inst = null;

        // maps
        CustomPlayerAndCoinsLoader.inst = null;

        // treasure hunt
        TreasureHuntMapController.inst = null;
        TreasureHunt_SceneManager.inst = null;
        StartEndAnimation.inst = null;
        TreasureHuntApiManager.inst = null;
        // Has to fall with the manager above: left true, it would tell a new engine that the
        // environment is loaded before anything was.
        TreasureHuntApiManager.isEnvironmentIsLoaded = false;
    }
}
