/*
 * Plays timed races from the Home screen in a headless shell and follows their results into the
 * result card, the wallet and the ledger. One run goes through three cases in turn: a race played
 * to its end, a race left halfway, and a race answered without AR. The order matters because the
 * wallet's total carries over: 2, still 2, then 2 plus the last result. Catch stands in for the
 * player, turning the camera and touching an object.
 */
using System.Numerics;
using CoinWalk.Desktop.Shell;
using CoinWalk.Engine.Input;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;
using CoinWalk.Module.Collectables;
using CoinWalk.Module.Shared;
using CoinWalk.Module.TreasureHunt;
using CoinWalk.Server.Hosting;
using Microsoft.Extensions.Logging.Abstractions;

namespace CoinWalk.Desktop.Tests.Shell;

/// <summary>
/// Shares its collection with the other shell tests, and xUnit runs a collection one test at a
/// time; the race and the main camera are reached through statics.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ShellRaceTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("coinwalk-race-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    // Turns the phone to the object and clicks it.
    static void Catch(ShellRun run, CoinWalk.Engine.GameObject target)
    {
        // The yaw is the object's direction from the world origin, in degrees with 0 along +Z: x =
        // 1, z = 1 gives 45, and x = -1, z = 0 gives -90. The aim is 0.4 above the object's
        // position.
        var view = Camera.Main!.GetComponent<ARCameraView>()!;
        var centre = target.Transform.Position + new Vector3(0, 0.4f, 0);
        view.yaw = MathF.Atan2(centre.X, centre.Z) * 180f / MathF.PI;
        view.pitch = 0;
        // The view needs a frame to take the new angles; projecting before it would give a pixel
        // for the old direction.
        run.Host.Step();
        var input = run.Host.Context.Input;
        var pixel = Camera.Main!.WorldToScreenPoint(centre, input.ScreenSize);
        // Touch down and touch up go into separate frames at the same pixel, so the module sees a
        // tap and not a drag.
        input.AddTouch(new Touch(0, TouchPhase.Began, new Vector2(pixel.X, pixel.Y), Vector2.Zero));
        run.Host.Step();
        input.AddTouch(new Touch(0, TouchPhase.Ended, new Vector2(pixel.X, pixel.Y), Vector2.Zero));
        run.Host.Step();
    }

    [Fact]
    public async Task ARaceFromHomeShowsItsResultAndTheLedgerCountsTheFinishOnce()
    {
        await using var game = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = Path.Combine(dir, "server"), Loggers = NullLoggerFactory.Instance });
        using var content = new TestContent();
        using var run = ShellRun.Start(Path.Combine(dir, "data"), game.WebSocketBase, content.Address);
        run.Tap("SignInButton");
        Assert.True(run.StepUntil(() => run.Shell.Identity is not null && run.Shell.State.Races.Count == 2));
        Assert.Equal("Race: 3 coins", ((Button)run.Shell.Find("Race_0")!).Text);
        // The catalogue gives this race a reward of 0, which shows as 10; the second race below
        // also creates ten objects.
        Assert.Equal("Race: 10 smileys", ((Button)run.Shell.Find("Race_1")!).Text);

        // a race with AR: three coins around the camera, two caught, then back to Home with the count
        run.Tap("Race_0");
        Assert.True(run.StepUntil(() => InstantiateTimedRaceObjects.inst is { CreatedObjects.Count: 3 } && run.Shell.Screen == ShellScreen.InMap));
        Assert.True(run.Shell.InArScene);
        var race = InstantiateTimedRaceObjects.inst!;
        Catch(run, race.CreatedObjects[0]);
        // Index 2 is still the third object after the first was caught, so a catch does not
        // shorten the list.
        Catch(run, race.CreatedObjects[2]);
        Assert.Equal(2, race.DestroyedInstantiatedObject);
        Assert.Contains("Caught 2 of 3", race.StatusText!.Text);
        // One object stays uncaught, so the race has to end by its clock; 15 seconds cover what is
        // left of it.
        run.Host.RunFor(15);
        Assert.True(run.StepUntil(() => run.Host.Context.Scenes.ActiveSceneName == Consts.EventHandlerScene && run.Shell.Screen == ShellScreen.Home));
        Assert.Equal("You caught 2", ((Label)run.Shell.Find("RaceResultText")!).Text);
        Assert.Equal(2, run.Shell.Wallet.RaceCatches);
        // Two catches make one entry, since the ledger records the finish and not each catch.
        Assert.Single(run.Shell.Ledger.Recent(10), r => r.Kind == "race");
        Assert.Contains("Race catches: 2", ((Label)run.Shell.Find("WalletText")!).Text);
        // The prefix stops before the letter in which the event names differ, so it takes in both
        // TimedRace and TimedRase.
        var events = run.EventNames().Where(n => n.StartsWith("TimedRa", StringComparison.Ordinal)).ToList();
        Assert.Equal(["TimedRaceCountDown", "TimedRase_OnOpenEvent", "TimedRase_onCatchEvent", "TimedRase_onCatchEvent",
            "TimedRaceCountDown", "TimedRaceCountDown", "TimedRase_onFinishEvent", "TimedRase_onCloseEvent"], events);
        run.Tap("RaceResultOk");
        Assert.Null(run.Shell.Find("RaceResultCard"));

        // leaving mid-race: the back button goes to the park, nothing is counted and no card comes
        run.Tap("Race_1");
        Assert.True(run.StepUntil(() => InstantiateTimedRaceObjects.inst is { CreatedObjects.Count: 10 } && run.Shell.Screen == ShellScreen.InMap));
        // One catch before leaving gives the race something it could wrongly count.
        Catch(run, InstantiateTimedRaceObjects.inst!.CreatedObjects[0]);
        // it says where it goes: a race from Home has no map to go back to
        Assert.Equal("Back to park", ((Button)run.Shell.Find("BackToPark")!).Text);
        run.Tap("BackToPark");
        Assert.True(run.StepUntil(() => run.Host.Context.Scenes.ActiveSceneName == Consts.EventHandlerScene && run.Shell.Screen == ShellScreen.Home));
        Assert.Equal("GamePlay_GoBackToParkScene", run.Commands().Last().Name);
        // Longer than the first race was given to finish, so a result still on its way would show
        // up in the next two checks.
        run.Host.RunFor(16);
        Assert.Null(run.Shell.Find("RaceResultCard"));
        Assert.Equal(2, run.Shell.Wallet.RaceCatches);

        // without AR the module answers at once with a result from 5 to 19, and the ledger adds it
        run.Shell.SetFlag("ArSupport", false);
        // One frame for the changed flag to take effect before the race is started.
        run.Host.Step();
        run.Tap("Race_0");
        Assert.True(run.StepUntil(() => run.Shell.Find("RaceResultCard") is not null));
        Assert.Equal(ShellScreen.Home, run.Shell.Screen);
        // The log has its newest line first, so First finds this race's finish and not the one
        // from the first race.
        var result = int.Parse(run.Shell.LogLines.First(l => l.Name == "TimedRase_onFinishEvent").Arg, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(result, 5, 19);
        // Adds to the 2 from the first race: a result of 8 would make 10.
        Assert.Equal(2 + result, run.Shell.Wallet.RaceCatches);
        Assert.Equal(Consts.EventHandlerScene, run.Host.Context.Scenes.ActiveSceneName);
    }
}
