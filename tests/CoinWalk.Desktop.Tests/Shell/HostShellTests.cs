/*
 * Drives the desktop shell together with the game module the way a player would, by taps, keys and
 * typed text, and checks the screens, the commands sent to the module, the events it sends back
 * and the saved wallet. ShellRun supplies the running shell, TestContent a local content server,
 * and StartGameServer a real game server where sign-in or online play is needed. Sign-in,
 * downloads and sockets finish in their own time, so the tests step the game loop with StepUntil
 * until a state is reached. The module keeps its managers in static inst fields, so a run must be
 * disposed before the next one starts. Runs on the same data folder stand for a restart.
 */
using System.Net.WebSockets;
using System.Numerics;
using CoinWalk.Content.Format.Catalogue;
using CoinWalk.Content.Generators.Maps;
using CoinWalk.Desktop.Shell;
using CoinWalk.Engine.Input;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;
using CoinWalk.Module.Collectables;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Media;
using CoinWalk.Module.Multiplayer;
using CoinWalk.Module.Shared;
using CoinWalk.Module.TreasureHunt;
using CoinWalk.Module.World;
using CoinWalk.Server.Hosting;
using CoinWalk.TestSupport;
using Microsoft.Extensions.Logging.Abstractions;

namespace CoinWalk.Desktop.Tests.Shell;

