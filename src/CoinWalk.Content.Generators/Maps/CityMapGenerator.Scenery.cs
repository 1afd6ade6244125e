/*
 * Draws what surrounds the city and what lines its sidewalks. Scenery lays the outer ground,
 * plants the verge, draws the edge line and then picks one backdrop by the theme's edge; the
 * backdrops scatter their shapes with Around, which places points beyond the square ground.
 * StreetFurniture works on one block at a time and needs the billboard sides chosen earlier.
 * Nearly everything is merged into the shared city mesh, and only props, street trees and benches
 * also get collider nodes.
 */
using System.Numerics;
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Content.Format.Maps;
using CoinWalk.Content.Gltf;

namespace CoinWalk.Content.Generators.Maps;

public static partial class CityMapGenerator
{
    // What the world ends in (hills, sea, skyline, dunes, mountains, jungle), the verge inside the boundary, and
    // the street furniture along the sidewalks.
    sealed partial class Builder
    {
        /// <summary>How far the land beyond the boundary reaches: past the fog's end from anywhere in the city.</summary>
        const float Outland = 700f;

        /// <summary>
        /// Height decides what shows: walkable ground at 0, the sand skirt just under it, and the
        /// wide outer floor lowest. Keep that order when changing a value, or a lower layer will
        /// cover a higher one or flicker against it.
        /// </summary>
        void Scenery()
        {
            var g = layout.GroundHalf;
            // the land (or sea) beyond the walls, under the walkable ground
            if (theme.Edge == EdgeScenery.Sea)
            {
                // The skirt reaches 30 past the ground on each side, a beach that ends where only
                // the lower water is left.
                city.AddFloor(sand, new Vector3(0, -0.02f, 0), new Vector2(g * 2 + 60, g * 2 + 60), 8);
                city.AddFloor(water, new Vector3(0, -0.35f, 0), new Vector2(Outland * 2, Outland * 2), 24);
            }
            else
            {
                city.AddFloor(sand, new Vector3(0, -0.02f, 0), new Vector2(g * 2 + 80, g * 2 + 80), 8);
                city.AddFloor(far, new Vector3(0, -0.06f, 0), new Vector2(Outland * 2, Outland * 2), 24);
            }
            Verge(g);
            EdgeLine(g);
            // An edge value without a case here still gets floors, verge and edge line, but no
            // backdrop. Jungle uses the grass hills and adds its wall of trees in front.
            switch (theme.Edge)
            {
                case EdgeScenery.Hills: Hills(g, grassHills: true); break;
                case EdgeScenery.Jungle: Hills(g, grassHills: true); JungleWall(g); break;
                case EdgeScenery.Dunes: Dunes(g); break;
                case EdgeScenery.Mountains: Mountains(g); break;
                case EdgeScenery.Skyline: Skyline(g); break;
                case EdgeScenery.Sea: Islands(g); break;
            }
        }

        /// <summary>Trees and props between the ring street and the boundary, so the city ends in green and not in a line.</summary>
        void Verge(float g)
        {
            var k = 0;
            foreach (var side in new[] { 0, 1, 2, 3 })
            {
                var n = SideNormal(side);
                // Even sides face along Z and odd ones along X, so the distance out to the verge
                // and the length along it swap between HalfZ and HalfX.
                var cityHalf = side % 2 == 0 ? layout.HalfZ : layout.HalfX;
                var along = side % 2 == 0 ? layout.HalfX : layout.HalfZ;
                var right = Vector3.Cross(Vector3.UnitY, n);
                // the streets run on out of town: nothing stands in their way
                var streets = side % 2 == 0 ? layout.ColumnLines : layout.RowLines;
                // right runs along -x on the south side and -z on the east
                var sign = side is 0 or 1 ? -1 : 1;
                // Rows start 5 outside the city and repeat every 11, stopping 2 short of the
                // boundary. The spacing along a row is drawn anew at each step, so the trees don't
                // line up.
                for (var depth = cityHalf + 5; depth < g - 2; depth += 11)
                    for (var a = -along + 6; a < along - 4; a += Range(11, 17))
                    {
                        var at = a + Range(-1.5f, 1.5f);
                        // sign * at is the position in world coordinates, which the street lines
                        // use. A street 10 wide centred on 20 keeps props out between 12.5 and
                        // 27.5.
                        if (streets.Any(l => MathF.Abs(l.Center - sign * at) < l.Width / 2 + 2.5f)) continue;
                        // k grows only when a prop is placed, so collider names run on without
                        // gaps over all four sides.
                        Prop(n * depth + right * at, colliderName: $"Verge_{k++}");
                    }
            }
        }

