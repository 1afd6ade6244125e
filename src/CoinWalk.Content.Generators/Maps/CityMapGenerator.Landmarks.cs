/*
 * Builds the special geometry of a generated city: the piece in the middle of the plaza and one
 * landmark per landmark block, chosen by the theme. Visible shapes go into the shared city mesh,
 * while much simpler boxes and capsules go into the colliders list and flat rectangles into the
 * footprints and aerial lists. Those outputs are independent, so a change to a drawn size has to
 * be repeated by hand in the matching Solid or Pillar call. Landmark works from the block's centre
 * and usable half extents and calls Solid and Pillar, which feed Plan in turn. PlazaCentrepiece,
 * Pier and Boat add mesh only, so nothing there blocks movement.
 */
using System.Numerics;
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Content.Format.Maps;
using CoinWalk.Content.Gltf;

namespace CoinWalk.Content.Generators.Maps;

public static partial class CityMapGenerator
{
    // Each theme's own landmarks and the centrepiece of its plaza. Everything stays inside the block's sidewalk
    // ring, where the coin places and the walkers are.
    sealed partial class Builder
    {
        /// <summary>
        /// Takes a ground position and full sizes, and lifts the box so that its bottom rests at
        /// yOffset. With size.Y 10 and yOffset 0.8 the collider's centre is at 5.8 and the height
        /// given to the plan is 10.8. The box is axis-aligned and is recorded on the plan whatever
        /// its size, unlike Pillar.
        /// </summary>
        void Solid(string name, Vector3 at, Vector3 size, float yOffset = 0)
        {
            colliders.Add(new TemplateNode(name, at) { Layer = MapLayers.Buildings, Collider = TemplateCollider.Box(size, new Vector3(0, yOffset + size.Y / 2, 0)) });
            Plan(at, new Vector2(size.X, size.Z) / 2, yOffset + size.Y);
        }

        // the minimap and the map's picture show the landmark's footprint
        void Plan(Vector3 at, Vector2 half, float height)
        {
            // The half extents are taken off and added around the X/Z position, giving a min and a
            // max corner. The next step reads this entry back through the end index, so the two
            // additions must stay together and in this order.
            footprints.Add((new Vector2(at.X, at.Z) - half, new Vector2(at.X, at.Z) + half));
            aerial.Add(new AerialBuilding(footprints[^1].Min, footprints[^1].Max, height, theme.Walls[0]));
        }

        /// <summary>
        /// Stands a capsule collider on a ground position. It suits round shapes, and also clusters
        /// such as the gazebo's posts that should block as one piece.
        /// </summary>
        void Pillar(string name, Vector3 at, float radius, float height)
        {
            // Thin things such as lollipop sticks, gumdrops and temple columns stay off the plan.
            // For wider ones a square of half width 0.85 of the radius stands in for the circle,
            // with an area of 2.89 r² against about 3.14 r².
            if (radius > 1.5f) Plan(at, new Vector2(radius * 0.85f), height);
            colliders.Add(new TemplateNode(name, at)
            {
                Layer = MapLayers.Buildings,
                Collider = new TemplateCollider { Shape = ColliderShape.Capsule, Radius = radius, Height = MathF.Max(height, radius * 2), Center = new Vector3(0, height / 2, 0) },
            });
        }

