/*
 * Exercises the bridge between the host and the game: commands sent by name change the hub's
 * fields, the store and the log, and answers come back as recorded events. TestGame.Start normally
 * returns once the park scene has reported ready, so tests that count events take a mark first and
 * look at what follows it. Send acts at once, while Queue holds a command until the next frame.
 * Errors that a test provokes on purpose are declared with ExpectError.
 */
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Shared;
using CoinWalk.Module.Tests.Support;

namespace CoinWalk.Module.Tests.HostLink;

public sealed class HostBridgeTests
{
    [Fact]
    public void ParkSceneReportsReadyOnceAndIdles()
    {
        using var game = TestGame.Start();
        // Runs on for two seconds so that a repeated ready event would be caught by the
        // single-event check.
        game.RunFor(2);
        var ready = game.Host.Named("UnityIsParkSceneisReady").ToList();
        Assert.Single(ready);
        Assert.Equal("UnityIsParkSceneisReady", ready[0].Arg);
        Assert.InRange(ready[0].Time, 0.09, 0.2);
        Assert.Equal(SceneType.Other, game.Hub.sceneType);
        Assert.Contains("callUnityIsParkSceneisReady ==> parameterUnityIsParkSceneisReady", game.Log.Warnings);
        Assert.Equal(60, game.Context.Time.TargetFrameRate);
    }

    /// <summary>
    /// Start has already seen the first ready event, so going back to the park must bring the total
    /// to 2. The hub has to survive the scene change as the same object, without a second
    /// EventManager appearing.
    /// </summary>
    [Fact]
    public void ReturningToTheParkReportsReadyAgainAndKeepsOneHub()
    {
        using var game = TestGame.Start();
        var hub = game.Hub;
        game.Send("GamePlay_GoBackToParkScene");
        game.RunFor(0.5);
        Assert.Equal(2, game.Host.Named("UnityIsParkSceneisReady").Count());
        Assert.Same(hub, game.Hub);
        Assert.Single(game.Context.Scenes.FindObjectsOfType<EventManager>());
    }

    /// <summary>
    /// Only the word true counts, in any letter case. Nothing is trimmed, so a leading space makes
    /// it false.
    /// </summary>
    [Theory]
    [InlineData("TRUE", true)]
    [InlineData("True", true)]
    [InlineData("true", true)]
    [InlineData("1", false)]
    [InlineData("yes", false)]
    [InlineData("", false)]
    [InlineData(" true", false)]
    public void BooleanWords(string word, bool expected)
    {
        using var game = TestGame.Start();
        game.Send("IsARSupported", word);
        game.Send("RecivedCameraPermission", word);
        // Sets the opposite value first, so the word under test has to change the flag and a
        // default cannot pass by luck.
        game.Send("SetAutoGameplaySky", expected ? "false" : "true");
        game.Send("SetAutoGameplaySky", word);
        Assert.Equal(expected, game.Hub.IsDeviceSupportAR);
        Assert.Equal(expected, game.Hub.hasCameraPermission);
        Assert.Equal(expected, game.Hub.isAutomaticDayTimeSkyBox);
        // The store receives the lowered word itself, not the parsed result: "yes" is kept as yes
        // although the flags read it as false.
        Assert.Equal(word.ToLowerInvariant(), game.Store.GetString(Consts.IsARPermitionEnabled));
    }

    /// <summary>
    /// A code that is not recognised, such as "fr", selects English, yet the store keeps the text
    /// exactly as sent, including its letter case.
    /// </summary>
    [Theory]
    [InlineData("ar", Language.Arabic)]
    [InlineData("AR", Language.Arabic)]
    [InlineData("En", Language.English)]
    [InlineData("fr", Language.English)]
    [InlineData("", Language.English)]
    public void SetLanguageStoresTheCodeUnchanged(string code, Language expected)
    {
        using var game = TestGame.Start();
        game.Send("SetLanguage", code);
        Assert.Equal(expected, game.Hub.language);
        Assert.Equal(code, game.Store.GetString(Consts.Language));
    }

