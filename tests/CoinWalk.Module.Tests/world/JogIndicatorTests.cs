/*
 * Checks the jog indicator: its place among the other controls, its two arrows and its captions.
 * Each test opens its own game without coins and reads the indicator through the static
 * SlowRunIndecator.Instance, which is there only after the map has opened.
 */
using CoinWalk.Module.Shared;
using CoinWalk.Module.World;

namespace CoinWalk.Module.Tests.World;

public sealed class JogIndicatorTests
{
    /// <summary>
    /// Touching edges do not count, as half a unit is allowed: if a ends at 100 and b starts at
    /// 99.5, then 99.5 &lt; 99.5 is false and there is no overlap.
    /// </summary>
    static bool Overlap(Engine.UI.UiRect a, Engine.UI.UiRect b) =>
        a.X < b.Right - 0.5f && b.X < a.Right - 0.5f && a.Y < b.Bottom - 0.5f && b.Y < a.Bottom - 0.5f;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void TheIndicatorClearsTheCornerMapItsCaptionAndTheOtherControls(int width, int height)
    {
        using var road = RoadGame.Open(catches: 0);
        road.Context.Input.ScreenSize = new System.Numerics.Vector2(width, height);
        road.Game.Step(2);
        var canvas = SlowRunIndecator.Instance!.Arrow1!.Canvas!;
        Engine.UI.UiSystem.Of(road.Context).Layout();
        var jog = canvas.Root.Find("JogIndicator")!;
        foreach (var name in new[] { "MiniMapIcon", "MiniMapHintPill", "Joystick", "JumpButton", "EnergyPanel" })
        {
            var other = canvas.Root.Find(name)!;
            // A control that was not laid out could pass the overlap check without proving
            // anything, so both widths are checked first.
            Assert.True(other.Rect.Width > 0 && jog.Rect.Width > 0, $"{name} {other.Rect} is laid out");
            Assert.False(Overlap(jog.Rect, other.Rect), $"at {width}×{height} the jog indicator {jog.Rect} overlaps {name} {other.Rect}");
        }
    }

    /// <summary>
    /// The cases sit on both sides of the two thresholds: the first arrow shows from 0.6 and the
    /// second from 0.9, each limit included.
    /// </summary>
    [Theory]
    [InlineData(0.59f, false, false)]
    [InlineData(0.6f, true, false)]
    [InlineData(0.89f, true, false)]
    [InlineData(0.9f, true, true)]
    public void ArrowsFollowThePush(float push, bool first, bool second)
    {
        using var road = RoadGame.Open(catches: 0);
        var indicator = SlowRunIndecator.Instance!;
        // With the component disabled, the arrows answer only to the push passed in on the next
        // line.
        indicator.Enabled = false;
        indicator.ChangeArrowIndecatorImage(push);
        Assert.Equal((first, second), (indicator.Arrow1!.Visible, indicator.Arrow2!.Visible));
        Assert.Equal("Jog", indicator.JogText!.Text);
        Assert.Equal("Jump", JumpButtonCaption(road));
    }

    static string JumpButtonCaption(RoadGame road) =>
        road.Context.Scenes.ActiveScene.Objects.Select(o => o.GetComponent<JumpButton>()).First(j => j is not null)!.Button!.Text;

    [Fact]
    public void AFullPushPulsesOnceWhileHeldAndTheLabelsSpeakArabic()
    {
        using var road = RoadGame.Open(catches: 0);
        road.Game.Store.SetString(Consts.Language, "ar");
        road.Context.Input.SetAxis("Vertical", 1f);
        road.Game.RunFor(0.6);
        var indicator = SlowRunIndecator.Instance!;
        Assert.True(CoinWalk.Module.World.WS_playerJoystic.isMoving, "moving");
        Assert.Equal(1f, road.Context.Scenes.FindWithTag("JoysticController")!.GetComponent<CoinWalk.Module.World.WS_playerJoystic>()!.Vertical);
        Assert.False(indicator.foronce);
        // Strictly between 0 and 1, so the arrow is caught partway through its fade rather than
        // simply on or off.
        Assert.InRange(indicator.Arrow2!.Opacity, 0.01f, 0.99f);
        Assert.Equal("هرولة", indicator.JogText!.Text);
        Assert.Equal("قفز", JumpButtonCaption(road));
        road.Context.Input.SetAxis("Vertical", 0f);
        road.Game.RunFor(1.5);
        Assert.False(indicator.Arrow2.Visible);
    }
}
