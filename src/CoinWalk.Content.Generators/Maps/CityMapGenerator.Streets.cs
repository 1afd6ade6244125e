/*
 * Lays the walkable city: ground, streets and markings, block paving, lamps, plaza, parks,
 * billboards, sidewalk places and the invisible outer walls. Visible shapes go into the shared
 * city mesh, while collision is added apart from it as plain nodes, so moving one means moving the
 * other. Flat surfaces are stacked a few hundredths apart to keep them from flickering. Sides are
 * numbered as in SideNormal throughout. Billboards has to run before the code that avoids its
 * sides, and Lamps for the blocks before LampLighting, which gathers what they collected.
 */
using System.Numerics;
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Content.Format.Maps;
using CoinWalk.Content.Gltf;

namespace CoinWalk.Content.Generators.Maps;

public static partial class CityMapGenerator
{
    // The ground, streets, blocks and what stands on the sidewalks: lamps, plazas, parks, props, billboards, coin places.
    sealed partial class Builder
    {
        /// <summary>
        /// Draws the ground at height 0 and puts one solid box under it. The paving and road layers
        /// above have no colliders of their own, so this box carries everything that walks on them.
        /// </summary>
        void Ground()
        {
            var g = layout.GroundHalf;
            city.AddFloor(ground, Vector3.Zero, new Vector2(g * 2, g * 2), 8);
            // The box is 1 thick and centred at -0.5, so its top lies exactly on the drawn ground.
            colliders.Add(new TemplateNode("GroundCollider", new Vector3(0, -0.5f, 0))
            {
                Layer = MapLayers.Ground,
                Collider = TemplateCollider.Box(new Vector3(g * 2, 1, g * 2)),
            });
        }

        void Streets()
        {
            var (hx, hz) = (layout.HalfX, layout.HalfZ);
            foreach (var line in layout.ColumnLines)
                city.AddFloor(road, new Vector3(line.Center, 0.02f, 0), new Vector2(line.Width, hz * 2), 8);
            // A thousandth above the column streets, because the two overlap at each crossing and
            // equal heights would flicker.
            foreach (var line in layout.RowLines)
                city.AddFloor(road, new Vector3(0, 0.021f, line.Center), new Vector2(hx * 2, line.Width), 8);
            // Dashed centre lines between the crossings (two solid ones down an avenue), zebra crossings at each corner.
            foreach (var line in layout.ColumnLines)
                for (var d = -hz + 2; d < hz - 2; d += 6)
                {
                    // No dash is drawn in or close to a crossing, which leaves the middle of it
                    // free of lines.
                    if (IsCrossing(layout.RowLines, d)) continue;
                    if (line.Avenue)
                    {
                        // Segments 6 long placed every 6 join into solid lines; an ordinary street
                        // gets 3 long ones, so dashes and gaps are equal.
                        city.AddFloor(marking, new Vector3(line.Center - 0.25f, 0.04f, d), new Vector2(0.2f, 6f));
                        city.AddFloor(marking, new Vector3(line.Center + 0.25f, 0.04f, d), new Vector2(0.2f, 6f));
                    }
                    else city.AddFloor(marking, new Vector3(line.Center, 0.04f, d), new Vector2(0.25f, 3f));
                }
            foreach (var line in layout.RowLines)
                for (var d = -hx + 2; d < hx - 2; d += 6)
                {
                    if (IsCrossing(layout.ColumnLines, d)) continue;
                    if (line.Avenue)
                    {
                        city.AddFloor(marking, new Vector3(d, 0.04f, line.Center - 0.25f), new Vector2(6f, 0.2f));
                        city.AddFloor(marking, new Vector3(d, 0.04f, line.Center + 0.25f), new Vector2(6f, 0.2f));
                    }
                    else city.AddFloor(marking, new Vector3(d, 0.04f, line.Center), new Vector2(3f, 0.25f));
                }
            foreach (var col in layout.ColumnLines)
                foreach (var row in layout.RowLines)
                {
                    // stripes across each street just outside the crossing
                    foreach (var s in new[] { -1, 1 })
                    {
                        // The stripes are 2.2 long and centred 1.4 outside the crossing street's
                        // edge, so they cover the strip from 0.3 to 2.5 beyond it.
                        var z = row.Center + s * (row.Width / 2 + 1.4f);
                        // Leaves out the crossing on the far side of the ring street, where the
                        // street ends and no block follows.
                        if (MathF.Abs(z) < layout.HalfZ - 1)
                            for (var k = -col.Width / 2 + 1; k < col.Width / 2 - 0.5f; k += 1.6f)
                                city.AddFloor(marking, new Vector3(col.Center + k + 0.4f, 0.045f, z), new Vector2(0.8f, 2.2f));
                        var x = col.Center + s * (col.Width / 2 + 1.4f);
                        // Stripes 0.8 wide repeat every 1.6 across the street: one 10 wide gets
                        // six, starting 1 in from its edge.
                        if (MathF.Abs(x) < layout.HalfX - 1)
                            for (var k = -row.Width / 2 + 1; k < row.Width / 2 - 0.5f; k += 1.6f)
                                city.AddFloor(marking, new Vector3(x, 0.045f, row.Center + k + 0.4f), new Vector2(2.2f, 0.8f));
                    }
                }
        }

