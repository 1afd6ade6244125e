/*
 * Models the home room in code and returns it as the bytes of a GLB file. Model makes the
 * materials first, drawing some of their textures with FloorPlanks, BookSpines and Painting, then
 * adds boxes, cylinders, spheres and quads to a MeshBuilder and hands it to a GltfWriter.
 * Furniture heights are added to Floor, while the window and the wall painting use heights
 * measured from 0, the top of the stand. The window view and the painting pass through Mirrored
 * before they become textures. Variation in the drawn textures comes from Scenes.Hash and not from
 * a random generator, so repeated builds draw the same pattern.
 */
using System.Numerics;
using CoinWalk.Content.Gltf;
using CoinWalk.Content.Generators.Media;

namespace CoinWalk.Content.Generators.Props;

/// <summary>
/// "My home": a living room around the avatar's stand (origin, the avatar standing at height 0), seen from the
/// home camera at (0, 1.6, -4.5): a wooden floor, walls with a big sunny window behind the stand, a sofa, a
/// bookcase, plants, lamps and pictures. One mesh per material, so the whole room is a handful of draw calls.
/// </summary>
public static class HomeRoom
{
    /// <summary>Floor height: the stand's plinth stands on it with its top at 0.</summary>
    public const float Floor = CoinWalk.Content.Format.BuiltIn.BuiltInAssets.HomeFloor;

    /// <summary>
    /// Inner faces of the room in metres: 9.2 wide and 9.6 deep, with the window in the wall at Z1.
    /// Slabs are centred half their thickness outside these planes, so furniture can be placed
    /// against the constants directly.
    /// </summary>
    const float X0 = -4.6f, X1 = 4.6f, Z0 = -6.2f, Z1 = 3.4f, Ceiling = 3.1f;

