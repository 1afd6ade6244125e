/*
 * Builds one city bundle, opens it in the module at a chosen clock hour and checks that the lamps
 * and the night glow match that hour. The bundle is generated on first use and shared by the
 * cases, while each case opens its own game from it.
 */
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Content.Generators.Maps;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.Tests.Maps;

namespace CoinWalk.Module.Tests.World;

/// <summary>A generated city opened by the module as the host opens a downloaded map.</summary>
public sealed class GeneratedCityTests
{
    static readonly Lazy<byte[]> egypt = new(() => CityMapGenerator.Generate(MapThemes.Get("Egypt")).Bundle);

    static RoadGame OpenAt(int hour)
    {
        var road = RoadGame.Prepare();
        // The clock is set before the scene is opened, so the city comes up at this hour instead
        // of changing to it afterwards.
        road.Game.Clock.SetTime(hour, 0);
        var bundle = ContentBundle.Read(egypt.Value);
        road.Hub.assetBundle = road.Map.Media.Templates.CreateTemplate(bundle, bundle.AssetNames[0]).Root;
        road.Hub.isMapDownladed = true;
        road.Game.Send("Gameplay_OpenScene", MapGame.MapJson("http://127.0.0.1:1/egypt", RoadGame.MapId, RoadGame.CampaignId));
        Assert.True(road.Game.RunUntil(() => road.Player is not null, 10), "the city did not open");
        road.Game.RunFor(0.5);
        return road;
    }

    [Theory]
    [InlineData(11, false)]
    [InlineData(22, true)]
    public void TheCityOpensByDayAndByNightWithItsLampsSwitched(int hour, bool night)
    {
        using var road = OpenAt(hour);
        var scene = road.Context.Scenes.ActiveScene;
        var lamps = scene.Objects.Single(o => o.Name == "LampSurfaces").GetComponent<MeshRenderer>()!;
        Assert.Equal(night ? "LampNight" : "LampDay", lamps.Material.Name);
        // Hour 11 expects the light object inactive and hour 22 expects it active, alongside the
        // change of lamp material.
        Assert.Equal(night, scene.Objects.Single(o => o.Name == "LampLight_0").ActiveSelf);
        // the lit windows' glow (a '.night' material of the city model) follows the sky's night glow
        Assert.Equal(night, RenderWorld.Of(road.Context).Settings.NightGlow > 0.5f);
    }
}
