using CoinWalk.Engine;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.World;

namespace CoinWalk.Module.TreasureHunt;

/// <summary>
/// The treasure-hunt map's own record, in the map content: its clue buildings in clue-location order, where
/// players start and at which height. Announces the map to the host and applies a clue table parsed before it opened.
/// </summary>
public sealed class TreasureHuntMapController : Component
{
    public static TreasureHuntMapController? inst;

    public List<GameObject> ClueBuildingsTargets = [];
    public GameObject? StartingPoint;
    public GameObject? AllPlayerPositions;
    public float TreasureHuntStartPositionY = 0.75f;
    public float TreasureHuntStartPosition_NoStartingPoint_Y = 0.25f;

    protected override void Awake()
    {
        if (inst is { IsDestroyed: false } other && other != this && other.Engine == Engine)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        inst = this;
        // the spawners place a first visit at the start point
        SpawnCharacterManager.TreasureHuntStart = static () =>
            inst is { IsDestroyed: false, StartingPoint: { IsDestroyed: false } start } map
                ? (start.Transform.Position, map.TreasureHuntStartPositionY)
                : null;
        EventManager.inst?.CallNativeMethod("TreasureHunt_onMapOpenedEvent", "TreasureHunt_onMapOpenedEventt");
    }

    protected override void Start()
    {
        if (inst != this || EventManager.inst is not { } hub) return;
        hub.CallNativeMethod("TreasureHunt_onMapReadyEvent", "TreasureHunt_onMapReadyEvent");
        hub.TreasureHuntStartupMethods.Invoke();
    }

    protected override void OnDestroy()
    {
        if (inst != this) return;
        inst = null;
        SpawnCharacterManager.TreasureHuntStart = null;
    }
}