        /// <summary>A hedge, a low wall or a railing just inside the boundary walls: the world's edge has a reason.</summary>
        void EdgeLine(float g)
        {
            // Set back by half the hedge's thickness of 1.2, so its outer face meets the inner
            // face of the boundary walls at g. The line is only drawn; the walls from Boundary do
            // the blocking.
            var e = g - 0.6f;
            var (material, height, thick) = theme.Edge switch
            {
                EdgeScenery.Hills or EdgeScenery.Jungle => (foliage, 1.2f, 1.2f),
                EdgeScenery.Dunes or EdgeScenery.Mountains => (stone, 0.9f, 0.8f),
                _ => (pole, 1.0f, 0.12f),
            };
            foreach (var side in new[] { 0, 1, 2, 3 })
            {
                var n = SideNormal(side);
                var size = side % 2 == 0 ? new Vector3(g * 2, height, thick) : new Vector3(thick, height, g * 2);
                city.AddBox(material, n * e + new Vector3(0, height / 2, 0), size);
                // The pole material marks the railing chosen by the default case; hedges and stone
                // walls are finished with the one box.
                if (material != pole) continue;
                // a railing: posts under the rail
                var right = Vector3.Cross(Vector3.UnitY, n);
                for (var a = -g + 1; a < g; a += 6)
                    city.AddBox(pole, n * e + right * a + new Vector3(0, 0.5f, 0), new Vector3(0.1f, 1f, 0.1f));
            }
        }