        /// <summary>The plaza's centrepiece at <paramref name="f"/>: a fountain in most towns, the theme's own piece elsewhere.</summary>
        void PlazaCentrepiece(Vector3 f)
        {
            // The basin is 0.6 high and the water in it ends at 0.55 + 0.08 = 0.63, so the water
            // disc shows just above the basin's solid top instead of being buried in it.
            city.AddCylinder(plaza with { Name = "Plaza" }, f, 2.6f, 0.6f, 16);
            city.AddCylinder(water, f + new Vector3(0, 0.55f, 0), 2.3f, 0.08f, 16);
            // The neon case comes first and ignores the edge scenery, so a neon theme gets the
            // beacon even when its edge is dunes or sea. Moving it down would let the scenery
            // cases win.
            switch (theme.Edge, theme.Neon)
            {
                case (_, true):
                    // a beacon of light
                    city.AddCylinder(pole, f, 0.5f, 1.2f, 8, 0.3f);
                    city.AddCylinder(glow, f + new Vector3(0, 1.2f, 0), 0.25f, 4f, 6, 0.05f);
                    city.AddSphere(glow, f + new Vector3(0, 5.4f, 0), 0.5f, 3, 8);
                    break;
                case (EdgeScenery.Dunes, _):
                    // The plinth spans 0.3 to 1.5, so its foot is sunk below the water. The
                    // obelisk rises from 1.5 to 6.0 and the accent tip from 5.2 to 6.0: both end
                    // at the same point, but the tip is wider at its base there, about 0.35
                    // against 0.16, and so covers the stone.
                    city.AddBox(stone, f + new Vector3(0, 0.9f, 0), new Vector3(1.1f, 1.2f, 1.1f));
                    city.AddPyramid(stone, f + new Vector3(0, 1.5f, 0), new Vector2(0.9f, 0.9f), 4.5f);
                    city.AddPyramid(accent, f + new Vector3(0, 5.2f, 0), new Vector2(0.35f, 0.35f), 0.8f);
                    break;
                case (EdgeScenery.Mountains, _):
                    // a dish aerial
                    city.AddCylinder(pole, f, 0.25f, 3.2f, 6);
                    city.AddDome(roof with { Name = "Dome" }, f + new Vector3(0, 3.4f, 0), 1.6f, 3, 12);
                    break;
                case (EdgeScenery.Sea, _):
                    // an anchor and a chest of gold
                    city.AddBox(pole, f + new Vector3(0, 1.8f, 0), new Vector3(0.3f, 3f, 0.3f));
                    city.AddBox(pole, f + new Vector3(0, 3f, 0), new Vector3(1.6f, 0.25f, 0.25f));
                    city.AddBox(pole, f + new Vector3(0, 0.75f, 0), new Vector3(2.2f, 0.3f, 0.3f));
                    // The chest's bottom is at 0.95 - 0.35 = 0.6, level with the basin's rim, and
                    // the glowing layer overlaps its top slightly so that no gap shows.
                    city.AddBox(trunk, f + new Vector3(1.2f, 0.95f, -1.1f), new Vector3(1.2f, 0.7f, 0.8f));
                    city.AddBox(glow, f + new Vector3(1.2f, 1.35f, -1.1f), new Vector3(1.0f, 0.15f, 0.6f));
                    break;
                case (EdgeScenery.Jungle, _):
                    // a stone idol
                    city.AddBox(stone, f + new Vector3(0, 1.8f, 0), new Vector3(1.2f, 2.6f, 1.0f));
                    // The idol's front face is at z 0.5 and this strip reaches 0.545, so it stands
                    // a little proud of the stone and stays visible.
                    city.AddBox(glow, f + new Vector3(0, 2.6f, 0.52f), new Vector3(0.7f, 0.18f, 0.05f));
                    break;
                default:
                    city.AddCylinder(accent, f, 0.3f, 2.2f, 8);
                    city.AddCylinder(plaza with { Name = "Plaza" }, f + new Vector3(0, 1.6f, 0), 1.1f, 0.2f, 12);
                    city.AddSphere(water, f + new Vector3(0, 2.3f, 0), 0.5f, 3, 8);
                    break;
            }
        }

