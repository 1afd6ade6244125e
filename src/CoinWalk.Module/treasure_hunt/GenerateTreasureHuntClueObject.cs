using CoinWalk.Engine;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.TreasureHunt;

/// <summary>Turns the clue table into clue triggers on the map's clue buildings, each time the clue content is ready.</summary>
public sealed class GenerateTreasureHuntClueObject : Component
{
    public TreasureHuntMapController? treasureHuntMap;

    EventManager? listening;

    protected override void Awake()
    {
        if (EventManager.inst is not { } hub) return;
        listening = hub;
        hub.TreasureHuntStartupMethods.Add(GenerateClues);
    }

    protected override void OnDestroy()
    {
        // the list is the hub's and outlives this map: a gone map is not run again
        listening?.TreasureHuntStartupMethods.Remove(GenerateClues);
        listening = null;
    }

    /// <summary>Adds a trigger to the building of every placed clue; a building marked before gets another one.</summary>
    public void GenerateClues()
    {
        if (IsDestroyed || EventManager.inst is not { } hub) return;
        var map = TreasureHuntMapController.inst is { IsDestroyed: false } m ? m : Engine.Scenes.FindObjectOfType<TreasureHuntMapController>();
        if (map is null)
        {
            ModuleLog.Error("GenerateClues no treasure hunt map controller");
            return;
        }
        foreach (var clue in hub.Dictionary_TreasureHuntList.Values)
        {
            if (!EventManager.HasPlace(clue.location)) continue;
            // a bad place ends the run here (the caller logs it); the clues before keep their triggers
            var location = EventManager.ParseDecimal(clue.location);
            if (location < 0 || location >= map.ClueBuildingsTargets.Count)
                throw new ArgumentOutOfRangeException(nameof(clue.location), "clue " + clue.id + " has location " + location + " but the map has " + map.ClueBuildingsTargets.Count + " clue buildings");
            var trigger = map.ClueBuildingsTargets[location].AddComponent<BigBuildingClueObject>();
            trigger.ClueId = clue.id;
            trigger.ClueLocation = location.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
