/*
 * Turns each generated map's bundle into live game objects on a headless engine host and compares
 * them with what the generator reported and with fixed expectations about tags, counts and
 * colliders. The theory runs once per map name and takes its map from the shared GeneratedMaps
 * list. Control goes one way: start the host, read the bundle into a template, instantiate it,
 * step the host twice, then query scenes, renderers and physics.
 */
using System.Numerics;
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Content.Templates;
using CoinWalk.Engine;
using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.Physics;
using CoinWalk.Engine.Rendering;

namespace CoinWalk.Content.Generators.Tests.Maps;

public sealed class MapInstantiationTests
{
    public static TheoryData<string> MapNames() => GeneratedMaps.Names();

    [Theory]
    [MemberData(nameof(MapNames))]
    public void MapInstantiatesHeadlessWithItsTaggedObjects(string name)
    {
        var map = GeneratedMaps.Get(name);
        using var host = new HeadlessHost(seed: 3);
        var build = TemplateInstantiator.ForEngine(new ComponentRegistry()).CreateTemplate(ContentBundle.Read(map.Bundle));

        var instance = GameObject.Instantiate(build.Root);
        host.Step(2);

        // Nothing but the module's own components (not registered here) is left out.
        Assert.All(build.Problems, p => Assert.Contains("unknown component type", p));
        Assert.Equal(map.Stats.Objects, Count(instance));
        var scenes = host.Context.Scenes;
        Assert.Equal("Environment1", instance.Tag);
        Assert.Equal(8, scenes.FindGameObjectsWithTag("BillboardCutSCene").Count);
        Assert.Single(scenes.FindGameObjectsWithTag("MiniMapSpriteGround"));
        Assert.Equal(3, scenes.FindGameObjectsWithTag("MiniMapIcon").Count);
        // Eight objects besides the lamps carry this tag, so a map that reports 40 lamps must show
        // 48.
        Assert.Equal(map.Stats.Lamps + 8, scenes.FindGameObjectsWithTag("column").Count);
        Assert.True(instance.Transform.Find("CoinPlaces/StreetsSideWalks")!.ChildCount >= 60);
        Assert.True(instance.Transform.Find("CoinPlaces/InsideBuildings")!.ChildCount >= 20);
        Assert.False(instance.Transform.Find("QuiloBot/canvasWebPanel")!.GameObject.ActiveSelf);

        // What draws: the merged city, the lamp heads, the billboard surfaces, the minimap plan and icons.
        var renderers = instance.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        // Inactive renderers are included because the template side counts each node with a mesh,
        // whether or not its object starts active.
        Assert.Equal(map.Template.AllNodes().Count(n => n.Mesh is not null), renderers.Count);
        // Several renderers may use the city model, so duplicates are folded first; the check then
        // fails on no city model as well as on two different ones.
        Assert.Single(renderers.Select(r => r.Model).Where(m => m!.Name.EndsWith("/city")).Distinct());
        Assert.All(instance.Transform.Find("Billboards")!.Children, b => Assert.NotNull(b.Find("Board/Surface")!.GameObject.GetComponent<MeshRenderer>()!.Material.MainTexture));

        // Walkable ground under every coin place, spawn place and the default avatar position.
        var physics = host.Context.Physics();
        var places = instance.Transform.Find("CoinPlaces/StreetsSideWalks")!.Children
            .Concat(instance.Transform.Find("CoinPlaces/InsideBuildings")!.Children)
            .Concat(instance.Transform.Find("AllPlayerPositions")!.Children)
            .Append(instance.Transform.Find("PlayerSpawnedPosition")!);
        foreach (var place in places)
        {
            // The ray starts half a unit above the place and is 3 long, so ground counts down to
            // 2.5 below the place. Starting higher keeps the origin off the surface itself when a
            // place lies exactly at ground level.
            Assert.True(physics.Raycast(place.Position + new Vector3(0, 0.5f, 0), -Vector3.UnitY, out var hit, 3f), $"{name}: nothing under {place.GameObject.Name}");
            Assert.Equal("GroundCollider", ((Collider)hit.Owner!).GameObject.Name);
        }
        // Invisible walls keep the player on the map: along the open street east and west of the start.
        var street = instance.Transform.Find("PlayerSpawnedPosition")!.Position + new Vector3(0, 0.8f, 0);
        // The hit must be the wall itself, so any other collider reported at this height along the
        // street fails the test too.
        Assert.True(physics.Raycast(street, Vector3.UnitX, out var east, 1000f));
        Assert.Equal("WallEast", ((Collider)east.Owner!).GameObject.Name);
        Assert.True(physics.Raycast(street, -Vector3.UnitX, out var west, 1000f));
        Assert.Equal("WallWest", ((Collider)west.Owner!).GameObject.Name);
    }

    /// <summary>
    /// Counts the object itself plus its whole subtree: a root with two childless children gives 3.
    /// </summary>
    static int Count(GameObject o) => 1 + o.Transform.Children.Sum(c => Count(c.GameObject));
}
