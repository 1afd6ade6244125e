/*
 * Runs the desktop shell against an embedded game server and a local content server, and checks
 * how the tutorial is offered, skipped and remembered, and how the catalogue's assistant page
 * reaches the module. Both tests keep server and shell data below one temporary folder, start a
 * ShellRun, pass through SignIn, then step the run until the shell shows the state they wait for.
 * Commands and event names recorded by the run serve as the evidence.
 */
using System.Text.Json.Nodes;
using CoinWalk.Desktop.Shell;
using CoinWalk.Desktop.Tests.Shell;
using CoinWalk.Module.Ambient;
using CoinWalk.Module.Shared;
using CoinWalk.Server.Hosting;
using Microsoft.Extensions.Logging.Abstractions;

namespace CoinWalk.Desktop.Tests.Ambient;

/// <summary>The tutorial as the shell runs it, and the bot's page handed over as the host app would.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShellTutorialTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("coinwalk-shell-tutorial-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Waits for both the identity and the Home screen, so that later Find and Tap calls don't act
    /// on a shell still signing in.
    /// </summary>
    static void SignIn(ShellRun run)
    {
        run.Shell.SignIn();
        Assert.True(run.StepUntil(() => run.Shell.Identity is not null && run.Shell.Screen == ShellScreen.Home));
    }

    [Fact]
    public async Task TheFirstSignInOffersTheTutorialWhichRunsToItsEndAndComesBackHomeOnlyOnce()
    {
        await using var game = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = Path.Combine(dir, "server"), Loggers = NullLoggerFactory.Instance });
        using var content = new TestContent();
        var data = Path.Combine(dir, "data");
        using (var run = ShellRun.Start(data, game.WebSocketBase, content.Address, tutorialOffered: false))
        {
            SignIn(run);
            Assert.True(run.StepUntil(() => run.Shell.Find("TutorialOffer") is not null), "no tutorial offer after the first sign-in");
            run.Tap("TutorialStart");
            // The scene name alone doesn't show that the manager exists, so the wait also needs
            // its Step to be 1; the skip button is reached through that instance just below.
            Assert.True(run.StepUntil(() => run.Host.Context.Scenes.ActiveSceneName == Consts.TutorialScene && TutorialManager.inst is { Step: 1 }));
            Assert.Equal(ShellScreen.InMap, run.Shell.Screen);
            Assert.Contains("OnTuturialStarted", run.EventNames());

            TutorialManager.inst!.SkipButton!.Click();
            Assert.True(run.StepUntil(() => run.Host.Context.Scenes.ActiveSceneName == Consts.EventHandlerScene && run.Shell.Screen == ShellScreen.Home));
            Assert.Contains(("GamePlay_GoBackToParkScene", ""), run.Commands());
            Assert.True(run.Shell.Settings.TutorialDone);
            Assert.Null(run.Shell.Find("TutorialOffer"));
        }
        // Uses the same data folder after the first run is disposed, so only what that run stored
        // can hold the offer back; tutorialOffered is false again.
        using (var again = ShellRun.Start(data, game.WebSocketBase, content.Address, tutorialOffered: false))
        {
            SignIn(again);
            Assert.Null(again.Shell.Find("TutorialOffer"));
            // Settings still has it
            again.Shell.OpenSettings();
            Assert.True(again.StepUntil(() => again.Shell.Find("TutorialButton") is not null), "no tutorial button in Settings");
        }
    }

    [Fact]
    public async Task WalkingUpToTheBotHandsTheModuleTheCataloguesPage()
    {
        await using var game = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = Path.Combine(dir, "server"), Loggers = NullLoggerFactory.Instance });
        using var content = new TestContent();
        var catalogue = JsonNode.Parse(await new HttpClient().GetStringAsync(new Uri(content.Address, "catalogue.json")))!;
        var page = content.Server.Url("/pictures/bot/news.png");
        catalogue["assistant"] = new JsonObject { ["page"] = page };
        // Serves the edited catalogue under the same path before the shell starts, so the shell
        // loads the version with the assistant entry.
        content.Server.Serve("/catalogue.json", System.Text.Encoding.UTF8.GetBytes(catalogue.ToJsonString()));
        using var run = ShellRun.Start(Path.Combine(dir, "data"), game.WebSocketBase, content.Address);
        SignIn(run);
        run.Shell.DeclineTutorial();
        run.Shell.OpenMaps();
        Assert.True(run.StepUntil(() => run.Shell.Cards.Count == 2));

        // Plays the module's side of the exchange: the event goes to the shell, which must answer
        // with a SetBotWebPage command carrying the exact URL put in the catalogue.
        run.ModuleSends("BotWebPageInRange", "BotWebPageInRange");
        Assert.Contains(("SetBotWebPage", page), run.Commands());
    }
}
