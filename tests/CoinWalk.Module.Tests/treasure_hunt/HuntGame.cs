/*
 * Opens a treasure hunt for the tests and moves the avatar about in it. Open starts the map game,
 * runs the caller's hook, sends the clue list and calls OpenMap, which hands the hub a map built
 * in code and waits until the player can be controlled. Tests then use WalkInto and StepOut, which
 * place the avatar directly and step physics so that triggers notice it. Disposing the hunt
 * disposes the map game beneath it.
 */
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Physics;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Maps;
using CoinWalk.Module.Shared;
using CoinWalk.Module.Tests.Maps;
using CoinWalk.Module.Tests.Support;
using CoinWalk.Module.TreasureHunt;
using CoinWalk.Module.World;

namespace CoinWalk.Module.Tests.TreasureHunt;

/// <summary>
/// The single-player treasure-hunt map on the headless host with a small fixture map: flat ground, three clue
/// buildings in a row east of the start point and the hunt's map controller with its clue generator.
/// </summary>
public sealed class HuntGame : IDisposable
{
    /// <summary>
    /// Tests also write this id as "12" inside their JSON answers, so it cannot be changed here
    /// alone.
    /// </summary>
    public const int HuntId = 12;
    public static readonly Vector3 StartPoint = new(0, 0, -20);
    /// <summary>
    /// The index is the clue location. The boxes are 6 wide and stand 20 apart, which leaves 14
    /// units free between neighbours, so the avatar is inside one building at a time.
    /// </summary>
    public static readonly Vector3[] Buildings = [new(20, 0, 0), new(40, 0, 0), new(60, 0, 0)];

    HuntGame(MapGame map) => Map = map;

    public MapGame Map { get; }
    public TestGame Game => Map.Game;
    public EventManager Hub => Map.Hub;
    public EngineContext Context => Game.Context;
    /// <summary>
    /// Gives null for a destroyed avatar as well as for a missing one, so callers need only one
    /// check.
    /// </summary>
    public GameObject? Player => SpawnCharacterManager.inst?.player is { IsDestroyed: false } p ? p : null;
    public List<BigBuildingClueObject> Triggers => Context.Scenes.FindObjectsOfType<BigBuildingClueObject>();

    /// <summary>Three clues on the three buildings (ids 7, 8, 9 at locations 0, 1, 2).</summary>
    public static string ThreeClues(string picture = "") =>
        "{\"treasure_list\":[" + string.Join(",", Enumerable.Range(0, 3).Select(i =>
            "{\"id\":" + (7 + i) + ",\"is_last\":" + (i == 2 ? "true" : "false") + ",\"time\":\"\",\"is_current\":false,\"location\":\"" + i + "\",\"image\":{\"id\":" + (100 + i) + ",\"cdnPath\":\"" + picture + "\"}}")) + "]}";

    /// <summary>
    /// The hook runs after the game has started and before the clue list is sent, which makes it
    /// the place to announce errors that opening will log. Without a list of its own a test gets
    /// the three standard clues.
    /// </summary>
    public static HuntGame Open(string? dataDir = null, string? clues = null, Action<HuntGame>? before = null)
    {
        var hunt = new HuntGame(MapGame.Start(dataDir, SceneDecorations.Decorate));
        before?.Invoke(hunt);
        hunt.Game.Send("TreasureHunt_SetCluesOnmap", clues ?? ThreeClues());
        hunt.OpenMap();
        return hunt;
    }

    public void OpenMap()
    {
        // The map and the downloaded flag are set before the open command, so the hunt finds its
        // map at hand.
        Hub.assetBundle = FixtureMap();
        Hub.isMapDownladed = true;
        Game.Send("TreasureHunt_OpenMapScene", HuntId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Both conditions are needed: the avatar may exist before its controller has been set.
        // Failing here names the active scene instead of letting a test run on without a player.
        if (!Game.RunUntil(() => Player is not null && PlayerController.inst is { controller: not null }, 5))
            throw new InvalidOperationException("the hunt did not open: " + Context.Scenes.ActiveSceneName);
        Game.RunFor(0.5);
    }

    public void LeaveMap()
    {
        Game.Send("GamePlay_GoBackToParkScene");
        Game.RunUntil(() => Context.Scenes.ActiveSceneName == Consts.EventHandlerScene, 2);
        Game.Step(2);
    }

    /// <summary>Puts the avatar inside the building of that clue location and lets physics see it.</summary>
    public void WalkInto(int location)
    {
        // Sets the avatar just above the ground, whose top is at height 0, without crossing the
        // space between. The three steps let physics register the overlap.
        Player!.Transform.Position = Buildings[location] + new Vector3(0, 0.1f, 0);
        Game.Step(3);
    }

    /// <summary>
    /// A building reports on entry, so a test has to step out before it can enter the same building
    /// again.
    /// </summary>
    public void StepOut()
    {
        Player!.Transform.Position = StartPoint + new Vector3(0, 0.1f, 0);
        Game.Step(3);
    }

    public void Dispose() => Map.Dispose();

    /// <summary>
    /// Builds the map as templates under one root. The ground is 1 thick and centred at -0.5, which
    /// puts its top at 0.
    /// </summary>
    static GameObject FixtureMap()
    {
        var root = GameObject.CreateTemplate("FixtureHunt");
        var ground = Child(root, "Ground", new Vector3(0, -0.5f, 0));
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        var start = Child(root, "StartingPoint", StartPoint);
        var buildings = new List<GameObject>();
        for (var i = 0; i < Buildings.Length; i++)
        {
            var b = Child(root, "ClueBuilding_" + i, Buildings[i]);
            var box = b.AddComponent<BoxCollider>();
            box.Size = new Vector3(6, 8, 6);
            // With a height of 8 the centre at 4 makes the box stand on the ground, from 0 to 8.
            box.Center = new Vector3(0, 4, 0);
            buildings.Add(b);
        }
        var controllerObject = Child(root, "TreasureHuntMap", Vector3.Zero);
        var controller = controllerObject.AddComponent<TreasureHuntMapController>();
        // The order of this list matters: a clue's location is an index into it.
        controller.ClueBuildingsTargets = buildings;
        controller.StartingPoint = start;
        controllerObject.AddComponent<GenerateTreasureHuntClueObject>().treasureHuntMap = controller;
        return root;
    }

    static GameObject Child(GameObject parent, string name, Vector3 position)
    {
        var o = GameObject.CreateTemplate(name);
        // The parent is set without keeping the world position, and the position is then given
        // relative to the parent.
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = position;
        return o;
    }
}
