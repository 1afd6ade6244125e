/*
 * Fills the map with coins in one of two ways, chosen by the hub's Egypt flag. On the ordinary
 * map, coins are placed from a saved list, or GenerateOne draws random places and records them
 * with PlayerPrefsManager; both ways end in Place, which copies the template and gives the copy
 * its id. On the shared map, the routines and the top-up step aside and
 * GenerateEgyptMapCollectables rebuilds the coins whenever the room announces a list. Random
 * placement consumes the place list of CollectablesPositions, so that shared list shrinks as coins
 * are made.
 */
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.Routines;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Collectables;

/// <summary>
/// Creates the map's coins from a coin template: at their saved places, or at fresh random spawn places (each
/// place used once per scene) whose records are saved, and the top-ups when few remain.
/// </summary>
public sealed class GenerateCollectablesManager : Component
{
    public static GenerateCollectablesManager? inst;

    public Transform? CollectableParent;
    public GameObject[] Collectables = [];
    public int InstantiateCollectableAtIndex;
    /// <summary>
    /// Within this class only the shared map fills it; coins placed from the saved list or at
    /// random are not entered here.
    /// </summary>
    public Dictionary<int, GameObject> coins = [];

    protected override void Awake()
    {
        // A live earlier manager keeps the static reference; a destroyed one is replaced, so a new
        // scene's manager can take over.
        if (inst is { IsDestroyed: false } && inst != this) return;
        inst = this;
    }

    /// <summary>
    /// Remembers that Start subscribed, so OnDestroy unsubscribes exactly then, even if the Egypt
    /// flag has changed in between.
    /// </summary>
    bool subscribed;

    protected override void Start()
    {
        if (!Egypt) return;
        // the shared-coin map: the server's coins only, placed again whenever a new list arrives
        var room = SharedCoinLinks.Of(Engine);
        // When no links are registered with the engine, the room is the empty one: subscribing
        // does nothing and Data gives null, so no coin is placed.
        room.Subscribe(SharedCoinHook.collectables_event, GenerateEgyptMapCollectables);
        subscribed = true;
        // The list may have arrived before this subscription, and that event will not come again
        // for it, so a list already held is placed at once.
        if (room.Data() is { collectables.Count: > 0 }) GenerateEgyptMapCollectables();
    }

    protected override void OnDestroy()
    {
        if (subscribed) SharedCoinLinks.Of(Engine).Unsubscribe(SharedCoinHook.collectables_event, GenerateEgyptMapCollectables);
        if (inst == this) inst = null;
    }

    /// <summary>
    /// An index outside the array, or an empty array, gives null, and Place then creates nothing
    /// instead of throwing.
    /// </summary>
    GameObject? Template =>
        InstantiateCollectableAtIndex >= 0 && InstantiateCollectableAtIndex < Collectables.Length ? Collectables[InstantiateCollectableAtIndex] : null;

    /// <summary>
    /// Without a hub both flags read as false, which means the ordinary map with coins allowed.
    /// </summary>
    static bool Egypt => EventManager.inst?.isEgyptMapActive ?? false;
    static bool Suppressed => EventManager.inst?.StopInstantiatingCoins ?? false;

    public void GenerateAtSavedPositions(IReadOnlyList<Coin> saved) => StartRoutine(AtSaved(saved));

    public void GenerateRandomlyAndSave() => StartRoutine(RandomlyAndSave());

    IEnumerator<Wait?> AtSaved(IReadOnlyList<Coin> saved)
    {
        if (Egypt) yield break;
        // Suppression costs one extra frame here and does not cancel: the routine goes on to the
        // 0.1 second wait and then places the coins.
        if (Suppressed) yield return Wait.Frame;
        yield return Wait.Seconds(0.1f);
        foreach (var coin in saved) Place(coin.coin_position, coin.coin_id);
    }

    IEnumerator<Wait?> RandomlyAndSave()
    {
        if (Egypt) yield break;
        if (Suppressed) yield return Wait.Frame;
        yield return Wait.Seconds(0.1f);
        // The count is read after the waits, so a target stored meanwhile is the one used; without
        // a hub it is 0 and no coin is made.
        GenerateCoins(EventManager.inst?.Store.GetInt(Consts.GamePlay_NumberOfCatches) ?? 0);
    }

    /// <summary>
    /// Gives the ids 1 to val and stops early when the places run out: with 3 places left, a val of
    /// 5 makes coins 1, 2 and 3. The cached records are saved once at the end, also when val is 0.
    /// </summary>
    public void GenerateCoins(int val)
    {
        for (var i = 1; i <= val; i++)
            if (!GenerateOne(i)) break;
        EventManager.inst?.SaveCachedPreferanceData();
        ModuleLog.Info("******* GenerateCoins completed ***** ");
    }

