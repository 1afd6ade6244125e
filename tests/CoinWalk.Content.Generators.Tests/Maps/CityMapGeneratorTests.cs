/*
 * Checks the generated city maps, mostly by reading the finished bundle back and walking its
 * object template. Component and Resolve do the groundwork: one fetches a node's component by
 * type, the other follows a stored reference to its node, and both fail loudly when the target is
 * missing or ambiguous. Further tests probe places with downward casts, compare street plans
 * between maps, and inspect the materials of the map's GLB. Generated maps come from
 * GeneratedMaps, while the determinism test calls the generator directly.
 */
using System.Numerics;
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Content.Format.Maps;
using CoinWalk.Content.Generators.Maps;

namespace CoinWalk.Content.Generators.Tests.Maps;

public sealed class CityMapGeneratorTests
{
    public static TheoryData<string> MapNames() => GeneratedMaps.Names();

    static GeneratedMap Map(string name) => GeneratedMaps.Get(name);

    /// <summary>
    /// Single makes this an assertion too: a node with no component of the type, or with two,
    /// throws.
    /// </summary>
    static TemplateComponent Component(TemplateNode node, string type) => node.Components.Single(c => c.Type == type);

    /// <summary>
    /// Turns a stored reference into its node. It fails if the value is not a reference, if the id
    /// leads nowhere, or if two nodes share the id.
    /// </summary>
    static TemplateNode Resolve(ObjectTemplate t, System.Text.Json.Nodes.JsonNode? value)
    {
        Assert.True(TemplateValue.TryGetRef(value, out var id), $"not a reference: {value}");
        return t.AllNodes().Single(n => n.Id == id);
    }

    [Fact]
    public void OneMapPerMapsMemberInOrder()
    {
        Assert.Equal(["FantasyMap", "TreasureHunt", "Mars", "FantasyCity2021", "NewTreasureHunt", "TARVO", "FutureCity", "Egypt", "GeneralMap"],
            GeneratedMaps.All.Select(m => m.MapName));
        // The ids must run from 0 to 8 in list order, so a map's position in the list equals its
        // id.
        Assert.Equal(Enumerable.Range(0, 9), GeneratedMaps.All.Select(m => m.Theme.MapId));
    }

    [Fact]
    public void OnlyDowntownCarriesItsCampaignsOwnCoinAndTheLoaderThatSwapsItIn()
    {
        foreach (var map in GeneratedMaps.All)
        {
            var root = map.Template.Root;
            var loader = root.Components.SingleOrDefault(c => c.Type == MapComponents.CustomPlayerAndCoinsLoader);
            if (map.MapName != "GeneralMap")
            {
                // The loader is looked for on the root, and the other maps must not have one
                // there.
                Assert.Null(loader);
                continue;
            }
            var coin = Resolve(map.Template, loader!.Fields["CustonCoin"]);
            Assert.Equal(("customCoin", "Coins"), (coin.Name, coin.Tag));
            Assert.True(coin.Position.Y < -10, "the model itself stays out of sight");
            var controller = Component(coin, "CollectableCoinController");
            // Compares in order: the front logo has to come first in the field.
            Assert.Equal(["LogoFront", "LogoBack"], controller.Fields["CampaignLogo"]!.AsArray().Select(v => Resolve(map.Template, v).Name));
            Assert.True(ContentBundle.Read(map.Bundle).Contains(CityMapGenerator.CustomCoinModel));
        }
    }

    [Fact]
    public void GenerationIsDeterministic()
    {
        var theme = MapThemes.Get("Egypt");
        // Two separate runs must give the same bytes, so anything that varies between runs, such
        // as a time stamp or unordered iteration, would show up here. The next line makes sure the
        // seed has an effect.
        Assert.Equal(CityMapGenerator.Generate(theme).Bundle, CityMapGenerator.Generate(theme).Bundle);
        Assert.NotEqual(CityMapGenerator.Generate(theme).Bundle, CityMapGenerator.Generate(theme, seed: 5).Bundle);
    }