    public static byte[] Model()
    {
        var wood = new GltfMaterial("HomeFloor") { Texture = FloorPlanks().ToPng(), Roughness = 0.7f };
        var wall = GltfMaterial.Srgb("HomeWall", 0xEFE6D6);
        var accent = GltfMaterial.Srgb("HomeAccentWall", 0x9DB8A6);
        var white = GltfMaterial.Srgb("HomeTrim", 0xF6F4EE);
        // Unlit, so the street keeps its own daylight whatever light falls in the room.
        var view = new GltfMaterial("HomeWindowView") { Texture = Mirrored(Panoramas.View(Panoramas.Kind.StreetDay, 512, 320, 60)).ToPng(), Unlit = true };
        var sofa = GltfMaterial.Srgb("HomeSofa", 0x4F6D8F);
        var cushionA = GltfMaterial.Srgb("HomeCushionYellow", 0xE8C35A);
        var cushionB = GltfMaterial.Srgb("HomeCushionCoral", 0xD86A4A);
        var darkWood = GltfMaterial.Srgb("HomeDarkWood", 0x7A5436);
        var books = new GltfMaterial("HomeBooks") { Texture = BookSpines().ToPng() };
        var leaves = GltfMaterial.Srgb("HomeLeaves", 0x3F7F3A);
        var pot = GltfMaterial.Srgb("HomePot", 0xC46A3E);
        var metal = GltfMaterial.Srgb("HomeMetal", 0x2A2A2A);
        var lampGlow = new GltfMaterial("HomeLampShade") { BaseColor = GltfMaterial.SrgbToLinear(0xFFF0C8), Emissive = new Vector3(1f, 0.9f, 0.65f), Unlit = true };
        var rugOuter = GltfMaterial.Srgb("HomeRugOuter", 0x3F8F8A);
        var rugInner = GltfMaterial.Srgb("HomeRugInner", 0xEDE4CF);
        var art = new GltfMaterial("HomePicture") { Texture = Mirrored(Painting()).ToPng(), Unlit = true };

        var m = new MeshBuilder();
        // floor and ceiling, the walls as thin slabs facing in
        m.AddFloor(wood, new Vector3(0, Floor, (Z0 + Z1) / 2), new Vector2(X1 - X0, Z1 - Z0), 2.4f);
        var ceiling = new MeshBuilder();
        // The ceiling is seen from below, so the underside of its box is asked for explicitly. Its
        // centre lies 0.05 above Ceiling, which puts that underside exactly at 3.1.
        ceiling.AddBox(white, new Vector3(0, Ceiling + 0.05f, (Z0 + Z1) / 2), new Vector3(X1 - X0, 0.1f, Z1 - Z0), bottom: true);
        m.Append(ceiling, Matrix4x4.Identity);
        // Boxes are given by centre and size, so a wall from Floor to Ceiling needs both the
        // height and the midpoint.
        float h = Ceiling - Floor, mid = (Ceiling + Floor) / 2;
        m.AddBox(wall, new Vector3(X0 - 0.05f, mid, (Z0 + Z1) / 2), new Vector3(0.1f, h, Z1 - Z0));
        m.AddBox(wall, new Vector3(X1 + 0.05f, mid, (Z0 + Z1) / 2), new Vector3(0.1f, h, Z1 - Z0));
        m.AddBox(wall, new Vector3(0, mid, Z0 - 0.05f), new Vector3(X1 - X0, h, 0.1f));
        // the wall behind the stand, around a window 3.4 m wide
        const float wx = 1.7f, wy0 = 0.75f, wy1 = 2.55f;
        // The strips below and above the window run the full width; the two beside it fill only
        // the window's height, so the four pieces meet without overlapping.
        m.AddBox(accent, new Vector3(0, (Floor + wy0) / 2, Z1 + 0.05f), new Vector3(X1 - X0, wy0 - Floor, 0.1f));
        m.AddBox(accent, new Vector3(0, (wy1 + Ceiling) / 2, Z1 + 0.05f), new Vector3(X1 - X0, Ceiling - wy1, 0.1f));
        // Spans X0 to -wx: centre (-4.6 - 1.7) / 2 = -3.15 and width -1.7 + 4.6 = 2.9, which
        // covers -4.6 to -1.7.
        m.AddBox(accent, new Vector3((X0 - wx) / 2, (wy0 + wy1) / 2, Z1 + 0.05f), new Vector3(-wx - X0, wy1 - wy0, 0.1f));
        m.AddBox(accent, new Vector3((X1 + wx) / 2, (wy0 + wy1) / 2, Z1 + 0.05f), new Vector3(X1 - wx, wy1 - wy0, 0.1f));
        // the view outside, a little behind the glass, and the window's frame and bars
        m.AddQuad(view, new Vector3(wx, wy0, Z1 + 0.3f), new Vector3(-wx, wy0, Z1 + 0.3f), new Vector3(-wx, wy1, Z1 + 0.3f), new Vector3(wx, wy1, Z1 + 0.3f));
        // Centre and size of each part: bottom and top rail, both sides, the upright bar, the
        // cross bar and the sill board. The outer frame is 0.22 deep around Z1 and so hides the
        // cut edges of the 0.1 thick wall; all of it stays in front of the view at Z1 + 0.3.
        foreach (var (c, s) in (ReadOnlySpan<(Vector3, Vector3)>)[
            (new(0, wy0, Z1), new(2 * wx + 0.2f, 0.1f, 0.22f)), (new(0, wy1, Z1), new(2 * wx + 0.2f, 0.1f, 0.22f)),
            (new(-wx, (wy0 + wy1) / 2, Z1), new(0.1f, wy1 - wy0, 0.22f)), (new(wx, (wy0 + wy1) / 2, Z1), new(0.1f, wy1 - wy0, 0.22f)),
            (new(0, (wy0 + wy1) / 2, Z1), new(0.06f, wy1 - wy0, 0.1f)), (new(0, 1.85f, Z1), new(2 * wx, 0.05f, 0.1f)),
            (new(0, wy0 - 0.06f, Z1 - 0.12f), new(2 * wx + 0.4f, 0.05f, 0.3f))])
            m.AddBox(white, c, s);
        // skirting boards
        m.AddBox(white, new Vector3(X0 + 0.01f, Floor + 0.06f, (Z0 + Z1) / 2), new Vector3(0.03f, 0.12f, Z1 - Z0));
        // Centred 0.01 inside the wall but 0.03 thick, so the back sinks 5 mm into the wall and no
        // two faces share a plane.
        m.AddBox(white, new Vector3(X1 - 0.01f, Floor + 0.06f, (Z0 + Z1) / 2), new Vector3(0.03f, 0.12f, Z1 - Z0));
        m.AddBox(white, new Vector3(0, Floor + 0.06f, Z1 - 0.01f), new Vector3(X1 - X0, 0.12f, 0.03f));

        // a round rug under the stand
        m.AddCylinder(rugOuter, new Vector3(0, Floor, 0), 1.9f, 0.012f, 48);
        // The inner disc is 4 mm higher than the outer one; at equal height the two tops would
        // flicker against each other.
        m.AddCylinder(rugInner, new Vector3(0, Floor, 0), 1.55f, 0.016f, 48);

        // the sofa against the left wall, facing the room
        void Sofa(float x, float z)
        {
            // The x given is the middle of the seat's depth. The back goes on the -X side, so the
            // sofa faces +X, and the seat hangs 0.125 above the floor to leave room for the feet.
            m.AddBox(sofa, new Vector3(x, Floor + 0.3f, z), new Vector3(0.9f, 0.35f, 2.4f), bottom: true);
            m.AddBox(sofa, new Vector3(x - 0.35f, Floor + 0.7f, z), new Vector3(0.22f, 0.6f, 2.4f));
            m.AddBox(sofa, new Vector3(x + 0.05f, Floor + 0.55f, z - 1.3f), new Vector3(1.0f, 0.45f, 0.2f));
            m.AddBox(sofa, new Vector3(x + 0.05f, Floor + 0.55f, z + 1.3f), new Vector3(1.0f, 0.45f, 0.2f));
            m.AddBox(cushionA, new Vector3(x - 0.15f, Floor + 0.65f, z - 0.6f), new Vector3(0.18f, 0.38f, 0.45f), 8);
            m.AddBox(cushionB, new Vector3(x - 0.15f, Floor + 0.65f, z + 0.6f), new Vector3(0.18f, 0.38f, 0.45f), -8);
            foreach (var dz in (ReadOnlySpan<float>)[-1.1f, 1.1f])
                m.AddBox(darkWood, new Vector3(x, Floor + 0.06f, z + dz), new Vector3(0.8f, 0.12f, 0.08f));
        }
        // Puts the seat's middle at x = -4.05. The rear of the back then lies at -4.51, just clear
        // of the wall at -4.6.
        Sofa(X0 + 0.55f, 0.4f);
        // a low table in front of the sofa with a mug and a book
        m.AddBox(darkWood, new Vector3(-2.55f, Floor + 0.42f, 0.4f), new Vector3(0.7f, 0.05f, 1.2f));
        // The legs reach 0.4 above the floor and the top's underside is at 0.395, so they end
        // inside the wood and leave no gap.
        foreach (var (dx, dz) in (ReadOnlySpan<(float, float)>)[(-0.3f, -0.52f), (0.3f, -0.52f), (-0.3f, 0.52f), (0.3f, 0.52f)])
            m.AddBox(darkWood, new Vector3(-2.55f + dx, Floor + 0.2f, 0.4f + dz), new Vector3(0.05f, 0.4f, 0.05f));
        // The table top ends at 0.42 + 0.025 = 0.445 above the floor, which is where the mug
        // stands. Move the two together.
        m.AddCylinder(white, new Vector3(-2.45f, Floor + 0.445f, 0.1f), 0.05f, 0.1f, 12);
        // Given by its centre, so half its thickness is added to the table top: 0.445 + 0.015 =
        // 0.46.
        m.AddBox(cushionB, new Vector3(-2.6f, Floor + 0.46f, 0.6f), new Vector3(0.22f, 0.03f, 0.3f), 12);

        // the bookcase on the right wall
        m.AddBox(white, new Vector3(X1 - 0.2f, Floor + 1.05f, 0.3f), new Vector3(0.4f, 2.1f, 1.6f));
        var shelves = new MeshBuilder();
        // Lies 1 cm in front of the case, whose face is at X1 - 0.4, and leaves a 0.1 border of
        // white on each side. The spines are plain coloured bars without lettering, so this
        // texture needs no mirroring.
        shelves.AddQuad(books, new Vector3(X1 - 0.41f, Floor + 0.1f, -0.4f), new Vector3(X1 - 0.41f, Floor + 0.1f, 1.0f),
            new Vector3(X1 - 0.41f, Floor + 2.0f, 1.0f), new Vector3(X1 - 0.41f, Floor + 2.0f, -0.4f));
        m.Append(shelves, Matrix4x4.Identity);

        // plants in the corners by the window, a floor lamp, a side table with a lamp
        void Plant(Vector3 at, float size)
        {
            // Every offset and radius is scaled by size, so a plant keeps its proportions and its
            // pot stays on the given point.
            m.AddCylinder(pot, at, 0.26f * size, 0.5f * size, 16, 0.2f * size);
            // The lowest ball reaches down to 0.95 - 0.45 = 0.5 times size, exactly the height of
            // the pot, so the leaves rest on its rim.
            m.AddSphere(leaves, at + new Vector3(0, 0.95f * size, 0), 0.45f * size, 6, 10);
            m.AddSphere(leaves, at + new Vector3(0.2f * size, 1.3f * size, 0.1f * size), 0.33f * size, 6, 10);
            m.AddSphere(leaves, at + new Vector3(-0.18f * size, 1.35f * size, -0.05f * size), 0.3f * size, 6, 10);
        }
        Plant(new Vector3(X0 + 0.6f, Floor, Z1 - 0.55f), 1.1f);
        Plant(new Vector3(X1 - 0.6f, Floor, Z1 - 0.6f), 0.9f);
        m.AddCylinder(metal, new Vector3(2.9f, Floor, 2.2f), 0.2f, 0.03f, 16);
        // The pole is 1.6 high and the shade starts at 1.55, so the pole ends inside the shade.
        m.AddCylinder(metal, new Vector3(2.9f, Floor, 2.2f), 0.025f, 1.6f, 8);
        m.AddCylinder(lampGlow, new Vector3(2.9f, Floor + 1.55f, 2.2f), 0.28f, 0.32f, 20, 0.18f);
        m.AddCylinder(darkWood, new Vector3(-3.4f, Floor, 2.2f), 0.3f, 0.55f, 20);
        // Each part starts where the one below ends: table 0 to 0.55, stem 0.55 to 0.8, shade from
        // 0.8. A change to one height has to be carried on upwards.
        m.AddCylinder(metal, new Vector3(-3.4f, Floor + 0.55f, 2.2f), 0.08f, 0.25f, 10);
        m.AddCylinder(lampGlow, new Vector3(-3.4f, Floor + 0.8f, 2.2f), 0.2f, 0.25f, 16, 0.13f);

        // a painting on the left wall above the sofa, a ceiling lamp
        m.AddBox(darkWood, new Vector3(X0 + 0.03f, 1.75f, 0.4f), new Vector3(0.04f, 0.95f, 1.6f));
        // The frame's face is at X0 + 0.05, so the picture floats 1 cm in front of it and stays
        // visible. It is smaller than the frame on all sides, which leaves a dark wooden border.
        m.AddQuad(art, new Vector3(X0 + 0.06f, 1.33f, 1.13f), new Vector3(X0 + 0.06f, 1.33f, -0.33f), new Vector3(X0 + 0.06f, 2.17f, -0.33f), new Vector3(X0 + 0.06f, 2.17f, 1.13f));
        m.AddCylinder(lampGlow, new Vector3(0, Ceiling - 0.12f, -0.5f), 0.45f, 0.12f, 24, 0.35f);

        var w = new GltfWriter("HomeRoom");
        w.AddMesh("HomeRoom", m);
        // The node sits at the origin without an offset, so the coordinates used above are the
        // ones the room has in the file.
        w.AddNode("HomeRoom", "HomeRoom", Vector3.Zero);
        return w.ToGlb();
    }

