using System.Numerics;
using CoinWalk.Content.Generators.Maps;
using CoinWalk.Desktop.Shell;
using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.Input;
using CoinWalk.Engine.UI;
using CoinWalk.Module.Shared;
using CoinWalk.Module.World;
using CoinWalk.Server.Hosting;
using Microsoft.Extensions.Logging.Abstractions;

namespace CoinWalk.Desktop.Tests.Shell;

/// <summary>The shell's screens with a pad alone: the d-pad moves a ring, A uses what it is on, B goes back.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShellPadFocusTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("coinwalk-shell-pad-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    /// <summary>A pad held by the test, fed first in the input phase as the backend feeds a real one.</summary>
    sealed class Pad : IDisposable
    {
        ShellRun run = null!;
        HeadlessHost host = null!;
        public GamepadState State;

        public void Attach(HeadlessHost to)
        {
            host = to;
            host.Context.Loop.AddHook(FramePhase.Input, Feed);
        }

        public ShellRun Run
        {
            set => run = value;
        }

        void Feed() => GamepadMapping.Apply(State, host.Context.Input);

        public void Push(GamepadButtons button)
        {
            State = new GamepadState(true, Vector2.Zero, Vector2.Zero, button);
            run.Host.Step();
            State = new GamepadState(true, Vector2.Zero, Vector2.Zero, GamepadButtons.None);
            run.Host.Step();
        }

        /// <summary>Down (or another way) until the ring is on that element; false when it never gets there.</summary>
        public bool MoveTo(string name, GamepadButtons way = GamepadButtons.DPadDown)
        {
            for (var i = 0; i < 30 && run.Shell.Focus.FocusedName != name; i++) Push(way);
            return run.Shell.Focus.FocusedName == name;
        }

        public void Dispose()
        {
            State = default;
            host.Context.Loop.RemoveHook(FramePhase.Input, Feed);
        }
    }

    static Task<EmbeddedServer> StartGameServer(string folder) =>
        EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = folder, Loggers = NullLoggerFactory.Instance });

    static bool RingShown(ShellRun run) => run.Shell.Find("FocusRing") is { Visible: true };

    // The ring stands around the focused element, on screen.
    static void AssertRingOn(ShellRun run, string name)
    {
        Assert.Equal(name, run.Shell.Focus.FocusedName);
        var ring = run.Shell.Find("FocusRing");
        Assert.True(ring is { Visible: true }, "no ring around " + name);
        run.Ui.Layout();
        var target = run.Shell.Find(name)!.Rect;
        Assert.True(ring!.Rect.Contains(target.Center) && ring.Rect.Width >= target.Width, $"the ring {ring.Rect} is not around {name} {target}");
    }

    [Fact]
    public async Task ThePadAloneSignsInOpensAMapPausesItAndGoesBack()
    {
        await using var game = await StartGameServer(Path.Combine(dir, "server"));
        // a generated city: the avatar stands on its ground, so it can jump
        using var content = new TestContent(bundle: CityMapGenerator.Generate(MapThemes.All[0]).Bundle, moreMaps: 6);
        using var pad = new Pad();
        using var run = ShellRun.Start(Path.Combine(dir, "data"), game.WebSocketBase, content.Address, beforeStart: pad.Attach);
        pad.Run = run;
        Assert.Null(run.Shell.Find("FocusRing")); // no ring before the pad is used

        // sign-in: the field, the row of avatars, the button, top to bottom
        pad.Push(GamepadButtons.DPadDown);
        AssertRingOn(run, "NameField");
        pad.Push(GamepadButtons.DPadDown);
        Assert.StartsWith("Avatar_", run.Shell.Focus.FocusedName);
        pad.Push(GamepadButtons.DPadRight);
        var avatar = run.Shell.Focus.FocusedName["Avatar_".Length..];
        pad.Push(GamepadButtons.A);
        Assert.Equal(avatar, run.Shell.State.AvatarName);
        AssertRingOn(run, "Avatar_" + avatar); // the rebuilt row keeps the ring where it was
        pad.Push(GamepadButtons.DPadDown);
        AssertRingOn(run, "SignInButton");
        pad.Push(GamepadButtons.A);
        Assert.True(run.StepUntil(() => run.Shell.Screen == ShellScreen.Home), "A did not sign in: " + run.Shell.SignInError);

        // Home → Maps; the list scrolls to the row the ring goes to, and back up
        Assert.True(pad.MoveTo("MapsButton"));
        pad.Push(GamepadButtons.A);
        Assert.Equal(ShellScreen.Maps, run.Shell.Screen);
        Assert.True(run.StepUntil(() => run.Shell.Cards.Count == 8));
        var list = (ScrollList)run.Shell.Find("MapList")!;
        Assert.True(pad.MoveTo("Play_105"), "the ring does not reach the last row");
        pad.Push(GamepadButtons.DPadRight);
        Assert.True(list.ScrollOffset > 0, "the list did not scroll to the focused row");
        AssertRingOn(run, "PlayOnline_105");
        Assert.True(pad.MoveTo("Play_7", GamepadButtons.DPadUp));
        Assert.True(list.ScrollOffset < 130, "the list did not scroll back up");
        AssertRingOn(run, "Play_7");
        pad.Push(GamepadButtons.A);
        Assert.True(run.StepUntil(() => run.Host.Context.Scenes.ActiveSceneName == Consts.GameplayScene && run.Shell.Screen == ShellScreen.InMap));
        Assert.True(run.StepUntil(() => PlayerController.inst is { IsDestroyed: false }));
        run.Host.RunFor(3); // the start animation

        // the bare map keeps the d-pad and A for the world: no ring
        pad.Push(GamepadButtons.DPadDown);
        Assert.False(RingShown(run));

        // Start pauses with the ring on Resume; A held through the resume does not jump
        pad.Push(GamepadButtons.Start);
        Assert.True(run.Shell.State.Paused);
        AssertRingOn(run, "Resume");
        pad.Push(GamepadButtons.DPadDown);
        AssertRingOn(run, "PauseSettings");
        pad.Push(GamepadButtons.DPadUp);
        pad.State = new GamepadState(true, Vector2.Zero, Vector2.Zero, GamepadButtons.A);
        run.Host.RunFor(0.4);
        Assert.False(run.Shell.State.Paused);
        Assert.True(PlayerController.inst!.clickIsEnabled, "A held through the resume jumped");
        pad.State = default;
        run.Host.Step();
        pad.State = new GamepadState(true, Vector2.Zero, Vector2.Zero, GamepadButtons.A);
        run.Host.Step(2);
        Assert.False(PlayerController.inst.clickIsEnabled, "a fresh A did not jump");
        pad.State = default;
        run.Host.RunFor(2.5);

        // the pause's settings, B back to the pause, then back to the park
        pad.Push(GamepadButtons.Start);
        Assert.True(pad.MoveTo("PauseSettings"));
        pad.Push(GamepadButtons.A);
        Assert.Equal(ShellScreen.Settings, run.Shell.Screen);
        pad.Push(GamepadButtons.B);
        Assert.Equal(ShellScreen.InMap, run.Shell.Screen);
        AssertRingOn(run, "PauseSettings"); // the card remembers its focus
        Assert.True(pad.MoveTo("PauseBackToPark"));
        pad.Push(GamepadButtons.A);
        Assert.True(run.StepUntil(() => run.Shell.Screen == ShellScreen.Home && run.Host.Context.Scenes.ActiveSceneName == Consts.EventHandlerScene));
        Assert.False(run.Shell.State.Paused);
    }

    [Theory]
    [InlineData(false, Key.Right)]
    [InlineData(true, Key.Left)] // right to left: the next button is on the left
    [InlineData(false, Key.Tab)]
    [InlineData(true, Key.Tab)]
    public async Task TheRingFollowsTheReadingOrderAndEnterUsesIt(bool arabic, Key next)
    {
        await using var game = await StartGameServer(Path.Combine(dir, "server"));
        using var content = new TestContent();
        using var run = ShellRun.Start(Path.Combine(dir, "data"), game.WebSocketBase, content.Address);
        if (arabic) run.Shell.SetLanguage(true);
        run.Shell.SignIn();
        Assert.True(run.StepUntil(() => run.Shell.Screen == ShellScreen.Home));
        for (var i = 0; i < 20 && run.Shell.Focus.FocusedName != "WardrobeButton"; i++) run.Press(Key.Down);
        AssertRingOn(run, "WardrobeButton");
        // the pair of buttons stands in reading order: the first at the start side
        Assert.True(arabic
            ? run.Shell.Find("WardrobeButton")!.Rect.X > run.Shell.Find("HomeSceneButton")!.Rect.X
            : run.Shell.Find("WardrobeButton")!.Rect.X < run.Shell.Find("HomeSceneButton")!.Rect.X);
        run.Press(next);
        AssertRingOn(run, "HomeSceneButton");
        // Shift+Tab goes back
        run.Host.Context.Input.SetKey(Key.LeftShift, true);
        run.Press(Key.Tab);
        run.Host.Context.Input.SetKey(Key.LeftShift, false);
        AssertRingOn(run, "WardrobeButton");
        run.Press(Key.Down);
        run.Press(Key.Down);
        AssertRingOn(run, "QuitButton");
        run.Press(Key.Up);
        Assert.True(run.Shell.Focus.FocusedName is "HuntsButton" or "SettingsButton");
        if (run.Shell.Focus.FocusedName != "SettingsButton") run.Press(arabic ? Key.Left : Key.Right);
        run.Press(Key.Enter);
        Assert.Equal(ShellScreen.Settings, run.Shell.Screen);

        // a click takes the pointer's way: the ring goes until a key moves it again
        run.Host.Context.Input.AddTouch(new Touch(0, TouchPhase.Began, new Vector2(5, 700), Vector2.Zero));
        run.Host.Step();
        Assert.False(RingShown(run));
        run.Host.Context.Input.AddTouch(new Touch(0, TouchPhase.Ended, new Vector2(5, 700), Vector2.Zero));
        run.Host.Step();
        run.Press(Key.Down);
        Assert.True(RingShown(run));
    }
}
