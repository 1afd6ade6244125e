/*
 * Covers what the player can set or notice about the display: quality presets and their storage,
 * window requests, the frame readout, label sizes, turning objects and places that depend on the
 * language. Tests that need the module start their own TestGame, change something through a menu,
 * component or host command, step frames where the component works per frame, and then read the
 * resulting state. The menu is reached through its static instance, which belongs to the game
 * started last, so a test must start its game before using it.
 */
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.Input;
using CoinWalk.Engine.UI;
using CoinWalk.Module.Ambient;
using CoinWalk.Module.Shared;
using CoinWalk.Module.Tests.Support;

namespace CoinWalk.Module.Tests.Ambient;

public sealed class QualitySettingsTests
{
    static RenderQuality Quality(TestGame game) => RenderWorld.Of(game.Context).Quality;

    [Fact]
    public void WithNothingStoredTheLowestPresetIsAppliedAndStored()
    {
        using var game = TestGame.Start();
        var q = Quality(game);
        Assert.Equal((0, 3, Antialiasing.Off, ShadowQuality.Blob), (q.Level, q.TextureReduction, q.Antialiasing, q.Shadows));
        // The fallback of -1 tells a stored 0 from nothing stored.
        Assert.Equal(0, game.Store.GetInt(Consts.QualitySettingPreference, -1));
        Assert.Contains(game.Log.Lines, l => l.Message == "QualitySettingPreference 0");
    }

    [Theory]
    [InlineData(0, 0, 3, Antialiasing.Off)]
    [InlineData(1, 1, 3, Antialiasing.Off)]
    [InlineData(2, 2, 2, Antialiasing.Fxaa)]
    [InlineData(3, 3, 1, Antialiasing.Msaa)]
    [InlineData(4, 4, 0, Antialiasing.Msaa)]
    [InlineData(5, 5, 0, Antialiasing.Msaa)]
    [InlineData(6, 6, 1, Antialiasing.Fxaa)]
    // beyond the platform's levels: the level stays, the table's "any other" row applies
    [InlineData(7, 2, 1, Antialiasing.Fxaa)]
    [InlineData(-1, 2, 1, Antialiasing.Fxaa)]
    public void APresetSetsTheLevelTexturesAndAntialiasingAndIsStored(int preset, int level, int reduction, Antialiasing aa)
    {
        using var game = TestGame.Start();
        var menu = QualitySettingsMenu.inst!;
        // Level 2 is set first to give the out-of-range rows a known level to keep: preset 7
        // leaves the level at 2, yet 7 is what the dropdown shows and the store holds.
        menu.SetQuality(2);
        menu.SetQuality(preset);
        var q = Quality(game);
        Assert.Equal((level, reduction, aa), (q.Level, q.TextureReduction, q.Antialiasing));
        Assert.Equal((reduction, preset), (menu.textureDropdown.value, menu.qualityDropdown.value));
        // The fallback is -99 because -1 is itself one of the presets stored here.
        Assert.Equal(preset, game.Store.GetInt(Consts.QualitySettingPreference, -99));
    }

