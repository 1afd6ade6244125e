/*
 * Builds the park as one GLB with Y up: Model gathers the ground, fountain, furniture, trees and
 * flower beds in a single MeshBuilder, lets Houses add the buildings, then writes it out. The coin
 * stands at the origin, the fountain at z = 16 and a cross path at z = 8. These positions are
 * written as plain numbers in the paths, the skip tests for benches, lamps and beds, and the tree
 * test, so moving one means changing them together. The same seed gives the same layout.
 */
using System.Numerics;
using CoinWalk.Content.Gltf;
using CoinWalk.Content.Generators.Media;

namespace CoinWalk.Content.Generators.Props;

/// <summary>
/// The park the host's screens stand over: lawns with gravel paths round a plaza (the coin spins at its middle,
/// the origin) and a fountain, benches along the paths, round trees, firs and birches, flower beds, street lamps
/// and a ring of houses and a café at the edge. Placed from a seed; one mesh per material.
/// </summary>
public static class ParkScene
{
    /// <summary>
    /// Another seed changes the grass, trees, flowers and houses; paths, benches and lamps stay
    /// where they are.
    /// </summary>
    public const int Seed = 11;

    public static byte[] Model(int seed = Seed)
    {
        // Trees and then flower beds draw from this one sequence, so an extra draw anywhere shifts
        // everything placed after it. The grass texture has its own generator, and the houses use
        // hashes.
        var rng = new Random(seed);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);

        var grass = new GltfMaterial("ParkGrass") { Texture = GrassTexture(seed).ToPng(), Roughness = 1f };
        var gravel = GltfMaterial.Srgb("ParkGravel", 0xD8C9A6);
        var paving = GltfMaterial.Srgb("ParkPaving", 0xC9C2B4);
        var kerb = GltfMaterial.Srgb("ParkKerb", 0xE8E2D6);
        // Base colour factors are linear in glTF, hence the conversion from the sRGB hex value.
        var water = new GltfMaterial("ParkWater") { BaseColor = GltfMaterial.SrgbToLinear(0x5FB3E6), Roughness = 0.1f, Metallic = 0.3f, Emissive = new Vector3(0.05f, 0.12f, 0.2f) };
        var stone = GltfMaterial.Srgb("ParkStone", 0xB8B0A2);
        var benchWood = GltfMaterial.Srgb("ParkBenchWood", 0x9A6A3E);
        var iron = GltfMaterial.Srgb("ParkIron", 0x2E3338);
        var bark = GltfMaterial.Srgb("ParkBark", 0x6E4C32);
        var birchBark = GltfMaterial.Srgb("ParkBirchBark", 0xECE8DE);
        var leaves = GltfMaterial.Srgb("ParkLeaves", 0x4E9A3E);
        var leavesLight = GltfMaterial.Srgb("ParkLeavesLight", 0x8CC04A);
        var fir = GltfMaterial.Srgb("ParkFir", 0x2F6E3E);
        var lampGlass = new GltfMaterial("ParkLampGlass") { BaseColor = GltfMaterial.SrgbToLinear(0xFFF3C8), Emissive = new Vector3(0.5f, 0.45f, 0.3f) };
        string[] flowerNames = ["ParkFlowersRed", "ParkFlowersYellow", "ParkFlowersPink"];
        int[] flowerColours = [0xE04A4A, 0xF2C230, 0xE87AB8];

        var m = new MeshBuilder();
        m.AddFloor(grass, new Vector3(0, 0, 20), new Vector2(160, 160), 6f);