    // A quad wound to face the room shows its picture the other way round (engine space is left-handed).
    static Canvas Mirrored(Canvas c)
    {
        // Copies into a new canvas and leaves the source as it was. Each pixel is four bytes, and
        // column x goes to Width - 1 - x: in a 512 wide picture column 0 lands in column 511.
        var m = new Canvas(c.Width, c.Height);
        for (int y = 0; y < c.Height; y++)
            for (int x = 0; x < c.Width; x++)
                Array.Copy(c.Pixels, (y * c.Width + x) * 4, m.Pixels, (y * c.Width + c.Width - 1 - x) * 4, 4);
        return m;
    }

    /// <summary>
    /// Draws eight rows of 64 pixels, each with planks 256 long and the row shifted by a hashed
    /// offset so that the joints do not line up.
    /// </summary>
    static Canvas FloorPlanks()
    {
        var c = new Canvas(512, 512);
        for (int row = 0; row < 8; row++)
        {
            float y0 = row * 64;
            float offset = Scenes.Hash(row) * 512;
            for (int piece = -1; piece < 3; piece++)
            {
                // Offsets above 256 are moved back by one canvas width, so the four pieces always
                // cover 0 to 512. Offset 100 starts them at -156, 100, 356 and 612; offset 300 at
                // -468, -212, 44 and 300.
                float x0 = offset + piece * 256 - (offset > 256 ? 512 : 0);
                // Runs from 0.85 to 1.10. The brightest red is 206 * 1.1, about 226, so no channel
                // passes 255.
                float shade = 0.85f + 0.25f * Scenes.Hash(row, piece + 5);
                // pale oak: an outfit's oranges and reds stand out against it
                var col = Canvas.Rgb((int)(206 * shade), (int)(184 * shade), (int)(152 * shade));
                c.Rect(x0, y0, x0 + 256, y0 + 64, col);
                for (int g = 0; g < 5; g++)
                {
                    // The lowest grain line starts at most 58 pixels into the row and drifts by at
                    // most 3, so it stays inside the row's 64.
                    float gy = y0 + 8 + g * 11 + Scenes.Hash(row, piece, g) * 6;
                    c.Line(x0 + 6, gy, x0 + 250, gy + (Scenes.Hash(g, row) - 0.5f) * 6, 1.5f, Canvas.Rgb((int)(180 * shade), (int)(160 * shade), (int)(130 * shade), 120));
                }
                c.Rect(x0, y0, x0 + 2, y0 + 64, Canvas.Rgb(140, 120, 96));
            }
            // Drawn after the pieces of the row, which would otherwise paint over the seam.
            c.Rect(0, y0, 512, y0 + 2, Canvas.Rgb(140, 120, 96));
        }
        return c;
    }

