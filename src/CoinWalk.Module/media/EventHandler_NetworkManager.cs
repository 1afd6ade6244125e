/*
 * Fetches remote pictures and bundle objects in routines that poll a request once a frame and hand
 * the result to a callback. Campaign logos, billboard pictures and emoji all go through
 * DownloadTextureFromRemoteServer and Deliver; bundle objects have their own routine,
 * BundleObject. DownloadBillboardTextures parses the ad list and starts a preload that takes one
 * picture at a time, with WaitForNext_billboard as the gate between the preload loop and the
 * picture callback. The lookups by ad id read that same list, so they find nothing before it has
 * been parsed.
 */
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Content.Format.Records;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.Routines;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Media;

/// <summary>A campaign logo already loaded.</summary>
public sealed class CampaignsTexture
{
    public string campaign_id = "";
    /// <summary>
    /// Stored for reference only: the cache compares campaign_id, so a new path under a known id
    /// still yields the texture already loaded.
    /// </summary>
    public string campaign_path = "";
    public Texture2D? campaignTexture;
}

/// <summary>
/// The module's one download service for remote media: pictures for any feature, the current campaign logo with
/// a per-campaign cache, the billboard ad list with its pictures preloaded one after another, and single bundle
/// objects for custom coins. The first instance lives for the whole module; later copies remove themselves.
/// </summary>
public sealed class EventHandler_NetworkManager : Component
{
    public static EventHandler_NetworkManager? Instance;

    /// <summary>
    /// The logo last delivered or found in the cache. A failed download leaves the earlier one in
    /// place.
    /// </summary>
    public Texture2D? campaignTexture;
    public List<CampaignsTexture> campaignsTexturesList = [];
    public BillboardArAdsJSON billboardAdsHolder = new();
    /// <summary>
    /// Turns true after the preload loop has passed every ad, which happens at once when the list
    /// is empty.
    /// </summary>
    public bool isDownloadBillboardAdsFinished;
    public bool WaitForNext_billboard;

