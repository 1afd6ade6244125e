/*
 * Drives the timed AR race through a running game: host commands go in, and the tests read the
 * race manager, the key-value store and the recorded host events. Start builds a game with AR
 * support on, OpenRace sends the race JSON and waits for the objects, and Tap catches one through
 * simulated touch input. AR support has to be sent before the race is opened, because without it
 * the open command answers at once with a finish event. Timings are measured in game time against
 * a 15-second limit. The last test checks object placement without a game.
 */
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Input;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.Collectables;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Maps;
using CoinWalk.Module.Shared;
using CoinWalk.Module.Tests.Maps;
using CoinWalk.Module.TreasureHunt;

namespace CoinWalk.Module.Tests.Collectables;

public sealed class TimedRaceTests
{
    static MapGame Start()
    {
        var g = MapGame.Start(decorate: SceneDecorations.Only(Consts.ARTimedRaceScene));
        g.Game.Send("IsARSupported", "true");
        return g;
    }

    // Opens the race from the park; returns its manager once the race has started.
    static InstantiateTimedRaceObjects OpenRace(MapGame g, string json)
    {
        // The wait ends when a live manager holds objects or the open event has been sent, within
        // a limit of 1. A refused race meets neither condition, so the refusal test sends its
        // command directly instead of coming through here.
        g.Game.Send("TimedRaceAR_OpenScene", json);
        Assert.True(g.Game.RunUntil(() => InstantiateTimedRaceObjects.inst is { IsDestroyed: false, CreatedObjects.Count: > 0 }
            || g.Game.Host.Named("TimedRase_OnOpenEvent").Any(), 1));
        return InstantiateTimedRaceObjects.inst!;
    }

    // Turns the phone towards the object and taps its pixel, as a player does.
    static void Tap(MapGame g, GameObject target)
    {
        var view = Camera.Main!.GetComponent<ARCameraView>()!;
        // Aims 0.42 above the object's own position, so the touch pixel is worked out for that
        // raised point and not for the pivot.
        var centre = target.Transform.Position + new Vector3(0, 0.42f, 0);
        // The angle is taken from the world origin, which treats the camera as standing there. An
        // object at x 3, z 3 gives a yaw of 45 degrees, and one at x -3, z 0 gives -90.
        view.yaw = MathF.Atan2(centre.X, centre.Z) * 180f / MathF.PI;
        view.pitch = 0;
        // The new yaw needs a frame to reach the camera; a pixel computed before this step would
        // belong to the old view.
        g.Game.Step();
        var input = g.Game.Context.Input;
        var pixel = Camera.Main!.WorldToScreenPoint(centre, input.ScreenSize);
        // Began and Ended go in on separate frames at the same pixel, so the game sees a press and
        // a release with no movement between them.
        input.AddTouch(new Touch(0, TouchPhase.Began, new Vector2(pixel.X, pixel.Y), Vector2.Zero));
        g.Game.Step();
        input.AddTouch(new Touch(0, TouchPhase.Ended, new Vector2(pixel.X, pixel.Y), Vector2.Zero));
        g.Game.Step();
    }

    /// <summary>
    /// The rows pin the fallbacks: a reward of 0 becomes 10 objects, a missing modelType becomes
    /// Coin, "star" becomes Smiley, and letter case does not matter for "coin".
    /// </summary>
    [Theory]
    [InlineData("{\"modelType\":\"coin\",\"reward\":0}", 10, ObjType.Coin)]
    [InlineData("{\"modelType\":\"Smiley\",\"reward\":3}", 3, ObjType.Smiley)]
    [InlineData("{\"modelType\":\"star\",\"reward\":2}", 2, ObjType.Smiley)]
    [InlineData("{\"reward\":4}", 4, ObjType.Coin)]
    public void TheRaceCreatesTheObjectsItWasGiven(string json, int count, ObjType kind)
    {
        using var g = Start();
        var race = OpenRace(g, json);
        Assert.Equal(count, race.MaxNumberOfInstantiatedObjects);
        Assert.Equal(count, race.CreatedObjects.Count);
        var camera = Camera.Main!.Transform.Position;
        foreach (var made in race.CreatedObjects)
        {
            Assert.Equal(kind, made.GetComponent<TimedRaceObjectsController>()!.objType);
            Assert.Same(race.InstantiatedObjectsParent, made.Transform.Parent);
            Assert.True(made.ActiveInHierarchy);
            // Smileys have to face the camera. A dot product above 0.99 allows roughly 8 degrees
            // of error between the forward axis and the direction to the camera.
            if (kind == ObjType.Smiley)
                Assert.True(Vector3.Dot(made.Transform.Forward, Vector3.Normalize(camera - made.Transform.Position)) > 0.99f);
        }
        Assert.True(g.Hub.backFromARScene);
        // The store keeps the resolved count, so the row with reward 0 leaves 10 here.
        Assert.Equal(count, g.Game.Store.GetInt(Consts.ArTimedRace_NumberOfObjectToCreate));
    }

