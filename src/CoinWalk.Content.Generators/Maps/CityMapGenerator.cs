using System.Numerics;
using System.Text.Json.Nodes;
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Content.Format.Maps;
using CoinWalk.Content.Generators.Props;
using CoinWalk.Content.Gltf;

namespace CoinWalk.Content.Generators.Maps;

/// <summary>
/// Generates one themed city map bundle, deterministically from the theme's seed. The bundle's first
/// asset is the map template; static geometry is merged into one model with one primitive per
/// material, so a map draws in a few dozen calls.
/// </summary>
public static class CityMapGenerator
{
    public const string MapModel = "city";
    public const string LampModel = "lamp_heads";
    public const string BillboardModel = "billboard_surface";
    public const string QuadModel = "quad";
    public const string WalkerModel = "walker";
    public const string CarModel = "car";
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

    public static GeneratedMap Generate(MapTheme theme, int? seed = null) => new Builder(theme, seed ?? theme.Seed).Build();

    public static IReadOnlyList<GeneratedMap> GenerateAll() => [.. MapThemes.All.Select(t => Generate(t))];

    sealed class Builder
    {
        readonly MapTheme theme;
        readonly Random random;
        readonly MapLayout layout;
        readonly MeshBuilder city = new();
        readonly MeshBuilder lampHeads = new();
        readonly Dictionary<string, int> meshPrimitives = [];
        readonly Dictionary<string, int> meshTriangles = [];
        readonly List<(Vector2 Min, Vector2 Max)> footprints = [];
        int nextId;

        readonly GltfMaterial ground, road, marking, sidewalk, grass, plaza, roof, accent, trunk, foliage, pole, water, glow;
        readonly GltfMaterial[] walls;
        readonly GltfMaterial lampDay;
        readonly GltfMaterial stone;

        readonly TemplateNode root;
        readonly TemplateNode statics, colliders, sidewalkPlaces, insidePlaces, billboards, lampsNode, buildingsNode;
        readonly List<TemplateNode> lampLights = [];
        readonly List<TemplateNode> billboardSurfaces = [];
        readonly List<TemplateNode> buildingNodes = [];
        readonly List<TemplateNode> clueCandidates = [];
        int lampCount;

        public Builder(MapTheme theme, int seed)
        {
            this.theme = theme;
            random = new Random(seed);
            layout = new MapLayout(theme.Blocks, random);

            ground = Mat("Ground", theme.Ground);
            road = Mat("Road", theme.Road);
            marking = Mat("Marking", theme.Marking) with { Emissive = theme.Neon ? Lin(theme.Marking) : Vector3.Zero };
            sidewalk = Mat("Sidewalk", theme.Sidewalk);
            grass = Mat("Grass", theme.Grass);
            plaza = Mat("Plaza", theme.Plaza);
            roof = Mat("Roof", theme.Roof);
            accent = Mat("Accent", theme.Accent) with { Emissive = theme.Neon ? Lin(theme.Accent) : Vector3.Zero };
            trunk = Mat("Trunk", theme.Trunk);
            foliage = Mat("Foliage", theme.Foliage);
            pole = Mat("LampPole", theme.LampPole) with { Metallic = 0.6f, Roughness = 0.4f };
            water = Mat("Water", 0x3FA7E0) with { Roughness = 0.1f };
            glow = Mat("Glow", theme.Window) with { Emissive = Lin(theme.Window) };
            var glass = theme.Styles.Contains(BuildingStyle.Glass);
            walls = [.. theme.Walls.Select((c, i) => theme.PlainStone ? Mat($"Wall{i}", c) : new GltfMaterial($"Wall{i}")
            {
                BaseColor = Vector4.One,
                Texture = MapPictures.Facade(c, theme.Window, glass && i % 2 == 0),
                Roughness = glass ? 0.3f : 0.85f,
            })];
            stone = Mat("Stone", theme.Walls[0]);
            lampDay = Mat("LampDay", theme.LampDay);

            root = new TemplateNode(theme.MapName + "Map") { Tag = MapTags.Environment, Id = "map" };
            statics = root.Add(new TemplateNode("StaticGeometry") { Mesh = new TemplateMesh { Model = MapModel } });
            colliders = root.Add(new TemplateNode("Colliders"));
            buildingsNode = root.Add(new TemplateNode("Buildings"));
            lampsNode = root.Add(new TemplateNode("StreetLamps"));
            billboards = root.Add(new TemplateNode("Billboards"));
            var coinPlaces = root.Add(new TemplateNode("CoinPlaces"));
            sidewalkPlaces = coinPlaces.Add(new TemplateNode("StreetsSideWalks"));
            insidePlaces = coinPlaces.Add(new TemplateNode("InsideBuildings"));
        }

        static Vector3 Lin(int rgb) => new(GltfMaterial.SrgbToLinear(rgb).X, GltfMaterial.SrgbToLinear(rgb).Y, GltfMaterial.SrgbToLinear(rgb).Z);
        static GltfMaterial Mat(string name, int rgb) => GltfMaterial.Srgb(name, rgb);

        TemplateNode WithId(TemplateNode node)
        {
            node.Id ??= $"n{nextId++}";
            return node;
        }

        float Range(float a, float b) => a + (float)random.NextDouble() * (b - a);

        public GeneratedMap Build()
        {
            Ground();
            Streets();
            foreach (var block in layout.All)
            {
                BlockPavement(block);
                switch (block.Role)
                {
                    case BlockRole.Plaza: Plaza(block); break;
                    case BlockRole.Park: Park(block); break;
                }
                Lamps(block);
            }
            BuildingBlocks();
            var billboardSides = Billboards();
            SidewalkPlaces(billboardSides);
            Boundary();
            var spawn = SpawnPlaces();
            var lights = LampLighting();
            var pedestrians = PedestrianNetwork();
            var traffic = TrafficNetwork();
            Bot();
            MiniMap();

            var clueCount = 0;
            if (theme.IsTreasureHunt) clueCount = TreasureHunt(spawn);

            var spawnAnchor = root.Add(WithId(new TemplateNode("PlayerSpawnedPosition",
                new Vector3(0, 0.2f, layout.Plaza.Center.Z - MapLayout.Block / 2 - MapLayout.Street / 2))));
            root.Add(new TemplateNode("Collectables"));
            root.AddComponent(MapComponents.CollectablesPositions)
                .Set("StreetsSideWalksParent", TemplateValue.Ref(WithId(sidewalkPlaces)))
                .Set("InsideBuildingParent", TemplateValue.Ref(WithId(insidePlaces)))
                .Set("PlayerSpawnedPosition", TemplateValue.Ref(spawnAnchor))
                .Set("AdsBillboardsParent", TemplateValue.Ref(WithId(billboards)))
                .Set("AllPlayerPositions", TemplateValue.Ref(spawn))
                .Set("lightTextures", TemplateValue.Refs([lights]));
            if (theme.CustomCoin) CustomCoin();

            return Write(clueCount, pedestrians, traffic);
        }

