/*
 * Builds the interactive side of the city map: spawn markers, looped waypoints for walkers and
 * cars, the bot's stand and the treasure hunt. Each method hangs nodes under root and attaches
 * components whose settings refer to those nodes, while the bot and the hunt also draw static
 * shapes into the shared city mesh. Spawn grid seed, bot and hunt start take separate corners of
 * the plaza, 9 units out from its centre on both axes. TreasureHunt comes late: it needs the spawn
 * holder, the clue candidates and the billboard surfaces to exist already.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Content.Format.Maps;

namespace CoinWalk.Content.Generators.Maps;

public static partial class CityMapGenerator
{
    // Where players spawn and walkers, cars, the bot and treasure-hunt clues go.
    sealed partial class Builder
    {
        /// <summary>Multiplayer spawn places: the grid that the place generator lays out, seeded in the plaza.</summary>
        TemplateNode SpawnPlaces()
        {
            // Holder and markers pass through WithId because components refer to them through
            // TemplateValue.Ref; nodes that nothing refers to, such as Pedestrians, go without.
            var holder = root.Add(WithId(new TemplateNode("AllPlayerPositions")));
            var seed = layout.Plaza.Center + new Vector3(-9, 0.01f, -9);
            var places = SpawnGrid(seed, SpawnGridPlaces, SpawnGridStep);
            var entries = new JsonArray();
            for (var i = 0; i < places.Count; i++)
            {
                // Names count from 1 while the list counts from 0, so places[0] becomes
                // PlayerPosition_1.
                var marker = holder.Add(WithId(new TemplateNode($"PlayerPosition_{i + 1}", places[i]) { Scale = new Vector3(0.01f, 0.001f, 0.01f) }));
                entries.Add(new JsonObject { ["isAvilable"] = true, ["AvilablePosition"] = TemplateValue.Ref(marker), ["resirvedBy"] = "" });
            }
            holder.AddComponent(MapComponents.AvilablePositionsForPlayers).Set("AvilablePositions", entries);
            return holder;
        }

        /// <summary>
        /// Gives each block a closed ring of eight waypoints, then joins rings across the streets.
        /// It takes separate passes because a crossing needs the corner nodes of both blocks, and
        /// the components need the finished branch lists.
        /// </summary>
        TemplateNode PedestrianNetwork()
        {
            var holder = root.Add(WithId(new TemplateNode("PedestrianWaypoints")));
            var corners = new Dictionary<(int, int, int), TemplateNode>();
            var chains = new List<List<TemplateNode>>();
            foreach (var block in layout.All)
            {
                // Half the sidewalk's width in from the block's edge, so the ring runs along the
                // middle of the sidewalk.
                var e = block.Half - new Vector2(MapLayout.Sidewalk / 2);
                var ring = new List<TemplateNode>();
                var pts = new[] { new Vector2(-1, -1), new Vector2(0, -1), new Vector2(1, -1), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1), new Vector2(-1, 1), new Vector2(-1, 0) };
                for (var k = 0; k < pts.Length; k++)
                {
                    var node = holder.Add(WithId(new TemplateNode($"WP_{block.I}_{block.J}_{k}", block.Center + new Vector3(pts[k].X * e.X, 0, pts[k].Y * e.Y))));
                    ring.Add(node);
                    // The points run round the block from (-1,-1), so even k are corners (0, 2, 4,
                    // 6) and odd k are the middles of the sides. The crossing code below relies on
                    // this numbering.
                    if (k % 2 == 0) corners[(block.I, block.J, k)] = node;
                }
                chains.Add(ring);
            }
            var branches = new Dictionary<TemplateNode, List<TemplateNode>>();
            // Crossings: the east corners of a block lead across the street to the west corners of the next.
            foreach (var block in layout.All)
            {
                if (block.I + 1 < layout.Columns)
                {
                    Link(corners[(block.I, block.J, 2)], corners[(block.I + 1, block.J, 0)]);
                    Link(corners[(block.I, block.J, 4)], corners[(block.I + 1, block.J, 6)]);
                }
                if (block.J + 1 < layout.Rows)
                {
                    Link(corners[(block.I, block.J, 6)], corners[(block.I, block.J + 1, 0)]);
                    Link(corners[(block.I, block.J, 4)], corners[(block.I, block.J + 1, 2)]);
                }
            }
            // Records the link at both ends, so walkers can cross either way, and creates a node's
            // list on its first link. A corner ends up with at most two branches, one along X and
            // one along Z.
            void Link(TemplateNode a, TemplateNode b)
            {
                (branches.TryGetValue(a, out var la) ? la : branches[a] = []).Add(b);
                (branches.TryGetValue(b, out var lb) ? lb : branches[b] = []).Add(a);
            }
            foreach (var ring in chains)
                for (var k = 0; k < ring.Count; k++)
                {
                    // Adding ring.Count - 1 instead of subtracting 1 keeps the index from going
                    // negative: for k = 0 the previous node is (0 + 7) % 8 = 7, which closes the
                    // ring.
                    var c = ring[k].AddComponent(MapComponents.WayPoints)
                        .Set("previousWaypoint", TemplateValue.Ref(ring[(k + ring.Count - 1) % ring.Count]))
                        .Set("nextwaypoint", TemplateValue.Ref(ring[(k + 1) % ring.Count]))
                        .Set("width", 1.5f)
                        .Set("branchRatio", 0.3f);
                    // Side middles and corners on the city's outer rim have fewer or no crossings;
                    // a node without any gets no branches setting at all.
                    if (branches.TryGetValue(ring[k], out var list)) c.Set("branches", TemplateValue.Refs(list));
                }
            root.Add(new TemplateNode("Pedestrians")).AddComponent(MapComponents.NpcSpawner)
                .Set("waypointHolder", TemplateValue.Ref(holder))
                .Set("pedestrianPrefab", TemplateValue.Asset(WalkerTemplate))
                .Set("pedestriansToSpawn", PedestrianCount(layout));
            return holder;
        }

        /// <summary>
        /// Two walkers for each block up to a ceiling of 60: a 4 by 5 city gets 40, and from 30
        /// blocks on the number stays at 60.
        /// </summary>
        static int PedestrianCount(MapLayout l) => Math.Min(60, 2 * l.Columns * l.Rows);

        TemplateNode TrafficNetwork()
        {
            // A loop round every block on the streets' centre lines; a car keeps to the right of the line it
            // drives along, so two loops sharing a street make two-way traffic.
            var system = root.Add(WithId(new TemplateNode("TrafficSystem")));
            // Waypoints on each side of a loop, counting its first corner but not its last, so a
            // loop has 16 nodes.
            const int perSide = 4;
            foreach (var block in layout.All)
            {
                // The loop node sits at the block's centre, so the lane positions below are
                // offsets from that centre; this is why block.Center is subtracted from the street
                // lines.
                var loop = system.Add(WithId(new TemplateNode($"TrafficLoop_{block.I}_{block.J}", block.Center)));
                // on the centre lines of the four streets round the block, which may differ in width
                var (x0, x1) = (layout.ColumnLines[block.I].Center - block.Center.X, layout.ColumnLines[block.I + 1].Center - block.Center.X);
                var (z0, z1) = (layout.RowLines[block.J].Center - block.Center.Z, layout.RowLines[block.J + 1].Center - block.Center.Z);
                // The order of the corners sets the driving direction. The +X side is driven
                // towards +Z and the -X side towards -Z, so the loops of two neighbouring blocks
                // run opposite ways on the street they share. Reversing the order would swap the
                // sides cars keep to.
                var corners = new[] { new Vector2(x0, z0), new Vector2(x1, z0), new Vector2(x1, z1), new Vector2(x0, z1) };
                var nodes = new List<TemplateNode>();
                for (var c = 0; c < 4; c++)
                    for (var k = 0; k < perSide; k++)
                    {
                        // k / 4 gives 0, 0.25, 0.5 and 0.75. The end of a side is left out because
                        // the next side starts there, which avoids two waypoints on one spot.
                        var p = Vector2.Lerp(corners[c], corners[(c + 1) % 4], k / (float)perSide);
                        nodes.Add(loop.Add(WithId(new TemplateNode($"Lane_{nodes.Count}", new Vector3(p.X, 0, p.Y)))));
                    }
                for (var i = 0; i < nodes.Count; i++)
                    nodes[i].AddComponent(MapComponents.WayPoints)
                        .Set("previousWaypoint", TemplateValue.Ref(nodes[(i + nodes.Count - 1) % nodes.Count]))
                        .Set("nextwaypoint", TemplateValue.Ref(nodes[(i + 1) % nodes.Count]))
                        .Set("width", 1f)
                        .Set("branchRatio", 0f);
                // One car for each loop, so the number of cars equals the number of blocks.
                loop.AddComponent(MapComponents.TrafficSpawner)
                    .Set("CharacterPrefab", TemplateValue.Asset(CarTemplate))
                    .Set("Tospawn", 1);
            }
            return system;
        }

        void Bot()
        {
            var spot = layout.Plaza.Center + new Vector3(9, 0, -9);
            var bot = root.Add(WithId(new TemplateNode("QuiloBot", spot)
            {
                Rotation = Quaternion.CreateFromYawPitchRoll(-MathF.PI / 4, 0, 0),
                // a tap on the bot shows or hides its page
                Collider = TemplateCollider.Box(new Vector3(1.2f, 2.2f, 1.2f), new Vector3(0, 1.4f, 0)),
            }));
            // the bot's stand: a stepped pedestal with a help sign beside it
            city.AddCylinder(kerb, spot, 1.35f, 0.18f, 14);
            // The two steps are 0.18 and 0.12 high, together 0.3, which is the height at which
            // BotBody stands. Change them together.
            city.AddCylinder(accent, spot + new Vector3(0, 0.18f, 0), 1.05f, 0.12f, 14);
            city.AddCylinder(pole, spot + new Vector3(1.6f, 0, 0.4f), 0.05f, 2.2f, 6);
            city.AddBox(accent, spot + new Vector3(1.6f, 2.3f, 0.4f), new Vector3(0.7f, 0.7f, 0.08f), -45);
            // Deeper than the sign plate (0.12 against 0.08), so the glowing mark stands out on
            // both faces.
            city.AddBox(glow, spot + new Vector3(1.6f, 2.3f, 0.4f), new Vector3(0.12f, 0.4f, 0.12f), -45);
            bot.Add(new TemplateNode("BotBody", new Vector3(0, 0.3f, 0)) { Mesh = new TemplateMesh { Model = BotBodyModel } });
            // Starts inactive, so the page is hidden until the controller, which gets a reference
            // to the panel, shows it.
            var panel = bot.Add(WithId(new TemplateNode("canvasWebPanel", new Vector3(0, 5.2f, 0)) { Active = false }));
            // The scale turns a 6 by 3 picture surface, the size used on the street billboards,
            // into 8 by 4.5.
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
        /// <summary>
        /// Picks up to eight clue buildings, turns them into trigger zones and wires up the hunt's
        /// controller. The return value is the number of clues really placed, which is lower than
        /// eight when there are fewer candidates.
        /// </summary>
        int TreasureHunt(TemplateNode spawn)
        {
            var start = root.Add(WithId(new TemplateNode("StartingPoint", layout.Plaza.Center + new Vector3(-9, 0, 9))));
            // the hunt's start: a mat under an arch with a banner
            city.AddCylinder(glow, start.Position, 1.5f, 0.06f, 16);
            foreach (var sx in new[] { -2.2f, 2.2f })
                city.AddCylinder(pole, start.Position + new Vector3(sx, 0, 0), 0.12f, 3.4f, 6);
            city.AddBox(accent, start.Position + new Vector3(0, 3.1f, 0), new Vector3(4.8f, 0.7f, 0.15f));
            // Clue buildings: spread over the city, nearest first from the start so the hunt leads outwards.
            var clues = clueCandidates.OrderBy(_ => random.Next()).Take(8)
                .OrderBy(n => Vector3.Distance(n.Position, start.Position)).ToList();
            // The list is already sorted by distance, so index and name give the order of the
            // hunt: ClueBuilding_0 is the nearest to the start.
            for (var i = 0; i < clues.Count; i++)
            {
                clues[i].Name = $"ClueBuilding_{i}";
                // The clue's box becomes a trigger: it is a zone a little wider than the building, whose walls stay
                // solid on a child, so the player finds the clue at the door instead of walking into the house.
                if (clues[i].Collider is { Shape: ColliderShape.Box } walls)
                {
                    // A node holds one collider, so the solid box moves to a child at the same
                    // spot before the building's own becomes the trigger. Candidates whose
                    // collider is not a box keep it unchanged.
                    clues[i].Add(new TemplateNode("Walls") { Layer = MapLayers.Buildings, Collider = walls });
                    // Adds 2.5 on every side in X and Z: a 10 by 8 house gets a 15 by 13 zone of
                    // the same height.
                    clues[i].Collider = TemplateCollider.Box(walls.Size + new Vector3(5, 0, 5), walls.Center, trigger: true);
                    clues[i].Layer = MapLayers.Triggers;
                }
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
            // Billboard fills billboardSurfaces, so Billboards has to run before this point.
            controller.AddComponent(MapComponents.TreasureHuntContentFiller)
                .Set("billboards", TemplateValue.Refs(billboardSurfaces))
                .Set("TargetUrls", "")
                .Set("isBillboardHasVideo", false);
            return clues.Count;
        }
    }
}
