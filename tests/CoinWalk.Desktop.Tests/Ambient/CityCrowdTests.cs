/*
 * Plays a generated city through the desktop shell against an embedded server and checks where the
 * crowd ends up. The steps build on one another: sign in, open the maps, start one, wait for the
 * gameplay scene, then wait until the spawner has placed all its pedestrians. Only then are
 * walkers and cars collected, held against the map's layout and compared with their own positions
 * three seconds later.
 */
using System.Numerics;
using CoinWalk.Content.Generators.Maps;
using CoinWalk.Desktop.Shell;
using CoinWalk.Desktop.Tests.Shell;
using CoinWalk.Engine;
using CoinWalk.Module.Ambient;
using CoinWalk.Module.Shared;
using CoinWalk.Server.Hosting;
using Microsoft.Extensions.Logging.Abstractions;

namespace CoinWalk.Desktop.Tests.Ambient;

/// <summary>A generated city comes alive: walkers on its sidewalks, cars on its streets.</summary>
[Collection(WindowCollection.Name)]
public sealed class CityCrowdTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("coinwalk-crowd-").FullName;

    public void Dispose()
    {
        // Removal is best effort: a file still in use raises an IOException, which must not fail a
        // test that has passed.
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task WalkersKeepToTheSidewalksAndCarsToTheStreetsOfAGeneratedCity()
    {
        var map = CityMapGenerator.Generate(MapThemes.All[0]);
        await using var game = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = Path.Combine(dir, "server"), Loggers = NullLoggerFactory.Instance });
        using var content = new TestContent(bundle: map.Bundle);
        // Disposal runs in reverse order, so the shell run ends before the content and the server
        // it talks to.
        using var run = ShellRun.Start(Path.Combine(dir, "data"), game.WebSocketBase, content.Address);
        run.Shell.SignIn();
        Assert.True(run.StepUntil(() => run.Shell.Identity is not null));
        run.Shell.OpenMaps();
        Assert.True(run.StepUntil(() => run.Shell.Cards.Count == 2));
        Assert.True(run.Shell.Play(TestContent.MapId, false));
        // Waits for both, as the scene and the shell's screen are separate states.
        Assert.True(run.StepUntil(() => run.Host.Context.Scenes.ActiveSceneName == Consts.GameplayScene && run.Shell.Screen == ShellScreen.InMap));

        var scene = run.Host.Context.Scenes.ActiveScene;
        var spawner = scene.Objects.Select(o => o.GetComponent<NPC_Spawner>()).Single(s => s is not null)!;
        Assert.True(run.StepUntil(() => spawner.Spawned == spawner.pedestriansToSpawn));
        run.Host.RunFor(3);

        // Two types that differ only in the case of one letter: WaypointNavigator marks the
        // walkers, WayPointNavigator on the next line the cars.
        var walkers = scene.Objects.Where(o => o.GetComponent<WaypointNavigator>() is not null).ToList();
        var cars = scene.Objects.Where(o => o.GetComponent<WayPointNavigator>() is not null).ToList();
        var layout = map.Layout!;
        Assert.Equal(spawner.pedestriansToSpawn, walkers.Count);
        // a car round every block
        Assert.Equal(layout.All.Count, cars.Count);
        var sidewalkNodes = spawner.waypointHolder!.GetComponentsInChildren<WayPoints>().Select(w => w.Transform.Position).ToList();
        Assert.All(walkers, w =>
        {
            // on the ring round its block or on a crossing between two
            var p = w.Transform.Position;
            Assert.True(sidewalkNodes.Min(n => Distance2D(n, p)) < 40f);
            Assert.InRange(p.Y, -0.5f, 0.5f);
        });
        Assert.All(cars, c => Assert.True(OnAStreet(layout, c.Transform.Position), $"car at {c.Transform.Position}"));
        // they walk and drive: most have left the place they were put on
        var before = walkers.Concat(cars).Select(o => o.Transform.Position).ToList();
        // The positions were copied into a list before this run. A lazy query would read them
        // afresh afterwards and find that nothing had moved.
        run.Host.RunFor(3);
        // The index pairs each object with its earlier position, so walkers and cars must be
        // joined in the same order as above.
        var moved = walkers.Concat(cars).Select((o, i) => Distance2D(o.Transform.Position, before[i]) > 0.3f).Count(m => m);
        // Integer division: with 39 objects the half is 19, so at least 20 must have moved.
        Assert.True(moved > (walkers.Count + cars.Count) / 2, $"{moved} moved");
        // each walker wears one look of its kind
        Assert.All(walkers, w => Assert.Single(w.Transform.Children, c => c.GameObject.Name.StartsWith(RandomLook.Prefix) && c.GameObject.ActiveSelf));
    }

    /// <summary>
    /// Distance on the ground plane; height is ignored.
    /// </summary>
    static float Distance2D(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    // Outside every block's kerb and inside the street ring.
    static bool OnAStreet(MapLayout layout, Vector3 p)
    {
        // Half is a 2D vector, so its Y is the extent along Z. A point is on a block only if it is
        // inside on both axes, with half a unit of tolerance at the edge: for a half width of 20,
        // a car 19.6 from the centre still counts as on the street.
        foreach (var b in layout.All)
            if (MathF.Abs(p.X - b.Center.X) < b.Half.X - 0.5f && MathF.Abs(p.Z - b.Center.Z) < b.Half.Y - 0.5f) return false;
        // The outer edge gets one unit of slack.
        return MathF.Abs(p.X) < layout.HalfX + 1 && MathF.Abs(p.Z) < layout.HalfZ + 1;
    }
}