        // the plaza round the coin, the fountain's plaza, the paths between and round them
        m.AddCylinder(paving, new Vector3(0, 0, 0), 4.5f, 0.03f, 48);
        // The kerb is 0.3 wider than the paving but 0.005 lower, so it shows as a rim and the two
        // tops don't flicker against each other.
        m.AddCylinder(kerb, new Vector3(0, 0, 0), 4.8f, 0.025f, 48);
        m.AddCylinder(paving, new Vector3(0, 0, 16), 6.5f, 0.03f, 48);
        m.AddCylinder(kerb, new Vector3(0, 0, 16), 6.8f, 0.025f, 48);
        PathAlong(m, gravel, new Vector2(0, -40), new Vector2(0, 70), 3f);
        PathAlong(m, gravel, new Vector2(-60, 8), new Vector2(60, 8), 2.6f);
        // a loop round the lawns, made of short straight pieces
        for (int i = 0; i < 36; i++)
        {
            float a0 = MathF.Tau * i / 36, a1 = MathF.Tau * (i + 1) / 36;
            // The loop is an ellipse centred on (0, 14) with half axes 22 and 18, numbers the tree
            // test repeats. Piece 0 runs from (22, 14) to about (21.7, 17.1).
            PathAlong(m, gravel, new Vector2(MathF.Cos(a0) * 22, 14 + MathF.Sin(a0) * 18), new Vector2(MathF.Cos(a1) * 22, 14 + MathF.Sin(a1) * 18), 2.2f);
        }

        // the fountain: basin, water, a column with a bowl
        m.AddCylinder(stone, new Vector3(0, 0, 16), 3.2f, 0.6f, 40);
        m.AddCylinder(water, new Vector3(0, 0, 16), 2.9f, 0.52f, 40);
        m.AddCylinder(stone, new Vector3(0, 0, 16), 0.35f, 1.8f, 16);
        m.AddCylinder(stone, new Vector3(0, 1.8f, 16), 0.3f, 0.2f, 24, 1.1f);
        // The bowl below ends at 1.8 + 0.2 = 2.0 and this disc at 2.03, so the water shows just
        // above the rim.
        m.AddCylinder(water, new Vector3(0, 1.95f, 16), 0.95f, 0.08f, 24);
        m.AddSphere(water, new Vector3(0, 2.3f, 16), 0.25f, 6, 10);

