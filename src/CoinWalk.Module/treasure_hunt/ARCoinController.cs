using System.Globalization;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Media;
using CoinWalk.Module.Multiplayer;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.TreasureHunt;

/// <summary>
/// The coin of the AR coin scene: wears the current campaign's logo and, when tapped, reports the catch, closes
/// the scene back to the map the player came from and goes away.
/// </summary>
public sealed class ARCoinController : Component, ITappable
{
    public const string LogoTag = "AR_CampaignLogo";

    /// <summary>Sub-objects whose surfaces show the campaign logo; the tagged descendants when none are set.</summary>
    public List<GameObject> CampaignLogo = [];

    public Texture2D? CampaignLogoTexture;

    bool caught;

    protected override void Start()
    {
        if (CampaignLogo.Count == 0) CampaignLogo = FindLogoFaces();
        GetCampaignLogoTexture();
    }

    /// <summary>Uses the campaign logo the download service holds, or downloads the current campaign's logo.</summary>
    public void GetCampaignLogoTexture()
    {
        if (EventHandler_NetworkManager.Instance is not { IsDestroyed: false } network) return;
        if (network.campaignTexture is { } held)
        {
            SetDownloadAssets(held);
            return;
        }
        var link = PlayerPrefsManager.inst?.GetCampaingIconLink_GamePlay_PlayerCachedData(EventManager.currentMapId, EventManager.currentCampaignId) ?? "";
        if (link.Length == 0)
        {
            ModuleLog.Error("ARCoinController no campaign icon for map " + EventManager.currentMapId.ToString(CultureInfo.InvariantCulture)
                + " campaign " + EventManager.currentCampaignId.ToString(CultureInfo.InvariantCulture));
            return;
        }
        network.DownloadTextureFromRemoteServer(link, SetDownloadAssets);
    }

    /// <summary>Puts the logo on every logo surface, untinted.</summary>
    public void SetDownloadAssets(Texture2D texture)
    {
        if (IsDestroyed) return;
        CampaignLogoTexture = texture;
        foreach (var face in CampaignLogo)
        {
            if (face is not { IsDestroyed: false } || face.GetComponent<MeshRenderer>() is not { } renderer) continue;
            var material = renderer.Material.Clone();
            material.MainTexture = texture;
            material.Color = Color.White;
            renderer.Material = material;
            renderer.OverrideModelMaterials = true;
        }
    }

    public void OnTap()
    {
        // in the AR timed race the same coin is caught by the race itself
        if (string.Equals(Engine.Scenes.ActiveSceneName, Consts.ARTimedRaceScene, StringComparison.OrdinalIgnoreCase)) return;
        if (caught) return;
        caught = true;
        var hub = EventManager.inst is { IsDestroyed: false } h ? h : null;
        try
        {
            if (hub is { isEgyptMapActive: true })
                hub.CallNativeMethod("EgyptGamePlay_onPlayerCatchCoin", WSClient.inst?.egypt_catch_json ?? "");
            else
                hub?.CallNativeMethod("GamePlay_onPlayerCatchCoin", "GamePlay_onPlayerCatchCoin");
        }
        catch (Exception e)
        {
            ModuleLog.Error("ARCoinController catch report " + e.Message);
        }
        UnloadScene();
        GameObject.Destroy(GameObject);
    }

    /// <summary>Tells the host the scene closes and opens the map scene the player came from.</summary>
    public void UnloadScene()
    {
        try
        {
            EventManager.inst?.CallNativeMethod("CoinsAR_onCloseEvent", "CoinsAR_onCloseEvent");
        }
        catch (Exception e)
        {
            ModuleLog.Error("ARCoinController close event " + e.Message);
        }
        try
        {
            if (EventManager.SelectedGamePlayModeScene is not { Length: > 0 } scene)
                throw new InvalidOperationException("no gameplay scene was selected");
            if (EventManager.inst is { IsDestroyed: false } hub) hub.OpenScene(scene);
            else Engine.Scenes.Load(scene);
        }
        catch (Exception e)
        {
            ModuleLog.Error("ARCoinController open map scene " + e.Message);
        }
    }

    List<GameObject> FindLogoFaces()
    {
        var faces = new List<GameObject>();
        foreach (var renderer in GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (renderer.GameObject.Tag == LogoTag) faces.Add(renderer.GameObject);
        return faces;
    }
}
