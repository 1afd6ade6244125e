/*
 * Holds the player's saved progress as one object tree and writes it to the preference store as
 * JSON. Awake claims the static instance and attaches the store; InstantiateCachedData then loads
 * the stored tree or creates an empty one. Gameplay entries are looked up by map and campaign id,
 * treasure hunts by their own id. Most edits end in SaveChanges, but some coin edits stay in
 * memory until a later save.
 */
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.HostLink;

/// <summary>
/// Keeps the saved player data tree (positions, coins, solved clues per map, campaign and treasure hunt) in
/// memory and stores it as one JSON text under "PlayerCachedData".
/// </summary>
public sealed partial class PlayerPrefsManager : Component
{
    public static PlayerPrefsManager? inst;

    public PlayerPrefs_PlayerCachedData prefs_PlayerCachedData = new();
    public bool isError;

    /// <summary>
    /// Null until Attach runs, so Attach must come before any load or save.
    /// </summary>
    IPreferenceStore store = null!;
    /// <summary>
    /// Scales a draw from 0 to 1 into the range: 0.75 between -15 and 15 gives 7.5. Attach can
    /// replace it.
    /// </summary>
    Func<float, float, float> randomRange = (min, max) => min + (float)System.Random.Shared.NextDouble() * (max - min);

    /// <summary>Store writes done by <see cref="SaveChanges"/> since creation (the benchmark and tests read it).</summary>
    internal int SaveWrites { get; private set; }

