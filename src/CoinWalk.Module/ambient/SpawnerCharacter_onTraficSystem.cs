/*
 * Fills the lane network with traffic gradually: a count of zero or less, or a missing template,
 * stops it in Start, and a network without nodes ends the routine at once. Otherwise the routine
 * places one car per frame until Spawned reaches Tospawn.
 */
using CoinWalk.Engine;
using CoinWalk.Engine.Routines;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.Ambient;

/// <summary>Puts the map's cars on random nodes of its own lane network (its children), one a frame, under itself.</summary>
public sealed class SpawnerCharacter_onTraficSystem : Component
{
    public GameObject? CharacterPrefab;
    public int Tospawn;

    public int Spawned { get; private set; }

    protected override void Start()
    {
        if (Tospawn <= 0) return;
        if (CharacterPrefab is null)
        {
            ModuleLog.Error("SpawnerCharacter_onTraficSystem " + Name + ": no car template");
            return;
        }
        StartRoutine(Spawn());
    }

    IEnumerator<Wait?> Spawn()
    {
        var nodes = AmbientSpawning.Nodes(Transform);
        if (nodes.Count == 0) yield break;
        while (Spawned < Tospawn)
        {
            yield return Wait.EndOfFrame();
            var node = nodes[Engine.Random.Range(0, nodes.Count)];
            var car = GameObject.Instantiate(CharacterPrefab!, node.Transform.Position, null, Transform);
            // Gives the car the node it stands on as its starting waypoint; a car without a
            // navigator is still placed and counted.
            if (car.GetComponent<WayPointNavigator>() is { } navigator) navigator.currentWaypoints = node;
            Spawned++;
        }
    }
}