        void Ground()
        {
            var g = layout.GroundHalf;
            city.AddFloor(ground, Vector3.Zero, new Vector2(g * 2, g * 2), 8);
            colliders.Add(new TemplateNode("GroundCollider", new Vector3(0, -0.5f, 0))
            {
                Layer = MapLayers.Ground,
                Collider = TemplateCollider.Box(new Vector3(g * 2, 1, g * 2)),
            });
        }

        void Streets()
        {
            var span = layout.Span;
            foreach (var line in layout.StreetLines())
            {
                city.AddFloor(road, new Vector3(line, 0.02f, 0), new Vector2(MapLayout.Street, span), 8);
                city.AddFloor(road, new Vector3(0, 0.02f, line), new Vector2(span, MapLayout.Street), 8);
                // Dashed centre lines between the crossings.
                for (var d = -layout.Half + 2; d < layout.Half - 2; d += 6)
                {
                    if (IsCrossing(d)) continue;
                    city.AddFloor(marking, new Vector3(line, 0.04f, d), new Vector2(0.25f, 3f));
                    city.AddFloor(marking, new Vector3(d, 0.04f, line), new Vector2(3f, 0.25f));
                }
            }
        }

        bool IsCrossing(float d) => layout.StreetLines().Any(l => MathF.Abs(l - d) < MapLayout.Street / 2 + 1);

        void BlockPavement(CityBlock block)
        {
            var c = block.Center;
            var b = MapLayout.Block;
            var inner = b - 2 * MapLayout.Sidewalk;
            city.AddFloor(block.Role == BlockRole.Plaza ? plaza : sidewalk, c + new Vector3(0, 0.03f, 0), new Vector2(b, b));
            if (block.Role == BlockRole.Park) city.AddFloor(grass, c + new Vector3(0, 0.05f, 0), new Vector2(inner, inner));
        }

        // Street lamps stand at the four corners of every block; their heads are one mesh so the
        // sky can swap its material between day and night.
        void Lamps(CityBlock block)
        {
            var e = MapLayout.Block / 2 - 0.8f;
            foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            {
                var p = block.Center + new Vector3(sx * e, 0, sz * e);
                city.AddCylinder(pole, p, 0.12f, 5f, 6);
                city.AddBox(pole, p + new Vector3(0, 4.9f, 0), new Vector3(0.5f, 0.12f, 0.5f));
                lampHeads.AddSphere(lampDay, p + new Vector3(0, 5.3f, 0), 0.35f, 3, 8);
                var n = lampCount++;
                lampsNode.Add(new TemplateNode($"Pole_ST_{n}", p)
                {
                    Tag = MapTags.Column,
                    Layer = MapLayers.Buildings,
                    Collider = new TemplateCollider { Shape = ColliderShape.Capsule, Radius = 0.2f, Height = 5.5f, Center = new Vector3(0, 2.75f, 0) },
                });
                lampLights.Add(lampsNode.Add(WithId(new TemplateNode($"LampLight_{n}", p + new Vector3(0, 5.3f, 0)) { Active = false })));
            }
        }

        TemplateNode LampLighting()
        {
            var surfaces = lampsNode.Add(WithId(new TemplateNode("LampSurfaces")
            {
                Mesh = new TemplateMesh { Model = LampModel },
                Material = new TemplateMaterial { Name = "LampDay", Color = GltfMaterial.SrgbToLinear(theme.LampDay) },
            }));
            var night = new TemplateMaterial { Name = "LampNight", Color = GltfMaterial.SrgbToLinear(theme.LampNight), Emission = Lin(theme.LampNight) * 2f, Unlit = true };
            var day = new TemplateMaterial { Name = "LampDay", Color = GltfMaterial.SrgbToLinear(theme.LampDay) };
            WithId(lampsNode).AddComponent(MapComponents.LightTexture)
                .Set("nightLight", TemplateValue.Material(night))
                .Set("daylight", TemplateValue.Material(day))
                .Set("lamp", TemplateValue.Refs([surfaces]))
                .Set("lightLamp", TemplateValue.Refs(lampLights));
            return lampsNode;
        }

        void Plaza(CityBlock block)
        {
            var c = block.Center;
            var f = c + new Vector3(9, 0, 9);
            city.AddCylinder(plaza with { Name = "Plaza" }, f, 2.6f, 0.6f, 16);
            city.AddCylinder(water, f + new Vector3(0, 0.55f, 0), 2.3f, 0.08f, 16);
            city.AddCylinder(accent, f, 0.3f, 2.2f, 8);
            city.AddSphere(water, f + new Vector3(0, 2.3f, 0), 0.5f, 3, 8);
            colliders.Add(new TemplateNode("Fountain", f) { Layer = MapLayers.Buildings, Collider = new TemplateCollider { Shape = ColliderShape.Capsule, Radius = 2.6f, Height = 5.2f, Center = new Vector3(0, 0.3f, 0) } });
            for (var k = 0; k < 4; k++)
            {
                var a = k * MathF.PI / 2 + MathF.PI / 4;
                Bench(f + new Vector3(MathF.Cos(a) * 4.5f, 0, MathF.Sin(a) * 4.5f), -a * 180 / MathF.PI + 90);
            }
            // A ring of props around the plaza edge marks the theme at a glance.
            // Only on the four sides: the diagonals hold the spawn grid, the start, the fountain and the bot.
            for (var k = 0; k < 8; k += 2)
            {
                var t = k / 8f * MathF.Tau;
                var p = c + new Vector3(MathF.Cos(t) * 13.5f, 0, MathF.Sin(t) * 13.5f);
                if (MathF.Abs(p.X - c.X) < 1e-3f && p.Z < c.Z) continue;
                Prop(p, colliderName: $"PlazaProp_{k}");
            }
        }

