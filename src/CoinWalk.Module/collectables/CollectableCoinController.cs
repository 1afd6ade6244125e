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

    protected override void Start()
    {
        if (Engine.Scenes.ActiveSceneName != Consts.ARCoinScene) Delay(5f, DestroyRigidbody);
        if (IsCoinShownOnMinimap?.Invoke() is { } shown) CoinPointer?.SetActive(shown);
        GetCampaignLogoTexture();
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
