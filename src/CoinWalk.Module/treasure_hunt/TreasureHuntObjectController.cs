/*
 * Fills a clue card from the hub's clue table and dresses it with the clue's picture. Start finds
 * the record under localIndexer, copies it into the public fields and requests the picture, which
 * SetDownloadAssets receives as the download's callback. localIndexer must be set before Start
 * runs; without a hub or a matching record, the card stays as built.
 */
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Media;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.TreasureHunt;

/// <summary>A clue card of the AR clue scene: copies its clue from the clue table and wears the clue's picture on both faces.</summary>
public sealed class TreasureHuntObjectController : Component
{
    public int localIndexer;
    public int clue_id;
    public bool is_last;
    public string time = "";
    public bool is_current;
    public string location = "";
    public string cdnPath = "";
    public int image_id;
    public GameObject? FaceObject, BackObject;
    public Texture2D? CampaignLogoTexture;

    protected override void Start()
    {
        if (EventManager.inst is not { } hub) return;
        if (!hub.Dictionary_TreasureHuntList.TryGetValue(localIndexer, out var clue))
        {
            ModuleLog.Error("TreasureHuntObjectController no clue " + localIndexer + " in the clue table");
            return;
        }
        clue_id = clue.id;
        is_last = clue.is_last;
        time = clue.time;
        is_current = clue.is_current;
        location = clue.location;
        // A clue without an image gives an empty path here and 0 as image_id.
        cdnPath = clue.image?.cdnPath ?? "";
        image_id = clue.image?.id ?? 0;
        DownloadAsset(cdnPath);
    }

    public void DownloadAsset(string url)
    {
        if (EventHandler_NetworkManager.Instance is not { IsDestroyed: false } network)
        {
            ModuleLog.Error("TreasureHuntObjectController no download service for " + url);
            return;
        }
        network.DownloadTextureFromRemoteServer(url, SetDownloadAssets);
    }

    public void SetDownloadAssets(Texture2D texture)
    {
        // The card may be destroyed while its download is pending, so a late picture is dropped.
        if (IsDestroyed) return;
        CampaignLogoTexture = texture;
        // A face that is missing, destroyed or without a renderer is skipped without stopping the
        // other; white, unlit material leaves the picture's colours unchanged.
        foreach (var face in (ReadOnlySpan<GameObject?>)[FaceObject, BackObject])
            if (face is { IsDestroyed: false } && face.GetComponent<MeshRenderer>() is { } renderer)
                renderer.Material = new Material(new Color(1, 1, 1, 1)) { MainTexture = texture, Unlit = true };
    }
}