        void Park(CityBlock block)
        {
            var c = block.Center;
            var inner = MapLayout.Block / 2 - MapLayout.Sidewalk;
            city.AddFloor(plaza, c + new Vector3(0, 0.07f, 0), new Vector2(2.5f, inner * 2));
            city.AddFloor(plaza, c + new Vector3(0, 0.07f, 0), new Vector2(inner * 2, 2.5f));
            var placed = 0;
            for (var tries = 0; tries < 80 && placed < 12; tries++)
            {
                var p = c + new Vector3(Range(-inner + 2, inner - 2), 0, Range(-inner + 2, inner - 2));
                if (MathF.Abs(p.X - c.X) < 3 || MathF.Abs(p.Z - c.Z) < 3) continue;
                Prop(p, colliderName: $"Tree_{block.I}_{block.J}_{placed}");
                placed++;
            }
            Bench(c + new Vector3(3, 0, 6), 90);
            Bench(c + new Vector3(-3, 0, -6), -90);
        }

        void Bench(Vector3 p, float yaw)
        {
            var rot = Matrix4x4.CreateRotationY(yaw * MathF.PI / 180) * Matrix4x4.CreateTranslation(p);
            city.AddBox(trunk, Matrix4x4.CreateTranslation(0, 0.45f, 0) * rot, new Vector3(1.8f, 0.1f, 0.5f));
            city.AddBox(trunk, Matrix4x4.CreateTranslation(0, 0.8f, 0.22f) * rot, new Vector3(1.8f, 0.5f, 0.08f));
            city.AddBox(pole, Matrix4x4.CreateTranslation(-0.8f, 0.22f, 0) * rot, new Vector3(0.08f, 0.45f, 0.45f));
            city.AddBox(pole, Matrix4x4.CreateTranslation(0.8f, 0.22f, 0) * rot, new Vector3(0.08f, 0.45f, 0.45f));
        }

        void Prop(Vector3 p, string colliderName)
        {
            var style = theme.Props[random.Next(theme.Props.Length)];
            var s = Range(0.8f, 1.3f);
            switch (style)
            {
                case PropStyle.RoundTrees:
                    city.AddCylinder(trunk, p, 0.25f * s, 2.2f * s, 6);
                    city.AddSphere(foliage, p + new Vector3(0, 3.2f * s, 0), 1.6f * s, 4, 8);
                    break;
                case PropStyle.PineTrees:
                    city.AddCylinder(trunk, p, 0.22f * s, 1.2f * s, 6);
                    city.AddCylinder(foliage, p + new Vector3(0, 1.0f * s, 0), 1.5f * s, 2.2f * s, 8, 0, cap: false);
                    city.AddCylinder(foliage, p + new Vector3(0, 2.4f * s, 0), 1.1f * s, 2.0f * s, 8, 0, cap: false);
                    break;
                case PropStyle.PalmTrees:
                    city.AddCylinder(trunk, p, 0.2f * s, 4.5f * s, 6, 0.14f * s);
                    for (var k = 0; k < 5; k++)
                    {
                        var a = k * MathF.Tau / 5;
                        var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                        var top = p + new Vector3(0, 4.5f * s, 0);
                        var side = Vector3.Cross(dir, Vector3.UnitY) * 0.5f * s;
                        city.AddQuad(foliage, top - side, top + side, top + dir * 2.4f * s + side * 0.3f - Vector3.UnitY * 0.8f * s, top + dir * 2.4f * s - side * 0.3f - Vector3.UnitY * 0.8f * s);
                        city.AddQuad(foliage, top + side, top - side, top + dir * 2.4f * s - side * 0.3f - Vector3.UnitY * 0.8f * s, top + dir * 2.4f * s + side * 0.3f - Vector3.UnitY * 0.8f * s);
                    }
                    break;
                case PropStyle.Rocks:
                    city.AddSphere(roof, p + new Vector3(0, 0.3f * s, 0), 1.1f * s, 3, 6);
                    city.AddSphere(roof, p + new Vector3(0.9f * s, 0.2f * s, 0.4f * s), 0.6f * s, 3, 6);
                    break;
                case PropStyle.Crystals:
                    city.AddCylinder(accent, p, 0.6f * s, 3.5f * s, 5, 0);
                    city.AddCylinder(glow, p + new Vector3(0.8f * s, 0, 0.3f * s), 0.35f * s, 2f * s, 5, 0);
                    break;
            }
            colliders.Add(new TemplateNode(colliderName, p)
            {
                Layer = MapLayers.Buildings,
                Collider = new TemplateCollider { Shape = ColliderShape.Capsule, Radius = style == PropStyle.Rocks ? 1.1f * s : 0.35f * s, Height = 3f, Center = new Vector3(0, 1.5f, 0) },
            });
        }

        /// <summary>Places the buildings; returns the halls (open ground floors) that serve as shops, bank and arcades.</summary>
        List<(TemplateNode Node, Vector3 Center, string Kind)> BuildingBlocks()
        {
            var blocks = layout.All.Where(b => b.Role == BlockRole.Buildings).ToList();
            var hallBlocks = blocks.OrderBy(_ => random.Next()).Take(6).ToList();
            string[] hallKinds = ["Store", "Store", "Bank", "Arcade", "Arcade", "Arcade"];
            var halls = new List<(TemplateNode, Vector3, string)>();
            var lot = MapLayout.Block / 2 - MapLayout.Sidewalk;
            var offsets = new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(-1, 1), new Vector2(1, 1) };
            foreach (var block in blocks)
            {
                var h = hallBlocks.IndexOf(block);
                var hallLot = h >= 0 ? random.Next(4) : -1;
                for (var k = 0; k < 4; k++)
                {
                    var center = block.Center + new Vector3(offsets[k].X * lot / 2, 0, offsets[k].Y * lot / 2);
                    if (k == hallLot)
                    {
                        var kind = hallKinds[h];
                        halls.Add((Hall(center, kind, h), center, kind));
                    }
                    else
                    {
                        Building(center, lot - 1.5f, $"Building_{block.I}_{block.J}_{k}");
                    }
                }
            }
            return halls;
        }

