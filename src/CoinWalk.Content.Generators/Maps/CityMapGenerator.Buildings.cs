/*
 * Fills the building blocks of the city with houses and with halls whose ground floor is open.
 * BuildingBlocks cuts each block into lots and hands each lot to Building or Hall, which add
 * walls, windows and roofs to the shared city mesh and a separate node with the colliders. Both
 * also record a footprint and an aerial entry, so drawn size, collider and records have to be kept
 * in step. Nearly all choices draw from the one random stream, and an added, removed or moved draw
 * therefore changes everything generated after it.
 */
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
            // A shuffle with one draw per block. The place in this list becomes the index into
            // hallKinds, so Take must not exceed the length of that array.
            var hallBlocks = blocks.OrderBy(_ => random.Next()).Take(6).ToList();
            // Order is priority: a city with only three building blocks gets both stores and the
            // bank but no arcade. Hall also relies on index 0 being a store.
            string[] hallKinds = ["Store", "Store", "Bank", "Arcade", "Arcade", "Arcade"];
            var halls = new List<(TemplateNode, Vector3, string)>();
            foreach (var block in blocks)
            {
                // big blocks hold three lots a side, the rest two; every lot touches a street
                var inner = block.Size - new Vector2(2 * MapLayout.Sidewalk);
                // Width and depth are judged separately, so a block of 50 by 40 gets three lots by
                // two.
                var (nx, nz) = (block.Size.X >= 46 ? 3 : 2, block.Size.Y >= 46 ? 3 : 2);
                var lotSize = new Vector2(inner.X / nx, inner.Y / nz);
                // Just the lots on the rim: 8 of a 3 by 3 grid, and all of a smaller one. Leaving
                // out the centre also ensures that each lot has a direction to face.
                var lots = new List<(int X, int Z)>();
                for (var z = 0; z < nz; z++)
                    for (var x = 0; x < nx; x++)
                        if (x == 0 || z == 0 || x == nx - 1 || z == nz - 1) lots.Add((x, z));
                var h = hallBlocks.IndexOf(block);
                // -1 matches no lot, so a block without a hall gets houses only, and no number is
                // drawn for it.
                var hallLot = h >= 0 ? random.Next(lots.Count) : -1;
                for (var k = 0; k < lots.Count; k++)
                {
                    var (x, z) = lots[k];
                    // With an inner width of 30 and three lots, the centres lie at -10, 0 and 10
                    // from the middle of the block.
                    var center = block.Center + new Vector3(-inner.X / 2 + (x + 0.5f) * lotSize.X, 0, -inner.Y / 2 + (z + 0.5f) * lotSize.Y);
                    // the front faces the street the lot is nearest to
                    var off = center - block.Center;
                    // Offsets are compared as shares of the block, so a long block does not favour
                    // its long axis. A corner of a 3 by 2 grid has 1/3 in X against 1/4 in Z and
                    // faces X; a tie goes to Z.
                    var front = MathF.Abs(off.Z) / inner.Y >= MathF.Abs(off.X) / inner.X ? new Vector3(0, 0, MathF.Sign(off.Z)) : new Vector3(MathF.Sign(off.X), 0, 0);
                    if (k == hallLot)
                    {
                        var kind = hallKinds[h];
                        halls.Add((Hall(center, kind, h), center, kind));
                    }
                    else
                    {
                        // Taking off 1.5 leaves at least that much room between the plots of
                        // neighbouring houses.
                        Building(center, lotSize - new Vector2(1.5f), front, $"Building_{block.I}_{block.J}_{k}");
                    }
                }
            }
            return halls;
        }

        /// <summary>
        /// Draws one house into the city mesh, then records it. The style's branch may change w, d
        /// and height to fit what it drew, and the code after the switch uses those final values
        /// for footprint and collider.
        /// </summary>
        void Building(Vector3 center, Vector2 maxSize, Vector3 front, string name)
        {
            var style = theme.Styles[random.Next(theme.Styles.Length)];
            // heights cluster low with the odd tall one, as a real street's do
            var u = (float)random.NextDouble();
            // Squaring u favours low houses: with 2 to 10 floors, u = 0.5 gives 2 + 0.25 * 8 = 4
            // floors, not 6.
            var floors = theme.MinFloors + (int)MathF.Round(u * u * (theme.MaxFloors - theme.MinFloors));
            var wall = walls[random.Next(walls.Length)];
            var w = Range(maxSize.X * 0.7f, maxSize.X);
            var d = Range(maxSize.Y * 0.7f, maxSize.Y);
            // pushed to the front of its lot, so the street has a building line
            center += front * ((front.X != 0 ? maxSize.X - w : maxSize.Y - d) / 2);
            // 3.2 is the height of a floor, which the window rows repeat; change them together.
            var height = floors * 3.2f;
            // top is the height given to the aerial entry, while height ends up as that of the
            // collider. They part where a roof rises above the walls.
            var top = height;
            switch (style)
            {
                case BuildingStyle.Block:
                    city.AddBox(wall, center + new Vector3(0, height / 2, 0), new Vector3(w, height, d), top: roof);
                    BoxWindows(center, w, d, floors, 0, front);
                    RoofClutter(center + new Vector3(0, height, 0), w, d);
                    // A parapet rim in the roof colour and a thin accent band under it.
                    city.AddBox(roof, center + new Vector3(0, height + 0.3f, 0), new Vector3(w + 0.3f, 0.6f, d + 0.3f));
                    city.AddBox(accent, center + new Vector3(0, height - 0.25f, 0), new Vector3(w + 0.1f, 0.3f, d + 0.1f), top: roof);
                    top = height + 0.6f;
                    break;
                case BuildingStyle.Cottage:
                    city.AddBox(wall, center + new Vector3(0, height / 2, 0), new Vector3(w, height, d));
                    // The roof is 1 wider than the walls each way, which makes eaves of 0.5.
                    city.AddPyramid(roof, center + new Vector3(0, height, 0), new Vector2(w + 1, d + 1), MathF.Min(w, d) * 0.45f);
                    BoxWindows(center, w, d, floors, 0, front);
                    // a chimney on some
                    if (random.Next(2) == 0) city.AddBox(stone, center + new Vector3(w * 0.25f, height + MathF.Min(w, d) * 0.3f, 0), new Vector3(0.8f, 2f, 0.8f));
                    top = height + MathF.Min(w, d) * 0.45f;
                    break;
                case BuildingStyle.Tower:
                    {
                        var r = MathF.Min(w, d) / 2;
                        city.AddCylinder(wall, center, r, height, 12);
                        RoundWindows(center, r, floors);
                        city.AddCylinder(roof, center + new Vector3(0, height, 0), r + 0.6f, r * 1.4f, 12, 0);
                        city.AddCylinder(accent, center + new Vector3(0, height + r * 1.4f, 0), 0.08f, 1.5f, 4);
                        // The footprint takes in the eaves of the cone, 0.6 on each side: a radius
                        // of 5 gives 11.2.
                        w = d = r * 2 + 1.2f;
                        top = height + r * 1.4f;
                        break;
                    }
                case BuildingStyle.Dome:
                    {
                        var r = MathF.Min(w, d) / 2;
                        // Without the lower limit a single floor would give a wall of just 1.28,
                        // lower than the door box of 2.2.
                        var wallH = MathF.Max(2.5f, height * 0.4f);
                        // No cap, as the dome closes the top.
                        city.AddCylinder(wall, center, r, wallH, 16, cap: false);
                        city.AddDome(roof with { Name = "Dome" }, center + new Vector3(0, wallH, 0), r, 4, 16);
                        city.AddBox(accent, center + new Vector3(0, 1.1f, r - 0.2f), new Vector3(1.6f, 2.2f, 1.2f));
                        w = d = r * 2;
                        // The collider ends at the top of the wall; the dome above it counts only
                        // in top.
                        height = wallH;
                        top = wallH + r;
                        break;
                    }
                case BuildingStyle.Stepped:
                    {
                        // Two to four tiers: 3 floors give 2, 7 give 3 and 12 give 4.
                        var tiers = Math.Clamp(floors / 2, 2, 4);
                        var y = 0f;
                        for (var t = 0; t < tiers; t++)
                        {
                            // Tiers shrink to 1, 0.78, 0.56 and 0.34 of the base. A fifth would be
                            // 0.12, so raise the tier limit with care.
                            var f = 1f - t * 0.22f;
                            var th = height / tiers;
                            city.AddBox(t % 2 == 0 ? wall : walls[(Array.IndexOf(walls, wall) + 1) % walls.Length], center + new Vector3(0, y + th / 2, 0), new Vector3(w * f, th, d * f), top: roof);
                            // The tier number is passed as the first floor, so only the lowest
                            // tier can get a door. Rows are rounded down but at least one: 7
                            // floors in 3 tiers are 7.47 high each and get 2.
                            if (!theme.PlainStone) BoxWindows(center + new Vector3(0, y, 0), w * f, d * f, Math.Max(1, (int)(th / 3.2f)), t, front);
                            y += th;
                        }
                        break;
                    }
                case BuildingStyle.Glass:
                    {
                        var tall = height * 1.3f;
                        city.AddBox(wall, center + new Vector3(0, tall / 2, 0), new Vector3(w * 0.8f, tall, d * 0.8f), top: roof);
                        // One band for every three floors (3 * 3.2 = 9.6).
                        for (var y = 6f; y < tall; y += 9.6f)
                            city.AddBox(theme.Neon ? glow : accent, center + new Vector3(0, y, 0), new Vector3(w * 0.8f + 0.2f, 0.4f, d * 0.8f + 0.2f));
                        GlassNightBands(center, w * 0.8f, d * 0.8f, tall);
                        city.AddCylinder(pole, center + new Vector3(0, tall, 0), 0.1f, 4f, 4);
                        // Shrunk only now, because the calls above apply the 0.8 themselves; done
                        // earlier it would count twice.
                        w *= 0.8f;
                        d *= 0.8f;
                        height = tall;
                        top = tall + 4;
                        break;
                    }
                case BuildingStyle.Pyramid:
                    {
                        var s = MathF.Min(w, d);
                        // The height follows from the base, not from the number of floors. A base
                        // of 10 gives 7, with a collider of 4.9.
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
            // Uses the footprint just added, so the two lines must stay in this order. Max and the
            // modulo keep the colour index valid even if the wall is not found or the two arrays
            // differ in length.
            aerial.Add(new AerialBuilding(footprints[^1].Min, footprints[^1].Max, top, theme.Walls[Math.Max(0, Array.IndexOf(walls, wall)) % theme.Walls.Length]));
            // The node stands at ground level, so the collider is raised by half its height to
            // start at the ground.
            var node = buildingsNode.Add(WithId(new TemplateNode(name, center)
            {
                Layer = MapLayers.Buildings,
                Collider = TemplateCollider.Box(new Vector3(w, height, d), new Vector3(0, height / 2, 0)),
            }));
            buildingNodes.Add(node);
            if (top > 0) clueCandidates.Add(node);
        }

        /// <summary>
        /// Windows in rows on the four faces of a box: glass that catches the sun by day, in a frame; about half of
        /// them glow after dark. The front's ground floor gets a door instead.
        /// </summary>
        void BoxWindows(Vector3 baseCenter, float w, float d, int floors, int firstFloor, Vector3 front)
        {
            foreach (var side in new[] { 0, 1, 2, 3 })
            {
                var n = SideNormal(side);
                var width = side % 2 == 0 ? w : d;
                var half = side % 2 == 0 ? d / 2 : w / 2;
                // Windows are about 3 apart, with 0.6 kept free at each corner. A face of 10 gets
                // 2, at -2.2 and 2.2; one narrower than 4.2 gets none.
                var count = (int)((width - 1.2f) / 3f);
                if (count < 1) continue;
                var right = Vector3.Cross(Vector3.UnitY, n);
                var step = (width - 1.2f) / count;
                for (var f = 0; f < floors; f++)
                {
                    var y = f * 3.2f + 1.9f;
                    for (var k = 0; k < count; k++)
                    {
                        var along = -width / 2 + 0.6f + (k + 0.5f) * step;
                        var mid = baseCenter + n * half + right * along + new Vector3(0, y, 0);
                        // The comparison is exact, so front must be a unit vector along an axis;
                        // Vector3.Zero matches no side and gives no door. With an even count the
                        // door takes the place right of the middle.
                        if (f == 0 && firstFloor == 0 && n == front && k == count / 2)
                        {
                            // The box lies along the axes, so its width and thickness change
                            // places on the faces that look along X.
                            city.AddBox(door, baseCenter + n * (half + 0.05f) + right * along + new Vector3(0, 1.15f, 0), side % 2 == 0 ? new Vector3(1.4f, 2.3f, 0.12f) : new Vector3(0.12f, 2.3f, 1.4f));
                            continue;
                        }
                        // Rounding the count down keeps step at 3 or more, so the width is 1.5.
                        // The limit of 0.6 * step would count only with windows closer than 2.5.
                        Window(mid, n, MathF.Min(1.5f, step * 0.6f), 1.5f);
                    }
                }
            }
        }

        /// <summary>
        /// Six windows a floor, each floor turned 0.4 radians further so that they wind up the
        /// tower. The factor 0.97 fits a 12-sided wall, whose flat sides come in to cos 15°, about
        /// 0.966 of the radius.
        /// </summary>
        void RoundWindows(Vector3 baseCenter, float r, int floors)
        {
            for (var f = 0; f < floors; f++)
                for (var k = 0; k < 6; k++)
                {
                    var a = (k + 0.5f) * MathF.Tau / 6 + f * 0.4f;
                    var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                    Window(baseCenter + n * r * 0.97f + new Vector3(0, f * 3.2f + 1.9f, 0), n, 1.1f, 1.4f);
                }
        }

        void Window(Vector3 mid, Vector3 n, float width, float height)
        {
            // Half the width, towards the right as seen from outside: a normal of +Z gives +X. The
            // quads go bottom left, bottom right, top right, top left, which keeps them facing
            // outwards.
            var right = Vector3.Cross(Vector3.UnitY, n) * (width / 2);
            var up = new Vector3(0, height / 2, 0);
            // a sill under the pane: the frame a window needs to read as one, in two triangles
            var sill = mid + n * 0.05f - up * 1.1f;
            // Makes the sill 0.125 longer than the pane at each end: (1.5 + 0.25) / 2 = 0.875 from
            // the middle.
            var sillSide = right * (1 + 0.25f / width);
            city.AddQuad(frame, sill - sillSide, sill + sillSide, sill + sillSide + up * 0.2f, sill - sillSide + up * 0.2f);
            // The pane lies 0.04 off the wall and the sill 0.05, so neither flickers against the
            // surface behind it where they overlap.
            var g = mid + n * 0.04f;
            // lit or dark after sunset: the day look is the same glass
            city.AddQuad(random.Next(100) < 45 ? windowLit : windowGlass, g - right - up, g + right - up, g + right + up, g - right + up);
        }

        /// <summary>Glass towers: a few floors' bands that light up at night, just outside the glass.</summary>
        void GlassNightBands(Vector3 baseCenter, float w, float d, float tall)
        {
            for (var y = 2f; y < tall - 2; y += 3.2f)
            {
                // Drawn once per floor, outside the loop over the sides, so a lit floor glows all
                // the way round.
                if (random.Next(100) >= 40) continue;
                foreach (var side in new[] { 0, 1, 2, 3 })
                {
                    var n = SideNormal(side);
                    var width = (side % 2 == 0 ? w : d) * 0.85f;
                    var half = side % 2 == 0 ? d / 2 : w / 2;
                    var right = Vector3.Cross(Vector3.UnitY, n) * (width / 2);
                    var up = new Vector3(0, 0.8f, 0);
                    // A band covers y + 0.4 to y + 2, and since the loop stops below tall - 2 it
                    // never rises above the tower.
                    var g = baseCenter + n * (half + 0.04f) + new Vector3(0, y + 1.2f, 0);
                    city.AddQuad(windowLit, g - right - up, g + right - up, g + right + up, g - right + up);
                }
            }
        }

        /// <summary>What stands on a flat roof: a plant room, a water tank or an aerial.</summary>
        void RoofClutter(Vector3 roofCenter, float w, float d)
        {
            // One draw picks one of the three. Positions scale with the roof, but the tank and the
            // aerial keep their size.
            var k = random.Next(3);
            if (k == 0) city.AddBox(kerb, roofCenter + new Vector3(w * 0.2f, 0.8f, -d * 0.15f), new Vector3(w * 0.3f, 1.6f, d * 0.25f), top: roof);
            if (k == 1)
            {
                city.AddCylinder(trunk, roofCenter + new Vector3(-w * 0.2f, 0, d * 0.2f), 1.1f, 2.2f, 8);
                city.AddCylinder(roof, roofCenter + new Vector3(-w * 0.2f, 2.2f, d * 0.2f), 1.2f, 0.6f, 8, 0);
            }
            if (k == 2) city.AddCylinder(pole, roofCenter + new Vector3(w * 0.25f, 0, d * 0.25f), 0.06f, 3f, 4);
        }

        /// <summary>A building on four pillars whose ground floor is open to walk in: shop, bank or arcade.</summary>
        TemplateNode Hall(Vector3 center, string kind, int index)
        {
            const float size = 12f, clear = 4.5f;
            // One to three floors above the open one, whatever the theme allows for houses.
            var floors = Math.Max(1, Math.Min(theme.MaxFloors, 3));
            var upper = floors * 3.2f;
            var wall = walls[index % walls.Length];
            // The name depends on the place in hallKinds: store 0 is CoinMart, the other
            // RewardsStore, and arcades carry their index.
            var name = kind switch { "Store" => index == 0 ? "CoinMart" : "RewardsStore", "Bank" => "CoinBank", _ => $"Arcade{index}" };
            var node = buildingsNode.Add(WithId(new TemplateNode($"{kind}_{name}", center) { Layer = MapLayers.Buildings }));
            city.AddFloor(plaza, center + new Vector3(0, 0.06f, 0), new Vector2(size, size));
            // The underside is drawn here because a player in the open hall can look up at it.
            city.AddBox(wall, center + new Vector3(0, clear + upper / 2, 0), new Vector3(size, upper, size), bottom: true, top: roof);
            // First floor 1 and a zero front both rule out a door, which would otherwise hang in
            // the air.
            if (!theme.PlainStone) BoxWindows(center + new Vector3(0, clear - 0.6f, 0), size, size, floors, 1, Vector3.Zero);
            var sign = kind switch { "Bank" => 0x2E7D32, "Store" => theme.Accent, _ => 0x7E57C2 };
            city.AddBox(Mat($"Sign{kind}", sign), center + new Vector3(0, clear + 0.6f, size / 2 + 0.15f), new Vector3(size * 0.7f, 1.2f, 0.3f));
            // Upper floors and pillars have colliders of their own, so the space between them
            // stays open to walk through.
            node.Add(new TemplateNode("UpperFloors", new Vector3(0, clear + upper / 2, 0)) { Layer = MapLayers.Buildings, Collider = TemplateCollider.Box(new Vector3(size, upper, size)) });
            var k = 0;
            foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            {
                // The pillars are 1 wide and centred 0.5 inside the edge, so they end flush with
                // the walls above.
                var p = new Vector3(sx * (size / 2 - 0.5f), 0, sz * (size / 2 - 0.5f));
                city.AddBox(wall, center + p + new Vector3(0, clear / 2, 0), new Vector3(1, clear, 1));
                node.Add(new TemplateNode($"Pillar_{k++}", p) { Layer = MapLayers.Buildings, Collider = TemplateCollider.Box(new Vector3(1, clear, 1), new Vector3(0, clear / 2, 0)) });
            }
            footprints.Add((new Vector2(center.X - size / 2, center.Z - size / 2), new Vector2(center.X + size / 2, center.Z + size / 2)));
            aerial.Add(new AerialBuilding(footprints[^1].Min, footprints[^1].Max, clear + upper, theme.Walls[Math.Max(0, Array.IndexOf(walls, wall)) % theme.Walls.Length]));
            for (var i = 0; i < 4; i++)
            {
                // Gives the four corners in turn, 2.8 from the middle and so well inside the
                // pillars.
                var (sx, sz) = (i % 2 == 0 ? -1 : 1, i < 2 ? -1 : 1);
                insidePlaces.Add(new TemplateNode($"Inside_{index}_{i}", center + new Vector3(sx * 2.8f, CoinHeight, sz * 2.8f)));
            }
            if (kind is "Store" or "Bank")
            {
                // The root becomes the trigger, and its layer changes with it; the solid parts are
                // children and stay on the buildings layer. Arcades skip this and keep a root
                // without collider.
                node.Layer = MapLayers.Triggers;
                // A 9 by 9 area, 3 high from the ground. It ends 0.5 short of the pillars, so it
                // begins only inside the hall.
                node.Collider = TemplateCollider.Box(new Vector3(size - 3, 3, size - 3), new Vector3(0, 1.5f, 0), trigger: true);
                var icon = node.Add(WithId(new TemplateNode("MiniMapIcon", new Vector3(0, 10, 0))
                {
                    Tag = MapTags.MiniMapIcon,
                    Layer = MapLayers.MiniMap,
                    Scale = new Vector3(8, 1, 8),
                    Mesh = new TemplateMesh { Model = QuadModel },
                    Material = new TemplateMaterial { Name = $"Icon{kind}", Texture = kind == "Bank" ? BankIconTexture : ShopIconTexture, Unlit = true },
                }));
                // Comes after the icon because the component holds a reference to that node.
                node.AddComponent(MapComponents.BuildingID)
                    .Set("buildingType", kind)
                    .Set("buildingName", name)
                    .Set("minimapSprite", TemplateValue.Ref(icon));
            }
            return node;
        }
    }
}