        /// <summary>
        /// Fills one block with the landmark its index selects from the theme's list, so
        /// block.Landmark must be a valid index there. A value without a case adds nothing.
        /// </summary>
        void Landmark(CityBlock block)
        {
            var c = block.Center;
            // Half extents of the area that may be built on, one unit further in than the
            // sidewalk. Vector2.Y here means depth along Z. Most shapes are scaled from inner or
            // from r, the shorter half side, so that they also fit an oblong block.
            var inner = block.Half - new Vector2(MapLayout.Sidewalk + 1);
            var r = MathF.Min(inner.X, inner.Y);
            // The block's grid indices go into the collider names, which keeps two blocks with the
            // same landmark apart.
            var id = $"{block.I}_{block.J}";
            switch (theme.Landmarks[block.Landmark])
            {
                // The enum is written with its namespace part because the plain name Landmark
                // means this method inside the class.
                case Maps.Landmark.Pyramids:
                    {
                        var sizes = new[] { r * 1.3f, r * 0.7f, r * 0.45f };
                        var spots = new[] { new Vector3(-inner.X * 0.25f, 0, inner.Y * 0.2f), new Vector3(inner.X * 0.55f, 0, -inner.Y * 0.5f), new Vector3(-inner.X * 0.65f, 0, -inner.Y * 0.7f) };
                        for (var k = 0; k < 3; k++)
                        {
                            // Caps the base at twice the distance from the pyramid's centre to the
                            // nearest edge of the inner area, so it can't spill onto the sidewalk.
                            // The first one wants 1.3 r and has at least 1.5 r available; the cap
                            // guards later changes to the spots or sizes.
                            var s = MathF.Min(sizes[k], 2 * MathF.Min(inner.X - MathF.Abs(spots[k].X), inner.Y - MathF.Abs(spots[k].Z)));
                            city.AddPyramid(stone, c + spots[k], new Vector2(s, s), s * 0.65f);
                            // A box only approximates the slopes. For s = 20 the drawn pyramid is
                            // 13 high, and the collider is 16 wide and 8 high.
                            Solid($"Pyramid_{id}_{k}", c + spots[k], new Vector3(s * 0.8f, s * 0.4f, s * 0.8f));
                        }
                        break;
                    }
                case Maps.Landmark.Market:
                    {
                        var stripe = frame;
                        for (var x = -1; x <= 1; x++)
                            for (var z = -1; z <= 1; z++)
                            {
                                // Leaves the middle of the three by three grid open, which makes
                                // eight stalls around a small square.
                                if (x == 0 && z == 0) continue;
                                var p = c + new Vector3(x * inner.X * 0.6f, 0, z * inner.Y * 0.6f);
                                foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
                                    city.AddCylinder(trunk, p + new Vector3(sx * 1.6f, 0, sz * 1.1f), 0.07f, 2.6f, 5);
                                for (var s = 0; s < 4; s++)
                                    city.AddBox(s % 2 == 0 ? accent : stripe, p + new Vector3(-1.35f + s * 0.9f, 2.7f, 0), new Vector3(0.9f, 0.12f, 2.8f));
                                city.AddBox(trunk, p + new Vector3(0, 0.5f, 0.6f), new Vector3(3f, 1f, 0.8f));
                                city.AddSphere(roof, p + new Vector3(-0.6f, 1.1f, 0.6f), 0.3f, 3, 6);
                                city.AddSphere(accent, p + new Vector3(0.6f, 1.1f, 0.6f), 0.3f, 3, 6);
                                // One box covers posts, counter and awning, so nobody can walk in
                                // under the awning.
                                Solid($"Stall_{id}_{x}_{z}", p, new Vector3(3.4f, 2.8f, 2.4f));
                            }
                        break;
                    }
                case Maps.Landmark.HabitatDomes:
                    {
                        var dome = roof with { Name = "Dome" };
                        var spots = new[] { (new Vector3(-inner.X * 0.4f, 0, 0), r * 0.55f), (new Vector3(inner.X * 0.5f, 0, inner.Y * 0.45f), r * 0.4f), (new Vector3(inner.X * 0.5f, 0, -inner.Y * 0.5f), r * 0.35f) };
                        foreach (var (p, rad) in spots)
                        {
                            // The base ring is 0.4 wider than the dome and 0.8 high, and the dome
                            // starts on top of it.
                            city.AddCylinder(kerb, c + p, rad + 0.4f, 0.8f, 16);
                            city.AddDome(dome, c + p + new Vector3(0, 0.8f, 0), rad, 5, 16);
                            // The height passed is less than twice the radius, so Pillar stretches
                            // the capsule. A dome of radius 10 gets radius 9, height 18 and centre
                            // 5, and so spans -4 to 14.
                            Pillar($"Habitat_{id}_{rad:F0}", c + p, rad * 0.9f, rad);
                        }
                        // tubes between them
                        city.AddBox(roof, c + new Vector3(inner.X * 0.05f, 1.4f, inner.Y * 0.22f), new Vector3(inner.X * 0.6f, 2f, 2f));
                        // Each tube's z is about halfway between the large dome at 0 and a small
                        // one at the side, and it runs in x from -0.25 to 0.35 of the inner half
                        // width to bridge the gap. The tubes have no collider.
                        city.AddBox(roof, c + new Vector3(inner.X * 0.05f, 1.4f, -inner.Y * 0.25f), new Vector3(inner.X * 0.6f, 2f, 2f));
                        break;
                    }
                case Maps.Landmark.LaunchPad:
                    {
                        city.AddCylinder(kerb, c, r * 0.9f, 0.3f, 20);
                        city.AddCylinder(accent, c + new Vector3(0, 0.3f, 0), r * 0.5f, 0.05f, 20);
                        var body = frame;
                        city.AddCylinder(body, c + new Vector3(0, 0.3f, 0), 2.2f, 22f, 14);
                        // A top radius of 0 turns the cylinder into a cone. It begins at 22.3,
                        // where the body that stands on the 0.3 high pad ends.
                        city.AddCylinder(accent, c + new Vector3(0, 22.3f, 0), 2.2f, 6f, 14, 0);
                        // Each box passes right through the body and sticks out on both sides, so
                        // four of them at 45 degree steps give eight fins.
                        for (var k = 0; k < 4; k++)
                            city.AddBox(accent, c + new Vector3(0, 2.6f, 0), new Vector3(7f, 4f, 0.3f), k * 45);
                        // the gantry
                        var g = c + new Vector3(6f, 0, 0);
                        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
                            city.AddBox(pole, g + new Vector3(sx * 1.2f, 13f, sz * 1.2f), new Vector3(0.3f, 26f, 0.3f));
                        for (var y = 3f; y < 26; y += 4) city.AddBox(pole, g + new Vector3(0, y, 0), new Vector3(2.8f, 0.25f, 2.8f));
                        // The arm reaches from the gantry to x = 2.6 from the rocket's centre, 0.4
                        // short of the hull's radius of 2.2.
                        city.AddBox(pole, g + new Vector3(-2.2f, 18f, 0), new Vector3(2.4f, 0.4f, 0.6f));
                        // The radius of 3.6 takes in the fins, which reach 3.5, and not only the
                        // hull.
                        Pillar($"Rocket_{id}", c, 3.6f, 28f);
                        Solid($"Gantry_{id}", g, new Vector3(3f, 26f, 3f));
                        break;
                    }
                case Maps.Landmark.SkyTowers:
                    {
                        var glassWall = walls[0];
                        var tops = new List<(Vector3 P, float H)>();
                        // The corners are listed going round the block, and the bridges below
                        // depend on it: consecutive entries must be neighbours, or a bridge would
                        // cross the middle diagonally.
                        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
                        {
                            var p = c + new Vector3(sx * inner.X * 0.5f, 0, sz * inner.Y * 0.5f);
                            var h = Range(60, 95);
                            var s = MathF.Min(inner.X, inner.Y) * 0.55f;
                            city.AddBox(glassWall, p + new Vector3(0, h / 2, 0), new Vector3(s, h, s), top: roof);
                            city.AddCylinder(glow, p + new Vector3(0, h, 0), 0.4f, 8f, 6, 0.05f);
                            GlassNightBands(p, s, s, h);
                            Solid($"SkyTower_{id}_{sx}_{sz}", p, new Vector3(s, h, s));
                            tops.Add((p, h));
                        }
                        // sky bridges between neighbours, glowing underneath
                        for (var k = 0; k < 4; k++)
                        {
                            var (a, b) = (tops[k].P, tops[(k + 1) % 4].P);
                            // Bridges lie at 24, 33, 42 and 51, below the lowest tower height
                            // asked for, 60, so both ends meet a wall. Raising the step or
                            // lowering that minimum could leave a bridge hanging above a tower.
                            var y = 24f + k * 9;
                            var mid = (a + b) / 2 + new Vector3(0, y, 0);
                            var len = Vector3.Distance(a, b);
                            // The long side follows the axis on which the two towers differ more.
                            // The length runs from centre to centre, so the ends are hidden inside
                            // the towers.
                            var along = MathF.Abs(a.X - b.X) > MathF.Abs(a.Z - b.Z) ? new Vector3(len, 2.6f, 3.2f) : new Vector3(3.2f, 2.6f, len);
                            city.AddBox(windowGlass, mid, along, top: roof);
                            // The bridge's underside is 1.3 below its middle and this strip spans
                            // 1.3 to 1.4 below, so it hangs directly under the deck.
                            city.AddBox(glow, mid - new Vector3(0, 1.35f, 0), along with { Y = 0.1f });
                        }
                        break;
                    }
                case Maps.Landmark.LollipopGarden:
                    {
                        var candy = new[] { accent, roof, foliage, glow };
                        var stick = frame;
                        for (var k = 0; k < 7; k++)
                        {
                            var p = c + new Vector3(Range(-inner.X + 2, inner.X - 2), 0, Range(-inner.Y + 2, inner.Y - 2));
                            var h = Range(4, 8);
                            city.AddCylinder(stick, p, 0.18f, h, 6);
                            var disc = new MeshBuilder();
                            disc.AddCylinder(candy[k % 4], Vector3.Zero, 1.6f, 0.4f, 16);
                            // The disc is built lying flat at the origin, then stood on its edge,
                            // turned by k radians so the sweets face different ways, and only then
                            // moved. Moving it first would swing it round the origin. Its centre
                            // is 1.2 above the stick and its radius 1.6, which hides the stick's
                            // end.
                            city.Append(disc, Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateRotationY(k) * Matrix4x4.CreateTranslation(p + new Vector3(0, h + 1.2f, 0)));
                            Pillar($"Lollipop_{id}_{k}", p, 0.3f, h);
                        }
                        for (var k = 0; k < 6; k++)
                        {
                            var p = c + new Vector3(Range(-inner.X + 2, inner.X - 2), 0, Range(-inner.Y + 2, inner.Y - 2));
                            city.AddDome(candy[(k + 1) % 4], p, Range(1.2f, 2.2f), 3, 10);
                            // The collider is the same for each gumdrop, whatever size was drawn.
                            // Its height of 1.6 is raised to 2.4 by Pillar, around a centre at
                            // 0.8.
                            Pillar($"Gumdrop_{id}_{k}", p, 1.2f, 1.6f);
                        }
                        // candy-cane arch over the middle
                        for (var y = 0f; y < 6; y += 0.6f)
                            foreach (var sx in new[] { -3f, 3f })
                                city.AddCylinder((int)(y / 0.6f) % 2 == 0 ? candy[0] : stick, c + new Vector3(sx, y, 0), 0.3f, 0.6f, 8, cap: false);
                        city.AddBox(candy[0], c + new Vector3(0, 6.2f, 0), new Vector3(6.6f, 0.5f, 0.6f));
                        break;
                    }
                case Maps.Landmark.CakeTower:
                    {
                        var icing = frame;
                        float y = 0, rad = r * 0.85f;
                        for (var k = 0; k < 4; k++)
                        {
                            var h = 3.5f - k * 0.4f;
                            // The tiers are 3.5, 3.1, 2.7 and 2.3 high, 11.6 together, and each
                            // has 0.72 of the radius below. The modulo lets a theme have fewer
                            // than four wall materials, but it needs at least one.
                            city.AddCylinder(walls[k % walls.Length], c + new Vector3(0, y, 0), rad, h, 18);
                            city.AddCylinder(icing, c + new Vector3(0, y + h - 0.2f, 0), rad + 0.2f, 0.5f, 18);
                            y += h;
                            rad *= 0.72f;
                        }
                        city.AddSphere(accent, c + new Vector3(0, y + 0.8f, 0), 1.2f, 4, 10);
                        // Must come after the loop, when y holds the full height. The bottom
                        // tier's radius is used all the way up.
                        Pillar($"Cake_{id}", c, r * 0.85f, y);
                        break;
                    }
                case Maps.Landmark.Castle:
                    {
                        var s = new Vector2(inner.X * 1.3f, inner.Y * 1.3f);
                        city.AddBox(stone, c + new Vector3(0, 4f, 0), new Vector3(s.X, 8f, s.Y), top: roof);
                        // battlements
                        for (var x = -s.X / 2 + 0.5f; x < s.X / 2; x += 2f)
                            foreach (var sz in new[] { -1, 1 })
                                city.AddBox(stone, c + new Vector3(x, 8.5f, sz * s.Y / 2), new Vector3(1f, 1f, 0.8f));
                        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
                        {
                            var p = c + new Vector3(sx * s.X / 2, 0, sz * s.Y / 2);
                            city.AddCylinder(stone, p, 2.4f, 12f, 12);
                            city.AddCylinder(roof, p + new Vector3(0, 12f, 0), 3f, 5f, 12, 0);
                            RoundWindows(p, 2.4f, 3);
                            // The corner towers bulge out past the keep's box, so each needs a
                            // collider of its own.
                            Pillar($"CastleTower_{id}_{sx}_{sz}", p, 2.4f, 12f);
                        }
                        city.AddBox(door, c + new Vector3(0, 2f, -s.Y / 2 - 0.05f), new Vector3(3f, 4f, 0.2f));
                        city.AddBox(accent, c + new Vector3(0, 13f, 0), new Vector3(0.1f, 6f, 0.1f));
                        city.AddBox(accent, c + new Vector3(0.8f, 15.3f, 0), new Vector3(1.6f, 1f, 0.05f));
                        Solid($"Castle_{id}", c, new Vector3(s.X, 8f, s.Y));
                        break;
                    }
                case Maps.Landmark.Windmill:
                    {
                        city.AddCylinder(walls[0], c, 3.5f, 11f, 10, 2.4f);
                        city.AddCylinder(roof, c + new Vector3(0, 11f, 0), 2.8f, 3f, 10, 0);
                        RoundWindows(c, 3.2f, 3);
                        // The wall tapers from 3.5 to 2.4 over 11 units, so its radius is 2.5 at
                        // height 10. The hub at 3 leaves half a unit for the sails.
                        var hub = c + new Vector3(0, 10f, -3f);
                        for (var k = 0; k < 4; k++)
                        {
                            var blade = new MeshBuilder();
                            blade.AddBox(trunk, new Vector3(0, 4.5f, 0), new Vector3(0.3f, 9f, 0.15f));
                            blade.AddBox(frame, new Vector3(0.9f, 5f, 0), new Vector3(1.5f, 7f, 0.05f));
                            // Each blade is built upwards from the origin, so turning before
                            // moving makes it revolve about the hub. The extra 0.3 radians keeps
                            // the sails from standing as an upright cross.
                            city.Append(blade, Matrix4x4.CreateRotationZ(k * MathF.PI / 2 + 0.3f) * Matrix4x4.CreateTranslation(hub));
                        }
                        Pillar($"Windmill_{id}", c, 3.5f, 12f);
                        // Hands the same block on as a park to dress the ground around the mill.
                        // The with expression makes a copy, so the caller's block keeps its role.
                        Park(block with { Role = BlockRole.Park });
                        break;
                    }
                case Maps.Landmark.Temple:
                    {
                        float y = 0, s = r * 1.6f;
                        for (var k = 0; k < 5; k++)
                        {
                            city.AddBox(stone, c + new Vector3(0, y + 1.5f, 0), new Vector3(s, 3f, s), top: roof);
                            y += 3f;
                            s *= 0.78f;
                        }
                        // After five steps y is 15 and s has shrunk to about 0.46 r, one step
                        // smaller than the top tier. The shrine takes 0.7 of that, so it stands
                        // back from the edge.
                        city.AddBox(stone, c + new Vector3(0, y + 2f, 0), new Vector3(s * 0.7f, 4f, s * 0.7f));
                        city.AddBox(door, c + new Vector3(0, y + 1.3f, -s * 0.35f - 0.05f), new Vector3(1.8f, 2.6f, 0.2f));
                        // the stair up the south face
                        city.AddBox(roof, c + new Vector3(0, y / 2, -r * 0.6f), new Vector3(3.6f, y, r * 0.5f));
                        for (var k = 0; k < 6; k++)
                        {
                            var a = k * MathF.Tau / 6;
                            var p = c + new Vector3(MathF.Cos(a) * inner.X * 0.95f, 0, MathF.Sin(a) * inner.Y * 0.95f);
                            city.AddCylinder(stone, p, 0.6f, Range(1.5f, 4.5f), 8);
                            // The drawn columns vary in height like ruins, while the collider
                            // stays at 3.
                            Pillar($"Column_{id}_{k}", p, 0.6f, 3f);
                        }
                        Solid($"Temple_{id}", c, new Vector3(r * 1.6f, y, r * 1.6f));
                        break;
                    }
                case Maps.Landmark.Harbour:
                    {
                        // warehouses on the quay; the piers and boats lie beyond the wall, in the sea
                        for (var k = -1; k <= 1; k += 2)
                        {
                            // The warehouses fill 0.1 to 0.9 of the half width on each side, with
                            // a passage between them. In depth they end at -0.1, so the crates,
                            // which start at 0.2, can't land inside them.
                            var p = c + new Vector3(k * inner.X * 0.5f, 0, -inner.Y * 0.35f);
                            var size = new Vector3(inner.X * 0.8f, 6f, inner.Y * 0.5f);
                            city.AddBox(walls[0], p + new Vector3(0, 3f, 0), size);
                            city.AddPyramid(roof, p + new Vector3(0, 6f, 0), new Vector2(size.X + 0.6f, size.Z + 0.6f), 2.5f);
                            city.AddBox(door, p + new Vector3(0, 2f, size.Z / 2 + 0.05f), new Vector3(3.5f, 4f, 0.1f));
                            Solid($"Warehouse_{id}_{k}", p, size);
                        }
                        for (var k = 0; k < 8; k++)
                        {
                            var p = c + new Vector3(Range(-inner.X + 1, inner.X - 1), 0, Range(inner.Y * 0.2f, inner.Y - 1));
                            city.AddBox(trunk, p + new Vector3(0, 0.5f, 0), new Vector3(1f, 1f, 1f), Range(0, 90));
                        }
                        // across the beach (30 m) and out over the water
                        Pier(new Vector3(c.X - inner.X * 0.4f, 0, layout.GroundHalf), 62f);
                        // Pier and boat positions use the block only for x; z starts at the edge
                        // of the ground. The landmark therefore belongs on a block at the +Z side.
                        // Of this pier's 48 m, 18 lie beyond the beach.
                        Pier(new Vector3(c.X + inner.X * 0.5f, 0, layout.GroundHalf), 48f);
                        Boat(new Vector3(c.X + inner.X * 0.05f, 0, layout.GroundHalf + 50f));
                        Boat(new Vector3(c.X - inner.X * 1.3f, 0, layout.GroundHalf + 66f));
                        break;
                    }
                case Maps.Landmark.Lighthouse:
                    {
                        float y = 0;
                        for (var k = 0; k < 6; k++)
                        {
                            // Each section's top radius equals the next one's base radius, from 3
                            // down to 1.5, so the tower tapers without ledges while its colours
                            // alternate. Six sections of 3.5 bring y to 21, where the gallery and
                            // lamp start.
                            city.AddCylinder(k % 2 == 0 ? frame : accent, c + new Vector3(0, y, 0), 3f - k * 0.25f, 3.5f, 14, 3f - (k + 1) * 0.25f);
                            y += 3.5f;
                        }
                        city.AddCylinder(pole, c + new Vector3(0, y, 0), 2.2f, 0.4f, 14);
                        city.AddCylinder(glow, c + new Vector3(0, y + 0.4f, 0), 1.2f, 2f, 10);
                        city.AddCylinder(roof, c + new Vector3(0, y + 2.4f, 0), 1.6f, 1.6f, 10, 0);
                        Pillar($"Lighthouse_{id}", c, 3f, y);
                        Park(block with { Role = BlockRole.Park });
                        break;
                    }
                case Maps.Landmark.CityHall:
                    {
                        var w = inner.X * 1.4f;
                        var d = inner.Y * 0.9f;
                        // The hall is pushed back along Z to make room for the steps and columns
                        // in front of its -Z face.
                        var p = c + new Vector3(0, 0, inner.Y * 0.2f);
                        city.AddBox(stone, p + new Vector3(0, 0.4f, -d / 2 - 1.5f), new Vector3(w * 0.7f, 0.8f, 3f));
                        city.AddBox(walls[2 % walls.Length], p + new Vector3(0, 5f, 0), new Vector3(w, 10f, d), top: roof);
                        BoxWindows(p, w, d, 3, 0, -Vector3.UnitZ);
                        for (var k = 0; k < 8; k++)
                            city.AddCylinder(frame, p + new Vector3(-w * 0.3f + k * w * 0.6f / 7, 0.8f, -d / 2 - 1.2f), 0.45f, 8f, 10);
                        city.AddBox(frame, p + new Vector3(0, 9.2f, -d / 2 - 1.2f), new Vector3(w * 0.7f, 1.2f, 2.4f));
                        // the clock tower
                        city.AddBox(walls[2 % walls.Length], p + new Vector3(0, 14f, 0), new Vector3(5f, 8f, 5f));
                        city.AddCylinder(glow, p + new Vector3(0, 15.5f, -2.55f), 1.6f, 0.1f, 16);
                        city.AddDome(roof with { Name = "Dome" }, p + new Vector3(0, 18f, 0), 3f, 4, 12);
                        Solid($"CityHall_{id}", p, new Vector3(w, 10f, d));
                        // The porch collider starts on top of the step, at 0.8, and closes the row
                        // of columns as one box.
                        Solid($"CityHallPorch_{id}", p + new Vector3(0, 0, -d / 2 - 1.2f), new Vector3(w * 0.7f, 10f, 1.6f), 0.8f);
                        break;
                    }
                case Maps.Landmark.CentralPark:
                case Maps.Landmark.Pond:
                    {
                        var pr = r * 0.55f;
                        var p = c + new Vector3(inner.X * 0.2f, 0, inner.Y * 0.15f);
                        city.AddCylinder(kerb, p, pr + 0.6f, 0.3f, 20);
                        // Lifted by 0.02 so the water's surface lies above the kerb disc's top,
                        // which would otherwise share its plane and flicker.
                        city.AddCylinder(water, p + new Vector3(0, 0.02f, 0), pr, 0.3f, 20);
                        // The height of 1 is raised to twice the radius, so a wide pond is blocked
                        // by a ball-shaped capsule centred at 0.5.
                        Pillar($"Pond_{id}", p, pr, 1f);
                        // Both landmarks share this case, and only the pond gets the jet of water.
                        if (theme.Landmarks[block.Landmark] == Maps.Landmark.Pond)
                            city.AddCylinder(water, p + new Vector3(0, 0.3f, 0), 0.3f, 3f, 6, 0.05f);
                        // a gazebo by the water
                        var gz = c + new Vector3(-inner.X * 0.55f, 0, -inner.Y * 0.5f);
                        for (var k = 0; k < 6; k++)
                        {
                            var a = k * MathF.Tau / 6;
                            city.AddCylinder(frame, gz + new Vector3(MathF.Cos(a) * 2.2f, 0, MathF.Sin(a) * 2.2f), 0.15f, 2.8f, 6);
                        }
                        city.AddCylinder(roof, gz + new Vector3(0, 2.8f, 0), 3f, 1.6f, 6, 0);
                        Pillar($"Gazebo_{id}", gz, 2.4f, 3f);
                        for (var k = 0; k < 10; k++)
                        {
                            var t = c + new Vector3(Range(-inner.X + 1, inner.X - 1), 0, Range(-inner.Y + 1, inner.Y - 1));
                            // Drops a tree that would stand in the water or the gazebo. There are
                            // ten tries and no retry, so a park may have fewer trees and gaps in
                            // their numbering.
                            if (Vector3.Distance(t, p) < pr + 2.5f || Vector3.Distance(t, gz) < 4.5f) continue;
                            Prop(t, colliderName: $"ParkTree_{id}_{k}");
                        }
                        break;
                    }
                case Maps.Landmark.Headquarters:
                    {
                        var s = MathF.Min(inner.X, inner.Y) * 0.8f;
                        city.AddCylinder(walls[0], c, s * 1.05f, 5f, 20);
                        city.AddCylinder(roof, c + new Vector3(0, 5f, 0), s * 1.1f, 0.4f, 20);
                        city.AddBox(walls[0], c + new Vector3(0, 30f, 0), new Vector3(s, 50f, s * 0.7f), top: roof);
                        // The tower spans 5 to 55, so the bands get a base raised by 5 and the
                        // tower's own height of 50.
                        GlassNightBands(c + new Vector3(0, 5f, 0), s, s * 0.7f, 50f);
                        // the company's ring on the roof
                        var ring = new MeshBuilder();
                        ring.AddCylinder(accent, Vector3.Zero, 4f, 0.8f, 18, cap: false);
                        // Without caps the cylinder is an open hoop. It is stood upright with its
                        // centre at 60 and radius 4, so its lowest point is at 56, one unit above
                        // the roof.
                        city.Append(ring, Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(c + new Vector3(0, 60f, 0)));
                        Pillar($"HQ_{id}", c, s * 1.05f, 55f);
                        break;
                    }
            }
        }

