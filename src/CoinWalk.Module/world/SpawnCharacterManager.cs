/*
 * Keeps one local avatar matching the current character name. Setting PlayerName runs
 * ChangePlayer, which destroys the present avatar and starts the LoadPlayer routine. That routine
 * waits for templates, picks a position, pauses briefly and instantiates the match, or sets
 * PlayerName to a fallback, which begins the same path again. SavedPosition carries the place from
 * one step to the next; in online mode this class leaves it as it was set.
 */
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Routines;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.World;

/// <summary>
/// Creates the local avatar of a single-player map from the chosen character's template at its saved place
/// (or the treasure-hunt start on a first visit) and replaces it when the character changes.
/// </summary>
public sealed class SpawnCharacterManager : Component
{
    public static SpawnCharacterManager? inst;

    /// <summary>
    /// Empty means not loaded yet: LoadPlayer polls until it is filled, and later character changes
    /// reuse the same templates.
    /// </summary>
    public GameObject[] PlayerToSpawn = [];
    public string p_name = "";
    public Vector3 SavedPosition;
    public string defultPlayerName = "Zibo";
    public GameObject? player;

    /// <summary>The treasure-hunt starting point and its height, when the map has one.</summary>
    public static Func<(Vector3 Point, float Height)?>? TreasureHuntStart;

    public string PlayerName
    {
        get => p_name;
        set => ChangePlayer(value);
    }

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    protected override void Start()
    {
        var stored = EventManager.inst?.Store.GetString(Consts.GamePlay_CharachterName) ?? "";
        PlayerName = stored;
        // An empty stored name equals the initial p_name, so the first assignment does nothing and
        // the default is spawned instead.
        if (string.IsNullOrEmpty(p_name)) PlayerName = defultPlayerName;
    }

    public void SetPlayerName()
    {
        if (Online) return;
        PlayerName = "Pim";
        EventManager.inst?.SavePlayerPositionDependOnScene();
    }

    public void SetPlayerName(string namenew)
    {
        if (Online) return;
        // the new avatar gets its own arrow: the full map does not outlive the old one
        if (MiniMapUIController.isFullScreenMiniMapIsOpen) MiniMapUIController.inst?.CloseMiniMap();
        PlayerName = namenew;
        EventManager.inst?.SavePlayerPositionDependOnScene();
    }

    public static void SetPositionMethod(Vector3 pos, GameObject target) => target.Transform.Position = pos;

    public void SetPlayer(GameObject target) => SetPositionMethod(SavedPosition, target);

    static bool Online => EventManager.inst is { } hub && hub.isOnlineMode();

    void ChangePlayer(string value)
    {
        // Besides skipping a needless respawn, this ends the fallback chain: if the default has no
        // template either, assigning it again returns here and no avatar is created.
        if (value == p_name) return;
        p_name = value;
        if (string.IsNullOrEmpty(value)) return;
        // Until this class has spawned an avatar, player is null, so the tag search finds one
        // already standing in the scene.
        var current = player is { IsDestroyed: false } ? player : Engine.Scenes.FindWithTag("MainPlayer");
        if (current is not null)
        {
            if (!Online && EventManager.inst is { } hub) SavedPosition = hub.GetPlayerPosition();
            GameObject.Destroy(current);
        }
        StartRoutine(LoadPlayer(value));
    }

    IEnumerator<Wait?> LoadPlayer(string name)
    {
        while (PlayerToSpawn.Length == 0)
        {
            PlayerToSpawn = AvatarTemplates.All();
            if (PlayerToSpawn.Length > 0) break;
            ModuleLog.Info("while loop");
            yield return Wait.Seconds(0.1f);
        }
        foreach (var template in PlayerToSpawn)
        {
            if (template.GetComponent<PlyerIDController>() is not { } id || id.player_Name.ToString() != name) continue;
            player = null;
            if (!Online) SavedPosition = OrMapStart(ChooseOfflinePosition());
            yield return Wait.Seconds(0.05f);
            // The name may have changed during the pause; the newer change has its own routine, so
            // this one stops rather than spawn a second avatar.
            if (p_name != name) yield break;
            var avatar = GameObject.Instantiate(template, SavedPosition, null);
            avatar.Name = name;
            HubLinks.Of(Engine).DressAvatar(avatar, name);
            player = avatar;
            avatar.Transform.Position = SavedPosition;
            yield break;
        }
        // For example, a missing "Melek" tries "Biker", and if that is missing too, the next pass
        // ends at the default "Zibo".
        var fallback = name.Equals("Fashionista", StringComparison.OrdinalIgnoreCase) ? "Dorn"
            : name.Equals("Melek", StringComparison.OrdinalIgnoreCase) ? "Biker"
            : defultPlayerName;
        PlayerName = fallback;
    }

    Vector3 ChooseOfflinePosition()
    {
        var hub = EventManager.inst;
        if (hub is null) return SavedPosition;
        var firstTime = hub.Store.GetString(Consts.FirstTimeInitializePlayer);
        // Outside the Gameplay scene, an empty or "true" flag counts as a first visit; any other
        // value uses the hub's position.
        if (hub.sceneType == SceneType.Gameplay || (!string.IsNullOrEmpty(firstTime) && firstTime != "true"))
            return hub.GetPlayerPosition();
        // The first visit is used up here even when no treasure-hunt start exists.
        hub.Store.SetString(Consts.FirstTimeInitializePlayer, "false");
        // Height replaces the point's own Y: point (3, 9, 5) with height 2 gives (3, 2, 5).
        if (TreasureHuntStart?.Invoke() is { } start) return new Vector3(start.Point.X, start.Height, start.Point.Z);
        return hub.GetPlayerPosition();
    }

    /// <summary>A map never visited has no saved place (the origin): start at the map's own avatar place then.</summary>
    static Vector3 OrMapStart(Vector3 position) =>
        position == Vector3.Zero && Collectables.CollectablesPositions.inst?.PlayerSpawnedPosition is { } start
            ? start.Position
            : position;
}
