/*
 * Instantiates each generated map in a headless host and compares the live objects with the
 * figures the generator reported and with the tags and paths the scene must offer. The theory runs
 * once per name from GeneratedMaps, so a new map there is covered without a change here.
 */
using CoinWalk.Content.Bundles;
using CoinWalk.Content.Maps;
using CoinWalk.Engine;
using CoinWalk.Engine.Hosting;

namespace CoinWalk.Content.Tests.Maps;

public sealed class MapInstantiationTests
{
    public static TheoryData<string> MapNames() => GeneratedMaps.Names();

    [Theory]
    [MemberData(nameof(MapNames))]
    public void MapInstantiatesHeadlessWithItsTaggedObjects(string name)
    {
        var map = GeneratedMaps.Get(name);
        using var host = new HeadlessHost(seed: 3);
        var build = new TemplateInstantiator(new ComponentRegistry()).CreateTemplate(ContentBundle.Read(map.Bundle));

        var instance = GameObject.Instantiate(build.Root);
        host.Step(2);

        // Nothing but the module's own components (not registered here) is left out.
        Assert.All(build.Problems, p => Assert.Contains("unknown component type", p));
        // Every object the generator counted must exist in the copy, no more and no fewer.
        Assert.Equal(map.Stats.Objects, Count(instance));
        var scenes = host.Context.Scenes;
        Assert.Equal("Environment1", instance.Tag);
        Assert.Equal(8, scenes.FindGameObjectsWithTag("BillboardCutSCene").Count);
        Assert.Single(scenes.FindGameObjectsWithTag("MiniMapSpriteGround"));
        Assert.Equal(3, scenes.FindGameObjectsWithTag("MiniMapIcon").Count);
        // Eight columns come on top of the lamps: a map with 40 lamps must have 48 objects with
        // this tag.
        Assert.Equal(map.Stats.Lamps + 8, scenes.FindGameObjectsWithTag("column").Count);
        Assert.True(instance.Transform.Find("CoinPlaces/StreetsSideWalks")!.ChildCount >= 60);
        Assert.True(instance.Transform.Find("CoinPlaces/InsideBuildings")!.ChildCount >= 20);
        // The panel must be found by its path although it starts inactive.
        Assert.False(instance.Transform.Find("QuiloBot/canvasWebPanel")!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Counts the object itself plus its whole subtree, so a parent with two leaves gives 3.
    /// </summary>
    static int Count(GameObject o) => 1 + o.Transform.Children.Sum(c => Count(c.GameObject));
}
