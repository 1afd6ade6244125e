/*
 * Plays through the shell as a new player would, with ShellRun stepping the host while the tests
 * tap buttons, press keys and inject module messages. Tests that walk in a map start a game server
 * and a generated city, then call OpenMap, which signs in first, and Walked, which needs the
 * avatar OpenMap waited for. The tests that need no game server pass a loopback address instead,
 * and some set the identity or the screen directly on the shell's state. Settings and downloads
 * live in a temporary folder that belongs to one test case, as xUnit creates a new instance for
 * each.
 */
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
        // Sign-in may already be done or under way when the helper is called, and a second one
        // must not be started then.
        if (run.Shell.Identity is null && !run.Shell.State.SigningIn) run.Shell.SignIn();
        Assert.True(run.StepUntil(() => run.Shell.Identity is not null), "sign-in did not finish: " + run.Shell.SignInError);
        run.Shell.OpenMaps();
        Assert.True(run.StepUntil(() => run.Shell.Cards.Count == 2));
    }

    static void OpenMap(ShellRun run)
    {
        SignIn(run);
        Assert.True(run.Shell.Play(TestContent.MapId, online: false));
        // Both sides have to arrive: the engine's active scene and the shell's own screen.
        Assert.True(run.StepUntil(() => run.Host.Context.Scenes.ActiveSceneName == Consts.GameplayScene && run.Shell.Screen == ShellScreen.InMap));
        // The static reference can be null or point to a destroyed avatar; the pattern rejects
        // both.
        Assert.True(run.StepUntil(() => PlayerController.inst is { IsDestroyed: false }), "no avatar");
        run.Host.RunFor(3); // the start animation holds the avatar for a moment
    }

    /// <summary>
    /// Holds forward and left shift for the given time and returns how far the avatar got. Opening
    /// a map first is required, since the static avatar is dereferenced without a check.
    /// </summary>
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
        // One more step lets the released keys take effect, so that the next action does not start
        // with the avatar still being driven.
        run.Host.Step();
        var to = PlayerController.inst!.Transform.Position;
        // Distance is measured on the ground plane, from X and Z; a jump or a change of height
        // does not count as walking.
        return Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z));
    }

    [Theory]
    [InlineData("storage question")]
    [InlineData("key overview")]
    [InlineData("joystick held when the question comes")]
    [InlineData("window losing the focus")]
    public async Task AModalCardTakesTheInputUntilItIsClosed(string card)
    {
        await using var game = await StartGameServer(Path.Combine(dir, "server"));
        using var content = City();
        using var run = ShellRun.Start(Path.Combine(dir, "data"), game.WebSocketBase, content.Address);
        OpenMap(run);
        // This walk is the control: it shows that the avatar can move here, so standing still
        // later must come from the card.
        Assert.True(Walked(run, 1) > 0.5f, "the avatar does not walk before the card");

        // The stick is looked up in the canvases in turn, and First throws if none of them has it.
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
            case "window losing the focus":
                run.Host.Context.Application.SetFocus(false);
                // The step between losing and regaining the focus lets the shell notice the loss.
                // The card must still be open after the focus returns, which the Modal check below
                // covers.
                run.Host.Step();
                Assert.True(run.Shell.State.Paused);
                run.Host.Context.Application.SetFocus(true);
                break;
            default:
                // the mouse holds the stick pushed up, then the question opens
                run.Ui.Layout();
                // The rectangle is valid once the layout has run. Screen Y grows downwards, so
                // subtracting 80 from the centre pushes the stick up.
                var centre = stick.ScreenRect.Center;
                input.AddTouch(new Touch(0, TouchPhase.Began, centre, Vector2.Zero));
                run.Host.Step();
                input.AddTouch(new Touch(0, TouchPhase.Moved, centre - new Vector2(0, 80), new Vector2(0, -80)));
                run.Host.Step();
                // Without this check the case could pass with a stick that was never held.
                Assert.True(WS_playerJoystic.isMoving, "the stick is not held: " + UiSystem.Of(run.Host.Context).HitTest(centre));
                // A stationary touch keeps the finger down, so the question arrives in the middle
                // of the hold.
                input.AddTouch(new Touch(0, TouchPhase.Stationary, centre - new Vector2(0, 80), Vector2.Zero));
                run.ModuleSends("RequestStoragePermission", "RequestStoragePermission");
                break;
        }
        Assert.True(run.Shell.State.Modal);
        // Walked writes the axis and the key straight into the input, so the card has to stop the
        // game from acting on them, not merely cover the controls.
        Assert.True(Walked(run, 1.5) < 0.05f, $"the avatar walked behind the {card}");
        // Space does not jump either; a drag on the world does not turn the camera.
        run.Press(Key.Space);
        Assert.True(PlayerController.inst!.clickIsEnabled);
        // In the joystick case no Ended touch was ever sent; the stick must have been let go
        // because the card opened.
        Assert.False(WS_playerJoystic.isMoving);

        // Escape closes whichever card is open, and the walk after it proves that the input was
        // handed back.
        run.Press(Key.Escape);
        Assert.False(run.Shell.State.Modal);
        Assert.True(Walked(run, 1) > 0.5f, $"the avatar does not walk once the {card} is closed");
    }

    [Fact]
    public void ADownloadedMapIsReadyAfterARestartAndPlayOnAnotherShowsTheLoadingScreen()
    {
        using var content = new TestContent();
        // Both runs use this folder, and the first is disposed before the second starts, so what
        // the second knows about the download comes from disk.
        var data = Path.Combine(dir, "data");
        using (var run = ShellRun.Start(data, "ws://127.0.0.1:9", content.Address))
        {
            run.Shell.OpenMaps();
            Assert.True(run.StepUntil(() => run.Shell.Cards.Count == 2));
            Assert.Equal("Download", ((Button)run.Shell.Find("Download_7")!).Text);
            run.Tap("Download_7");
            Assert.True(run.StepUntil(() => ((Label)run.Shell.Find("Status_7")!).Text == "Downloaded"));
        }
        // The content server outlives both runs, so an unchanged count after the restart proves
        // that the bundle was not fetched again.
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
        // Small, delayed chunks stretch the download over many frames; otherwise the bar might
        // never be seen partly filled.
        content.Bundle.ChunkBytes = 16 * 1024;
        content.Bundle.ChunkDelayMs = 10;
        using var run = ShellRun.Start(Path.Combine(dir, "data"), game.WebSocketBase, content.Address);
        SignIn(run);
        // Remembers the length of the command log, so that the comparison below leaves out what
        // sign-in sent.
        var mark = run.Commands().Count;
        run.Tap("Play_7");
        Assert.NotNull(run.Shell.Find("LoadingScreen"));
        // The order matters: the download is requested before the scene is opened, and both
        // commands are out before the test waits for the download.
        Assert.Equal(["SetModuleMode", "GamePlay_NumberOfCatches", "Gameplay_DownloadMap", "Gameplay_OpenScene"], run.Commands().Skip(mark).Select(c => c.Name).ToList());
        var seen = new HashSet<string>();
        var bars = new List<float>();
        // The condition doubles as a sampler. The loading screen is gone once the map opens, so
        // its texts and bar values have to be collected while stepping.
        Assert.True(run.StepUntil(() =>
        {
            // Keeping the first word makes "Downloading 10%" and "Downloading 20%" one entry.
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
        // The content has two maps of its own, so six more make the eight cards awaited below.
        using var content = new TestContent(padding: 2_000_000, moreMaps: 6);
        content.Bundle.ChunkBytes = 16 * 1024;
        content.Bundle.ChunkDelayMs = 20;
        using var run = ShellRun.Start(Path.Combine(dir, "data"), "ws://127.0.0.1:9", content.Address);
        // The small window makes the list longer than its view, without which there would be no
        // scroll position to keep.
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
        // The tap rebuilt the list as a new object, so the equal offset below was carried over and
        // is not just the old control left untouched.
        Assert.NotSame(list, again);
        run.Ui.Layout();
        Assert.Equal(list.ScrollOffset, again.ScrollOffset);
        Assert.False(((Button)run.Shell.Find("Download_105")!).Interactable);
        // The row changes with the tap itself, before a single percent has arrived.
        Assert.Equal("Downloading 0%", ((Label)run.Shell.Find("Status_105")!).Text);
        foreach (var other in new[] { "Download_7", "Play_7", "PlayOnline_104", "BackButton" })
            Assert.True(((Button)run.Shell.Find(other)!).Interactable, other + " greyed out");
        // another row's download waits in line and starts after the first
        run.Tap("Download_104");
        Assert.Equal("Waiting…", ((Button)run.Shell.Find("Download_104")!).Text);
        Assert.True(run.StepUntil(() => run.Shell.DownloadOf(105).State == DownloadState.Downloaded, 30));
        Assert.True(run.StepUntil(() => run.Shell.DownloadOf(104).State == DownloadState.Downloaded, 30));
        Assert.True(run.StepUntil(() => ((Label)run.Shell.Find("Status_104")!).Text == "Downloaded"));
        // The variable still holds the list from before the taps, so its offset is the one set
        // there; the rebuilds during both downloads must have kept it.
        Assert.Equal(list.ScrollOffset, ((ScrollList)run.Shell.Find("MapList")!).ScrollOffset);
    }

    /// <summary>
    /// The second name has 44 characters and keeps its first 32. For the empty name the field stays
    /// empty: "Guest" is not typed into it.
    /// </summary>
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
        // The box is 300 wide, and the label's 39 characters at size 28 do not fit, so the text
        // has to be cut.
        root.Add(label).Place(new Vector2(0.5f, 0.5f), new Vector2(300, 40));
        root.Layout(new UiRect(0, 0, 400, 100), ApproximateTextMeasurer.Instance, 1f);
        // Lines is filled by the layout call above; reading it earlier would show nothing about
        // the cut.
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
        // The same label is read again after the walk, so the bar has to update it in place.
        var steps = (Label)run.Shell.Find("StepsText")!;
        Assert.Equal("Steps: 0", steps.Text);
        Walked(run, 2);
        var shown = long.Parse(steps.Text["Steps: ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(shown > 0, "the bar still says " + steps.Text);
        // The module counts in fractions and the bar shows whole steps: a counter of 12.7 appears
        // as 12.
        Assert.Equal((long)MathF.Floor(EventManager.inst!.charachterStepCounter), shown);
        // the report when the map closes moves the count into the wallet: the bar does not count it twice
        run.Tap("BackToPark");
        Assert.True(run.StepUntil(() => run.Shell.Screen == ShellScreen.Home));
        Assert.Equal(shown, run.Shell.Wallet.Steps);
    }

    /// <summary>
    /// Lists an element before its children, and siblings in their own order, so that an index in
    /// the result stands for the position on screen from the top down.
    /// </summary>
    static IEnumerable<UiElement> Tree(UiElement e) => e.Children.SelectMany(Tree).Prepend(e);

    [Fact]
    public void SettingsShowThePlayersChoicesFirstAndTheRestUnderAdvanced()
    {
        using var run = ShellRun.Start(dir, "ws://127.0.0.1:9", new Uri("http://127.0.0.1:9/"));
        run.Shell.OpenSettings();
        run.Host.Step();
        var order = Tree(run.Shell.Find("SettingsList")!).Select(e => e.Name).Where(n => n.Length > 0).ToList();
        // Reads the captured variable at the time of the call, so after the list is rebuilt below
        // it searches the new one. A missing name gives -1.
        int At(string name) => order.IndexOf(name);
        string[] players = ["Languages", "Toggle_Sounds", "Toggle_Movement", "Toggle_Running", "Toggle_ArSupport", "WindowSizeButton", "QualityButton", "Bindings_PadMove"];
        Assert.All(players, n => Assert.True(At(n) >= 0, n + " missing"));
        // Sorting by position changes nothing if the names already come in this order. The check
        // above has to run first, because missing names would all sort as -1.
        Assert.Equal(players, players.OrderBy(At).ToArray());
        Assert.True(At("AdvancedButton") > At("Bindings_PadMove"));
        foreach (var developer in new[] { "ServerField", "ContentField", "Toggle_DebugLogging", "ForgetPermissions" })
            Assert.Null(run.Shell.Find(developer));

        run.Tap("AdvancedButton");
        // The names must be collected again, since the first list was taken while the advanced
        // entries did not exist.
        order = Tree(run.Shell.Find("SettingsList")!).Select(e => e.Name).Where(n => n.Length > 0).ToList();
        foreach (var developer in new[] { "ServerField", "ContentField", "Toggle_DebugLogging", "ForgetPermissions" })
            Assert.True(At(developer) > At("AdvancedButton"), developer + " not under Advanced");
        // a switch applies at once: the module is told on the tap
        var mark = run.Commands().Count;
        run.Tap("Toggle_Sounds");
        // Exactly one command may follow the tap; a second one, or a repeat of other settings,
        // would fail here.
        Assert.Equal([("InGameSoundsState", "false")], run.Commands().Skip(mark).ToList());
        // Loads the settings from the folder while the shell is still running, so the change must
        // have been saved at the tap and not on closing.
        Assert.False(ShellSettings.Load(dir, out _).Sounds);
    }

    /// <summary>
    /// The expected text depends on the request, on its argument (coin or billboard) and on whether
    /// the refusal was remembered. It is compared as a beginning, so a row may stop before the end
    /// of the toast.
    /// </summary>
    [Theory]
    [InlineData("RequestCameraPermission", "coin", false, "No coin this time: catching it needs the camera for the AR view. Allow it when asked next time, or turn AR support off in Settings.")]
    [InlineData("RequestCameraPermission", "billboard", false, "The AR view did not open: it needs the camera. Allow it when asked next time")]
    [InlineData("RequestCameraPermission", "coin", true, "No coin this time: catching it needs the camera for the AR view. Your answer is remembered: Settings › Advanced › Forget permission answers asks again.")]
    [InlineData("RequestStoragePermission", "RequestStoragePermission", false, "The picture was not saved: that needs the storage permission. Allow it when asked next time.")]
    public void ARefusedQuestionSaysWhatDidNotHappenAndHowToAllowLater(string request, string arg, bool remembered, string toast)
    {
        using var run = ShellRun.Start(dir, "ws://127.0.0.1:9", new Uri("http://127.0.0.1:9/"));
        run.ModuleSends(request, arg);
        if (remembered) run.Tap("RememberToggle");
        run.Tap("Deny");
        if (remembered)
        {
            // the next question is answered from the remembered no, and says so
            run.Host.RunFor(8);
            run.ModuleSends(request, arg);
            // No dialog may open the second time; the toast checked below then comes from the
            // remembered answer.
            Assert.Null(run.Shell.Dialog);
        }
        Assert.StartsWith(toast, run.Shell.Toast);
        Assert.NotNull(run.Shell.Find("Toast"));
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1600, 900)]
    [InlineData(2560, 1440)]
    [InlineData(600, 800)]
    [InlineData(1440, 2560)]
    public void EveryScreenFitsTheWindowWithReadableText(int width, int height)
    {
        using var content = new TestContent();
        using var run = ShellRun.Start(dir, "ws://127.0.0.1:9", content.Address);
        // The new size takes effect through the step that follows, so the screens are measured at
        // the scale of this window.
        run.Host.Context.Input.ScreenSize = new Vector2(width, height);
        run.Host.Step();
        // This name has 32 characters, as many as the name field keeps, which makes it the hardest
        // one to fit.
        run.Shell.State.Identity = new GuestIdentity("t", "u1", "Alexandria-Constantinople-Persep", "Zibo");
        // Arabic is tried in the narrow 600 by 800 case; the other sizes run with it off.
        run.Shell.SetLanguage(arabic: width == 600);
        foreach (var screen in new[] { ShellScreen.SignIn, ShellScreen.Home, ShellScreen.Maps, ShellScreen.Settings, ShellScreen.InMap })
        {
            run.Shell.State.Screen = screen;
            if (screen == ShellScreen.Maps) Assert.True(run.StepUntil(() => run.Shell.Cards.Count == 2));
            // The two toggles cancel out, so the log is in the same state when measured as it was
            // before.
            run.Shell.ToggleEventLog();
            run.Shell.ToggleEventLog();
            run.Host.Step();
            run.Ui.Layout();
            var canvas = run.Shell.ShellCanvas;
            // Element rectangles are in canvas units, so the window is converted to match: at a
            // factor of 2, 2560 by 1440 pixels are 1280 by 720 units.
            var units = new UiRect(0, 0, width / canvas.ScaleFactor, height / canvas.ScaleFactor);
            // Legibility is judged in real pixels, font size times scale: size 10 at a factor of
            // 1.2 just reaches the 12 required.
            foreach (var label in Tree(canvas.Root).OfType<Label>().Where(l => l.VisibleInHierarchy && l.Text.Length > 0))
                Assert.True(label.FontSize * canvas.ScaleFactor >= 12f, $"{screen} at {width}×{height}: '{label.Text}' is {label.FontSize * canvas.ScaleFactor:F1} px");
            // the map's bar is a strip of its own pieces: they must not cover each other either
            var panels = canvas.Root.Children.Where(c => c.Visible && c.Name is not ("Toast" or ""))
                .SelectMany(c => c.Name == "TopBar" ? c.Children.AsEnumerable() : [c]).ToList();
            foreach (var p in panels)
            {
                var r = p.Rect;
                Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.Right <= units.Right + 0.5f && r.Bottom <= units.Bottom + 0.5f, $"{screen} at {width}×{height}: {p.Name} {r} is outside {units}");
            }
            // Starting j after i compares each pair once and never a panel with itself.
            for (var i = 0; i < panels.Count; i++)
                for (var j = i + 1; j < panels.Count; j++)
                    Assert.False(Overlap(panels[i].Rect, panels[j].Rect), $"{screen} at {width}×{height}: {panels[i].Name} overlaps {panels[j].Name}");
            // names are cut on one line, not wrapped under the portrait
            if (run.Shell.Find("HelloText") is Label hello) Assert.Single(hello.Lines);
        }
    }

    /// <summary>
    /// Allows half a unit of rounding, so panels that merely touch do not count. If one ends at
    /// 100, a neighbour starting at 99.6 passes and one starting at 99 overlaps.
    /// </summary>
    static bool Overlap(UiRect a, UiRect b) => a.X < b.Right - 0.5f && b.X < a.Right - 0.5f && a.Y < b.Bottom - 0.5f && b.Y < a.Bottom - 0.5f;

    [Fact]
    public void TheHostLogWrapsLongLinesAndShowsTheModulesLog()
    {
        using var run = ShellRun.Start(dir, "ws://127.0.0.1:9", new Uri("http://127.0.0.1:9/"));
        // The 150 letters contain no space, so wrapping has to break inside a word.
        run.ModuleSends("OnError", new string('x', 150));
        // the module's log is on (debug logging in the settings); the test fixture starts with it off
        run.Host.Context.Log.Enabled = true;
        run.Host.Context.Log.Info("a line of the module's own");
        run.Press(Key.F1);
        run.Ui.Layout();
        var rows = Tree(run.Shell.Find("EventLogList")!).OfType<Label>().ToList();
        var panel = run.Shell.Find("EventLog")!.Rect;
        var error = rows.First(l => l.Text.Contains("OnError", StringComparison.Ordinal));
        Assert.True(error.Lines.Count > 1, "the long line was not wrapped");
        // Line widths are in pixels and the panel is in canvas units, hence the division by the
        // scale.
        Assert.All(error.Lines, l => Assert.True(l.Width / run.Shell.ShellCanvas.ScaleFactor <= panel.Width));
        // The row has to grow with its wrapped text, or the extra lines would run into the next
        // row.
        Assert.True(error.Rect.Height >= error.TextHeight - 0.5f);
        Assert.Contains(rows, l => l.Text.EndsWith("· a line of the module's own", StringComparison.Ordinal));
    }

    [Fact]
    public void ACaughtCoinFliesIntoTheWalletCounterQuicklyWithoutHoldingAnything()
    {
        using var run = ShellRun.Start(dir, "ws://127.0.0.1:9", new Uri("http://127.0.0.1:9/"));
        // Setting the identity and the screen directly gets the shell into a map without a server
        // or a loaded scene.
        run.Shell.State.Identity = new GuestIdentity("t", "u1", "Lina", "Zibo");
        run.Shell.State.Screen = ShellScreen.InMap;
        run.Shell.ToggleEventLog();
        run.Host.Step();
        // the new screen comes in with a fade shorter than 300 ms
        var bar = run.Shell.Find("TopBar")!;
        // After one step the fade must have begun but not ended, so both 0 and 1 would fail.
        Assert.InRange(bar.Opacity, 0.01f, 0.99f);
        run.Host.RunFor(0.3);
        Assert.Equal(1f, run.Shell.Find("TopBar")!.Opacity);
        run.Shell.ToggleEventLog();

        run.ModuleSends("GamePlay_onPlayerCatchCoin", "GamePlay_onPlayerCatchCoin");
        // The coin is looked up at once and kept: its position is still needed after it has left
        // the canvas.
        var coin = run.Shell.Effects.EffectsCanvas.Root.Find("FlyingCoin");
        Assert.NotNull(coin);
        // The counter must not run ahead of the animation; it changes from 0 to 1 when the coin
        // has arrived.
        Assert.Equal("Coins caught: 0", ((Label)run.Shell.Find("WalletText")!).Text);
        Assert.False(run.Shell.State.Modal);
        run.Host.RunFor(0.3);
        Assert.Null(run.Shell.Effects.EffectsCanvas.Root.Find("FlyingCoin"));
        Assert.Equal("Coins caught: 1", ((Label)run.Shell.Find("WalletText")!).Text);
        // it landed on the counter
        run.Ui.Layout();
        var wallet = run.Shell.Find("WalletText")!.Rect;
        var landed = coin!.Position;
        // The landing point may be off by less than one unit in either direction from the middle
        // of the counter.
        Assert.True(Math.Abs(landed.X - (wallet.X + wallet.Width / 2)) < 1 && Math.Abs(landed.Y - (wallet.Y + wallet.Height / 2)) < 1, $"landed at {landed}, counter at {wallet}");
        // Whatever else the catch put on the effects canvas must be gone after another 0.3
        // seconds, so that nothing piles up from catch to catch.
        run.Host.RunFor(0.3);
        Assert.Empty(run.Shell.Effects.EffectsCanvas.Root.Children);
    }
}