    [Fact]
    public void TicksCatchesAndTheFinishComeInOrderAndTheRaceGoesBack()
    {
        using var g = Start();
        // Marked before opening, because the first countdown tick is sent ahead of the open event
        // and would otherwise be missed.
        var mark = g.Game.Mark;
        var race = OpenRace(g, "{\"modelType\":\"Smiley\",\"reward\":3}");
        var opened = g.Game.Context.Time.Time;
        Tap(g, race.CreatedObjects[0]);
        Tap(g, race.CreatedObjects[1]);
        Assert.Equal(2, race.DestroyedInstantiatedObject);
        Assert.True(race.CreatedObjects[0].IsDestroyed);

        // all three ticks (one a second, as many as objects), then nothing until the time limit
        g.Game.RunFor(14.5 - (g.Game.Context.Time.Time - opened));
        Assert.DoesNotContain("TimedRase_onFinishEvent", g.Game.EventNamesSince(mark));
        Assert.True(g.Game.RunUntil(() => g.Game.Host.Named("TimedRase_onFinishEvent").Any(), 1));
        Assert.InRange(g.Game.Context.Time.Time - opened, 14.95, 15.1);

        Assert.True(g.Game.RunUntil(() => g.Game.Context.Scenes.ActiveSceneName == Consts.EventHandlerScene, 1));
        // Keeps running after the return so that a late tick or a second finish would show up in
        // the list below.
        g.Game.RunFor(3);

        // The prefix "TimedRa" matches both spellings in use, TimedRace and TimedRase.
        var events = g.Game.Host.EventsSince(mark).Where(e => e.Name.StartsWith("TimedRa", StringComparison.Ordinal)).ToList();
        Assert.Equal(["TimedRaceCountDown", "TimedRase_OnOpenEvent", "TimedRase_onCatchEvent", "TimedRase_onCatchEvent",
            "TimedRaceCountDown", "TimedRaceCountDown", "TimedRase_onFinishEvent", "TimedRase_onCloseEvent"], events.Select(e => e.Name));
        Assert.Equal("Timed Rase On Open Event", events[1].Arg);
        Assert.Equal("catch new timed race object", events[2].Arg);
        // The finish event carries the number caught, 2, and not the 3 objects created.
        Assert.Equal("2", events[6].Arg);
        Assert.Equal("TimedRase_onCloseEvent", events[7].Arg);
    }

    [Fact]
    public void CatchingEverythingEarlyStillWaitsForTheFullTime()
    {
        using var g = Start();
        var race = OpenRace(g, "{\"modelType\":\"Coin\",\"reward\":2}");
        var opened = g.Game.Context.Time.Time;
        // Loops over a copy, since a catch that changed the manager's list during the loop would
        // break the enumeration.
        foreach (var made in race.CreatedObjects.ToList()) Tap(g, made);
        Assert.Equal(2, race.DestroyedInstantiatedObject);
        Assert.True(g.Game.RunUntil(() => g.Game.Host.Named("TimedRase_onFinishEvent").Any(), 20));
        Assert.InRange(g.Game.Context.Time.Time - opened, 14.95, 15.1);
        Assert.Equal("2", g.Game.Host.Named("TimedRase_onFinishEvent").Single().Arg);
    }

    /// <summary>
    /// Loading the scene directly skips the open command, so no scene to return to has been
    /// recorded. When time runs out the race logs the expected error and stays, with its objects
    /// still in place.
    /// </summary>
    [Fact]
    public void ARaceWithNowhereToGoBackToStaysButCountsNoLaterCatch()
    {
        using var g = Start();
        g.Game.ExpectError("InstantiateTimedRaceObjects no scene to go back to");
        g.Game.Send("TimedRaceAR_SetObject", "{\"modelType\":\"Coin\",\"reward\":2}");
        g.Game.Context.Scenes.Load(Consts.ARTimedRaceScene);
        g.Game.Step(2);
        var race = InstantiateTimedRaceObjects.inst!;
        g.Game.RunFor(15.1);
        Assert.True(race.IsTimeUp);
        // Marked after the finish event, so the empty list further down proves that the late tap
        // sends no catch event.
        var mark = g.Game.Mark;
        Tap(g, race.CreatedObjects[0]);
        g.Game.RunFor(2);
        Assert.Equal(0, race.DestroyedInstantiatedObject);
        Assert.False(race.CreatedObjects[0].IsDestroyed);
        Assert.Empty(g.Game.EventNamesSince(mark));
        Assert.Single(g.Game.Host.Named("TimedRase_onFinishEvent"));
    }

