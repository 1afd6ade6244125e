using System.Numerics;
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Content.Format.Maps;
using CoinWalk.Content.Generators.Props;
using CoinWalk.Content.Gltf;

namespace CoinWalk.Content.Generators.Maps;

public static partial class CityMapGenerator
{
    // The minimap, the custom coin, the walker and car templates and the bundle they are written into.
    sealed partial class Builder
    {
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
            // u runs from the viewer's left to right as seen from the front (the engine looks along +z, x to the right
            // of -z), so pictures and videos read the right way round
            surface.AddQuad(white, new Vector3(-3, -1.5f, 0.06f), new Vector3(3, -1.5f, 0.06f), new Vector3(3, 1.5f, 0.06f), new Vector3(-3, 1.5f, 0.06f), new Vector2(-1, 1));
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
            AddAmbientModels(writer);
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
                TrafficWaypoints = traffic.SelfAndDescendants().Count(n => n.Components.Any(c => c.Type == MapComponents.WayPoints)),
                BundleBytes = bytes.Length,
            };
            return new GeneratedMap(theme, bytes, template, stats) { Picture = MapAerialView.Draw(theme, layout, aerial), Layout = layout };
        }

        int SpawnCount => root.Find("AllPlayerPositions")!.Children.Count;

        void AddModel(BundleWriter writer, string name, MeshBuilder builder)
        {
            writer.AddModel(name, GltfWriter.SingleMesh(name, builder));
            meshPrimitives[name] = builder.Parts.Count(p => p.Indices.Count > 0);
            meshTriangles[name] = builder.TriangleCount;
        }
    }
}