        void Building(Vector3 center, float maxSize, string name)
        {
            var style = theme.Styles[random.Next(theme.Styles.Length)];
            var floors = random.Next(theme.MinFloors, theme.MaxFloors + 1);
            var wall = walls[random.Next(walls.Length)];
            var w = Range(maxSize * 0.65f, maxSize);
            var d = Range(maxSize * 0.65f, maxSize);
            var height = floors * 3.2f;
            var top = height;
            switch (style)
            {
                case BuildingStyle.Block:
                    city.AddBox(wall, center + new Vector3(0, height / 2, 0), new Vector3(w, height, d), top: roof);
                    // A parapet rim in the roof colour and a thin accent band under it.
                    city.AddBox(roof, center + new Vector3(0, height + 0.3f, 0), new Vector3(w + 0.3f, 0.6f, d + 0.3f));
                    city.AddBox(accent, center + new Vector3(0, height - 0.25f, 0), new Vector3(w + 0.1f, 0.3f, d + 0.1f), top: roof);
                    top = height + 0.6f;
                    break;
                case BuildingStyle.Cottage:
                    city.AddBox(wall, center + new Vector3(0, height / 2, 0), new Vector3(w, height, d));
                    city.AddPyramid(roof, center + new Vector3(0, height, 0), new Vector2(w + 1, d + 1), MathF.Min(w, d) * 0.45f);
                    city.AddBox(trunk, center + new Vector3(0, 1.1f, d / 2 + 0.02f), new Vector3(1.2f, 2.2f, 0.1f));
                    top = height + MathF.Min(w, d) * 0.45f;
                    break;
                case BuildingStyle.Tower:
                    {
                        var r = MathF.Min(w, d) / 2;
                        city.AddCylinder(wall, center, r, height, 12);
                        city.AddCylinder(roof, center + new Vector3(0, height, 0), r + 0.6f, r * 1.4f, 12, 0);
                        city.AddCylinder(accent, center + new Vector3(0, height + r * 1.4f, 0), 0.08f, 1.5f, 4);
                        w = d = r * 2 + 1.2f;
                        top = height + r * 1.4f;
                        break;
                    }
                case BuildingStyle.Dome:
                    {
                        var r = MathF.Min(w, d) / 2;
                        var wallH = MathF.Max(2.5f, height * 0.4f);
                        city.AddCylinder(wall, center, r, wallH, 16, cap: false);
                        city.AddDome(roof with { Name = "Dome" }, center + new Vector3(0, wallH, 0), r, 4, 16);
                        city.AddBox(accent, center + new Vector3(0, 1.1f, r - 0.2f), new Vector3(1.6f, 2.2f, 1.2f));
                        w = d = r * 2;
                        height = wallH;
                        top = wallH + r;
                        break;
                    }
                case BuildingStyle.Stepped:
                    {
                        var tiers = Math.Clamp(floors / 2, 2, 4);
                        var y = 0f;
                        for (var t = 0; t < tiers; t++)
                        {
                            var f = 1f - t * 0.22f;
                            var th = height / tiers;
                            city.AddBox(t % 2 == 0 ? wall : walls[(Array.IndexOf(walls, wall) + 1) % walls.Length], center + new Vector3(0, y + th / 2, 0), new Vector3(w * f, th, d * f), top: roof);
                            y += th;
                        }
                        break;
                    }
                case BuildingStyle.Glass:
                    {
                        var tall = height * 1.3f;
                        city.AddBox(wall, center + new Vector3(0, tall / 2, 0), new Vector3(w * 0.8f, tall, d * 0.8f), top: roof);
                        for (var y = 6f; y < tall; y += 9.6f)
                            city.AddBox(theme.Neon ? glow : accent, center + new Vector3(0, y, 0), new Vector3(w * 0.8f + 0.2f, 0.4f, d * 0.8f + 0.2f));
                        city.AddCylinder(pole, center + new Vector3(0, tall, 0), 0.1f, 4f, 4);
                        w *= 0.8f;
                        d *= 0.8f;
                        height = tall;
                        top = tall + 4;
                        break;
                    }
                case BuildingStyle.Pyramid:
                    {
                        var s = MathF.Max(w, d);
                        var ph = s * 0.7f;
                        city.AddPyramid(stone, center, new Vector2(s, s), ph);
                        city.AddBox(accent, center + new Vector3(0, 0.9f, s / 2 - 0.5f), new Vector3(1.6f, 1.8f, 1.2f));
                        w = d = s;
                        height = ph * 0.7f;
                        top = ph;
                        break;
                    }
            }
            footprints.Add((new Vector2(center.X - w / 2, center.Z - d / 2), new Vector2(center.X + w / 2, center.Z + d / 2)));
            var node = buildingsNode.Add(WithId(new TemplateNode(name, center)
            {
                Layer = MapLayers.Buildings,
                Collider = TemplateCollider.Box(new Vector3(w, height, d), new Vector3(0, height / 2, 0)),
            }));
            buildingNodes.Add(node);
            if (top > 0) clueCandidates.Add(node);
        }