    [Theory]
    [MemberData(nameof(MapNames))]
    public void MapHoldsWhatTheModuleNeeds(string name)
    {
        var map = Map(name);
        // Works on the template read back from the bundle, so a field lost in writing or reading
        // is noticed.
        var bundle = ContentBundle.Read(map.Bundle);
        var t = bundle.FirstTemplate;
        Assert.NotNull(t);
        var root = t!.Root;
        Assert.Equal("Environment1", root.Tag);

        var places = Component(root, MapComponents.CollectablesPositions);
        Assert.True(Resolve(t, places.Fields["StreetsSideWalksParent"]).Children.Count >= 60);
        Assert.True(Resolve(t, places.Fields["InsideBuildingParent"]).Children.Count >= 20);
        Assert.Equal("PlayerSpawnedPosition", Resolve(t, places.Fields["PlayerSpawnedPosition"]).Name);
        var billboards = Resolve(t, places.Fields["AdsBillboardsParent"]);
        Assert.Equal(8, billboards.Children.Count);
        var spawn = Resolve(t, places.Fields["AllPlayerPositions"]);
        var entries = Component(spawn, MapComponents.AvilablePositionsForPlayers).Fields["AvilablePositions"]!.AsArray();
        // The component's list and the child nodes describe the same positions, so their counts
        // must change together.
        Assert.Equal(spawn.Children.Count, entries.Count);
        Assert.True(entries.Count >= 50);
        Assert.Equal("PlayerPosition_1", spawn.Children[0].Name);

        foreach (var b in billboards.Children)
        {
            // Called for its check alone: it throws if the billboard lacks the controller.
            Component(b, MapComponents.BillboardObjectController);
            var holder = Component(b, MapComponents.BillboardHolderPositions);
            foreach (var anchor in new[] { "Collider_forCamera", "Collider_forPlayer", "Collider_forLook" })
                Assert.Equal(anchor, Resolve(t, holder.Fields[anchor]).Name);
            // The zone scene logic takes every child but the first as a zone, whose parent is the billboard.
            Assert.All(b.Children.Skip(1), z => Assert.Equal("BillboardCutSCene", z.Tag));
            // Index 1 is the first zone, because index 0 is the child that the zone logic skips.
            Assert.True(b.Children[1].Collider!.IsTrigger);
        }

        // Keeps each component with its node, since the checks below need the fields of one and
        // the collider of the other.
        var buildingIds = t.AllNodes().SelectMany(n => n.Components.Where(c => c.Type == MapComponents.BuildingID).Select(c => (n, c))).ToList();
        Assert.Contains(buildingIds, b => b.c.Fields["buildingType"]!.GetValue<string>() == "Store");
        Assert.Contains(buildingIds, b => b.c.Fields["buildingType"]!.GetValue<string>() == "Bank");
        Assert.All(buildingIds, b =>
        {
            Assert.True(b.n.Collider!.IsTrigger);
            Assert.Equal("MiniMapIcon", Resolve(t, b.c.Fields["minimapSprite"]).Tag);
        });

        var lights = t.AllNodes().Single(n => n.Components.Any(c => c.Type == MapComponents.LightTexture));
        // Ties the generator's own lamp count to the lamps listed for switching, so a lamp added
        // without being registered fails.
        Assert.Equal(map.Stats.Lamps, Component(lights, MapComponents.LightTexture).Fields["lightLamp"]!.AsArray().Count);
        Assert.Equal("StreetLamps", Resolve(t, places.Fields["lightTextures"]!.AsArray().Single()).Name);
        Assert.Single(t.AllNodes(), n => n.Tag == "MiniMapSpriteGround" && n.Components.Any(c => c.Type == MapComponents.MiniMapSpriteColor));
        Assert.Single(t.AllNodes(), n => n.Components.Any(c => c.Type == MapComponents.QuiloBotAssistantController));
        Assert.Equal(4, root.Find("BoundaryWalls")!.Children.Count);

        var waypoints = root.Find("PedestrianWaypoints")!.Children;
        Assert.True(waypoints.Count > 50);
        // Resolve fails on a missing or dangling reference, so this proves that no waypoint is a
        // dead end.
        Assert.All(waypoints, w => Assert.NotNull(Resolve(t, Component(w, MapComponents.WayPoints).Fields["nextwaypoint"])));
        Assert.Contains(waypoints, w => Component(w, MapComponents.WayPoints).Fields.ContainsKey("branches"));
        Assert.True(root.Find("TrafficSystem")!.Children.Count > 10);
        Assert.True(bundle.Contains(CityMapGenerator.WalkerTemplate) && bundle.Contains(CityMapGenerator.CarTemplate));

        var hunt = t.AllNodes().SingleOrDefault(n => n.Components.Any(c => c.Type == MapComponents.TreasureHuntMapController));
        // Checks both directions: a hunt map must have the controller, and another map must not.
        // Two controllers would already have thrown in SingleOrDefault.
        Assert.Equal(map.Theme.IsTreasureHunt, hunt is not null);
        if (hunt is not null)
        {
            var c = Component(hunt, MapComponents.TreasureHuntMapController);
            var clues = c.Fields["ClueBuildingsTargets"]!.AsArray().Select(v => Resolve(t, v)).ToList();
            Assert.Equal(8, clues.Count);
            Assert.All(clues, b => Assert.Equal(ColliderShape.Box, b.Collider!.Shape));
            Assert.Equal("StartingPoint", Resolve(t, c.Fields["StartingPoint"]).Name);
            Assert.Equal(0.75f, c.Fields["TreasureHuntStartPositionY"]!.GetValue<float>());
            Assert.Equal(8, Component(hunt, MapComponents.TreasureHuntContentFiller).Fields["billboards"]!.AsArray().Count);
        }
    }

