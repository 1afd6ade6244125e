/*
 * Plays one treasure hunt from sign-in to result against an embedded game server, pressing the
 * shell's own buttons. WriteContent first builds the map, catalogue and answer book that the
 * server reads; WalkInto, StepOut and Type then move the avatar and answer the clues. A second
 * shell run on the same data folder checks that the solved clues are remembered. The avatar is
 * reached through the static PlayerController.inst, so the first run is disposed before the second
 * starts.
 */
using System.Numerics;
using System.Text.Json;
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Content.Format.Catalogue;
using CoinWalk.Content.Format.Maps;
using CoinWalk.Content.Format.Records;
using CoinWalk.Desktop.Shell;
using CoinWalk.Engine.UI;
using CoinWalk.Module.Shared;
using CoinWalk.Module.TreasureHunt;
using CoinWalk.Module.World;
using CoinWalk.Server.Hosting;
using CoinWalk.TestSupport;
using Microsoft.Extensions.Logging.Abstractions;

namespace CoinWalk.Desktop.Tests.Shell;

[Collection(WindowCollection.Name)]
public sealed class ShellHuntTests : IDisposable
{
    /// <summary>
    /// The ids tie the written content to the test: HuntId names the hunt in the catalogue, the
    /// answer book and the shell's element names such as HuntPlay_501.
    /// </summary>
    const int HuntId = 501, MapId = 8;
    static readonly Vector3 start = new(0, 0, -10);
    /// <summary>
    /// The buildings and the answers run in parallel: index i is the building's place, its clue's
    /// location and its answer, so both arrays need the same length.
    /// </summary>
    static readonly Vector3[] buildings = [new(20, 0, 0), new(40, 0, 0), new(60, 0, 0)];
    static readonly string[] answers = ["piano", "towel", "comb"];