    [Fact]
    public void TestingModeOnlyLogsEvents()
    {
        // Start must not wait for the park here, because in testing mode the ready event is logged
        // but does not reach the host.
        using var game = TestGame.Start(settings: new HostLinkSettings { IsTestingMode = true }, untilParkReady: false);
        game.RunFor(0.5);
        Assert.Empty(game.Host.Events);
        Assert.Contains("callUnityIsParkSceneisReady ==> parameterUnityIsParkSceneisReady", game.Log.Warnings);
    }

    /// <summary>
    /// The waiting actions are removed once they have run, so the second grant finds an empty list
    /// and "billboard" appears once.
    /// </summary>
    [Fact]
    public void CameraGrantRunsWaitingActionsOnce()
    {
        using var game = TestGame.Start();
        var runs = new List<string>();
        game.Hub.CameraPermissionEvent.Add(() => runs.Add("billboard"));
        game.Send("GetThePermissionSccessfully");
        game.Send("GetThePermissionSccessfully");
        Assert.Equal(["billboard"], runs);
        Assert.Equal("true", game.Store.GetString(Consts.IsARPermitionEnabled));
        Assert.False(game.Hub.hasCameraPermission); // only RecivedCameraPermission sets it
    }

    [Fact]
    public void CameraGrantInTreasureHuntRunsTheTreasureHuntList()
    {
        using var game = TestGame.Start();
        game.ExpectError("scene \"AR_TreasureHunt\" is not available in this build");
        var runs = new List<string>();
        game.Hub.CameraPermissionEvent.Add(() => runs.Add("map"));
        game.Hub.TreasureHuntCameraPermissionEvent.Add(() => runs.Add("clue"));
        // The scene type chooses the list. With this value the clue list runs and is emptied,
        // while the map action stays waiting in the other list.
        game.Hub.sceneType = SceneType.TreasureHuntGameplay;
        game.Send("GetThePermissionSccessfully");
        // the start-up action (open the AR clue scene) ran too; this build has no such scene, so it is logged
        Assert.Equal(["clue"], runs);
        Assert.Equal(0, game.Hub.TreasureHuntCameraPermissionEvent.Count);
        Assert.Equal(1, game.Hub.CameraPermissionEvent.Count);
        Assert.Contains(game.Log.Errors, e => e.Contains("AR_TreasureHunt", StringComparison.Ordinal));
    }

    /// <summary>
    /// This flag takes precedence over the waiting actions: the grant clears it, closes the map and
    /// tries to open the coin scene, and the ordinary list does not run.
    /// </summary>
    [Fact]
    public void CameraGrantForAMultiplayerCoinOpensTheArCoinScene()
    {
        using var game = TestGame.Start();
        game.ExpectError("scene \"ARCoinScene\" is not available in this build");
        var runs = 0;
        game.Hub.CameraPermissionEvent.Add(() => runs++);
        game.Hub.isCoinARCameraGranted = true;
        var mark = game.Mark;
        game.Send("GetThePermissionSccessfully");
        Assert.False(game.Hub.isCoinARCameraGranted);
        Assert.Equal(0, runs);
        Assert.Equal(["GamePlay_onMapClosedEvent"], game.EventNamesSince(mark));
    }

    /// <summary>
    /// A refusal drops the waiting actions without running them. In the "false" row the later
    /// "true" therefore finds nothing left, and the count stays 0.
    /// </summary>
    [Theory]
    [InlineData("true", 1)]
    [InlineData("false", 0)]
    public void StoragePermissionAlwaysEmptiesItsList(string word, int expectedRuns)
    {
        using var game = TestGame.Start();
        var runs = 0;
        game.Hub.StoragePermissionEvent.Add(() => runs++);
        game.Send("SetStoragePermission", word);
        game.Send("SetStoragePermission", "true");
        Assert.Equal(expectedRuns, runs);
        Assert.Equal(0, game.Hub.StoragePermissionEvent.Count);
    }