    [Theory]
    [MemberData(nameof(MapNames))]
    public void EveryPlaceStandsOnGroundAndInNoWall(string name)
    {
        var t = ContentBundle.Read(Map(name).Bundle).FirstTemplate!;
        // Places are nested under parent nodes, so their world positions have to be worked out
        // before casting.
        var world = new TemplateWorld(t);
        var places = t.Root.Find("CoinPlaces/StreetsSideWalks")!.Children
            .Concat(t.Root.Find("CoinPlaces/InsideBuildings")!.Children)
            .Concat(t.Root.Find("AllPlayerPositions")!.Children)
            .Append(t.Root.Find("PlayerSpawnedPosition")!)
            .ToList();
        foreach (var place in places)
        {
            var p = world.PositionOf(place);
            // Starts half a metre above the place, so that the ground lies below the start of the
            // cast and not level with it. The hit must be the ground collider, with its top within
            // 1 cm of zero.
            var hit = world.CastDown(p + new Vector3(0, 0.5f, 0));
            Assert.True(hit is { Top: var top } && MathF.Abs(top) < 0.01f && hit.Value.Node.Name == "GroundCollider", $"{name}: no ground under {place.Name} at {p}");
            // Tested 0.3 m up, so the point is clear of the ground surface and a hit means an
            // obstacle at the place.
            Assert.Null(world.InsideSolid(p + new Vector3(0, 0.3f, 0)));
        }
    }

    [Theory]
    [MemberData(nameof(MapNames))]
    public void StaticGeometryIsMergedPerMaterial(string name)
    {
        var stats = Map(name).Stats;
        // The upper limit catches geometry that was not merged; the lower one catches a map that
        // came out nearly empty.
        Assert.InRange(stats.DrawCalls, 10, 60);
        Assert.InRange(stats.Triangles, 5_000, 400_000);
    }

    // Street cells of a plan on a 2 m grid centred on the world's origin.
    static HashSet<(int, int)> StreetCells(MapLayout layout)
    {
        var cells = new HashSet<(int, int)>();
        for (var x = -200; x < 200; x++)
            for (var z = -200; z < 200; z++)
                if (layout.OnStreet(new Vector2(x * 2 + 1, z * 2 + 1))) cells.Add((x, z));
        return cells;
    }

