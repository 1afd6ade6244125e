using CoinWalk.Engine;
using CoinWalk.Engine.Physics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Media;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Collectables;

/// <summary>
/// A coin on a map: its id in the cached coin list, the campaign logo on its faces, a physics body for its first
/// 5 s so it can settle, the survivor rule for two coins made on one spot, and the AR-scene tap.
/// </summary>
public sealed class CollectableCoinController : Component, ITriggerEnter, ITappable
{
    public int camp_id;
    public string camp_name = "", camp_logo = "";
    public Texture2D? coinTexture;
    public GameObject? MainCoinBody;
    public GameObject? NewCoinBody;
    public GameObject? CoinHolder;
    public int LocalId;
    public GameObject? CoinPointer;
    public Texture2D? CampaignLogoTexture;
    public GameObject[] CampaignLogo = [];
    public bool doNothing;

    /// <summary>Set once the avatar has taken this coin, so a second contact in the same step does nothing.</summary>
    internal bool caught;

    /// <summary>Whether the minimap shows coin markers; the minimap sets it.</summary>
    public static Func<bool?>? IsCoinShownOnMinimap;

    static bool Egypt => EventManager.inst?.isEgyptMapActive ?? false;

    bool hooked;

    protected override void Start()
    {
        if (Engine.Scenes.ActiveSceneName != Consts.ARCoinScene) Delay(5f, DestroyRigidbody);
        if (Egypt) WearSharedCoinCampaign();
        // a shared coin wears its own campaign's logo, not the map's
        else GetCampaignLogoTexture();
        if (IsCoinShownOnMinimap?.Invoke() is { } shown) CoinPointer?.SetActive(shown);
    }

    protected override void OnDestroy()
    {
        if (!hooked) return;
        var room = SharedCoinLinks.Of(Engine);
        room.Unsubscribe(SharedCoinHook.setCoinLogoTexture, SetCoinLogoTexture);
        room.Unsubscribe(SharedCoinHook.setCoinBody, SwapBetweenOldAndNewCoinBody);
    }

    void WearSharedCoinCampaign()
    {
        var room = SharedCoinLinks.Of(Engine);
        try
        {
            coinTexture = room.Campaign(camp_id).coin_logo_texture as Texture2D;
        }
        catch (Exception e)
        {
            ModuleLog.Error("coinTexture " + e.Message);
        }
        hooked = true;
        if (coinTexture is null) room.Subscribe(SharedCoinHook.setCoinLogoTexture, SetCoinLogoTexture);
        else WearLogo(coinTexture);
        room.Subscribe(SharedCoinHook.setCoinBody, SwapBetweenOldAndNewCoinBody);
        // a coin placed after the models arrived takes its model at once
        SwapBetweenOldAndNewCoinBody();
    }

    /// <summary>The shared-coin map: shows the logo of this coin's campaign once the logos are downloaded.</summary>
    public void SetCoinLogoTexture()
    {
        if (!Egypt) return;
        try
        {
            if (SharedCoinLinks.Of(Engine).Campaign(camp_id).coin_logo_texture is Texture2D logo) coinTexture = logo;
        }
        catch (Exception e)
        {
            ModuleLog.Error("coinTexture " + e.Message);
        }
        if (coinTexture is not null) WearLogo(coinTexture);
    }

    /// <summary>The shared-coin map: swaps the default body for the campaign's downloaded model, when it has one.</summary>
    public void SwapBetweenOldAndNewCoinBody()
    {
        if (!Egypt || NewCoinBody is { IsDestroyed: false }) return;
        GameObject? model = null;
        try
        {
            model = SharedCoinLinks.Of(Engine).Campaign(camp_id).collectable_obj as GameObject;
        }
        catch (Exception e)
        {
            ModuleLog.Error("newBody " + e.Message);
        }
        if (model is null || CoinHolder is null) return;
        var at = MainCoinBody is { IsDestroyed: false } old ? old.Transform.Position : CoinHolder.Transform.Position;
        NewCoinBody = GameObject.Instantiate(AsBody(model), at, null, CoinHolder.Transform);
        // a whole coin model stands with its own body on this coin's body spot
        var inner = NewCoinBody.Transform.FindDeep("MainCoinBody");
        NewCoinBody.Transform.Position = inner is null ? at : at + (NewCoinBody.Transform.Position - inner.Position);
        NewCoinBody.SetActive(true);
        if (MainCoinBody is { IsDestroyed: false } body) GameObject.Destroy(body);
    }

