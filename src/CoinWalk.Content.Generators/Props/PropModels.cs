/*
 * Builds each prop as a binary glTF file in memory and returns its bytes. The public methods other
 * than LogoDisc follow one path: shapes and their materials go into a MeshBuilder, a GltfWriter
 * takes the meshes by name and then the nodes that refer to them, and ToGlb gives the bytes. Coin
 * also tags nodes through SetTag and draws with SmoothCylinder and LogoDisc, while Portal parses
 * its finished bytes again to add an animation. The static coin materials are the only shared
 * state, and nothing here changes them after they are created.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using CoinWalk.Content.Gltf;
using SharpGLTF.Schema2;

namespace CoinWalk.Content.Generators.Props;

/// <summary>
/// The unskinned models: coins (with logo faces that take a campaign logo), the race smiley, the selfie phone,
/// the portal, the vehicles. Node names and the "tag" in node extras are what the scene code looks for.
/// </summary>
public static class PropModels
{
    /// <summary>
    /// Marks both logo faces, in the node extras written here and on the template nodes of
    /// PropContentBuilder.CustomCoinNode. The text is stored in the generated files, so a new value
    /// reaches only files that are built again.
    /// </summary>
    public const string LogoTag = "AR_CampaignLogo";
    public const string CoinTag = "Coins";

    /// <summary>
    /// BaseColor is in linear light, so the sRGB hex colours are converted on the way in.
    /// </summary>
    static readonly GltfMaterial gold = new("CoinGold") { BaseColor = GltfMaterial.SrgbToLinear(0xF2B632), Metallic = 0.9f, Roughness = 0.3f };
    static readonly GltfMaterial goldRim = new("CoinRim") { BaseColor = GltfMaterial.SrgbToLinear(0xC98A12), Metallic = 0.9f, Roughness = 0.35f };
    static readonly GltfMaterial silver = new("RaceSilver") { BaseColor = GltfMaterial.SrgbToLinear(0xD8DDE6), Metallic = 0.9f, Roughness = 0.25f };
    static readonly GltfMaterial pointer = new("CoinPointer") { BaseColor = GltfMaterial.SrgbToLinear(0xFFD21F), Unlit = true };

    /// <summary>
    /// Lays a shape built along +Y down along Z: a sign of 1 turns +Y to +Z, a sign of -1 turns it
    /// to -Z. Coin needs it because SmoothCylinder makes upright cylinders only.
    /// </summary>
    static Matrix4x4 FaceZ(float sign) => Matrix4x4.CreateRotationX(sign * MathF.PI / 2);

    /// <summary>
    /// Replaces the node's extras as a whole. An object passed as more is itself changed and
    /// becomes the extras, and a "tag" already in it is overwritten.
    /// </summary>
    static void SetTag(GltfNodeHandle node, string tag, JsonObject? more = null)
    {
        var extras = more ?? [];
        extras["tag"] = tag;
        node.Node.Extras = extras;
    }

    /// <summary>
    /// A coin standing up, faces towards ±Z: Coin / CoinHolder / MainCoinBody with LogoFront and LogoBack (tagged
    /// for the logo) and a flat CoinPointer for the minimap above it.
    /// </summary>
    public static byte[] Coin(string name, byte[] logoPng, float radius = 0.35f, bool race = false, bool withPointer = true, float? holderHeight = null, int segments = 64)
    {
        var body = new MeshBuilder();
        var metal = race ? silver : gold;
        // The depths all follow from this value. With radius 0.35 it is 0.056: the rim ends at z =
        // ±0.028, the inner disc, 1.2 times as thick, at ±0.0336, and the logos sit at ±0.0346.
        // The disc therefore stands proud of the rim, and the last 0.001 keeps the logo out of the
        // disc's plane, where the two would flicker.
        float thick = radius * 0.16f;
        var rim = new MeshBuilder();
        // many sides: the rim is what a close coin shows most of while it spins
        SmoothCylinder(rim, race ? silver : goldRim, new Vector3(0, -thick / 2, 0), radius, thick, segments);
        body.Append(rim, FaceZ(1));
        var face = new MeshBuilder();
        SmoothCylinder(face, metal, new Vector3(0, -thick * 0.6f, 0), radius * 0.9f, thick * 1.2f, segments);
        body.Append(face, FaceZ(1));

        var logoMat = new GltfMaterial(name + "_Logo") { Texture = logoPng, Roughness = 0.5f };
        var logo = new MeshBuilder();
        LogoDisc(logo, logoMat, radius * 0.78f, segments);

        var w = new GltfWriter(name);
        // CustomCoinNode in PropContentBuilder asks for the meshes "MainCoinBody" and "LogoFace"
        // by these names, so a rename has to be made there too.
        w.AddMesh("MainCoinBody", body);
        w.AddMesh("LogoFace", logo);
        var root = w.AddNode(name, null, Vector3.Zero);
        SetTag(root, CoinTag);
        // Without a given height the coin's lower edge hangs 0.15 above the root: radius 0.4 puts
        // the centre at 0.55, the height CustomCoinNode repeats for its holder and trigger. Only
        // null selects this default; a height of 0 is kept and centres the coin on the root.
        var holder = w.AddNode("CoinHolder", null, new Vector3(0, holderHeight ?? radius + 0.15f, 0), parent: root);
        var main = w.AddNode("MainCoinBody", "MainCoinBody", Vector3.Zero, parent: holder);
        var front = w.AddNode("LogoFront", "LogoFace", new Vector3(0, 0, thick * 0.6f + 0.001f), parent: main);
        SetTag(front, LogoTag);
        // Shares the front's mesh. The half turn about Y points the +Z disc towards -Z, so the
        // picture reads the right way round from behind as well; a mirrored scale would reverse
        // it.
        var back = w.AddNode("LogoBack", "LogoFace", new Vector3(0, 0, -thick * 0.6f - 0.001f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), parent: main);
        SetTag(back, LogoTag);
        if (withPointer)
        {
            var marker = new MeshBuilder();
            marker.AddCylinder(pointer, Vector3.Zero, 1.2f, 0.02f, 16);
            w.AddMesh("CoinPointer", marker);
            // Hangs from the root and not from CoinHolder, so turning or moving the holder leaves
            // the marker where it is.
            var p = w.AddNode("CoinPointer", "CoinPointer", new Vector3(0, 6f, 0), parent: root);
            SetTag(p, "MiniMapIcon");
        }
        return w.ToGlb();
    }

    /// <summary>An upright cylinder with both caps whose side is shaded round (normals point straight out from the axis).</summary>
    static void SmoothCylinder(MeshBuilder m, GltfMaterial material, Vector3 foot, float radius, float height, int segments)
    {
        var p = m.Part(material);
        // Indices count from here because the part may already hold vertices.
        int side = p.Positions.Count;
        // Runs to segments inclusive: the last column lies on the first but has u = 1 instead of
        // 0. Sharing one column would squeeze the whole texture backwards into the last segment.
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            p.Add(foot + d * radius, d, new Vector2((float)i / segments, 1));
            p.Add(foot + d * radius + Vector3.UnitY * height, d, new Vector2((float)i / segments, 0));
        }
        for (int i = 0; i < segments; i++)
        {
            // Each column adds a foot vertex and then a top vertex, so a and a + 1 are this column
            // and a + 2 and a + 3 the next. Both triangles are wound to face outwards.
            int a = side + i * 2;
            p.Indices.AddRange([a, a + 1, a + 2, a + 2, a + 1, a + 3]);
        }
        // The caps get vertices of their own, since their normals point along the axis and the
        // side's point away from it; shared vertices would blur the edge.
        foreach (var (y, n) in (ReadOnlySpan<(float, float)>)[(0f, -1f), (height, 1f)])
        {
            int c = p.Positions.Count;
            p.Add(foot + new Vector3(0, y, 0), new Vector3(0, n, 0), new Vector2(0.5f, 0.5f));
            for (int i = 0; i <= segments; i++)
            {
                float a = MathF.Tau * i / segments;
                p.Add(foot + new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius), new Vector3(0, n, 0), new Vector2(0.5f + MathF.Cos(a) / 2, 0.5f + MathF.Sin(a) / 2));
            }
            for (int i = 0; i < segments; i++)
                p.Indices.AddRange(n > 0 ? [c, c + i + 2, c + i + 1] : [c, c + i + 1, c + i + 2]);
        }
    }

    /// <summary>
    /// A flat disc facing +Z whose texture reads the right way round for someone in front of it (engine space is
    /// left-handed, so the picture's left edge sits at +X).
    /// </summary>
    public static void LogoDisc(MeshBuilder m, GltfMaterial material, float radius, int segments)
    {
        var p = m.Part(material);
        int c = p.Positions.Count;
        p.Add(Vector3.Zero, Vector3.UnitZ, new Vector2(0.5f, 0.5f));
        for (int s = 0; s <= segments; s++)
        {
            float a = MathF.Tau * s / segments;
            float x = MathF.Cos(a), y = MathF.Sin(a);
            // Both texture axes are flipped against the position: the point at +X gets u = 0, the
            // picture's left edge, and the point at +Y gets v = 0, its top.
            p.Add(new Vector3(x * radius, y * radius, 0), Vector3.UnitZ, new Vector2(0.5f - x / 2, 0.5f - y / 2));
        }
        for (int s = 0; s < segments; s++) p.Indices.AddRange([c, c + s + 1, c + s + 2]);
    }

    /// <summary>A round yellow smiley facing +Z for the timed race.</summary>
    public static byte[] Smiley()
    {
        var yellow = new GltfMaterial("SmileyYellow") { BaseColor = GltfMaterial.SrgbToLinear(0xFFD23C), Roughness = 0.5f };
        var dark = GltfMaterial.Srgb("SmileyFeatures", 0x3A2A10);
        var m = new MeshBuilder();
        m.AddSphere(yellow, Vector3.Zero, 0.3f, 12, 20);
        m.AddSphere(dark, new Vector3(-0.1f, 0.08f, 0.26f), 0.04f, 6, 8);
        m.AddSphere(dark, new Vector3(0.1f, 0.08f, 0.26f), 0.04f, 6, 8);
        for (int i = 0; i < 7; i++)
        {
            // Seven beads run from 27 to 153 degrees. Subtracting the sine makes the arc hang
            // down: the corners lie at y = -0.065 and the middle bead at -0.12.
            float a = MathF.PI * (0.15f + 0.7f * i / 6);
            m.AddSphere(dark, new Vector3(MathF.Cos(a) * 0.15f, -0.02f - MathF.Sin(a) * 0.1f, 0.27f - MathF.Sin(a) * 0.02f), 0.022f, 4, 6);
        }
        var w = new GltfWriter("Smiley");
        w.AddMesh("Smiley", m);
        var holder = w.AddNode("Smiley", null, Vector3.Zero);
        // The ball's radius is 0.3, so lifting it by 0.45 leaves 0.15 below it, the same gap as
        // under a coin with the default holder height.
        w.AddNode("SmileyBody", "Smiley", new Vector3(0, 0.45f, 0), parent: holder);
        return w.ToGlb();
    }

    /// <summary>The selfie phone, screen towards -Z (towards the avatar) and camera lens towards +Z... held upright.</summary>
    public static byte[] Phone()
    {
        var caseMat = GltfMaterial.Srgb("PhoneCase", 0x22252B);
        var screen = new GltfMaterial("PhoneScreen") { BaseColor = GltfMaterial.SrgbToLinear(0x4FA3FF), Emissive = new Vector3(0.2f, 0.45f, 0.9f) };
        var lens = GltfMaterial.Srgb("PhoneLens", 0x0A0A0A);
        var m = new MeshBuilder();
        m.AddBox(caseMat, Vector3.Zero, new Vector3(0.075f, 0.15f, 0.01f), bottom: true);
        var s = new MeshBuilder();
        // The case ends at z = -0.005. The screen reaches from -0.0049 to -0.0057, so it is sunk
        // in slightly and its front stays clear of the case.
        s.AddBox(screen, new Vector3(0, 0, -0.0053f), new Vector3(0.068f, 0.138f, 0.0008f), bottom: true);
        m.Append(s, Matrix4x4.Identity);
        var l = new MeshBuilder();
        l.AddCylinder(lens, Vector3.Zero, 0.008f, 0.003f, 12);
        // The turn must come before the move: it points the cylinder along +Z about the origin,
        // and the move then sets its foot on the case's face at z = 0.005. In the other order the
        // turn would swing the offset round as well.
        m.Append(l, Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0.02f, 0.055f, 0.005f));
        var w = new GltfWriter("SelfiePhone");
        w.AddMesh("SelfiePhone", m);
        w.AddNode("SelfiePhone", "SelfiePhone", Vector3.Zero);
        return w.ToGlb();
    }

    /// <summary>A glowing ring on the ground with an inner swirl; its "Portal" clip spins and pulses it.</summary>
    public static byte[] Portal()
    {
        var ring = new GltfMaterial("PortalRing") { BaseColor = GltfMaterial.SrgbToLinear(0x7A4DFF), Emissive = new Vector3(0.5f, 0.3f, 1f), Unlit = true };
        var swirl = new GltfMaterial("PortalSwirl") { BaseColor = GltfMaterial.SrgbToLinear(0x55E0FF, 0.7f), Emissive = new Vector3(0.3f, 0.9f, 1f), Unlit = true, DoubleSided = true };
        var r = new MeshBuilder();
        for (int i = 0; i < 24; i++)
        {
            float a = MathF.Tau * i / 24;
            // The angle sets each box's long side across the radius: at a = 0 the box sits on +X
            // and is turned 90 degrees, along Z. The spacing is about 0.288 round the circle and
            // the boxes are 0.3 long, so they overlap and close the ring.
            r.AddBox(ring, new Vector3(MathF.Cos(a) * 1.1f, 0.05f, MathF.Sin(a) * 1.1f), new Vector3(0.3f, 0.1f, 0.12f), -a * 180 / MathF.PI + 90);
        }
        var s = new MeshBuilder();
        for (int i = 0; i < 6; i++)
        {
            float a = MathF.Tau * i / 6;
            // With 30 degrees instead of 90 the blades lean away from the radius, which gives the
            // swirl its twist.
            s.AddBox(swirl, new Vector3(MathF.Cos(a) * 0.55f, 0.02f, MathF.Sin(a) * 0.55f), new Vector3(0.7f, 0.01f, 0.12f), -a * 180 / MathF.PI + 30);
        }
        var w = new GltfWriter("Portal");
        w.AddMesh("PortalRing", r);
        w.AddMesh("PortalSwirl", s);
        var root = w.AddNode("Portal", null, Vector3.Zero);
        var ringNode = w.AddNode("PortalRing", "PortalRing", Vector3.Zero, parent: root);
        var swirlNode = w.AddNode("PortalSwirl", "PortalSwirl", Vector3.Zero, parent: root);
        var bytes = w.ToGlb();
        // add the clip on the written model: the shared writer makes static models only
        var model = ModelRoot.ParseGLB(bytes);
        // The "Open" state in PropContentBuilder.PortalGraph plays its clip by this name.
        var anim = model.CreateAnimation("Portal");
        var spin = new Dictionary<float, Quaternion>();
        var pulse = new Dictionary<float, Vector3>();
        // Seventeen keys cover 1.6 seconds. The swirl makes one full turn in steps of 22.5
        // degrees; the small steps matter, because a start and an end key alone would be the same
        // pose and show no motion. The ring pulses twice between 0.88 and 1.12, first peaking at
        // 0.2 seconds. The last key repeats the first pose, so the loop has no jump.
        for (int i = 0; i <= 16; i++)
        {
            float t = i / 16f * 1.6f;
            spin[t] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.Tau * i / 16);
            pulse[t] = new Vector3(1 + 0.12f * MathF.Sin(MathF.Tau * i / 8));
        }
        // The handles from the writer belong to the model before it was written, so the nodes are
        // looked up again by name in the parsed one. First throws if a name no longer matches.
        var swirlLogical = model.LogicalNodes.First(n => n.Name == "PortalSwirl");
        var ringLogical = model.LogicalNodes.First(n => n.Name == "PortalRing");
        anim.CreateRotationChannel(swirlLogical, spin, true);
        anim.CreateScaleChannel(ringLogical, pulse, true);
        _ = ringNode;
        _ = swirlNode;
        return model.WriteGLB().ToArray();
    }

    /// <summary>The home scene's stand the avatar poses on: a round plinth with a gold rim and a ring of lights.</summary>
    public static byte[] HomeStand()
    {
        var plinth = GltfMaterial.Srgb("StandBase", 0x22305A);
        var top = new GltfMaterial("StandTop") { BaseColor = GltfMaterial.SrgbToLinear(0x3C4F8A), Roughness = 0.6f };
        var rim = new GltfMaterial("StandRim") { BaseColor = GltfMaterial.SrgbToLinear(0xF2B632), Metallic = 0.9f, Roughness = 0.3f };
        var lamp = new GltfMaterial("StandLights") { BaseColor = GltfMaterial.SrgbToLinear(0xFFF2C0), Emissive = new Vector3(1f, 0.9f, 0.6f), Unlit = true };
        var m = new MeshBuilder();
        // The layers stack without gaps: 0.12 for the plinth, 0.025 for the rim and 0.005 for the
        // top come to 0.15, the height of AvatarSpot. A change to one layer moves those above it
        // and the spot.
        m.AddCylinder(plinth, Vector3.Zero, 0.95f, 0.12f, 40, 0.9f);
        m.AddCylinder(rim, new Vector3(0, 0.12f, 0), 0.9f, 0.025f, 40);
        m.AddCylinder(top, new Vector3(0, 0.145f, 0), 0.82f, 0.005f, 40);
        for (int i = 0; i < 16; i++)
        {
            float a = MathF.Tau * i / 16;
            m.AddSphere(lamp, new Vector3(MathF.Cos(a) * 0.93f, 0.06f, MathF.Sin(a) * 0.93f), 0.025f, 4, 6);
        }
        var w = new GltfWriter("HomeStand");
        w.AddMesh("HomeStand", m);
        var root = w.AddNode("HomeStand", "HomeStand", Vector3.Zero);
        // the avatar stands on the top surface
        w.AddNode("AvatarSpot", null, new Vector3(0, 0.15f, 0), parent: root);
        return w.ToGlb();
    }

    /// <summary>A simple car; wheels are their own nodes so traffic can turn them.</summary>
    public static byte[] Vehicle(string name, int bodyRgb, float length = 4.2f, float height = 1.45f, bool bus = false)
    {
        var paint = new GltfMaterial(name + "_Paint") { BaseColor = GltfMaterial.SrgbToLinear(bodyRgb), Metallic = 0.4f, Roughness = 0.45f };
        var glass = new GltfMaterial("VehicleGlass") { BaseColor = GltfMaterial.SrgbToLinear(0x1E2A3A), Metallic = 0.2f, Roughness = 0.1f };
        var tyre = GltfMaterial.Srgb("VehicleTyre", 0x1A1A1A);
        var light = new GltfMaterial("VehicleLight") { BaseColor = GltfMaterial.SrgbToLinear(0xFFF4C0), Emissive = new Vector3(1, 0.95f, 0.7f) };
        float width = bus ? 2.5f : 1.8f;
        var b = new MeshBuilder();
        // The body starts at 0.35, the wheels' axle height, and fills half of height; the upper
        // part reaches 0.9 of it. The roof is thus at 0.35 + 0.9 * height, or 1.655 for the
        // default 1.45.
        b.AddBox(paint, new Vector3(0, 0.35f + height * 0.25f, 0), new Vector3(width, height * 0.5f, length), bottom: true);
        if (bus)
            b.AddBox(glass, new Vector3(0, 0.35f + height * 0.7f, 0), new Vector3(width * 1.01f, height * 0.4f, length * 0.96f));
        else
        {
            b.AddBox(paint, new Vector3(0, 0.35f + height * 0.7f, -length * 0.05f), new Vector3(width * 0.9f, height * 0.4f, length * 0.55f));
            // Wider than the painted cabin but shorter and lower, so the glass shows at the sides
            // only, framed by paint.
            b.AddBox(glass, new Vector3(0, 0.35f + height * 0.7f, -length * 0.05f), new Vector3(width * 0.92f, height * 0.3f, length * 0.5f));
        }
        for (int side = -1; side <= 1; side += 2)
            b.AddBox(light, new Vector3(side * width * 0.35f, 0.35f + height * 0.3f, length / 2 + 0.01f), new Vector3(0.3f, 0.12f, 0.02f));
        var wheel = new MeshBuilder();
        var wheelShape = new MeshBuilder();
        // Centred on the origin, so that a wheel node turns about its own axle once the cylinder
        // is laid along X.
        wheelShape.AddCylinder(tyre, new Vector3(0, -0.12f, 0), 0.35f, 0.24f, 14);
        wheel.Append(wheelShape, Matrix4x4.CreateRotationZ(MathF.PI / 2));
        var w = new GltfWriter(name);
        w.AddMesh(name + "_Body", b);
        w.AddMesh("Wheel", wheel);
        var root = w.AddNode(name, null, Vector3.Zero);
        w.AddNode("Body", name + "_Body", Vector3.Zero, parent: root);
        // The wheel's half width of 0.12 against an inset of 0.1 lets each wheel stand 0.02 out of
        // the body. The nodes sit at y = 0.35, the wheel's radius, so the tyres touch y = 0.
        float wz = length * 0.34f, wx = width / 2 - 0.1f;
        foreach (var (n, x, z) in new[] { ("Wheel_FL", -wx, wz), ("Wheel_FR", wx, wz), ("Wheel_RL", -wx, -wz), ("Wheel_RR", wx, -wz) })
            w.AddNode(n, "Wheel", new Vector3(x, 0.35f, z), parent: root);
        return w.ToGlb();
    }
}