    [Fact]
    public void EachMapHasItsOwnStreetPlanAndLandmarks()
    {
        var plans = GeneratedMaps.All.Select(m => (m.MapName, Cells: StreetCells(m.Layout!))).ToList();
        // Measures shared street cells over the cells of both plans together: 300 shared out of
        // 1000 gives 0.3. The ordinal comparison takes each pair once and never a map with itself,
        // so nine maps give 36 pairs, and MaxBy keeps the most similar one.
        var (worst, pair) = plans.SelectMany(a => plans.Where(b => string.CompareOrdinal(a.MapName, b.MapName) < 0)
                .Select(b => (a.Cells.Intersect(b.Cells).Count() / (float)a.Cells.Union(b.Cells).Count(), $"{a.MapName} and {b.MapName}")))
            .MaxBy(p => p.Item1);
        Assert.True(worst < 0.4f, $"{pair} share {worst:P0} of their streets");
        foreach (var map in GeneratedMaps.All)
        {
            var layout = map.Layout!;
            var landmarks = layout.All.Where(b => b.Role == BlockRole.Landmark).OrderBy(b => b.Landmark).ToList();
            // Each landmark of the theme must be placed exactly once: with three landmarks the
            // sorted indices have to read 0, 1, 2, so a gap or a repeat fails.
            Assert.Equal(Enumerable.Range(0, map.Theme.Landmarks.Length), landmarks.Select(b => b.Landmark));
            // the harbour and the lighthouse stand on the coast row, the sea beyond them
            Assert.All(landmarks.Where(b => map.Theme.Landmarks[b.Landmark] is Landmark.Harbour or Landmark.Lighthouse), b => Assert.Equal(layout.Rows - 1, b.J));
            Assert.True(layout.Plaza.Size.X >= MapLayout.PlazaSize && layout.Plaza.Size.Y >= MapLayout.PlazaSize);
        }
    }

    [Theory]
    [MemberData(nameof(MapNames))]
    public void WindowsAreSmoothGlassAndSomeGlowAtNightOnly(string name)
    {
        var glb = ContentBundle.Read(Map(name).Bundle).GetBytes(CityMapGenerator.MapModel);
        // ToDictionary throws on a repeated key, so material names must be unique within the
        // model.
        var materials = SharpGLTF.Schema2.ModelRoot.ParseGLB(glb).LogicalMaterials.ToDictionary(m => m.Name);
        // A plain stone theme may have no windows at all and passes here. Another theme without
        // the material goes on and fails at the lookup.
        if (Map(name).Theme.PlainStone && !materials.ContainsKey("WindowGlass")) return;
        foreach (var glass in new[] { "WindowGlass", CityMapGenerator.WindowLitMaterial })
            Assert.True(materials[glass].FindChannel("MetallicRoughness")!.Value.GetFactor("RoughnessFactor") <= 0.2f, $"{glass} is not smooth");
        // the renderer shows the glow of a material named so only at night
        Assert.EndsWith(".night", CityMapGenerator.WindowLitMaterial);
        // Takes the brightest emissive channel, so a glow of any colour counts; a material without
        // that channel gives 0.
        static float Glow(SharpGLTF.Schema2.Material m) => m.FindChannel("Emissive") is { } e ? MathF.Max(e.Color.X, MathF.Max(e.Color.Y, e.Color.Z)) : 0f;
        Assert.True(Glow(materials[CityMapGenerator.WindowLitMaterial]) > 0.5f);
        Assert.Equal(0f, Glow(materials["WindowGlass"]));
    }

    [Fact]
    public void ThemesLookDifferent()
    {
        // Compares the four values as a tuple, so two themes may share some of them but not the
        // whole combination.
        var looks = MapThemes.All.Select(t => (t.Ground, t.Road, t.Walls[0], t.Styles[0])).ToHashSet();
        Assert.Equal(9, looks.Count);
    }

    [Fact]
    public void SpawnGridFollowsTheNeighbourOrder()
    {
        // The grid starts at the centre and then takes +X before -X and +Z next. Index 8 is the
        // corner at -X and -Z, which completes the ring of eight neighbours around the centre.
        var grid = CityMapGenerator.SpawnGrid(Vector3.Zero, 10, 1.1f);
        Assert.Equal(Vector3.Zero, grid[0]);
        Assert.Equal(new Vector3(1.1f, 0, 0), grid[1]);
        Assert.Equal(new Vector3(-1.1f, 0, 0), grid[2]);
        Assert.Equal(new Vector3(0, 0, 1.1f), grid[3]);
        Assert.Equal(new Vector3(-1.1f, 0, -1.1f), grid[8]);
        // A count of one leaves just a single position, with no ring started.
        Assert.Single(CityMapGenerator.SpawnGrid(Vector3.One, 1, 1.1f));
    }
}