    // Only the look of a campaign's model: this coin keeps its own trigger and catch. The model is a template, so
    // what it loses goes at once, and stripping it again changes nothing.
    static GameObject AsBody(GameObject model)
    {
        if (model.CompareTag("Coins")) model.Tag = GameObject.Untagged;
        foreach (var part in model.GetComponentsInChildren<CollectableCoinController>(true)) GameObject.Destroy(part);
        foreach (var part in model.GetComponentsInChildren<Collider>(true)) GameObject.Destroy(part);
        foreach (var part in model.GetComponentsInChildren<Rigidbody>(true)) GameObject.Destroy(part);
        return model;
    }

    // Coins of several campaigns stand on one map: each logo gets a face material of its own, shared by the
    // coins of that campaign (one material per logo keeps them drawn together).
    void WearLogo(Texture2D image)
    {
        foreach (var face in CampaignLogo)
        {
            if (face is null) break;
            if (face.GetComponent<MeshRenderer>() is not { } renderer) continue;
            renderer.Material = GenerateCollectablesManager.inst is { IsDestroyed: false } manager
                ? manager.LogoMaterial(renderer.Material, image)
                : WithLogo(renderer.Material, image);
            if (renderer.Model is not null) renderer.OverrideModelMaterials = true;
        }
    }

    internal static Material WithLogo(Material face, Texture2D image)
    {
        var own = face.Clone();
        own.MainTexture = image;
        own.Color = Color.White;
        return own;
    }

    /// <summary>Puts the logo on every logo face, up to the first empty slot.</summary>
    public void SetDownloadAssets(Texture2D image)
    {
        foreach (var face in CampaignLogo)
        {
            if (face is null) break;
            if (face.GetComponent<MeshRenderer>() is not { } renderer) continue;
            // Copies share their template's face material, so this dresses every coin of the map at once.
            renderer.Material.MainTexture = image;
            renderer.Material.Color = Color.White;
            // a model's face (a map's own coin) shows the logo instead of the picture it was built with
            if (renderer.Model is not null) renderer.OverrideModelMaterials = true;
        }
    }

    public void GetCampaignLogoTexture()
    {
        if (EventHandler_NetworkManager.Instance is not { } network) return;
        if (network.campaignTexture is { } held)
        {
            CampaignLogoTexture = held;
            SetDownloadAssets(held);
            return;
        }
        var link = PlayerPrefsManager.inst?.GetCampaingIconLink_GamePlay_PlayerCachedData(EventManager.currentMapId, EventManager.currentCampaignId) ?? "";
        if (link.Length == 0) return;
        network.DownloadTextureFromRemoteServer(link, texture =>
        {
            if (IsDestroyed) return;
            CampaignLogoTexture = texture;
            SetDownloadAssets(texture);
        });
    }

    public void DestroyRigidbody()
    {
        if (GetComponent<Rigidbody>() is { } body) GameObject.Destroy(body);
    }

    public void UnloadScene()
    {
        EventManager.inst?.CallNativeMethod("CoinsAR_onCloseEvent", "CoinsAR_onCloseEvent");
        if (EventManager.SelectedGamePlayModeScene is { Length: > 0 } scene) Engine.Scenes.Load(scene);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Coins") || other.GetComponent<CollectableCoinController>() is not { } otherCoin || otherCoin == this) return;
        // the server's coins are each their own, however close: dropping one here would hide it from this player only
        if (Egypt) return;
        otherCoin.doNothing = true;
        if (!doNothing)
        {
            PlayerPrefsManager.inst?.RemoveCoinData_PlayerCachedData(LocalId);
            caught = true;
            GameObject.Destroy(GameObject);
        }
        else
        {
            doNothing = false;
        }
    }

    public void OnTap()
    {
        if (Engine.Scenes.ActiveSceneName != Consts.ARCoinScene) return;
        try { EventManager.inst?.CallNativeMethod("GamePlay_onPlayerCatchCoin", "GamePlay_onPlayerCatchCoin"); }
        catch (Exception e) { ModuleLog.Error("GamePlay_onPlayerCatchCoin " + e.Message); }
        try { UnloadScene(); }
        catch (Exception e) { ModuleLog.Error("UnloadScene " + e.Message); }
        GameObject.Destroy(GameObject);
    }
}