// The module's hub is a single instance per process, so these share the serial window collection.
[Collection(WindowCollection.Name)]
public sealed class HostShellTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("coinwalk-shell-").FullName;

    /// <summary>
    /// A file in the folder may still be held open when a test ends. The IOException from that is
    /// swallowed, since a leftover temporary folder says nothing about the tested code; other
    /// exceptions still surface.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Runs a game server inside the test process with its log output dropped. The caller owns it
    /// and has to dispose it, which also has to happen before the folder is deleted.
    /// </summary>
    static Task<EmbeddedServer> StartGameServer(string folder) =>
        EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = folder, Loggers = NullLoggerFactory.Instance });

    [Fact]
    public void AnUnreadablePreferencesFileIsSetAsideAndTheShellSaysSoOnce()
    {
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // The 200 extra characters take the text past SQLite's 100-byte file header, so it is the
        // content that gets refused and not a file that is too short.
        File.WriteAllText(Path.Combine(data, Platform.SqlitePreferenceStore.FileName), "not a database, just text that is long enough to be read" + new string('#', 200));
        using var content = new TestContent();
        // The error is announced through beforeStart because the preferences are opened while the
        // run starts; after Start has returned it would be too late to expect it.
        using var run = ShellRun.Start(data, "ws://127.0.0.1:9", content.Address,
            beforeStart: host => host.ExpectError("file is not a database'.); it was moved to"));
        Assert.StartsWith("Saved settings could not be read and were reset", run.Shell.Toast, StringComparison.Ordinal);
        // Exactly one file set aside, with the old text still in it, shows that the settings were
        // moved and not erased, so a person could still look into them.
        var aside = Assert.Single(Directory.GetFiles(data, Platform.SqlitePreferenceStore.FileName + ".unreadable-*"));
        Assert.StartsWith("not a database", File.ReadAllText(aside), StringComparison.Ordinal);
        Assert.Contains(Path.GetFileName(aside), run.Shell.Toast, StringComparison.Ordinal);
        // Eleven seconds of game time outlast the toast, and it must not be raised again in that
        // time.
        run.Host.RunFor(11);
        Assert.Null(run.Shell.Toast);
    }

    [Fact]
    public void TheLastRunsCrashReportAndAScreenshotAreToldInAToast()
    {
        // The report is not written to disk in this test: the shell is only given its path through
        // the notice and has to repeat it in full.
        var report = Path.Combine(dir, "data", "crash-reports", "crash-20261225-223005.txt");
        using var content = new TestContent();
        using var run = ShellRun.Start(Path.Combine(dir, "data"), "ws://127.0.0.1:9", content.Address, notice: new ShellNotice("CrashReported", report));
        Assert.StartsWith("The last run stopped unexpectedly", run.Shell.Toast, StringComparison.Ordinal);
        Assert.Contains(report, run.Shell.Toast, StringComparison.Ordinal);
        // A new announcement takes the place of the toast still on show, so the text is compared
        // as a whole and not by its beginning.
        run.Shell.Announce("ScreenshotSaved", "/p/CoinWalk/CoinWalk-2026-12-25_22-30-05.png");
        Assert.Equal("Screenshot saved: /p/CoinWalk/CoinWalk-2026-12-25_22-30-05.png", run.Shell.Toast);
    }

    [Fact]
    public void TheSettingsShowTheWindowAsItIsNotAStaleChoice()
    {
        using var run = ShellRun.Start(Path.Combine(dir, "data"), "ws://127.0.0.1:9", new Uri("http://127.0.0.1:9/"));
        // The shell has to know that it runs in a real window before the settings open, because
        // the checks below rely on the window rows being there.
        run.Shell.InWindow = true;
        run.Shell.OpenSettings();
        // started with --width 1000 --height 600 (or dragged to it): the size row says so
        run.Host.Context.Input.ScreenSize = new Vector2(1000, 600);
        // The size was changed without telling the shell, so frames have to pass before the row
        // can follow.
        run.Host.Step(2);
        Assert.Equal("Window: 1000×600", ((Button)run.Shell.Find("WindowSizeButton")!).Text);
        // F11 while the screen is open: the switch follows
        CoinWalk.Engine.Rendering.ScreenSettings.Of(run.Host.Context).Fullscreen = true;
        run.Host.Context.Input.ScreenSize = new Vector2(1920, 1080);
        run.Host.Step(2);
        Assert.True(((Toggle)run.Shell.Find("Toggle_Fullscreen")!).IsOn);
        // In full screen the screen measures 1920×1080, but the row keeps 1000×600, the size the
        // window will have again afterwards.
        Assert.Equal("Window: 1000×600", ((Button)run.Shell.Find("WindowSizeButton")!).Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheCrashToastsButtonOpensTheReportsFolderWithTheOpenerOrSaysWhyNot(bool openerThere)
    {
        var reports = Path.Combine(dir, "data", "crash-reports");
        Directory.CreateDirectory(reports);
        // a folder name a shell would take apart: it must reach the opener as one argument, unchanged
        var odd = Path.Combine(dir, "with space; $(touch x)");
        Directory.CreateDirectory(odd);
        var args = Path.Combine(dir, "opener-args.txt");
        var opener = Path.Combine(dir, "fake-opener");
        // The script appends each argument to the file on a line of its own. A path taken apart at
        // its spaces or at the semicolon would give several lines, so the comparison with the
        // single entry odd below proves that it arrived whole.
        File.WriteAllText(opener, "#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '" + args + "'; done\n");
        // A freshly written file is not executable, so without this mode the case with an opener
        // would fail just like the one without.
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var log = new CoinWalk.Module.Tests.Support.RecordingLog();
        using var content = new TestContent();
        using var run = ShellRun.Start(Path.Combine(dir, "data"), "ws://127.0.0.1:9", content.Address, log,
            notice: new ShellNotice("CrashReported", Path.Combine(odd, "crash-20261225-223005.txt")));
        // The opener is swapped in after the start but before the tap, so the toast is the same in
        // both cases and only the outcome of the button differs.
        run.Shell.Folders = new CoinWalk.Desktop.Diagnostics.FolderOpener(openerThere ? opener : Path.Combine(dir, "no-such-opener"), log);
        Assert.Equal("Open folder", ((Button)run.Shell.Find("ToastButton")!).Text);
        run.Tap("ToastButton");
        if (openerThere)
        {
            // The opener is a separate process and may still be running when the tap returns. The
            // shell creates the file before it writes to it, so the wait is for content and not
            // just for the file to exist.
            Assert.True(SpinWait.SpinUntil(() => File.Exists(args) && File.ReadAllText(args).Length > 0, TimeSpan.FromSeconds(10)), "the opener did not run");
            Assert.Equal([odd], File.ReadAllLines(args));
            Assert.Equal("Opened " + odd, run.Shell.Toast);
            Assert.Empty(log.Errors);
        }
        else
        {
            // A failed start is told twice: the log gets the reason together with the folder, and
            // the toast gives the player the path to open by hand.
            Assert.Contains(log.Errors, e => e.Contains("no program to open folders", StringComparison.Ordinal) && e.Contains(odd, StringComparison.Ordinal));
            Assert.Equal("No program could open the folder; it is " + odd, run.Shell.Toast);
        }
        // The button goes away in both cases, as the answer replaces the toast it belonged to.
        Assert.Null(run.Shell.Find("ToastButton"));
    }

    [Fact]
    public async Task SignInDownloadPlayCatchThroughArAndBackSendTheHostCommandsAndFillTheLedger()
    {
        await using var game = await StartGameServer(Path.Combine(dir, "server"));
        // A generated city map: its coins stand where the module's coin placement puts them.
        using var content = new TestContent(bundle: CityMapGenerator.Generate(MapThemes.All[0]).Bundle);
        // Declared outside the block because it has to outlive the first run: the position saved
        // there is compared with the place where the restarted shell puts the avatar.
        Vector3 place;
        using (var run = ShellRun.Start(Path.Combine(dir, "data"), game.WebSocketBase, content.Address))
        {
            // the test catalogue's campaign has no icon
            run.Host.ExpectError("ARCoinController no campaign icon for map 7 campaign 70");
            Assert.Equal(ShellScreen.SignIn, run.Shell.Screen);
            run.Tap("NameField");
            run.Ui.TypeText("Lina");
            run.Tap("Avatar_Biker");
            run.Tap("SignInButton");
            // The sign-in goes over the network, and its answer is taken up by the game loop.
            // StepUntil keeps running frames until the condition holds and returns false if it
            // gives up, which makes the message show the shell's own error.
            Assert.True(run.StepUntil(() => run.Shell.Identity is not null), "sign-in did not finish: " + run.Shell.SignInError);
            Assert.Equal(ShellScreen.Home, run.Shell.Screen);
            Assert.Equal("Lina", run.Shell.Identity!.UserName);
            Assert.NotNull(run.Shell.Find("WardrobeButton"));
            // The ad list goes too, once the catalogue (loaded from the start) is there.
            var start = run.Commands().Select(c => c.Name).Where(n => n != "BillboardAds_onAdsRecivedEvent").ToList();
            Assert.Equal(["AuthData", "SetLanguage", "InGameSoundsState", "InGameMovementState", "InGameRunningState", "IsARSupported",
            "EnableDebugMood", "Gameplay_SetCharacter", "ChangeAvatarInHomeScene", "SetPlayerEnergy"], start);
            Assert.Equal("Biker", run.Commands().First(c => c.Name == "Gameplay_SetCharacter").Arg);
            // The token reached the module (its connection address) but not the event log.
            run.Host.Step();
            // One more frame lets the module act on the queued commands before its connection
            // address is read.
            Assert.Contains("ws://", EventManager.ConnectionUrl);
            Assert.DoesNotContain(run.Shell.LogLines, l => l.Arg.Contains(run.Shell.Identity.Token, StringComparison.Ordinal));

            run.Tap("MapsButton");
            Assert.True(run.StepUntil(() => run.Shell.Cards.Count == 2));
            Assert.Single(run.Commands(), c => c.Name == "BillboardAds_onAdsRecivedEvent");
            run.Tap("Download_7");
            // The download runs beside the loop, so it too needs frames to report its progress and
            // its end.
            Assert.True(run.StepUntil(() => run.Shell.DownloadOf(TestContent.MapId).State == DownloadState.Downloaded));
            var events = run.EventNames();
            // IndexOf gives -1 for an event that is missing, so a missing end fails the
            // comparison; the order matters because a host starts its progress bar on the first
            // event.
            Assert.True(events.IndexOf("StartDownloadMap") < events.IndexOf("DownloadMapCompleted"));
            Assert.Contains("SetDownloadMapProgress", events);
            // The bar catches up with the finished download, then the card says so.
            Assert.True(run.StepUntil(() => ((ProgressBar)run.Shell.Find("Progress_7")!).Value == 1f));
            Assert.Equal("Downloaded", ((Label)run.Shell.Find("Status_7")!).Text);
            Assert.False(((Button)run.Shell.Find("Download_7")!).Interactable);

            // The commands form one growing list. Remembering its length before the tap and
            // skipping that many leaves what the tap itself caused; the same pattern returns in
            // the tests below.
            var before = run.Commands().Count;
            run.Tap("Play_7");
            Assert.True(run.StepUntil(() => run.Host.Context.Scenes.ActiveSceneName == Consts.GameplayScene && run.Shell.Screen == ShellScreen.InMap));
            // Downloaded already: the mode, the catch count, then the opening, with no second download; the open map gets the coin finder.
            Assert.Equal(["SetModuleMode", "GamePlay_NumberOfCatches", "Gameplay_OpenScene", "EnableSixSenses"], run.Commands().Skip(before).Select(c => c.Name).ToList());
            // The first command after the mark sets the mode, and it has to come before the
            // opening, which depends on it.
            Assert.Equal("Offline", run.Commands()[before].Arg);
            Assert.NotNull(run.Shell.Find("TopBar"));
            // A manager may still hold an avatar that is already destroyed, left from a scene
            // before, so the check asks for IsDestroyed as well as for null.
            Assert.True(run.StepUntil(() => Coins().Count > 0 && SpawnCharacterManager.inst?.player is { IsDestroyed: false }), "no coins or no avatar");

            // The avatar reaches a coin: the module asks for the camera, the player allows it, the AR view opens.
            SpawnCharacterManager.inst!.player!.Transform.Position = Coins()[0].Transform.Position;
            Assert.True(run.StepUntil(() => run.Shell.Dialog is not null), "no camera question");
            Assert.Equal(("RequestCameraPermission", "coin"), run.Shell.LogLines.Where(l => !l.IsCommand).Select(l => (l.Name, l.Arg)).First(l => l.Name == "RequestCameraPermission"));
            run.Tap("Allow");
            // Both the scene name and the coin are awaited, because the scene becomes active
            // before the objects in it have to be there.
            Assert.True(run.StepUntil(() => run.Host.Context.Scenes.ActiveSceneName == Consts.ARCoinScene && ARCollectableSceneManager.inst?.CollectablesCoin is { IsDestroyed: false }));
            Assert.True(run.Shell.InArScene);
            Assert.Equal("Back to map", ((Button)run.Shell.Find("BackToPark")!).Text);
            run.Host.RunFor(1.1);

            // The player taps the coin in the camera view.
            var coin = ARCollectableSceneManager.inst!.CollectablesCoin!;
            var input = run.Host.Context.Input;
            // The tap has to hit the coin in 3D, so a point half a unit above its origin is
            // projected to a pixel with the current camera and screen size. It is worked out just
            // before the touch, while that camera view still holds.
            var pixel = Camera.Main!.WorldToScreenPoint(coin.Transform.Position + new Vector3(0, 0.5f, 0), input.ScreenSize);
            input.AddTouch(new Touch(0, TouchPhase.Began, new Vector2(pixel.X, pixel.Y), Vector2.Zero));
            run.Host.Step();
            Assert.True(run.StepUntil(() => run.Host.Context.Scenes.ActiveSceneName == Consts.GameplayScene && run.Shell.Screen == ShellScreen.InMap));
            Assert.False(run.Shell.InArScene);
            Assert.Equal("+1 coin", run.Shell.Toast);
            // the counter ticks up as the flying coin lands in it
            Assert.True(run.StepUntil(() => ((Label)run.Shell.Find("WalletText")!).Text.Contains("Coins caught: 1", StringComparison.Ordinal)));
            var road = run.EventNames();
            var request = road.IndexOf("RequestCameraPermission");
            // Reports on the screen, steps and energy come whenever the clock or the walk brings
            // them and would break up the sequence. They are filtered out before the five events
            // from the question to the closing of the AR view are compared.
            Assert.Equal(["RequestCameraPermission", "GamePlay_onMapClosedEvent", "CoinsAR_onAROpenedEvent", "GamePlay_onPlayerCatchCoin", "CoinsAR_onCloseEvent"],
                road.Skip(request).Where(n => n is not ("GetScreenResolution" or "PlayerSetpsCounter" or "UpdateEnergyValueByOneDegree" or "UpdateEnergyValueByTenDegree")).Take(5));

            run.Tap("BackToPark");
            Assert.True(run.StepUntil(() => run.Host.Context.Scenes.ActiveSceneName == Consts.EventHandlerScene && run.Shell.Screen == ShellScreen.Home));
            var all = run.Commands().Select(c => c.Name).ToList();
            // back on the map the shell lets the minimap show the coins again
            Assert.Equal(["RecivedCameraPermission", "GetThePermissionSccessfully", "EnableSixSenses", "GamePlay_GoBackToParkScene"], all.Skip(all.IndexOf("RecivedCameraPermission")).ToList());
            Assert.Equal(1, run.Shell.Wallet.Coins);
            // The ledger keeps one entry of amount 1 for the catch, and the total of 1 above
            // agrees with it, so the coin was not booked a second time on the way back.
            Assert.Contains(("coin", 1L, ""), run.Shell.Ledger.Recent(10));
            Assert.Contains("Coins caught: 1", ((Label)run.Shell.Find("WalletText")!).Text);
            // Read while the run is alive, because its preferences manager goes away with it. If
            // there is no manager the result is the zero vector, which the check after the block
            // rejects.
            place = PlayerPrefsManager.inst is { } prefs ? prefs.GetPlayerPosition_GamePlay_PlayerCachedData(TestContent.MapId, 70) : default;
        }

        // Without this check, a position that was never saved could pass the comparison below if
        // the avatar happened to appear near the origin.
        Assert.NotEqual(default, place);

        // Restarted: the wallet is there, and the map opens where the player left it.
        using var again = ShellRun.Start(Path.Combine(dir, "data"), game.WebSocketBase, content.Address);
        // The guest is remembered: the restart signs in by itself under the same name.
        Assert.Equal("Lina", again.Shell.NameInput);
        // Nothing was tapped in this run: the remembered name alone has to lead to a new identity.
        Assert.True(again.StepUntil(() => again.Shell.Identity is not null));
        Assert.Equal("Lina", again.Shell.Identity!.UserName);
        Assert.Contains("Coins caught: 1", ((Label)again.Shell.Find("WalletText")!).Text);
        again.Tap("MapsButton");
        Assert.True(again.StepUntil(() => again.Shell.Cards.Count == 2));
        again.Tap("Play_7");
        Assert.True(again.StepUntil(() => SpawnCharacterManager.inst?.player is { IsDestroyed: false }), "the map did not open");
        again.Host.Step(5);
        var spawned = SpawnCharacterManager.inst!.player!.Transform.Position;
        // Only X and Z are compared, because the height follows from the ground the avatar is set
        // on. Within one unit counts as the same place, which allows for settling in the first
        // five frames.
        Assert.True(Vector2.Distance(new Vector2(spawned.X, spawned.Z), new Vector2(place.X, place.Z)) < 1f, $"spawned at {spawned}, left at {place}");
    }

    [Fact]
    public async Task PlayingOnlineJoinsTheMapsRoomAndTalksWithAnotherPlayer()
    {
        await using var game = await StartGameServer(Path.Combine(dir, "server"));
        using var content = new TestContent();
        using var run = ShellRun.Start(Path.Combine(dir, "data"), game.WebSocketBase, content.Address);
        // whether the socket's close is logged before the run ends depends on timing
        run.Host.AllowError("2OnSocketClosed ws://127.0.0.1:");
        run.Shell.SignIn();
        Assert.True(run.StepUntil(() => run.Shell.Identity is not null), "sign-in did not finish: " + run.Shell.SignInError);
        run.Host.Step();
        // Before a map is chosen the address names map 0 and campaign 0; after the tap it must end
        // with 7 and 70, the numbers that decide the room.
        Assert.Contains("&m=0&camp=0", EventManager.ConnectionUrl);
        run.Shell.OpenMaps();
        Assert.True(run.StepUntil(() => run.Shell.Cards.Count == 2));
        var mark = run.Commands().Count;
        run.Tap("PlayOnline_7");
        // Not downloaded yet: the download goes first, the opening waits for it.
        Assert.Equal(["SetModuleMode", "AuthData", "GamePlay_NumberOfCatches", "Gameplay_DownloadMap", "Gameplay_OpenMultiplayerScene"],
            run.Commands().Skip(mark).Select(c => c.Name));
        Assert.Equal("Online", run.Commands()[mark].Arg);
        Assert.Contains("\"map_id\":\"7\"", run.Commands()[mark + 1].Arg);
        // The log shows the token as three asterisks although the module received the real one, so
        // a player can pass on the event log without giving away the sign-in.
        Assert.Contains("\"token\":\"***\"", run.Commands()[mark + 1].Arg);
        Assert.EndsWith("&m=7&camp=70", EventManager.ConnectionUrl);
        Assert.True(run.StepUntil(() => run.Host.Context.Scenes.ActiveSceneName == Consts.MultiPlayerScene && run.Shell.Screen == ShellScreen.InMap));
        Assert.True(run.StepUntil(() => WSClient.inst?.isSocketAlive() == true), "the module did not connect");
        Assert.True(run.StepUntil(() => WS_PlayerController.inst is { IsDestroyed: false }), "no local avatar in the online map");

        // A second player joins the same room with a plain socket; the two talk through the host chat.
        using var backend = new ShellBackend(game.WebSocketBase, content.Address);
        // One limit of 15 seconds covers the second player's sign-in, connection, reading and
        // sending, so a silent server ends the test instead of hanging it.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        var omar = await backend.SignInAsync("Omar", "Tovin", timeout.Token);
        using var peer = new ClientWebSocket();
        // Map 7 and campaign 70 are the same as in the shell's address. With other numbers the
        // peer would sit in another room and hear nothing.
        await peer.ConnectAsync(new Uri(game.WebSocketBase.TrimEnd('/') + "?auth=" + omar.Token + "&r=1&name=1&m=7&camp=70"), timeout.Token);
        // The reader fills this from a pool thread while the test thread searches it between
        // frames, which is why an ordinary list would not do.
        var heard = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Reading runs beside the test because the game loop must keep stepping for the shell's
        // own messages to go out. It ends on the close message, on a socket that is no longer open
        // or on the timeout.
        var reading = Task.Run(async () =>
        {
            var buffer = new byte[64 * 1024];
            while (peer.State == WebSocketState.Open && !timeout.IsCancellationRequested)
            {
                var r = await peer.ReceiveAsync(buffer, timeout.Token);
                if (r.MessageType == WebSocketMessageType.Close) break;
                heard.Enqueue(System.Text.Encoding.UTF8.GetString(buffer, 0, r.Count));
            }
        });

        // One field to type in: the map's chat panel (the shell adds none of its own).
        Assert.Null(run.Shell.Find("ChatField"));
        var chat = WS_ChatSystemManager.inst!;
        chat.InputText!.Text = "hello Omar";
        chat.SendDataToOhterUsers();
        Assert.True(run.StepUntil(() => heard.Any(m => m.Contains("hello Omar", StringComparison.Ordinal))), "the peer did not hear the line");

        // The data field is itself a JSON text inside the outer JSON, hence the two levels of
        // escaping: the receiver parses the envelope first and then the name and the text out of
        // the string.
        var line = "{\"_event\":\"chat_event\",\"data\":\"{\\\"name\\\":\\\"Omar\\\",\\\"text\\\":\\\"hi Lina\\\"}\"}";
        await peer.SendAsync(System.Text.Encoding.UTF8.GetBytes(line), WebSocketMessageType.Text, true, timeout.Token);
        Assert.True(run.StepUntil(() => run.Shell.ChatLines.Contains(("Omar", "hi Lina"))), "the shell did not show Omar's line");
        // The chat list in the shell's state and the label on its canvas are checked separately,
        // as a line could be kept but not drawn.
        Assert.Contains(run.Shell.ShellCanvas.Root.Children.SelectMany(Descendants).OfType<Label>(), l => l.Text == "Omar: hi Lina");
        await peer.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        // Waiting for the reader passes on an exception thrown in it, and the five seconds keep a
        // missing close from blocking the test.
        await reading.WaitAsync(TimeSpan.FromSeconds(5));

        // Back in the park, the same map played alone gets the single-player avatar and no socket.
        run.Tap("BackToPark");
        Assert.True(run.StepUntil(() => run.Host.Context.Scenes.ActiveSceneName == Consts.EventHandlerScene && run.Shell.Screen == ShellScreen.Home));
        run.Shell.OpenMaps();
        run.Tap("Play_7");
        Assert.True(run.StepUntil(() => run.Host.Context.Scenes.ActiveSceneName == Consts.GameplayScene && SpawnCharacterManager.inst?.player is { IsDestroyed: false }),
            "the single-player map did not open with its avatar");
        Assert.False(EventManager.inst!.isOnlineMode());
        // The condition also holds when there is no client at all: what counts is that no live
        // connection is left over from the online map.
        Assert.True(run.StepUntil(() => WSClient.inst?.isSocketAlive() != true), "the socket stayed open in a single-player map");
    }

    [Fact]
    public async Task TheSharedCoinMapIsPlayedOnlineInItsOwnRoomAndItsCatchCountsOnceForTheCatcher()
    {
        // The room starts with three coins, and the refill time of an hour keeps new ones from
        // appearing during the test, so that a catch has to leave exactly two. The campaign id 71
        // is the same one the map added to the catalogue below carries.
        await using var game = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataFolder = Path.Combine(dir, "server"),
            Loggers = NullLoggerFactory.Instance,
            Game = new CoinWalk.Server.Game.GameServerOptions
            {
                CoinsPerRoom = 3,
                CoinRefillInterval = TimeSpan.FromHours(1),
                CoinAreaMinX = 30,
                CoinAreaMaxX = 40,
                CoinAreaMinZ = 30,
                CoinAreaMaxZ = 40,
                Campaigns = [new CoinWalk.Server.Game.CampaignSetting { Id = 71, Name = "Sun Tea" }],
            },
        });
        // Adds a third map, number 9, to the two in the test catalogue. It borrows the first map's
        // bundle and thumbnail, so no further files have to be served; what sets it apart is its
        // kind, its id and campaign 71.
        using var content = new TestContent(bundle: CityMapGenerator.Generate(MapThemes.All[0]).Bundle, more: c => c.Maps.Add(new CatalogueMap
        {
            theme = "harbour",
            kind = "shared_coins",
            display_name = "Harbour Market",
            gameplay = new CoinWalk.Content.Format.Records.GameplayJSON
            {
                map = new CoinWalk.Content.Format.Records.GameplayMap { map_name = "Harbour Market", map_id = 9, map_path = c.Maps[0].gameplay.map.map_path },
                campaign = new CoinWalk.Content.Format.Records.GameplayCampaign { campaign_name = "Sun Tea", campaign_id = 71, Campaign_image_path = c.Maps[0].thumbnail },
            },
        }));
        using var run = ShellRun.Start(Path.Combine(dir, "data"), game.WebSocketBase, content.Address);
        run.Host.AllowError("2OnSocketClosed ws://127.0.0.1:");
        run.Shell.SignIn();
        Assert.True(run.StepUntil(() => run.Shell.Identity is not null), "sign-in did not finish: " + run.Shell.SignInError);
        run.Shell.OpenMaps();
        Assert.True(run.StepUntil(() => run.Shell.Cards.Count == 3));
        // online only: alone there would be no coins
        Assert.False(((Button)run.Shell.Find("Play_9")!).Interactable);
        // The call is refused as well as the button, since play can also be started without a tap;
        // false means that the map was not opened.
        Assert.False(run.Shell.Play(9, online: false));

        var mark = run.Commands().Count;
        run.Tap("PlayOnline_9");
        // Only the first three commands are compared. The shared-coin switch must come before the
        // new sign-in data, because it decides which address the module connects to.
        Assert.Equal(["SetModuleMode", "SetEgyptMapStatus", "AuthData"], run.Commands().Skip(mark).Take(3).Select(c => c.Name));
        Assert.Equal("true", run.Commands()[mark + 1].Arg);
        Assert.Contains("/eg?auth=", EventManager.ConnectionUrl);
        Assert.True(run.StepUntil(() => run.Host.Context.Scenes.ActiveSceneName == Consts.MultiPlayerScene && WSClient.inst?.isSocketAlive() == true));
        // The pattern asks for a manager and exactly three coins at once, so it stays false while
        // the manager is missing or the list from the server is still incomplete.
        Assert.True(run.StepUntil(() => GenerateCollectablesManager.inst is { coins.Count: 3 } && WS_PlayerController.inst is { IsDestroyed: false }),
            "the room's coins did not come");

        // the avatar reaches a coin: the server says so, the camera question comes, the AR view opens with the catch
        var coin = GenerateCollectablesManager.inst!.coins.OrderBy(c => c.Key).First();
        // The key is also the coin's index in the list the server sent, and the position is taken
        // from there, because the server judges the catch by its own coordinates.
        var at = WSClient.inst!.collectables_data.collectables.Single(c => c.index == coin.Key).position;
        WS_PlayerController.inst!.Transform.Position = at;
        // Moving the avatar changes only this client; sending the position is what lets the server
        // see it beside the coin.
        WS_PlayerController.inst.sendPositionRPC("");
        Assert.True(run.StepUntil(() => run.Shell.Dialog is not null), "no camera question");
        // The coin leaves the shared map as soon as it is caught, before the player has answered,
        // and is not held back by the open question.
        Assert.True(coin.Value.IsDestroyed);
        var ask = run.Shell.LogLines.First(l => !l.IsCommand && l.Name == "Egypt_RequestCameraPermission").Arg;
        Assert.Contains("\"type\":\"coin\"", ask);
        run.Tap("Allow");
        Assert.True(run.StepUntil(() => run.Host.Context.Scenes.ActiveSceneName == Consts.ARCoinScene && ARCollectableSceneManager.inst?.CollectablesCoin is { IsDestroyed: false }));
        run.Host.RunFor(1.1);
        // Tapped as in the single-player test: half a unit above the coin's origin, projected to a
        // pixel with the camera of the AR scene.
        var arCoin = ARCollectableSceneManager.inst!.CollectablesCoin!;
        var input = run.Host.Context.Input;
        var pixel = Camera.Main!.WorldToScreenPoint(arCoin.Transform.Position + new Vector3(0, 0.5f, 0), input.ScreenSize);
        input.AddTouch(new Touch(0, TouchPhase.Began, new Vector2(pixel.X, pixel.Y), Vector2.Zero));
        run.Host.Step();
        // Coming back loads the map again, and its coins come from the room: 3 less the one caught
        // leaves 2. Three would mean that the catch was forgotten.
        Assert.True(run.StepUntil(() => run.Host.Context.Scenes.ActiveSceneName == Consts.MultiPlayerScene && GenerateCollectablesManager.inst is { coins.Count: 2 }),
            "the map did not come back with the room's other coins");
        // The catch touches both the room and the AR view, so it could easily be told twice; one
        // event and one coin in the wallet show that it is counted once.
        Assert.Single(run.EventNames(), n => n == "EgyptGamePlay_onPlayerCatchCoin");
        Assert.Contains("Sun Tea", run.Shell.LogLines.First(l => !l.IsCommand && l.Name == "EgyptGamePlay_onPlayerCatchCoin").Arg);
        Assert.Equal(1, run.Shell.Wallet.Coins);

        // the next map played is an ordinary room again
        run.Tap("BackToPark");
        Assert.True(run.StepUntil(() => run.Host.Context.Scenes.ActiveSceneName == Consts.EventHandlerScene && run.Shell.Screen == ShellScreen.Home));
        run.Shell.OpenMaps();
        mark = run.Commands().Count;
        run.Tap("PlayOnline_7");
        // The mode is at the mark and the switch right after it. It has to be sent as false as
        // well, because the module would otherwise stay on the shared-coin address for the
        // ordinary map.
        Assert.Equal(("SetEgyptMapStatus", "false"), run.Commands()[mark + 1]);
        Assert.DoesNotContain("/eg?", EventManager.ConnectionUrl);
    }

    [Fact]
    public async Task TheMapsBarOffersTheSelfieAskingForStorageOncePerRunAndInARoomTheEmoji()
    {
        await using var game = await StartGameServer(Path.Combine(dir, "server"));
        using var content = new TestContent();
        using var run = ShellRun.Start(Path.Combine(dir, "data"), game.WebSocketBase, content.Address);
        run.Host.AllowError("2OnSocketClosed ws://127.0.0.1:");
        run.Shell.SignIn();
        Assert.True(run.StepUntil(() => run.Shell.Identity is not null), "sign-in did not finish: " + run.Shell.SignInError);
        run.Shell.OpenMaps();
        Assert.True(run.StepUntil(() => run.Shell.Cards.Count == 2));
        run.Tap("PlayOnline_7");
        Assert.True(run.StepUntil(() => WS_PlayerController.inst is { IsDestroyed: false } && run.Shell.Screen == ShellScreen.InMap), "no local avatar in the online map");
        run.Host.Step(5);

        run.Tap("EmojiButton");
        run.Tap("Emoji_0");
        // The picture's address goes out as the last command, and the picker closes after one
        // choice.
        Assert.Equal(("SendEmojiImage", content.Server.Url("/emoji/party.png")), run.Commands()[^1]);
        Assert.Null(run.Shell.Find("EmojiPicker"));

        run.Tap("SelfieButton");
        // The command to start is sent at once; it is the module that then asks for the storage
        // permission, which is why the question needs frames to appear.
        Assert.Equal("StartSelfieAnimation", run.Commands()[^1].Name);
        Assert.True(run.StepUntil(() => run.Shell.Dialog is { Kind: "storage" }), "the storage question was not asked");
        run.Shell.Answer(true);
        // The bar has to leave the screen, as it would otherwise be in the player's picture.
        Assert.True(run.StepUntil(() => run.Shell.Find("TopBar") is null), "the bar stayed over the selfie");
        // Ends the selfie directly in the module, without a tap, and the bar must return because
        // of the module's report.
        MotionEmojeCharacterManagar.inst!.DisableScreenSHot();
        Assert.True(run.StepUntil(() => run.Shell.Find("TopBar") is not null), "the bar did not come back");

        // allowed once: the next selfie starts without the question
        run.Tap("SelfieButton");
        Assert.True(run.StepUntil(() => MotionEmojeCharacterManagar.inst!.isSelfeAnimationRunning));
        Assert.Null(run.Shell.Dialog);
        // The shell answers both times, the first after the player's choice and the second by
        // itself, so the module gets its permission command without a dialog.
        Assert.Equal(["SetStoragePermission", "SetStoragePermission"], run.Commands().Where(c => c.Name == "SetStoragePermission").Select(c => c.Name));

        // alone on the map: the selfie is there too, the emoji (for a room) are not
        MotionEmojeCharacterManagar.inst!.DisableScreenSHot();
        Assert.True(run.StepUntil(() => run.Shell.Find("BackToPark") is not null));
        run.Tap("BackToPark");
        Assert.True(run.StepUntil(() => run.Shell.Screen == ShellScreen.Home));
        run.Shell.OpenMaps();
        run.Tap("Play_7");
        Assert.True(run.StepUntil(() => SpawnCharacterManager.inst?.player is { IsDestroyed: false } && run.Shell.Find("SelfieButton") is not null),
            "the single-player map did not open with a selfie button");
        Assert.Null(run.Shell.Find("EmojiButton"));
        run.Host.Step(5);
        run.Tap("SelfieButton");
        Assert.True(run.StepUntil(() => MotionEmojeCharacterManagar.inst is { isSelfeAnimationRunning: true }), "no selfie alone");
        // The selfie moves in over some time; after three seconds its first step must be shown and
        // the phone must be attached somewhere below the avatar.
        run.Host.RunFor(3);
        Assert.True(ScreenShotManager.inst!.IsStep1Shown);
        Assert.Contains(SpawnCharacterManager.inst!.player!.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(), r => r.GameObject.Name == "SelfiePhone");
    }

    /// <summary>
    /// Walks the tree depth first and gives an element before its children, starting with the
    /// element itself; a leaf gives just itself.
    /// </summary>
    static IEnumerable<UiElement> Descendants(UiElement e) => e.Children.SelectMany(Descendants).Prepend(e);

    /// <summary>
    /// Lists the coins now standing in the map, leaving out those already destroyed but still
    /// attached. Without a manager or a parent object the list is empty, so callers can poll it
    /// while a map is loading.
    /// </summary>
    static List<CoinWalk.Engine.GameObject> Coins() =>
        GenerateCollectablesManager.inst?.CollectableParent?.Children.Select(c => c.GameObject).Where(c => !c.IsDestroyed).ToList() ?? [];

    /// <summary>
    /// The expected entries are command:argument pairs. An allowed camera needs two commands, the
    /// answer and then the go-ahead with an empty argument; a refusal sends the answer alone, and
    /// storage gets one command either way.
    /// </summary>
    [Theory]
    [InlineData("RequestCameraPermission", "coin", true, new[] { "RecivedCameraPermission:true", "GetThePermissionSccessfully:" })]
    [InlineData("RequestCameraPermission", "billboard", false, new[] { "RecivedCameraPermission:false" })]
    [InlineData("RequestStoragePermission", "RequestStoragePermission", true, new[] { "SetStoragePermission:true" })]
    [InlineData("RequestStoragePermission", "RequestStoragePermission", false, new[] { "SetStoragePermission:false" })]
    public void PermissionQuestionsAreAnsweredAsThePlayerChose(string request, string arg, bool allow, string[] expected)
    {
        using var run = ShellRun.Start(dir, "ws://127.0.0.1:9", new Uri("http://127.0.0.1:9/"));
        // The event is fed in as if the module had sent it, so the question can be tested without
        // a map, a coin or a server.
        run.ModuleSends(request, arg);
        Assert.NotNull(run.Shell.Dialog);
        var question = ((Label)run.Shell.Find("DialogQuestion")!).Text;
        Assert.Equal(request == "RequestStoragePermission" ? "Allow saving pictures?" : "Allow camera for AR?", question);
        // The toggle has to be set before the answer, since the tap on Allow or Deny closes the
        // dialog and with it the chance to remember.
        run.Tap("RememberToggle");
        var mark = run.Commands().Count;
        run.Tap(allow ? "Allow" : "Deny");
        Assert.Null(run.Shell.Dialog);
        Assert.Null(run.Shell.Find("PermissionDialog"));
        Assert.Equal(expected, run.Commands().Skip(mark).Select(c => c.Name + ":" + c.Arg).ToArray());

        // Remembered: the next question is answered the same way without asking.
        mark = run.Commands().Count;
        run.ModuleSends(request, arg);
        Assert.Null(run.Shell.Dialog);
        Assert.Equal(expected, run.Commands().Skip(mark).Select(c => c.Name + ":" + c.Arg).ToArray());
    }

    [Fact]
    public void TypingGoesOnThroughARebuildOfTheScreen()
    {
        using var run = ShellRun.Start(dir, "ws://127.0.0.1:9", new Uri("http://127.0.0.1:9/"));
        run.Tap("NameField");
        run.Ui.TypeText("Li");
        run.Shell.NextAvatar(); // rebuilds the sign-in screen, as an arriving picture does
        run.Ui.TypeText("na");
        // The shell's stored name and the text of the rebuilt field are both checked: the rebuild
        // creates new elements, and either could have kept the old \"Li\".
        Assert.Equal("Lina", run.Shell.NameInput);
        Assert.Equal("Lina", ((TextInput)run.Shell.Find("NameField")!).Text);
    }

    [Fact]
    public void EscapeRefusesAnOpenQuestionAndThenGoesBack()
    {
        using var run = ShellRun.Start(dir, "ws://127.0.0.1:9", new Uri("http://127.0.0.1:9/"));
        run.Tap("NameField");
        // With the cursor in the name field, Escape must not leave the sign-in screen, which is
        // the first one and has nothing behind it.
        run.Press(Key.Escape);
        Assert.Equal(ShellScreen.SignIn, run.Shell.Screen);
        run.Shell.OpenMaps();
        run.Host.Step();
        run.ModuleSends("RequestCameraPermission", "coin");
        run.Press(Key.Escape);
        Assert.Null(run.Shell.Dialog);
        // Escape counts as a refusal and not as silence: the module waits for an answer, so the
        // false has to be sent.
        Assert.Equal(("RecivedCameraPermission", "false"), run.Commands()[^1]);
        // One press does one thing. The question is closed and the screen behind it stays; further
        // presses then close the event log and, last, the maps, which without a sign-in lead back
        // to the sign-in screen.
        Assert.Equal(ShellScreen.Maps, run.Shell.Screen);
        run.Press(Key.F1);
        Assert.NotNull(run.Shell.Find("EventLogList"));
        run.Press(Key.Escape);
        Assert.False(run.Shell.EventLogVisible);
        run.Press(Key.Escape);
        Assert.Equal(ShellScreen.SignIn, run.Shell.Screen);
    }

    [Fact]
    public void AFailedDownloadShowsTheErrorAndRetryDownloadsIt()
    {
        using var content = new TestContent();
        // The bundle's route is set to fail before the shell starts, while the catalogue still
        // loads, so the card appears and only its download goes wrong.
        content.Server.Serve("/maps/harbour.cwbundle", new TestRoute { Status = 500 });
        using var run = ShellRun.Start(dir, "ws://127.0.0.1:9", content.Address);
        // The server's error also reaches the log, where it would count against the test if it
        // were not announced.
        run.Host.ExpectError("HTTP/1.1 500 Internal Server Error");
        run.Shell.OpenMaps();
        Assert.True(run.StepUntil(() => run.Shell.Cards.Count > 0));
        run.Tap("Download_7");
        Assert.True(run.StepUntil(() => run.Shell.DownloadOf(TestContent.MapId).State == DownloadState.Failed));
        var status = ((Label)run.Shell.Find("Status_7")!).Text;
        Assert.StartsWith("Download failed: DownloadFromRemote: ", status);
        Assert.Contains("FaildToDownloadMap", run.EventNames());

        // Serving the same path again replaces the failing route, so the retry asks for the same
        // address and now gets a real bundle.
        content.Server.Serve("/maps/harbour.cwbundle", TestData.MapBundle("harbour"));
        run.Tap("Retry_7");
        Assert.True(run.StepUntil(() => run.Shell.DownloadOf(TestContent.MapId).State == DownloadState.Downloaded));
        Assert.True(run.StepUntil(() => ((Label)run.Shell.Find("Status_7")!).Text == "Downloaded"));
        // After the success the card carries its ordinary button again in place of the one for the
        // retry.
        Assert.NotNull(run.Shell.Find("Download_7"));
    }

    [Fact]
    public void TheWalletAndTheSettingsSurviveARestart()
    {
        var content = new Uri("http://127.0.0.1:9/");
        // The first run is closed before the second opens the same folder, as a restart would do
        // it; what the second one shows can then only come from disk.
        using (var run = ShellRun.Start(dir, "ws://127.0.0.1:9", content))
        {
            run.ModuleSends("GamePlay_onMapOpenedEvent", "GamePlay_onMapOpenedEvent");
            // Two catches are two separate rewards although the events are identical, so this
            // event must not be dropped as a repeat: the wallet is expected to hold 2 coins.
            run.ModuleSends("GamePlay_onPlayerCatchCoin", "GamePlay_onPlayerCatchCoin");
            run.ModuleSends("GamePlay_onPlayerCatchCoin", "GamePlay_onPlayerCatchCoin");
            run.ModuleSends("PlayerSetpsCounter", "{\"steps\":\"12\",\"source\":\"CloseScene\"}");
            // A report of zero steps must neither add to the sum nor wipe it: 12 + 0 leaves the 12
            // expected below.
            run.ModuleSends("PlayerSetpsCounter", "{\"steps\":\"0\",\"source\":\"CloseScene\"}");
            run.ModuleSends("UpdateEnergyValueByOneDegree", "87");
            run.Shell.SetLanguage(arabic: true);
            run.Shell.SetFlag("Sounds", false);
        }
        using (var again = ShellRun.Start(dir, "ws://127.0.0.1:9", content))
        {
            // The 2 are the catches and the 12 the steps. The energy is not part of the wallet and
            // is checked by itself below.
            Assert.Equal(new WalletTotals(2, 0, 0, 0, 12, 0), again.Shell.Wallet);
            Assert.True(again.Shell.Arabic);
            Assert.False(again.Shell.Settings.Sounds);
            Assert.Equal(87, again.Shell.Energy);
            Assert.Equal("تسجيل الدخول", ((Button)again.Shell.Find("SignInButton")!).Text);
        }
    }

    [Fact]
    public void RepeatedEventsForOneActionCountOnce()
    {
        // The ledger is used directly, without a shell, so the visit can be chosen freely for each
        // event.
        using var ledger = new RewardsLedger(dir);
        var ad = "{\"ads_id\":\"101\",\"type\":\"billboard\",\"type_id\":1010,\"content\":\"Image\"}";
        var clue = "{\"id\":4,\"location\":\"2\"}";
        (string Name, string Arg, string Visit)[] events =
        [
            ("BillboardAdsIsViewed", ad, "v1"),
            ("BillboardAdsIsViewed", ad, "v1"),   // the same billboard again in the same visit
            ("BillboardAdsIsViewed", ad, "v2"),   // a later visit views it anew
            ("TreasureHunt_OnClueSolved", clue, "v1"), // a clue reached is not yet solved: the shell counts the answer
            ("TreasureHunt_OnClueSolved", clue, "v2"),
            ("TimedRase_onCatchEvent", "catch new timed race object", "v1"),
            ("TimedRase_onFinishEvent", "7", "v1"),
            ("PlayerSetpsCounter", "{\"steps\":\"oops\"}", "v1"),
            ("PlayerSetpsCounter", "12", "v1"),   // JSON, but not a report
            ("DownloadMapCompleted", "DownloadMapCompleted", "v1"),
        ];
        // FromEvent gives null for an event that earns nothing or cannot be read, such as steps of
        // \"oops\" or a bare 12, and those are skipped without an exception.
        foreach (var (name, arg, visit) in events)
            if (RewardsLedger.FromEvent(new CoinWalk.Module.Platform.HostEvent(name, arg, 0, 0), visit) is { } entry) ledger.Record(entry);
        // Three billboard events make 2, because the repeat within v1 is dropped and v2 counts
        // anew. The race's finish brings its 7, while the solved clues, the unreadable steps and
        // the download add nothing.
        Assert.Equal(new WalletTotals(0, 0, 2, 0, 0, 7), ledger.Totals());
        // The three entries are the two billboard views and the race's finish, so the repeated
        // view left no row behind either.
        Assert.Equal(3, ledger.Recent(10).Count);
    }
}