        /// <summary>
        /// start is the landward end; the pier runs from there towards +Z.
        /// </summary>
        void Pier(Vector3 start, float length)
        {
            var deck = trunk;
            city.AddBox(deck, start + new Vector3(0, 0.3f, length / 2), new Vector3(4f, 0.3f, length));
            // Pairs of piles stand every 4 units from 2 onwards, so a length of 62 gives 15 pairs,
            // the last at 58. They reach from -1.5 to 0.7, through the deck and slightly above it.
            for (var z = 2f; z < length; z += 4)
                foreach (var sx in new[] { -1.8f, 1.8f })
                    city.AddCylinder(trunk, start + new Vector3(sx, -1.5f, z), 0.2f, 2.2f, 5);
        }

        void Boat(Vector3 at)
        {
            city.AddBox(door, at + new Vector3(0, 0.4f, 0), new Vector3(3.2f, 1.4f, 9f));
            city.AddPyramid(door, at + new Vector3(0, -0.3f, 4.5f), new Vector2(3.2f, 1.4f), 2f);
            city.AddCylinder(trunk, at + new Vector3(0, 1f, 0), 0.15f, 9f, 5);
            // Repeating the last corner folds the quad into a triangle for the sail. The second
            // quad swaps the first two corners, which reverses the winding, so the sail can be
            // seen from both sides.
            city.AddQuad(frame, at + new Vector3(0, 2.5f, 0.2f), at + new Vector3(0, 2.5f, 3.8f), at + new Vector3(0, 9.5f, 0.2f), at + new Vector3(0, 9.5f, 0.2f));
            city.AddQuad(frame, at + new Vector3(0, 2.5f, 3.8f), at + new Vector3(0, 2.5f, 0.2f), at + new Vector3(0, 9.5f, 0.2f), at + new Vector3(0, 9.5f, 0.2f));
        }
    }
}