    protected override void Awake()
    {
        // A second instance destroys its own object and returns before attaching a store, so the
        // first one keeps its tree.
        if (inst is not null && inst != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        inst = this;
        GameObject.DontDestroyOnLoad = true;
        var random = Engine.Random;
        // The services must be registered with the engine before this component wakes, because the
        // store comes from them.
        Attach(Engine.RequireService<ModuleServices>().Store, random.Range);
    }

    protected override void OnDestroy()
    {
        // The check keeps a destroyed duplicate from clearing the reference to the surviving
        // instance.
        if (inst == this) inst = null;
    }

    internal void Attach(IPreferenceStore preferenceStore, Func<float, float, float>? range = null)
    {
        store = preferenceStore;
        if (range is not null) randomRange = range;
    }

    /// <summary>
    /// Empty or missing text starts a new tree; other text is parsed, and a parse failure reaches
    /// the caller.
    /// </summary>
    public void InstantiateCachedData()
    {
        if (string.IsNullOrEmpty(store.GetString(Consts.PlayerCachedData))) InitializeClasses();
        else Init_InitFromSavedData();
    }

    public void InitializeClasses()
    {
        prefs_PlayerCachedData = new PlayerPrefs_PlayerCachedData();
        // Written directly, without the flush or the write count of SaveChanges.
        store.SetString(Consts.PlayerCachedData, HostLinkJson.Serialize(prefs_PlayerCachedData));
    }

    /// <summary>Replaces the tree with the stored one; a text that does not parse throws and leaves the tree as it was.</summary>
    public void Init_InitFromSavedData()
    {
        var parsed = HostLinkJson.Parse<PlayerPrefs_PlayerCachedData>(store.GetString(Consts.PlayerCachedData));
        prefs_PlayerCachedData = Normalize(parsed);
    }

    /// <summary>
    /// Writes the tree only when its JSON differs from what the store holds now, so callers may
    /// call it after an edit that changed nothing.
    /// </summary>
    public void SaveChanges()
    {
        isError = false;
        HostLinkJson.SerializeTo(prefs_PlayerCachedData, saveBuffer);
        var fresh = saveBuffer.WrittenSpan;
        var stored = store.GetString(Consts.PlayerCachedData);
        // Compare as UTF-8; the bytes of the text last written here are kept so an unchanged tree costs no text.
        if (!ReferenceEquals(stored, lastSavedText))
        {
            // A different string instance means the text was not the one last seen here, so its
            // bytes are encoded again before comparing. This also covers the first save and writes
            // made elsewhere under the same key.
            lastSavedText = stored;
            lastSavedBytes = System.Text.Encoding.UTF8.GetBytes(stored);
        }
        if (fresh.SequenceEqual(lastSavedBytes)) return;
        var json = System.Text.Encoding.UTF8.GetString(fresh);
        store.SetString(Consts.PlayerCachedData, json);
        store.Flush();
        lastSavedBytes = fresh.ToArray();
        // Read back from the store because the check above compares references, and the store may
        // return another instance than the one passed in.
        lastSavedText = store.GetString(Consts.PlayerCachedData);
        SaveWrites++;
    }

    readonly System.Buffers.ArrayBufferWriter<byte> saveBuffer = new(4096);
    string? lastSavedText;
    byte[] lastSavedBytes = [];

    /// <summary>
    /// Updates the campaign when map and campaign exist, adds a campaign to a known map, or adds a
    /// new map holding that one campaign. Adding only what is absent keeps ids from being
    /// duplicated here.
    /// </summary>
    public void AddGamePlayMapInfo_PlayerCachedData(int map_id, int campaign_id, string iconLink, string assetbundle_link)
    {
        Map_GamePlay? map = null;
        Campaign? campaign = null;
        foreach (var m in prefs_PlayerCachedData.gameplay.maps)
        {
            if (m.map_id != map_id) continue;
            map = m;
            campaign = m.campaigns.Find(c => c.campaign_id == campaign_id);
        }
        if (map is not null && campaign is not null)
        {
            map.map_assetbundle_link = assetbundle_link;
            campaign.campaign_icon = iconLink;
        }
        else if (map is not null)
        {
            map.campaigns.Add(NewCampaign(campaign_id, iconLink));
        }
        else
        {
            prefs_PlayerCachedData.gameplay.maps.Add(new Map_GamePlay
            {
                map_id = map_id,
                map_assetbundle_link = assetbundle_link,
                campaigns = [NewCampaign(campaign_id, iconLink)],
            });
        }
        SaveChanges();
    }

    public void SavePlayerPosition_GamePlay_PlayerCachedData(int map_id, int campaign_id, float x, float y, float z)
    {
        var campaign = FindCampaign(map_id, campaign_id);
        if (campaign is null) return;
        campaign.player_position = new Vector3(x, y, z);
        SaveChanges();
    }

    /// <summary>
    /// An unknown map or campaign gets a random start, which is not saved. A position that was
    /// reset to zero comes back as zero.
    /// </summary>
    public Vector3 GetPlayerPosition_GamePlay_PlayerCachedData(int map_id, int campaign_id) =>
        FindCampaign(map_id, campaign_id)?.player_position ?? RandomPositon();

    public string GetCampaingIconLink_GamePlay_PlayerCachedData(int map_id, int campaign_id) =>
        FindCampaign(map_id, campaign_id)?.campaign_icon ?? "";

    /// <summary>
    /// Returns the tree's own list, so a caller's changes to it become part of the next save. Null
    /// means that the current ids match no campaign.
    /// </summary>
    public List<Coin>? GetCoinList() => CurrentCampaign()?.coins;

    public int GetCoinListCounter() => CurrentCampaign()?.coins.Count ?? 0;

    /// <summary>
    /// Empties the existing list in memory without saving; the stored text changes at the next
    /// SaveChanges.
    /// </summary>
    public void ResetCoinList()
    {
        if (CurrentCampaign() is not { } c) return;
        c.destroyed_couns_count = 0;
        c.coins.Clear();
    }

    public void IncreaseDestroiedCoinsCounter()
    {
        if (CurrentCampaign() is { } c) c.destroyed_couns_count++;
    }

    public void AddCoin_PlayerCachedData(Coin coin) => CurrentCampaign()?.coins.Add(coin);

    public void RemoveCoinData_PlayerCachedData(int coinid)
    {
        if (CurrentCampaign() is not { } c) return;
        // Removes the first match only: ids 5, 7, 5 become 7, 5 when 5 is removed. The save below
        // runs even without a match, and so also stores earlier unsaved coin edits.
        var index = c.coins.FindIndex(k => k.coin_id == coinid);
        if (index >= 0) c.coins.RemoveAt(index);
        SaveChanges();
    }

    public void DeletePlayerPosition(int map_id)
    {
        ModuleLog.Error("*******************************DeletePlayerPosition  " + map_id);
        // Resets the position in every campaign of this map, not just the current one.
        foreach (var m in prefs_PlayerCachedData.gameplay.maps)
            if (m.map_id == map_id)
                foreach (var c in m.campaigns) c.player_position = Vector3.Zero;
        SaveChanges();
    }

    public void DeleteCoinData(int map_id)
    {
        ModuleLog.Error("*******************************DeleteCoinData  " + map_id);
        foreach (var m in prefs_PlayerCachedData.gameplay.maps)
        {
            if (m.map_id != map_id) continue;
            foreach (var c in m.campaigns)
            {
                c.destroyed_couns_count = 0;
                // Assigns a new list, so a list handed out earlier by GetCoinList is no longer
                // part of the tree.
                c.coins = [];
            }
        }
        SaveChanges();
    }

    public bool IsAssetBundleLinkFound(string link, int map_id) =>
        prefs_PlayerCachedData.gameplay.maps.Exists(m => m.map_assetbundle_link == link && m.map_id == map_id);

    public void AddTreasureHuntMap_PlayerCachedData(int treasurehunt_id)
    {
        // A known hunt is left untouched, which keeps its position and solved clues.
        if (FindTreasureHunt(treasurehunt_id) is not null) return;
        prefs_PlayerCachedData.treasure_hunt.maps.Add(new Map_TreasureHunt { map_id = treasurehunt_id });
        SaveChanges();
    }

    public void SavePlayerPosition_TreasureHunt_PlayerCachedData(int treasurehunt_id, float x, float y, float z)
    {
        if (FindTreasureHunt(treasurehunt_id) is not { } entry) return;
        entry.player_position = new Vector3(x, y, z);
        SaveChanges();
    }

    public Vector3 GetPlayerPosition_TreasureHunt_PlayerCachedData(int treasurehunt_id) =>
        FindTreasureHunt(treasurehunt_id)?.player_position ?? RandomPositon();

    /// <summary>
    /// The hunt must have been added first, or the clue is dropped. Repeats are not filtered:
    /// solving location 3 twice stores two records, and the lookup below still answers true.
    /// </summary>
    public void SetSaveSolvedClue_TreasureHunt_PlayerCachedData(int treasurehunt_id, int clue_location)
    {
        FindTreasureHunt(treasurehunt_id)?.solved_clues.Add(new SolvedClues { clue_location = clue_location });
        SaveChanges();
    }

    public bool IsClueLocationSolved_TreasureHunt(int treasurehunt_id, int clue_location) =>
        prefs_PlayerCachedData.treasure_hunt.maps.Exists(m =>
            m.map_id == treasurehunt_id && m.solved_clues.Exists(s => s.clue_location == clue_location));

    /// <summary>
    /// Resets the position of every stored hunt but keeps the solved clues.
    /// </summary>
    public void DeleteTreasureHuntPlayerPosition()
    {
        foreach (var m in prefs_PlayerCachedData.treasure_hunt.maps) m.player_position = Vector3.Zero;
        SaveChanges();
    }

    public Vector3 RandomPositon()
    {
        ModuleLog.Error("player prefs manager RandomPositon");
        // Only x and z vary, each between -15 and 15; the height is fixed at 0.1.
        return new Vector3(randomRange(-15f, 15f), 0.1f, randomRange(-15f, 15f));
    }

    /// <summary>
    /// Reads EventManager's static ids on each call, so the coin methods follow a change of map or
    /// campaign at once.
    /// </summary>
    Campaign? CurrentCampaign() => FindCampaign(EventManager.currentMapId, EventManager.currentCampaignId);

    Campaign? FindCampaign(int map_id, int campaign_id) =>
        prefs_PlayerCachedData.gameplay.maps.Find(m => m.map_id == map_id)?.campaigns.Find(c => c.campaign_id == campaign_id);

    Map_TreasureHunt? FindTreasureHunt(int id) => prefs_PlayerCachedData.treasure_hunt.maps.Find(m => m.map_id == id);

    static Campaign NewCampaign(int campaign_id, string iconLink) => new() { campaign_id = campaign_id, campaign_icon = iconLink };

    /// <summary>Explicit nulls in a stored text become the empty values the tree always has.</summary>
    static PlayerPrefs_PlayerCachedData Normalize(PlayerPrefs_PlayerCachedData t)
    {
        t.gameplay ??= new Gameplay();
        t.gameplay.maps ??= [];
        // Null entries go before the loop, which would otherwise fail on them; the same order is
        // used at each level below.
        t.gameplay.maps.RemoveAll(m => m is null);
        foreach (var m in t.gameplay.maps)
        {
            m.map_assetbundle_link ??= "";
            m.campaigns ??= [];
            m.campaigns.RemoveAll(c => c is null);
            foreach (var c in m.campaigns)
            {
                c.campaign_icon ??= "";
                c.coins ??= [];
                c.coins.RemoveAll(k => k is null);
            }
        }
        t.treasure_hunt ??= new Shared.TreasureHunt();
        t.treasure_hunt.maps ??= [];
        t.treasure_hunt.maps.RemoveAll(m => m is null);
        foreach (var m in t.treasure_hunt.maps)
        {
            m.solved_clues ??= [];
            m.solved_clues.RemoveAll(s => s is null);
        }
        return t;
    }
}
