using CoinWalk.Content.Format.Bundles;
using CoinWalk.Content.Generators.Maps;
using CoinWalk.Module.Tests.Support;
using CoinWalk.Module.Tests.World;

namespace CoinWalk.Module.Tests.Maps;

public sealed class FrameGarbageTests
{
    [Fact]
    public void AGeneratedCityWithItsCoinsAndTheAvatarAllocatesNothingPerFrame()
    {
        using var road = RoadGame.Prepare(catches: 100);
        // the coin check at 15 s logs this when the city's coins sit elsewhere
        road.Game.AllowError("Generate Random collectables");
        var map = CityMapGenerator.Generate(MapThemes.Get("Egypt"));
        var bundle = ContentBundle.Read(map.Bundle);
        road.Hub.assetBundle = road.Map.Media.Templates.CreateTemplate(bundle, bundle.AssetNames[0]).Root;
        road.Hub.isMapDownladed = true;
        road.Game.Send("Gameplay_OpenScene", MapGame.MapJson("http://127.0.0.1:1/egypt", RoadGame.MapId, RoadGame.CampaignId));
        Assert.True(road.Game.RunUntil(() => road.Player is not null, 10), "the city did not open");
        // past the start-up's one-off work: the coins drop their bodies at 5 s, the coin check runs at 15 s
        road.Game.RunFor(16);

        FrameGarbage.AssertNone(road.Game.Engine, 300);
    }
}
