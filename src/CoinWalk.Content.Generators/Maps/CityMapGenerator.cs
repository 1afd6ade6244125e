/*
 * Builds a city map from a theme and returns its bundle, template, picture and statistics.
 * Generate creates a Builder whose constructor sets up the random stream, street layout, materials
 * and empty parent nodes; Build then runs the construction steps in order. The steps share the
 * Builder's fields, adding nodes beneath root and collecting geometry, building outlines and
 * counts as they go. Write comes last because it turns that accumulated state into the finished
 * result. SpawnGrid stands apart as a static helper that needs no map state.
 */
using System.Numerics;
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Content.Format.Maps;
using CoinWalk.Content.Gltf;

namespace CoinWalk.Content.Generators.Maps;

/// <summary>
/// Generates one themed city map bundle, deterministically from the theme's seed. The bundle's first
/// asset is the map template; static geometry is merged into one model with one primitive per
/// material, so a map draws in a few dozen calls.
/// </summary>
public static partial class CityMapGenerator
{
    /// <summary>
    /// Model names are the link between nodes and bundle assets: a node's TemplateMesh stores the
    /// name and Write adds the model under it. Use these constants on both sides, since the
    /// statistics count a mesh whose name has no registered model as zero.
    /// </summary>
    public const string MapModel = "city";
    public const string LampModel = "lamp_heads";
    /// <summary>The material of the windows that are lit at night (the rest stay dark glass).</summary>
    public const string WindowLitMaterial = "WindowLit.night";
    public const string BillboardModel = "billboard_surface";
    public const string QuadModel = "quad";
    /// <summary>
    /// Written to the bundle only when the theme has CustomCoin set, the same condition under which
    /// Build adds the coin node that uses it.
    /// </summary>
    public const string CustomCoinModel = "custom_coin";
    public const string WalkerTemplate = "Walker";
    public const string CarTemplate = "Car";
    public const string BillboardTexture = "billboard_placeholder";
    public const string MiniMapTexture = "minimap_plan";
    public const string ShopIconTexture = "icon_shop";
    public const string BankIconTexture = "icon_bank";

    public const float CoinHeight = 0.75f;
    public const int SpawnGridPlaces = 160;
    public const float SpawnGridStep = 1.1f;

    /// <summary>
    /// Each call needs a fresh Builder, because its node tree and meshes are filled in place and a
    /// second Build would add everything again. An explicit seed replaces the theme's own for
    /// layout and placement.
    /// </summary>
    public static GeneratedMap Generate(MapTheme theme, int? seed = null) => new Builder(theme, seed ?? theme.Seed).Build();

    /// <summary>
    /// Runs the themes one after another, each with its own seed, and holds all the finished
    /// bundles in memory together.
    /// </summary>
    public static IReadOnlyList<GeneratedMap> GenerateAll() => [.. MapThemes.All.Select(t => Generate(t))];

    sealed partial class Builder
    {
        readonly MapTheme theme;
        readonly Random random;
        readonly MapLayout layout;
        readonly MeshBuilder city = new();
        readonly MeshBuilder lampHeads = new();
        /// <summary>
        /// Primitive and triangle counts by model name, filled by AddModel. Write looks them up
        /// once per mesh node, so a model used by ten nodes adds its counts ten times.
        /// </summary>
        readonly Dictionary<string, int> meshPrimitives = [];
        readonly Dictionary<string, int> meshTriangles = [];
        /// <summary>
        /// Gathered during the build and read only at the end: footprints go into the minimap
        /// picture and aerial into the map's picture from above.
        /// </summary>
        readonly List<(Vector2 Min, Vector2 Max)> footprints = [];
        readonly List<AerialBuilding> aerial = [];
        int nextId;

        readonly GltfMaterial ground, road, marking, sidewalk, grass, plaza, roof, accent, trunk, foliage, pole, water, glow;
        readonly GltfMaterial[] walls;
        readonly GltfMaterial lampDay;
        readonly GltfMaterial kerb, yard, path, door, frame, windowGlass, windowLit, sand, far, farBack;
        readonly GltfMaterial stone;

