/*
 * Checks that a directly loaded gameplay scene shows the test readout on its own label only in
 * testing mode and with text present, leaving the hub's version text unchanged.
 */
using CoinWalk.Engine.UI;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Tests.Maps;

public sealed class TestLabelTests
{
    [Theory]
    [InlineData(true, "7.25", true)]
    [InlineData(true, "", false)]
    [InlineData(false, "7.25", false)]
    public void AMapSceneShowsTestingReadoutsOnItsOwnLabel(bool testing, string readout, bool shown)
    {
        using var g = MapGame.Start();
        // The scene is loaded without a download, so GenerateMap reports the missing map.
        g.Game.ExpectError("GenerateMap no map object was downloaded");
        g.Hub.isTestingMode = testing;
        var version = g.Hub.VersionText;
        g.Game.Context.Scenes.LoadImmediately(Consts.GameplayScene);

        g.Hub.SetTestText(readout);

        var label = g.Game.Context.Scenes.FindObjectsOfType<Canvas>().Select(c => c.Root.Find("TestText")).OfType<Label>().Single();
        Assert.Equal(readout, label.Text);
        Assert.Equal(shown, label.Visible);
        Assert.Equal(version, g.Hub.VersionText);
    }
}