    [Fact]
    public void TheStoredPresetIsAppliedAtTheNextStartAndEachLevelCostsMoreThanTheOneBefore()
    {
        // A folder passed in is not deleted by TestGame, so it survives the first game, and this
        // test removes it in the finally block.
        var dir = Path.Combine(Path.GetTempPath(), "coinwalk-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first game is disposed at the end of this statement, before the second opens the
            // same store. The second is disposed on leaving the try block, before the folder is
            // deleted.
            using (var first = TestGame.Start(dataDir: dir)) QualitySettingsMenu.inst!.SetQuality(4);
            using var again = TestGame.Start(dataDir: dir);
            Assert.Equal((4, 0, ShadowQuality.Soft), (Quality(again).Level, Quality(again).TextureReduction, Quality(again).Shadows));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
        // what a preset spends only grows with it
        var levels = Enumerable.Range(0, 7).Select(i =>
        {
            var q = new RenderQuality();
            q.SetLevel(i);
            return q;
        }).ToList();
        // Neighbours may be equal in any one value; a level only may not spend less than the one
        // before it.
        for (var i = 1; i < levels.Count; i++)
        {
            Assert.True(levels[i].Shadows >= levels[i - 1].Shadows && levels[i].ShadowMapSize >= levels[i - 1].ShadowMapSize
                && levels[i].RenderScale >= levels[i - 1].RenderScale && levels[i].ShadowDistance >= levels[i - 1].ShadowDistance
                && levels[i].DetailScale >= levels[i - 1].DetailScale, $"level {i}");
        }
    }

    [Fact]
    public void ResolutionAndFullscreenAreAskedOfTheWindowAndABadIndexIsLogged()
    {
        using var game = TestGame.Start();
        var menu = QualitySettingsMenu.inst!;
        var screen = ScreenSettings.Of(game.Context);
        menu.SetResolution(2);
        menu.SetFullscreen(true);
        Assert.Equal(((1600, 900), true), (screen.RequestedSize!.Value, screen.RequestedFullscreen!.Value));
        // Taking the request empties it, so the null check at the end shows that index 9 asked
        // nothing of the window.
        screen.Take();
        game.ExpectError("SetResolution 9 is not one of the 4 sizes");
        menu.SetResolution(9);
        Assert.Null(screen.RequestedSize);
    }

    /// <summary>
    /// A number n from 1 to 6 selects level n - 1. In the level column -1 means that the level has
    /// to stay as it was.
    /// </summary>
    [Theory]
    [InlineData("1", 0, "Quality settings set to 'Fastest'")]
    [InlineData("6", 5, "Quality settings set to 'Fantastic'")]
    [InlineData("0", -1, "Button does not change the quality settings!")]
    [InlineData("7", -1, "Button does not change the quality settings!")]
    [InlineData("", -1, "Button does not change the quality settings!")]
    [InlineData("12", -1, "Button does not change the quality settings!")]
    public void TheQuickSwitchTakesOneToSixOnly(string text, int level, string logged)
    {
        using var game = TestGame.Start();
        var quick = game.Context.Scenes.Persistent.CreateObject("TestQuality").AddComponent<TestQuality>();
        game.Step();
        // on its start it shows the level and applies "1"
        Assert.Contains(game.Log.Lines, l => l.Message.StartsWith("qualityLevel  ", StringComparison.Ordinal));
        Assert.Equal(0, Quality(game).Level);
        // No accepted row leads to level 3, so a refused text is told apart from one that was
        // applied.
        Quality(game).SetLevel(3);
        // Marked after the start, because applying "1" there can already have logged the text that
        // the first row looks for.
        var mark = game.Log.Mark;
        quick.SetQuality(text);
        Assert.Equal(level < 0 ? 3 : level, Quality(game).Level);
        Assert.Contains(game.Log.Since(mark), l => l.Message == logged);
    }

    /// <summary>
    /// The period is one second: nothing is shown after 0.5 s, and the text is there after 1.05 s.
    /// At about 60 frames a second the mean is near 16.7 ms; Format(1f, 50) spreads one second over
    /// 50 frames, hence 20.0 ms.
    /// </summary>
    [Fact]
    public void TheFrameReadoutShowsTheMeanFrameTimeAndRateOncePerPeriod()
    {
        using var game = TestGame.Start();
        var label = new Label();
        var readout = game.Context.Scenes.ActiveScene.CreateObject("Fps").AddComponent<ShowFpsInfo>();
        readout.tvFpsInfo = label;
        game.RunFor(0.5);
        Assert.Equal("", label.Text);
        game.RunFor(0.55);
        Assert.Matches(@"^frame: 1[67]\.\d ms \((59|60|61) second\)$", label.Text);
        Assert.Equal("frame: 20.0 ms (50 second)", ShowFpsInfo.Format(1f, 50));

        // frames slower than the clock's 0.1 s cap read as they are
        readout.count = 0;
        readout.deltaTime = 0f;
        // Seven frames of 0.15 s make 1.05 s, just past the period: 1.05 / 7 is 150 ms and 7 /
        // 1.05 rounds to 7. Counted at the capped 0.1 s they would reach only 0.7 s and leave the
        // old text standing.
        for (var i = 0; i < 7; i++) game.Context.Loop.RunFrame(0.15f);
        Assert.Equal("frame: 150.0 ms (7 second)", label.Text);
    }

    /// <summary>
    /// Up to 6 letters keep the full 350. The rows for 7 and 12 letters equal 350 * 6 / length,
    /// giving 300 and 175; the longer rows pin sizes that fall below that curve.
    /// </summary>
    [Theory]
    [InlineData(3, 350)]
    [InlineData(6, 350)]
    [InlineData(7, 300)]
    [InlineData(12, 175)]
    [InlineData(13, 157)]
    [InlineData(24, 102)]
    [InlineData(25, 90)]
    [InlineData(26, 77)]
    public void LabelsShrinkWithTheirText(int length, int size)
    {
        Assert.Equal(size, TextMeshAutoSizeController.SizeFor(length, 350));
        using var game = TestGame.Start();
        var holder = game.Context.Scenes.ActiveScene.CreateObject("Sign");
        var label = holder.AddComponent<Canvas>().Add(new Label(new string('x', length)));
        // FitText takes no argument, so this half also covers how the component finds the label on
        // its object's canvas.
        holder.AddComponent<TextMeshAutoSizeController>().FitText();
        Assert.Equal(size, label.FontSize);
    }

    [Fact]
    public void ASpinningCoinTurnsOnlyWhileACameraSeesIt()
    {
        using var game = TestGame.Start();
        var scene = game.Context.Scenes.ActiveScene;
        var cam = scene.CreateObject("Camera");
        cam.AddComponent<Camera>();
        // Both coins are built alike and differ only in place, one 6 units in front of the camera
        // and one 30 behind it, so a difference in rotation comes from being seen.
        var seen = Coin(scene, cam.Transform.Position + cam.Transform.Forward * 6f);
        var hidden = Coin(scene, cam.Transform.Position - cam.Transform.Forward * 30f);
        game.RunFor(0.5);
        Assert.NotEqual(Quaternion.Identity, seen.Transform.Rotation);
        Assert.Equal(Quaternion.Identity, hidden.Transform.Rotation);

        static GameObject Coin(Scene scene, Vector3 at)
        {
            var coin = scene.CreateObject("Coin");
            coin.Transform.Position = at;
            coin.AddComponent<MeshRenderer>().Primitive = PrimitiveShape.Cylinder;
            coin.AddComponent<RotateObject>().changeInY = true;
            return coin;
        }
    }

    [Fact]
    public void PlacesFollowTheLanguageWhenShown()
    {
        using var game = TestGame.Start();
        var canvas = game.Context.Scenes.ActiveScene.CreateObject("Ui").AddComponent<Canvas>();
        var button = canvas.Add(new UiElement("Button"));
        var place = canvas.GameObject.AddComponent<ChangeUIPosition>();
        (place.element, place.ArabicPosition, place.EnglishPosition) = (button, new Vector2(-100, 0), new Vector2(100, 0));
        game.Step();
        Assert.Equal(new Vector2(100, 0), button.Position);
        game.Send("SetLanguage", "AR");
        // Sending the language alone does not count as being shown again. Hiding and showing each
        // get a frame of their own, since within one frame the two would cancel out for a
        // component that looks once a frame.
        button.Visible = false;
        game.Step();
        button.Visible = true;
        game.Step();
        Assert.Equal(new Vector2(-100, 0), button.Position);
    }

    [Fact]
    public void TouchRotatorsTurnAboutTheVerticalAxisTheirOwnWay()
    {
        using var game = TestGame.Start();
        var scene = game.Context.Scenes.ActiveScene;
        var byTouch = scene.CreateObject("Stand").AddComponent<RotateByTouch>();
        var scroll = scene.CreateObject("Model").AddComponent<scrolling>();
        float Yaw(Component c) => EulerMath.ToEuler(c.Transform.Rotation).Y;
        // The touch is queued before the step so that this frame delivers it. The position stays
        // the same throughout; only the phase and the horizontal movement vary.
        void Touch(TouchPhase phase, float dx)
        {
            game.Context.Input.AddTouch(new Touch(0, phase, new Vector2(300, 200), new Vector2(dx, 0)));
            game.Step();
        }
        Touch(TouchPhase.Moved, 20);
        // A movement of 20 turns the two by 2 degrees in opposite directions. The floor term wraps
        // the first yaw into -180 to 180, so that -2 compares equal even if it is reported as 358:
        // 358 / 360 + 0.5 floors to 1, and 358 - 360 is -2.
        Assert.Equal((-2f, 2f), (MathF.Round(Yaw(byTouch) - 360f * MathF.Floor(Yaw(byTouch) / 360f + 0.5f), 2), MathF.Round(Yaw(scroll), 2)));
        // a finger held still turns only the scrolling one (by its last movement, none here)
        Touch(TouchPhase.Stationary, 0);
        // A touch that has just begun must not turn either object, even with a movement of 50; at
        // the rate above it would add 5 degrees.
        Touch(TouchPhase.Began, 50);
        Assert.Equal((-2f, 2f), (MathF.Round(Yaw(byTouch) - 360f * MathF.Floor(Yaw(byTouch) / 360f + 0.5f), 2), MathF.Round(Yaw(scroll), 2)));
    }
}