        // benches facing the paths and the fountain
        void Bench(Vector3 at, float yaw)
        {
            // Built round its own origin with the backrest at -Z, so the sitter looks along +Z.
            // The yaw in radians then turns that to (sin yaw, cos yaw) in X and Z; rotation must
            // come before translation, or the bench would swing round the park's origin.
            var b = new MeshBuilder();
            b.AddBox(benchWood, new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.06f, 0.45f));
            b.AddBox(benchWood, new Vector3(0, 0.8f, -0.22f), new Vector3(1.8f, 0.35f, 0.05f));
            foreach (float x in (ReadOnlySpan<float>)[-0.8f, 0.8f])
            {
                b.AddBox(iron, new Vector3(x, 0.22f, 0), new Vector3(0.06f, 0.45f, 0.42f));
                b.AddBox(iron, new Vector3(x, 0.62f, -0.22f), new Vector3(0.06f, 0.4f, 0.06f));
            }
            m.Append(b, Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(at));
        }
        for (int i = 0; i < 8; i++)
        {
            float a = MathF.Tau * (i + 0.5f) / 8;
            // Places lie at 22.5°, 67.5° and so on. Those for i = 5 and 6 fall at z = 8.33, on the
            // cross path, and are dropped, which leaves six benches.
            var at = new Vector3(MathF.Cos(a) * 8.3f, 0, 16 + MathF.Sin(a) * 8.3f);
            // none on the paths that meet at the fountain
            if (MathF.Abs(at.X) < 2.8f || MathF.Abs(at.Z - 8) < 2.4f) continue;
            // This yaw gives the direction (-cos a, -sin a), straight back to the fountain.
            Bench(at, -a - MathF.PI / 2);
        }
        foreach (float z in (ReadOnlySpan<float>)[-8f, 30f, 42f])
        {
            // A yaw of +90° looks along +X and -90° along -X, so both sides face the path; the
            // right-hand bench is set 3 further on.
            Bench(new Vector3(-2.6f, 0, z), MathF.PI / 2);
            Bench(new Vector3(2.6f, 0, z + 3), -MathF.PI / 2);
        }
        foreach (float x in (ReadOnlySpan<float>)[-14f, 14f]) Bench(new Vector3(x, 0, 10.3f), MathF.PI);

        // lamps along the main paths
        void Lamp(Vector3 at)
        {
            m.AddCylinder(iron, at, 0.12f, 0.3f, 10);
            m.AddCylinder(iron, at, 0.05f, 3.4f, 8);
            m.AddCylinder(lampGlass, at + new Vector3(0, 3.4f, 0), 0.2f, 0.4f, 10, 0.14f);
            m.AddCylinder(iron, at + new Vector3(0, 3.8f, 0), 0.24f, 0.08f, 10, 0.05f);
        }
        // In the test below, "or" joins the two Z ranges before "&&" applies, so the distance to
        // the fountain counts for both. On the left, z = -6 and 18 drop out; on the right, 0 and
        // 12; 14 lamps remain.
        foreach (var at in Enumerable.Range(0, 9).SelectMany(i => (Vector3[])[new(-1.9f, 0, -30 + i * 12), new(1.9f, 0, -24 + i * 12)]))
            // not on the plazas, nor between the camera and the coin
            if (at.Z is < -10 or > 5.5f && MathF.Abs(at.Z - 16) > 7.2f) Lamp(at);
        // The path's edge is at 8 + 1.3 = 9.3, so these stand 0.4 beyond it; x = -6 and 6 are left
        // out at the crossing.
        for (int x = -54; x <= 54; x += 12) if (Math.Abs(x) > 8) Lamp(new Vector3(x, 0, 9.7f));

        // trees: round ones, firs and birches, kept off the paths, plazas and fountain
        bool Clear(float x, float z, float r) =>
            MathF.Abs(x) > 2.2f + r && MathF.Abs(z - 8) > 2f + r
            && new Vector2(x, z).Length() > 6 + r && new Vector2(x, z - 16).Length() > 9 + r
            && MathF.Abs(new Vector2(x / 22, (z - 14) / 18).Length() - 1) * 20 > 2 + r
            && !(z < -6 && MathF.Abs(x) < 16); // the view from the camera over the plaza stays open
        int placed = 0;
        // The cap on tries ends the loop even when free ground runs out, so there may be fewer
        // than 110 trees. A rejected try still uses three draws, so changing a limit in Clear also
        // moves later trees and flowers.
        for (int tries = 0; tries < 2000 && placed < 110; tries++)
        {
            float x = R(-70, 70), z = R(-30, 75);
            float size = R(0.8f, 1.35f);
            // The radius must cover the widest crown, about 1.77 × size. At size 1 a trunk needs
            // |x| > 4.4 and 11.2 from the fountain. For the loop, the ellipse's relative distance
            // times 20, the mean of its half axes, stands in for metres.
            if (!Clear(x, z, 2.2f * size)) continue;
            var at = new Vector3(x, 0, z);
            switch (rng.Next(3))
            {
                case 0:
                    m.AddCylinder(bark, at, 0.22f * size, 2.2f * size, 8, 0.16f * size);
                    m.AddSphere(leaves, at + new Vector3(0, 3.0f * size, 0), 1.5f * size, 6, 10);
                    m.AddSphere(leaves, at + new Vector3(0.7f * size, 2.6f * size, 0.3f * size), 1.0f * size, 5, 8);
                    m.AddSphere(leaves, at + new Vector3(-0.6f * size, 2.7f * size, -0.4f * size), 1.05f * size, 5, 8);
                    break;
                case 1:
                    m.AddCylinder(bark, at, 0.18f * size, 1.0f * size, 8);
                    // Three cones, each narrower and starting inside the one below: at size 1 they
                    // span 0.8 to 2.7, 2.0 to 3.9 and 3.2 to 5.1.
                    for (int k = 0; k < 3; k++)
                        m.AddCylinder(fir, at + new Vector3(0, (0.8f + k * 1.2f) * size, 0), (1.6f - k * 0.4f) * size, 1.9f * size, 10, 0);
                    break;
                default:
                    m.AddCylinder(birchBark, at, 0.12f * size, 3.6f * size, 8, 0.09f * size);
                    m.AddSphere(leavesLight, at + new Vector3(0, 3.6f * size, 0), 1.0f * size, 5, 8);
                    m.AddSphere(leavesLight, at + new Vector3(0.3f * size, 4.3f * size, 0), 0.75f * size, 5, 8);
                    break;
            }
            placed++;
        }

        // flower beds round the coin's plaza and by the fountain
        for (int bed = 0; bed < 8; bed++)
        {
            float a = MathF.Tau * bed / 8 + 0.2f;
            // Beds 2 and 6 land at x = -1.2 and 1.2, on the main path, and are skipped without
            // using any draws; six remain.
            var centre = new Vector3(MathF.Cos(a) * 6.2f, 0, MathF.Sin(a) * 6.2f);
            if (MathF.Abs(centre.X) < 3 || MathF.Abs(centre.Z - 8) < 2.4f) continue;
            m.AddCylinder(kerb, centre, 0.9f, 0.14f, 16);
            var flowers = new GltfMaterial(flowerNames[bed % 3]) { BaseColor = GltfMaterial.SrgbToLinear(flowerColours[bed % 3]) };
            for (int f = 0; f < 9; f++)
                m.AddSphere(flowers, centre + new Vector3(R(-0.6f, 0.6f), 0.22f, R(-0.6f, 0.6f)), 0.16f, 3, 6);
            m.AddSphere(leaves, centre + new Vector3(0, 0.12f, 0), 0.55f, 3, 8);
        }

        Houses(m, seed);
        var w = new GltfWriter("Park");
        w.AddMesh("Park", m);
        w.AddNode("Park", "Park", Vector3.Zero);
        return w.ToGlb();
    }

    /// <summary>
    /// Points are (x, z) pairs. The yaw handed to AddBox is in degrees, unlike the radians used for
    /// benches and houses: a path along +Z gets 0, one along +X gets 90.
    /// </summary>
    static void PathAlong(MeshBuilder m, GltfMaterial material, Vector2 a, Vector2 b, float width)
    {
        var d = b - a;
        float length = d.Length();
        // Coinciding ends give no direction to lay the path along.
        if (length < 1e-3f) return;
        float yaw = MathF.Atan2(d.X, d.Y) * 180 / MathF.PI;
        var mid = (a + b) / 2;
        // The extra half width, a quarter at either end, closes the wedges where loop pieces meet
        // at an angle. The top at 0.024 stays under kerb (0.025) and paving (0.03), so plazas
        // cover the paths crossing them.
        m.AddBox(material, new Vector3(mid.X, 0.012f, mid.Y), new Vector3(width, 0.024f, length + width * 0.5f), yaw);
    }

    /// <summary>Terraced houses, a café with an awning and a tower house round the park's far edges.</summary>
    static void Houses(MeshBuilder m, int seed)
    {
        int[] walls = [0xF2E6D0, 0xE8C9A0, 0xC9D9E8, 0xE4B8A8, 0xD9E4C0, 0xF0D080];
        int[] roofs = [0xB8523C, 0x6E4A3A, 0x4A5A78, 0x8A3A30];
        var windowGlass = new GltfMaterial("ParkWindows") { BaseColor = GltfMaterial.SrgbToLinear(0x3A5670), Metallic = 0.3f, Roughness = 0.15f };
        var frame = GltfMaterial.Srgb("ParkWindowFrames", 0xF6F4EE);
        var door = GltfMaterial.Srgb("ParkDoors", 0x5A3A28);
        var awning = GltfMaterial.Srgb("ParkAwning", 0xD6453A);
        var stripe = GltfMaterial.Srgb("ParkAwningStripe", 0xF4F0E6);
        var wallMats = walls.Select((c, i) => GltfMaterial.Srgb("ParkHouseWall" + i, c)).ToArray();
        var roofMats = roofs.Select((c, i) => GltfMaterial.Srgb("ParkRoof" + i, c)).ToArray();

        void House(Vector3 at, float yaw, float width, float depth, int floors, int k, bool cafe)
        {
            var b = new MeshBuilder();
            float height = floors * 3f;
            // Walls and roofs cycle separately through 6 and 4 colours, so a pairing returns after
            // 12: k = 7 gives wall 1 and roof 3.
            b.AddBox(wallMats[k % wallMats.Length], new Vector3(0, height / 2, 0), new Vector3(width, height, depth));
            b.AddPyramid(roofMats[k % roofMats.Length], new Vector3(0, height, 0), new Vector2(width + 0.5f, depth + 0.5f), 1.6f + width * 0.08f);
            // windows and a door on the side facing the park (+Z of the house)
            int columns = Math.Max(1, (int)(width / 2.2f));
            for (int f = 0; f < floors; f++)
                for (int c = 0; c < columns; c++)
                {
                    float x = -width / 2 + (c + 0.5f) * width / columns;
                    // The door takes the middle column's ground-floor window. A width of 9 gives 4
                    // columns 2.25 wide, so the door is column 2 at x = 1.125.
                    if (f == 0 && c == columns / 2) { b.AddBox(door, new Vector3(x, 1.05f, depth / 2 + 0.02f), new Vector3(1.0f, 2.1f, 0.06f)); continue; }
                    float y = f * 3 + 1.6f;
                    b.AddBox(frame, new Vector3(x, y, depth / 2 + 0.02f), new Vector3(1.1f, 1.4f, 0.05f));
                    // The glass front lies at 0.07 from the wall and the frame's at 0.045, so the
                    // pane isn't buried in the frame.
                    b.AddBox(windowGlass, new Vector3(x, y, depth / 2 + 0.05f), new Vector3(0.9f, 1.2f, 0.04f));
                }
            if (cafe)
                for (int s = 0; s < 6; s++)
                    b.AddBox(s % 2 == 0 ? awning : stripe, new Vector3(-width / 2 + (s + 0.5f) * width / 6, 2.9f, depth / 2 + 0.7f), new Vector3(width / 6, 0.12f, 1.4f));
            m.Append(b, Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(at));
        }
        // a row behind the fountain, looking towards the camera, and rows at the sides looking in
        int n = 0;
        // Eight houses, n = 0 to 7, with the café at x = -5.5. The count runs on into the side
        // rows, so hashes and colours don't start over there.
        for (float x = -34; x <= 34; x += 9.5f, n++)
            House(new Vector3(x, 0, 58 + Scenes.Hash(n, seed) * 4), MathF.PI, 8 + Scenes.Hash(n, seed, 1) * 1.2f, 7, 2 + (int)(Scenes.Hash(n, seed, 2) * 2.2f), n, cafe: n == 3);
        for (float z = 4; z <= 48; z += 11, n++)
        {
            House(new Vector3(-44 - Scenes.Hash(n, seed) * 3, 0, z), MathF.PI / 2, 9, 7, 2 + (int)(Scenes.Hash(n, seed, 2) * 2.5f), n, cafe: false);
            // Here n runs from 8 to 12, so 9 and 12 become cafés too.
            House(new Vector3(44 + Scenes.Hash(n, seed, 5) * 3, 0, z + 3), -MathF.PI / 2, 9, 7, 2 + (int)(Scenes.Hash(n, seed, 3) * 2.5f), n + 3, cafe: n % 3 == 0);
        }
    }

    static Canvas GrassTexture(int seed)
    {
        var c = new Canvas(256, 256, Canvas.Rgb(98, 166, 78));
        var rng = new Random(seed);
        for (int i = 0; i < 2600; i++)
        {
            float x = (float)rng.NextDouble() * 256, y = (float)rng.NextDouble() * 256;
            float k = (float)rng.NextDouble();
            var col = k < 0.5f ? Canvas.Rgb(84, 150, 66, 160) : k < 0.9f ? Canvas.Rgb(118, 184, 90, 150) : Canvas.Rgb(150, 196, 96, 140);
            // Blades rise 3 to 7 pixels, up being smaller y, and lean at most 1.5 sideways. Half
            // are dark, four in ten lighter and the rest yellowish.
            c.Line(x, y, x + ((float)rng.NextDouble() - 0.5f) * 3, y - 3 - (float)rng.NextDouble() * 4, 1.4f, col);
        }
        return c;
    }
}