    /// <summary>
    /// Looked up on each use and null while the services are not registered. Picture loads then
    /// report through their failed action, bundle loads through a null object.
    /// </summary>
    MediaServices? Media => Engine.GetService<ModuleServices>()?.Media;

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } && Instance != this)
        {
            // The whole game object goes, not just this component, so nothing else should be
            // placed on it.
            GameObject.Destroy(GameObject);
            return;
        }
        Instance = this;
        isDownloadBillboardAdsFinished = false;
        // The object outlives scene changes, and with it the logo cache and the ad list.
        GameObject.DontDestroyOnLoad = true;
    }

    protected override void OnDestroy()
    {
        // A removed duplicate also gets here, and must not clear the reference to the surviving
        // instance.
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Loads the picture through the image loader; <paramref name="callback"/> runs only with a loaded texture,
    /// <paramref name="failed"/> (when given) once the picture cannot be had.
    /// </summary>
    public void DownloadTextureFromRemoteServer(string url, Action<Texture2D> callback, Action? failed = null)
    {
        if (Media?.Images is not { } images)
        {
            ModuleLog.Error("DownloadTextureFromRemoteServer no image loader " + url);
            failed?.Invoke();
            return;
        }
        StartRoutine(Deliver(images.Load(url ?? ""), callback, failed));
    }

    IEnumerator<Wait?> Deliver(IImageRequest request, Action<Texture2D> callback, Action? failed = null)
    {
        // The request is disposed on both the failed and the loaded path, so the texture is made
        // from its image inside this block.
        using (request)
        {
            while (!request.IsDone) yield return Wait.Frame;
            if (request.Image is not { } image)
            {
                ModuleLog.Warning("image " + request.Url + " " + request.Error);
                failed?.Invoke();
                yield break;
            }
            var texture = ModuleTextures.FromImage(image, request.Url);
            // An exception in the callback is logged here and does not count as a failed download,
            // so the failed action is not run for it.
            try { callback(texture); }
            catch (Exception e) { ModuleLog.Error("DownloadTextureFromRemoteServer callback " + e.Message); }
        }
    }

    public void DownloadCampaignIconTexture(string campaignIconPath, string campaignID)
    {
        // The cache is keyed by campaign id. An entry is added only when its picture arrives, so
        // after a failed download a later call for the same id requests it again.
        var known = campaignsTexturesList.Find(c => c.campaign_id == campaignID);
        if (known?.campaignTexture is { } texture)
        {
            campaignTexture = texture;
            return;
        }
        DownloadTextureFromRemoteServer(campaignIconPath, t =>
        {
            campaignTexture = t;
            campaignsTexturesList.Add(new CampaignsTexture { campaign_id = campaignID, campaign_path = campaignIconPath, campaignTexture = t });
        });
    }

    public void DownloadBillboardTextures(string json)
    {
        // The list is taken once: when it holds ads, later calls are ignored and the loaded
        // textures stay.
        if (billboardAdsHolder.ads_list.Count > 0) return;
        json ??= "";
        // The host may send the bare ads without the enclosing object. For example,
        // {"id":1},{"id":2} becomes { "ads_list":[{"id":1},{"id":2}]}, and an empty text becomes
        // an empty list.
        if (!json.Contains("ads_list", StringComparison.Ordinal)) json = "{ \"ads_list\":[" + json + "]}";
        billboardAdsHolder = MediaJson.ParseAds(json);
        StartRoutine(PreloadBillboards());
    }

    IEnumerator<Wait?> PreloadBillboards()
    {
        var ads = billboardAdsHolder.ads_list;
        for (var i = 0; i < ads.Count; i++)
        {
            for (var j = 0; j < ads[i].billboard.Count; j++)
            {
                // Other media types, and items without a type, are skipped and keep no preloaded
                // texture.
                if (!string.Equals(ads[i].billboard[j].type, "Image", StringComparison.OrdinalIgnoreCase)) continue;
                // This call raises WaitForNext_billboard, and the loop below checks it every
                // quarter second. A picture that arrives after 0.3 s lets the next one start at
                // about 0.5 s.
                StartDownloadTexture(i, j, isBillboard: true);
                while (WaitForNext_billboard) yield return Wait.Seconds(0.25f);
            }
        }
        isDownloadBillboardAdsFinished = true;
    }

    public void StartDownloadTexture(int i, int j, bool isBillboard)
    {
        // The item is captured here, so the texture lands on the right entry whatever the indexes
        // are by then. Both indexes must lie within the current list.
        var item = billboardAdsHolder.ads_list[i].billboard[j];
        // Raised before the request starts, so that it cannot overwrite the callback's reset.
        WaitForNext_billboard = true;
        DownloadTextureFromRemoteServer(item.path, t =>
        {
            item.texture = t;
            WaitForNext_billboard = false;
        });
    }

    public Ads_list? GetAllBillboardAdsByID(int id)
    {
        // The first ad with the id wins; an unknown id gives null.
        var ad = billboardAdsHolder.ads_list.Find(a => a.id == id);
        ModuleLog.Info("billboardAdsList[i].action_link " + ad?.action_link);
        return ad;
    }

    public string GetBillboardActionLinkByMainID(int id)
    {
        // An unknown id and an ad without a link both give an empty string, so callers cannot tell
        // them apart.
        var link = billboardAdsHolder.ads_list.Find(a => a.id == id)?.action_link ?? "";
        ModuleLog.Info("billboardAdsList[i].action_link " + link);
        return link;
    }

    /// <summary>
    /// The sprite covers the whole texture. The callback is not run when the picture cannot be
    /// loaded.
    /// </summary>
    public void DownloadEmojiFromServer(string url, Action<Sprite> callback) =>
        DownloadTextureFromRemoteServer(url, t => callback(Sprite.Whole(t)));

    /// <summary>On the Egypt map only: the first object of the bundle at <paramref name="url"/>, or none.</summary>
    public void DownloadAssetBundleObject(string url, Action<GameObject?> callback)
    {
        // On any other map the callback is not run at all, whereas missing services or a failed
        // load run it with null.
        if (EventManager.inst is not { isEgyptMapActive: true }) return;
        if (Media is not { } media)
        {
            callback(null);
            return;
        }
        // The version comes from the address alone, so the hub's asset version counters do not
        // affect these bundles.
        StartRoutine(BundleObject(media, media.Bundles.Request(url ?? "", BundleVersion.OfAddress(url ?? "")), callback));
    }

    IEnumerator<Wait?> BundleObject(MediaServices media, IBundleRequest request, Action<GameObject?> callback)
    {
        using (request)
        {
            while (!request.IsDone) yield return Wait.Frame;
            if (request.Result != HttpResult.Success || request.Bundle is not { } loaded)
            {
                ModuleLog.Error(request.Error + " " + request.Result);
                callback(null);
                yield break;
            }
            // Stays null when the bundle holds no template or building it throws; the callback
            // then receives null, as after a failed download.
            GameObject? template = null;
            // the first object of the bundle (its models and pictures come before it)
            if (loaded.AssetNames.FirstOrDefault(n => loaded.KindOf(n) == BundleAssetKind.Template) is { } name)
            {
                try { template = media.Templates.CreateTemplate(loaded, name).Root; }
                catch (Exception e) { ModuleLog.Error("bundle object " + e.Message); }
            }
            // Runs before the request is disposed, while the loaded bundle is still held.
            callback(template);
        }
    }
}