        readonly TemplateNode root;
        readonly TemplateNode statics, colliders, sidewalkPlaces, insidePlaces, billboards, lampsNode, buildingsNode;
        readonly List<TemplateNode> lampLights = [];
        readonly List<TemplateNode> billboardSurfaces = [];
        readonly List<TemplateNode> buildingNodes = [];
        readonly List<TemplateNode> clueCandidates = [];
        int lampCount;

        /// <summary>
        /// The layout receives the same Random that later steps draw from, so it must be created
        /// here, before any of them. Materials follow because several are blended from others'
        /// colours or copied from them.
        /// </summary>
        public Builder(MapTheme theme, int seed)
        {
            this.theme = theme;
            random = new Random(seed);
            layout = new MapLayout(theme, random);

            ground = Floor("Ground", theme.Ground, MapPictures.Surface.Ground);
            road = Floor("Road", theme.Road, MapPictures.Surface.Road);
            // Emissive stays zero unless the theme is neon, so markings and accents shine only
            // there, whereas the Glow material below is emissive in every theme.
            marking = Mat("Marking", theme.Marking) with { Emissive = theme.Neon ? Lin(theme.Marking) : Vector3.Zero };
            sidewalk = Floor("Sidewalk", theme.Sidewalk, MapPictures.Surface.Paving);
            grass = Floor("Grass", theme.Grass, MapPictures.Surface.Grass);
            plaza = Floor("Plaza", theme.Plaza, MapPictures.Surface.Paving);
            roof = Mat("Roof", theme.Roof);
            accent = Mat("Accent", theme.Accent) with { Emissive = theme.Neon ? Lin(theme.Accent) : Vector3.Zero };
            trunk = Mat("Trunk", theme.Trunk);
            foliage = Mat("Foliage", theme.Foliage);
            pole = Mat("LampPole", theme.LampPole) with { Metallic = 0.6f, Roughness = 0.4f };
            water = Mat("Water", 0x3FA7E0) with { Roughness = 0.1f };
            glow = Mat("Glow", theme.Window) with { Emissive = Lin(theme.Window) };
            var glass = theme.Styles.Contains(BuildingStyle.Glass);
            // PlainStone wins over everything and gives flat colours. Otherwise even and odd
            // indexes alternate: with the Glass style, walls 0 and 2 get a smooth facade and wall
            // 1 brick; without it, walls 0 and 2 are plain and wall 1 is still brick. Adding i to
            // the seed gives each wall picture a different one.
            walls = [.. theme.Walls.Select((c, i) => theme.PlainStone ? Mat($"Wall{i}", c) : new GltfMaterial($"Wall{i}")
            {
                BaseColor = Vector4.One,
                Texture = glass && i % 2 == 0 ? MapPictures.Facade(c, theme.Window, glass: true) : MapPictures.Wall(c, brick: i % 2 == 1, theme.Seed + i),
                Roughness = glass && i % 2 == 0 ? 0.3f : 0.85f,
            })];
            // Reads the first wall colour, so a theme must define at least one; Write relies on it
            // too for the billboard placeholder.
            stone = Mat("Stone", theme.Walls[0]);
            kerb = Mat("Kerb", MapPictures.Mix(theme.Sidewalk, 0x808080, 0.35f));
            yard = Floor("Yard", MapPictures.Mix(theme.Ground, theme.Sidewalk, 0.5f), MapPictures.Surface.Ground);
            path = Floor("Path", MapPictures.Mix(theme.Plaza, theme.Road, 0.25f), MapPictures.Surface.Paving);
            door = Mat("Door", MapPictures.Mix(theme.Trunk, 0x000000, 0.25f));
            frame = Mat("WindowFrame", MapPictures.Mix(theme.Roof, 0xFFFFFF, 0.55f));
            // glass that catches the sun: smooth and a little metallic
            windowGlass = Mat("WindowGlass", MapPictures.Mix(theme.Window, 0x203040, 0.45f)) with { Roughness = 0.12f, Metallic = 0.3f };
            // the same glass, lit from inside after dark: the renderer shows a '.night' material's glow at night only
            windowLit = windowGlass with { Name = WindowLitMaterial, Emissive = Lin(theme.Neon ? theme.Window : 0xFFD27A) };
            sand = Floor("Shore", theme.Edge == EdgeScenery.Sea ? 0xE9D9A6 : MapPictures.Mix(theme.Ground, 0x000000, 0.12f), MapPictures.Surface.Ground);
            // the land beyond the walls, near and in the haze: hills, dunes, mountains or islands
            var land = theme.Edge switch
            {
                EdgeScenery.Hills or EdgeScenery.Jungle => MapPictures.Mix(theme.Grass, 0x000000, 0.12f),
                EdgeScenery.Sea => 0x4E9A4A,
                EdgeScenery.Dunes => MapPictures.Mix(theme.Ground, 0xFFFFFF, 0.06f),
                _ => MapPictures.Mix(theme.Ground, 0x000000, 0.22f),
            };
            far = Mat("Scenery", land);
            farBack = Mat("SceneryFar", MapPictures.Mix(land, 0x7A8FB0, 0.3f));
            lampDay = Mat("LampDay", theme.LampDay);

            root = new TemplateNode(theme.MapName + "Map") { Tag = MapTags.Environment, Id = "map" };
            // Points at the city model by name only; its geometry is still empty here and is
            // written to the bundle after the steps have filled the mesh builder.
            statics = root.Add(new TemplateNode("StaticGeometry") { Mesh = new TemplateMesh { Model = MapModel } });
            colliders = root.Add(new TemplateNode("Colliders"));
            buildingsNode = root.Add(new TemplateNode("Buildings"));
            lampsNode = root.Add(new TemplateNode("StreetLamps"));
            billboards = root.Add(new TemplateNode("Billboards"));
            var coinPlaces = root.Add(new TemplateNode("CoinPlaces"));
            sidewalkPlaces = coinPlaces.Add(new TemplateNode("StreetsSideWalks"));
            insidePlaces = coinPlaces.Add(new TemplateNode("InsideBuildings"));
        }