        /// <summary>
        /// True within half the street's width plus 3 of its centre line. The 3 is half an avenue
        /// segment, so a street 10 wide rules out centres closer than 8 and no line reaches onto
        /// it.
        /// </summary>
        static bool IsCrossing(IReadOnlyList<StreetLine> lines, float d) => lines.Any(l => MathF.Abs(l.Center - d) < l.Width / 2 + 3);

        /// <summary>
        /// Paves the whole block first and lays grass or yard over the part inside the sidewalk,
        /// slightly higher, so the uncovered rim is the sidewalk. A plaza keeps its own paving all
        /// over.
        /// </summary>
        void BlockPavement(CityBlock block)
        {
            var c = block.Center;
            var inner = block.Size - new Vector2(2 * MapLayout.Sidewalk);
            city.AddFloor(block.Role == BlockRole.Plaza ? plaza : sidewalk, c + new Vector3(0, 0.03f, 0), block.Size);
            // a kerb a hand high along the sidewalk's edge
            foreach (var side in new[] { 0, 1, 2, 3 })
            {
                var n = SideNormal(side);
                var along = side % 2 == 0 ? new Vector3(block.Size.X, 0.15f, 0.3f) : new Vector3(0.3f, 0.15f, block.Size.Y);
                // Moved in by half its width of 0.3, the kerb's outer face is flush with the
                // block's edge; lifted by half its height, it rests on the ground.
                city.AddBox(kerb, c + n * (block.HalfAcross(side) - 0.15f) + new Vector3(0, 0.075f, 0), along);
            }
            if (block.Role is BlockRole.Park or BlockRole.Landmark) city.AddFloor(grass, c + new Vector3(0, 0.05f, 0), inner);
            else if (block.Role == BlockRole.Buildings) city.AddFloor(yard, c + new Vector3(0, 0.04f, 0), inner);
        }

