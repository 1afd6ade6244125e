/*
 * Start validates the fields and launches the Spawn routine, which gathers the nodes once, then
 * adds walkers until Spawned reaches pedestriansToSpawn.
 */
using CoinWalk.Engine;
using CoinWalk.Engine.Routines;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.Ambient;

/// <summary>Puts the map's walkers on random nodes of its pedestrian network, one a frame.</summary>
public sealed class NPC_Spawner : Component
{
    /// <summary>The parent whose children are the network's nodes.</summary>
    public GameObject? waypointHolder;
    public GameObject? pedestrianPrefab;
    public int pedestriansToSpawn;

    public int Spawned { get; private set; }

    protected override void Start()
    {
        // Checked first, so a map that wants no walkers may leave the other fields unset without
        // logging an error.
        if (pedestriansToSpawn <= 0) return;
        if (pedestrianPrefab is null || waypointHolder is null)
        {
            ModuleLog.Error("NPC_Spawner " + Name + ": no walker template or no waypoints");
            return;
        }
        StartRoutine(Spawn());
    }

    IEnumerator<Wait?> Spawn()
    {
        var nodes = AmbientSpawning.Nodes(waypointHolder!.Transform);
        if (nodes.Count == 0) yield break;
        while (Spawned < pedestriansToSpawn)
        {
            yield return Wait.EndOfFrame();
            // Draws are independent, so with 3 nodes and 5 walkers some must share a node.
            var node = nodes[Engine.Random.Range(0, nodes.Count)];
            var walker = GameObject.Instantiate(pedestrianPrefab!, node.Transform.Position, null);
            // A template without a navigator is still placed and counted, but gets no starting
            // node.
            if (walker.GetComponent<WaypointNavigator>() is { } navigator) navigator.currentWaypoint = node;
            Spawned++;
        }
    }
}
