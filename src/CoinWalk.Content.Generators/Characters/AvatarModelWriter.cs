using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace CoinWalk.Content.Generators.Characters;

/// <summary>
/// Writes one character as a GLB: a root node, an armature at identity with the bone hierarchy (TRS only), and
/// only skinned meshes (the body and one mesh per clothing part) bound to one skin. Every clip is an animation.
/// Clothing nodes carry their marker in extras: {"ClothingType": kind, "zone": name, "default": bool}.
/// </summary>
public static class AvatarModelWriter
{
    public const float SampleRate = 15f;

    public const string PhoneHolderName = "PhoneHolder";
    public const string SelfieCameraName = "SelfieCamera";

    public static string PartNodeName(ClothingKind kind) => "Cloth_" + kind;

    /// <summary>
    /// Writing without SharpGLTF's own validation pass, which costs more than making the model; the tests read
    /// every generated model back with full validation instead.
    /// </summary>
    public static readonly WriteSettings Fast = new() { Validation = SharpGLTF.Validation.ValidationMode.Skip };

    /// <param name="outfit">
    /// When given, only these parts are written, each with the named material (a dressed, ready-to-draw model for
    /// renderers that draw a model whole); otherwise every part is written and extras say which show at start.
    /// </param>
    /// <param name="withBody">False leaves out the body mesh: a clothing part alone on the same skeleton, to draw
    /// as a child model that takes the body's skin matrices (same joints, same order).</param>
    public static ModelRoot Create(AvatarDesign design, IEnumerable<ClipSpec> clips, IReadOnlyDictionary<ClothingKind, string>? outfit = null,
        bool withBody = true)
    {
        var rig = new HumanoidRig(design.Build);
        var geometry = new AvatarGeometry(design, rig);
        var materials = AvatarMaterials.SetFor(design).ToDictionary(m => m.Name);

        var model = ModelRoot.CreateModel();
        model.Asset.Generator = "CoinWalk content build";
        var scene = model.UseScene(design.Name);
        var root = scene.CreateNode(design.Name);
        var armature = root.CreateNode("Armature");

        var nodes = new Node[HumanoidRig.Bones.Count];
        foreach (var b in HumanoidRig.Bones)
        {
            var parent = HumanoidRig.Parent(b) is { } p ? nodes[(int)p] : armature;
            nodes[(int)b] = parent.CreateNode(b.ToString());
            nodes[(int)b].LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, GltfSpace.Position(rig.LocalOffset(b)));
        }
        // The selfie phone is attached here at run time; its child is where the selfie camera sits.
        var phone = nodes[(int)Bone.RightHand].CreateNode(PhoneHolderName);
        phone.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, GltfSpace.Position(new Vector3(0, -0.06f, 0.02f) * design.Build.Height / 1.75f));
        var cam = phone.CreateNode(SelfieCameraName);
        cam.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, GltfSpace.Position(new Vector3(0, 0.02f, 0.01f)));

        var skin = model.CreateSkin(design.Name + "_Skin");
        skin.BindJoints(Matrix4x4.Identity, nodes);
        skin.Skeleton = nodes[(int)Bone.Hips];

        var materialCache = new Dictionary<string, Material>();
        Material Use(string name)
        {
            if (!materialCache.TryGetValue(name, out var m))
            {
                var spec = materials[name];
                m = GltfData.CreateMaterial(model, spec, PatternTextures.Png(spec));
                materialCache[name] = m;
            }
            return m;
        }

        if (withBody)
        {
            var bodyMesh = model.CreateMesh("Body");
            foreach (var (mat, builder) in geometry.Body()) AddPrimitive(model, bodyMesh, builder, Use(mat));
            var body = root.CreateNode("Body");
            body.Mesh = bodyMesh;
            body.Skin = skin;
        }

        var zones = new JsonArray();
        foreach (var (zone, parts) in design.Zones)
        {
            var names = new JsonArray();
            foreach (var kind in parts)
            {
                if (outfit is not null && !outfit.ContainsKey(kind)) continue;
                var variant = design.DefaultVariant(kind);
                var matName = outfit?[kind] ?? ClothingKinds.MaterialName(kind, variant ?? ClothingKinds.Variants(kind)[0]);
                if (outfit is not null) variant = matName;
                var mesh = model.CreateMesh(PartNodeName(kind));
                AddPrimitive(model, mesh, geometry.Part(kind), Use(matName));
                var node = root.CreateNode(PartNodeName(kind));
                node.Mesh = mesh;
                node.Skin = skin;
                node.Extras = new JsonObject
                {
                    ["ClothingType"] = kind.ToString(),
                    ["zone"] = zone.ToString(),
                    ["default"] = variant is not null,
                    ["material"] = matName,
                };
                names.Add(PartNodeName(kind));
            }
            zones.Add(new JsonObject { ["zone"] = zone.ToString(), ["parts"] = names });
        }
        root.Extras = new JsonObject
        {
            ["player_Name"] = design.Name,
            ["materials"] = AvatarMaterials.FolderName(design.Name),
            ["sameItems"] = zones,
            ["phoneHolder"] = PhoneHolderName,
        };

        foreach (var clip in clips) AddClip(model, rig, nodes, clip);
        return model;
    }

    static void AddPrimitive(ModelRoot model, Mesh mesh, SkinnedMeshBuilder b, Material material)
    {
        var (pos, nrm, idx) = GltfData.ToGltf(b.Positions, b.Normals, b.Indices);
        var joints = new byte[b.VertexCount * 4];
        var weights = new Vector4[b.VertexCount];
        for (int i = 0; i < b.VertexCount; i++)
        {
            var w = b.Weights[i];
            joints[i * 4] = (byte)w.B0;
            joints[i * 4 + 1] = (byte)w.B1;
            joints[i * 4 + 2] = (byte)w.B2;
            float sum = w.W0 + w.W1 + w.W2;
            weights[i] = new Vector4(w.W0, w.W1, w.W2, 0) / (sum > 0 ? sum : 1);
        }
        var prim = mesh.CreatePrimitive();
        prim.SetVertexAccessor("POSITION", GltfData.Vec3(model, pos));
        prim.SetVertexAccessor("NORMAL", GltfData.Vec3(model, nrm));
        prim.SetVertexAccessor("TEXCOORD_0", GltfData.Vec2(model, b.Uvs.ToArray()));
        prim.SetVertexAccessor("JOINTS_0", GltfData.Joints(model, joints));
        prim.SetVertexAccessor("WEIGHTS_0", GltfData.Vec4(model, weights));
        prim.SetIndexAccessor(GltfData.Indices(model, idx));
        prim.Material = material;
    }

    /// <summary>A channel that never changes keeps only its first and last key (every bone still gets a channel).</summary>
    static Dictionary<float, T> Compact<T>(Dictionary<float, T> keys, Func<T, T, bool> same)
    {
        var first = keys.First();
        if (!keys.Values.All(v => same(v, first.Value))) return keys;
        var last = keys.Last();
        return new Dictionary<float, T> { [first.Key] = first.Value, [last.Key] = first.Value };
    }

    static void AddClip(ModelRoot model, HumanoidRig rig, Node[] nodes, ClipSpec clip)
    {
        float s = rig.Build.Height / 1.75f;
        int frames = Math.Max(2, (int)MathF.Ceiling(clip.Duration * SampleRate) + 1);
        var rotations = HumanoidRig.Bones.Select(_ => new Dictionary<float, Quaternion>()).ToArray();
        var hips = new Dictionary<float, Vector3>();
        for (int f = 0; f < frames; f++)
        {
            float t = MathF.Min(clip.Duration, f / SampleRate);
            // a looping clip ends on its first pose so playback wraps without a jump
            var pose = clip.At(clip.Loop && f == frames - 1 ? 0 : t, s);
            foreach (var b in HumanoidRig.Bones) rotations[(int)b][t] = GltfSpace.Rotation(pose[b]);
            hips[t] = GltfSpace.Position(rig.LocalOffset(Bone.Hips) + pose.HipsOffset);
        }
        var anim = model.CreateAnimation(clip.Name);
        foreach (var b in HumanoidRig.Bones) anim.CreateRotationChannel(nodes[(int)b], Compact(rotations[(int)b], (p, q) => MathF.Abs(Quaternion.Dot(p, q)) > 0.999999f), true);
        anim.CreateTranslationChannel(nodes[(int)Bone.Hips], Compact(hips, (p, q) => Vector3.DistanceSquared(p, q) < 1e-10f), true);
    }
}