        /// <summary>
        /// Emissive takes three components, so the fourth one of the converted colour is dropped.
        /// </summary>
        static Vector3 Lin(int rgb) => new(GltfMaterial.SrgbToLinear(rgb).X, GltfMaterial.SrgbToLinear(rgb).Y, GltfMaterial.SrgbToLinear(rgb).Z);
        static GltfMaterial Mat(string name, int rgb) => GltfMaterial.Srgb(name, rgb);

        // The colour is in the picture; the material stays white so the two do not multiply.
        GltfMaterial Floor(string name, int rgb, MapPictures.Surface kind) =>
            new(name) { BaseColor = Vector4.One, Texture = MapPictures.Floor(rgb, kind, theme.Seed) };

        /// <summary>
        /// Gives a node an id only if it has none, so repeated calls are harmless and the counter
        /// moves only when an id is used. Nodes that a component refers to go through here first.
        /// Numbers follow call order, so reordering calls renames nodes.
        /// </summary>
        TemplateNode WithId(TemplateNode node)
        {
            node.Id ??= $"n{nextId++}";
            return node;
        }

        /// <summary>
        /// Uses one draw from the shared stream per call, so an added or removed call shifts every
        /// later random value in the map. The result runs from a towards b, and rounding to float
        /// can land exactly on b.
        /// </summary>
        float Range(float a, float b) => a + (float)random.NextDouble() * (b - a);