    /// <summary>
    /// Unlike the permission lists, these are kept after running. Movement and running each reach 2
    /// because two different commands trigger the same list.
    /// </summary>
    [Fact]
    public void StateCommandsRunTheirFallbackListsEveryTime()
    {
        using var game = TestGame.Start();
        int sounds = 0, movement = 0, running = 0;
        game.Hub.EnableDisableSounds.Add(() => sounds++);
        game.Hub.EnableDisableMovement.Add(() => movement++);
        game.Hub.EnableDisableRunningState.Add(() => running++);
        game.Send("InGameSoundsState", "FALSE");
        game.Send("InGameMovementState", "false");
        game.Send("MovementState", "true");
        game.Send("InGameRunningState", "TRUE");
        game.Send("InGameRunningState2");
        Assert.Equal((1, 2, 2), (sounds, movement, running));
        Assert.Equal("false", game.Store.GetString(Consts.isSoundsEnabled));
        Assert.Equal("true", game.Store.GetString(Consts.isRunningEnabled));
        // MovementState came last with "true", yet the flag still holds the false set by
        // InGameMovementState; that command ran the list without switching the flag on.
        Assert.False(game.Hub.isMovementEnabled);
    }

    /// <summary>
    /// OpenARBillboardScene adds no event here, which is why four commands give three answers.
    /// SocketStatus passes its text back without needing valid JSON.
    /// </summary>
    [Fact]
    public void AnswersWithoutTheFeaturesPresent()
    {
        using var game = TestGame.Start();
        var mark = game.Mark;
        game.Send("isSocketAlive");
        game.Send("GetDownloadMapProgress");
        game.Send("OpenARBillboardScene");
        game.Send("SocketStatus", "not JSON {\"status\":");
        var events = game.Host.EventsSince(mark);
        Assert.Equal([("isSocketAlive", "False"), ("GetDownloadMapProgress", ""), ("SocketStatus", "not JSON {\"status\":")],
            events.Select(e => (e.Name, e.Arg)));
    }

    /// <summary>
    /// AR support has not been sent, so the argument is not parsed and the command answers with a
    /// finish event holding a random count.
    /// </summary>
    [Fact]
    public void TimedRaceWithoutArAnswersWithACountFrom5To19()
    {
        using var game = TestGame.Start();
        var counts = new HashSet<int>();
        for (var i = 0; i < 200; i++)
        {
            var mark = game.Mark;
            game.Send("TimedRaceAR_OpenScene", "not even json");
            var e = Assert.Single(game.Host.EventsSince(mark));
            Assert.Equal("TimedRase_onFinishEvent", e.Name);
            counts.Add(int.Parse(e.Arg, System.Globalization.CultureInfo.InvariantCulture));
        }
        // Range(5, 15) means fifteen values from 5 to 19. If the draw is even, 200 tries miss a
        // given value about once in a million runs.
        Assert.Equal(Enumerable.Range(5, 15).ToHashSet(), counts);
    }

