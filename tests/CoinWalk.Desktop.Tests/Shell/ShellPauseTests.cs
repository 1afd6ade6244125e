/*
 * Checks pausing, resuming and the key overview of the shell in a headless engine. Each test
 * starts a game server, a content server and a ShellRun on its own folder, brings the shell into a
 * map, then presses keys or taps elements and steps frames. Results are read from the shell's
 * state, from the module's static instances and from the commands the shell has logged. For the
 * commands, a test notes the count as a mark and compares what Since returns after it. The static
 * instances are shared by the whole process, so these tests must not run beside others that use
 * the module.
 */
using System.Numerics;
using CoinWalk.Content.Generators.Maps;
using CoinWalk.Desktop.Shell;
using CoinWalk.Engine.Input;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Multiplayer;
using CoinWalk.Module.Shared;
using CoinWalk.Module.World;
using CoinWalk.Server.Hosting;
using Microsoft.Extensions.Logging.Abstractions;

namespace CoinWalk.Desktop.Tests.Shell;

/// <summary>Escape in a map pauses it; H shows the keys, by itself only at the first map.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShellPauseTests : IDisposable
{
    /// <summary>
    /// Holds the server's folder and the shell's data folder side by side, one set for each test.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("coinwalk-shell-pause-").FullName;

    /// <summary>
    /// xUnit calls this after the test method has ended, when its using declarations have already
    /// closed the run and the servers that work in the folder.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    // A generated city: the avatar stands on its ground (the plain test bundle has none).
    static TestContent City() => new(bundle: CityMapGenerator.Generate(MapThemes.All[0]).Bundle);

    static Task<EmbeddedServer> StartGameServer(string folder) =>
        EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = folder, Loggers = NullLoggerFactory.Instance });

    /// <summary>
    /// Brings a fresh run from sign-in into the map. The order matters: the cards are asked for
    /// only once there is an identity, and Play needs the catalogue they come from. Two cards are
    /// expected because the test catalogue holds one campaign map and one treasure hunt. The end
    /// condition asks for both the scene and the shell's screen, since either may change first.
    /// </summary>
    static void SignInAndOpen(ShellRun run, bool online)
    {
        run.Shell.SignIn();
        Assert.True(run.StepUntil(() => run.Shell.Identity is not null), "sign-in did not finish: " + run.Shell.SignInError);
        run.Shell.OpenMaps();
        Assert.True(run.StepUntil(() => run.Shell.Cards.Count == 2));
        Assert.True(run.Shell.Play(TestContent.MapId, online));
        var scene = online ? Consts.MultiPlayerScene : Consts.GameplayScene;
        Assert.True(run.StepUntil(() => run.Host.Context.Scenes.ActiveSceneName == scene && run.Shell.Screen == ShellScreen.InMap));
    }

    /// <summary>
    /// Holds the forward axis at half for the given time, releases it and returns the distance
    /// covered on the ground. Height is left out, so a fall or a jump does not count as walking:
    /// from (1, 5, 2) to (4, 0, 6) gives 5. The position comes as a function because it is read
    /// twice.
    /// </summary>
    static float Walked(ShellRun run, Func<Vector3> where, double seconds)
    {
        var from = where();
        run.Host.Context.Input.SetAxis("Vertical", 0.5f);
        run.Host.RunFor(seconds);
        run.Host.Context.Input.SetAxis("Vertical", 0f);
        var to = where();
        return Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z));
    }

    /// <summary>
    /// Commands are listed oldest first, so skipping as many as there were at the mark leaves just
    /// the newer ones, in the order they were sent.
    /// </summary>
    List<(string Name, string Arg)> Since(ShellRun run, int mark) => run.Commands().Skip(mark).ToList();

    [Fact]
    public async Task EscapePausesTheMapUntilEscapeOrResumeAndSettingsComeBackToThePause()
    {
        await using var game = await StartGameServer(Path.Combine(dir, "server"));
        using var content = City();
        using var run = ShellRun.Start(Path.Combine(dir, "data"), game.WebSocketBase, content.Address);
        SignInAndOpen(run, online: false);
        // Both parts are needed: the static must be set, and the object it refers to must not be
        // destroyed already.
        Assert.True(run.StepUntil(() => PlayerController.inst is { IsDestroyed: false }), "no avatar");
        run.Host.RunFor(3); // the start animation holds the avatar for a moment
        Vector3 Avatar() => PlayerController.inst!.Transform.Position;
        // Shows that the axis does move the avatar here; without this the standstill measured
        // during the pause would prove nothing.
        Assert.True(Walked(run, Avatar, 1) > 0.5f, "the avatar does not walk before the pause");

        var mark = run.Commands().Count;
        run.Press(Key.Escape);
        Assert.True(run.Shell.State.Paused);
        Assert.NotNull(run.Shell.Find("PauseCard"));
        // Compares the whole list, so an extra command or a changed order fails too. The host's
        // pause goes out before movement is switched off.
        Assert.Equal([("OnPause", ""), ("InGameMovementState", "false")], Since(run, mark));
        // alone the world holds as a paused app's does: game time stands still
        var clock = run.Host.Context.Time.Time;
        Assert.True(Walked(run, Avatar, 1.5) < 0.05f, "the avatar walked while paused");
        // The exact comparison holds because 1.5 seconds of stepped frames must add nothing at all
        // to game time.
        Assert.Equal(clock, run.Host.Context.Time.Time);
        // Space is kept from the avatar as well: no jump starts.
        run.Press(Key.Space);
        Assert.True(PlayerController.inst!.clickIsEnabled);

        mark = run.Commands().Count;
        run.Press(Key.Escape);
        Assert.False(run.Shell.State.Paused);
        Assert.Null(run.Shell.Find("PauseCard"));
        Assert.Equal([("OnResume", ""), ("InGameMovementState", "true")], Since(run, mark));
        Assert.Equal(1f, run.Host.Context.Time.TimeScale);
        Assert.True(Walked(run, Avatar, 1) > 0.5f, "the avatar does not walk after the resume");

        // Settings from the pause: Escape there comes back to the paused map; the movement switch waits for the resume.
        run.Press(Key.Escape);
        run.Tap("PauseSettings");
        Assert.Equal(ShellScreen.Settings, run.Shell.Screen);
        // Marked after the pause and the change to the settings, so the pause's own commands are
        // not in the list that must be empty.
        mark = run.Commands().Count;
        run.Shell.SetFlag("Movement", false);
        // The flag ends switched on, and so the resume further down sends "true".
        run.Shell.SetFlag("Movement", true);
        Assert.Empty(Since(run, mark));
        run.Press(Key.Escape);
        Assert.Equal(ShellScreen.InMap, run.Shell.Screen);
        Assert.True(run.Shell.State.Paused);
        Assert.NotNull(run.Shell.Find("PauseCard"));
        run.Tap("Resume");
        Assert.False(run.Shell.State.Paused);
        // The resume sends the movement value last, from the setting as it stands then.
        Assert.Equal(("InGameMovementState", "true"), run.Commands()[^1]);
    }

    /// <summary>
    /// A gamepad whose state the test sets by hand; Read returns whatever was stored last.
    /// </summary>
    sealed class FakePad : IGamepadSource
    {
        public GamepadState State;

        public GamepadState Read() => State;
    }

    [Fact]
    public async Task StartPausesAndResumesTheMapAndBGoesBackFromSettings()
    {
        await using var game = await StartGameServer(Path.Combine(dir, "server"));
        using var content = new TestContent();
        using var run = ShellRun.Start(Path.Combine(dir, "data"), game.WebSocketBase, content.Address);
        var pad = new FakePad();
        void Feed() => GamepadMapping.Apply(pad.Read(), run.Host.Context.Input);
        // Presses a button for one frame and clears the pad for the next. Without the cleared
        // frame, a second push of Start would look like the first one still held.
        void Push(GamepadButtons button)
        {
            pad.State = new GamepadState(true, Vector2.Zero, Vector2.Zero, button);
            run.Host.Step();
            pad.State = default;
            run.Host.Step();
        }
        // Feeding the pad from a hook in the input phase makes each stepped frame take its state,
        // as with a polled device.
        run.Host.Context.Loop.AddHook(CoinWalk.Engine.Hosting.FramePhase.Input, Feed);
        // Start at Home opens nothing.
        run.Shell.SignIn();
        Assert.True(run.StepUntil(() => run.Shell.Identity is not null));
        Push(GamepadButtons.Start);
        Assert.Equal(ShellScreen.Home, run.Shell.Screen);
        run.Shell.OpenMaps();
        Assert.True(run.StepUntil(() => run.Shell.Cards.Count == 2));
        Assert.True(run.Shell.Play(TestContent.MapId, false));
        Assert.True(run.StepUntil(() => run.Host.Context.Scenes.ActiveSceneName == Consts.GameplayScene && run.Shell.Screen == ShellScreen.InMap));

        Push(GamepadButtons.Start);
        Assert.True(run.Shell.State.Paused);
        run.Tap("PauseSettings");
        Assert.Equal(ShellScreen.Settings, run.Shell.Screen);
        Assert.NotNull(run.Shell.Find("Bindings_PadButtons"));
        // B leaves only the settings here; the pause under them stays until Start is pushed again.
        Push(GamepadButtons.B);
        Assert.Equal(ShellScreen.InMap, run.Shell.Screen);
        Assert.True(run.Shell.State.Paused);
        Push(GamepadButtons.Start);
        Assert.False(run.Shell.State.Paused);
        run.Host.Context.Loop.RemoveHook(CoinWalk.Engine.Hosting.FramePhase.Input, Feed);
    }

    [Fact]
    public async Task BackToParkFromThePauseLeavesTheMapFreed()
    {
        await using var game = await StartGameServer(Path.Combine(dir, "server"));
        using var content = new TestContent();
        using var run = ShellRun.Start(Path.Combine(dir, "data"), game.WebSocketBase, content.Address);
        SignInAndOpen(run, online: false);
        run.Press(Key.Escape);
        // Taken after Escape, so the two commands of the pause itself stay out of the comparison.
        var mark = run.Commands().Count;
        run.Tap("PauseBackToPark");
        // The pause is lifted before the command to leave. Without those first two commands the
        // module would go back to the park with movement still switched off, which the check of
        // isMovementEnabled below would catch.
        Assert.Equal(["OnResume", "InGameMovementState", "GamePlay_GoBackToParkScene"], Since(run, mark).Select(c => c.Name));
        Assert.True(run.StepUntil(() => run.Host.Context.Scenes.ActiveSceneName == Consts.EventHandlerScene && run.Shell.Screen == ShellScreen.Home));
        Assert.False(run.Shell.State.Paused);
        Assert.True(EventManager.inst!.isMovementEnabled);
        // Escape at Home pauses nothing.
        mark = run.Commands().Count;
        run.Press(Key.Escape);
        Assert.Equal(ShellScreen.Home, run.Shell.Screen);
        Assert.Empty(Since(run, mark));

        // Signing out in the settings of a paused map leaves the map as well.
        run.Shell.Play(TestContent.MapId, online: false);
        // The same run enters the map a second time, so this also shows that a map left from its
        // pause can be played again.
        Assert.True(run.StepUntil(() => run.Host.Context.Scenes.ActiveSceneName == Consts.GameplayScene && run.Shell.Screen == ShellScreen.InMap));
        run.Press(Key.Escape);
        run.Tap("PauseSettings");
        // Reached from the paused map, this must end the pause as well as the session: the scene
        // goes back, the sign-in screen shows and movement is on again.
        run.Tap("SignOutButton");
        Assert.True(run.StepUntil(() => run.Host.Context.Scenes.ActiveSceneName == Consts.EventHandlerScene));
        Assert.Equal(ShellScreen.SignIn, run.Shell.Screen);
        Assert.False(run.Shell.State.Paused);
        Assert.True(EventManager.inst!.isMovementEnabled);
    }

    [Fact]
    public async Task APausedOnlineAvatarSendsNoMoves()
    {
        await using var game = await StartGameServer(Path.Combine(dir, "server"));
        using var content = City();
        using var run = ShellRun.Start(Path.Combine(dir, "data"), game.WebSocketBase, content.Address);
        run.Host.AllowError("2OnSocketClosed ws://127.0.0.1:");
        SignInAndOpen(run, online: true);
        Assert.True(run.StepUntil(() => WSClient.inst?.isSocketAlive() == true), "the module did not connect");
        // A live socket does not yet mean an avatar, so the two are awaited one after the other,
        // each with its own message.
        Assert.True(run.StepUntil(() => WS_PlayerController.inst is { IsDestroyed: false }), "no local avatar");
        run.Host.RunFor(3);
        Vector3 Avatar() => WS_PlayerController.inst!.Transform.Position;
        // The test takes growth of this static counter as moves sent, so it is read again before
        // each stretch and only the difference matters.
        var sent = WSClient.on_move_sequance;
        Assert.True(Walked(run, Avatar, 1) > 0.3f, "the online avatar does not walk");
        Assert.True(WSClient.on_move_sequance > sent, "no moves sent while walking");

        run.Press(Key.Escape);
        Assert.True(run.Shell.State.Paused);
        Assert.Equal(1f, run.Host.Context.Time.TimeScale); // the room goes on for the others
        run.Host.RunFor(1); // the release reports a stop, then nothing more
        // Read after the second in which the stop is reported; taken earlier, that last message
        // would break the equality below.
        sent = WSClient.on_move_sequance;
        Assert.True(Walked(run, Avatar, 2) < 0.05f, "the online avatar walked while paused");
        // The axis was held for two seconds in between, so an unchanged number means the input led
        // to no message.
        Assert.Equal(sent, WSClient.on_move_sequance);

        run.Tap("Resume");
        sent = WSClient.on_move_sequance;
        Assert.True(Walked(run, Avatar, 1) > 0.3f, "the online avatar does not walk after the resume");
        Assert.True(WSClient.on_move_sequance > sent);
    }

    [Fact]
    public async Task AloneTheBarsEnergyFollowsTheMapsPanelAndTheNextMapGoesOnFromIt()
    {
        await using var game = await StartGameServer(Path.Combine(dir, "server"));
        using var content = City();
        using var run = ShellRun.Start(Path.Combine(dir, "data"), game.WebSocketBase, content.Address);
        SignInAndOpen(run, online: false);
        Assert.True(run.StepUntil(() => PlayerController.inst is { IsDestroyed: false } && EnergyPanelController.inst is not null));
        // Gives the panel's value a couple of frames to reach the shell before it is compared.
        run.Host.Step(2);
        Assert.Equal(100, run.Shell.Energy);
        PlayerController.inst!.disStep += 120f; // 120 m walked: the panel shows 97.60, one point for each 50 m
        run.Host.Step(2);
        // 120 m at one point for each 50 m cost 2.4 points, and 100 - 2.4 = 97.6. The shell shows
        // a whole number, 98 and not the cut-off 97.
        Assert.Equal(98, run.Shell.Energy);
        Assert.Equal("Energy: 98", ((CoinWalk.Engine.UI.Label)run.Shell.Find("EnergyText")!).Text);

        var mark = run.Commands().Count;
        run.Tap("BackToPark");
        Assert.True(run.StepUntil(() => run.Shell.Screen == ShellScreen.Home));
        run.Host.Step(2);
        // Leaving sends other commands too, so this looks for the one entry. It carries the
        // rounded 98, which the module then keeps as the player's maximum.
        Assert.Contains(("SetPlayerEnergy", "98"), Since(run, mark));
        Assert.Equal(98, EventManager.inst!.maxPlayerEnergyValue);
    }

    [Fact]
    public async Task HelpOpensByItselfAtTheFirstMapOnlyAndHEscapeOrAClickCloseIt()
    {
        await using var game = await StartGameServer(Path.Combine(dir, "server"));
        using var content = new TestContent();
        var data = Path.Combine(dir, "data");
        // Passing false keeps the helper from marking the overview as seen, which it does by
        // default. The block ends this run before the settings file is read and a second run opens
        // the same folder.
        using (var run = ShellRun.Start(data, game.WebSocketBase, content.Address, helpSeen: false))
        {
            run.Shell.SignIn();
            Assert.True(run.StepUntil(() => run.Shell.Identity is not null));
            run.Press(Key.H);
            Assert.False(run.Shell.State.HelpOpen); // not at Home
            run.Shell.OpenMaps();
            Assert.True(run.StepUntil(() => run.Shell.Cards.Count == 2));
            run.Shell.Play(TestContent.MapId, online: false);
            Assert.True(run.StepUntil(() => run.Shell.Screen == ShellScreen.InMap));
            Assert.NotNull(run.Shell.Find("HelpCard"));

            run.Tap("HelpOverlay");
            Assert.Null(run.Shell.Find("HelpCard"));
            run.Press(Key.H);
            Assert.NotNull(run.Shell.Find("HelpCard"));
            run.Press(Key.Escape); // closes the help, does not pause
            Assert.Null(run.Shell.Find("HelpCard"));
            Assert.False(run.Shell.State.Paused);
            // A typed question mark opens the overview as H does, but it arrives as text and not
            // as a key.
            run.Host.Context.Input.AddTypedText("?");
            run.Host.Step();
            Assert.True(run.Shell.State.HelpOpen);
            run.Press(Key.H);
            Assert.False(run.Shell.State.HelpOpen);
            run.Tap("HelpButton");
            Assert.True(run.Shell.State.HelpOpen);
            // Closed before leaving, so that the check at the second map sees whether the overview
            // opens anew, not whether it was left open.
            run.Tap("HelpOverlay");

            run.Tap("BackToPark");
            Assert.True(run.StepUntil(() => run.Shell.Screen == ShellScreen.Home));
            run.Shell.OpenMaps();
            run.Shell.Play(TestContent.MapId, online: false);
            Assert.True(run.StepUntil(() => run.Shell.Screen == ShellScreen.InMap));
            Assert.False(run.Shell.State.HelpOpen);
        }
        // The flag has to be on disk, since the next run knows of the first one only through this
        // folder.
        Assert.Contains("\"HelpShown\": true", File.ReadAllText(Path.Combine(data, ShellSettings.FileName)));

        // Again false, so what keeps the overview shut is the stored setting and not the helper.
        using var again = ShellRun.Start(data, game.WebSocketBase, content.Address, helpSeen: false);
        SignInAndOpen(again, online: false);
        // A few more frames in the map, so an overview that opened late would be seen.
        again.Host.Step(5);
        Assert.False(again.Shell.State.HelpOpen);
        Assert.Null(again.Shell.Find("HelpCard"));
    }
}