        // Street lamps stand at the four corners of every block; their heads are one mesh so the
        // sky can swap its material between day and night.
        void Lamps(CityBlock block)
        {
            // Lamps stand 0.8 in from both edges at each corner.
            var e = block.Half - new Vector2(0.8f);
            var spots = new List<Vector3>();
            foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) }) spots.Add(block.Center + new Vector3(sx * e.X, 0, sz * e.Y));
            // long sides get a lamp half-way along too
            if (block.Size.X > 44) foreach (var sz in new[] { -1, 1 }) spots.Add(block.Center + new Vector3(4, 0, sz * e.Y));
            // The lamp is 4 off the middle because a billboard, whose frame reaches 3.2 to each
            // side, may stand there.
            if (block.Size.Y > 44) foreach (var sx in new[] { -1, 1 }) spots.Add(block.Center + new Vector3(sx * e.X, 0, 4));
            foreach (var p in spots)
            {
                city.AddCylinder(pole, p, 0.12f, 5f, 6);
                city.AddBox(pole, p + new Vector3(0, 4.9f, 0), new Vector3(0.5f, 0.12f, 0.5f));
                // Heads go into a mesh of their own, not into city, since LampLighting shows them
                // as one object with a replaceable material.
                lampHeads.AddSphere(lampDay, p + new Vector3(0, 5.3f, 0), 0.35f, 3, 8);
                // lampCount runs on over all blocks, so names stay unique and a pole and its light
                // share a number.
                var n = lampCount++;
                lampsNode.Add(new TemplateNode($"Pole_ST_{n}", p)
                {
                    Tag = MapTags.Column,
                    Layer = MapLayers.Buildings,
                    Collider = new TemplateCollider { Shape = ColliderShape.Capsule, Radius = 0.2f, Height = 5.5f, Center = new Vector3(0, 2.75f, 0) },
                });
                // Lights start inactive; LampLighting hands the list to the component that also
                // holds the day and night materials.
                lampLights.Add(lampsNode.Add(WithId(new TemplateNode($"LampLight_{n}", p + new Vector3(0, 5.3f, 0)) { Active = false })));
            }
        }

        /// <summary>
        /// Makes the node that shows the lamp heads and connects it, both materials and the lights
        /// to one component. Called before Lamps has handled every block, it would miss the later
        /// lights.
        /// </summary>
        TemplateNode LampLighting()
        {
            var surfaces = lampsNode.Add(WithId(new TemplateNode("LampSurfaces")
            {
                Mesh = new TemplateMesh { Model = LampModel },
                Material = new TemplateMaterial { Name = "LampDay", Color = GltfMaterial.SrgbToLinear(theme.LampDay) },
            }));
            // Night adds emission at twice the colour and is unlit, so the heads look bright in
            // the dark.
            var night = new TemplateMaterial { Name = "LampNight", Color = GltfMaterial.SrgbToLinear(theme.LampNight), Emission = Lin(theme.LampNight) * 2f, Unlit = true };
            var day = new TemplateMaterial { Name = "LampDay", Color = GltfMaterial.SrgbToLinear(theme.LampDay) };
            WithId(lampsNode).AddComponent(MapComponents.LightTexture)
                .Set("nightLight", TemplateValue.Material(night))
                .Set("daylight", TemplateValue.Material(day))
                .Set("lamp", TemplateValue.Refs([surfaces]))
                .Set("lightLamp", TemplateValue.Refs(lampLights));
            return lampsNode;
        }

        /// <summary>
        /// Furnishes the central square. Its four diagonal spots, 9 out on both axes, are shared
        /// out between the fountain here and the spawn grid, bot and hunt start placed elsewhere,
        /// so new items have to keep clear of them.
        /// </summary>
        void Plaza(CityBlock block)
        {
            var c = block.Center;
            var f = c + new Vector3(9, 0, 9);
            PlazaCentrepiece(f);
            // The height equals twice the radius, so the capsule is a ball round the centrepiece,
            // reaching up to 2.9.
            colliders.Add(new TemplateNode("Fountain", f) { Layer = MapLayers.Buildings, Collider = new TemplateCollider { Shape = ColliderShape.Capsule, Radius = 2.6f, Height = 5.2f, Center = new Vector3(0, 0.3f, 0) } });
            for (var k = 0; k < 4; k++)
            {
                var a = k * MathF.PI / 2 + MathF.PI / 4;
                // Bench takes degrees. This angle turns the backrest, on local +Z, away from the
                // fountain, so all four seats face it.
                Bench(f + new Vector3(MathF.Cos(a) * 4.5f, 0, MathF.Sin(a) * 4.5f), -a * 180 / MathF.PI + 90);
            }
            // A ring of props around the plaza edge marks the theme at a glance.
            // Only on the four sides: the diagonals hold the spawn grid, the start, the fountain and the bot.
            for (var k = 0; k < 8; k += 2)
            {
                // k is 0, 2, 4 or 6, which gives 0, 90, 180 and 270 degrees.
                var t = k / 8f * MathF.Tau;
                var p = c + new Vector3(MathF.Cos(t) * 13.5f, 0, MathF.Sin(t) * 13.5f);
                // Drops the prop at 270 degrees to keep the -Z entrance open. The tolerance is
                // needed because the cosine there isn't exactly zero in float.
                if (MathF.Abs(p.X - c.X) < 1e-3f && p.Z < c.Z) continue;
                Prop(p, colliderName: $"PlazaProp_{k}");
            }
            // Paving in two tones: a square of the path stone in a kerb-stone frame, a cross of it to the sides.
            var inner = block.Half - new Vector2(MapLayout.Sidewalk + 1.5f);
            // inner is a half size, so 1.1 times it as a full size reaches 0.55 of it from the
            // centre: inner = 10 gives a square 11 wide.
            city.AddFloor(path, c + new Vector3(0, 0.035f, 0), new Vector2(inner.X * 1.1f, inner.Y * 1.1f));
            foreach (var side in new[] { 0, 1, 2, 3 })
            {
                var n = SideNormal(side);
                var along = side % 2 == 0 ? new Vector2(inner.X * 1.1f + 0.8f, 0.4f) : new Vector2(0.4f, inner.Y * 1.1f + 0.8f);
                // The strip is 0.4 wide and lies just outside the paving, hence 0.55 plus 0.2. The
                // extra 0.8 in length closes the frame at the corners.
                city.AddFloor(kerb, c + n * ((side % 2 == 0 ? inner.Y : inner.X) * 0.55f + 0.2f) + new Vector3(0, 0.04f, 0), along);
            }
            // A big plaza gets trees in planters round its edge, clear of the corners' start, bot, fountain and spawn grid.
            var ring = block.Half - new Vector2(MapLayout.Sidewalk + 2.5f);
            // Leaves the method when both directions are small; one long side is enough to get
            // planters. Anything added below is skipped on small plazas as well.
            if (ring.X < 17 && ring.Y < 17) return;
            var n2 = 0;
            // The extra 0.1 lets the last planter through despite rounding when the ring's length
            // is a multiple of 7.
            for (var x = -ring.X; x <= ring.X + 0.1f; x += 7)
                foreach (var z in new[] { -ring.Y, ring.Y })
                    Planter(c + new Vector3(x, 0, z), ref n2);
            // Begins one step in and stops short of the end, because the loop above has already
            // handled the corners.
            for (var z = -ring.Y + 7; z < ring.Y - 0.1f; z += 7)
                foreach (var x in new[] { -ring.X, ring.X })
                    Planter(c + new Vector3(x, 0, z), ref n2);

            // Places one planter unless it would block the entrance or one of the diagonal spots.
            // n is passed by reference so that only planters really placed use up a number.
            void Planter(Vector3 p, ref int n)
            {
                var o = p - c;
                if (MathF.Abs(o.X) < 4 && o.Z < 0) return;
                // The spawn grid at (-9, -9) spreads over more room than the others, so it gets a
                // clearance of 12 instead of 7.
                foreach (var spot in new[] { new Vector2(9, 9), new Vector2(-9, 9), new Vector2(9, -9), new Vector2(-9, -9) })
                    if (Vector2.Distance(new Vector2(o.X, o.Z), spot) < (spot.Y < 0 && spot.X < 0 ? 12 : 7)) return;
                city.AddBox(kerb, p + new Vector3(0, 0.35f, 0), new Vector3(1.6f, 0.7f, 1.6f), top: grass);
                city.AddCylinder(trunk, p + new Vector3(0, 0.7f, 0), 0.16f, 1.8f, 5);
                city.AddSphere(foliage, p + new Vector3(0, 3f, 0), 1.4f, 3, 7);
                colliders.Add(new TemplateNode($"Planter_{n++}", p) { Layer = MapLayers.Buildings, Collider = TemplateCollider.Box(new Vector3(1.6f, 1.4f, 1.6f), new Vector3(0, 0.7f, 0)) });
            }
        }

        /// <summary>
        /// Lays two crossing paths and scatters props over the four quarters between them.
        /// </summary>
        void Park(CityBlock block)
        {
            var c = block.Center;
            var inner = block.Half - new Vector2(MapLayout.Sidewalk);
            city.AddFloor(path, c + new Vector3(0, 0.07f, 0), new Vector2(2.5f, inner.Y * 2));
            city.AddFloor(path, c + new Vector3(0, 0.07f, 0), new Vector2(inner.X * 2, 2.5f));
            var placed = 0;
            // One prop for each 100 square units of the whole block: 40 by 40 asks for 16.
            var wanted = (int)(block.Size.X * block.Size.Y / 100);
            // Places too close to a path are thrown away and drawn again, so the tries are capped;
            // a narrow park may end up with fewer props than wanted.
            for (var tries = 0; tries < 120 && placed < wanted; tries++)
            {
                var p = c + new Vector3(Range(-inner.X + 2, inner.X - 2), 0, Range(-inner.Y + 2, inner.Y - 2));
                // The paths reach 1.25 from the middle, so this leaves a margin of 1.75 beside
                // them.
                if (MathF.Abs(p.X - c.X) < 3 || MathF.Abs(p.Z - c.Z) < 3) continue;
                Prop(p, colliderName: $"Tree_{block.I}_{block.J}_{placed}");
                placed++;
            }
            // Backrests point away from the path that runs along Z, so both benches look onto it
            // from opposite sides.
            Bench(c + new Vector3(3, 0, 6), 90);
            Bench(c + new Vector3(-3, 0, -6), -90);
        }

        /// <summary>
        /// Draws a bench in its own frame, backrest on +Z, then turns it by yaw in degrees and
        /// moves it to p. It only draws; StreetFurniture adds the collider for its benches itself.
        /// </summary>
        void Bench(Vector3 p, float yaw)
        {
            var rot = Matrix4x4.CreateRotationY(yaw * MathF.PI / 180) * Matrix4x4.CreateTranslation(p);
            // Each part is offset first and then turned with the whole bench; the other way round
            // the offsets would stay along the world axes.
            city.AddBox(trunk, Matrix4x4.CreateTranslation(0, 0.45f, 0) * rot, new Vector3(1.8f, 0.1f, 0.5f));
            city.AddBox(trunk, Matrix4x4.CreateTranslation(0, 0.8f, 0.22f) * rot, new Vector3(1.8f, 0.5f, 0.08f));
            city.AddBox(pole, Matrix4x4.CreateTranslation(-0.8f, 0.22f, 0) * rot, new Vector3(0.08f, 0.45f, 0.45f));
            city.AddBox(pole, Matrix4x4.CreateTranslation(0.8f, 0.22f, 0) * rot, new Vector3(0.08f, 0.45f, 0.45f));
        }

        /// <summary>
        /// Draws one random prop of the theme at p and adds its collider under the given name. One
        /// size factor applies to all its parts so they stay joined.
        /// </summary>
        void Prop(Vector3 p, string colliderName)
        {
            // Each entry is equally likely, so a style listed twice comes up twice as often. An
            // empty list would throw here.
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
                    // Two cones with a top radius of 0 overlap: at s = 1 they span 1.0 to 3.2 and
                    // 2.4 to 4.4, giving the stepped outline.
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
                        // A leaf narrows from its base to 0.3 of that width at the tip and droops
                        // by 0.8.
                        city.AddQuad(foliage, top - side, top + side, top + dir * 2.4f * s + side * 0.3f - Vector3.UnitY * 0.8f * s, top + dir * 2.4f * s - side * 0.3f - Vector3.UnitY * 0.8f * s);
                        // The same leaf with its corners in the opposite order, so it can be seen
                        // from below as well as from above.
                        city.AddQuad(foliage, top + side, top - side, top + dir * 2.4f * s - side * 0.3f - Vector3.UnitY * 0.8f * s, top + dir * 2.4f * s + side * 0.3f - Vector3.UnitY * 0.8f * s);
                    }
                    break;
                case PropStyle.Rocks:
                    city.AddSphere(far, p + new Vector3(0, 0.3f * s, 0), 1.1f * s, 3, 6);
                    city.AddSphere(far, p + new Vector3(0.9f * s, 0.2f * s, 0.4f * s), 0.6f * s, 3, 6);
                    break;
                case PropStyle.Crystals:
                    city.AddCylinder(accent, p, 0.6f * s, 3.5f * s, 5, 0);
                    city.AddCylinder(glow, p + new Vector3(0.8f * s, 0, 0.3f * s), 0.35f * s, 2f * s, 5, 0);
                    break;
            }
            // Runs for every style, so one without a case above would leave an invisible obstacle.
            // Trees block only about as wide as their trunk, which lets players walk under the
            // crowns; rocks block at full width.
            colliders.Add(new TemplateNode(colliderName, p)
            {
                Layer = MapLayers.Buildings,
                Collider = new TemplateCollider { Shape = ColliderShape.Capsule, Radius = style == PropStyle.Rocks ? 1.1f * s : 0.35f * s, Height = 3f, Center = new Vector3(0, 1.5f, 0) },
            });
        }
        /// <summary>Billboards on the sidewalks facing the streets; returns (block, side) pairs they use.</summary>
        HashSet<(int Block, int Side)> Billboards()
        {
            var used = new HashSet<(int, int)>();
            // All sides of all building blocks are shuffled and the first eight are taken, so a
            // block can get several billboards and a small city fewer than eight.
            var candidates = layout.All.Where(b => b.Role == BlockRole.Buildings)
                .SelectMany(b => Enumerable.Range(0, 4).Select(s => (Block: b, Side: s))).OrderBy(_ => random.Next()).ToList();
            var count = 0;
            foreach (var (block, side) in candidates)
            {
                if (count == 8) break;
                if (used.Contains((layout.Index(block), side))) continue;
                used.Add((layout.Index(block), side));
                var outward = SideNormal(side);
                // 0.9 in from the edge, so the board stands on the sidewalk.
                var pos = block.Center + outward * (block.HalfAcross(side) - 0.9f);
                // This angle, in radians, turns local +Z to the street, the direction in which
                // Billboard places its picture and markers.
                var yaw = MathF.Atan2(outward.X, outward.Z);
                Billboard(count++, pos, Quaternion.CreateFromYawPitchRoll(yaw, 0, 0));
            }
            return used;
        }

        /// <summary>
        /// The side numbering used by all block code: 0 is -Z, 1 is +X, 2 is +Z and 3 is -X. Even
        /// sides therefore run along X and odd ones along Z, which the side % 2 tests rely on.
        /// </summary>
        static Vector3 SideNormal(int side) => side switch { 0 => -Vector3.UnitZ, 1 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => -Vector3.UnitX };

        /// <summary>
        /// Builds one billboard twice over from the same position and rotation: static posts and
        /// frame in the city mesh, and a node tree with the surface, markers and trigger. In both,
        /// +Z points away from the front of the board.
        /// </summary>
        void Billboard(int n, Vector3 pos, Quaternion rotation)
        {
            // Used for the mesh parts only; the child nodes below take their place from the
            // billboard node, so their positions are local.
            var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(pos);
            // Posts and frame are static; the picture surface is its own object.
            city.AddBox(pole, Matrix4x4.CreateTranslation(-2.6f, 1.5f, -0.1f) * world, new Vector3(0.2f, 3f, 0.2f));
            city.AddBox(pole, Matrix4x4.CreateTranslation(2.6f, 1.5f, -0.1f) * world, new Vector3(0.2f, 3f, 0.2f));
            // Its front lies at -0.025, just behind the picture at 0, and it shows as a border 0.2
            // wide round the 6 by 3 surface.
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
            // One box as wide as both posts together, from -2.7 to 2.7, so nobody can walk between
            // them.
            board.Add(new TemplateNode($"Pole_ST_Billboard_{n}", new Vector3(0, 1.5f, -0.1f)) { Tag = MapTags.Column, Layer = MapLayers.Buildings, Collider = TemplateCollider.Box(new Vector3(5.4f, 3f, 0.3f)) });
            // Stands 10 in front and is turned by 180 degrees to look back at the picture.
            var forCamera = board.Add(WithId(new TemplateNode("Collider_forCamera", new Vector3(0, 3.5f, 10f)) { Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0) }));
            var forPlayer = board.Add(WithId(new TemplateNode("Collider_forPlayer", new Vector3(0, 0, 4f))));
            var forLook = board.Add(WithId(new TemplateNode("Collider_forLook", new Vector3(0, 4.25f, 0))));
            // With the node at 3 and the box centred 0.5 further, the zone runs from 0.25 to 6.75
            // in front of the board and includes the player's marker at 4.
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

        /// <summary>
        /// Collects places along the middle of the sidewalks, up to three on each side of every
        /// block but the plaza.
        /// </summary>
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
                        // The middle place is where a billboard stands, so it is left out on those
                        // sides; k then doesn't advance and the names stay consecutive.
                        if (t == 0 && billboardSides.Contains((layout.Index(block), side))) continue;
                        // t is a share of the side's full length: with a half length of 20 the
                        // places lie at -10, 0 and 10.
                        var p = block.Center + outward * (block.HalfAcross(side) - MapLayout.Sidewalk / 2) + along * (t * 2 * block.HalfAlong(side));
                        sidewalkPlaces.Add(new TemplateNode($"SideWalk_{k++}", p with { Y = CoinHeight }));
                    }
                }
        }

        /// <summary>
        /// Encloses the ground with four colliders that have no mesh. Their inner faces lie at g,
        /// and the extra 2 in length makes them overlap at the corners, so no gap is left. They
        /// rise from 0 to 12.
        /// </summary>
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
        }
    }
}