    [Fact]
    public void UnknownCommandIsLoggedAndIgnored()
    {
        using var game = TestGame.Start();
        game.ExpectError("Unknown host command \"NoSuchCommand\" ignored");
        var mark = game.Mark;
        var log = game.Log.Mark;
        game.Send("NoSuchCommand", "x");
        Assert.Empty(game.Host.EventsSince(mark));
        // The log mark was taken just before the command, so this proves a single error line and
        // not merely that one exists.
        var line = Assert.Single(game.Log.Since(log));
        Assert.Equal(Microsoft.Extensions.Logging.LogLevel.Error, line.Level);
        Assert.Contains("NoSuchCommand", line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void QueuedCommandsRunAtTheStartOfTheNextFrameInArrivalOrder()
    {
        using var game = TestGame.Start();
        game.Queue("SetLanguage", "En");
        game.Queue("isSocketAlive");
        game.Queue("SetLanguage", "Ar");
        Assert.Equal(Language.Arabic, game.Hub.language); // default, nothing ran yet
        var mark = game.Mark;
        var frame = game.Context.Time.FrameCount;
        game.Step();
        // Arabic is also the default language, so the hub's field could not show the order. The
        // stored code can: "Ar" is left only if it ran after "En".
        Assert.Equal("Ar", game.Store.GetString(Consts.Language));
        var e = Assert.Single(game.Host.EventsSince(mark));
        // The event carries the number of the frame that ran the queue, one after the frame in
        // which the commands were queued.
        Assert.Equal(frame + 1, e.Frame);
    }

    [Fact]
    public void EventsCarryTheirFrameAndGameTime()
    {
        using var game = TestGame.Start();
        // Moves the clock on first, so that frame and time are well away from their starting
        // values when they are compared.
        game.RunFor(1);
        var mark = game.Mark;
        game.Queue("isSocketAlive");
        game.Step();
        var e = Assert.Single(game.Host.EventsSince(mark));
        Assert.Equal(game.Context.Time.FrameCount, e.Frame);
        Assert.Equal(game.Context.Time.Time, e.Time, 3);
    }

    /// <summary>
    /// The second call must add to the file and not replace it. The method supplies the .txt ending
    /// and a newline after each text, and logs the full path.
    /// </summary>
    [Fact]
    public void WriteStringToTextFileAppendsLines()
    {
        using var game = TestGame.Start();
        game.Hub.WriteStringToTextFile("{\"a\":1}", "collectables_locations");
        game.Hub.WriteStringToTextFile("{\"a\":2}", "collectables_locations");
        var path = Path.Combine(game.DataDir, "collectables_locations.txt");
        Assert.Equal("{\"a\":1}\n{\"a\":2}\n", File.ReadAllText(path));
        Assert.Contains(path, game.Log.Lines.Select(l => l.Message));
    }

    [Fact]
    public void SavedOutfitsAreLoadedAtStart()
    {
        // The store is filled before the game starts, because the hub reads the saved outfits
        // during start-up.
        using var game = TestGame.Start(seedStore: s => s.SetString(Consts.dictinary_avatarOutfit,
            "{\"root\":[{\"playerName\":\"Zibo\",\"outfitList\":[{\"id\":3,\"material_name\":\"red\"}]}]}"));
        var outfit = Assert.Single(game.Hub.playersOutfitsRoot!.root);
        Assert.Equal("Zibo", outfit.playerName);
        Assert.Equal("red", Assert.Single(outfit.outfitList).material_name);
    }

    /// <summary>
    /// The command changes visibility alone; the version text is available from the start.
    /// </summary>
    [Fact]
    public void VersionLabelFollowsVersionTextHandler()
    {
        using var game = TestGame.Start();
        Assert.True(game.Hub.isVersionTextShown);
        Assert.Equal("3.2", game.Hub.VersionText);
        game.Send("VersionTextHandler", "false");
        Assert.False(game.Hub.isVersionTextShown);
    }

    [Fact]
    public void VersionLabelOfTheParkSceneShowsTheModuleVersion()
    {
        // Adds a label to the park scene for the hub to pick up. The hub then writes its version
        // into that label, and hiding it goes through the label's own Visible property.
        using var game = TestGame.Start(decorate: scene =>
            scene.CreateObject("Canvas").AddComponent<CoinWalk.Engine.UI.Canvas>().Add(new CoinWalk.Engine.UI.Label("CoinWalk", "Version")));
        var label = (CoinWalk.Engine.UI.Label)game.Hub.versionLabel!;
        Assert.Equal(("3.2", true), (label.Text, label.Visible));
        game.Send("VersionTextHandler", "False");
        Assert.False(label.Visible);
    }

    [Fact]
    public void EnableDebugMoodSwitchesAllLogging()
    {
        using var game = TestGame.Start();
        game.ExpectError("Unknown host command \"NoSuchCommand\" ignored");
        game.Send("EnableDebugMood", "false");
        // Marked after switching off, so a line logged by the switch itself is not counted. The
        // unknown command would normally log an error, and even that must stay silent until
        // logging is switched on again.
        var mark = game.Log.Mark;
        game.Send("isSocketAlive");
        game.Send("NoSuchCommand");
        Assert.Empty(game.Log.Since(mark));
        game.Send("EnableDebugMood", "True");
        game.Send("isSocketAlive");
        Assert.NotEmpty(game.Log.Since(mark));
    }
}