        /// <summary>A building on four pillars whose ground floor is open to walk in: shop, bank or arcade.</summary>
        TemplateNode Hall(Vector3 center, string kind, int index)
        {
            const float size = 12f, clear = 4.5f;
            var floors = Math.Max(1, Math.Min(theme.MaxFloors, 3));
            var upper = floors * 3.2f;
            var wall = walls[index % walls.Length];
            var name = kind switch { "Store" => index == 0 ? "CoinMart" : "RewardsStore", "Bank" => "CoinBank", _ => $"Arcade{index}" };
            var node = buildingsNode.Add(WithId(new TemplateNode($"{kind}_{name}", center) { Layer = MapLayers.Buildings }));
            city.AddFloor(plaza, center + new Vector3(0, 0.06f, 0), new Vector2(size, size));
            city.AddBox(wall, center + new Vector3(0, clear + upper / 2, 0), new Vector3(size, upper, size), bottom: true, top: roof);
            var sign = kind switch { "Bank" => 0x2E7D32, "Store" => theme.Accent, _ => 0x7E57C2 };
            city.AddBox(Mat($"Sign{kind}", sign), center + new Vector3(0, clear + 0.6f, size / 2 + 0.15f), new Vector3(size * 0.7f, 1.2f, 0.3f));
            node.Add(new TemplateNode("UpperFloors", new Vector3(0, clear + upper / 2, 0)) { Layer = MapLayers.Buildings, Collider = TemplateCollider.Box(new Vector3(size, upper, size)) });
            var k = 0;
            foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            {
                var p = new Vector3(sx * (size / 2 - 0.5f), 0, sz * (size / 2 - 0.5f));
                city.AddBox(wall, center + p + new Vector3(0, clear / 2, 0), new Vector3(1, clear, 1));
                node.Add(new TemplateNode($"Pillar_{k++}", p) { Layer = MapLayers.Buildings, Collider = TemplateCollider.Box(new Vector3(1, clear, 1), new Vector3(0, clear / 2, 0)) });
            }
            footprints.Add((new Vector2(center.X - size / 2, center.Z - size / 2), new Vector2(center.X + size / 2, center.Z + size / 2)));
            for (var i = 0; i < 4; i++)
            {
                var (sx, sz) = (i % 2 == 0 ? -1 : 1, i < 2 ? -1 : 1);
                insidePlaces.Add(new TemplateNode($"Inside_{index}_{i}", center + new Vector3(sx * 2.8f, CoinHeight, sz * 2.8f)));
            }
            if (kind is "Store" or "Bank")
            {
                node.Layer = MapLayers.Triggers;
                node.Collider = TemplateCollider.Box(new Vector3(size - 3, 3, size - 3), new Vector3(0, 1.5f, 0), trigger: true);
                var icon = node.Add(WithId(new TemplateNode("MiniMapIcon", new Vector3(0, 10, 0))
                {
                    Tag = MapTags.MiniMapIcon,
                    Layer = MapLayers.MiniMap,
                    Scale = new Vector3(8, 1, 8),
                    Mesh = new TemplateMesh { Model = QuadModel },
                    Material = new TemplateMaterial { Name = $"Icon{kind}", Texture = kind == "Bank" ? BankIconTexture : ShopIconTexture, Unlit = true },
                }));
                node.AddComponent(MapComponents.BuildingID)
                    .Set("buildingType", kind)
                    .Set("buildingName", name)
                    .Set("minimapSprite", TemplateValue.Ref(icon));
            }
            return node;
        }

        /// <summary>Billboards on the sidewalks facing the streets; returns (block, side) pairs they use.</summary>
        HashSet<(int Block, int Side)> Billboards()
        {
            var used = new HashSet<(int, int)>();
            var candidates = layout.All.Where(b => b.Role == BlockRole.Buildings)
                .SelectMany(b => Enumerable.Range(0, 4).Select(s => (Block: b, Side: s))).OrderBy(_ => random.Next()).ToList();
            var count = 0;
            foreach (var (block, side) in candidates)
            {
                if (count == 8) break;
                if (used.Contains((block.Index(layout.Blocks), side))) continue;
                used.Add((block.Index(layout.Blocks), side));
                var outward = SideNormal(side);
                var pos = block.Center + outward * (MapLayout.Block / 2 - 0.9f);
                var yaw = MathF.Atan2(outward.X, outward.Z);
                Billboard(count++, pos, Quaternion.CreateFromYawPitchRoll(yaw, 0, 0));
            }
            return used;
        }

        static Vector3 SideNormal(int side) => side switch { 0 => -Vector3.UnitZ, 1 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => -Vector3.UnitX };

