using CoinWalk.Content.Format.Bundles;
using CoinWalk.Engine;
using CoinWalk.Engine.Routines;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Maps;

/// <summary>
/// Map bundle downloads for the hub's download commands: the cache rule, the stall time-out counted in frame time,
/// the progress reports, and the map object template made from a loaded bundle. The hub keeps the results
/// (<c>bundle</c>, <c>assetBundle</c>); the map scene hands the template to its map placeholder.
/// </summary>
public sealed class MapDownloader(EngineContext engine)
{
    public const string NotAvailable = "bundle downloads are not available in this build";

    MediaServices? Media => engine.GetService<ModuleServices>()?.Media;

    /// <summary>Starts a download of <paramref name="address"/> for the hub; throws when this build cannot download.</summary>
    public void Start(EventManager hub, string address, bool treasureHunt)
    {
        var media = Media ?? throw new InvalidOperationException(NotAvailable);
        // the host bumps the counter when a bundle changed at the same address: a new key fetches it again
        var version = BundleVersion.Of(address, treasureHunt ? hub.TreasureHuntAssetVersion : hub.assetVersion);
        if (treasureHunt)
        {
            if (!media.BundleCache.IsCached(address, version))
            {
                hub.ClearCache();
                hub.ClearCache_TreasureHunt_DeletePlayerData();
            }
        }
        else
        {
            try
            {
                var prefs = PlayerPrefsManager.inst ?? throw new InvalidOperationException("no cached data store");
                if (!prefs.IsAssetBundleLinkFound(address, EventManager.currentMapId))
                {
                    ModuleLog.Error("*******************************  ClearCache \n" + address);
                    hub.ClearCache();
                    hub.ClearCache_DeletePlayerCoinData(EventManager.currentMapId);
                }
            }
            catch (Exception e)
            {
                ModuleLog.Error("1 IsAssetBundleLinkFound " + e.Message);
                ModuleLog.Error("1 IsAssetBundleLinkFound " + e.StackTrace);
            }
        }
        hub.isMapDownladed = false;
        hub.timeoutProgress = 0;
        var request = media.Bundles.Request(address, version);
        hub.ActiveMapRequest = request;
        hub.StartRoutine(Follow(hub, request, media, treasureHunt ? "DownloadTreasureHuntAssetBundleRemote: " : "DownloadFromRemote: "));
    }

    IEnumerator<Wait?> Follow(EventManager hub, IBundleRequest request, MediaServices media, string failurePrefix)
    {
        var saved = 0;
        while (!request.IsDone)
        {
            // Only the success step below may report 100: a body that is complete but not yet checked is not a map.
            var p = Math.Min(request.Progress, 0.999f);
            var current = (int)(p * 100);
            if (current == saved) hub.timeoutProgress += engine.Time.DeltaTime;
            else
            {
                hub.timeoutProgress = 0;
                saved = current;
            }
            if (hub.timeoutProgress < EventManager.DownloadTimeoutSeconds)
            {
                hub.SetDownloadMapProgress(p);
                yield return Wait.Frame;
                continue;
            }
            hub.CallNativeMethod("FaildToDownloadMap", "Time out error ");
            request.Dispose();
            if (hub.ActiveMapRequest == request) hub.ActiveMapRequest = null;
            yield break;
        }

        hub.CheclErrorHappends(request);
        yield return Wait.Frame;

        if (request.Result == HttpResult.Success && request.Bundle is { } loaded)
        {
            hub.bundle = loaded;
            hub.assetBundle = MakeMapTemplate(loaded, media);
            hub.SetDownloadMapProgress(request.Progress);
            hub.CheclErrorHappends(request);
        }
        else
        {
            ModuleLog.Error(request.Error);
            hub.CallNativeMethod("FaildToDownloadMap", failurePrefix + request.Error);
        }
        request.Dispose();
        if (hub.ActiveMapRequest == request) hub.ActiveMapRequest = null;
        hub.ClearCache_assetBundle();
    }

    /// <summary>The map object template: the bundle's first asset when it is a template, else none.</summary>
    static GameObject? MakeMapTemplate(ContentBundle loaded, MediaServices media)
    {
        if (loaded.AssetNames.Count == 0 || loaded.KindOf(loaded.AssetNames[0]) != BundleAssetKind.Template) return null;
        try
        {
            var build = media.Templates.CreateTemplate(loaded, loaded.AssetNames[0]);
            foreach (var problem in build.Problems) ModuleLog.Warning("map template " + problem);
            return build.Root;
        }
        catch (Exception e)
        {
            ModuleLog.Error("map template " + e.Message);
            return null;
        }
    }
}
