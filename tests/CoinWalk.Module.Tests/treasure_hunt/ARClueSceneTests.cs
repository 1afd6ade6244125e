/*
 * Opens the AR treasure hunt scene with a list of clues and checks the cards made from it: their
 * number, order, places and pictures. The host messages come in a fixed order, AR support and
 * camera permission first and then the command with the clues as JSON. Clues builds that JSON,
 * OpenWith runs the opening, and Cards finds the card controllers in the scene.
 */
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Maps;
using CoinWalk.Module.Shared;
using CoinWalk.Module.Tests.Maps;
using CoinWalk.Module.TreasureHunt;
using CoinWalk.TestSupport;

namespace CoinWalk.Module.Tests.TreasureHunt;

public sealed class ARClueSceneTests
{
    /// <summary>
    /// Ids fall while locations rise, so Clues(2) gives ids 40 and 39 at locations 0 and 1; cards
    /// sorted by id would show up as a wrong order.
    /// </summary>
    static string Clues(int count, string picture = "") =>
        "[" + string.Join(",", Enumerable.Range(0, count).Select(i =>
            "{\"id\":" + (40 - i) + ",\"location\":\"" + i + "\",\"image\":{\"id\":" + i + ",\"cdnPath\":\"" + picture + "\"}}")) + "]";

    static MapGame OpenWith(string clues)
    {
        var g = MapGame.Start(decorate: SceneDecorations.Only(Consts.AR_TreasureHunt));
        g.Game.Send("IsARSupported", "true");
        g.Game.Send("RecivedCameraPermission", "true");
        g.Game.Send("TreasureHuntAR_OpenScene", clues);
        g.Game.Step(3);
        Assert.Equal(Consts.AR_TreasureHunt, g.Game.Context.Scenes.ActiveSceneName);
        return g;
    }

    static List<TreasureHuntObjectController> Cards(MapGame g) => g.Game.Context.Scenes.FindObjectsOfType<TreasureHuntObjectController>();

    /// <summary>
    /// Nine and ten lie on either side of the change to the second set of places, and 17 clues show
    /// the limit of 16 cards.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 9)]
    [InlineData(10, 10)]
    [InlineData(17, 16)]
    public void OneCardPerClueInTableOrderOnThePlacesForThatManyClues(int clues, int cards)
    {
        using var g = OpenWith(Clues(clues));
        // the cards that cannot load their blank picture say so only as a warning
        var made = Cards(g);
        Assert.Equal(cards, made.Count);
        Assert.Equal(Enumerable.Range(0, cards).Select(i => 40 - i), made.Select(c => c.localIndexer));
        Assert.Equal(Enumerable.Range(0, cards).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), made.Select(c => c.location));
        var generator = g.Game.Context.Scenes.FindObjectOfType<ARGenerateClues>()!;
        var places = clues < 10 ? generator.local_positions : generator.local_positions2;
        // Zip stops at the shorter list, so unused places are no failure; the number of cards was
        // checked above.
        foreach (var (card, place) in made.Zip(places))
            Assert.Equal(place.LocalPosition.X, card.Transform.Position.X, 0.001f);
        Assert.Contains(g.Game.Host.Events, e => e.Name == "TreasureHuntAR_onAROpenedEvent");
    }

    [Fact]
    public void ACardWearsItsCluesPictureOnBothFacesAndAMissingOneLeavesItBlank()
    {
        // OpenWith is not used because the clues need addresses from this game's server, which has
        // to be running first.
        using var g = MapGame.Start(decorate: SceneDecorations.Only(Consts.AR_TreasureHunt));
        g.Server.Serve("/clue.png", TestData.TinyPng());
        var png = g.Server.Url("/clue.png");
        g.Game.Send("IsARSupported", "true");
        g.Game.Send("RecivedCameraPermission", "true");
        g.Game.Send("TreasureHuntAR_OpenScene", "[{\"id\":1,\"location\":\"0\",\"image\":{\"id\":1,\"cdnPath\":\"" + png + "\"}},"
            + "{\"id\":2,\"location\":\"1\",\"image\":{\"id\":2,\"cdnPath\":\"" + g.Server.Url("/missing.png") + "\"}}]");
        Assert.True(g.StepUntil(() => Cards(g).Any(c => c.CampaignLogoTexture is not null)));
        // Gives the request for the missing picture time to fail before its card is checked.
        g.Game.RunFor(0.5);
        var (shown, missing) = (Cards(g)[0], Cards(g)[1]);
        // Both faces must carry the very texture the card loaded, not an equal copy.
        Assert.All(new[] { shown.FaceObject!, shown.BackObject! }, f => Assert.Same(shown.CampaignLogoTexture, f.GetComponent<MeshRenderer>()!.Material.MainTexture));
        Assert.Null(missing.CampaignLogoTexture);
        Assert.Null(missing.FaceObject!.GetComponent<MeshRenderer>()!.Material.MainTexture);

        var mark = g.Game.Mark;
        // Names the scene to go back to before the command is sent.
        EventManager.SelectedGamePlayModeScene = Consts.EventHandlerScene;
        g.Game.Send("GamePlay_GoBackToMapScene");
        g.Game.Step(2);
        Assert.Contains(g.Game.Host.EventsSince(mark), e => e.Name == "TreasureHuntAR_onCloseEvent");
    }
}