        void Billboard(int n, Vector3 pos, Quaternion rotation)
        {
            var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(pos);
            // Posts and frame are static; the picture surface is its own object.
            city.AddBox(pole, Matrix4x4.CreateTranslation(-2.6f, 1.5f, -0.1f) * world, new Vector3(0.2f, 3f, 0.2f));
            city.AddBox(pole, Matrix4x4.CreateTranslation(2.6f, 1.5f, -0.1f) * world, new Vector3(0.2f, 3f, 0.2f));
            city.AddBox(accent, Matrix4x4.CreateTranslation(0, 4.25f, -0.1f) * world, new Vector3(6.4f, 3.4f, 0.15f));

            var billboard = billboards.Add(WithId(new TemplateNode($"Billboard_{n}", pos) { Rotation = rotation }));
            var board = billboard.Add(new TemplateNode("Board"));
            var surface = board.Add(WithId(new TemplateNode("Surface", new Vector3(0, 4.25f, 0))
            {
                Layer = MapLayers.Buildings,
                Mesh = new TemplateMesh { Model = BillboardModel },
                Material = new TemplateMaterial { Name = $"BillboardSurface{n}", Texture = BillboardTexture },
                Collider = TemplateCollider.Box(new Vector3(6, 3, 0.2f)),
            }));
            billboardSurfaces.Add(surface);
            board.Add(new TemplateNode($"Pole_ST_Billboard_{n}", new Vector3(0, 1.5f, -0.1f)) { Tag = MapTags.Column, Layer = MapLayers.Buildings, Collider = TemplateCollider.Box(new Vector3(5.4f, 3f, 0.3f)) });
            var forCamera = board.Add(WithId(new TemplateNode("Collider_forCamera", new Vector3(0, 3.5f, 10f)) { Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0) }));
            var forPlayer = board.Add(WithId(new TemplateNode("Collider_forPlayer", new Vector3(0, 0, 4f))));
            var forLook = board.Add(WithId(new TemplateNode("Collider_forLook", new Vector3(0, 4.25f, 0))));
            var zone = billboard.Add(WithId(new TemplateNode("CutSceneZone", new Vector3(0, 0, 3f))
            {
                Tag = MapTags.BillboardZone,
                Layer = MapLayers.Triggers,
                Collider = TemplateCollider.Box(new Vector3(8, 0.5f, 6.5f), new Vector3(0, 1, 0.5f), trigger: true),
            }));
            billboard.AddComponent(MapComponents.BillboardObjectController)
                .Set("billboardType", "StreetBillboard")
                .Set("m_Renderer", TemplateValue.Ref(surface));
            billboard.AddComponent(MapComponents.BillboardHolderPositions)
                .Set("Collider_forCamera", TemplateValue.Ref(forCamera))
                .Set("Collider_forPlayer", TemplateValue.Ref(forPlayer))
                .Set("Collider_forLook", TemplateValue.Ref(forLook));
            billboard.AddComponent(MapComponents.CutSceneBillboars)
                .Set("Billboards", TemplateValue.Refs([zone]));
        }

        void SidewalkPlaces(HashSet<(int Block, int Side)> billboardSides)
        {
            var k = 0;
            foreach (var block in layout.All.Where(b => b.Role != BlockRole.Plaza))
                for (var side = 0; side < 4; side++)
                {
                    var outward = SideNormal(side);
                    var along = new Vector3(outward.Z, 0, -outward.X);
                    foreach (var t in new[] { -0.25f, 0f, 0.25f })
                    {
                        if (t == 0 && billboardSides.Contains((block.Index(layout.Blocks), side))) continue;
                        var p = block.Center + outward * (MapLayout.Block / 2 - MapLayout.Sidewalk / 2) + along * (t * MapLayout.Block);
                        sidewalkPlaces.Add(new TemplateNode($"SideWalk_{k++}", p with { Y = CoinHeight }));
                    }
                }
        }

        void Boundary()
        {
            var g = layout.GroundHalf;
            var walls = root.Add(new TemplateNode("BoundaryWalls"));
            foreach (var (name, pos, size) in new[]
            {
                ("WallNorth", new Vector3(0, 6, g + 0.5f), new Vector3(g * 2 + 2, 12, 1)),
                ("WallSouth", new Vector3(0, 6, -g - 0.5f), new Vector3(g * 2 + 2, 12, 1)),
                ("WallEast", new Vector3(g + 0.5f, 6, 0), new Vector3(1, 12, g * 2 + 2)),
                ("WallWest", new Vector3(-g - 0.5f, 6, 0), new Vector3(1, 12, g * 2 + 2)),
            })
                walls.Add(new TemplateNode(name, pos) { Layer = MapLayers.Buildings, Collider = TemplateCollider.Box(size) });
            // A low kerb along the edge shows where the world ends.
            city.AddBox(accent, new Vector3(0, 0.3f, g - 0.3f), new Vector3(g * 2, 0.6f, 0.6f));
            city.AddBox(accent, new Vector3(0, 0.3f, -g + 0.3f), new Vector3(g * 2, 0.6f, 0.6f));
            city.AddBox(accent, new Vector3(g - 0.3f, 0.3f, 0), new Vector3(0.6f, 0.6f, g * 2));
            city.AddBox(accent, new Vector3(-g + 0.3f, 0.3f, 0), new Vector3(0.6f, 0.6f, g * 2));
        }

        /// <summary>Multiplayer spawn places: the grid that the place generator lays out, seeded in the plaza.</summary>
        TemplateNode SpawnPlaces()
        {
            var holder = root.Add(WithId(new TemplateNode("AllPlayerPositions")));
            var seed = layout.Plaza.Center + new Vector3(-9, 0.01f, -9);
            var places = SpawnGrid(seed, SpawnGridPlaces, SpawnGridStep);
            var entries = new JsonArray();
            for (var i = 0; i < places.Count; i++)
            {
                var marker = holder.Add(WithId(new TemplateNode($"PlayerPosition_{i + 1}", places[i]) { Scale = new Vector3(0.01f, 0.001f, 0.01f) }));
                entries.Add(new JsonObject { ["isAvilable"] = true, ["AvilablePosition"] = TemplateValue.Ref(marker), ["resirvedBy"] = "" });
            }
            holder.AddComponent(MapComponents.AvilablePositionsForPlayers).Set("AvilablePositions", entries);
            return holder;
        }

        TemplateNode PedestrianNetwork()
        {
            var holder = root.Add(WithId(new TemplateNode("PedestrianWaypoints")));
            var corners = new Dictionary<(int, int, int), TemplateNode>();
            var chains = new List<List<TemplateNode>>();
            foreach (var block in layout.All)
            {
                var e = MapLayout.Block / 2 - MapLayout.Sidewalk / 2;
                var ring = new List<TemplateNode>();
                var pts = new[] { new Vector2(-1, -1), new Vector2(0, -1), new Vector2(1, -1), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1), new Vector2(-1, 1), new Vector2(-1, 0) };
                for (var k = 0; k < pts.Length; k++)
                {
                    var node = holder.Add(WithId(new TemplateNode($"WP_{block.I}_{block.J}_{k}", block.Center + new Vector3(pts[k].X * e, 0, pts[k].Y * e))));
                    ring.Add(node);
                    if (k % 2 == 0) corners[(block.I, block.J, k)] = node;
                }
                chains.Add(ring);
            }
            var branches = new Dictionary<TemplateNode, List<TemplateNode>>();
            // Crossings: the east corners of a block lead across the street to the west corners of the next.
            foreach (var block in layout.All)
            {
                if (block.I + 1 < layout.Blocks)
                {
                    Link(corners[(block.I, block.J, 2)], corners[(block.I + 1, block.J, 0)]);
                    Link(corners[(block.I, block.J, 4)], corners[(block.I + 1, block.J, 6)]);
                }
                if (block.J + 1 < layout.Blocks)
                {
                    Link(corners[(block.I, block.J, 6)], corners[(block.I, block.J + 1, 0)]);
                    Link(corners[(block.I, block.J, 4)], corners[(block.I, block.J + 1, 2)]);
                }
            }
            void Link(TemplateNode a, TemplateNode b)
            {
                (branches.TryGetValue(a, out var la) ? la : branches[a] = []).Add(b);
                (branches.TryGetValue(b, out var lb) ? lb : branches[b] = []).Add(a);
            }
            foreach (var ring in chains)
                for (var k = 0; k < ring.Count; k++)
                {
                    var c = ring[k].AddComponent(MapComponents.WayPoints)
                        .Set("previousWaypoint", TemplateValue.Ref(ring[(k + ring.Count - 1) % ring.Count]))
                        .Set("nextwaypoint", TemplateValue.Ref(ring[(k + 1) % ring.Count]))
                        .Set("width", 1.5f)
                        .Set("branchRatio", 0.3f);
                    if (branches.TryGetValue(ring[k], out var list)) c.Set("branches", TemplateValue.Refs(list));
                }
            root.Add(new TemplateNode("Pedestrians")).AddComponent(MapComponents.NpcSpawner)
                .Set("waypointHolder", TemplateValue.Ref(holder))
                .Set("pedestrianPrefab", TemplateValue.Asset(WalkerTemplate))
                .Set("pedestriansToSpawn", 14);
            return holder;
        }

        TemplateNode TrafficNetwork()
        {
            // One lane loop on the street ring, driven on the right.
            var spawner = root.Add(WithId(new TemplateNode("TrafficSystem")));
            var r = layout.Half - MapLayout.Street / 2 + 2f;
            var points = new List<Vector3>();
            const float step = 20f;
            foreach (var (from, to) in new[] { (new Vector2(-r, -r), new Vector2(r, -r)), (new Vector2(r, -r), new Vector2(r, r)), (new Vector2(r, r), new Vector2(-r, r)), (new Vector2(-r, r), new Vector2(-r, -r)) })
            {
                var len = Vector2.Distance(from, to);
                for (var d = 0f; d < len - 1; d += step)
                {
                    var p = Vector2.Lerp(from, to, d / len);
                    points.Add(new Vector3(p.X, 0, p.Y));
                }
            }
            var nodes = points.Select((p, i) => spawner.Add(WithId(new TemplateNode($"Lane_{i}", p)))).ToList();
            for (var i = 0; i < nodes.Count; i++)
                nodes[i].AddComponent(MapComponents.WayPoints)
                    .Set("previousWaypoint", TemplateValue.Ref(nodes[(i + nodes.Count - 1) % nodes.Count]))
                    .Set("nextwaypoint", TemplateValue.Ref(nodes[(i + 1) % nodes.Count]))
                    .Set("width", 2f)
                    .Set("branchRatio", 0f);
            spawner.AddComponent(MapComponents.TrafficSpawner)
                .Set("CharacterPrefab", TemplateValue.Asset(CarTemplate))
                .Set("Tospawn", 6);
            return spawner;
        }

        void Bot()
        {
            var spot = layout.Plaza.Center + new Vector3(9, 0, -9);
            var bot = root.Add(WithId(new TemplateNode("QuiloBot", spot) { Rotation = Quaternion.CreateFromYawPitchRoll(-MathF.PI / 4, 0, 0) }));
            city.AddCylinder(accent, spot, 1.2f, 0.3f, 12);
            var panel = bot.Add(WithId(new TemplateNode("canvasWebPanel", new Vector3(0, 4, 0)) { Active = false }));
            var page = panel.Add(WithId(new TemplateNode("webPage")
            {
                Mesh = new TemplateMesh { Model = BillboardModel },
                Scale = new Vector3(8f / 6f, 4.5f / 3f, 1),
                Material = new TemplateMaterial { Name = "BotWebPage", Unlit = true },
            }));
            bot.AddComponent(MapComponents.QuiloBotAssistantController)
                .Set("canvasWebPanel", TemplateValue.Ref(panel))
                .Set("webPage", TemplateValue.Ref(page));
        }

        void MiniMap()
        {
            var g = layout.GroundHalf;
            // Under the ground: only the minimap camera draws this layer, and its trigger (for the
            // minimap's border probe) stays away from everything that walks.
            var node = root.Add(WithId(new TemplateNode("GroundMiniMap", new Vector3(0, -2f, 0))
            {
                Tag = MapTags.MiniMapGround,
                Layer = MapLayers.MiniMap,
                Scale = new Vector3(g * 2, 1, g * 2),
                Mesh = new TemplateMesh { Model = QuadModel },
                Material = new TemplateMaterial { Name = "MiniMapPlan", Texture = MiniMapTexture, Unlit = true },
                Collider = TemplateCollider.Box(new Vector3(1, 0.01f, 1), trigger: true),
            }));
            var back = GltfMaterial.SrgbToLinear(theme.MiniMapBack);
            node.AddComponent(MapComponents.MiniMapSpriteColor).Set("backColor", TemplateValue.Color(back.X, back.Y, back.Z, 1));
        }

        int TreasureHunt(TemplateNode spawn)
        {
            var start = root.Add(WithId(new TemplateNode("StartingPoint", layout.Plaza.Center + new Vector3(-9, 0, 9))));
            city.AddCylinder(glow, start.Position, 1.5f, 0.1f, 16);
            // Clue buildings: spread over the city, nearest first from the start so the hunt leads outwards.
            var clues = clueCandidates.OrderBy(_ => random.Next()).Take(8)
                .OrderBy(n => Vector3.Distance(n.Position, start.Position)).ToList();
            for (var i = 0; i < clues.Count; i++)
            {
                clues[i].Name = $"ClueBuilding_{i}";
                city.AddCylinder(glow, clues[i].Position + new Vector3(0, 0.02f, 0), 1.0f, 0.08f, 8);
            }
            var controller = root.Add(WithId(new TemplateNode("TreasureHuntMap")));
            controller.AddComponent(MapComponents.TreasureHuntMapController)
                .Set("ClueBuildingsTargets", TemplateValue.Refs(clues))
                .Set("StartingPoint", TemplateValue.Ref(start))
                .Set("AllPlayerPositions", TemplateValue.Ref(spawn))
                .Set("TreasureHuntStartPositionY", 0.75f)
                .Set("TreasureHuntStartPosition_NoStartingPoint_Y", 0.25f);
            controller.AddComponent(MapComponents.GenerateTreasureHuntClueObject)
                .Set("treasureHuntMap", TemplateValue.Ref(controller));
            controller.AddComponent(MapComponents.TreasureHuntContentFiller)
                .Set("billboards", TemplateValue.Refs(billboardSurfaces))
                .Set("TargetUrls", "")
                .Set("isBillboardHasVideo", false);
            return clues.Count;
        }

        /// <summary>
        /// The campaign's own coin, under the ground out of sight (the loader shows it and copies it for the coins),
        /// and the loader that swaps it in for the standard coin.
        /// </summary>
        void CustomCoin()
        {
            var coin = WithId(PropContentBuilder.CustomCoinNode(CustomCoinModel));
            coin.Position = new Vector3(0, -40, 0);
            var holder = WithId(coin.Find("CoinHolder")!);
            var body = WithId(coin.Find("CoinHolder/MainCoinBody")!);
            coin.AddComponent("CollectableCoinController")
                .Set("CoinHolder", TemplateValue.Ref(holder))
                .Set("MainCoinBody", TemplateValue.Ref(body))
                .Set("CampaignLogo", TemplateValue.Refs([WithId(body.Find("LogoFront")!), WithId(body.Find("LogoBack")!)]));
            root.Add(coin);
            root.AddComponent(MapComponents.CustomPlayerAndCoinsLoader).Set("CustonCoin", TemplateValue.Ref(coin));
        }

        GeneratedMap Write(int clueCount, TemplateNode pedestrians, TemplateNode traffic)
        {
            var surface = new MeshBuilder();
            var white = new GltfMaterial("Surface") { BaseColor = Vector4.One };
            surface.AddQuad(white, new Vector3(-3, -1.5f, 0.06f), new Vector3(3, -1.5f, 0.06f), new Vector3(3, 1.5f, 0.06f), new Vector3(-3, 1.5f, 0.06f));
            var plane = new MeshBuilder();
            plane.AddFloor(white with { Unlit = true }, Vector3.Zero, Vector2.One, 1);

            var template = new ObjectTemplate { Root = root };
            var writer = new BundleWriter(theme.MapName).AddTemplate(theme.MapName, template);
            // One model per drawable kind: a renderer draws a whole model, and the city is one model
            // whose primitives are its materials.
            AddModel(writer, MapModel, city);
            AddModel(writer, LampModel, lampHeads);
            AddModel(writer, BillboardModel, surface);
            AddModel(writer, QuadModel, plane);
            AddModel(writer, WalkerModel, WalkerMesh());
            AddModel(writer, CarModel, CarMesh());
            if (theme.CustomCoin) writer.AddModel(CustomCoinModel, PropContentBuilder.CustomCoinModel());
            writer.AddTemplate(WalkerTemplate, Walker())
                .AddTemplate(CarTemplate, Car())
                .AddTexture(BillboardTexture, MapPictures.BillboardPlaceholder(theme.Accent, theme.Walls[0]))
                .AddTexture(MiniMapTexture, MiniMapPlan.Draw(theme, layout, footprints, 512))
                .AddTexture(ShopIconTexture, MapPictures.Icon(theme.Accent, bank: false))
                .AddTexture(BankIconTexture, MapPictures.Icon(0x2E7D32, bank: true));
            var bytes = writer.ToBytes();

            var meshNodes = template.AllNodes().Where(n => n.Mesh is not null).ToList();
            var stats = new MapStats
            {
                DrawCalls = meshNodes.Sum(n => meshPrimitives.GetValueOrDefault(n.Mesh!.Model, 0)),
                Triangles = meshNodes.Sum(n => meshTriangles.GetValueOrDefault(n.Mesh!.Model, 0)),
                Objects = template.AllNodes().Count(),
                SidewalkPlaces = sidewalkPlaces.Children.Count,
                InsidePlaces = insidePlaces.Children.Count,
                SpawnPlaces = SpawnCount,
                Billboards = billboards.Children.Count,
                Lamps = lampCount,
                Buildings = buildingsNode.Children.Count,
                ClueBuildings = clueCount,
                PedestrianWaypoints = pedestrians.Children.Count,
                TrafficWaypoints = traffic.Children.Count,
                BundleBytes = bytes.Length,
            };
            return new GeneratedMap(theme, bytes, template, stats);
        }

        int SpawnCount => root.Find("AllPlayerPositions")!.Children.Count;

        void AddModel(BundleWriter writer, string name, MeshBuilder builder)
        {
            writer.AddModel(name, GltfWriter.SingleMesh(name, builder));
            meshPrimitives[name] = builder.Parts.Count(p => p.Indices.Count > 0);
            meshTriangles[name] = builder.TriangleCount;
        }

        MeshBuilder WalkerMesh()
        {
            var b = new MeshBuilder();
            var shirt = Mat("WalkerShirt", theme.Accent);
            var skin = Mat("WalkerSkin", 0xE0AC69);
            var trousers = Mat("WalkerTrousers", 0x37474F);
            b.AddBox(trousers, new Vector3(-0.12f, 0.45f, 0), new Vector3(0.18f, 0.9f, 0.22f));
            b.AddBox(trousers, new Vector3(0.12f, 0.45f, 0), new Vector3(0.18f, 0.9f, 0.22f));
            b.AddBox(shirt, new Vector3(0, 1.2f, 0), new Vector3(0.5f, 0.6f, 0.28f));
            b.AddSphere(skin, new Vector3(0, 1.68f, 0), 0.18f, 4, 8);
            return b;
        }

        MeshBuilder CarMesh()
        {
            var b = new MeshBuilder();
            var body = Mat("CarBody", theme.Walls[^1]);
            var windows = Mat("CarWindows", 0x263238);
            var tyre = Mat("CarTyre", 0x111111);
            b.AddBox(body, new Vector3(0, 0.7f, 0), new Vector3(1.8f, 0.7f, 4.2f));
            b.AddBox(windows, new Vector3(0, 1.3f, -0.2f), new Vector3(1.6f, 0.55f, 2.2f));
            foreach (var (x, z) in new[] { (-0.9f, 1.3f), (0.9f, 1.3f), (-0.9f, -1.3f), (0.9f, -1.3f) })
                b.AddBox(tyre, new Vector3(x, 0.35f, z), new Vector3(0.3f, 0.7f, 0.7f));
            return b;
        }

        ObjectTemplate Walker()
        {
            var node = new TemplateNode("Pedestrian")
            {
                Mesh = new TemplateMesh { Model = WalkerModel },
                Collider = new TemplateCollider { Shape = ColliderShape.Capsule, Radius = 0.3f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) },
            };
            node.AddComponent(MapComponents.CharacterNavigationController);
            node.AddComponent(MapComponents.WaypointNavigator);
            return new ObjectTemplate { Root = node };
        }

        ObjectTemplate Car()
        {
            var node = new TemplateNode("Car")
            {
                Mesh = new TemplateMesh { Model = CarModel },
                Collider = TemplateCollider.Box(new Vector3(1.8f, 1.6f, 4.2f), new Vector3(0, 0.8f, 0)),
            };
            node.AddComponent(MapComponents.CharacterNavigationController).Set("Rotationspeed", 90f).Set("StopDistance", 3f);
            node.AddComponent(MapComponents.WayPointNavigator);
            return new ObjectTemplate { Root = node };
        }
    }

    /// <summary>
    /// The spawn-place grid: starting at <paramref name="seed"/>, each place in turn adds its eight
    /// neighbours (right, left, forward, back, then the diagonals) that are not yet taken.
    /// </summary>
    public static List<Vector3> SpawnGrid(Vector3 seed, int max, float step)
    {
        var list = new List<Vector3>();
        if (max <= 0) return list;
        var offsets = new[] { (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (-1, 1), (1, -1), (-1, -1) };
        var index = 0;
        for (var i = 0; i < max; i++)
        {
            if (i == 0)
            {
                list.Add(seed);
                continue;
            }
            if (index >= list.Count) break;
            var from = list[index++];
            var added = 0;
            foreach (var (dx, dz) in offsets)
            {
                var p = from + new Vector3(dx * step, 0, dz * step);
                if (list.Any(q => Vector3.DistanceSquared(p, q) < 1e-10f)) continue;
                list.Add(p);
                added++;
            }
            i += added;
        }
        return list;
    }
}
