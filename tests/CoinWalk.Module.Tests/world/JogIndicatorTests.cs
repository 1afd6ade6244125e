using CoinWalk.Module.Shared;
using CoinWalk.Module.World;

namespace CoinWalk.Module.Tests.World;

public sealed class JogIndicatorTests
{
    [Theory]
    [InlineData(0.59f, false, false)]
    [InlineData(0.6f, true, false)]
    [InlineData(0.89f, true, false)]
    [InlineData(0.9f, true, true)]
    public void ArrowsFollowThePush(float push, bool first, bool second)
    {
        using var road = RoadGame.Open(catches: 0);
        var indicator = SlowRunIndecator.Instance!;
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
        Assert.InRange(indicator.Arrow2!.Opacity, 0.01f, 0.99f);
        Assert.Equal("هرولة", indicator.JogText!.Text);
        Assert.Equal("قفز", JumpButtonCaption(road));
        road.Context.Input.SetAxis("Vertical", 0f);
        road.Game.RunFor(1.5);
        Assert.False(indicator.Arrow2.Visible);
    }
}
