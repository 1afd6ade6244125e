/*
 * Sends clue lists and clue answers to the hub as host commands and checks the clue table, the
 * missing-place flag, the saved solved clues and the opening of the AR clue scene. A list command
 * fills the hub's table, keyed by clue id. Sending an answer shuts a gate, stopTriggeringWithClue,
 * and the host's reply opens it again whether or not the reply can be used. Only the AR scene test
 * needs the full map game; the others run on a bare TestGame.
 */
using CoinWalk.Module.Tests.Support;

namespace CoinWalk.Module.Tests.TreasureHunt;

public sealed class ClueTableTests
{
    const string One = "{\"id\":5,\"is_last\":false,\"time\":\"t\",\"is_current\":true,\"location\":\"2\",\"image\":{\"id\":1,\"cdnPath\":\"a.png\"}}";
    /// <summary>
    /// Leaves out is_last, time and is_current, so the lists built with it also cover clues that
    /// lack these fields.
    /// </summary>
    const string Two = "{\"id\":6,\"location\":\"0\",\"image\":{\"id\":2,\"cdnPath\":\"b.png\"}}";

    [Theory]
    [InlineData("{\"treasure_list\":[" + One + "]}")]
    [InlineData("[" + One + "]")]
    [InlineData(One)]
    public void TheFullFormABareArrayAndABareClueGiveTheSameTable(string json)
    {
        using var game = TestGame.Start();
        game.Send("TreasureHunt_SetCluesOnmap", json);
        var clue = Assert.Single(game.Hub.Dictionary_TreasureHuntList.Values);
        Assert.Equal((5, "2", "t", true, "a.png"), (clue.id, clue.location, clue.time, clue.is_current, clue.image.cdnPath));
        Assert.False(game.Hub.isLocationHasNullValues);
    }

    [Fact]
    public void ARepeatedIdKeepsTheLaterValuesAtTheFirstPlace()
    {
        using var game = TestGame.Start();
        // The quoted "2" occurs once in the text, as the location, so the id stays 5 and only the
        // place changes to "9".
        var again = One.Replace("\"2\"", "\"9\"", StringComparison.Ordinal);
        game.Send("TreasureHunt_SetCluesOnmap", "[" + One + "," + Two + "," + again + "]");
        // The keys are compared in order: id 5 stays ahead of id 6 although its later values
        // arrive last.
        Assert.Equal([5, 6], game.Hub.Dictionary_TreasureHuntList.Keys);
        Assert.Equal("9", game.Hub.Dictionary_TreasureHuntList[5].location);
    }

    /// <summary>
    /// Three ways of having no place: the word NULL, an empty text and no field at all. Each
    /// fragment brings its own trailing comma, so the empty one still leaves valid JSON.
    /// </summary>
    [Theory]
    [InlineData("\"location\":\"NULL\",")]
    [InlineData("\"location\":\"\",")]
    [InlineData("")]
    public void AClueWithoutAPlaceIsKeptAndMarked(string location)
    {
        using var game = TestGame.Start();
        game.Send("TreasureHunt_SetCluesOnmap", "[" + Two + ",{\"id\":3," + location + "\"image\":{\"id\":9,\"cdnPath\":\"\"}}]");
        Assert.Equal(2, game.Hub.Dictionary_TreasureHuntList.Count);
        Assert.True(game.Hub.isLocationHasNullValues);
        // the next list starts clean
        game.Send("TreasureHunt_SetCluesOnmap", Two);
        Assert.False(game.Hub.isLocationHasNullValues);
    }

    [Fact]
    public void TextThatIsNotJsonEmptiesTheTableAndRunsNoListener()
    {
        using var game = TestGame.Start();
        // A good list first, so that the empty table below shows a clearing and not just a table
        // that was never filled. The listener is added after it and therefore counts only the bad
        // list.
        game.Send("TreasureHunt_SetCluesOnmap", One);
        var runs = 0;
        game.Hub.TreasureHuntStartupMethods.Add(() => runs++);
        game.ExpectError("TreasureHunt_SetCluesOnmap");
        game.Send("TreasureHunt_SetCluesOnmap", "{not json");
        Assert.Empty(game.Hub.Dictionary_TreasureHuntList);
        Assert.Equal(0, runs);
    }

