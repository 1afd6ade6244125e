/*
 * Composes the module on an engine. Install clears the class-wide values, builds a map downloader
 * if maps are wanted, and sets three link objects as engine services before it registers the host
 * link and then the maps. The links are bundles of delegates through which the hub, the world and
 * the coins reach other features without importing them. Most look up a class-wide single instance
 * at each call, so they can be set before that object exists and follow it when it is replaced;
 * with none there, the call does nothing or returns null, false or an empty list.
 */
using CoinWalk.Engine;
using CoinWalk.Module.Avatar;
using CoinWalk.Module.Ambient;
using CoinWalk.Module.Collectables;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Maps;
using CoinWalk.Module.Media;
using CoinWalk.Module.Multiplayer;
using CoinWalk.Module.Shared;
using CoinWalk.Module.TreasureHunt;
using CoinWalk.Module.World;

namespace CoinWalk.Module;

/// <summary>Which parts of the module an engine gets.</summary>
public sealed class ModuleParts
{
    /// <summary>The whole module: the park scene, every map and AR scene with what its features put in it.</summary>
    public static ModuleParts All => new();

    /// <summary>The host link alone (the park scene): for hub tests and benchmarks that open no map.</summary>
    public static ModuleParts HostLinkOnly => new() { Maps = false };

    /// <summary>The map, home and AR scenes (they need <see cref="ModuleServices.Media"/> to download maps).</summary>
    public bool Maps { get; init; } = true;

    /// <summary>What a scene shows after its frame, by scene name; null leaves the bare frames.</summary>
    public Action<string, Scene>? DecorateScene { get; init; } = SceneDecorations.Decorate;

    /// <summary>What the park scene shows (ground, objects, labels) after the host link's own objects.</summary>
    public Action<Scene>? DecoratePark { get; init; }
}

/// <summary>
/// Puts the module on an engine: the one place that composes it, used by the program, the tests and the
/// benchmarks alike. The caller then opens the park scene ("EventHandlerScene").
/// </summary>
public static class ModuleRoot
{
    /// <summary>
    /// Serves one engine at a time in a process: the links read class-wide instances, so a second
    /// call resets them, and the first engine's links then find null or the second engine's
    /// objects.
    /// </summary>
    public static void Install(EngineContext engine, ModuleServices services, ModuleParts? parts = null)
    {
        parts ??= ModuleParts.All;
        // Has to come before the registrations: run later, it could wipe instances or hooks they
        // had already put in place.
        ModuleStatics.Reset();
        // Without maps there is no downloader, and HubLinks(null) then keeps the StartMapDownload
        // that a new HubLinks object starts with.
        var maps = parts.Maps ? new MapDownloader(engine) : null;
        engine.SetService(HubLinks(maps));
        // Both lookups turn a destroyed object into null, since a plain null check would let a
        // destroyed component through. The custom avatar also needs the loader's customPlayer flag
        // to be true.
        engine.SetService(new WorldLinks
        {
            OnlineAvatar = static () => WS_PlayerController.inst is { IsDestroyed: false } c ? c : null,
            OnlineCustomAvatar = static () => CustomPlayerAndCoinsLoader.inst is { IsDestroyed: false, customPlayer: true } l ? l.online_CustonPlayerAvatar : null,
        });
        // Subscribe and Unsubscribe share one client method, told apart by the add flag. With no
        // client the request is dropped and not kept for later, so a subscriber has to come after
        // the client exists.
        engine.SetService(new SharedCoinLinks
        {
            Data = static () => WSClient.inst is { IsDestroyed: false } client ? client.collectables_data : null,
            Subscribe = static (hook, action) => WSClient.inst?.Subscribe(hook, action, add: true),
            Unsubscribe = static (hook, action) => WSClient.inst?.Subscribe(hook, action, add: false),
        });
        // Read once here, so the scene callback holds only this delegate and not the whole parts
        // object.
        var park = parts.DecoratePark;
        HostLinkModule.Register(engine, services, scene =>
        {
            // The hook is set on the component just added, so the client can pass on an emoji
            // picture without knowing who shows it. A view without a RecivedEmoji component
            // ignores it.
            scene.CreateObject("WSClient").AddComponent<WSClient>().EmojiReceived = static (view, url) => view.GetComponent<RecivedEmoji>()?.ShowFromAddress(url);
            scene.CreateObject("SkyboxManager").AddComponent<SkyboxManager>();
            scene.CreateObject("QualitySettingsMenu").AddComponent<QualitySettingsMenu>();
            // Runs last, so the decoration can find the socket client, the skybox and the quality
            // menu already in the scene.
            park?.Invoke(scene);
        });
        // DecorateScene goes only to the maps, so with Maps off it is never used, even when the
        // caller has set it.
        if (parts.Maps) MapsModule.Register(engine, parts.DecorateScene);
    }

