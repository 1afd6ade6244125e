using CoinWalk.Content.Format.Bundles;
using CoinWalk.Engine;
using CoinWalk.Engine.Routines;
using CoinWalk.Module.Collectables;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.TreasureHunt;

/// <summary>
/// Loads a content bundle's first object into the hunt's scene. As map content sets it up, its address is blanked
/// before the first load, so only the clearing of what sits under it takes effect.
/// </summary>
public sealed class TreasureHuntApiManager : Component
{
    public static TreasureHuntApiManager? inst;
    public static bool isEnvironmentIsLoaded;

    public string BundleUrl = "";
    public string AssetName = "";

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    protected override void Start()
    {
        if (BundleUrl.Length > 0) BundleUrl = "";
        LoadContent(AssetName);
    }

    public void LoadContent(string name)
    {
        foreach (var child in Transform.Children.ToArray()) GameObject.Destroy(child.GameObject);
        GetBundleObject(name, OnContentLoaded, Transform);
    }

    /// <summary>Loads the bundle's first asset whatever <paramref name="assetName"/> says; <paramref name="callback"/> gets the object or nothing.</summary>
    public void GetBundleObject(string assetName, Action<GameObject?> callback, Transform parent) => StartRoutine(Load(callback, parent));

    IEnumerator<Wait?> Load(Action<GameObject?> callback, Transform parent)
    {
        ModuleLog.Info("Requesting bundle at " + BundleUrl);
        if (Engine.GetService<ModuleServices>()?.Media is not { } media)
        {
            ModuleLog.Error("Network error bundle downloads are not available in this build");
            callback(null);
            yield break;
        }
        using (var request = media.Bundles.Request(BundleUrl, BundleVersion.OfAddress(BundleUrl)))
        {
            while (!request.IsDone) yield return Wait.Frame;
            if (request.Result != HttpResult.Success)
            {
                ModuleLog.Error("Network error " + request.Error);
                callback(null);
            }
            else if (request.Bundle is not { AssetNames.Count: > 0 } bundle || bundle.KindOf(bundle.AssetNames[0]) != BundleAssetKind.Template)
            {
                ModuleLog.Error("Not a valid asset bundle");
            }
            else
            {
                GameObject? made = null;
                try { made = GameObject.Instantiate(media.Templates.CreateTemplate(bundle, bundle.AssetNames[0]).Root, parent); }
                catch (Exception e) { ModuleLog.Error("Not a valid asset bundle " + e.Message); }
                if (made is not null) callback(made);
            }
        }
        // the loaded bundle is let go; what was made from it stays
        EventManager.inst?.ClearCache_assetBundle();
    }

    public void OnContentLoaded(GameObject? loaded)
    {
        if (loaded is null) return;
        ModuleLog.Info("Loaded: " + loaded.Name);
        if (loaded.CompareTag(Content.Format.Maps.MapTags.Environment) && CollectablesPositions.inst is not null) isEnvironmentIsLoaded = true;
    }
}