        public GeneratedMap Build()
        {
            Ground();
            Streets();
            foreach (var block in layout.All)
            {
                BlockPavement(block);
                // Other roles get only pavement and lamps in this loop.
                switch (block.Role)
                {
                    case BlockRole.Plaza: Plaza(block); break;
                    case BlockRole.Park: Park(block); break;
                    case BlockRole.Landmark: Landmark(block); break;
                }
                Lamps(block);
            }
            BuildingBlocks();
            // Must precede StreetFurniture and SidewalkPlaces, which both take the sides returned
            // here.
            var billboardSides = Billboards();
            foreach (var block in layout.All) StreetFurniture(block, billboardSides);
            SidewalkPlaces(billboardSides);
            Boundary();
            Scenery();
            var spawn = SpawnPlaces();
            var lights = LampLighting();
            var pedestrians = PedestrianNetwork();
            var traffic = TrafficNetwork();
            Bot();
            MiniMap();

            var clueCount = 0;
            // Needs the spawn node from above; maps of other kinds report zero clue buildings.
            if (theme.IsTreasureHunt) clueCount = TreasureHunt(spawn);

            // Centred on the plaza in x and half a street width beyond its low-z edge. With centre
            // z 0, half depth 20 and street width 10, z is 0 - 20 - 5 = -25.
            var spawnAnchor = root.Add(WithId(new TemplateNode("PlayerSpawnedPosition",
                new Vector3(layout.Plaza.Center.X, 0.2f, layout.Plaza.Center.Z - layout.Plaza.Half.Y - layout.RowLines[layout.Plaza.J].Width / 2))));
            root.Add(new TemplateNode("Collectables"));
            // Hands the loader the parent nodes as references, so each is given an id here if it
            // still lacks one.
            root.AddComponent(MapComponents.CollectablesPositions)
                .Set("StreetsSideWalksParent", TemplateValue.Ref(WithId(sidewalkPlaces)))
                .Set("InsideBuildingParent", TemplateValue.Ref(WithId(insidePlaces)))
                .Set("PlayerSpawnedPosition", TemplateValue.Ref(spawnAnchor))
                .Set("AdsBillboardsParent", TemplateValue.Ref(WithId(billboards)))
                .Set("AllPlayerPositions", TemplateValue.Ref(spawn))
                .Set("lightTextures", TemplateValue.Refs([lights]));
            if (theme.CustomCoin) CustomCoin();

            // Serialises root, so any node or component added after this call would be absent from
            // the bundle.
            return Write(clueCount, pedestrians, traffic);
        }
    }

    /// <summary>
    /// The spawn-place grid: starting at <paramref name="seed"/>, each place in turn adds its eight
    /// neighbours (right, left, forward, back, then the diagonals) that are not yet taken.
    /// </summary>
    public static List<Vector3> SpawnGrid(Vector3 seed, int max, float step)
    {
        var list = new List<Vector3>();
        // Without this, a zero or negative max would still be harmless to the loop; it simply
        // returns the empty list early.
        if (max <= 0) return list;
        var offsets = new[] { (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (-1, 1), (1, -1), (-1, -1) };
        var index = 0;
        // The max limits this counter, not the list length. The seed uses one count, and each
        // expansion uses one plus the number of places it added, so max 1 returns one place and
        // max 2 returns nine: the seed and its eight neighbours.
        for (var i = 0; i < max; i++)
        {
            if (i == 0)
            {
                list.Add(seed);
                continue;
            }
            // Stops when every listed place has been expanded. With step 0 all neighbours coincide
            // with the seed, so nothing is added and the second expansion ends here.
            if (index >= list.Count) break;
            var from = list[index++];
            var added = 0;
            foreach (var (dx, dz) in offsets)
            {
                var p = from + new Vector3(dx * step, 0, dz * step);
                // Compares by distance because the same place reached by different routes can
                // differ by float rounding. The squared limit 1e-10 means 0.00001 units, so step
                // must be clearly larger. The scan covers the whole list for each candidate, so
                // cost grows with the square of its size.
                if (list.Any(q => Vector3.DistanceSquared(p, q) < 1e-10f)) continue;
                list.Add(p);
                added++;
            }
            // The loop's own increment comes on top: after the seed's eight neighbours, i goes
            // from 1 to 9 and then to 10.
            i += added;
        }
        return list;
    }
}
