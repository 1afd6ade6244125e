/*
 * Plays the tutorial in a started game and checks its steps, its ways out and what the host hears
 * of them. OpenRun decorates only the tutorial scene, sends the message that opens it and waits
 * for step 1, so it has to come before any use of the static Tutorial or PlayerController.inst.
 * The helpers then act as the player, moving the avatar or the vertical axis and stepping frames.
 * The outcome is read from the manager's panels and counters, the hub's flag and the host's
 * events.
 */
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Module.Ambient;
using CoinWalk.Module.Maps;
using CoinWalk.Module.Shared;
using CoinWalk.Module.Tests.Maps;
using CoinWalk.Module.Tests.Support;
using CoinWalk.Module.World;

namespace CoinWalk.Module.Tests.Ambient;

public sealed class TutorialTests
{
    /// <summary>
    /// Owns the MapGame, so that a using declaration closes it even when an assertion throws.
    /// </summary>
    sealed class Run(MapGame map) : IDisposable
    {
        public TestGame Game => map.Game;
        public void Dispose() => map.Dispose();
    }

    static Run OpenRun()
    {
        var map = MapGame.Start(decorate: SceneDecorations.Only(Consts.TutorialScene));
        map.Game.Send("StartTutorialScene");
        // Sending the message does not show that the scene is up. The wait runs the game until
        // both singletons exist, which the null-forgiving reads elsewhere rely on.
        Assert.True(map.Game.RunUntil(() => TutorialManager.inst is { Step: 1 } && PlayerController.inst is not null, 3));
        return new Run(map);
    }

    static TutorialManager Tutorial => TutorialManager.inst!;

    // Puts the avatar on a coin's place for a moment, as walking there would.
    static void WalkOnto(TestGame game, Vector3 place)
    {
        // Nothing is told that a coin was caught: the avatar is only left there for five frames,
        // and the tutorial has to notice it.
        PlayerController.inst!.Transform.Position = place + new Vector3(0, 0.05f, 0);
        game.Step(5);
    }

    static void PressJoystick(TestGame game)
    {
        // Two frames held and two released make one press, and the next call starts from rest.
        game.Context.Input.SetAxis("Vertical", 1);
        game.Step(2);
        game.Context.Input.SetAxis("Vertical", 0);
        game.Step(2);
    }

    [Fact]
    public void A_whole_tutorial_runs_its_steps_in_order_and_ends_with_saving_and_sending_back()
    {
        using var run = OpenRun();
        var game = run.Game;
        // The sequence is compared in order, so the ready event has to come before the started
        // one.
        Assert.Equal(["TuturialSceneIsReady", "OnTuturialStarted"], game.Host.Events.Select(e => e.Name).Where(n => n.StartsWith("Tut") || n.StartsWith("OnTut")));
        Assert.True(game.Hub.Tutorialisopen);
        Assert.True(Tutorial.PanelMovestep!.Visible);

        PressJoystick(game);
        Assert.False(Tutorial.PanelMovestep.Visible);
        // The panel goes with the press itself, but the next step is looked for only after more
        // game time has run.
        game.RunFor(2.2);
        Assert.Equal(2, Tutorial.Step);
        Assert.True(Tutorial.Panelcatchstep!.Visible);

        // the catch hint comes once: a second press hides it for good
        PressJoystick(game);
        game.RunFor(2.2);
        Assert.False(Tutorial.Panelcatchstep.Visible);

        string[] texts = [Tutorial.Str1, Tutorial.Str2, Tutorial.Str3];
        for (var i = 0; i < 3; i++)
        {
            // Coin i = 0 must give a count of 1 and Str1, coin i = 2 a count of 3 and Str3.
            WalkOnto(game, TutorialScene.CoinPlaces[i]);
            Assert.Equal(i + 1, Tutorial.CoinCounter);
            Assert.Equal(texts[i], Tutorial.PanelText!.Text);
        }
        Assert.True(Tutorial.NextButton!.Visible);
        // a caught coin's place does nothing the second time
        WalkOnto(game, TutorialScene.CoinPlaces[0]);
        Assert.Equal(3, Tutorial.CoinCounter);

        Tutorial.NextButton.Click();
        Assert.True(Tutorial.PanelMiniMapstep!.Visible);
        Assert.True(Tutorial.Minimap!.Control!.Visible);
        Tutorial.Minimap.Control.Click();
        Assert.Equal(4, Tutorial.Step);
        Assert.True(Tutorial.PinchZoominoutPanel!.Visible);
        // the open map leaves Skip within reach
        var ui = Engine.UI.UiSystem.Of(game.Context);
        // Hit tests use screen rectangles, so the layout is brought up to date before any is read.
        ui.Layout();
        var skip = Tutorial.SkipButton!;
        Assert.Same(skip, ui.HitTest(skip.ScreenRect.Center));
        Assert.Same(Tutorial.Minimap.CloseButton, ui.HitTest(Tutorial.Minimap.CloseButton!.ScreenRect.Center));
        Tutorial.Minimap.ZoomInButton!.Click();
        Assert.Equal(5, Tutorial.Step);
        Assert.True(Tutorial.CloseMiniMapPanel!.Visible);
        // Marked just before closing, so the list below holds only what this last click caused.
        var mark = game.Mark;
        Tutorial.Minimap.CloseButton!.Click();

        Assert.Equal(["OnTuturialCompleted"], game.EventNamesSince(mark));
        Assert.False(game.Hub.Tutorialisopen);
    }

    /// <summary>
    /// The lambdas run after OpenRun, so Tutorial is read from the open scene and not when this
    /// data is built.
    /// </summary>
    public static TheoryData<string, Action<TestGame>> WaysOut => new()
    {
        { "skip", _ => Tutorial.SkipButton!.Click() },
        { "back to the park", g => g.Send("GamePlay_GoBackToParkScene") },
        { "another scene", g => g.Send("OpenEditAvatarScene") },
    };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void Every_way_out_of_the_tutorial_lets_the_module_save_and_send_again(string way, Action<TestGame> leave)
    {
        using var run = OpenRun();
        var game = run.Game;
        leave(game);
        game.Step(3);

        Assert.False(game.Hub.Tutorialisopen, way);
        // Only skipping counts as completing: one event for it, none for the two other ways.
        Assert.Equal(way == "skip" ? 1 : 0, game.Host.Named("OnTuturialCompleted").Count());
    }

    [Fact]
    public void Skipping_twice_tells_the_host_once_and_later_coins_change_nothing()
    {
        using var run = OpenRun();
        var game = run.Game;
        Tutorial.Skip();
        Tutorial.Skip();
        WalkOnto(game, TutorialScene.CoinPlaces[0]);
        Assert.Single(game.Host.Named("OnTuturialCompleted"));
        Assert.Equal(0, Tutorial.CoinCounter);
    }
}