    readonly string dir = Directory.CreateTempSubdirectory("coinwalk-hunt-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    // A content folder with one treasure hunt: a flat map with three clue buildings, its clue pictures and questions,
    // and the answers the game server keeps.
    static string WriteContent(string folder)
    {
        Directory.CreateDirectory(Path.Combine(folder, "maps"));
        Directory.CreateDirectory(Path.Combine(folder, "pictures"));
        var root = new TemplateNode("IsleMap") { Id = "map" };
        // The box is 1 high and centred at -0.5, which puts the walkable surface at y = 0, where
        // the start and the buildings stand.
        root.Add(new TemplateNode("Ground", new Vector3(0, -0.5f, 0)) { Collider = TemplateCollider.Box(new Vector3(200, 1, 200)) });
        var startPoint = root.Add(new TemplateNode("StartingPoint", start) { Id = "start" });
        var clueBuildings = buildings.Select((p, i) => root.Add(new TemplateNode("ClueBuilding_" + i, p)
        {
            Id = "b" + i,
            Layer = MapLayers.Buildings,
            Collider = TemplateCollider.Box(new Vector3(6, 8, 6), new Vector3(0, 4, 0)),
        })).ToList();
        // The controller finds its buildings and start through these references, so both must be
        // in the tree before it is set up.
        var controller = root.Add(new TemplateNode("TreasureHuntMap") { Id = "hunt" });
        controller.AddComponent(MapComponents.TreasureHuntMapController)
            .Set("ClueBuildingsTargets", TemplateValue.Refs(clueBuildings))
            .Set("StartingPoint", TemplateValue.Ref(startPoint));
        controller.AddComponent(MapComponents.GenerateTreasureHuntClueObject).Set("treasureHuntMap", TemplateValue.Ref(controller));
        File.WriteAllBytes(Path.Combine(folder, "maps", "isle.cwbundle"), new BundleWriter("isle").AddTemplate("Map", new ObjectTemplate { Root = root }).ToBytes());
        File.WriteAllBytes(Path.Combine(folder, "pictures", "clue.png"), TestData.TinyPng());

        var catalogue = new CatalogueBuilder();
        var mapPath = CatalogueAddresses.Of("maps/isle.cwbundle");
        catalogue.Maps.Add(new CatalogueMap
        {
            theme = "isle",
            kind = "treasure_hunt",
            display_name = "Isle",
            gameplay = new GameplayJSON { map = new GameplayMap { map_name = "Isle", map_id = MapId, map_path = mapPath } },
        });
        // The hunt and the catalogue map share one map_path, so both lead to the bundle written
        // above.
        var hunt = new CatalogueTreasureHunt { id = HuntId, name = "Isle Hunt", map_name = "isle", map_path = mapPath };
        var book = new HuntAnswerSet { id = HuntId };
        for (var i = 0; i < buildings.Length; i++)
        {
            // The location text joins a clue's three parts: for i = 1 the picture, the question
            // "Riddle 1" and the answer "towel" all carry "1". A mismatch would leave a clue
            // without its question or answer.
            var location = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            hunt.clues.treasure_list.Add(new TreasureHutList { id = 100 + i, location = location, image = new TreasureHuntImage { id = i, cdnPath = CatalogueAddresses.Of("pictures/clue.png") } });
            hunt.questions.Add(new CatalogueClueQuestion { location = location, question = "Riddle " + i });
            // The answers go into the book alone; the catalogue gets just the picture and the
            // question.
            book.clues.Add(new ClueAnswer { location = location, answers = [answers[i]] });
        }
        catalogue.TreasureHunts.Add(hunt);
        File.WriteAllBytes(Path.Combine(folder, CatalogueBuilder.FileName), catalogue.ToBytes());
        var bookPath = Path.Combine(folder, HuntAnswerBook.RelativePath);
        // WriteAllBytes does not create folders, so the book's own folder has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(bookPath)!);
        File.WriteAllBytes(bookPath, JsonSerializer.SerializeToUtf8Bytes(new HuntAnswerBook { hunts = [book] }, CatalogueBuilder.JsonOptions));
        return folder;
    }

    /// <summary>
    /// Sets the avatar down at the building's centre, inside its 6 by 8 by 6 box, instead of
    /// steering it there. It starts 0.1 above the ground, and the three frames give the module time
    /// to notice the clue.
    /// </summary>
    static void WalkInto(ShellRun run, int clue)
    {
        PlayerController.inst!.Transform.Position = buildings[clue] + new Vector3(0, 0.1f, 0);
        run.Host.Step(3);
    }

    /// <summary>
    /// Takes the avatar back to the start, well clear of the buildings, so that the next WalkInto
    /// is a fresh arrival.
    /// </summary>
    static void StepOut(ShellRun run)
    {
        PlayerController.inst!.Transform.Position = start + new Vector3(0, 0.1f, 0);
        run.Host.Step(3);
    }

    /// <summary>
    /// Writes the answer straight into the field, without key presses, and submits it. The clue's
    /// question must be open, or Find has no field to return.
    /// </summary>
    static void Type(ShellRun run, string answer)
    {
        ((TextInput)run.Shell.Find("ClueAnswer")!).Text = answer;
        run.Tap("ClueSubmit");
    }

    [Fact]
    public async Task AWholeHuntThroughTheShellsButtonsAgainstTheGameServer()
    {
        var content = WriteContent(Path.Combine(dir, "content"));
        await using var game = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataFolder = Path.Combine(dir, "server"),
            ContentFolder = content,
            Loggers = NullLoggerFactory.Instance,
        });
        // Both shell runs use this folder, and the server stays up between them, so the second run
        // meets what the first one left behind.
        var data = Path.Combine(dir, "data");
        // the return to the start forgets the map's stored places, which the store notes as an error
        using (var run = ShellRun.Start(data, game.WebSocketBase, game.BaseAddress, beforeStart: h => h.AllowError("DeletePlayerPosition")))
        {
            run.Tap("SignInButton");
            // Identity alone is not enough: the hunt offers are waited for as well, since the hunt
            // list is read right after.
            Assert.True(run.StepUntil(() => run.Shell.Identity is not null && run.Shell.State.Hunt.Offers.Count == 1));
            run.Tap("HuntsButton");
            Assert.Equal("Clues solved: 0 of 3", ((Label)run.Shell.Find("HuntSolved_" + HuntId)!).Text);
            run.Tap("HuntPlay_" + HuntId);
            Assert.True(run.StepUntil(() => PlayerController.inst is { controller: not null } && run.Shell.Screen == ShellScreen.InMap));
            run.Host.RunFor(0.5);
            Assert.Equal(Consts.GamePlay_TreasureHunt, run.Host.Context.Scenes.ActiveSceneName);
            Assert.Equal(3, run.Host.Context.Scenes.FindObjectsOfType<BigBuildingClueObject>().Count);
            // the arrow shows the way to the first clue
            Assert.Equal("0", run.Host.Context.Scenes.FindObjectOfType<ClueCompass>()!.NextClue!.ClueLocation);

            // a wrong answer says so and lets the player try again
            WalkInto(run, 0);
            Assert.Equal("Riddle 0", ((Label)run.Shell.Find("ClueQuestion")!).Text);
            // the question holds the avatar: the keys that walk type the answer
            var at = PlayerController.inst!.Transform.Position;
            // Holds the forward axis for 20 frames and releases it, then compares Z with the place
            // before. The 0.05 leaves room for settling but not for walking.
            run.Host.Context.Input.SetAxis("Vertical", 1);
            run.Host.Step(20);
            run.Host.Context.Input.SetAxis("Vertical", 0);
            Assert.Equal(at.Z, PlayerController.inst.Transform.Position.Z, 0.05f);
            Type(run, "guitar");
            // Waits for Checking to end as well as for the message, so the next step does not
            // start while an answer is still being checked.
            Assert.True(run.StepUntil(() => run.Shell.State.Hunt.Feedback == "Not quite. Try again!" && !run.Shell.State.Hunt.Checking));
            Assert.Contains(("TreasureHunt_OnErrorSolveClue", ""), run.Commands());

            // the clue's cards in the AR view, then back into the hunt where the clue asks again
            run.Tap("ClueAR");
            Assert.True(run.StepUntil(() => run.Shell.Dialog is not null));
            run.Tap("Allow");
            Assert.True(run.StepUntil(() => run.Host.Context.Scenes.ActiveSceneName == Consts.AR_TreasureHunt));
            // Arriving in the AR scene is not the end of loading: each of the three clue objects
            // must also have its picture.
            Assert.True(run.StepUntil(() => run.Host.Context.Scenes.FindObjectsOfType<TreasureHuntObjectController>().Count(c => c.CampaignLogoTexture is not null) == 3));
            run.Tap("BackToPark");
            Assert.True(run.StepUntil(() => run.Host.Context.Scenes.ActiveSceneName == Consts.GamePlay_TreasureHunt && run.Shell.State.Hunt.OpenClue is not null));

            // Clue 0 is already open again after the AR view, so the first round answers at once;
            // rounds 1 and 2 go by way of the start to the next building.
            for (var i = 0; i < 3; i++)
            {
                if (i > 0)
                {
                    StepOut(run);
                    WalkInto(run, i);
                }
                Assert.Equal("Riddle " + i, ((Label)run.Shell.Find("ClueQuestion")!).Text);
                // Sends " PIANO " for "piano": letter case and surrounding spaces must not matter.
                Type(run, " " + answers[i].ToUpperInvariant() + " ");
                // A closed clue is the sign of an accepted answer; after the wrong one above, the
                // question stayed open.
                Assert.True(run.StepUntil(() => run.Shell.State.Hunt.OpenClue is null));
            }
            Assert.Equal(3, run.Shell.Wallet.Clues);
            // the last clue: the avatar leaves through the portal and comes back at the start, then the result
            Assert.Contains(("RepositionPlayer", ""), run.Commands());
            // The result card appears only after HuntEndDelay, so the run goes half a second past
            // it.
            run.Host.RunFor(HostShell.HuntEndDelay + 0.5);
            Assert.Equal("Every clue solved: 3 of 3", ((Label)run.Shell.Find("HuntResultText")!).Text);
            Assert.True(StartEndAnimation.StandsAt(PlayerController.inst!.Transform.Position, start));
            run.Tap("HuntResultOk");
            run.Host.RunFor(4);
            run.Tap("BackToPark");
            Assert.True(run.StepUntil(() => run.Host.Context.Scenes.ActiveSceneName == Consts.EventHandlerScene && run.Shell.Screen == ShellScreen.Home));
        }

        // a restart: the solved clues stay solved and count no more
        using var again = ShellRun.Start(data, game.WebSocketBase, game.BaseAddress);
        again.Tap("SignInButton");
        Assert.True(again.StepUntil(() => again.Shell.Identity is not null && again.Shell.State.Hunt.Offers.Count == 1));
        again.Tap("HuntsButton");
        Assert.Equal("Clues solved: 3 of 3", ((Label)again.Shell.Find("HuntSolved_" + HuntId)!).Text);
        again.Tap("HuntPlay_" + HuntId);
        Assert.True(again.StepUntil(() => PlayerController.inst is { controller: not null } && again.Shell.Screen == ShellScreen.InMap));
        again.Host.RunFor(0.5);
        // Building 1 was solved in the first run. Standing in it must open no question, send no
        // solved event and leave the wallet at 3 clues.
        WalkInto(again, 1);
        Assert.Null(again.Shell.State.Hunt.OpenClue);
        Assert.DoesNotContain("TreasureHunt_OnClueSolved", again.EventNames());
        Assert.Equal(3, again.Shell.Wallet.Clues);
    }
}