    /// <summary>
    /// Runs 20 seconds after leaving, well past the 15-second limit, to show that the race's timer
    /// ended with its scene: no tick, finish or close event follows.
    /// </summary>
    [Fact]
    public void LeavingMidRaceEndsItWithoutAFinish()
    {
        using var g = Start();
        var race = OpenRace(g, "{\"modelType\":\"Coin\",\"reward\":10}");
        Tap(g, race.CreatedObjects[0]);
        g.Game.RunFor(4);
        var mark = g.Game.Mark;
        g.Game.Send("GamePlay_GoBackToParkScene");
        g.Game.RunFor(20);
        Assert.Equal(Consts.EventHandlerScene, g.Game.Context.Scenes.ActiveSceneName);
        Assert.DoesNotContain(g.Game.EventNamesSince(mark), n => n.StartsWith("TimedRa", StringComparison.Ordinal));
        Assert.Null(InstantiateTimedRaceObjects.inst);
    }

    [Fact]
    public void FromAMapTheRaceGoesBackToThatMap()
    {
        using var g = Start();
        g.Game.ExpectError("GenerateMap no map object was downloaded");
        // Makes the map scene the one to return to; the race has to end there and not in the park.
        EventManager.SelectedGamePlayModeScene = Consts.GameplayScene;
        g.Game.Context.Scenes.Load(Consts.GameplayScene);
        g.Game.Step(2);
        OpenRace(g, "{\"modelType\":\"Coin\",\"reward\":1}");
        g.Game.RunFor(15.2);
        Assert.Equal(Consts.GameplayScene, g.Game.Context.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// The accepted range is 0 to 100. 99999999999 does not fit an int, so it is reported as a
    /// malformed object and not as out of range.
    /// </summary>
    [Theory]
    [InlineData("not json", "TimedRaceAR_OpenScene the race is not a TimedRaceJSON object")]
    [InlineData("{\"modelType\":\"Coin\",\"reward\":-1}", "TimedRaceAR_OpenScene reward -1 is outside 0 to 100")]
    [InlineData("{\"modelType\":\"Coin\",\"reward\":101}", "TimedRaceAR_OpenScene reward 101 is outside 0 to 100")]
    [InlineData("{\"modelType\":\"Coin\",\"reward\":99999999999}", "TimedRaceAR_OpenScene the race is not a TimedRaceJSON object")]
    [InlineData("{\"modelType\":7}", "TimedRaceAR_OpenScene the race is not a TimedRaceJSON object")]
    public void ABadRaceIsRefusedWhole(string json, string error)
    {
        using var g = Start();
        g.Game.ExpectError(error);
        // Stores a good race first. The bad one must leave both stored values, Smiley and 5, as
        // they were, not overwrite one before failing on the other.
        g.Game.Send("TimedRaceAR_SetObject", "{\"modelType\":\"Smiley\",\"reward\":5}");
        var mark = g.Game.Mark;
        g.Game.Send("TimedRaceAR_OpenScene", json);
        g.Game.Step(3);
        Assert.Equal(Consts.EventHandlerScene, g.Game.Context.Scenes.ActiveSceneName);
        Assert.Empty(g.Game.EventNamesSince(mark));
        Assert.Equal("Smiley", g.Game.Store.GetString(Consts.ArTimedRaceCreatedObject));
        Assert.Equal(5, g.Game.Store.GetInt(Consts.ArTimedRace_NumberOfObjectToCreate));
    }

    [Fact]
    public void NoFirstDrawLandsNearTheCameraAndARedrawLandsLeftFront()
    {
        var centre = new Vector3(0.5f, -0.3f, -0.5f);
        var redraws = 0;
        for (var seed = 0; seed < 400; seed++)
        {
            // the first draw, made the same way, decides which rule the place follows
            var random = new SeededRandom(seed);
            // Repeats the first draw with the same seed. Arguments are evaluated left to right, so
            // the generator is used in the order x, y, z; another order here or in PlaceAround
            // would make the places differ.
            var first = new Vector3(centre.X + random.Range(-8, 8), centre.Y + random.Range(-0.1f, 0.1f), centre.Z + random.Range(-8, 8));
            var place = InstantiateTimedRaceObjects.PlaceAround(centre, new SeededRandom(seed));
            var offset = place - centre;
            Assert.InRange(offset.Y, -0.1f, 0.1f);
            // Distance is measured from the world origin, not from centre. A first draw at or
            // beyond the clearance must be returned unchanged.
            if (first.Length() >= InstantiateTimedRaceObjects.ClearanceAroundCamera)
            {
                Assert.Equal(first, place);
                continue;
            }
            redraws++;
            // Redrawn places are offset from centre by -8 to -3 in x and 2 to 7 in z. With this
            // centre, x is at most -2.5 and z at least 1.5, which keeps them about 2.9 or more
            // from the origin.
            Assert.InRange(offset.X, -8f, -3f);
            Assert.InRange(offset.Z, 2f, 7f);
        }
        // Without at least one redraw the two range checks above would never have run, and the
        // test would pass while proving nothing.
        Assert.True(redraws > 0, "no seed drew a place near the camera");
    }
}