        /// <summary>
        /// Returns a point at height 0 beyond the edge of the square ground, and the angle in
        /// radians at which it lies. Dividing by the larger of |cos| and |sin| gives the distance
        /// to the edge along that direction: with g = 100 it is 100 at 0 degrees and 141.4 at 45,
        /// the corner. The larger one is at least 0.707, so the division can't hit zero.
        /// </summary>
        Vector3 Around(float g, float near, float farther, out float angle)
        {
            angle = Range(0, MathF.Tau);
            var dir = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
            // a square edge: push the point out to the square, then on
            var toEdge = g / MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Z));
            // near and farther are measured along the ray, so towards a corner the same value
            // gives less clearance from the sides.
            return dir * (toEdge + Range(near, farther));
        }

        /// <summary>
        /// Adds one dome to the city mesh. stretch lengthens it along its own X axis and yaw is in
        /// radians, unlike the degrees that AddBox and Bench take.
        /// </summary>
        void Hill(GltfMaterial material, Vector3 at, float radius, float height, float stretch = 1, float yaw = 0)
        {
            var dome = new MeshBuilder();
            dome.AddDome(material, Vector3.Zero, 1, 4, 10);
            // The order matters: scaling first stretches the unit dome along its own axis, then it
            // is turned and moved. The height of at is replaced by -0.5, which sinks the rim below
            // the ground so no gap shows under it.
            city.Append(dome, Matrix4x4.CreateScale(radius * stretch, height, radius) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(at with { Y = -0.5f }));
        }

        /// <summary>
        /// Two belts of domes, a nearer one and a higher, paler-placed one behind it at 90 to 160,
        /// give the horizon depth. Skyline asks for them without trees.
        /// </summary>
        void Hills(float g, bool grassHills)
        {
            var (near, back) = (far, farBack);
            for (var k = 0; k < 26; k++)
            {
                var p = Around(g, 25, 70, out _);
                Hill(near, p, Range(30, 60), Range(10, 24), Range(1, 1.8f), Range(0, 3));
            }
            for (var k = 0; k < 18; k++)
            {
                var p = Around(g, 90, 160, out _);
                Hill(back, p, Range(60, 110), Range(28, 55), Range(1, 1.6f), Range(0, 3));
            }
            if (!grassHills) return;
            // trees dotted on the nearer slopes
            for (var k = 0; k < 40; k++)
            {
                var p = Around(g, 6, 30, out _);
                city.AddCylinder(trunk, p, 0.3f, 2.5f, 5);
                city.AddSphere(foliage, p + new Vector3(0, 3.6f, 0), Range(1.8f, 2.8f), 3, 7);
            }
        }

        void JungleWall(float g)
        {
            for (var k = 0; k < 70; k++)
            {
                var p = Around(g, 3, 22, out _);
                var s = Range(1.2f, 2.2f);
                // One scale drives the whole tree, so its parts keep fitting: with s = 2 the trunk
                // is 12 high and the crown spans 7 to 19, swallowing the trunk's top.
                city.AddCylinder(trunk, p, 0.35f * s, 6 * s, 5, 0.25f * s);
                city.AddSphere(foliage, p + new Vector3(0, 6.5f * s, 0), 3f * s, 3, 7);
            }
        }

        void Dunes(float g)
        {
            var (dune, farDune) = (far, farBack);
            // Arguments are evaluated from left to right, so Around has set a before the last
            // argument uses it. Moving the yaw ahead of the position would not compile.
            for (var k = 0; k < 30; k++) Hill(dune, Around(g, 20, 80, out var a), Range(25, 50), Range(6, 14), Range(1.8f, 3f), a + MathF.PI / 2);
            for (var k = 0; k < 16; k++) Hill(farDune, Around(g, 100, 170, out var a), Range(60, 100), Range(15, 30), Range(1.5f, 2.5f), a + MathF.PI / 2);
            // the far pyramids, on one side of the desert
            for (var k = 0; k < 3; k++)
            {
                // Sizes go 70, 52, 34 while each pyramid stands 60 farther out in -X, so the row
                // seems to recede more than it does.
                var s = 70 - k * 18;
                city.AddPyramid(stone, new Vector3(-g - 90 - k * 60, 0, g * 0.5f - k * 70), new Vector2(s, s), s * 0.65f);
            }
        }

        void Mountains(float g)
        {
            var (rock, farRock) = (far, farBack);
            for (var k = 0; k < 22; k++)
            {
                var p = Around(g, 30, 80, out _);
                // mesas: flat-topped cones
                var r = Range(20, 45);
                // The top radius is 40 to 70 percent of the base, which leaves the flat top; the
                // far peaks below narrow to 2 to 10 and look almost pointed.
                city.AddCylinder(rock, p, r, Range(10, 26), 7, r * Range(0.4f, 0.7f));
            }
            for (var k = 0; k < 16; k++)
            {
                var p = Around(g, 110, 200, out _);
                city.AddCylinder(farRock, p, Range(50, 90), Range(40, 90), 7, Range(2, 10));
            }
            // craters: a low rim round a dark floor
            for (var k = 0; k < 6; k++)
            {
                var p = Around(g, 10, 40, out _);
                var r = Range(8, 16);
                // The rim leans inwards from r + 3 to r and has no cap, because a lid would hide
                // the floor disc drawn inside it.
                city.AddCylinder(rock, p, r + 3, 1.6f, 12, r, cap: false);
                city.AddCylinder(road, p, r, 0.05f, 12);
            }
        }

        void Skyline(float g)
        {
            var plain = new GltfMaterial("SkylineWall")
            {
                BaseColor = Vector4.One,
                Texture = MapPictures.Facade(MapPictures.Mix(theme.Walls[^1], 0x8090A0, 0.3f), MapPictures.Mix(theme.Window, 0x000000, 0.3f)),
            };
            for (var k = 0; k < 70; k++)
            {
                var p = Around(g, 15, 140, out var a);
                // Multiplying two random values favours small results, so most towers stay low and
                // a few rise high, always below 130.
                var h = Range(20, 60) + Range(0, 70) * (float)random.NextDouble();
                var w = Range(14, 26);
                city.AddBox(plain, p + new Vector3(0, h / 2, 0), new Vector3(w, h, Range(14, 26)), a * 180 / MathF.PI, top: roof);
                if (theme.Neon && k % 2 == 0) city.AddBox(glow, p + new Vector3(0, h * 0.7f, 0), new Vector3(w + 0.3f, 0.8f, 0.3f), a * 180 / MathF.PI);
            }
            // The towers stand at most 140 beyond the edge, so starting the hills from a square
            // 150 larger puts their centres behind the last of them.
            Hills(g + 150, grassHills: false);
        }

        void Islands(float g)
        {
            var (isle, beach) = (far, sand);
            for (var k = 0; k < 9; k++)
            {
                var p = Around(g, 70, 220, out _);
                var r = Range(20, 55);
                // The beach is a dome 15 percent larger in radius and only 2 high; sunk by 0.5 in
                // Hill, it shows as a low shore round the island.
                Hill(beach, p, r * 1.15f, 2, 1.2f);
                Hill(isle, p, r, Range(12, 40), Range(1, 1.5f));
            }
        }

        /// <summary>Along a block's kerb: street trees, benches, bins and bollards, clear of the billboards and the lamps.</summary>
        void StreetFurniture(CityBlock block, HashSet<(int Block, int Side)> billboardSides)
        {
            // Runs on over all four sides and counts pieces placed, so it drives the rotation of
            // kinds and keeps collider names unique within the block.
            var k = 0;
            foreach (var side in new[] { 0, 1, 2, 3 })
            {
                var n = SideNormal(side);
                var right = Vector3.Cross(Vector3.UnitY, n);
                var half = block.HalfAlong(side);
                var edge = block.Center + n * (block.HalfAcross(side) - 0.7f);
                var hasBoard = billboardSides.Contains((layout.Index(block), side));
                // Starts 4.5 from one corner and steps by 6: a side with half = 20 gets places at
                // -15.5, -9.5, -3.5, 2.5, 8.5 and 14.5.
                for (var a = -half + 4.5f; a < half - 3.5f; a += 6f)
                {
                    // A billboard stands in the middle of its side, so the places at -3.5 and 2.5
                    // in that example are dropped.
                    if (hasBoard && MathF.Abs(a) < 4.5f) continue;
                    // Keeps the middle of the plaza's -Z side open; Plaza leaves out its prop and
                    // planters there too.
                    if (MathF.Abs(a) < 1.2f && block.Role == BlockRole.Plaza && side == 0) continue;
                    var p = edge + right * a;
                    var pick = (k++ + block.I + block.J) % 4;
                    var yaw = MathF.Atan2(n.X, n.Z) * 180 / MathF.PI;
                    switch (pick)
                    {
                        // On a plaza in a Mountains theme the condition fails and the place falls
                        // through to default, which puts two posts there instead of a tree.
                        case 0 when block.Role != BlockRole.Plaza || theme.Edge != EdgeScenery.Mountains:
                            city.AddCylinder(trunk, p, 0.16f, 2.4f, 5, cap: false);
                            city.AddSphere(foliage, p + new Vector3(0, 3f, 0), 1.3f, 3, 6);
                            colliders.Add(new TemplateNode($"StreetTree_{block.I}_{block.J}_{k}", p) { Layer = MapLayers.Buildings, Collider = new TemplateCollider { Shape = ColliderShape.Capsule, Radius = 0.25f, Height = 3f, Center = new Vector3(0, 1.5f, 0) } });
                            break;
                        case 1:
                            // Bench has its backrest on local +Z; the extra 180 degrees turns it
                            // to the block side, so the seat faces the street.
                            Bench(p - n * 0.1f, yaw + 180);
                            // The collider node isn't rotated, so the long side of the box is
                            // swapped between X and Z instead.
                            colliders.Add(new TemplateNode($"Bench_{block.I}_{block.J}_{k}", p) { Layer = MapLayers.Buildings, Collider = TemplateCollider.Box(side % 2 == 0 ? new Vector3(1.8f, 1, 0.5f) : new Vector3(0.5f, 1, 1.8f), new Vector3(0, 0.5f, 0)) });
                            break;
                        case 2:
                            city.AddCylinder(kerb, p, 0.28f, 0.9f, 6);
                            city.AddCylinder(accent, p + new Vector3(0, 0.9f, 0), 0.3f, 0.08f, 6);
                            break;
                        default:
                            city.AddBox(pole, p + right * -0.8f + new Vector3(0, 0.4f, 0), new Vector3(0.16f, 0.8f, 0.16f));
                            city.AddBox(pole, p + right * 0.8f + new Vector3(0, 0.4f, 0), new Vector3(0.16f, 0.8f, 0.16f));
                            break;
                    }
                }
            }
        }
    }
}