    /// <summary>
    /// Destroys nothing itself: numbering starts again at 1, so coins still standing would share
    /// ids with the new ones. Clear them first with DestroyAllCoins.
    /// </summary>
    public void RegenerateCoins(int val) => GenerateCoins(val);

    public void DestroyAllCoins()
    {
        // Walks a copy of the children, because destroying a child at once changes the collection
        // being walked.
        if (CollectableParent is not null)
            foreach (var child in CollectableParent.Children.ToArray())
            {
                // The record goes before the object, since the id is read from the coin's
                // controller. Clearing the map therefore also forgets these coins' cached records.
                if (child.GameObject.GetComponent<CollectableCoinController>() is { } coin)
                    PlayerPrefsManager.inst?.RemoveCoinData_PlayerCachedData(coin.LocalId);
                GameObject.DestroyImmediate(child.GameObject);
            }
        ModuleLog.Info("******* DestroyAllCoins completed ***** ");
    }

    /// <summary>Adds 70 % of the catch count with ids after the highest one given so far.</summary>
    public void GenerateCoinsInstadeOfDestroyedOnes()
    {
        if (Egypt || Suppressed || EventManager.inst is not { } hub) return;
        var count = hub.Store.GetInt(Consts.GamePlay_NumberOfCatches);
        var maxId = hub.Store.GetInt(Consts.MaxCoinId, 101);
        // Integer division rounds down: a count of 100 gives 70 and a count of 15 gives 10. With
        // no id stored yet, the highest counts as 101, so those 70 coins get ids 102 to 171.
        var n = count * 70 / 100;
        // The whole id range is reserved before any coin is made; if the places run out, the
        // remaining ids are skipped and not given out by the next top-up.
        hub.Store.SetInt(Consts.MaxCoinId, maxId + n);
        for (var i = 1; i <= n; i++)
            if (!GenerateOne(maxId + i)) break;
    }

    /// <summary>Replaces every coin with the server's list: one coin per entry, keyed by its index in <see cref="coins"/>.</summary>
    public void GenerateEgyptMapCollectables()
    {
        if (!Egypt) return;
        try
        {
            coins.Clear();
        }
        catch (Exception e)
        {
            ModuleLog.Error("Clear Dic " + e.Message);
        }
        DestroyAllCoins();
        // The old coins are already gone at this point, so a room without data leaves the map
        // empty.
        if (SharedCoinLinks.Of(Engine).Data() is not { } data) return;
        foreach (var entry in data.collectables)
        {
            if (Place(entry.position, entry.index) is not { } coin) continue;
            if (coin.GetComponent<CollectableCoinController>() is { } controller) controller.camp_id = entry.camp_id;
            // If two entries share an index, both coins stand on the map but the dictionary keeps
            // the later one.
            coins[entry.index] = coin;
        }
    }

    /// <summary>
    /// Belongs to this manager, so the copies are shared among its coins and a new manager starts
    /// with none.
    /// </summary>
    readonly Dictionary<(Material, Texture2D), Material> logoMaterials = [];

    /// <summary>The face material <paramref name="face"/> showing <paramref name="logo"/>, one per pair in this scene.</summary>
    public Material LogoMaterial(Material face, Texture2D logo)
    {
        // A face that already shows the logo is returned itself; otherwise the first request for a
        // pair makes a copy and later ones reuse it, leaving the given face out of the cache.
        if (face.MainTexture == logo) return face;
        if (!logoMaterials.TryGetValue((face, logo), out var own)) logoMaterials[(face, logo)] = own = CollectableCoinController.WithLogo(face, logo);
        return own;
    }

    /// <summary>
    /// Returns false only when no place is left, which tells the calling loops to stop.
    /// </summary>
    bool GenerateOne(int id)
    {
        var places = CollectablesPositions.inst?.sourceObjects_AllAreas;
        if (places is null || places.Count == 0) return false;
        var index = Engine.Random.Range(0, places.Count);
        var place = places[index];
        var position = place.Position;
        Place(position, id);
        PlayerPrefsManager.inst?.AddCoin_PlayerCachedData(new Coin { coin_id = id, coin_position = position });
        // Taking the place out of the shared list keeps two coins from landing on it. Destroying a
        // coin here does not give its place back.
        places.RemoveAt(index);
        return true;
    }

    GameObject? Place(Vector3 position, int id)
    {
        if (Template is not { } template) return null;
        var coin = GameObject.Instantiate(template, position, null, CollectableParent);
        coin.Transform.Position = position;
        if (coin.GetComponent<CollectableCoinController>() is { } controller) controller.LocalId = id;
        return coin;
    }
}