    static Canvas BookSpines()
    {
        var c = new Canvas(256, 340, Canvas.Rgb(240, 236, 226));
        int[] spines = [0xB8423A, 0x3A6EA8, 0xE0B040, 0x4E8E5A, 0x7A4A8A, 0xD88A3A, 0x2E3A4A];
        for (int row = 0; row < 5; row++)
        {
            // Five rows of 68 fill the 340 pixels from the bottom up. Books are at most 58 high,
            // which leaves at least 4 pixels below the board above.
            float bottom = 340 - row * 68 - 6, x = 6;
            c.Rect(0, bottom, 256, bottom + 6, Canvas.Rgb(220, 214, 200));
            int k = 0;
            // A book may start just short of 246 and be up to 19 wide, so the last one can run
            // beyond the canvas edge at 256 and fill the row without a gap.
            while (x < 246)
            {
                float w = 9 + Scenes.Hash(row, k) * 10, hgt = 40 + Scenes.Hash(k, row, 1) * 18;
                // Hash can return exactly 1, which would give index 7 of 7; the remainder turns
                // that into 0.
                int rgb = spines[(int)(Scenes.Hash(row, k, 2) * spines.Length) % spines.Length];
                // One pixel narrower than the step to the next book, so a thin light line
                // separates the spines.
                c.Rect(x, bottom - hgt, x + w - 1, bottom, Canvas.Rgb((rgb >> 16) & 0xFF, (rgb >> 8) & 0xFF, rgb & 0xFF), 1);
                x += w;
                k++;
            }
        }
        return c;
    }

    static Canvas Painting()
    {
        var c = new Canvas(320, 180);
        c.VerticalGradient(Canvas.Rgb(110, 150, 215), Canvas.Rgb(245, 170, 100));
        c.Circle(200, 110, 26, Canvas.Rgb(255, 226, 140));
        // Painted from back to front. The far hills pass y = 111 at the sun's centre and so hide
        // its lower half; the darker near hills then cover their foot.
        c.Polygon([new(0, 180), new(0, 120), new(70, 90), new(150, 130), new(230, 100), new(320, 125), new(320, 180)], Canvas.Rgb(60, 84, 110));
        c.Polygon([new(0, 180), new(0, 150), new(110, 135), new(210, 155), new(320, 145), new(320, 180)], Canvas.Rgb(44, 62, 84));
        return c;
    }
}
