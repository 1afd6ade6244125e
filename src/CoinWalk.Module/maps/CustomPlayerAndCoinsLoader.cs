/*
 * Swaps a map's coin and avatar models at run time, along two separate paths. Start runs the coin
 * path: it finds the model, starts a routine that waits for the coin generator and puts the model
 * in its first slot, and leaves a hidden copy on the hub. The avatar path runs only when
 * GeneratePlayer is called; its routine waits for the tagged player, then isOnline picks between
 * handing a template to the avatar changer and replacing the player object. The avatar templates
 * and isOnline must therefore be set before that call.
 */
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Routines;
using CoinWalk.Module.Collectables;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Multiplayer;
using CoinWalk.Module.Platform;
using CoinWalk.Module.TreasureHunt;
using CoinWalk.Module.World;

namespace CoinWalk.Module.Maps;

/// <summary>
/// A map's own coin model (the object "customCoin"): it replaces the coin template of the generator, a hidden copy
/// is kept on the hub for the AR coin scene, and a custom avatar can replace the local one on request.
/// </summary>
public sealed class CustomPlayerAndCoinsLoader : Component
{
    public static CustomPlayerAndCoinsLoader? inst;

    public GameObject? CustonCoin;
    public GameObject? offline_CustonPlayerAvatar, online_CustonPlayerAvatar;
    public string avatarName2 = "custom";
    public bool customCoin = true;
    public bool customPlayer = true;
    public bool CustomCoinHandler = true;
    public bool isOnline;
    public GameObject? MainPlayer, GeneratedPlayer;
    public Vector3 SavedPosition;

    protected override void Awake()
    {
        // The first live instance stays registered; a later copy takes over only once that one is
        // destroyed.
        if (inst is { IsDestroyed: false } && inst != this) return;
        inst = this;
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    protected override void Start()
    {
        // A model set beforehand wins; the search by name only fills an empty field.
        CustonCoin ??= Engine.Scenes.Find("customCoin");
        if (!customCoin) return;
        // Without a model there is nothing to swap in: the scene's own coins stay.
        if (CustonCoin is null)
        {
            ModuleLog.Error("CustomPlayerAndCoinsLoader: no object named customCoin");
            return;
        }
        StartRoutine(AssignNewCoin());
        try
        {
            // A live copy already on the hub is left alone, so the first custom coin stays until
            // it is destroyed.
            if (CustomCoinHandler && EventManager.inst is { } hub && hub.GeneratedCollectableObject_DownloadedFromAssetBundle is not { IsDestroyed: false })
            {
                var kept = GameObject.Instantiate(CustonCoin);
                kept.AddComponent<CustomCoinHandler>();
                kept.SetActive(false);
                hub.GeneratedCollectableObject_DownloadedFromAssetBundle = kept;
            }
        }
        catch (Exception e)
        {
            ModuleLog.Error(" AssignCoin(); ex" + e.Message);
        }
    }

    IEnumerator<Wait?> AssignNewCoin()
    {
        ModuleLog.Info("AssignNewCoin");
        // The generator may appear after this component, so its absence is polled rather than
        // treated as an error. Leaving the loop also guarantees a live generator for the
        // assignment at the end.
        while (GenerateCollectablesManager.inst is not { IsDestroyed: false })
        {
            ModuleLog.Info("while loop AssignNewCoin");
            yield return Wait.Seconds(0.01f);
        }
        // The model can be destroyed during the wait, for instance when its scene goes away, so it
        // is checked again here.
        if (CustonCoin is not { IsDestroyed: false } coin) yield break;
        coin.SetActive(true);
        // Coins already placed are removed before the template changes. Without a holder they are
        // found by tag, and the model itself is spared because it may carry the same tag.
        if (CheckCollectablesCount.Instance is { IsDestroyed: false } holder) holder.DeleteExistingCoins();
        else
        {
            ModuleLog.Error("AssignNewCoin CheckCollectablesCount.Instance");
            foreach (var c in Engine.Scenes.FindGameObjectsWithTag("Coins"))
                if (c != coin) GameObject.Destroy(c);
        }
        var generator = GenerateCollectablesManager.inst;
        // Only slot 0 changes: with three templates, the second and third stay as they are. An
        // empty array has no slot to write, so it is replaced by a one-element array.
        if (generator.Collectables.Length == 0) generator.Collectables = [coin];
        else generator.Collectables[0] = coin;
    }

    /// <summary>Replaces the local avatar with the custom one (online: through the avatar changer).</summary>
    public void GeneratePlayer() => StartRoutine(GeneratePlayerRoutine());

    IEnumerator<Wait?> GeneratePlayerRoutine()
    {
        GameObject? found;
        while ((found = Engine.Scenes.FindWithTag("MainPlayer")) is null)
        {
            ModuleLog.Info("CustomPlayerAndCoinsLoader CreatePlayer MainPlayer == null");
            yield return Wait.Seconds(0.03f);
        }
        MainPlayer = found;
        if (isOnline)
        {
            if (WS_ChangeLocalAvatar.inst is not { } changer || online_CustonPlayerAvatar is null) yield break;
            online_CustonPlayerAvatar.SetActive(true);
            online_CustonPlayerAvatar.Name = avatarName2;
            // The changer is given the avatar by name, so the template is renamed and listed
            // before the call. The Contains check keeps repeated requests from listing it twice.
            if (!changer.Avatars.Contains(online_CustonPlayerAvatar)) changer.Avatars.Add(online_CustonPlayerAvatar);
            changer.ChangeAvatarModel(changer.LocalPlayer ?? found, avatarName2, isLocalPlayer: true);
            online_CustonPlayerAvatar.SetActive(false);
            yield break;
        }
        if (offline_CustonPlayerAvatar is null)
        {
            ModuleLog.Error("CustomPlayerAndCoinsLoader: no offline custom avatar");
            yield break;
        }
        // The spawner's reference is cleared first, so it does not hold the destroyed player
        // during the pause below.
        if (SpawnCharacterManager.inst is { } spawner) spawner.player = null;
        GameObject.Destroy(found);
        yield return Wait.Seconds(0.5f);
        SavedPosition = EventManager.inst?.GetPlayerPosition() ?? Vector3.Zero;
        // A position of exactly zero counts as unknown and falls back to the recorded spawn point.
        // With neither available, the avatar appears at the origin.
        if (SavedPosition == Vector3.Zero && CollectablesPositions.inst?.PlayerSpawnedPosition is { } start) SavedPosition = start.Position;
        var avatar = GameObject.Instantiate(offline_CustonPlayerAvatar, SavedPosition, offline_CustonPlayerAvatar.Transform.Rotation);
        avatar.SetActive(true);
        avatar.Transform.Position = SavedPosition;
        GeneratedPlayer = avatar;
        // The spawner is looked up again because it may have changed during the half-second wait.
        if (SpawnCharacterManager.inst is { } s) s.player = avatar;
    }
}
