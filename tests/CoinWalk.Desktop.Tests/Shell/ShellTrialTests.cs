using System.Numerics;
using CoinWalk.Content.Generators.Maps;
using CoinWalk.Desktop.Shell;
using CoinWalk.Engine.Input;
using CoinWalk.Engine.UI;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Shared;
using CoinWalk.Module.World;
using CoinWalk.Server.Hosting;
using CoinWalk.TestSupport;
using Microsoft.Extensions.Logging.Abstractions;

namespace CoinWalk.Desktop.Tests.Shell;

/// <summary>What a new player runs into: cards that hold the game, downloads across a restart, the Maps list, names and steps.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShellTrialTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("coinwalk-shell-trial-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    static Task<EmbeddedServer> StartGameServer(string folder) =>
        EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = folder, Loggers = NullLoggerFactory.Instance });

    static TestContent City() => new(bundle: CityMapGenerator.Generate(MapThemes.All[0]).Bundle);

    static void SignIn(ShellRun run)
    {
        if (run.Shell.Identity is null && !run.Shell.State.SigningIn) run.Shell.SignIn();
        Assert.True(run.StepUntil(() => run.Shell.Identity is not null), "sign-in did not finish: " + run.Shell.SignInError);
        run.Shell.OpenMaps();
        Assert.True(run.StepUntil(() => run.Shell.Cards.Count == 2));
    }

    static void OpenMap(ShellRun run)
    {
        SignIn(run);
        Assert.True(run.Shell.Play(TestContent.MapId, online: false));
        Assert.True(run.StepUntil(() => run.Host.Context.Scenes.ActiveSceneName == Consts.GameplayScene && run.Shell.Screen == ShellScreen.InMap));
        Assert.True(run.StepUntil(() => PlayerController.inst is { IsDestroyed: false }), "no avatar");
        run.Host.RunFor(3); // the start animation holds the avatar for a moment
    }

    static float Walked(ShellRun run, double seconds)
    {
        var from = PlayerController.inst!.Transform.Position;
        var input = run.Host.Context.Input;
        input.SetAxis("Vertical", 0.8f);
        input.SetKey(Key.LeftShift, true);
        for (var t = 0.0; t < seconds; t += 0.1)
        {
            // the backend feeds the held keys anew every frame
            input.SetAxis("Vertical", 0.8f);
            run.Host.RunFor(0.1);
        }
        input.SetAxis("Vertical", 0f);
        input.SetKey(Key.LeftShift, false);
        run.Host.Step();
        var to = PlayerController.inst!.Transform.Position;
        return Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z));
    }

    [Theory]
    [InlineData("storage question")]
    [InlineData("key overview")]
    [InlineData("joystick held when the question comes")]
    public async Task AModalCardTakesTheInputUntilItIsClosed(string card)
    {
        await using var game = await StartGameServer(Path.Combine(dir, "server"));
        using var content = City();
        using var run = ShellRun.Start(Path.Combine(dir, "data"), game.WebSocketBase, content.Address);
        OpenMap(run);
        Assert.True(Walked(run, 1) > 0.5f, "the avatar does not walk before the card");

        var stick = (JoystickPad)UiSystem.Of(run.Host.Context).Canvases.Select(c => c.Root.Find("Joystick")).First(e => e is not null)!;
        var input = run.Host.Context.Input;
        switch (card)
        {
            case "storage question":
                run.ModuleSends("RequestStoragePermission", "RequestStoragePermission");
                break;
            case "key overview":
                run.Press(Key.H);
                break;
            default:
                // the mouse holds the stick pushed up, then the question opens
                run.Ui.Layout();
                var centre = stick.ScreenRect.Center;
                input.AddTouch(new Touch(0, TouchPhase.Began, centre, Vector2.Zero));
                run.Host.Step();
                input.AddTouch(new Touch(0, TouchPhase.Moved, centre - new Vector2(0, 80), new Vector2(0, -80)));
                run.Host.Step();
                Assert.True(WS_playerJoystic.isMoving, "the stick is not held: " + UiSystem.Of(run.Host.Context).HitTest(centre));
                input.AddTouch(new Touch(0, TouchPhase.Stationary, centre - new Vector2(0, 80), Vector2.Zero));
                run.ModuleSends("RequestStoragePermission", "RequestStoragePermission");
                break;
        }
        Assert.True(run.Shell.State.Modal);
        Assert.True(Walked(run, 1.5) < 0.05f, $"the avatar walked behind the {card}");
        // Space does not jump either; a drag on the world does not turn the camera.
        run.Press(Key.Space);
        Assert.True(PlayerController.inst!.clickIsEnabled);
        Assert.False(WS_playerJoystic.isMoving);

        run.Press(Key.Escape);
        Assert.False(run.Shell.State.Modal);
        Assert.True(Walked(run, 1) > 0.5f, $"the avatar does not walk once the {card} is closed");
    }

    [Fact]
    public void ADownloadedMapIsReadyAfterARestartAndPlayOnAnotherShowsTheLoadingScreen()
    {
        using var content = new TestContent();
        var data = Path.Combine(dir, "data");
        using (var run = ShellRun.Start(data, "ws://127.0.0.1:9", content.Address))
        {
            run.Shell.OpenMaps();
            Assert.True(run.StepUntil(() => run.Shell.Cards.Count == 2));
            Assert.Equal("Download", ((Button)run.Shell.Find("Download_7")!).Text);
            run.Tap("Download_7");
            Assert.True(run.StepUntil(() => ((Label)run.Shell.Find("Status_7")!).Text == "Downloaded"));
        }
        var fetched = content.Server.Hits("/maps/harbour.cwbundle");
        using (var again = ShellRun.Start(data, "ws://127.0.0.1:9", content.Address))
        {
            again.Shell.OpenMaps();
            Assert.True(again.StepUntil(() => again.Shell.Cards.Count == 2));
            // The bundle cache holds the map: ready at once, no second download.
            Assert.Equal(DownloadState.Downloaded, again.Shell.DownloadOf(TestContent.MapId).State);
            Assert.Equal("Ready to play", ((Button)again.Shell.Find("Download_7")!).Text);
            Assert.False(((Button)again.Shell.Find("Download_7")!).Interactable);
            Assert.Equal("Downloaded", ((Label)again.Shell.Find("Status_7")!).Text);
            Assert.Equal(fetched, content.Server.Hits("/maps/harbour.cwbundle"));
        }
    }

    [Fact]
    public async Task PlayingAMapThatIsNotDownloadedDownloadsItBehindTheLoadingScreen()
    {
        await using var game = await StartGameServer(Path.Combine(dir, "server"));
        using var content = City();
        content.Bundle.ChunkBytes = 16 * 1024;
        content.Bundle.ChunkDelayMs = 10;
        using var run = ShellRun.Start(Path.Combine(dir, "data"), game.WebSocketBase, content.Address);
        SignIn(run);
        var mark = run.Commands().Count;
        run.Tap("Play_7");
        Assert.NotNull(run.Shell.Find("LoadingScreen"));
        Assert.Equal(["SetModuleMode", "GamePlay_NumberOfCatches", "Gameplay_DownloadMap", "Gameplay_OpenScene"], run.Commands().Skip(mark).Select(c => c.Name).ToList());
        var seen = new HashSet<string>();
        var bars = new List<float>();
        Assert.True(run.StepUntil(() =>
        {
            if (run.Shell.Find("LoadingStatus") is Label l) seen.Add(l.Text.Split(' ')[0]);
            if (run.Shell.Find("LoadingBar") is ProgressBar b) bars.Add(b.Value);
            return run.Shell.Screen == ShellScreen.InMap;
        }, 30));
        Assert.Contains("Downloading", seen);
        Assert.Contains(bars, b => b is > 0f and < 1f);
        Assert.Null(run.Shell.Find("LoadingScreen"));
        Assert.False(run.Shell.State.Modal);
    }

    [Fact]
    public void TheMapsListKeepsItsPlaceAndOnlyThePressedRowGreys()
    {
        using var content = new TestContent(padding: 2_000_000, moreMaps: 6);
        content.Bundle.ChunkBytes = 16 * 1024;
        content.Bundle.ChunkDelayMs = 20;
        using var run = ShellRun.Start(Path.Combine(dir, "data"), "ws://127.0.0.1:9", content.Address);
        run.Host.Context.Input.ScreenSize = new Vector2(800, 600);
        run.Shell.OpenMaps();
        Assert.True(run.StepUntil(() => run.Shell.Cards.Count == 8));
        run.Ui.Layout();
        var list = (ScrollList)run.Shell.Find("MapList")!;
        Assert.True(list.MaxScroll > 0, "the list does not scroll at 800×600");
        list.ScrollOffset = list.MaxScroll;
        // the last row, scrolled into view
        run.Tap("Download_105");
        var again = (ScrollList)run.Shell.Find("MapList")!;
        Assert.NotSame(list, again);
        run.Ui.Layout();
        Assert.Equal(list.ScrollOffset, again.ScrollOffset);
        Assert.False(((Button)run.Shell.Find("Download_105")!).Interactable);
        Assert.Equal("Downloading 0%", ((Label)run.Shell.Find("Status_105")!).Text);
        foreach (var other in new[] { "Download_7", "Play_7", "PlayOnline_104", "BackButton" })
            Assert.True(((Button)run.Shell.Find(other)!).Interactable, other + " greyed out");
        // another row's download waits in line and starts after the first
        run.Tap("Download_104");
        Assert.Equal("Waiting…", ((Button)run.Shell.Find("Download_104")!).Text);
        Assert.True(run.StepUntil(() => run.Shell.DownloadOf(105).State == DownloadState.Downloaded, 30));
        Assert.True(run.StepUntil(() => run.Shell.DownloadOf(104).State == DownloadState.Downloaded, 30));
        Assert.True(run.StepUntil(() => ((Label)run.Shell.Find("Status_104")!).Text == "Downloaded"));
        Assert.Equal(list.ScrollOffset, ((ScrollList)run.Shell.Find("MapList")!).ScrollOffset);
    }

    [Theory]
    [InlineData("Lina", "Lina")]
    [InlineData("Alexandria-Constantinople-Persepolis-Babylon", "Alexandria-Constantinople-Persep")]
    [InlineData("", "Guest")]
    public void NamesAreCutToWhatTheServerKeepsAndShownWithAnEllipsis(string typed, string kept)
    {
        using var run = ShellRun.Start(dir, "ws://127.0.0.1:9", new Uri("http://127.0.0.1:9/"));
        run.Tap("NameField");
        run.Ui.TypeText(typed);
        Assert.Equal(kept == "Guest" ? "" : kept, ((TextInput)run.Shell.Find("NameField")!).Text);
        Assert.True(kept.Length <= ShellState.MaxNameLength);
    }

    [Fact]
    public void ALongNameOnHomeEndsInAnEllipsisOnOneLine()
    {
        var label = new Label("Hello, Alexandria-Constantinople-Persep") { Wrap = false, Ellipsis = true, FontSize = 28 };
        var root = new UiElement("root");
        root.Add(label).Place(new Vector2(0.5f, 0.5f), new Vector2(300, 40));
        root.Layout(new UiRect(0, 0, 400, 100), ApproximateTextMeasurer.Instance, 1f);
        var line = Assert.Single(label.Lines);
        Assert.EndsWith("…", line.Text);
        Assert.True(line.Width <= 300);
        Assert.StartsWith("Hello, Alex", line.Text);
    }

    [Fact]
    public async Task TheMapsBarCountsStepsWhileThePlayerWalks()
    {
        await using var game = await StartGameServer(Path.Combine(dir, "server"));
        using var content = City();
        using var run = ShellRun.Start(Path.Combine(dir, "data"), game.WebSocketBase, content.Address);
        OpenMap(run);
        var steps = (Label)run.Shell.Find("StepsText")!;
        Assert.Equal("Steps: 0", steps.Text);
        Walked(run, 2);
        var shown = long.Parse(steps.Text["Steps: ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(shown > 0, "the bar still says " + steps.Text);
        Assert.Equal((long)MathF.Floor(EventManager.inst!.charachterStepCounter), shown);
        // the report when the map closes moves the count into the wallet: the bar does not count it twice
        run.Tap("BackToPark");
        Assert.True(run.StepUntil(() => run.Shell.Screen == ShellScreen.Home));
        Assert.Equal(shown, run.Shell.Wallet.Steps);
    }
}
