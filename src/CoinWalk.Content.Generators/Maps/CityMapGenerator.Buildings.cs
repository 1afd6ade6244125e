using System.Numerics;
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Content.Format.Maps;

namespace CoinWalk.Content.Generators.Maps;

public static partial class CityMapGenerator
{
    // Buildings and the open halls (shops, bank, arcades).
    sealed partial class Builder
    {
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
            aerial.Add(new AerialBuilding(footprints[^1].Min, footprints[^1].Max, top, theme.Walls[Math.Max(0, Array.IndexOf(walls, wall)) % theme.Walls.Length]));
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
            aerial.Add(new AerialBuilding(footprints[^1].Min, footprints[^1].Max, clear + upper, theme.Walls[Math.Max(0, Array.IndexOf(walls, wall)) % theme.Walls.Length]));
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
    }
}
