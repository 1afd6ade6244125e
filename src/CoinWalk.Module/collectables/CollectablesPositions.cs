using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Media;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Collectables;

/// <summary>
/// The map's coin places (side walks, then inside buildings), its default avatar place, billboard parent and
/// multiplayer spawn places. Announces the map to the host and starts the coins on its first frame.
/// </summary>
public sealed class CollectablesPositions : Component
{
    public static CollectablesPositions? inst;

    public Transform? StreetsSideWalksParent;
    public Transform? InsideBuildingParent;
    public List<Transform> sourceObjects_AllAreas = [];
    public Transform? PlayerSpawnedPosition;
    public Transform? AdsBillboardsParent;
    public Transform? AllPlayerPositions;
    public List<GameObject> lightTextures = [];

    /// <summary>Fired with the bot assistant's web-page picture once it has arrived.</summary>
    public event Action<Texture2D>? Bots;

    /// <summary>Asks the billboards to find themselves; set by the billboard manager when it exists.</summary>
    public static Action? FindAllBillboards;

    protected override void Awake()
    {
        if (inst is { IsDestroyed: false } && inst != this) return;
        inst = this;
        sourceObjects_AllAreas = [];
        if (StreetsSideWalksParent is not null) sourceObjects_AllAreas.AddRange(StreetsSideWalksParent.Children);
        if (InsideBuildingParent is not null) sourceObjects_AllAreas.AddRange(InsideBuildingParent.Children);
        EventManager.inst?.GetScreenResolution();
        EventManager.inst?.CallNativeMethod("GamePlay_onMapOpenedEvent", "GamePlay_onMapOpenedEvent");
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    protected override void Start()
    {
        if (inst != this) return;
        EventManager.inst?.GetScreenResolution();
        EventManager.inst?.CallNativeMethod("GamePlay_onMapReadyEvent", "GamePlay_onMapReadyEvent");
        GetRandomPositionsForAllAreas();
        FindAllBillboards?.Invoke();
        Utils.DellayCall_Routine(10f, () =>
        {
            if (EventManager.inst is { webPageUrl.Length: > 0 } hub) DownloadBotWebPage(hub.webPageUrl);
        });
    }

    /// <summary>Saved coins while more than 70 % of a full set remain; otherwise a fresh set.</summary>
    public void GetRandomPositionsForAllAreas()
    {
        var prefs = PlayerPrefsManager.inst;
        var saved = prefs?.GetCoinList() ?? [];
        var count = EventManager.inst?.Store.GetInt(Consts.GamePlay_NumberOfCatches) ?? 0;
        var generator = GenerateCollectablesManager.inst;
        if (saved.Count > 0 && saved.Count > count * 70 / 100)
        {
            generator?.GenerateAtSavedPositions([.. saved]);
            return;
        }
        prefs?.ResetCoinList();
        generator?.GenerateRandomlyAndSave();
    }

    public void DownloadBotWebPage(string url)
    {
        if (EventHandler_NetworkManager.Instance is not { } network) return;
        network.DownloadTextureFromRemoteServer(url, texture =>
        {
            if (!IsDestroyed && texture is not null) Bots?.Invoke(texture);
        });
    }
}