    /// <summary>
    /// Each row gives AR support, camera permission, the list, the first event expected and the
    /// scene expected. A clue without a place stops the opening even with support and permission.
    /// Without AR support there is only a logged error, and without permission the host is asked
    /// for it.
    /// </summary>
    [Theory]
    [InlineData(true, true, "[" + Two + ",{\"id\":3,\"location\":\"null\"}]", "NullError_TreasureHuntLocation", null)]
    [InlineData(false, true, "[" + Two + "]", null, null)]
    [InlineData(true, true, "[" + Two + "]", null, "AR_TreasureHunt")]
    [InlineData(true, false, "[" + Two + "]", "RequestCameraPermission", null)]
    public void OpeningTheArClueScene(bool ar, bool camera, string json, string? firstEvent, string? scene)
    {
        using var map = Maps.MapGame.Start();
        var game = map.Game;
        game.Send("IsARSupported", ar ? "true" : "false");
        game.Send("RecivedCameraPermission", camera ? "true" : "false");
        if (firstEvent == "NullError_TreasureHuntLocation") game.ExpectError("NullError_TreasureHuntLocation");
        if (!ar) game.ExpectError("Cant Go to AR Scene! Device dose not support AR");
        var mark = game.Mark;
        game.Send("TreasureHuntAR_OpenScene", json);
        game.Step(2);
        var events = game.Host.EventsSince(mark).ToList();
        if (firstEvent is null) Assert.DoesNotContain(events, e => e.Name is "NullError_TreasureHuntLocation" or "RequestCameraPermission");
        else
        {
            Assert.Equal(firstEvent, events[0].Name);
            // the error carries the list exactly as it came; the request names the clue scene
            Assert.Equal(firstEvent == "RequestCameraPermission" ? "clueAR" : json, events[0].Arg);
        }
        if (scene is not null) Assert.Equal(scene, game.Context.Scenes.ActiveSceneName);
        else Assert.NotEqual("AR_TreasureHunt", game.Context.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// The first answer is usable. The others fail through an id that is no number, a missing
    /// location and text that is no JSON, and all three log the same error.
    /// </summary>
    [Theory]
    [InlineData("{\"treasurehunt_id\":\"12\",\"clue_location\":\"3\"}", null, true)]
    [InlineData("{\"treasurehunt_id\":\"twelve\",\"clue_location\":\"3\"}", "1 SetSaveSolvedClue_TreasureHunt_PlayerCachedData", false)]
    [InlineData("{\"treasurehunt_id\":12}", "1 SetSaveSolvedClue_TreasureHunt_PlayerCachedData", false)]
    [InlineData("not json", "1 SetSaveSolvedClue_TreasureHunt_PlayerCachedData", false)]
    public void SolvingRecordsTheClueAndAlwaysOpensTheGate(string answer, string? error, bool recorded)
    {
        using var game = TestGame.Start();
        // The hunt is entered in the saved data first, so that a solved clue has a hunt to be
        // recorded under.
        game.Prefs.AddTreasureHuntMap_PlayerCachedData(12);
        game.Send("TreasureHunt_SolveClueSent");
        Assert.True(game.Hub.stopTriggeringWithClue);
        if (error is not null) game.ExpectError(error);
        game.Send("TreasureHunt_SolveClue", answer);
        // Checked in the failing cases too: a gate left shut by a bad answer would keep further
        // clues from being reported.
        Assert.False(game.Hub.stopTriggeringWithClue);
        Assert.Equal(recorded, game.Prefs.IsClueLocationSolved_TreasureHunt(12, 3));
    }

    [Theory]
    [InlineData("3", true)]
    [InlineData("three", false)]
    public void PassingAClueRecordsItForTheOpenHuntAndAlwaysOpensTheGate(string location, bool recorded)
    {
        using var game = TestGame.Start();
        game.Prefs.AddTreasureHuntMap_PlayerCachedData(12);
        // PassClue brings only a location, so the hunt it belongs to comes from this static id.
        Module.HostLink.EventManager.currentTreasureHuntMapId = 12;
        game.Send("TreasureHunt_SolveClueSent");
        if (!recorded) game.ExpectError("1 SetSaveSolvedClue_TreasureHunt_PlayerCachedData");
        game.Send("PassClue", location);
        Assert.False(game.Hub.stopTriggeringWithClue);
        Assert.Equal(recorded, game.Prefs.IsClueLocationSolved_TreasureHunt(12, 3));
        // Shuts the gate once more to check the third way of opening it, the host's error reply.
        game.Send("TreasureHunt_SolveClueSent");
        game.Send("TreasureHunt_OnErrorSolveClue");
        Assert.False(game.Hub.stopTriggeringWithClue);
    }
}