    // The hub's reach into the socket client, the avatars and the downloads: the same calls it made itself
    // before it was kept from importing the folders above it.
    static HubLinks HubLinks(MapDownloader? maps) => new()
    {
        StartMapDownload = maps is null ? new HubLinks().StartMapDownload
            : maps.Start,
        IsSocketAlive = static () => WSClient.inst is { IsDestroyed: false } client && client.isSocketAlive(),
        ClueTriggerPositions = static () => EventManager.inst is { } hub
            ? hub.Engine.Scenes.FindObjectsOfType<BigBuildingClueObject>().ConvertAll(c => c.Transform.Position)
            : [],
        RepositionPlayer = AvatarRepositioning.RepositionPlayer,
        ConnectOrReattachSocket = static () =>
        {
            if (WSClient.inst is not { IsDestroyed: false } client) return;
            // A live socket is kept and only the local player is assigned again; a new connection
            // is started only when the socket is down, so repeated calls do not reconnect a
            // working one.
            if (client.isSocketAlive()) EventManager.inst?.ReassignLocalPlayer();
            else client.StartMultiPlayerConnection();
        },
        DisconnectSocket = static () => WSClient.inst?.DisconnectSocet(),
        ChangeSkyboxEnvironment = static () =>
        {
            // The result tells the caller whether a live manager took the call, not whether the
            // sky changed.
            if (SkyboxManager.inst is not { IsDestroyed: false } sky) return false;
            sky.ChangeSkyboxEnvironment();
            return true;
        },
        CheckInGameSound = static () =>
        {
            if (SoundManager.inst is not { IsDestroyed: false } sound) return false;
            sound.CheckInGameSound();
            return true;
        },
        SetGameDestroyed = static gone =>
        {
            // The flag is a field of the client, so a value set while no client is alive is lost.
            if (WSClient.inst is { IsDestroyed: false } client) client.isGameDestroyed = gone;
        },
        ReassignLocalPlayer = static () =>
        {
            // Folds a destroyed roster into null, so that the two checks below need only a null
            // test.
            var roster = WS_CarachterManager.inst is { IsDestroyed: false } r ? r : null;
            if (roster is not null && !roster.HasLocalPlayer) roster.CreateLocalPlayerHolder();
            // HasLocalPlayer is asked again because the line above may have changed it. If
            // creating the holder gave the roster its local player, this step is skipped; if the
            // roster still has none, the controller assigns the avatar data. Without a roster
            // neither step runs.
            if (WS_PlayerController.inst is { IsDestroyed: false } controller && roster is not null && !roster.HasLocalPlayer)
                controller.AssignAvatarData();
        },
        Jump = static online =>
        {
            if (online) WS_PlayerController.inst?.OnJumpButtonClicked();
            else PlayerController.inst?.OnJumpButtonClicked();
        },
        DisableMovementAnimation = static () => WS_PlayerController.inst?.DisableMovementAnimation(),
        ResetEnergy = static max =>
        {
            // Two separate steps: the panel is refilled even when there is no online player.
            WS_PlayerController.inst?.ResetEnergy(max);
            EnergyPanelController.inst?.Refill();
        },
        IsFullScreenMiniMapOpen = static () => MiniMapUIController.isFullScreenMiniMapIsOpen,
        CloseMiniMap = static () =>
        {
            if (MiniMapUIController.inst is not { IsDestroyed: false } minimap) return false;
            minimap.CloseMiniMap();
            return true;
        },
        ShowCoinPointers = static show => MiniMapUIController.inst?.ShowAndHideCoinPointers(show),
        SetTestingReduceBy = static metres =>
        {
            if (WS_PlayerController.inst is { } player) player.testingReduceBy = metres;
        },
        WalkedDistance = static () => WS_PlayerController.inst?.distanceInMeter,
        SetMovementStopped = static stop =>
        {
            // Both controllers' flags are class-wide, so the stop holds for online and single play
            // alike, and can be set before either player exists.
            WS_PlayerController.IsStop = stop;
            PlayerController.IsStop = stop;
        },
        SendChat = static text =>
        {
            var json = WireJson.Serialize(new CHAT_MESSAGES_NATIVE { _event = RECIVED_EVENTS.chat_event, data = text });
            // The message is sent only through a live client; otherwise the text is dropped, not
            // queued.
            if (WSClient.inst is { IsDestroyed: false } client) client.Send(json);
        },
        SendEmojiImage = RecivedEmoji.SendFromHost,
        StartSelfie = static () => MotionEmojeCharacterManagar.inst?.StartSelfieAnimation(),
        LeaveSelfieScreens = MotionEmojeCharacterManagar.LeaveScreensOnResume,
        SetPlayerName = static name => SpawnCharacterManager.inst?.SetPlayerName(name),
        RegenerateCoins = static count => GenerateCollectablesManager.inst?.RegenerateCoins(count),
        DestroyAllCoins = static () => GenerateCollectablesManager.inst?.DestroyAllCoins(),
        ChangeAvatarMaterials = static () =>
        {
            // The replacer only acts as a gate here: it must be alive, but the change itself is
            // made by the material component under the online avatar's model.
            if (ReplaceCharacterMaterials_Tarvo.inst is not { IsDestroyed: false }) return;
            if (WS_PlayerController.inst?.MainAvatarModel is { IsDestroyed: false } model && model.GetComponentInChildren<AvatarMaterial>() is { } material)
                material.ChnageZiboMaterial();
        },
        DressAvatar = AvatarOutfits.DressSaved,
        DressAvatarIn = AvatarOutfits.Dress,
        SavedOutfit = static name => AvatarOutfits.Saved(name)?.outfitList,
        ChangeOnlineAvatar = static name =>
        {
            // The name is stored on the client even when no swapper is there to change the avatar
            // at once, and the swap goes ahead without a client too.
            if (WSClient.inst is { IsDestroyed: false } client) client.avatar_name = name;
            if (WS_ChangeLocalAvatar.inst is { IsDestroyed: false } swapper) swapper.ChangeLocalPlayerAvatar_2(name);
        },
        ReloadWardrobe = static () => StoreSceneManager.Instance?.ReloadInventory(),
        EditWardrobeItems = static json => StoreSceneManager.Instance?.ChangeStoreItems(json),
        DownloadBillboardTextures = static json => EventHandler_NetworkManager.Instance?.DownloadBillboardTextures(json),
        HasBillboardAds = static () => EventHandler_NetworkManager.Instance is { IsDestroyed: false, billboardAdsHolder.ads_list.Count: > 0 },
        OnlineAvatarObject = static () => WS_PlayerController.inst is { IsDestroyed: false } c ? c.GameObject : null,
        DownloadCampaignIcon = static (address, campaignId) =>
        {
            if (EventHandler_NetworkManager.Instance is { IsDestroyed: false } network) network.DownloadCampaignIconTexture(address, campaignId);
        },
        DownloadBotWebPage = static address =>
        {
            // Only a live registry starts the download; the caller gets no result either way.
            if (CollectablesPositions.inst is { IsDestroyed: false } registry) registry.DownloadBotWebPage(address);
        },
    };
}
